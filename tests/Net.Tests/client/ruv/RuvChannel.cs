using System;
using System.Collections.Generic;
using System.Linq;
using Net.Plugins;
using Net.Share;

namespace Net.Tests.Client.Ruv
{
    /// <summary>How the in-memory path between two kernels misbehaves.</summary>
    internal sealed record ChannelFaults(double Loss, double Duplication, int MinDelay, int MaxDelay)
    {
        public static readonly ChannelFaults None = new ChannelFaults(0, 0, 1, 1);

        public override string ToString() => $"loss {Loss:0.00} dup {Duplication:0.00} delay {MinDelay}..{MaxDelay} ms";
    }

    /// <summary>
    /// Two kernels joined by a seeded in-memory path that drops, duplicates and delays packets by a random number of
    /// milliseconds (so they arrive reordered). Time is a fake clock that <see cref="Step"/> advances; nothing sleeps.
    /// </summary>
    internal sealed class RuvPair
    {
        readonly Random random;
        readonly ChannelFaults faults;
        readonly List<(int Due, long Order, RuvKernel To, byte[] Packet)> inFlight = new();
        long order;

        public readonly FakeClock Clock;
        public readonly RuvKernel A = new RuvKernel();
        public readonly RuvKernel B = new RuvKernel();
        public readonly List<byte[]> ReceivedByA = new List<byte[]>();
        public readonly List<byte[]> ReceivedByB = new List<byte[]>();
        public long Carried;
        public long Dropped;

        public RuvPair(int seed, ChannelFaults faults, int clockStart = 1_000_000)
        {
            random = new Random(seed);
            this.faults = faults;
            Clock = new FakeClock(clockStart);
            foreach (var (kernel, peer) in new[] { (A, B), (B, A) })
            {
                kernel.Clock = () => Clock.Now;
                kernel.OnSender = packet => Carry(peer, packet);
            }
        }

        public void Configure(Action<RuvKernel> setup)
        {
            setup(A);
            setup(B);
        }

        public int InFlight => inFlight.Count;

        void Carry(RuvKernel to, byte[] packet)
        {
            Carried++;
            if (random.NextDouble() < faults.Loss)
            {
                Dropped++;
                return;
            }
            int copies = random.NextDouble() < faults.Duplication ? 2 : 1;
            for (int c = 0; c < copies; c++)
            {
                int delay = random.Next(faults.MinDelay, faults.MaxDelay + 1);
                // a copy: the receiving kernel may overwrite what it is given, and the sender resends its own array
                inFlight.Add((unchecked(Clock.Now + delay), order++, to, (byte[])packet.Clone()));
            }
        }

        /// <summary>One millisecond: both kernels update, then every packet due by now arrives.</summary>
        public void Step()
        {
            Clock.Advance(1);
            A.Update();
            B.Update();
            var due = inFlight.Where(p => unchecked(Clock.Now - p.Due) >= 0).OrderBy(p => p.Due - Clock.Now).ThenBy(p => p.Order).ToList();
            if (due.Count == 0)
                return;
            inFlight.RemoveAll(p => unchecked(Clock.Now - p.Due) >= 0);
            foreach (var (_, _, to, packet) in due)
            {
                to.Input(packet);
                (to == A ? ReceivedByA : ReceivedByB).AddRange(RuvKit.Drain(to));
            }
        }

        /// <summary>Steps until <paramref name="done"/> holds or the simulated time runs out; false on time-out.</summary>
        public bool RunUntil(Func<bool> done, int maxMilliseconds)
        {
            for (int ms = 0; ms < maxMilliseconds; ms++)
            {
                if (done())
                    return true;
                Step();
            }
            return done();
        }

        public bool Settled => A.UnackedPackages == 0 && B.UnackedPackages == 0 && A.QueuedMessages == 0 && B.QueuedMessages == 0
            && A.ReassemblingPackages == 0 && B.ReassemblingPackages == 0;
    }
}
