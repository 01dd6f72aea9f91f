using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Net.System
{
    /// <summary>
    /// Chained hash set over prime-sized bucket and slot arrays with a free list. Add, Contains and Remove
    /// identify an item by its 31-bit hash code alone and never ask the comparer for equality; TryGetValue
    /// and the general paths of the set algebra use the comparer's equality as well.
    /// </summary>
    [DebuggerDisplay("Count = {Count}")]
    [DebuggerTypeProxy(typeof(FastHashSetDebugView<>))]
    public class FastHashSet<T> : ISet<T>, IReadOnlyCollection<T>, IList<T>
    {
        private const int Lower31BitMask = 0x7FFFFFFF;
        private const int StackAllocThreshold = 100;
        private const int ShrinkThreshold = 3;
        private const string CapacityName = "Capacity";
        private const string ElementsName = "Elements";
        private const string ComparerName = "Comparer";

        internal int[]? m_buckets;
        internal Slot[]? m_slots;
        private int m_count;
        internal int m_lastIndex;
        private int m_freeList;
        private readonly IEqualityComparer<T> m_comparer;

        internal struct Slot
        {
            internal int hashCode;
            internal int next;
            internal T value;
        }

        internal struct ElementCount
        {
            internal int uniqueCount;
            internal int unfoundCount;
        }

        public FastHashSet() : this((IEqualityComparer<T>?)null)
        {
        }

        public FastHashSet(int capacity) : this(capacity, null)
        {
        }

        public FastHashSet(IEnumerable<T> collection) : this(collection, null)
        {
        }

        public FastHashSet(IEqualityComparer<T>? comparer)
        {
            m_comparer = comparer ?? EqualityComparer<T>.Default;
            m_lastIndex = 0;
            m_count = 0;
            m_freeList = -1;
        }

        public FastHashSet(int capacity, IEqualityComparer<T>? comparer) : this(comparer)
        {
            if (capacity < 0)
                throw new ArgumentOutOfRangeException(nameof(capacity));
            if (capacity > 0)
                Initialize(capacity);
        }

        public FastHashSet(IEnumerable<T> collection, IEqualityComparer<T>? comparer) : this(comparer)
        {
            if (collection == null)
                throw new ArgumentNullException(nameof(collection));
            if (collection is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet))
            {
                CopyFrom(otherAsSet);
            }
            else
            {
                int suggestedCapacity = collection is ICollection<T> coll ? coll.Count : 0;
                Initialize(suggestedCapacity);
                UnionWith(collection);
                if (m_count > 0 && m_slots!.Length / m_count > ShrinkThreshold)
                    TrimExcess();
            }
        }

        private void CopyFrom(FastHashSet<T> source)
        {
            int count = source.m_count;
            if (count == 0)
                return;
            int capacity = source.m_buckets!.Length;
            int threshold = HashHelpers.ExpandPrime(count + 1);
            if (threshold >= capacity)
            {
                m_buckets = (int[])source.m_buckets.Clone();
                m_slots = (Slot[])source.m_slots!.Clone();
                m_lastIndex = source.m_lastIndex;
                m_freeList = source.m_freeList;
            }
            else
            {
                int lastIndex = source.m_lastIndex;
                Slot[] slots = source.m_slots!;
                Initialize(count);
                int index = 0;
                for (int i = 0; i < lastIndex; ++i)
                {
                    int hashCode = slots[i].hashCode;
                    if (hashCode >= 0)
                    {
                        AddValue(index, hashCode, slots[i].value);
                        ++index;
                    }
                }
                m_lastIndex = index;
            }
            m_count = count;
        }

        public int Count => m_count;

        bool ICollection<T>.IsReadOnly => false;

        public IEqualityComparer<T> Comparer => m_comparer;

        void ICollection<T>.Add(T item) => AddIfNotPresent(item);

        public virtual bool Add(T item) => AddIfNotPresent(item);

        public virtual void Clear()
        {
            if (m_lastIndex > 0)
            {
                Array.Clear(m_slots!, 0, m_lastIndex);
                Array.Clear(m_buckets!, 0, m_buckets!.Length);
                m_lastIndex = 0;
                m_count = 0;
                m_freeList = -1;
            }
        }

        public bool Contains(T item)
        {
            if (m_buckets != null)
            {
                int hashCode = InternalGetHashCode(item);
                for (int i = m_buckets[hashCode % m_buckets.Length] - 1; i >= 0; i = m_slots![i].next)
                {
                    if (m_slots![i].hashCode == hashCode)
                        return true;
                }
            }
            return false;
        }

        public void CopyTo(T[] array) => CopyTo(array, 0, m_count);

        public void CopyTo(T[] array, int arrayIndex) => CopyTo(array, arrayIndex, m_count);

        public void CopyTo(T[] array, int arrayIndex, int count)
        {
            if (array == null)
                throw new ArgumentNullException(nameof(array));
            if (arrayIndex < 0)
                throw new ArgumentOutOfRangeException(nameof(arrayIndex));
            if (count < 0)
                throw new ArgumentOutOfRangeException(nameof(count));
            if (arrayIndex > array.Length || count > array.Length - arrayIndex)
                throw new ArgumentException("Arg_ArrayPlusOffTooSmall");
            int numCopied = 0;
            for (int i = 0; i < m_lastIndex && numCopied < count; i++)
            {
                if (m_slots![i].hashCode >= 0)
                {
                    array[arrayIndex + numCopied] = m_slots[i].value;
                    numCopied++;
                }
            }
        }

        public T[] ToArray()
        {
            var array = new T[Count];
            CopyTo(array);
            return array;
        }

        public virtual bool Remove(T item)
        {
            if (m_buckets != null)
            {
                int hashCode = InternalGetHashCode(item);
                int bucket = hashCode % m_buckets.Length;
                int last = -1;
                Slot[] slots = m_slots!;
                for (int i = m_buckets[bucket] - 1; i >= 0; last = i, i = slots[i].next)
                {
                    if (slots[i].hashCode == hashCode)
                    {
                        if (last < 0)
                            m_buckets[bucket] = slots[i].next + 1;
                        else
                            slots[last].next = slots[i].next;
                        slots[i].hashCode = -1;
                        slots[i].value = default!;
                        slots[i].next = m_freeList;
                        m_count--;
                        if (m_count == 0)
                        {
                            m_lastIndex = 0;
                            m_freeList = -1;
                        }
                        else
                        {
                            m_freeList = i;
                        }
                        return true;
                    }
                }
            }
            return false;
        }

        public bool TryGetValue(T equalValue, [MaybeNullWhen(false)] out T actualValue)
        {
            if (m_buckets != null)
            {
                int i = InternalIndexOf(equalValue);
                if (i >= 0)
                {
                    actualValue = m_slots![i].value;
                    return true;
                }
            }
            actualValue = default;
            return false;
        }

        public virtual int RemoveWhere(Predicate<T> match)
        {
            if (match == null)
                throw new ArgumentNullException(nameof(match));
            int numRemoved = 0;
            for (int i = 0; i < m_lastIndex; i++)
            {
                if (m_slots![i].hashCode >= 0)
                {
                    T value = m_slots[i].value;
                    if (match(value) && Remove(value))
                        numRemoved++;
                }
            }
            return numRemoved;
        }

        public void TrimExcess()
        {
            if (m_count == 0)
            {
                m_buckets = null;
                m_slots = null;
                return;
            }
            int newSize = HashHelpers.GetPrime(m_count);
            var newSlots = new Slot[newSize];
            var newBuckets = new int[newSize];
            int newIndex = 0;
            for (int i = 0; i < m_lastIndex; i++)
            {
                if (m_slots![i].hashCode >= 0)
                {
                    newSlots[newIndex] = m_slots[i];
                    int bucket = newSlots[newIndex].hashCode % newSize;
                    newSlots[newIndex].next = newBuckets[bucket] - 1;
                    newBuckets[bucket] = newIndex + 1;
                    newIndex++;
                }
            }
            m_lastIndex = newIndex;
            m_slots = newSlots;
            m_buckets = newBuckets;
            m_freeList = -1;
        }

        // ---- list-like members: they address raw slot positions, not the n-th item ----

        public T this[int index]
        {
            get
            {
                if (m_slots == null || (uint)index >= (uint)m_slots.Length)
                    throw new IndexOutOfRangeException();
                return m_slots[index].hashCode >= 0 ? m_slots[index].value : default!;
            }
            set => throw new Exception(CollectionTexts.Kept.CannotSet);
        }

        public int IndexOf(T item) => throw new NotImplementedException(CollectionTexts.Kept.CannotIndexOf);

        public void Insert(int index, T item) => throw new NotImplementedException(CollectionTexts.Kept.CannotInsert);

        public void RemoveAt(int index)
        {
            if (m_slots == null || (uint)index >= (uint)m_slots.Length)
                throw new IndexOutOfRangeException();
            if (index < m_lastIndex && m_slots[index].hashCode >= 0)
                Remove(m_slots[index].value);
        }

        // ---- set algebra ----

        public void UnionWith(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            foreach (T item in other)
                AddIfNotPresent(item);
        }

        public void IntersectWith(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (m_count == 0)
                return;
            if (other is ICollection<T> otherAsCollection)
            {
                if (otherAsCollection.Count == 0)
                {
                    Clear();
                    return;
                }
                if (other is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet))
                {
                    IntersectWithHashSetWithSameEC(otherAsSet);
                    return;
                }
            }
            IntersectWithEnumerable(other);
        }

        public void ExceptWith(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (m_count == 0)
                return;
            if (ReferenceEquals(other, this))
            {
                Clear();
                return;
            }
            foreach (T element in other)
                Remove(element);
        }

        public void SymmetricExceptWith(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (m_count == 0)
            {
                UnionWith(other);
                return;
            }
            if (ReferenceEquals(other, this))
            {
                Clear();
                return;
            }
            if (other is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet))
                SymmetricExceptWithUniqueHashSet(otherAsSet);
            else
                SymmetricExceptWithEnumerable(other);
        }

        public bool IsSubsetOf(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (m_count == 0)
                return true;
            if (other is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet))
            {
                if (m_count > otherAsSet.Count)
                    return false;
                return IsSubsetOfHashSetWithSameEC(otherAsSet);
            }
            ElementCount result = CheckUniqueAndUnfoundElements(other, false);
            return result.uniqueCount == m_count && result.unfoundCount >= 0;
        }

        public bool IsProperSubsetOf(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (other is ICollection<T> otherAsCollection)
            {
                if (m_count == 0)
                    return otherAsCollection.Count > 0;
                if (other is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet))
                {
                    if (m_count >= otherAsSet.Count)
                        return false;
                    return IsSubsetOfHashSetWithSameEC(otherAsSet);
                }
            }
            ElementCount result = CheckUniqueAndUnfoundElements(other, false);
            return result.uniqueCount == m_count && result.unfoundCount > 0;
        }

        public bool IsSupersetOf(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (other is ICollection<T> otherAsCollection)
            {
                if (otherAsCollection.Count == 0)
                    return true;
                if (other is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet) && otherAsSet.Count > m_count)
                    return false;
            }
            return ContainsAllElements(other);
        }

        public bool IsProperSupersetOf(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (m_count == 0)
                return false;
            if (other is ICollection<T> otherAsCollection)
            {
                if (otherAsCollection.Count == 0)
                    return true;
                if (other is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet))
                {
                    if (otherAsSet.Count >= m_count)
                        return false;
                    return ContainsAllElements(otherAsSet);
                }
            }
            ElementCount result = CheckUniqueAndUnfoundElements(other, true);
            return result.uniqueCount < m_count && result.unfoundCount == 0;
        }

        public bool Overlaps(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (m_count == 0)
                return false;
            foreach (T element in other)
            {
                if (Contains(element))
                    return true;
            }
            return false;
        }

        public bool SetEquals(IEnumerable<T> other)
        {
            if (other == null)
                throw new ArgumentNullException(nameof(other));
            if (other is FastHashSet<T> otherAsSet && AreEqualityComparersEqual(this, otherAsSet))
            {
                if (m_count != otherAsSet.Count)
                    return false;
                return ContainsAllElements(otherAsSet);
            }
            if (other is ICollection<T> otherAsCollection && m_count == 0 && otherAsCollection.Count > 0)
                return false;
            ElementCount result = CheckUniqueAndUnfoundElements(other, true);
            return result.uniqueCount == m_count && result.unfoundCount == 0;
        }

        public Enumerator GetEnumerator() => new Enumerator(this);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

        // ---- internals ----

        private void Initialize(int capacity)
        {
            int size = HashHelpers.GetPrime(capacity);
            m_buckets = new int[size];
            m_slots = new Slot[size];
        }

        private void IncreaseCapacity()
        {
            int newSize = HashHelpers.ExpandPrime(m_count);
            if (newSize <= m_count)
                throw new ArgumentException();
            SetCapacity(newSize);
        }

        private void SetCapacity(int newSize)
        {
            var newSlots = new Slot[newSize];
            if (m_slots != null)
                Array.Copy(m_slots, 0, newSlots, 0, m_lastIndex);
            var newBuckets = new int[newSize];
            for (int i = 0; i < m_lastIndex; i++)
            {
                if (newSlots[i].hashCode < 0)
                    continue;
                int bucket = newSlots[i].hashCode % newSize;
                newSlots[i].next = newBuckets[bucket] - 1;
                newBuckets[bucket] = i + 1;
            }
            m_slots = newSlots;
            m_buckets = newBuckets;
        }

        private bool AddIfNotPresent(T value)
        {
            if (m_buckets == null)
                Initialize(0);
            int hashCode = InternalGetHashCode(value);
            int bucket = hashCode % m_buckets!.Length;
            for (int i = m_buckets[bucket] - 1; i >= 0; i = m_slots![i].next)
            {
                if (m_slots![i].hashCode == hashCode)
                    return false;
            }
            TakeSlot(hashCode, value, bucket);
            return true;
        }

        private int TakeSlot(int hashCode, T value, int bucket)
        {
            int index;
            if (m_freeList >= 0)
            {
                index = m_freeList;
                m_freeList = m_slots![index].next;
            }
            else
            {
                if (m_lastIndex == m_slots!.Length)
                {
                    IncreaseCapacity();
                    bucket = hashCode % m_buckets!.Length;
                }
                index = m_lastIndex;
                m_lastIndex++;
            }
            m_slots![index].hashCode = hashCode;
            m_slots[index].value = value;
            m_slots[index].next = m_buckets![bucket] - 1;
            m_buckets[bucket] = index + 1;
            m_count++;
            return index;
        }

        private void AddValue(int index, int hashCode, T value)
        {
            int bucket = hashCode % m_buckets!.Length;
            m_slots![index].hashCode = hashCode;
            m_slots[index].value = value;
            m_slots[index].next = m_buckets[bucket] - 1;
            m_buckets[bucket] = index + 1;
        }

        private bool ContainsAllElements(IEnumerable<T> other)
        {
            foreach (T element in other)
            {
                if (!Contains(element))
                    return false;
            }
            return true;
        }

        private bool IsSubsetOfHashSetWithSameEC(FastHashSet<T> other)
        {
            foreach (T item in this)
            {
                if (!other.Contains(item))
                    return false;
            }
            return true;
        }

        private void IntersectWithHashSetWithSameEC(FastHashSet<T> other)
        {
            for (int i = 0; i < m_lastIndex; i++)
            {
                if (m_slots![i].hashCode >= 0)
                {
                    T item = m_slots[i].value;
                    if (!other.Contains(item))
                        Remove(item);
                }
            }
        }

        private unsafe void IntersectWithEnumerable(IEnumerable<T> other)
        {
            int originalLastIndex = m_lastIndex;
            int intArrayLength = BitHelper.ToIntArrayLength(originalLastIndex);
            BitHelper bitHelper;
            if (intArrayLength <= StackAllocThreshold)
            {
                int* bitArrayPtr = stackalloc int[intArrayLength];
                bitHelper = new BitHelper(bitArrayPtr, intArrayLength);
            }
            else
            {
                bitHelper = new BitHelper(new int[intArrayLength], intArrayLength);
            }
            foreach (T item in other)
            {
                int index = InternalIndexOf(item);
                if (index >= 0)
                    bitHelper.MarkBit(index);
            }
            for (int i = 0; i < originalLastIndex; i++)
            {
                if (m_slots![i].hashCode >= 0 && !bitHelper.IsMarked(i))
                    Remove(m_slots[i].value);
            }
        }

        private int InternalIndexOf(T item)
        {
            if (m_buckets == null)
                return -1;
            int hashCode = InternalGetHashCode(item);
            for (int i = m_buckets[hashCode % m_buckets.Length] - 1; i >= 0; i = m_slots![i].next)
            {
                if (m_slots![i].hashCode == hashCode && m_comparer.Equals(m_slots[i].value, item))
                    return i;
            }
            return -1;
        }

        private void SymmetricExceptWithUniqueHashSet(FastHashSet<T> other)
        {
            foreach (T item in other)
            {
                if (!Remove(item))
                    AddIfNotPresent(item);
            }
        }

        private unsafe void SymmetricExceptWithEnumerable(IEnumerable<T> other)
        {
            int originalLastIndex = m_lastIndex;
            int intArrayLength = BitHelper.ToIntArrayLength(originalLastIndex);
            BitHelper itemsToRemove;
            BitHelper itemsAddedFromOther;
            if (intArrayLength <= StackAllocThreshold / 2)
            {
                int* itemsToRemovePtr = stackalloc int[intArrayLength];
                itemsToRemove = new BitHelper(itemsToRemovePtr, intArrayLength);
                int* itemsAddedFromOtherPtr = stackalloc int[intArrayLength];
                itemsAddedFromOther = new BitHelper(itemsAddedFromOtherPtr, intArrayLength);
            }
            else
            {
                itemsToRemove = new BitHelper(new int[intArrayLength], intArrayLength);
                itemsAddedFromOther = new BitHelper(new int[intArrayLength], intArrayLength);
            }
            foreach (T item in other)
            {
                if (AddOrGetLocation(item, out int location))
                    itemsAddedFromOther.MarkBit(location);
                else if (location < originalLastIndex && !itemsAddedFromOther.IsMarked(location))
                    itemsToRemove.MarkBit(location);
            }
            for (int i = 0; i < originalLastIndex; i++)
            {
                if (itemsToRemove.IsMarked(i))
                    Remove(m_slots![i].value);
            }
        }

        private bool AddOrGetLocation(T value, out int location)
        {
            if (m_buckets == null)
                Initialize(0);
            int hashCode = InternalGetHashCode(value);
            int bucket = hashCode % m_buckets!.Length;
            for (int i = m_buckets[bucket] - 1; i >= 0; i = m_slots![i].next)
            {
                if (m_slots![i].hashCode == hashCode && m_comparer.Equals(m_slots[i].value, value))
                {
                    location = i;
                    return false;
                }
            }
            location = TakeSlot(hashCode, value, bucket);
            return true;
        }

        private unsafe ElementCount CheckUniqueAndUnfoundElements(IEnumerable<T> other, bool returnIfUnfound)
        {
            ElementCount result;
            if (m_count == 0)
            {
                int numElementsInOther = 0;
                foreach (T item in other)
                {
                    numElementsInOther++;
                    break;
                }
                result.uniqueCount = 0;
                result.unfoundCount = numElementsInOther;
                return result;
            }
            int originalLastIndex = m_lastIndex;
            int intArrayLength = BitHelper.ToIntArrayLength(originalLastIndex);
            BitHelper bitHelper;
            if (intArrayLength <= StackAllocThreshold)
            {
                int* bitArrayPtr = stackalloc int[intArrayLength];
                bitHelper = new BitHelper(bitArrayPtr, intArrayLength);
            }
            else
            {
                bitHelper = new BitHelper(new int[intArrayLength], intArrayLength);
            }
            int unfoundCount = 0;
            int uniqueFoundCount = 0;
            foreach (T item in other)
            {
                int index = InternalIndexOf(item);
                if (index >= 0)
                {
                    if (!bitHelper.IsMarked(index))
                    {
                        bitHelper.MarkBit(index);
                        uniqueFoundCount++;
                    }
                }
                else
                {
                    unfoundCount++;
                    if (returnIfUnfound)
                        break;
                }
            }
            result.uniqueCount = uniqueFoundCount;
            result.unfoundCount = unfoundCount;
            return result;
        }

        private int InternalGetHashCode(T item) => item == null ? 0 : m_comparer.GetHashCode(item) & Lower31BitMask;

        private static bool AreEqualityComparersEqual(FastHashSet<T> set1, FastHashSet<T> set2) => set1.Comparer.Equals(set2.Comparer);

        internal static bool HashSetEquals(FastHashSet<T>? set1, FastHashSet<T>? set2, IEqualityComparer<T> comparer)
        {
            if (set1 == null)
                return set2 == null;
            if (set2 == null)
                return false;
            if (AreEqualityComparersEqual(set1, set2))
            {
                if (set1.Count != set2.Count)
                    return false;
                foreach (T item in set2)
                {
                    if (!set1.Contains(item))
                        return false;
                }
                return true;
            }
            foreach (T set2Item in set2)
            {
                bool found = false;
                foreach (T set1Item in set1)
                {
                    if (comparer.Equals(set2Item, set1Item))
                    {
                        found = true;
                        break;
                    }
                }
                if (!found)
                    return false;
            }
            return true;
        }

        /// <summary>Scans slots up to the set's current last index; never detects a change.</summary>
        public struct Enumerator : IEnumerator<T>
        {
            private readonly FastHashSet<T> set;
            private int index;
            private T current;

            internal Enumerator(FastHashSet<T> set)
            {
                this.set = set;
                index = 0;
                current = default!;
            }

            public void Dispose()
            {
            }

            public bool MoveNext()
            {
                while (index < set.m_lastIndex)
                {
                    if (set.m_slots![index].hashCode >= 0)
                    {
                        current = set.m_slots[index].value;
                        index++;
                        return true;
                    }
                    index++;
                }
                index = set.m_lastIndex + 1;
                current = default!;
                return false;
            }

            public T Current => current;

            object? IEnumerator.Current => current;

            void IEnumerator.Reset()
            {
                index = 0;
                current = default!;
            }
        }
    }

    internal sealed class FastHashSetDebugView<T>
    {
        private readonly FastHashSet<T> set;

        public FastHashSetDebugView(FastHashSet<T> set)
        {
            this.set = set ?? throw new ArgumentNullException(nameof(set));
        }

        [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
        public T[] Items => set.ToArray();
    }
}
