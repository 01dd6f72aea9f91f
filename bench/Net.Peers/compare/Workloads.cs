using System;
using System.Diagnostics;
using System.Threading;
using Net.Peers.Kit;
using Net.Peers.Relay;

namespace Net.Peers.Compare
{
    public sealed record Throughput(double MessagesPerSecond, double MegabytesPerSecond, long Sent, long Received, long Faults,
        double CpuMicrosPerMessage, double BytesAllocatedPerMessage);

    /// <summary>The work every contestant does alike; each run starts its own server and closes everything it opened.</summary>
    public static class Workloads
    {
        /// <summary>
        /// Messages at most between a sender and the server: 20000, or 2 MiB of payload for larger messages. The
        /// framework's TCP client drops a frame its socket cannot take at once, so nothing may outrun the socket buffers.
        /// </summary>
        public static int Window(int size) => Math.Min(20000, (2 << 20) / Math.Max(1, size));

        /// <summary>Round trips a second of <paramref name="clients"/> clients, each one message in flight.</summary>
        public static double PingPong(Func<IContestant> make, int clients, double seconds)
        {
            using var contestant = make();
            int port = contestant.StartServer(ServerMode.Echo);
            var peers = new IPeerClient[clients];
            var answered = new SemaphoreSlim[clients];
            try
            {
                for (int i = 0; i < clients; i++)
                {
                    var gate = answered[i] = new SemaphoreSlim(0);
                    peers[i] = contestant.Connect(port, (_, _, _) => gate.Release());
                }
                long trips = 0;
                string? failure = null;
                var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                var threads = new Thread[clients];
                var watch = Stopwatch.StartNew();
                for (int i = 0; i < clients; i++)
                {
                    int k = i;
                    threads[i] = new Thread(() =>
                    {
                        long seq = 0;
                        while (Stopwatch.GetTimestamp() < stopAt && failure == null)
                        {
                            var payload = new byte[16];
                            BitConverter.TryWriteBytes(payload, seq++);
                            peers[k].Send(payload);
                            if (!answered[k].Wait(10000))
                            {
                                Interlocked.CompareExchange(ref failure, contestant.Name + $": an echo of client {k} did not come back within 10 s", null);
                                return;
                            }
                            Interlocked.Increment(ref trips);
                        }
                    })
                    { IsBackground = true };
                    threads[i].Start();
                }
                foreach (var thread in threads)
                    thread.Join();
                if (failure != null)
                    throw new TimeoutException(failure);
                return trips / watch.Elapsed.TotalSeconds;
            }
            finally
            {
                foreach (var peer in peers)
                    peer?.Dispose();
            }
        }

        /// <summary>
        /// One client sends messages of <paramref name="size"/> bytes as fast as its queue takes them for at most
        /// <paramref name="seconds"/>, or until <paramref name="count"/>; the rate counts up to the last one the server took.
        /// With a relay port the client goes through it.
        /// </summary>
        public static Throughput OneWay(Func<IContestant> make, int size, int count, double seconds, Func<int, (int port, IDisposable? relay)>? route = null, int window = 0)
        {
            using var contestant = make();
            int port = contestant.StartServer(ServerMode.Sink);
            var (target, relay) = route?.Invoke(port) ?? (port, null);
            IPeerClient? peer = null;
            try
            {
                peer = contestant.Connect(target, (_, _, _) => { });
                var process = Process.GetCurrentProcess();
                GC.Collect();
                var cpu0 = process.TotalProcessorTime;
                long alloc0 = GC.GetTotalAllocatedBytes(true);
                var watch = Stopwatch.StartNew();
                long sent = 0;
                if (window <= 0)
                    window = Window(size);
                var stopAt = TimeSpan.FromSeconds(seconds);
                while (sent < count && watch.Elapsed < stopAt)
                {
                    // Every contestant keeps at most a window of messages between its sender and the server, so no
                    // queue grows past what a drain can empty and the rate is the rate of delivery.
                    // CanSend may cost a system call (the TCP client's socket poll): asked every 64 messages.
                    if (((sent & 63) == 0 && !peer.CanSend) || sent - contestant.ServerReceived >= window)
                    {
                        Thread.Yield();
                        continue;
                    }
                    var payload = new byte[size];
                    BitConverter.TryWriteBytes(payload, sent++);
                    peer.Send(payload);
                }
                // Everything sent must arrive; a stack that stalls for 60 s has lost it.
                var drainUntil = watch.Elapsed + TimeSpan.FromSeconds(60);
                long last = -1;
                var lastAt = watch.Elapsed;
                while (contestant.ServerReceived < sent && watch.Elapsed < drainUntil)
                {
                    long now = contestant.ServerReceived;
                    if (now != last)
                    {
                        last = now;
                        lastAt = watch.Elapsed;
                    }
                    Thread.Sleep(1);
                }
                var elapsed = watch.Elapsed.TotalSeconds;
                if (peer is KorvilClient { Client: Net.Client.UdpClient udp } && udp.Kernel.EstimateRTO)
                    Console.WriteLine($"    client kernel: smoothed round trip {udp.Kernel.SmoothedRTT:0.0} ms");
                process.Refresh();
                var cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds * 1000;
                long alloc = GC.GetTotalAllocatedBytes(true) - alloc0;
                long received = contestant.ServerReceived;
                return new Throughput(received / elapsed, received * (double)size / elapsed / 1e6, sent, received, contestant.ServerFaults,
                    cpu / Math.Max(1, received), alloc / (double)Math.Max(1, received));
            }
            finally
            {
                peer?.Dispose();
                relay?.Dispose();
            }
        }

        /// <summary>Through a relay that loses <paramref name="loss"/> of the datagrams both ways and delays each by 5 to 10 ms; 1000 messages in flight at most.</summary>
        public static Throughput Lossy(Func<IContestant> make, double loss, int count, double seconds, int seed) =>
            OneWay(make, 100, count, seconds, port =>
            {
                var relay = new UdpRelay(port, new Faults { Drop = loss, DelayMs = 5, JitterMs = 5 }, seed);
                return (relay.Port, relay);
            }, window: 1000);
    }
}
