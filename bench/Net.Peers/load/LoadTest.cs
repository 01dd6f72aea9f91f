using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Runtime;
using System.Threading;
using System.Threading.Tasks;
using Net.Adapter;
using Net.Client;
using Net.Peers.Kit;
using Net.Peers.Relay;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Peers.Load
{
    /// <summary>What one load run does; the command's flags.</summary>
    public sealed record LoadOptions
    {
        public int Clients { get; init; } = 1000;
        public double Seconds { get; init; } = 20;
        /// <summary>Chance that the relay drops a datagram, each way; datagram transports only. 0 runs without the relay.</summary>
        public double Loss { get; init; }
        /// <summary>Clients end without a goodbye (the relay goes silent first); the server's heartbeat must remove them.</summary>
        public bool Kill { get; init; }
        /// <summary>Cores the server process may use; 0 for all.</summary>
        public int Cores { get; init; }
        /// <summary>Ports resending an Identify every second and never answering, for the whole run; datagram transports only.</summary>
        public int Flood { get; init; }
        public int Seed { get; init; } = 38;
        /// <summary>PEERS_SERVER_HEARTBEAT for the server: "default", or "ms:N" for checks every N ms.</summary>
        public string Heartbeat { get; init; } = "default";
    }

    /// <summary>The figures of one load run.</summary>
    public sealed record LoadResult
    {
        public string Transport { get; init; } = "";
        public bool Passed { get; init; }
        public int ConnectFailures { get; init; }
        public long RoundTrips { get; init; }
        public long Lost { get; init; }
        public long Duplicated { get; init; }
        public long OutOfOrder { get; init; }
        public long TimedOut { get; init; }
        public long LeftOver { get; init; }
        public double P50 { get; init; }
        public double P99 { get; init; }
        /// <summary>Server CPU time per round trip during the messaging, in microseconds (calls and operations included).</summary>
        public double CpuPerRoundTrip { get; init; }
        public double RoundTripsPerSecond { get; init; }
        /// <summary>The server's mean working set over the last 10 s against 20 s to 30 s (1 when the run is shorter).</summary>
        public double MemorySpread { get; init; } = 1;
        public string Failures { get; init; } = "";
    }

    /// <summary>
    /// <c>load [--transport tcp|tcp-iocp|udp|udp-iocp|both|all|a,b,…] [--clients 1000] [--seconds 20] [--loss 0.01] [--kill]
    /// [--cores 4] [--flood 5000] [--seed 38]</c>: that many framework clients against one server process. Each
    /// connects and logs in, then until the time is up makes a round trip, sends a call and an operation every 100 ms,
    /// and leaves (or, with --kill, goes silent). --loss puts a relay between clients and a datagram server that drops
    /// that share of datagrams each way; --cores pins the server to its first cores; --flood sends an Identify every
    /// second from that many ports that never answer, while the clients connect and play. It reports connect times and
    /// failures, round-trip percentiles and rate, server CPU per round trip, messages lost, duplicated and out of order
    /// (must be 0), clients whose connection timed out, the server's memory every 5 s, and how soon it let everyone go:
    /// within 1 s of the goodbyes, or within the heartbeat limit when killed. With more than one transport, the last
    /// lines compare each with TCP. Exit code 1 when any run failed.
    /// </summary>
    public static class LoadTest
    {
        const string ServerCollector = "DOTNET_gcServer";

        public static int Run(string[] args)
        {
            // 1000 clients share this process, a thread each: on the workstation collector every collection
            // stopped them all, the clients spent most of a run in its pauses and read late, and the server's
            // figures showed the clients' pauses. Unless asked to stay (--workstation-gc), the command runs
            // again on the server collector, and so does the server process it starts.
            if (!GCSettings.IsServerGC && Array.IndexOf(args, "--workstation-gc") < 0 && Environment.GetEnvironmentVariable(ServerCollector) != "1")
                return ChildProcess.RunAttached(new Dictionary<string, string> { [ServerCollector] = "1" }, args.Prepend("load").ToArray());
            var transport = Args.Get(args, "--transport", "both");
            var options = new LoadOptions
            {
                Clients = Args.Int(args, "--clients", 1000),
                Seconds = Args.Double(args, "--seconds", 20),
                Loss = Args.Double(args, "--loss", 0),
                Kill = Array.IndexOf(args, "--kill") >= 0,
                Cores = Args.Int(args, "--cores", 0),
                Flood = Args.Int(args, "--flood", 0),
                Seed = Args.Int(args, "--seed", 38),
                Heartbeat = Args.Get(args, "--heartbeat", "default"),
            };
            var kinds = transport switch
            {
                "both" => new[] { "tcp", "udp" },
                "all" => new[] { "tcp", "udp", "udp-iocp" },
                _ => transport.Split(',', StringSplitOptions.RemoveEmptyEntries),
            };
            var results = kinds.Select(t => RunOne(t, options)).ToList();
            var tcp = results.FirstOrDefault(r => r.Transport.StartsWith("tcp", StringComparison.Ordinal));
            if (tcp != null && results.Count > 1)
            {
                foreach (var r in results.Where(r => r != tcp))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{r.Transport} against {tcp.Transport}: round-trip p50 {Ratio(r.P50, tcp.P50)}x, server CPU per round trip {Ratio(r.CpuPerRoundTrip, tcp.CpuPerRoundTrip)}x, round trips {Ratio(r.RoundTrips, tcp.RoundTrips)}x"));
            }
            return results.All(r => r.Passed) ? 0 : 1;
        }

        static string Ratio(double a, double b) => b > 0 ? (a / b).ToString("N2", CultureInfo.InvariantCulture) : "n/a";

        /// <param name="log">Where the figures go; standard output by default.</param>
        public static LoadResult RunOne(string transport, LoadOptions options, global::System.IO.TextWriter? log = null)
        {
            log ??= Console.Out;
            int count = options.Clients;
            double seconds = options.Seconds;
            bool datagram = transport.StartsWith("udp", StringComparison.Ordinal);
            bool relayed = datagram && (options.Loss > 0 || options.Kill);
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"== load: {count} {transport.ToUpperInvariant()} clients for {seconds} s{(relayed ? $", relay dropping {options.Loss:P1}" : "")}{(options.Kill ? ", killed at the end" : "")}{(options.Cores > 0 ? $", server on {options.Cores} cores" : "")}{(options.Flood > 0 && datagram ? $", {options.Flood} flooding ports" : "")}; load average {CompareLoad()}"));
            // The server's own heartbeat: players whose goodbye was lost go by its rules, which this measures.
            var environment = new Dictionary<string, string> { ["PEERS_SERVER_HEARTBEAT"] = options.Heartbeat };
            if (options.Cores > 0)
                environment["PEERS_CPUS"] = options.Cores.ToString(CultureInfo.InvariantCulture);
            var (server, serverPort) = ChildProcess.Serve(transport, "echo", "quick", environment);
            long socketDropsBefore = UdpReceiveBufferErrors();
            var peers = new KorvilClient?[count];
            var failures = new List<string>();
            UdpRelay? relay = null;
            Flood? flood = null;
            try
            {
                var before = server.Stats();
                int port = serverPort;
                if (relayed)
                {
                    relay = new UdpRelay(serverPort, new Faults { Drop = options.Loss }, options.Seed, frontThreads: 4);
                    port = relay.Port;
                }
                if (options.Flood > 0 && datagram)
                {
                    flood = new Flood(serverPort, options.Flood);
                    var filling = Stopwatch.StartNew();
                    Dictionary<string, long> stats;
                    do
                    {
                        Thread.Sleep(200);
                        stats = server.Stats();
                    }
                    while (stats["displaced"] + stats["unknowndropped"] == 0 && filling.Elapsed.TotalSeconds < 30);
                    log.WriteLine($"flood: {stats["unidentified"]} unidentified players, {stats["displaced"]} displaced, {stats["unknowndropped"]} dropped after {filling.Elapsed.TotalSeconds:N1} s");
                }

                var connectMs = new double[count];
                var connecting = Stopwatch.StartNew();
                var answers = new SemaphoreSlim[count];
                var expected = new long[count];
                long duplicated = 0, outOfOrder = 0, connectFailures = 0, lostConnections = 0;
                var rtts = new List<double>[count];
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
                {
                    var gate = answers[i] = new SemaphoreSlim(0);
                    rtts[i] = new List<double>();
                    var watch = Stopwatch.StartNew();
                    try
                    {
                        var peer = KorvilClient.Open(datagram, FlowControlMode.Quick, port, (b, o, n) =>
                        {
                            // Answers come back in the order asked, each once.
                            long seq = n >= 8 ? BitConverter.ToInt64(b, o) : -1;
                            long want = Volatile.Read(ref expected[i]);
                            if (seq < want)
                            {
                                Interlocked.Increment(ref duplicated);
                                return;
                            }
                            if (seq > want)
                                Interlocked.Increment(ref outOfOrder);
                            Volatile.Write(ref expected[i], seq + 1);
                            gate.Release();
                        }, 60000);
                        peer.Client.OnConnectLostHandle += () => Interlocked.Increment(ref lostConnections);
                        peers[i] = peer;
                    }
                    catch (Exception ex) when (ex is InvalidOperationException || ex is TimeoutException)
                    {
                        Interlocked.Increment(ref connectFailures);
                    }
                    connectMs[i] = watch.Elapsed.TotalMilliseconds;
                });
                double allConnected = connecting.Elapsed.TotalSeconds;
                log.WriteLine($"connected and logged in: {count - connectFailures} of {count} in {allConnected:N1} s; per client p50 {Pct(connectMs, 50):N1} ms, p99 {Pct(connectMs, 99):N1} ms, max {connectMs.Max():N1} ms");
                if (connectFailures > 0)
                    failures.Add($"{connectFailures} clients did not connect");

                long sentEcho = 0, answered = 0, sentRpc = 0, sentOps = 0, timeouts = 0;
                var started = server.Stats();
                var messaging = Stopwatch.StartNew();
                var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                var workers = Enumerable.Range(0, count).Where(i => peers[i] != null).Select(i => Task.Run(async () =>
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
                // The server's memory every 5 s: it must stay flat once the clients are all in.
                var samples = new List<(double at, long ws)>();
                var all = Task.WhenAll(workers);
                while (!all.Wait(TimeSpan.FromSeconds(Math.Min(5, Math.Max(1, seconds / 2)))))
                    samples.Add((messaging.Elapsed.TotalSeconds, server.Stats()["ws"]));
                var ended = server.Stats();
                double messagingSeconds = messaging.Elapsed.TotalSeconds;
                samples.Add((messagingSeconds, ended["ws"]));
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
                long stillConnected = peers.Count(p => p != null && p.Client.Connected);
                long timedOut = Interlocked.Read(ref lostConnections) + (count - connectFailures - stillConnected);

                var closing = Stopwatch.StartNew();
                if (options.Kill && relay != null)
                {
                    // Killed: nothing more reaches the server, and nobody waits for a goodbye.
                    relay.Faults = new Faults { Drop = 1 };
                    foreach (var peer in peers)
                        if (peer?.Client is Net.Client.UdpClient udp)
                            udp.GoodbyeTimeout = 0;
                }
                // Each UDP client waits for its goodbye's acknowledgement: close them as a crowd leaves, not one by one.
                Parallel.ForEach(peers, new ParallelOptions { MaxDegreeOfParallelism = 64 }, peer => peer?.Dispose());
                double closeSeconds = closing.Elapsed.TotalSeconds;
                // Said goodbye: gone within a second. Killed: gone by the heartbeat, about interval × (2 × limit + 1).
                double allowed = options.Kill ? ended["heartinterval"] * (2.0 * ended["heartlimit"] + 1) / 1000 + 2 : 1;
                // A server behind on a busy host still reads what was sent before the kill: its heartbeat counts from
                // the last bytes it received (its byte total moves once a second).
                var leaving = Stopwatch.StartNew();
                Dictionary<string, long> after;
                long inflow = -1;
                double quietAt = 0;
                var timeline = new List<string>();
                double nextMark = 0;
                do
                {
                    after = server.Stats();
                    if (leaving.Elapsed.TotalSeconds >= nextMark)
                    {
                        timeline.Add($"{leaving.Elapsed.TotalSeconds:N0} s {after["connections"]}");
                        nextMark += options.Kill ? 2 : 0.25;
                    }
                    if (after["inflow"] != inflow)
                    {
                        inflow = after["inflow"];
                        quietAt = leaving.Elapsed.TotalSeconds;
                    }
                    // The flood's end points are players too; only the clients' are counted.
                    if (after["connections"] - after["unidentified"] == 0 || (flood == null && after["connections"] == 0))
                        break;
                    Thread.Sleep(50);
                }
                while (leaving.Elapsed.TotalSeconds < allowed + 30);
                double leftAfter = leaving.Elapsed.TotalSeconds;
                // Killed: judged from when the server last received anything, less the second its total lags.
                double judged = options.Kill ? Math.Max(0, leftAfter - Math.Max(0, quietAt - 1)) : leftAfter;
                long leftOver = after["connections"] - (flood != null ? after["unidentified"] : 0);

                var rttAll = rtts.SelectMany(r => r).ToArray();
                long lost = (sentEcho - answered) + (sentRpc - counted["rpcs"]) + (sentOps - counted["operations"]);
                long serverOutOfOrder = counted["faults"];
                double cpuMs = ended["cpums"] - started["cpums"];
                double cpuPerRoundTrip = answered > 0 ? cpuMs * 1000 / answered : 0;
                log.WriteLine($"round trips: {answered} of {sentEcho} ({answered / Math.Max(messagingSeconds, 0.001):N0}/s), {Interlocked.Read(ref timeouts)} unanswered after 30 s; p50 {Pct(rttAll, 50):N2} ms, p90 {Pct(rttAll, 90):N2} ms, p99 {Pct(rttAll, 99):N2} ms, max {(rttAll.Length > 0 ? rttAll.Max() : 0):N1} ms");
                log.WriteLine($"server CPU: {cpuMs / 1000:N1} s in {messagingSeconds:N1} s of messages ({cpuMs / 10 / Math.Max(messagingSeconds, 0.001):N0}% of one core), {cpuPerRoundTrip:N1} µs per round trip with its call and operation");
                log.WriteLine($"calls counted {counted["rpcs"]} of {sentRpc}, operations {counted["operations"]} of {sentOps}; messages lost: {lost}, duplicated {Interlocked.Read(ref duplicated)}, out of order {Interlocked.Read(ref outOfOrder) + serverOutOfOrder} (server saw {serverOutOfOrder}); connections timed out: {timedOut}");
                long socketDrops = UdpReceiveBufferErrors() - socketDropsBefore;
                log.WriteLine($"datagrams dropped: by the relay {(relay != null ? relay.Dropped.ToString(CultureInfo.InvariantCulture) : "n/a")}, at full player queues {after.GetValueOrDefault("queuedropped")}, by full socket buffers {(socketDrops >= 0 ? socketDrops.ToString(CultureInfo.InvariantCulture) : "n/a")} (whole host); late kernel packets of peers that had left {after.GetValueOrDefault("late")}; closing all clients took {closeSeconds:N1} s");
                // Flat from 20 s on: the last 10 s against 20 s to 30 s, each a mean of its samples, since one sample
                // lands above or below the rest as the collector runs.
                var early = samples.Where(s => s.at >= 20 && s.at < 30).Select(s => (double)s.ws).ToArray();
                var last = samples.Where(s => s.at >= 30 && s.at >= messagingSeconds - 10).Select(s => (double)s.ws).ToArray();
                double spread = early.Length > 0 && last.Length > 0 ? last.Average() / early.Average() : 1;
                log.WriteLine($"server working set MB over the run: {string.Join(", ", samples.Select(s => $"{s.at:N0} s {Mb(s.ws)}"))}{(early.Length > 0 && last.Length > 0 ? $"; the last 10 s {(spread - 1) * 100:+0.0;-0.0}% against 20 s to 30 s" : "")}");
                log.WriteLine($"server working set MB before / during / after: {Mb(before["ws"])} / {Mb(ended["ws"])} / {Mb(after["ws"])}; managed MB {Mb(before["managed"])} / {Mb(ended["managed"])} / {Mb(after["managed"])}; threads {before["threads"]} / {ended["threads"]} / {after["threads"]}; players {before["connections"]} / {ended["connections"]} / {leftOver} ({leftAfter:N1} s after the last client {(options.Kill ? $"was killed, {judged:N1} s after the server last received anything" : "said goodbye")}, allowed {allowed:N1} s)");
                log.WriteLine($"players after the last client {(options.Kill ? "was killed" : "left")}: {string.Join(", ", timeline)}, {leftAfter:N1} s {after["connections"]}");
                if (flood != null)
                    log.WriteLine($"flood: {flood.Sent} Identify datagrams sent; server displaced {after["displaced"]}, dropped {after["unknowndropped"]}");

                if (lost > 0)
                    failures.Add($"{lost} messages lost");
                if (duplicated > 0 || outOfOrder + serverOutOfOrder > 0)
                    failures.Add("messages duplicated or out of order");
                if (timedOut > 0)
                    failures.Add($"{timedOut} connections timed out");
                if (leftOver > 0 || judged > allowed)
                    failures.Add($"{leftOver} players left after {leftAfter:N1} s");
                if (spread > 1.10)
                    failures.Add($"server memory grew {(spread - 1) * 100:N1}% from 20 s on");
                bool passed = failures.Count == 0;
                log.WriteLine(passed ? "PASS" : "FAIL: " + string.Join("; ", failures));
                return new LoadResult
                {
                    Transport = transport,
                    Passed = passed,
                    ConnectFailures = (int)connectFailures,
                    RoundTrips = answered,
                    Lost = lost,
                    Duplicated = duplicated,
                    OutOfOrder = outOfOrder + serverOutOfOrder,
                    TimedOut = timedOut,
                    LeftOver = leftOver,
                    P50 = Pct(rttAll, 50),
                    P99 = Pct(rttAll, 99),
                    CpuPerRoundTrip = cpuPerRoundTrip,
                    RoundTripsPerSecond = answered / Math.Max(messagingSeconds, 0.001),
                    MemorySpread = spread,
                    Failures = string.Join("; ", failures),
                };
            }
            finally
            {
                foreach (var peer in peers)
                    peer?.Dispose();
                flood?.Dispose();
                relay?.Dispose();
                server.Dispose();
            }
        }

        /// <summary>
        /// Half-open peers: each port resends, once a second, the first datagram a connection starts with (a kernel
        /// Frame of message 0 holding an Identify) and never reads or answers what comes back.
        /// </summary>
        sealed class Flood : IDisposable
        {
            readonly List<Socket> sockets = new();
            readonly Thread thread;
            volatile bool stopped;
            long sent;

            public Flood(int serverPort, int ports)
            {
                for (int i = 0; i < ports; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    sockets.Add(socket);
                }
                var datagram = IdentifyDatagram();
                var server = new IPEndPoint(IPAddress.Loopback, serverPort);
                thread = new Thread(() =>
                {
                    var clock = Stopwatch.StartNew();
                    for (long n = 0; !stopped; n++)
                    {
                        long due = n * 1000 / ports;
                        // Few ports send seldom: the wait sleeps up to the next send, a stop seen within 50 ms.
                        while (clock.ElapsedMilliseconds is var now && now < due && !stopped)
                            Thread.Sleep((int)Math.Clamp(due - now, 1, 50));
                        try
                        {
                            sockets[(int)(n % ports)].SendTo(datagram, server);
                            Interlocked.Increment(ref sent);
                        }
                        catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                        {
                        }
                    }
                })
                { IsBackground = true, Name = "Flood" };
                thread.Start();
            }

            public long Sent => Interlocked.Read(ref sent);

            static byte[] IdentifyDatagram()
            {
                var adapter = new DataAdapter();
                var segment = new Segment(new byte[256], false);
                FrameWriter.Begin(segment, adapter);
                RecordWriter.Write(segment, false, NetCmd.Identify, new byte[] { 0 });
                var message = FrameWriter.Pack(segment, adapter);
                var packet = new byte[4 + message.Length];
                packet[0] = Cmd.Frame;
                packet[3] = checked((byte)message.Length); // package 0, index 0, total in one varint byte
                message.CopyTo(packet, 4);
                return RuvDatagram.Pack(packet, adapter);
            }

            public void Dispose()
            {
                stopped = true;
                thread.Join(2000);
                foreach (var socket in sockets)
                    socket.Dispose();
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
