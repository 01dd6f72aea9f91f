using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.Client;
using Net.Peers.Kit;
using Net.Plugins;
using Net.Share;

namespace Net.Peers.Load
{
    /// <summary>
    /// <c>load [--transport tcp|tcp-iocp|udp|udp-iocp|both] [--clients 1000] [--seconds 20]</c>: that many framework clients against one
    /// server process. Each connects and logs in, then until the time is up makes a round trip, sends a call and
    /// an operation every 100 ms, and leaves. It reports connect times, round-trip percentiles, messages lost
    /// (sent against answered and counted by the server; must be 0) and the server's memory and threads before,
    /// during and after. Exit code 1 when anything was lost or the server did not let everyone go.
    /// </summary>
    public static class LoadTest
    {
        public static int Run(string[] args)
        {
            var transport = Args.Get(args, "--transport", "both");
            int clients = Args.Int(args, "--clients", 1000);
            double seconds = Args.Double(args, "--seconds", 20);
            int failures = 0;
            foreach (var t in transport == "both" ? new[] { "tcp", "udp" } : new[] { transport })
                failures += RunOne(t, clients, seconds) ? 0 : 1;
            return failures == 0 ? 0 : 1;
        }

        public static bool RunOne(string transport, int count, double seconds)
        {
            Console.WriteLine($"== load: {count} {transport.ToUpperInvariant()} clients for {seconds} s, load average {CompareLoad()}");
            // The server's own heartbeat: players whose goodbye was lost go by its rules, which this measures.
            var (server, port) = ChildProcess.Serve(transport, "echo", "quick", new Dictionary<string, string> { ["PEERS_SERVER_HEARTBEAT"] = "default" });
            long socketDropsBefore = UdpReceiveBufferErrors();
            var peers = new KorvilClient?[count];
            try
            {
                var before = server.Stats();
                var connectMs = new double[count];
                var connecting = Stopwatch.StartNew();
                var answers = new SemaphoreSlim[count];
                var stamps = new long[count];
                var rtts = new List<double>[count];
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
                {
                    var gate = answers[i] = new SemaphoreSlim(0);
                    rtts[i] = new List<double>();
                    var watch = Stopwatch.StartNew();
                    peers[i] = KorvilClient.Open(transport.StartsWith("udp", StringComparison.Ordinal), FlowControlMode.Quick, port, (b, o, n) => gate.Release(), 60000);
                    connectMs[i] = watch.Elapsed.TotalMilliseconds;
                });
                double allConnected = connecting.Elapsed.TotalSeconds;
                Console.WriteLine($"connected and logged in: {count} in {allConnected:N1} s; per client p50 {Pct(connectMs, 50):N1} ms, p99 {Pct(connectMs, 99):N1} ms, max {connectMs.Max():N1} ms");

                long sentEcho = 0, answered = 0, sentRpc = 0, sentOps = 0, timeouts = 0;
                var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                Dictionary<string, long>? during = null;
                var workers = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
                {
                    var peer = peers[i]!;
                    long seq = 0;
                    while (Stopwatch.GetTimestamp() < stopAt)
                    {
                        var payload = new byte[16];
                        BitConverter.TryWriteBytes(payload, seq++);
                        long t0 = Stopwatch.GetTimestamp();
                        peer.Send(payload);
                        Interlocked.Increment(ref sentEcho);
                        if (await answers[i].WaitAsync(30000).ConfigureAwait(false))
                        {
                            Interlocked.Increment(ref answered);
                            rtts[i].Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                        }
                        else
                        {
                            Interlocked.Increment(ref timeouts);
                        }
                        peer.Client.Send(NetCmd.SafeCall, "Bump", (int)seq);
                        Interlocked.Increment(ref sentRpc);
                        peer.Client.AddOperation(new Operation(66, payload));
                        Interlocked.Increment(ref sentOps);
                        await Task.Delay(100).ConfigureAwait(false);
                    }
                })).ToArray();
                Thread.Sleep(TimeSpan.FromSeconds(seconds / 2));
                during = server.Stats();
                Task.WaitAll(workers);
                // Calls and operations leave on the clients' next ticks: wait until the server counted them all.
                var settle = Stopwatch.StartNew();
                Dictionary<string, long> counted;
                do
                {
                    counted = server.Stats();
                    if (counted["rpcs"] >= sentRpc && counted["operations"] >= sentOps)
                        break;
                    Thread.Sleep(100);
                }
                while (settle.Elapsed.TotalSeconds < 30);
                // Each UDP client waits for its goodbye's acknowledgement: close them as a crowd leaves, not one by one.
                var closing = Stopwatch.StartNew();
                Parallel.ForEach(peers, new ParallelOptions { MaxDegreeOfParallelism = 64 }, peer => peer?.Dispose());
                double closeSeconds = closing.Elapsed.TotalSeconds;
                var leaving = Stopwatch.StartNew();
                Dictionary<string, long> after;
                do
                {
                    after = server.Stats();
                    if (after["connections"] == 0)
                        break;
                    Thread.Sleep(100);
                }
                while (leaving.Elapsed.TotalSeconds < 60);
                GC.KeepAlive(during);
                var all = rtts.SelectMany(r => r).ToArray();
                long lost = (sentEcho - answered) + (sentRpc - counted["rpcs"]) + (sentOps - counted["operations"]) + counted["faults"];
                Console.WriteLine($"round trips: {answered} of {sentEcho}, {Interlocked.Read(ref timeouts)} unanswered after 30 s; p50 {Pct(all, 50):N2} ms, p90 {Pct(all, 90):N2} ms, p99 {Pct(all, 99):N2} ms, max {(all.Length > 0 ? all.Max() : 0):N1} ms");
                Console.WriteLine($"calls counted {counted["rpcs"]} of {sentRpc}, operations {counted["operations"]} of {sentOps}, out of order {counted["faults"]}; messages lost: {lost}");
                long socketDrops = UdpReceiveBufferErrors() - socketDropsBefore;
                Console.WriteLine($"datagrams dropped: at full player queues {after.GetValueOrDefault("queuedropped")}, by full socket buffers {(socketDrops >= 0 ? socketDrops.ToString(CultureInfo.InvariantCulture) : "n/a")} (whole host), late kernel answers of peers that had left {after.GetValueOrDefault("late")}; closing all clients took {closeSeconds:N1} s");
                Console.WriteLine($"server working set MB before / during / after: {Mb(before["ws"])} / {Mb(during["ws"])} / {Mb(after["ws"])}; managed MB {Mb(before["managed"])} / {Mb(during["managed"])} / {Mb(after["managed"])}; threads {before["threads"]} / {during["threads"]} / {after["threads"]}; connections {before["connections"]} / {during["connections"]} / {after["connections"]} ({leaving.Elapsed.TotalSeconds:N1} s to let all go)");
                return lost == 0 && after["connections"] == 0;
            }
            finally
            {
                foreach (var peer in peers)
                    peer?.Dispose();
                server.Dispose();
            }
        }

        // The host's count of datagrams dropped for want of room in a socket's receive buffer (Linux); -1 elsewhere.
        static long UdpReceiveBufferErrors()
        {
            try
            {
                var lines = global::System.IO.File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
                if (lines.Length < 2)
                    return -1;
                int column = Array.IndexOf(lines[0].Split(' '), "RcvbufErrors");
                return column > 0 ? long.Parse(lines[1].Split(' ')[column], CultureInfo.InvariantCulture) : -1;
            }
            catch (Exception ex) when (ex is global::System.IO.IOException || ex is UnauthorizedAccessException || ex is FormatException)
            {
                return -1;
            }
        }

        static string Mb(long bytes) => (bytes / 1048576.0).ToString("N0", CultureInfo.InvariantCulture);

        static string CompareLoad() => Compare.CompareRun.LoadAverage();

        public static double Pct(double[] values, double p)
        {
            if (values.Length == 0)
                return 0;
            var sorted = values.OrderBy(v => v).ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)(p / 100 * sorted.Length))];
        }
    }
}
