using System;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Net.Client;
using Net.Event;
using Net.Server;
using Net.Share;

namespace Net.Bench.Server
{
    /// <summary>
    /// Messages per second through a TCP and a UDP server with 100 of the framework's clients: each client sends 100
    /// calls as Local records, the server echoes each back and the client runs it on its network thread. One
    /// operation is one message there and back.
    /// </summary>
    public class TransportBenchmarks
    {
        const int Clients = 100;
        const int PerClient = 100;

        [Params("Tcp", "Udp")]
        public string Transport { get; set; } = "Tcp";

        ServerBase<NetPlayer, DefaultScene> server = null!;
        ClientBase[] clients = null!;
        readonly Counter counter = new Counter();

        public sealed class Counter
        {
            public int Count;

            [Rpc(NetCmd.ThreadRpc)]
            void Pong(int n) => Interlocked.Increment(ref Count);
        }

        [GlobalSetup]
        public void Setup()
        {
            NDebug.BindLogAll(_ => { });
            server = Transport == "Tcp" ? new TcpServer { Address = IPAddress.Loopback } : new UdpServer { Address = IPAddress.Loopback };
            server.Timer = new TimerEvent();
            server.Start(0);
            int port = ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
            clients = Enumerable.Range(0, Clients).Select(_ => Transport == "Tcp" ? (ClientBase)new Net.Client.TcpClient(false) : new Net.Client.UdpClient(false)).ToArray();
            Task.WaitAll(clients.Select(c =>
            {
                c.AddRpc(counter);
                return c.Connect("127.0.0.1", port);
            }).ToArray());
            foreach (var c in clients)
                c.Send("Login");
            Wait(() => server.OnlinePlayers == Clients);
        }

        static void Wait(Func<bool> condition)
        {
            var end = DateTime.UtcNow.AddSeconds(60);
            while (!condition())
            {
                if (DateTime.UtcNow > end)
                    throw new TimeoutException("The benchmark's clients did not get their answers.");
                Thread.Sleep(0);
            }
        }

        [Benchmark(OperationsPerInvoke = Clients * PerClient)]
        public void EchoThrough()
        {
            int target = Volatile.Read(ref counter.Count) + Clients * PerClient;
            foreach (var c in clients)
                for (int i = 0; i < PerClient; i++)
                    c.Send(NetCmd.Local, "Pong", i);
            Wait(() => Volatile.Read(ref counter.Count) >= target);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            foreach (var c in clients)
                c.Close(false, 0);
            server.Close();
        }
    }
}
