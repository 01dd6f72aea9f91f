using System;
using System.Collections.Generic;

namespace Net.System
{
    /// <summary>
    /// FastList whose mutators and bulk reads run under a re-entrant lock on SyncRoot. Element reads,
    /// searches and enumeration stay unlocked: pumps walk _items and _size directly while others mutate.
    /// </summary>
    [Serializable]
    public class FastListSafe<T> : FastList<T>
    {
        public FastListSafe()
        {
        }

        public override void Add(T item, out int index)
        {
            lock (SyncRoot) base.Add(item, out index);
        }

        public override void AddRange(IEnumerable<T> collection)
        {
            lock (SyncRoot) base.AddRange(collection);
        }

        public override int BinarySearch(int index, int count, T item, IComparer<T>? comparer)
        {
            lock (SyncRoot) return base.BinarySearch(index, count, item, comparer);
        }

        public override void Clear()
        {
            lock (SyncRoot) base.Clear();
        }

        public override void CopyTo(T[] array) => CopyTo(array, 0);

        public override void CopyTo(int index, T[] array, int arrayIndex, int count)
        {
            lock (SyncRoot) base.CopyTo(index, array, arrayIndex, count);
        }

        public override void CopyTo(T[] array, int arrayIndex)
        {
            lock (SyncRoot) base.CopyTo(array, arrayIndex);
        }

        public override void ForEach(Action<T> action)
        {
            lock (SyncRoot) base.ForEach(action);
        }

        public override T[]? GetRange(int index, int count)
        {
            lock (SyncRoot) return base.GetRange(index, count);
        }

        public override T[]? GetRemoveRange(int index, int count)
        {
            lock (SyncRoot) return base.GetRemoveRange(index, count);
        }

        public override void Insert(int index, T item)
        {
            lock (SyncRoot) base.Insert(index, item);
        }

        public override void InsertRange(int index, IEnumerable<T> collection)
        {
            lock (SyncRoot) base.InsertRange(index, collection);
        }

        public override bool Remove(T item)
        {
            lock (SyncRoot) return base.Remove(item);
        }

        public override int RemoveAll(Predicate<T> match)
        {
            lock (SyncRoot) return base.RemoveAll(match);
        }

        public override void RemoveAt(int index)
        {
            lock (SyncRoot) base.RemoveAt(index);
        }

        public override void RemoveRange(int index, int count)
        {
            lock (SyncRoot) base.RemoveRange(index, count);
        }

        public override void Reverse() => Reverse(0, Count);

        public override void Reverse(int index, int count)
        {
            lock (SyncRoot) base.Reverse(index, count);
        }

        public override void Sort() => Sort(0, Count, null);

        public override void Sort(IComparer<T>? comparer) => Sort(0, Count, comparer);

        public override void Sort(int index, int count, IComparer<T>? comparer)
        {
            lock (SyncRoot) base.Sort(index, count, comparer);
        }

        public override void Sort(Comparison<T> comparison)
        {
            lock (SyncRoot) base.Sort(comparison);
        }

        public override T[] ToArray()
        {
            lock (SyncRoot) return base.ToArray();
        }
    }
}
