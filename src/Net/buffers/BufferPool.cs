using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Threading;
using Net.Event;

namespace Net.System
{
    /// <summary>
    /// The process-wide pool of segments in 37 size classes. Take and Push are last in first out
    /// per class; every five seconds an idle check closes what nobody took since the previous one.
    /// Each thread keeps its latest return of the class of <see cref="Size"/> in a slot of its own.
    /// </summary>
    public static partial class BufferPool
    {
        private static int size;
        private static int slotClass;

        public static int Size
        {
            get => size;
            set
            {
                size = value;
                slotClass = ClassOf(value);
            }
        }

        public static bool Log { get; set; }
        public static SegmentType SegmentType;

        internal static readonly GStack<ISegment>[] STACKS;
        internal static readonly int[] TABLE;
        internal static readonly object SyncRoot;

        // The arrays of the value-type segments that lie in the stacks right now. Such a segment
        // gives the pool a fresh boxed copy on each release, so a flag on the copy cannot stop a
        // second release of the same array; this set does, and so one array never reaches two
        // holders. A Segment object carries its own IsDespose flag and needs no entry.
        private static readonly HashSet<byte[]> pooledBuffers;

        /// <summary>The shared timer's event that runs the idle check.</summary>
        internal static readonly int IdleCheckEventId;

        static BufferPool()
        {
            Size = 65536;
            SegmentType = SegmentType.Segment;
            STACKS = new GStack<ISegment>[37];
            TABLE = new int[]
            {
                256, 512, 1024, 2048, 4096, 8192, 16384, 32768, 65536,
                98304, 131072, 196608, 262144, 393216, 524288, 786432, 1048576,
                1572864, 2097152, 3145728, 4194304, 6291456, 8388608, 12582912, 16777216,
                25165824, 33554432, 50331648, 67108864, 100663296, 134217728, 201326592, 268435456,
                402653184, 536870912, 805306368, 1073741824,
            };
            SyncRoot = new object();
            pooledBuffers = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < STACKS.Length; i++)
                STACKS[i] = new GStack<ISegment>();
            IdleCheckEventId = ThreadManager.Invoke("BufferPool", 5f, ReferenceCountCheck, true);
        }

        public static ISegment Take() => Take(Size);

        public static ISegment Take(int size)
        {
            int index = ClassOf(size);
            ISegment? segment = null;
            if (index >= 0 && index == slotClass && TakeOwn(index) is { } own)
                return own;
            if (index >= 0)
            {
                lock (SyncRoot)
                {
                    var stack = STACKS[index];
                    while (stack.Count > 0)
                    {
                        var candidate = stack.Pop();
                        if (candidate is ArraySegment && candidate.Buffer is { } buffer)
                            pooledBuffers.Remove(buffer);
                        if (candidate.IsRecovery && candidate.IsDespose)
                        {
                            segment = candidate;
                            HandOut(segment);
                            return segment;
                        }
                        // closed by the idle check, or its flags were changed while pooled: drop it
                    }
                }
            }
            // A new array is allocated outside the lock, so a large request does not stall
            // the other threads; nobody else sees the new segment yet.
            int length = index >= 0 ? TABLE[index] : size;
            segment = NewSegment(new byte[length], 0, length, true);
            lock (SyncRoot)
                HandOut(segment);
            return segment;
        }

        private static void HandOut(ISegment segment)
        {
            segment.IsDespose = false;
            segment.ReferenceCount++;
            segment.Init();
        }

        // The same for the pool's own segment class, through the class rather than its interface.
        private static void HandOut(Segment segment)
        {
            segment.IsDespose = false;
            segment.ReferenceCount++;
            segment.Init();
        }

        public static void Push(ISegment segment)
        {
            // Not the pool's: nothing to store, and no reason to queue on the lock to find that out.
            if (segment is null || !segment.IsRecovery)
                return;
            int index = StoreClass(segment);
            // The exact type first: the common case then needs no cast helper.
            if (index >= 0 && index == slotClass && (segment.GetType() == typeof(Segment) || segment is Segment) && PushOwn(Unsafe.As<Segment>(segment)))
                return;
            PushShared(segment, index);
        }

        /// <summary>
        /// A forgotten segment's end of life: the finalizer thread never takes, so what it
        /// recycles goes to the shared stacks, not to a slot of its own where no Take finds it.
        /// </summary>
        internal static void PushFromFinalizer(ISegment segment) => PushShared(segment, StoreClass(segment));

        // The class a released segment is stored in, or -1. Only a segment whose array is still the
        // one it was made over is stored: the pool hands it out by its length.
        private static int StoreClass(ISegment segment)
        {
            int index = ExactClassOf(segment.Length);
            return index >= 0 && segment.Buffer is { } buffer && buffer.Length == segment.Length ? index : -1;
        }

        private static void PushShared(ISegment segment, int index)
        {
            lock (SyncRoot)
            {
                if (!segment.IsRecovery || segment.IsDespose)
                    return;
                if (index >= 0 && segment is ArraySegment && !pooledBuffers.Add(segment.Buffer))
                    return; // the array is already pooled through another copy
                if (segment is Segment marked)
                {
                    if (!marked.TryMarkPooled())
                        return; // released at the same moment on another thread
                }
                else
                {
                    segment.IsDespose = true;
                }
                if (index >= 0)
                    STACKS[index].Push(segment);
            }
        }

        public static ISegment NewSegment(byte[] buffer, int index, int count, bool isRecovery = false)
        {
            if (SegmentType == SegmentType.ArraySegment)
                return new ArraySegment(buffer, index, count, isRecovery);
            return new Segment(buffer, index, count, isRecovery);
        }

        /// <summary>The first class whose length holds size, or -1 above the largest class.</summary>
        internal static int ClassOf(int size)
        {
            if (size <= 65536)
                return size <= 256 ? 0 : 24 - global::System.Numerics.BitOperations.LeadingZeroCount((uint)(size - 1));
            var table = TABLE;
            for (int i = 9; i < table.Length; i++)
            {
                if (table[i] >= size)
                    return i;
            }
            return -1;
        }

        /// <summary>The class of exactly this length, or -1.</summary>
        internal static int ExactClassOf(int length)
        {
            if (length <= 65536)
                return length >= 256 && global::System.Numerics.BitOperations.IsPow2(length) ? global::System.Numerics.BitOperations.Log2((uint)length) - 8 : -1;
            var table = TABLE;
            for (int i = 9; i < table.Length; i++)
            {
                if (table[i] == length)
                    return i;
            }
            return -1;
        }

        /// <summary>
        /// The idle check: a pooled segment that nobody took since the previous check is closed,
        /// so its array can be reclaimed. Closed segments stay stacked until a Take drops them.
        /// </summary>
        internal static bool ReferenceCountCheck()
        {
            int failed = 0;
            Exception? firstFailure = null;
            lock (SyncRoot)
            {
                for (int i = 0; i < STACKS.Length; i++)
                {
                    var stack = STACKS[i];
                    if (stack.Count == 0)
                        continue;
                    foreach (var segment in stack)
                    {
                        if (segment is null)
                            continue;
                        // A caller may pool a segment type of its own; one whose members fail must not
                        // stop the check for the others, nor end the check's timer event.
                        try
                        {
                            CheckSegment(segment);
                        }
                        catch (Exception ex) when (segment.GetType() != typeof(Segment) && segment is not ArraySegment)
                        {
                            failed++;
                            firstFailure ??= ex;
                        }
                    }
                }
                CheckThreadSlots();
            }
            if (firstFailure != null)
                NDebug.LogWarning(BufferTexts.IdleCheckSegmentsFailed(failed, firstFailure));
            return true;
        }

        private static void CheckSegment(ISegment segment)
        {
            if (segment.ReferenceCount == 0)
            {
                if (segment is ArraySegment && segment.Buffer is { } buffer)
                    pooledBuffers.Remove(buffer);
                segment.Close();
            }
            segment.ReferenceCount = 0;
        }

        /// <summary>How many entries (pooled or closed) the stack of a class holds.</summary>
        internal static int StackedCount(int classIndex)
        {
            lock (SyncRoot)
                return STACKS[classIndex].Count;
        }
    }
}
