using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Peers.Kit;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Peers.Load
{
    /// <summary>
    /// <c>attack --kind idle|hog|badcalls [--transport tcp|udp] [--connections 2000] [--seconds 15]</c>: what a
    /// hostile peer with a script does to a server process, and whether a normal player is still served.
    /// idle (TCP): that many connections send the one-byte preamble and nothing more; a client then logs in, and
    /// the idle ones must go at the login deadline. hog: two logged-in peers send 30 KB echo requests flat out and
    /// never read; the server's memory before, at its peak and after is printed, with the normal player's round
    /// trips. badcalls: one logged-in connection (TCP) or many anonymous senders (UDP) send frames of 50 call
    /// records with random bodies; the server's log lines a second are counted. Exit code 1 when the normal
    /// player was not served or a bound did not hold.
    /// </summary>
    public static class AttackCommand
    {
        const int EchoSize = 30_000;

        public static int Run(string[] args)
        {
            string kind = Args.Get(args, "--kind", "idle");
            string transport = Args.Get(args, "--transport", "tcp");
            int connections = Args.Int(args, "--connections", 2000);
            double seconds = Args.Double(args, "--seconds", 15);
            Console.WriteLine($"== attack {kind} over {transport.ToUpperInvariant()}, load average {Compare.CompareRun.LoadAverage()}");
            // The shared timer runs in the server process, as under an engine host: the pool then gives back what
            // the attack made it hold.
            var (server, port) = ChildProcess.Serve(transport, environment: new Dictionary<string, string> { ["PEERS_EVENT_THREAD"] = "1" });
            try
            {
                bool ok = kind switch
                {
                    "idle" => Idle(server, port, connections),
                    "hog" => Hog(server, port, transport.StartsWith("udp", StringComparison.Ordinal), seconds),
                    "badcalls" => BadCalls(server, port, transport.StartsWith("udp", StringComparison.Ordinal), seconds, connections),
                    _ => throw new ArgumentException("kinds: idle | hog | badcalls"),
                };
                Console.WriteLine(ok ? "ATTACK held" : "ATTACK broke the server");
                return ok ? 0 : 1;
            }
            finally
            {
                server.Dispose();
            }
        }

        static bool Idle(ChildProcess server, int port, int connections)
        {
            var target = new IPEndPoint(IPAddress.Loopback, port);
            var idle = new List<Socket>();
            try
            {
                var opening = Stopwatch.StartNew();
                for (int i = 0; i < connections; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    socket.Connect(target);
                    socket.Send(IdentifyPayload.EncodePreamble(0));
                    idle.Add(socket);
                }
                var stats = WaitStats(server, s => s["connections"] >= connections, 60);
                Console.WriteLine($"{connections} preamble-only connections open in {opening.Elapsed.TotalSeconds:N1} s; the server holds {stats["connections"]}");
                var watch = Stopwatch.StartNew();
                using var got = new SemaphoreSlim(0);
                using var player = KorvilClient.Open(false, FlowControlMode.Normal, port, (_, _, _) => got.Release(), 20000);
                double loginMs = watch.Elapsed.TotalMilliseconds;
                var (answered, sent) = RoundTrips(player, got, 20);
                Console.WriteLine($"a new client logged in after {loginMs:N0} ms and got {answered} of {sent} echoes");
                var leaving = Stopwatch.StartNew();
                stats = WaitStats(server, s => s["connections"] <= 1, 120);
                Console.WriteLine($"the idle connections went {leaving.Elapsed.TotalSeconds:N1} s later ({stats["connections"]} left, the player among them)");
                return answered == sent && stats["connections"] <= 1;
            }
            finally
            {
                foreach (var socket in idle)
                    socket.Dispose();
            }
        }

        static bool Hog(ChildProcess server, int port, bool udp, double seconds)
        {
            var target = new IPEndPoint(IPAddress.Loopback, port);
            var before = server.Stats();
            using var got = new SemaphoreSlim(0);
            using var player = KorvilClient.Open(udp, FlowControlMode.Normal, port, (_, _, _) => got.Release(), 20000);
            using var stop = new CancellationTokenSource();
            long hogsCut = 0, requests = 0;
            var echo = Frame(Rec(NetCmd.Local, new byte[EchoSize]));
            var login = Frame(Rec(NetCmd.OtherCmd, new byte[] { 1 }));
            // Closed at the stop: a hog blocked in a send the server does not read would not see it.
            var open = new global::System.Collections.Concurrent.ConcurrentDictionary<Socket, bool>();
            var hogs = Enumerable.Range(0, 2).Select(_ => new Thread(() =>
            {
                // A hog that is cut comes back at once, as a script would.
                while (!stop.IsCancellationRequested)
                {
                    using var socket = udp ? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    open[socket] = true;
                    try
                    {
                        socket.Connect(target);
                        if (udp)
                            socket.Send(login);
                        else
                        {
                            socket.ReceiveBufferSize = 4096;
                            socket.Send(IdentifyPayload.EncodePreamble(0));
                            socket.Send(login);
                        }
                        while (!stop.IsCancellationRequested)
                        {
                            socket.Send(echo);
                            Interlocked.Increment(ref requests);
                        }
                    }
                    catch (SocketException) when (!stop.IsCancellationRequested)
                    {
                        Interlocked.Increment(ref hogsCut);
                    }
                    catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                    {
                        // Closed at the stop.
                    }
                    finally
                    {
                        open.TryRemove(socket, out bool _);
                    }
                }
            })
            { IsBackground = true }).ToArray();
            foreach (var hog in hogs)
                hog.Start();
            long peak = before["ws"], peakManaged = before["managed"];
            var watch = Stopwatch.StartNew();
            long answered = 0, sent = 0;
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                var (a, s) = RoundTrips(player, got, 5);
                answered += a;
                sent += s;
                var now = server.Stats();
                peak = Math.Max(peak, now["ws"]);
                peakManaged = Math.Max(peakManaged, now["managed"]);
            }
            var during = server.Stats();
            stop.Cancel();
            foreach (var socket in open.Keys)
                socket.Dispose();
            foreach (var hog in hogs)
                hog.Join(10000);
            // Once the hogs' players are gone, pooled segments not taken for two idle checks are let go; what the
            // server then holds is live.
            var leaving = Stopwatch.StartNew();
            WaitStats(server, s => s["connections"] <= 1, 60);
            double left = leaving.Elapsed.TotalSeconds;
            Thread.Sleep(12000);
            server.Send("stats-collected");
            var after = ChildProcess.ParsePairs(server.WaitLine("STATS", 30000));
            long growth = peak - before["ws"];
            Console.WriteLine($"two hogs sent {Interlocked.Read(ref requests)} echo requests of {EchoSize} bytes in {seconds:N0} s" + (udp ? "" : $", cut and back {Interlocked.Read(ref hogsCut)} times"));
            Console.WriteLine($"server working set MB before / peak / at the end / 12 s after the hogs' players went: {Mb(before["ws"])} / {Mb(peak)} / {Mb(during["ws"])} / {Mb(after["ws"])}; growth {Mb(growth)} MB; managed MB {Mb(before["managed"])} / {Mb(peakManaged)} / {Mb(during["managed"])} / {Mb(after["managed"])} (the last after a full collection); connections at the end {during["connections"]}, after {after["connections"]} (the hogs' players went {left:N1} s after they stopped)");
            Console.WriteLine($"the normal player got {answered} of {sent} echoes");
            return answered == sent && growth < 100L << 20;
        }

        static bool BadCalls(ChildProcess server, int port, bool udp, double seconds, int senders)
        {
            var target = new IPEndPoint(IPAddress.Loopback, port);
            int linesBefore = ErrorLines(server);
            var random = new Random(1);
            long frames = 0;
            var watch = Stopwatch.StartNew();
            using var got = new SemaphoreSlim(0);
            using var player = KorvilClient.Open(udp, FlowControlMode.Normal, port, (_, _, _) => got.Release(), 20000);
            var sockets = new List<Socket>();
            try
            {
                if (!udp)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    sockets.Add(socket);
                    socket.Connect(target);
                    socket.Send(IdentifyPayload.EncodePreamble(0));
                    socket.Send(Frame(Rec(NetCmd.OtherCmd, new byte[] { 1 })));
                }
                while (watch.Elapsed.TotalSeconds < seconds)
                {
                    var frame = Frame(Enumerable.Range(0, 50).Select(_ => BadCall(random)).ToArray());
                    if (udp)
                    {
                        // Senders the server has not seen yet, up to --connections of them, then round again.
                        if (sockets.Count < senders)
                        {
                            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                            sockets.Add(s);
                        }
                        sockets[(int)(frames % sockets.Count)].SendTo(frame, target);
                    }
                    else
                    {
                        sockets[0].Send(frame);
                    }
                    frames++;
                }
                var (answered, sent) = RoundTrips(player, got, 20);
                Thread.Sleep(1500);
                int lines = ErrorLines(server) - linesBefore;
                double perSecond = lines / watch.Elapsed.TotalSeconds;
                Console.WriteLine($"{frames} frames of 50 bad call records ({frames * 50} records) in {watch.Elapsed.TotalSeconds:N1} s from {(udp ? sockets.Count + " senders" : "one connection")}; the server logged {lines} lines, {perSecond:N1} a second");
                Console.WriteLine($"the normal player got {answered} of {sent} echoes");
                return answered == sent && perSecond <= 30;
            }
            finally
            {
                foreach (var s in sockets)
                    s.Dispose();
            }
        }

        static (bool kernel, byte cmd, byte[] payload) BadCall(Random random)
        {
            var body = new byte[random.Next(1, 40)];
            random.NextBytes(body);
            return (true, NetCmd.CallRpc, body);
        }

        static (bool kernel, byte cmd, byte[] payload) Rec(byte cmd, byte[] payload) => (false, cmd, payload);

        static byte[] Frame(params (bool kernel, byte cmd, byte[] payload)[] records)
        {
            var adapter = new DataAdapter();
            var segment = new Segment(new byte[65536], false);
            FrameWriter.Begin(segment, adapter);
            foreach (var (kernel, cmd, payload) in records)
                RecordWriter.Write(segment, kernel, cmd, payload);
            return FrameWriter.Pack(segment, adapter);
        }

        // Echo round trips of the normal player, one at a time; the server answers each with its bytes.
        static (long answered, long sent) RoundTrips(KorvilClient player, SemaphoreSlim got, int n)
        {
            long answered = 0;
            for (int i = 0; i < n; i++)
            {
                player.Send(new byte[16]);
                if (got.Wait(10000))
                    answered++;
                Thread.Sleep(50);
            }
            return (answered, n);
        }

        static Dictionary<string, long> WaitStats(ChildProcess server, Func<Dictionary<string, long>, bool> done, double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                var stats = server.Stats();
                if (done(stats) || watch.Elapsed.TotalSeconds > seconds)
                    return stats;
                Thread.Sleep(250);
            }
        }

        static int ErrorLines(ChildProcess server) => server.Errors.Length == 0 ? 0 : server.Errors.Split('\n').Length;

        static string Mb(long bytes) => (bytes / 1048576.0).ToString("N0", CultureInfo.InvariantCulture);
    }
}
