using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using Net.Share;
using Net.System;

namespace Net.Plugins
{
    /// <summary>
    /// Makes whole messages travel reliably and in order over a datagram path, without touching a socket.
    /// A message is cut into fragments of at most <see cref="MTU"/> bytes, each resent every <see cref="RTO"/> ms
    /// (or, with <see cref="EstimateRTO"/>, after the measured round trip) until acknowledged, within a one-second
    /// window limited by fragment count and by <see cref="MTPS"/> bytes.
    /// Received fragments are acknowledged, reassembled and released strictly in package order.
    /// Every operation takes <see cref="SyncRoot"/>; the callbacks run while it is held and must not call back in.
    /// </summary>
    /// <remarks>
    /// Everything a peer or a caller can make it hold is bounded: messages waiting to be cut and unacknowledged
    /// ones (<see cref="SendBudget"/>, <see cref="SendMessageLimit"/>, refused clearly when full), packages held
    /// ahead of the next release and messages nobody has collected yet (<see cref="ReceiveWindow"/>,
    /// <see cref="ReceiveBudget"/>, left unacknowledged when full so the peer resends), the size a message may
    /// announce (<see cref="MaxMessageSize"/>) and how often a fragment is resent unanswered
    /// (<see cref="ResendLimit"/>, after which the peer is given up and <see cref="OnLost"/> reports it).
    /// </remarks>
    public class RuvKernel : IRuv
    {
        const int WindowSpan = 1000;
        const int ProgressSpan = 1000;
        const int MaxBackoff = 20;
        const string FullText = "The reliable-UDP kernel's send budget is full: the peer has not acknowledged enough of what was sent before.";
        const string LostText = "The reliable-UDP kernel gave up on its peer: a fragment went unanswered through every resend.";

        // Messages not yet cut: the array, the message's length in it, and whether it is a rented one of MessagePool.
        readonly Queue<(byte[] Message, int Length, bool Rented)> senderQueue = new Queue<(byte[] Message, int Length, bool Rented)>();
        readonly MyDictionary<uint, MyDictionary<int, DataFrame>> senderDict = new MyDictionary<uint, MyDictionary<int, DataFrame>>();
        // The packages of senderDict in package order, with their message lengths and the rented array their
        // fragments are sent from, if any: what Update walks, gaps and all.
        readonly List<(uint Package, int Total, byte[]? Rented)> pending = new List<(uint Package, int Total, byte[]? Rented)>();
        uint pushPackage;
        uint senderPackage;
        long queuedBytes;
        long unackedBytes;
        int unackedFrames;
        bool lost;

        readonly MyDictionary<uint, DataPackage> revderDict = new MyDictionary<uint, DataPackage>();
        readonly Queue<ISegment> revderQueue = new Queue<ISegment>();
        uint revderPackage;
        long reassemblyBytes;
        long uncollectedBytes;

        ushort mtu = 1300;
        int ackNumber = 1;
        int currAck;
        int currFlow;
        int tick;
        int flowTick;
        int progressTick;
        // Smoothed round trip and its mean deviation, in ms; negative until the first sample.
        double smoothedRtt = -1;
        double rttDeviation;
        // Doublings of the estimate for fragments going out, since the last timed answer: resends without one may
        // mean the path got slower than measured, and only fragments that then go out once can be timed again.
        int backoff;
        int backoffTick;
        // When the last whole walk found nothing due, the earliest tick anything can be, and the settings it was
        // worked out under: until then Update skips the walk. Walking every unanswered fragment at each update
        // was most of a busy server's time. Only a new message and a shorter estimated wait bring a fragment
        // forward: the new message's fragments are walked on their own, a shorter wait forgets it; sending and
        // acknowledgements only move fragments later or away.
        bool walkKnown;
        int walkDue;
        int walkRto;
        int walkMinRto;
        bool walkEstimate;

        public RuvKernel()
        {
        }

        /// <summary>Fragment payload size in bytes; both ends must use the same.</summary>
        public virtual ushort MTU
        {
            get => mtu;
            set => mtu = value != 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "MTU must be at least 1 byte.");
        }

        /// <summary>Resend interval of an unacknowledged fragment, in ms.</summary>
        public virtual int RTO { get; set; } = 1000;

        /// <summary>Bytes that may start going out per one-second window.</summary>
        public virtual int MTPS { get; set; } = 1048576;

        public virtual FlowControlMode FlowControl { get; set; } = FlowControlMode.Normal;

        /// <summary>
        /// Fragments a <see cref="FlowControlMode.Quick"/> window lets go before acknowledgements widen it. Each
        /// sending that goes unanswered uses one up until the next window, so on a lossy path this is about how
        /// many losses a second the sender rides through: at 5% loss each way the default holds a connection near
        /// a thousand fragments a second.
        /// </summary>
        public int QuickAllowance { get; set; } = 100;

        /// <summary>Smallest message for which progress is reported.</summary>
        public int ProgressDataLen { get; set; } = 65535;

        /// <summary>
        /// Largest message accepted, sent or received. A peer's first fragment makes us take a buffer of the size it
        /// announces, so this bounds it; the default is the largest frame a reader accepts, header included.
        /// </summary>
        public int MaxMessageSize { get; set; } = Frame.HeaderSize + Frame.DefaultPackageSize;

        /// <summary>
        /// How far past the next package to release a new message may start reassembling, and how many messages may
        /// be held at once, reassembling or finished and not yet collected. The sender keeps no more packages than
        /// this unacknowledged, so it never runs past what its peer takes.
        /// </summary>
        public uint ReceiveWindow { get; set; } = 4096;

        /// <summary>
        /// Most bytes held by received messages: those reassembled ahead of the next release and those finished but
        /// not yet collected through <see cref="Receive"/>. The next package is taken whenever nothing waits to be
        /// collected, so packages forged far ahead delay later messages (they are resent) but never stall the stream.
        /// </summary>
        public long ReceiveBudget { get; set; } = 32L * 1024 * 1024;

        /// <summary>Most bytes of messages queued and not yet wholly acknowledged.</summary>
        public long SendBudget { get; set; } = 32L * 1024 * 1024;

        /// <summary>Most messages queued and not yet wholly acknowledged.</summary>
        public int SendMessageLimit { get; set; } = 65535;

        /// <summary>Resends of one fragment without an answer before the peer is given up.</summary>
        public int ResendLimit { get; set; } = 20;

        /// <summary>
        /// When set, a fragment is resent after an interval taken from the round trips measured on this path
        /// (smoothed round trip plus four times its deviation, at least <see cref="MinRTO"/>), doubled at every
        /// further resend of it and never longer than <see cref="RTO"/>. Off, every resend waits <see cref="RTO"/>:
        /// then one lost fragment holds everything behind it for that long. <see cref="ResendLimit"/> still counts
        /// resends, so with the defaults a silent peer is given up after about 16 s instead of 21.
        /// </summary>
        public bool EstimateRTO { get; set; }

        /// <summary>Shortest resend interval the estimate gives, in ms; it keeps a jittery path from resending what is only late.</summary>
        public int MinRTO { get; set; } = 15;

        /// <summary>The smoothed round trip in ms, or -1 before an acknowledgement was timed.</summary>
        public double SmoothedRTT { get { lock (SyncRoot) return smoothedRtt; } }

        /// <summary>The millisecond tick count; tests put a clock of their own here.</summary>
        internal Func<int> Clock { get; set; } = static () => Environment.TickCount;

        public virtual Action<RTProgress>? OnRevdProgress { get; set; }
        public virtual Action<RTProgress>? OnSendProgress { get; set; }
        Action<byte[]>? onSender;

        /// <summary>Output of every packet; setting it also ends an owner's <see cref="OnPacket"/>, so whoever sets it last gets them all.</summary>
        public virtual Action<byte[]>? OnSender
        {
            get => onSender;
            set
            {
                onSender = value;
                OnPacket = null;
            }
        }

        /// <summary>A packet as its head and the data after it, both valid only during the call.</summary>
        internal delegate void PacketSender(ReadOnlySpan<byte> head, ReadOnlySpan<byte> data);

        /// <summary>
        /// For an owner that copies each packet into a datagram during the call, set after <see cref="OnSender"/>:
        /// packets come here in its place, and a fragment is sent from its message instead of from an array of
        /// its own. Arrays per fragment, alive until acknowledged, were most of what a busy server allocated.
        /// </summary>
        internal PacketSender? OnPacket { get; set; }

        /// <summary>Where the arrays given to <see cref="TrySendRented"/> come from and go back to.</summary>
        internal global::System.Buffers.ArrayPool<byte> MessagePool { get; set; } = global::System.Buffers.ArrayPool<byte>.Shared;
        public virtual Action? OnLost { get; set; }
        public virtual EndPoint? RemotePoint { get; set; }

        public object SyncRoot { get; } = new object();

        public bool IsLost { get { lock (SyncRoot) return lost; } }

        internal int UnackedPackages { get { lock (SyncRoot) return senderDict.Count; } }
        internal int UnackedFragments { get { lock (SyncRoot) return unackedFrames; } }
        internal int QueuedMessages { get { lock (SyncRoot) return senderQueue.Count; } }
        internal long SendBytes { get { lock (SyncRoot) return queuedBytes + unackedBytes; } }
        internal int ReassemblingPackages { get { lock (SyncRoot) return revderDict.Count; } }
        internal long ReassemblyBytes { get { lock (SyncRoot) return reassemblyBytes; } }
        internal long UncollectedBytes { get { lock (SyncRoot) return uncollectedBytes; } }

        public override string ToString() => string.Format("{0}", RemotePoint);

        public virtual bool HasSend() => false;

        /// <summary>Number of fragments of a message of <paramref name="total"/> bytes.</summary>
        // Exact integer ceiling: the same count as a single-precision ceiling for every message below 16 MiB,
        // and still right above it, where the float form would drop or overrun the last fragment.
        internal static int FragmentCount(int total, int mtu) => (int)(((long)total + mtu - 1) / mtu);

        /// <summary>Whether <paramref name="now"/> has reached <paramref name="due"/>, across the tick count's wrap.</summary>
        // A due time more than span ahead cannot have been set from this clock (first use, or a clock that
        // jumped), so it counts as reached rather than stalling until the counter comes round again.
        static bool Reached(int now, int due, int span)
        {
            int ahead = unchecked(due - now);
            return ahead <= 0 || ahead > Math.Max(span, 0);
        }

        // Package numbers wrap after 2^32 messages: compared as a distance, not as plain unsigned values.
        static bool Before(uint package, uint next) => unchecked((int)(package - next)) < 0;

        public virtual void Send(byte[] buffer)
        {
            if (!TrySend(buffer))
                throw new InvalidOperationException(IsLost ? LostText : FullText);
        }

        public virtual bool TrySend(byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            // The peer refuses a message above its bound and would never acknowledge it: every later message would
            // wait behind it for ever.
            if (buffer.Length > MaxMessageSize)
                throw new ArgumentException($"A message of {buffer.Length} bytes is above the kernel's limit of {MaxMessageSize} bytes.", nameof(buffer));
            // An empty message has no fragment for the peer to count, so it could never be released; there is nothing to carry.
            if (buffer.Length == 0)
                return true;
            return Queue(buffer, buffer.Length, false);
        }

        /// <summary>
        /// As <see cref="TrySend"/> for the first <paramref name="length"/> bytes of an array rented from
        /// <see cref="MessagePool"/>: once taken (true) the kernel returns it when the message is wholly
        /// acknowledged or dropped; refused (false), it stays the caller's.
        /// </summary>
        internal bool TrySendRented(byte[] rented, int length)
        {
            ArgumentNullException.ThrowIfNull(rented);
            if (length > MaxMessageSize)
                throw new ArgumentException($"A message of {length} bytes is above the kernel's limit of {MaxMessageSize} bytes.", nameof(length));
            if (length <= 0)
            {
                MessagePool.Return(rented);
                return true;
            }
            return Queue(rented, length, true);
        }

        bool Queue(byte[] message, int length, bool rented)
        {
            lock (SyncRoot)
            {
                if (!HasRoom(length))
                    return false;
                senderQueue.Enqueue((message, length, rented));
                queuedBytes += length;
                return true;
            }
        }

        public virtual bool CanSend(int length)
        {
            lock (SyncRoot)
                return length <= MaxMessageSize && HasRoom(length);
        }

        // No message waits or is in flight, read without the lock; a window that would have renewed meanwhile
        // renews at the next Update that has something to send, as it would have by then.
        bool Idle => senderQueue.Count == 0 && pending.Count == 0;

        bool HasRoom(int length)
        {
            if (lost || senderQueue.Count + pending.Count >= SendMessageLimit)
                return false;
            long held = queuedBytes + unackedBytes;
            // One message is always taken into an empty kernel, so a budget below the largest message cannot wedge it.
            return held == 0 || held + length <= SendBudget;
        }

        public virtual void Update()
        {
            // Nothing to send: no lock. A server looks at every idle player's kernel each turn; what another thread
            // queues meanwhile is seen by the Update that thread, or its owner's next turn, runs.
            if (Idle)
                return;
            lock (SyncRoot)
            {
                tick = Clock();
                if (Reached(tick, flowTick, WindowSpan))
                {
                    flowTick = unchecked(tick + WindowSpan);
                    currFlow = 0;
                    currAck = 0;
                    ackNumber = WindowAllowance;
                }
                if (lost)
                    return;
                // Into flight only while the window has room for more than is already unanswered, and never more
                // packages than the peer holds ahead of its next release.
                bool cut = unackedFrames < ackNumber && pending.Count < ReceiveWindow && CutMessage();
                if (WalkAhead(tick))
                {
                    if (cut)
                        WalkNewest();
                    return;
                }
                int earliest = int.MaxValue;
                bool whole = true;
                for (int i = 0; i < pending.Count; i++)
                {
                    whole &= SendDue(pending[i].Package, ref earliest);
                    if (lost || currAck >= ackNumber || currFlow >= MTPS)
                    {
                        whole &= i == pending.Count - 1;
                        break;
                    }
                }
                // A walk cut short by the window may have left fragments that are due now.
                walkKnown = whole && !lost;
                if (walkKnown)
                {
                    walkDue = unchecked(tick + Math.Clamp(earliest, 0, Math.Max(RTO, 0)));
                    walkRto = RTO;
                    walkMinRto = MinRTO;
                    walkEstimate = EstimateRTO;
                }
            }
        }

        // Only the message just cut has fragments due; what the last walk knew of the others stands.
        void WalkNewest()
        {
            int earliest = int.MaxValue;
            if (!SendDue(pending[^1].Package, ref earliest) || lost)
            {
                walkKnown = false;
                return;
            }
            int due = unchecked(tick + Math.Clamp(earliest, 0, Math.Max(RTO, 0)));
            if (unchecked(due - walkDue) < 0)
                walkDue = due;
        }

        // Fragments a new window lets out before any acknowledgement.
        int WindowAllowance => FlowControl == FlowControlMode.Quick ? Math.Max(QuickAllowance, 1) : 1;

        // True while the last whole walk says nothing can be due at the clock reading now.
        bool WalkAhead(int now) =>
            walkKnown && !Reached(now, walkDue, walkRto) && walkRto == RTO && walkMinRto == MinRTO && walkEstimate == EstimateRTO;

        /// <summary>
        /// Milliseconds until <see cref="Update"/> next has something to send: 0 when a message waits to be cut or a
        /// fragment is due with room in the window, else the earliest resend (not before the next window when this
        /// one is spent); -1 when nothing waits. Lets an owner sleep until then; it changes nothing.
        /// </summary>
        /// <remarks>Past <paramref name="scanLimit"/> unanswered fragments it says 1 rather than look at them all.</remarks>
        internal int NextDueIn(int scanLimit = 64)
        {
            if (Idle)
                return -1;
            lock (SyncRoot)
            {
                if (lost || (senderQueue.Count == 0 && pending.Count == 0))
                    return -1;
                int now = Clock();
                bool renews = Reached(now, flowTick, WindowSpan);
                int allowance = renews ? WindowAllowance : ackNumber;
                bool open = renews ? MTPS > 0 : currAck < ackNumber && currFlow < MTPS;
                if (senderQueue.Count > 0 && unackedFrames < allowance && pending.Count < ReceiveWindow)
                    return 0;
                if (pending.Count == 0)
                    return -1;
                // The last walk's bound comes early at worst (its fragment answered since); the update it wakes walks anew.
                if (WalkAhead(now))
                {
                    int ahead = unchecked(walkDue - now);
                    return open ? ahead : Math.Max(ahead, Math.Max(unchecked(flowTick - now), 1));
                }
                if (unackedFrames > scanLimit)
                    return 1;
                int best = int.MaxValue;
                for (int p = 0; p < pending.Count && best > 0; p++)
                {
                    if (!senderDict.TryGetValue(pending[p].Package, out var table) || table.entries is not { } entries)
                        continue;
                    for (int s = 0; s < table.count; s++)
                    {
                        if (entries[s].hashCode < 0)
                            continue;
                        best = Math.Min(best, DueIn(entries[s].value, now));
                        if (best == 0)
                            break;
                    }
                }
                if (best == int.MaxValue)
                    return -1;
                if (!open)
                    best = Math.Max(best, Math.Max(unchecked(flowTick - now), 1));
                return best;
            }
        }

        /// <summary>
        /// Milliseconds until <paramref name="ruv"/> next has something to send, for an owner about to sleep: -1 for
        /// none or nothing waiting; another kind of kernel, which cannot say, keeps the 1 ms tick's pace.
        /// </summary>
        internal static int NextDueIn(IRuv? ruv) => ruv switch { null => -1, RuvKernel kernel => kernel.NextDueIn(), _ => 1 };

        // The milliseconds IsDue would take to say yes at the clock reading now.
        int DueIn(DataFrame frame, int now)
        {
            if (frame.sends == 0)
                return 0;
            if (!EstimateRTO || smoothedRtt < 0)
                return Reached(now, frame.tick, RTO) ? 0 : unchecked(frame.tick - now);
            int since = unchecked(now - frame.sentAt);
            int interval = ResendInterval(Math.Max(frame.sends - 1, Math.Min(frame.backoff, backoff)));
            return since < 0 || since >= interval ? 0 : interval - since;
        }

        // True when a message was cut.
        bool CutMessage()
        {
            if (!senderQueue.TryDequeue(out var queued))
                return false;
            var (message, total, rented) = queued;
            int size = mtu;
            int count = FragmentCount(total, size);
            var table = new MyDictionary<int, DataFrame>(count);
            senderDict.Add(pushPackage, table);
            // Fragments are views of a rented message, for an owner that takes packets as spans; a caller's
            // own array is copied, as it may change it once the message is cut.
            bool views = rented && OnPacket != null;
            pending.Add((pushPackage, total, views ? message : null));
            if (pending.Count == 1)
                senderPackage = pushPackage;
            queuedBytes -= total;
            unackedBytes += total;
            unackedFrames += count;
            int head = 1 + VarintSize(pushPackage) + VarintSize((uint)total);
            for (int i = 0; i < count; i++)
            {
                int offset = i * size;
                int length = Math.Min(size, total - offset);
                if (views)
                {
                    table.Add(i, new DataFrame(i, Array.Empty<byte>(), tick) { message = message, offset = offset, length = length, total = total });
                    continue;
                }
                var packet = new byte[head + VarintSize((uint)i) + length];
                int position = 0;
                packet[position++] = Cmd.Frame;
                Wire.WriteVarint32(packet, ref position, pushPackage);
                Wire.WriteVarint32(packet, ref position, (uint)i);
                Wire.WriteVarint32(packet, ref position, (uint)total);
                Buffer.BlockCopy(message, offset, packet, position, length);
                // Due at once: its first sending comes in this same update.
                table.Add(i, new DataFrame(i, packet, tick));
            }
            pushPackage = unchecked(pushPackage + 1);
            // Copied into fragments of their own: the rented array is done with.
            if (rented && !views)
                MessagePool.Return(message);
            return true;
        }

        // A fragment's packet to whoever takes packets: built from its message when it is a view of one.
        void Emit(uint package, DataFrame frame)
        {
            var message = frame.message;
            if (message == null)
            {
                if (OnPacket is { } spans)
                    spans(frame.buffer, default);
                else
                    OnSender?.Invoke(frame.buffer);
                return;
            }
            int position = PacketHead(Cmd.Frame, package, unchecked((uint)frame.hashCode), unchecked((uint)frame.total));
            var data = message.AsSpan(frame.offset, frame.length);
            if (OnPacket is { } sender)
            {
                sender(head.AsSpan(0, position), data);
                return;
            }
            // The owner went back to arrays after these were cut.
            var packet = new byte[position + data.Length];
            head.AsSpan(0, position).CopyTo(packet);
            data.CopyTo(packet.AsSpan(position));
            OnSender?.Invoke(packet);
        }

        // [kind][package][index][total], the head of a Frame or the whole of an Ack, into the kernel's own
        // bytes (used under the lock, handed out only during a call); its length.
        int PacketHead(byte kind, uint package, uint index, uint total)
        {
            int position = 0;
            head[position++] = kind;
            Wire.WriteVarint32(head, ref position, package);
            Wire.WriteVarint32(head, ref position, index);
            Wire.WriteVarint32(head, ref position, total);
            return position;
        }

        readonly byte[] head = new byte[16];

        // A fragment's packet length: what the window's byte count is charged.
        static int PacketLength(uint package, DataFrame frame) =>
            frame.message == null ? frame.buffer.Length : 1 + VarintSize(package) + VarintSize((uint)frame.hashCode) + VarintSize((uint)frame.total) + frame.length;

        // As below, when nobody asks when the next one is due.
        void SendDue(uint package)
        {
            int earliest = int.MaxValue;
            SendDue(package, ref earliest);
        }

        /// <summary>
        /// Sends the package's fragments that are due, window allowing; <paramref name="earliest"/> comes down to
        /// the milliseconds until the first of those it looked at is due again. False when it stopped before the end.
        /// </summary>
        bool SendDue(uint package, ref int earliest)
        {
            if (!senderDict.TryGetValue(package, out var table) || table.entries is not { } entries)
                return true;
            // Fragments are added in index order and never re-added, so slot order is index order.
            for (int s = 0; s < table.count; s++)
            {
                if (currFlow >= MTPS || currAck >= ackNumber)
                    return false;
                if (entries[s].hashCode < 0)
                    continue;
                var frame = entries[s].value;
                if (!IsDue(frame))
                {
                    earliest = Math.Min(earliest, DueIn(frame, tick));
                    continue;
                }
                if (frame.sends > ResendLimit)
                {
                    GiveUp();
                    return false;
                }
                // A resend doubles the wait of the fragments after it at most once per wait now in use, as one timer
                // would: the holes of one burst come due together and double it once between them.
                // (a last doubling a tick count's wrap ago reads as behind us, not ahead)
                if (frame.sends > 0 && backoff < MaxBackoff && unchecked(tick - backoffTick) is var since && (since < 0 || since >= ResendInterval(backoff)))
                {
                    backoff++;
                    backoffTick = tick;
                }
                frame.tick = unchecked(tick + RTO);
                frame.sentAt = tick;
                frame.backoff = backoff;
                frame.sends++;
                currAck++;
                currFlow += PacketLength(package, frame);
                Emit(package, frame);
                earliest = Math.Min(earliest, DueIn(frame, tick));
            }
            return true;
        }

        /// <summary>
        /// Sends every unacknowledged fragment now, whatever its due time and the window: for a last message that
        /// must arrive before its owner goes (a goodbye), where one resend per <see cref="RTO"/> is too few.
        /// Each sending counts towards <see cref="ResendLimit"/>.
        /// </summary>
        internal void ResendUnacknowledged()
        {
            lock (SyncRoot)
            {
                if (lost)
                    return;
                tick = Clock();
                walkKnown = false;
                for (int p = 0; p < pending.Count && !lost; p++)
                {
                    uint package = pending[p].Package;
                    if (!senderDict.TryGetValue(package, out var table) || table.entries is not { } entries)
                        continue;
                    for (int s = 0; s < table.count && !lost; s++)
                    {
                        if (entries[s].hashCode < 0)
                            continue;
                        var frame = entries[s].value;
                        if (frame.sends > ResendLimit)
                        {
                            GiveUp();
                            return;
                        }
                        frame.tick = unchecked(tick + RTO);
                        frame.sentAt = tick;
                        frame.sends++;
                        Emit(package, frame);
                    }
                }
            }
        }

        /// <summary>Whether a fragment goes out now, window allowing: a new one at once, a sent one when its wait is over.</summary>
        // With round trips estimated the wait is worked out at every look, from the estimate as it stands, so
        // answers to other fragments that move it apply to fragments already out. A doubling reaches only those
        // sent after it (holes of one burst stay independent), a timed answer's reset reaches all, and each resend
        // of a fragment doubles its own wait after the first.
        bool IsDue(DataFrame frame)
        {
            if (frame.sends == 0 || !EstimateRTO || smoothedRtt < 0)
                return Reached(tick, frame.tick, RTO);
            int since = unchecked(tick - frame.sentAt);
            return since < 0 || since >= ResendInterval(Math.Max(frame.sends - 1, Math.Min(frame.backoff, backoff)));
        }

        /// <summary>How long a fragment waits for its answer: the estimate doubled <paramref name="doublings"/> times, at most <see cref="RTO"/>.</summary>
        int ResendInterval(int doublings)
        {
            int rto = RTO;
            if (!EstimateRTO || smoothedRtt < 0)
                return rto;
            // Two milliseconds at least for the deviation: a sample may be a tick short, and an answer due on the
            // tick of the resend comes in after it.
            double interval = Math.Max(smoothedRtt + Math.Max(4 * rttDeviation, 2), MinRTO) * (1L << Math.Min(doublings, MaxBackoff));
            return (int)Math.Clamp(Math.Ceiling(interval), 1, Math.Max(rto, 1));
        }

        // Round trips timed only on fragments sent once: the answer to a resent one may be for either sending.
        void TimeRoundTrip(DataFrame frame)
        {
            if (!EstimateRTO || frame.sends != 1)
                return;
            int sample = Math.Max(unchecked(Clock() - frame.sentAt), 0);
            int wait = smoothedRtt < 0 ? -1 : ResendInterval(0);
            if (backoff > 0)
                walkKnown = false;
            backoff = 0;
            if (smoothedRtt < 0)
            {
                smoothedRtt = sample;
                rttDeviation = sample / 2.0;
                walkKnown = false;
                return;
            }
            rttDeviation = 0.75 * rttDeviation + 0.25 * Math.Abs(smoothedRtt - sample);
            smoothedRtt = 0.875 * smoothedRtt + 0.125 * sample;
            // A shorter wait brings fragments already out forward.
            if (ResendInterval(0) < wait)
                walkKnown = false;
        }

        // The receiver waits for this fragment before anything later is released, so the stream cannot go on
        // without it: stop sending and say so, rather than resend into silence for ever.
        void GiveUp()
        {
            if (lost)
                return;
            lost = true;
            OnLost?.Invoke();
        }

        public virtual void Input(byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            Input(buffer, 0, buffer.Length);
        }

        /// <summary>
        /// As <see cref="Input(byte[])"/> for the packet at <paramref name="offset"/> in a received datagram's bytes,
        /// which the kernel only reads: an owner spares a copy of every packet. A subclass that overrides
        /// <see cref="Input(byte[])"/> is given copies as before.
        /// </summary>
        internal void InputFrom(byte[] buffer, int offset, int count)
        {
            if (GetType() != typeof(RuvKernel))
            {
                Input(buffer.AsSpan(offset, count).ToArray());
                return;
            }
            Input(buffer, offset, count);
        }

        void Input(byte[] buffer, int start, int count)
        {
            int end = start + count;
            lock (SyncRoot)
            {
                if (count == 0)
                    throw Refused("an empty packet");
                // An idle kernel's updates read no clock: what it receives is timed (its progress reports) by the clock now.
                if (Idle)
                    tick = Clock();
                switch (buffer[start])
                {
                    case Cmd.Frame:
                        InputFrame(buffer, start, end);
                        break;
                    case Cmd.Ack:
                        InputAck(buffer, start, end);
                        break;
                    case Cmd.DAck:
                        int position = start + 1;
                        if (!PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint package))
                            throw Refused("a truncated DAck");
                        if (!lost)
                            SendDue(package);
                        break;
                }
            }
        }

        void InputFrame(byte[] buffer, int start, int end)
        {
            int position = start + 1;
            if (!PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint package)
                || !PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint rawIndex)
                || !PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint rawTotal))
                throw Refused("a truncated Frame header");
            if (Before(package, revderPackage))
            {
                // Released already: our acknowledgement was lost, so answer again.
                Acknowledge(package, rawIndex, rawTotal);
                return;
            }
            int index = unchecked((int)rawIndex);
            int total = unchecked((int)rawTotal);
            int size = mtu;
            revderDict.TryGetValue(package, out var data);
            if (data != null)
            {
                if (total != data.revderBuffer!.Count - data.revderBuffer.Offset)
                    throw Refused($"a Frame of package {package} announcing {total} bytes where its first announced {data.revderBuffer.Count - data.revderBuffer.Offset}");
            }
            else if (total <= 0 || total > MaxMessageSize)
                throw Refused($"a Frame of package {package} announcing {total} bytes (limit {MaxMessageSize})");
            int frames = data?.revderFrameEnd ?? FragmentCount(total, size);
            if (index < 0 || index >= frames)
                throw Refused($"fragment {index} of package {package}, which has {frames}");
            int offset = index * size;
            int length = Math.Min(size, total - offset);
            int carried = end - position;
            // Exact length only: a short fragment would leave stale pool bytes inside a message marked complete.
            if (carried != length)
                throw Refused($"fragment {index} of package {package} carrying {carried} bytes where {length} belong");
            if (data == null)
            {
                // A fragment left out here is not acknowledged, so its sender resends it once we have room.
                if (!HasReceiveRoom(package, total))
                    return;
                var segment = BufferPool.Take(total);
                segment.Position = segment.Offset;
                segment.Count = segment.Offset + total;
                data = new DataPackage
                {
                    revderBuffer = segment,
                    revderFrameEnd = frames,
                    revderHash = new byte[frames],
                };
                revderDict.Add(package, data);
                reassemblyBytes += total;
            }
            if (data.revderHash![index] == 0)
            {
                data.revderHash[index] = 1;
                data.revderHashCount++;
                Buffer.BlockCopy(buffer, position, data.revderBuffer!.Buffer, data.revderBuffer.Offset + offset, length);
                if (data.revderHashCount >= data.revderFrameEnd)
                    data.finish = true;
            }
            Release(data);
            Acknowledge(package, rawIndex, rawTotal);
        }

        bool HasReceiveRoom(uint package, int total)
        {
            if (package == revderPackage)
            {
                // The next package moves the stream on; it waits only for the caller to collect what is finished.
                return revderQueue.Count == 0
                    || (revderQueue.Count < ReceiveWindow && uncollectedBytes + total <= ReceiveBudget);
            }
            return unchecked(package - revderPackage) < ReceiveWindow
                && revderDict.Count + revderQueue.Count < ReceiveWindow
                && reassemblyBytes + uncollectedBytes + total <= ReceiveBudget;
        }

        void Release(DataPackage latest)
        {
            while (revderDict.TryGetValue(revderPackage, out var next))
            {
                if (Reached(tick, progressTick, ProgressSpan))
                {
                    progressTick = unchecked(tick + ProgressSpan);
                    var report = OnRevdProgress;
                    if (report != null && (long)latest.revderFrameEnd * mtu >= ProgressDataLen)
                    {
                        float percent = (float)latest.revderHashCount / latest.revderFrameEnd * 100f;
                        report(new RTProgress(percent, percent >= 100f ? RTState.Complete : RTState.Download));
                    }
                }
                if (!next.finish)
                    return;
                var segment = next.revderBuffer!;
                int length = segment.Count - segment.Offset;
                revderQueue.Enqueue(segment);
                revderDict.Remove(revderPackage);
                reassemblyBytes -= length;
                uncollectedBytes += length;
                revderPackage = unchecked(revderPackage + 1);
                next.revderBuffer = null;
                next.revderHash = null;
            }
        }

        void Acknowledge(uint package, uint index, uint total)
        {
            int length = PacketHead(Cmd.Ack, package, index, total);
            if (OnPacket is { } spans)
                spans(head.AsSpan(0, length), default);
            else
                OnSender?.Invoke(head.AsSpan(0, length).ToArray());
        }

        void InputAck(byte[] buffer, int start, int end)
        {
            int position = start + 1;
            if (!PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint package)
                || !PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint rawIndex)
                || !PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint rawTotal))
                throw Refused("a truncated Ack");
            if (senderDict.TryGetValue(package, out var table))
            {
                if (table.TryRemove(unchecked((int)rawIndex), out var frame))
                {
                    // An allowance of int.MaxValue means no limit: wrapping to negative would shut the window.
                    if (ackNumber < int.MaxValue)
                        ackNumber++;
                    unackedFrames--;
                    TimeRoundTrip(frame);
                }
                int remaining = table.Count;
                if (remaining == 0)
                    Acknowledged(package);
                if (Reached(tick, progressTick, ProgressSpan))
                {
                    progressTick = unchecked(tick + ProgressSpan);
                    int total = unchecked((int)rawTotal);
                    var report = OnSendProgress;
                    if (report != null && total >= ProgressDataLen)
                    {
                        int frames = FragmentCount(total, mtu);
                        float percent = (float)(frames - remaining) / frames * 100f;
                        report(new RTProgress(percent, percent >= 100f ? RTState.Complete : RTState.Download));
                    }
                }
            }
            // Room the answer opened goes to what waits for it; when the last walk found nothing due, nothing does.
            if (!lost && !WalkAhead(tick))
                SendDue(senderPackage);
        }

        // Every fragment of the package is acknowledged: it leaves the table, the walk and the budget.
        void Acknowledged(uint package)
        {
            senderDict.Remove(package);
            // acknowledgements come mostly in order, so the package is found near the front
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].Package != package)
                    continue;
                unackedBytes -= pending[i].Total;
                // No fragment of it is sent again: its message goes back.
                if (pending[i].Rented is { } rented)
                    MessagePool.Return(rented);
                pending.RemoveAt(i);
                break;
            }
            senderPackage = pending.Count > 0 ? pending[0].Package : pushPackage;
        }

        public virtual int Receive(out ISegment? segment)
        {
            lock (SyncRoot)
            {
                if (!revderQueue.TryDequeue(out segment))
                    return 0;
                segment.Position = segment.Offset;
                int length = segment.Count - segment.Offset;
                uncollectedBytes -= length;
                return length;
            }
        }

        /// <summary>Starts both numberings at <paramref name="package"/> on an idle kernel; tests cross the wrap this way.</summary>
        internal void StartNumberingAt(uint package)
        {
            lock (SyncRoot)
            {
                pushPackage = senderPackage = revderPackage = package;
                walkKnown = false;
            }
        }

        public virtual void Dispose() => Reset();

        public virtual void Reset()
        {
            lock (SyncRoot)
            {
                // The rented messages are ours to give back, cut or not.
                while (senderQueue.TryDequeue(out var queued))
                {
                    if (queued.Rented)
                        MessagePool.Return(queued.Message);
                }
                foreach (var (_, _, rented) in pending)
                {
                    if (rented != null)
                        MessagePool.Return(rented);
                }
                senderDict.Clear();
                pending.Clear();
                queuedBytes = 0;
                unackedBytes = 0;
                unackedFrames = 0;
                lost = false;
                // The reassembly buffers and unclaimed messages are ours: back to the pool.
                foreach (var data in revderDict.Values)
                {
                    if (data.revderBuffer != null)
                        BufferPool.Push(data.revderBuffer);
                }
                revderDict.Clear();
                while (revderQueue.TryDequeue(out var segment))
                    BufferPool.Push(segment);
                reassemblyBytes = 0;
                uncollectedBytes = 0;
                // A new connection may run over another path: its round trips are timed afresh.
                smoothedRtt = -1;
                rttDeviation = 0;
                backoff = 0;
                walkKnown = false;
                pushPackage = 0;
                senderPackage = 0;
                revderPackage = 0;
                RemotePoint = null;
            }
        }

        static int VarintSize(uint value)
        {
            int size = 1;
            while (value >= 0x80)
            {
                value >>= 7;
                size++;
            }
            return size;
        }

        static InvalidDataException Refused(string what) => new InvalidDataException("Reliable-UDP kernel refused " + what + ".");
    }
}
