using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Peers.Kit;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Peers.Fault
{
    /// <summary>
    /// <c>fuzz --transport tcp|udp [--seconds S] [--seed N]</c>: a server process takes random bytes, valid frames
    /// with random records, and mutated copies of both (flipped bytes, cut short, lengths rewritten), over many
    /// short TCP connections or from a fixed set of datagram senders. Every second a real client must still log in
    /// and get an echo back; at the end the server must be alive, let the fuzzing connections go and not have
    /// grown past a bound. Prints the seed and one "FUZZ …" line; exit code 1 on a failure.
    /// </summary>
    public static class Fuzzer
    {
        const long GrowthBound = 300L << 20;

        public static int Run(string[] args)
        {
            string transport = Args.Get(args, "--transport", "tcp");
            double seconds = Args.Double(args, "--seconds", 5);
            int seed = Args.Int(args, "--seed", Environment.TickCount & 0x7fffffff);
            int senders = Args.Int(args, "--senders", 16);
            Console.WriteLine($"fuzz {transport} seed {seed} for {seconds} s");
            var (server, port) = ChildProcess.Serve(transport);
            try
            {
                string failure = RunAgainst(server, port, transport == "udp", seconds, seed, out string summary, senders);
                Console.WriteLine((failure.Length == 0 ? "FUZZ ok " : "FUZZ failed: " + failure + " ") + summary + " seed=" + seed);
                return failure.Length == 0 ? 0 : 1;
            }
            finally
            {
                server.Dispose();
            }
        }

        /// <summary>Returns an empty string when the server held, else what went wrong.</summary>
        /// <param name="senders">Datagram senders; each is a player on the server, whose receive queue is bounded by count, not bytes.</param>
        public static string RunAgainst(ChildProcess server, int port, bool udp, double seconds, int seed, out string summary, int senders = 16)
        {
            var random = new Random(seed);
            var inputs = new Inputs(random, udp);
            var before = server.Stats();
            long sent = 0, probes = 0, unanswered = 0;
            var watch = Stopwatch.StartNew();
            var nextProbe = TimeSpan.Zero;
            var sockets = new List<Socket>();
            summary = "";
            try
            {
                if (udp)
                    for (int i = 0; i < senders; i++)
                    {
                        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        sockets.Add(s);
                    }
                var target = new IPEndPoint(IPAddress.Loopback, port);
                while (watch.Elapsed.TotalSeconds < seconds)
                {
                    if (udp)
                    {
                        var s = sockets[random.Next(sockets.Count)];
                        for (int k = 0; k < 50; k++, sent++)
                            s.SendTo(inputs.Next(), target);
                    }
                    else
                    {
                        sent += StreamRound(target, inputs, random);
                    }
                    if (server.HasExited)
                        return Finish(out summary, "the server process ended", before, before, sent, probes, unanswered);
                    if (watch.Elapsed >= nextProbe)
                    {
                        nextProbe = watch.Elapsed + TimeSpan.FromSeconds(1);
                        // One unanswered probe may be a login that lost a race with the fuzzing; three in a
                        // row are a server that stopped answering.
                        string? problem = null;
                        for (int attempt = 0; attempt < 3; attempt++)
                        {
                            problem = Probe(port, udp);
                            if (problem == null)
                                break;
                            unanswered++;
                        }
                        if (problem != null)
                        {
                            var now = server.Stats();
                            return Finish(out summary, problem + $" three times ({now["connections"]} connections open, {now["players"]} players)", before, now, sent, probes, unanswered);
                        }
                        probes++;
                    }
                }
            }
            finally
            {
                foreach (var s in sockets)
                    s.Dispose();
            }
            var last = Probe(port, udp);
            if (last != null)
                last = Probe(port, udp);
            if (last != null)
                return Finish(out summary, last, before, before, sent, probes, unanswered);
            // Stream players end with their connections; datagram players stay until their heartbeat runs out,
            // so only their number is bounded (one per sender and probe).
            var settle = Stopwatch.StartNew();
            Dictionary<string, long> after;
            while (true)
            {
                after = server.Stats();
                bool settled = udp ? after["connections"] <= senders + probes + 2 : after["connections"] == 0;
                if (settled)
                    break;
                if (settle.Elapsed.TotalSeconds > 20)
                    return Finish(out summary, $"{after["connections"]} connections stayed after the fuzzing ended", before, after, sent, probes, unanswered);
                Thread.Sleep(50);
            }
            // The datagram server keeps each datagram in a 64 KiB pooled segment and a player's queue holds up to
            // 1024 of them, so every sender (probes included) may pin 64 MiB: bounded, but by count, not bytes.
            long bound = GrowthBound + (udp ? (senders + probes + 2) * 1024L * 65536 : 0);
            if (after["ws"] - before["ws"] > bound)
                return Finish(out summary, $"the server grew by {(after["ws"] - before["ws"]) >> 20} MB", before, after, sent, probes, unanswered);
            return Finish(out summary, "", before, after, sent, probes, unanswered);
        }

        static string Finish(out string summary, string failure, Dictionary<string, long> before, Dictionary<string, long> after, long sent, long probes, long unanswered)
        {
            summary = string.Create(CultureInfo.InvariantCulture,
                $"inputs={sent} probes={probes} unanswered_probes={unanswered} ws_before_mb={before["ws"] >> 20} ws_after_mb={after["ws"] >> 20} threads_before={before["threads"]} threads_after={after["threads"]} connections_after={after["connections"]}");
            return failure;
        }

        // A few connections, each with a preamble (or not) and a burst of inputs, then closed or reset.
        static long StreamRound(IPEndPoint target, Inputs inputs, Random random)
        {
            long n = 0;
            var sockets = new List<Socket>();
            try
            {
                for (int c = 0; c < 4; c++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    sockets.Add(socket);
                    socket.Connect(target);
                    if (random.Next(4) != 0)
                        socket.Send(new byte[] { (byte)random.Next(0x80) });
                    int burst = random.Next(1, 20);
                    for (int k = 0; k < burst; k++, n++)
                        socket.Send(inputs.Next());
                }
            }
            catch (SocketException)
            {
                // The server may drop a connection whose stream it cannot read: that is its answer.
            }
            foreach (var socket in sockets)
            {
                if (random.Next(2) == 0)
                    socket.LingerState = new LingerOption(true, 0);
                socket.Dispose();
            }
            return n;
        }

        // A real client logs in and gets an echo back within a deadline, or the server is taken as hung.
        static string? Probe(int port, bool udp)
        {
            using var answered = new SemaphoreSlim(0);
            try
            {
                using var client = KorvilClient.Open(udp, FlowControlMode.Quick, port, (_, _, _) => answered.Release(), 10000);
                client.Send(new byte[16]);
                return answered.Wait(10000) ? null : "a probe's echo did not come back within 10 s";
            }
            catch (Exception ex)
            {
                return "a probe could not log in: " + ex.Message;
            }
        }

        /// <summary>Seeded hostile inputs: raw noise, well-formed frames of random records, and mutations of both.</summary>
        sealed class Inputs
        {
            readonly Random random;
            readonly bool udp;
            readonly DataAdapter adapter = new();
            readonly List<byte[]> kernelPackets = new();

            public Inputs(Random random, bool udp)
            {
                this.random = random;
                this.udp = udp;
                if (udp)
                {
                    // Real kernel packets to mutate: what a fresh kernel emits for a few framed messages.
                    var kernel = new RuvKernel { FlowControl = FlowControlMode.Quick };
                    kernel.OnSender = packet => kernelPackets.Add((byte[])packet.Clone());
                    for (int i = 0; i < 8; i++)
                        kernel.Send(Frame(NetCmd.OtherCmd, Noise(random.Next(1, 3000))));
                    for (int i = 0; i < 20; i++)
                        kernel.Update();
                }
            }

            byte[] Noise(int length)
            {
                var bytes = new byte[length];
                random.NextBytes(bytes);
                return bytes;
            }

            byte[] Frame(byte cmd, byte[] payload)
            {
                var segment = BufferPool.Take(payload.Length + 64);
                try
                {
                    FrameWriter.Begin(segment, adapter);
                    RecordWriter.Write(segment, random.Next(2) == 0, cmd, payload);
                    return FrameWriter.Pack(segment, adapter);
                }
                finally
                {
                    BufferPool.Push(segment);
                }
            }

            byte[] Valid()
            {
                if (udp && kernelPackets.Count > 0 && random.Next(2) == 0)
                    return Frame(NetCmd.ReliableTransport, kernelPackets[random.Next(kernelPackets.Count)]);
                byte cmd = (byte)random.Next(0, 48);
                return Frame(cmd, Noise(random.Next(0, random.Next(2) == 0 ? 32 : 2000)));
            }

            public byte[] Next()
            {
                switch (random.Next(6))
                {
                    case 0:
                        return Noise(random.Next(1, 1500));
                    case 1:
                    {
                        // A header that announces far more than follows, or a negative length.
                        var bytes = Valid();
                        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), random.Next(2) == 0 ? random.Next() : -random.Next(1, 100));
                        return bytes;
                    }
                    case 2:
                    {
                        var bytes = Valid();
                        return bytes.AsSpan(0, random.Next(1, bytes.Length + 1)).ToArray();
                    }
                    case 3:
                    {
                        var bytes = Valid();
                        int flips = random.Next(1, 4);
                        for (int i = 0; i < flips; i++)
                            bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                        return bytes;
                    }
                    default:
                        return Valid();
                }
            }
        }
    }
}
