using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Net.Client;
using Net.Server;
using Net.Share;
using TcpClient = Net.Client.TcpClient;
using UdpClient = Net.Client.UdpClient;

namespace Net.Bench.Transfer
{
    /// <summary>
    /// One file sent from a client to the server over loopback, against copying the same file with File.Copy.
    /// The received file is handed over and deleted, as with the default handler. While a transfer runs, a
    /// sampler notes the most managed heap and working set the process holds; they are printed after each case.
    /// </summary>
    [SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
    public class TransferBenchmarks
    {
        public IEnumerable<string> Cases => new[] { "Tcp 64", "Tcp 512", "Udp 16" };

        /// <summary>The road and the file size in MiB.</summary>
        [ParamsSource(nameof(Cases))]
        public string Case { get; set; } = "Tcp 64";

        string folder = "";
        string source = "";
        ServerBase<NetPlayer> server = null!;
        ClientBase client = null!;
        readonly SemaphoreSlim received = new(0);
        long peakHeap, peakWorkingSet;

        bool Udp => Case.StartsWith("Udp", StringComparison.Ordinal);
        int MiB => int.Parse(Case.Split(' ')[1]);

        [GlobalSetup]
        public void Setup()
        {
            folder = Path.Combine(Path.GetTempPath(), "korvil-transfer-bench-" + Environment.ProcessId);
            Directory.CreateDirectory(folder);
            source = Path.Combine(folder, "source.bin");
            var block = new byte[1 << 20];
            new Random(1).NextBytes(block);
            using (var file = File.Create(source))
                for (int i = 0; i < MiB; i++)
                    file.Write(block);

            server = Udp ? new UdpServer { Address = IPAddress.Loopback } : new TcpServer { Address = IPAddress.Loopback };
            server.DownloadFolder = Path.Combine(folder, "download");
            server.BigDataCacheLength = int.MaxValue;
            server.OnReceiveFileHandle += (player, data) =>
            {
                received.Release();
                return true;
            };
            server.Start(0);
            client = Udp ? new UdpClient(false) : new TcpClient(false);
            int port = ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
            if (!client.Connect("127.0.0.1", port).GetAwaiter().GetResult())
                throw new InvalidOperationException("The client did not connect.");
            client.Send(NetCmd.OtherCmd, new byte[] { 1 });
            var until = DateTime.UtcNow.AddSeconds(10);
            while (server.OnlinePlayers == 0 && DateTime.UtcNow < until)
                Thread.Sleep(1);
        }

        [Benchmark]
        public void Send()
        {
            using var sampler = new Sampler();
            if (!client.SendFile(source))
                throw new InvalidOperationException("The transfer did not start.");
            if (!received.Wait(TimeSpan.FromMinutes(30)))
                throw new TimeoutException("The transfer did not finish.");
            peakHeap = Math.Max(peakHeap, sampler.PeakHeap);
            peakWorkingSet = Math.Max(peakWorkingSet, sampler.PeakWorkingSet);
        }

        [Benchmark(Baseline = true)]
        public void FileCopy()
        {
            var target = Path.Combine(folder, "copy.bin");
            File.Copy(source, target, true);
            File.Delete(target);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            if (peakHeap > 0)
                Console.WriteLine($"// transfer memory {Case} MiB: peak managed heap {peakHeap >> 20} MiB, peak working set {peakWorkingSet >> 20} MiB");
            client.Close(false, 0);
            server.Close();
            Directory.Delete(folder, true);
        }

        sealed class Sampler : IDisposable
        {
            readonly Thread thread;
            volatile bool stop;
            public long PeakHeap, PeakWorkingSet;

            public Sampler()
            {
                thread = new Thread(() =>
                {
                    using var process = Process.GetCurrentProcess();
                    while (!stop)
                    {
                        PeakHeap = Math.Max(PeakHeap, GC.GetTotalMemory(false));
                        process.Refresh();
                        PeakWorkingSet = Math.Max(PeakWorkingSet, process.WorkingSet64);
                        Thread.Sleep(20);
                    }
                })
                { IsBackground = true };
                thread.Start();
            }

            public void Dispose()
            {
                stop = true;
                thread.Join();
            }
        }
    }
}
