using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.Serialization;
using System.Threading;

namespace Net.System
{
    /// <summary>
    /// Lock-free multi-producer, multi-consumer FIFO queue made of 32-slot blocks. A producer reserves a
    /// slot by incrementing the tail block's high index, a consumer claims one by a compare-and-swap of
    /// the head block's low index, and a per-slot ready flag covers the gap between reserving and filling.
    /// </summary>
    [DebuggerDisplay("Count = {Count}")]
    [DebuggerTypeProxy(typeof(QueueSafeDebugView<>))]
    [Serializable]
    public class QueueSafe<T> : IProducerConsumerCollection<T>, IReadOnlyCollection<T>
    {
        [NonSerialized] internal volatile Segment m_head;
        [NonSerialized] internal volatile Segment m_tail;
        private T[]? m_serializationArray;
        internal const int SEGMENT_SIZE = 32;
        [NonSerialized] internal volatile int m_numSnapshotTakers;

        public QueueSafe()
        {
            m_head = m_tail = new Segment(0, this);
        }

        public QueueSafe(IEnumerable<T> collection)
        {
            if (collection == null)
                throw new ArgumentNullException(nameof(collection));
            m_head = m_tail = null!;
            InitializeFromCollection(collection);
        }

        private void InitializeFromCollection(IEnumerable<T> collection)
        {
            Segment localTail = new Segment(0, this);
            m_head = localTail;
            int index = 0;
            foreach (T element in collection)
            {
                localTail.UnsafeAdd(element);
                index++;
                if (index >= SEGMENT_SIZE)
                {
                    localTail = localTail.UnsafeGrow();
                    index = 0;
                }
            }
            m_tail = localTail;
        }

        [OnSerializing]
        private void OnSerializing(StreamingContext context) => m_serializationArray = ToArray();

        [OnDeserialized]
        private void OnDeserialized(StreamingContext context)
        {
            InitializeFromCollection(m_serializationArray ?? Array.Empty<T>());
            m_serializationArray = null;
        }

        public bool IsSynchronized => false;

        public object SyncRoot => throw new NotSupportedException("ConcurrentCollection_SyncRoot_NotSupported");

        public bool TryAdd(T item)
        {
            Enqueue(item);
            return true;
        }

        public bool TryTake(out T item) => TryDequeue(out item);

        public bool IsEmpty
        {
            get
            {
                Segment head = m_head;
                if (!head.IsEmpty)
                    return false;
                if (head.Next == null)
                    return true;
                SpinWait spin = default;
                while (head.IsEmpty)
                {
                    Segment? next = head.Next;
                    if (next == null)
                        return true;
                    // A drained head with a successor: move the head on ourselves rather than wait
                    // for the consumer of the last slot, which may have been descheduled.
                    if (head.Low >= SEGMENT_SIZE)
                        Interlocked.CompareExchange(ref m_head, next, head);
                    spin.SpinOnce();
                    head = m_head;
                }
                return false;
            }
        }

        public T[] ToArray() => ToList().ToArray();

        private List<T> ToList()
        {
            Interlocked.Increment(ref m_numSnapshotTakers);
            var list = new List<T>();
            try
            {
                GetHeadTailPositions(out Segment head, out Segment tail, out int headLow, out int tailHigh);
                if (head == tail)
                {
                    head.AddToList(list, headLow, tailHigh);
                }
                else
                {
                    head.AddToList(list, headLow, SEGMENT_SIZE - 1);
                    Segment curr = head.Next!;
                    while (curr != tail)
                    {
                        curr.AddToList(list, 0, SEGMENT_SIZE - 1);
                        curr = curr.Next!;
                    }
                    tail.AddToList(list, 0, tailHigh);
                }
            }
            finally
            {
                Interlocked.Decrement(ref m_numSnapshotTakers);
            }
            return list;
        }

        internal void GetHeadTailPositions(out Segment head, out Segment tail, out int headLow, out int tailHigh)
        {
            head = m_head;
            tail = m_tail;
            headLow = head.Low;
            tailHigh = tail.High;
            SpinWait spin = default;
            while (head != m_head || tail != m_tail || headLow != head.Low || tailHigh != tail.High || head.m_index > tail.m_index)
            {
                // A linked successor whose tail move is pending would keep this loop waiting; finish the move.
                if (head.m_index > tail.m_index)
                    AdvanceTail(tail);
                spin.SpinOnce();
                head = m_head;
                tail = m_tail;
                headLow = head.Low;
                tailHigh = tail.High;
            }
        }

        public int Count
        {
            get
            {
                GetHeadTailPositions(out Segment head, out Segment tail, out int headLow, out int tailHigh);
                if (head == tail)
                    return tailHigh - headLow + 1;
                int count = SEGMENT_SIZE - headLow;
                count += SEGMENT_SIZE * (int)(tail.m_index - head.m_index - 1);
                count += tailHigh + 1;
                return count;
            }
        }

        /// <summary>
        /// Whether fewer than <paramref name="limit"/> items are queued. The blocks between head and tail bound the
        /// count from above, and far below the limit that bound answers alone: <see cref="Count"/> reads both ends
        /// as one consistent pair, which a consumer draining the head keeps moving, so a producer asking it for
        /// every item spins against the drain.
        /// </summary>
        public bool CountBelow(int limit)
        {
            long blocks = m_tail.m_index - m_head.m_index + 1;
            if (blocks > 0 && blocks * SEGMENT_SIZE < limit)
                return true;
            return Count < limit;
        }

        public void CopyTo(T[] array, int index)
        {
            if (array == null)
                throw new ArgumentNullException(nameof(array));
            ToList().CopyTo(array, index);
        }

        void ICollection.CopyTo(Array array, int index)
        {
            if (array == null)
                throw new ArgumentNullException(nameof(array));
            ((ICollection)ToList()).CopyTo(array, index);
        }

        public IEnumerator<T> GetEnumerator()
        {
            Interlocked.Increment(ref m_numSnapshotTakers);
            GetHeadTailPositions(out Segment head, out Segment tail, out int headLow, out int tailHigh);
            return GetEnumerator(head, tail, headLow, tailHigh);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private IEnumerator<T> GetEnumerator(Segment head, Segment tail, int headLow, int tailHigh) =>
            new SnapshotEnumerator(this, head, tail, headLow, tailHigh);

        public void Enqueue(T item)
        {
            SpinWait spin = default;
            while (true)
            {
                Segment tail = m_tail;
                if (tail.TryAppend(item))
                    return;
                if (tail.Next != null)
                    AdvanceTail(tail);
                else if (spin.NextSpinWillYield)
                    tail.Grow(); // the producer of the last slot has not linked a successor yet; do it for it
                spin.SpinOnce();
            }
        }

        private void AdvanceTail(Segment tail)
        {
            Segment? next = tail.Next;
            if (next != null)
                Interlocked.CompareExchange(ref m_tail, next, tail);
        }

        public bool TryDequeue(out T result)
        {
            while (!IsEmpty)
            {
                Segment head = m_head;
                if (head.TryRemove(out result))
                    return true;
            }
            result = default!;
            return false;
        }

        /// <summary>
        /// Takes the oldest items, in order, into <paramref name="destination"/>: those of the head block that are
        /// filled already, at most as many as fit, and none past the first for which <paramref name="endsRange"/>
        /// holds. One claim covers them all, so a consumer draining many items pays one compare-and-swap, not one
        /// each. Returns how many were taken; 0 when the queue is empty.
        /// </summary>
        internal int TryDequeueRange(Span<T> destination, Func<T, bool>? endsRange = null)
        {
            if (destination.IsEmpty)
                return 0;
            while (!IsEmpty)
            {
                Segment head = m_head;
                int taken = head.TryRemoveRange(destination, endsRange);
                if (taken > 0)
                    return taken;
            }
            return 0;
        }

        public bool TryPeek(out T result)
        {
            Interlocked.Increment(ref m_numSnapshotTakers);
            try
            {
                while (!IsEmpty)
                {
                    Segment head = m_head;
                    if (head.TryPeek(out result))
                        return true;
                }
                result = default!;
                return false;
            }
            finally
            {
                Interlocked.Decrement(ref m_numSnapshotTakers);
            }
        }

        /// <summary>Walks the items present at the moment it was made; counts as a snapshot taker until done.</summary>
        private sealed class SnapshotEnumerator : IEnumerator<T>
        {
            private const int NotStarted = 0, Walking = 1, Finished = 2;
            private readonly QueueSafe<T> queue;
            private readonly Segment tail;
            private readonly int tailHigh;
            private Segment block;
            private int slot;
            private T current = default!;
            private int state;
            private int released;

            internal SnapshotEnumerator(QueueSafe<T> queue, Segment head, Segment tail, int headLow, int tailHigh)
            {
                this.queue = queue;
                this.tail = tail;
                this.tailHigh = tailHigh;
                block = head;
                slot = headLow;
            }

            // An enumerator dropped without Dispose must still stop holding slots back from reset.
            ~SnapshotEnumerator() => Release();

            public T Current => current;

            object? IEnumerator.Current => current;

            public bool MoveNext()
            {
                if (state == Finished)
                    return false;
                state = Walking;
                while (true)
                {
                    int last = block == tail ? tailHigh : SEGMENT_SIZE - 1;
                    if (slot <= last)
                    {
                        block.WaitFilled(slot);
                        current = block.m_array[slot];
                        slot++;
                        return true;
                    }
                    if (block == tail)
                        break;
                    block = block.Next!;
                    slot = 0;
                }
                current = default!;
                state = Finished;
                Release();
                return false;
            }

            public void Reset() => throw new NotSupportedException();

            public void Dispose()
            {
                state = Finished;
                Release();
            }

            private void Release()
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                {
                    Interlocked.Decrement(ref queue.m_numSnapshotTakers);
                    GC.SuppressFinalize(this);
                }
            }
        }

        internal sealed class Segment
        {
            internal readonly T[] m_array;
            internal readonly VolatileBool[] m_state;
            private volatile Segment? m_next;
            internal readonly long m_index;
            internal volatile int m_low;
            internal volatile int m_high;
            private readonly QueueSafe<T> m_source;

            internal Segment(long index, QueueSafe<T> source)
            {
                m_array = new T[SEGMENT_SIZE];
                m_state = new VolatileBool[SEGMENT_SIZE];
                m_high = -1;
                m_index = index;
                m_source = source;
            }

            internal Segment? Next => m_next;

            internal bool IsEmpty => High < Low;

            internal int Low => Math.Min(m_low, SEGMENT_SIZE);

            internal int High => Math.Min(m_high, SEGMENT_SIZE - 1);

            internal void UnsafeAdd(T value)
            {
                m_high++;
                m_array[m_high] = value;
                m_state[m_high].m_value = true;
            }

            internal Segment UnsafeGrow()
            {
                var newSegment = new Segment(m_index + 1, m_source);
                m_next = newSegment;
                return newSegment;
            }

            /// <summary>Links a successor (once) and makes it the tail.</summary>
            internal void Grow()
            {
                if (m_next == null)
                {
                    var newSegment = new Segment(m_index + 1, m_source);
                    Interlocked.CompareExchange(ref m_next, newSegment, null);
                }
                Interlocked.CompareExchange(ref m_source.m_tail, m_next!, this);
            }

            internal bool TryAppend(T value)
            {
                if (m_high >= SEGMENT_SIZE - 1)
                    return false;
                // Between the reservation and the raised flag nothing may throw: a reserved slot whose
                // flag never rises would hold its consumer forever. A store into a slot of our own
                // array cannot fail, so this stretch is straight-line code.
                int newhigh = Interlocked.Increment(ref m_high);
                if (newhigh <= SEGMENT_SIZE - 1)
                {
                    m_array[newhigh] = value;
                    m_state[newhigh].m_value = true;
                }
                if (newhigh == SEGMENT_SIZE - 1)
                {
                    try
                    {
                        Grow();
                    }
                    catch (OutOfMemoryException)
                    {
                        // Our item is already in. Waiting producers link the successor themselves
                        // (Enqueue), so a failed growth here delays the queue but never stalls it.
                    }
                }
                return newhigh <= SEGMENT_SIZE - 1;
            }

            internal void WaitFilled(int slot)
            {
                if (m_state[slot].m_value)
                    return;
                SpinWait spin = default;
                while (!m_state[slot].m_value)
                    spin.SpinOnce();
            }

            internal bool TryRemove(out T result)
            {
                SpinWait spin = default;
                int lowLocal = Low, highLocal = High;
                while (lowLocal <= highLocal)
                {
                    if (Interlocked.CompareExchange(ref m_low, lowLocal + 1, lowLocal) == lowLocal)
                    {
                        WaitFilled(lowLocal);
                        result = m_array[lowLocal];
                        // A snapshot taker may still read this slot; then leave it for the block's collection.
                        if (m_source.m_numSnapshotTakers <= 0)
                            m_array[lowLocal] = default!;
                        if (lowLocal + 1 >= SEGMENT_SIZE)
                        {
                            // We took the last slot. When the successor is already linked, move the head;
                            // otherwise the first reader that sees this drained head with a successor does.
                            Segment? next = m_next;
                            if (next != null)
                                Interlocked.CompareExchange(ref m_source.m_head, next, this);
                        }
                        return true;
                    }
                    spin.SpinOnce();
                    lowLocal = Low;
                    highLocal = High;
                }
                result = default!;
                return false;
            }

            internal int TryRemoveRange(Span<T> destination, Func<T, bool>? endsRange)
            {
                SpinWait spin = default;
                int lowLocal = Low, highLocal = High;
                while (lowLocal <= highLocal)
                {
                    // Filled slots are written once, so what is read of them before the claim holds if the claim succeeds.
                    WaitFilled(lowLocal);
                    int most = Math.Min(highLocal - lowLocal + 1, destination.Length);
                    int take = 0;
                    while (take < most)
                    {
                        int slot = lowLocal + take;
                        if (take > 0 && !m_state[slot].m_value)
                            break;
                        take++;
                        if (endsRange != null && endsRange(m_array[slot]))
                            break;
                    }
                    if (Interlocked.CompareExchange(ref m_low, lowLocal + take, lowLocal) == lowLocal)
                    {
                        // Checked after the claim, as for one item: a snapshot that may read these slots has said so by now.
                        bool reset = m_source.m_numSnapshotTakers <= 0;
                        for (int k = 0; k < take; k++)
                        {
                            destination[k] = m_array[lowLocal + k];
                            if (reset)
                                m_array[lowLocal + k] = default!;
                        }
                        if (lowLocal + take >= SEGMENT_SIZE)
                        {
                            Segment? next = m_next;
                            if (next != null)
                                Interlocked.CompareExchange(ref m_source.m_head, next, this);
                        }
                        return take;
                    }
                    spin.SpinOnce();
                    lowLocal = Low;
                    highLocal = High;
                }
                return 0;
            }

            internal bool TryPeek(out T result)
            {
                result = default!;
                int lowLocal = Low;
                if (lowLocal > High)
                    return false;
                WaitFilled(lowLocal);
                result = m_array[lowLocal];
                return true;
            }

            internal void AddToList(List<T> list, int start, int end)
            {
                for (int i = start; i <= end; i++)
                {
                    WaitFilled(i);
                    list.Add(m_array[i]);
                }
            }
        }
    }

    internal sealed class QueueSafeDebugView<T>
    {
        private readonly IProducerConsumerCollection<T> m_collection;

        public QueueSafeDebugView(IProducerConsumerCollection<T> collection)
        {
            m_collection = collection ?? throw new ArgumentNullException(nameof(collection));
        }

        [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
        public T[] Items => m_collection.ToArray();
    }
}
