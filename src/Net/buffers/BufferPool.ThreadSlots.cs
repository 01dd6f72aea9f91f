using System;
using System.Collections.Generic;
using System.Threading;

namespace Net.System
{
    // Every serializer and send path takes a segment of Size, writes, copies it out and returns
    // it, often many times a frame on one thread, and the lock costs more than all the rest of such
    // a pair. So each thread keeps its latest return of that class in a slot of its own. A slot
    // holds one segment; a return that finds it full moves the older one onto the class's stack,
    // so the latest return still goes out first. The idle check visits every slot as it does the
    // stacks, and hands the slot of a thread that ended back to the stacks.
    //
    // The owner touches its slot without a locked instruction: it raises Busy, then reads
    // Reclaiming. The check raises Reclaiming, then forces every thread's pending stores out
    // (a process-wide barrier) and reads Busy. So either the owner sees Reclaiming and falls back
    // to the lock, or the check sees Busy and leaves that slot to the next round, or the owner is
    // outside its window and the check has the slot to itself.
    public static partial class BufferPool
    {
        private sealed class ThreadSlot
        {
            public Segment? Segment;
            public int Busy;
            public int Reclaiming;
            public readonly WeakReference<Thread> Owner = new WeakReference<Thread>(Thread.CurrentThread);
        }

        [ThreadStatic] private static ThreadSlot? threadSlot;
        private static readonly List<ThreadSlot> threadSlots = new List<ThreadSlot>(); // under SyncRoot
        private const int MinSweepAt = 16;
        private static int sweepAt = MinSweepAt; // under SyncRoot: the list length at which a new slot gives back ended ones

        /// <summary>The calling thread's own pooled segment of the class, or null to go to the stacks.</summary>
        private static ISegment? TakeOwn(int index)
        {
            var slot = threadSlot;
            if (slot is null)
                return null;
            Volatile.Write(ref slot.Busy, 1);
            if (Volatile.Read(ref slot.Reclaiming) != 0)
            {
                Volatile.Write(ref slot.Busy, 0);
                return null;
            }
            var own = slot.Segment;
            slot.Segment = null;
            Volatile.Write(ref slot.Busy, 0);
            if (own is null)
                return null;
            if (own.Length != TABLE[index])
            {
                StackShared(own); // kept before Size changed
                return null;
            }
            if (!own.IsRecovery || !own.IsDespose)
                return null; // its flags were changed while pooled: drop it, as a stack would
            HandOut(own);
            return own;
        }

        /// <summary>Keeps a returned segment in the calling thread's slot; false to go to the stacks.</summary>
        private static bool PushOwn(Segment segment)
        {
            var slot = threadSlot ?? NewThreadSlot();
            if (Volatile.Read(ref slot.Reclaiming) != 0)
                return false;
            if (!segment.IsRecovery || !segment.TryMarkPooled())
                return true; // not the pool's, or already pooled: nothing to do
            Volatile.Write(ref slot.Busy, 1);
            if (Volatile.Read(ref slot.Reclaiming) != 0)
            {
                Volatile.Write(ref slot.Busy, 0);
                StackShared(segment);
                return true;
            }
            var older = slot.Segment;
            slot.Segment = segment;
            Volatile.Write(ref slot.Busy, 0);
            if (older is not null)
                StackShared(older);
            return true;
        }

        /// <summary>How many thread slots the pool knows of.</summary>
        internal static int ThreadSlotCount
        {
            get
            {
                lock (SyncRoot)
                    return threadSlots.Count;
            }
        }

        private static ThreadSlot NewThreadSlot()
        {
            var slot = new ThreadSlot();
            lock (SyncRoot)
            {
                // Threads come and go between idle checks, and the check's timer need not run at
                // all: when the list has doubled, the slots of threads that ended are given back,
                // so it stays within twice the live threads and their kept segments serve again.
                // An ended owner never touches its slot again, so no reclaim round is needed.
                if (threadSlots.Count >= sweepAt)
                {
                    for (int i = threadSlots.Count - 1; i >= 0; i--)
                    {
                        var other = threadSlots[i];
                        if (Ended(other) && Volatile.Read(ref other.Busy) == 0)
                        {
                            threadSlots.RemoveAt(i);
                            StackSlotSegment(other);
                        }
                    }
                    sweepAt = Math.Max(MinSweepAt, threadSlots.Count * 2);
                }
                threadSlots.Add(slot);
            }
            threadSlot = slot;
            return slot;
        }

        private static bool Ended(ThreadSlot slot) => !slot.Owner.TryGetTarget(out var owner) || !owner.IsAlive;

        /// <summary>Puts a pooled segment that left a slot on its class's shared stack.</summary>
        private static void StackShared(ISegment segment)
        {
            int index = ExactClassOf(segment.Length);
            if (index < 0)
                return;
            lock (SyncRoot)
                STACKS[index].Push(segment);
        }

        // Under SyncRoot: the idle check's round over the slots.
        private static void CheckThreadSlots()
        {
            if (threadSlots.Count == 0)
                return;
            foreach (var slot in threadSlots)
                Interlocked.Exchange(ref slot.Reclaiming, 1);
            Interlocked.MemoryBarrierProcessWide();
            for (int i = threadSlots.Count - 1; i >= 0; i--)
            {
                var slot = threadSlots[i];
                if (Volatile.Read(ref slot.Busy) == 0)
                    CheckSlot(slot, i);
                Volatile.Write(ref slot.Reclaiming, 0);
            }
        }

        private static void CheckSlot(ThreadSlot slot, int at)
        {
            bool ended = Ended(slot);
            if (ended)
                threadSlots.RemoveAt(at);
            var segment = slot.Segment;
            if (segment is null)
                return;
            if (segment.ReferenceCount == 0)
            {
                slot.Segment = null;
                segment.Close();
                return;
            }
            segment.ReferenceCount = 0;
            if (ended)
                StackSlotSegment(slot);
        }

        /// <summary>Moves the kept segment of a slot whose thread ended onto the shared stacks.</summary>
        private static void StackSlotSegment(ThreadSlot slot)
        {
            if (slot.Segment is not { } kept)
                return;
            slot.Segment = null;
            StackShared(kept);
        }
    }
}
