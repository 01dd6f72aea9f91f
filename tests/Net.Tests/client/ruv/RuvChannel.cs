using System;
using System.Collections.Generic;
using System.Linq;
using Net.Plugins;
using Net.Share;

namespace Net.Tests.Client.Ruv
{
    /// <summary>How the in-memory path between two kernels misbehaves.</summary>
    // Corruption here is what the kernel itself can tell from a good packet: cut short, lengthened with junk, or
    // given a kind it does not know. A flipped data byte it cannot tell; below it the datagram's checksum and the
    // package adapter's digest are what catch those.
    internal sealed record ChannelFaults(double Loss, double Duplication, int MinDelay, int MaxDelay, double Corruption = 0)
    {
        public static readonly ChannelFaults None = new ChannelFaults(0, 0, 1, 1);

        public override string ToString() => $"loss {Loss:0.00} dup {Duplication:0.00} delay {MinDelay}..{MaxDelay} ms corrupt {Corruption:0.00}";
    }

    /// <summary>
    /// Two kernels joined by a seeded in-memory path that drops, duplicates and delays packets by a random number of
    /// milliseconds (so they arrive reordered). Time is a fake clock that <see cref="Step"/> advances; nothing sleeps.
    /// </summary>
    internal sealed class RuvPair
    {
        readonly Random random;
        readonly List<(int Due, long Order, RuvKernel To, byte[] Packet)> inFlight = new();
        long order;

        public readonly FakeClock Clock;
        public readonly RuvKernel A = new RuvKernel();
        public readonly RuvKernel B = new RuvKernel();
        public readonly List<byte[]> ReceivedByA = new List<byte[]>();
        public readonly List<byte[]> ReceivedByB = new List<byte[]>();
        public long Carried;
        public long Dropped;
        public long Corrupted;
        public long Refused;

        /// <summary>
        /// <paramref name="packets"/>: the kernels hand packets as spans, the way the server takes them, and
        /// <see cref="Send"/> gives them rented messages of <see cref="Pool"/>, which marks what comes back.
        /// </summary>
        public RuvPair(int seed, ChannelFaults faults, int clockStart = 1_000_000, bool packets = false)
        {
            random = new Random(seed);
            Faults = faults;
            Packets = packets;
            Clock = new FakeClock(clockStart);
            foreach (var (kernel, peer) in new[] { (A, B), (B, A) })
            {
                kernel.Clock = () => Clock.Now;
                kernel.OnSender = packet => Carry(peer, packet);
                if (packets)
                {
                    // after OnSender, which would end it
                    kernel.OnPacket = (head, data) =>
                    {
                        Spans++;
                        Carry(peer, Join(head, data));
                    };
                    kernel.MessagePool = Pool;
                }
                // These paths test order and wholeness under heavy loss, not giving up on a peer.
                kernel.ResendLimit = 100_000;
            }
        }

        public readonly bool Packets;
        /// <summary>Packets handed as spans.</summary>
        public long Spans;
        public readonly MarkingPool Pool = new MarkingPool();

        static byte[] Join(ReadOnlySpan<byte> head, ReadOnlySpan<byte> data)
        {
            var packet = new byte[head.Length + data.Length];
            head.CopyTo(packet);
            data.CopyTo(packet.AsSpan(head.Length));
            return packet;
        }

        /// <summary>Queues a message as the pair's owners would: a rented copy in packet mode, the array itself otherwise.</summary>
        public void Send(RuvKernel from, byte[] message)
        {
            if (!Packets)
            {
                from.Send(message);
                return;
            }
            var rented = Pool.Rent(message.Length);
            message.CopyTo(rented, 0);
            if (!from.TrySendRented(rented, message.Length))
                throw new InvalidOperationException("the kernel refused a message");
        }

        public void Configure(Action<RuvKernel> setup)
        {
            setup(A);
            setup(B);
        }

        /// <summary>How the path misbehaves from now on; a test may change it mid-run.</summary>
        public ChannelFaults Faults { get; set; }

        public int InFlight => inFlight.Count;

        void Carry(RuvKernel to, byte[] packet)
        {
            var faults = Faults;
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
                var copy = random.NextDouble() < faults.Corruption ? Corrupt(packet) : (byte[])packet.Clone();
                inFlight.Add((unchecked(Clock.Now + delay), order++, to, copy));
            }
        }

        static readonly byte[] UnknownKinds = { 0, 1, 3, 5 };

        byte[] Corrupt(byte[] packet)
        {
            Corrupted++;
            switch (random.Next(3))
            {
                case 0:
                    return packet.AsSpan(0, random.Next(0, packet.Length)).ToArray();
                case 1:
                    var longer = new byte[packet.Length + random.Next(1, 8)];
                    random.NextBytes(longer);
                    packet.CopyTo(longer, 0);
                    return longer;
                default:
                    var copy = (byte[])packet.Clone();
                    copy[0] = random.Next(2) == 0 ? UnknownKinds[random.Next(UnknownKinds.Length)] : (byte)random.Next(7, 256);
                    return copy;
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
                try
                {
                    to.Input(packet);
                }
                catch (global::System.IO.InvalidDataException)
                {
                    Refused++;
                }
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

    /// <summary>
    /// A pool that hands out arrays one size too large (so only the given length may be read) and, once one comes
    /// back, fills it with a mark: a kernel that sent from a message it had given back would carry the mark.
    /// An array given back twice, or never lent, fails at once.
    /// </summary>
    internal sealed class MarkingPool : global::System.Buffers.ArrayPool<byte>
    {
        public const byte Mark = 0xEE;
        readonly HashSet<byte[]> lent = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);

        public int Lent { get { lock (lent) return lent.Count; } }
        public int Returned;

        public override byte[] Rent(int minimumLength)
        {
            var array = new byte[minimumLength + 1];
            array.AsSpan().Fill(Mark);
            lock (lent)
                lent.Add(array);
            return array;
        }

        public override void Return(byte[] array, bool clearArray = false)
        {
            lock (lent)
            {
                if (!lent.Remove(array))
                    throw new InvalidOperationException("an array given back twice, or never lent");
            }
            global::System.Threading.Interlocked.Increment(ref Returned);
            array.AsSpan().Fill(Mark);
        }
    }
}
