using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using System.Diagnostics;

namespace Net.System
{
    /// <summary>
    /// Array list for hot paths: no change counter, removal of one element moves the last one into
    /// the hole, the indexer reads past the end as the default value, and the storage (_items, _size)
    /// is public so that pumps can walk it without calls or locks.
    /// </summary>
    [DebuggerDisplay("Count = {Count}")]
    [Serializable]
    public class FastList<T> : IList<T>, IList, IReadOnlyList<T>
    {
        public T[] _items;
        public int _size;
        [NonSerialized] private object? _syncRoot;

        public FastList()
        {
            _items = Array.Empty<T>();
        }

        public FastList(int capacity)
        {
            _items = ListStorage.WithCapacity<T>(capacity);
        }

        public FastList(IEnumerable<T> collection)
        {
            if (collection == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
            if (collection is ICollection<T> c)
            {
                _items = ListStorage.CopyOf(c, out _size);
            }
            else
            {
                _items = Array.Empty<T>();
                using IEnumerator<T> en = collection.GetEnumerator();
                while (en.MoveNext())
                    Add(en.Current);
            }
        }

        public int Capacity
        {
            get => _items.Length;
            set => _items = ListStorage.Resized(_items, _size, value);
        }

        public int Count => _size;

        /// <summary>The storage array; setting it keeps _size, which the caller keeps within the new length.</summary>
        public T[] Items
        {
            get => _items;
            set => _items = value;
        }

        public bool IsSynchronized => false;

        bool IList.IsFixedSize => false;

        bool ICollection<T>.IsReadOnly => false;

        bool IList.IsReadOnly => false;

        public object SyncRoot => ThrowHelper.LazySyncRoot(ref _syncRoot);

        public T this[int index]
        {
            get
            {
                // Past the end reads as empty: pumps that race with removals see a default, not a failure.
                if (index >= _size)
                    return default!;
                return _items[index];
            }
            set
            {
                if (index >= _size)
                    ThrowHelper.ThrowArgumentOutOfRangeException();
                _items[index] = value;
            }
        }

        object? IList.this[int index]
        {
            get => this[index];
            set => this[index] = ListStorage.Cast<T>(value, ExceptionArgument.value);
        }

        public virtual void Add(T item) => Add(item, out _);

        public virtual void Add(T item, out int index)
        {
            index = _size;
            if (_size == _items.Length)
                EnsureCapacity(_size + 1);
            _items[_size] = item;
            _size++;
        }

        int IList.Add(object? item)
        {
            Add(ListStorage.Cast<T>(item, ExceptionArgument.item));
            return Count - 1;
        }

        public virtual void AddRange(IEnumerable<T> collection) => InsertRange(_size, collection);

        public ReadOnlyCollection<T> AsReadOnly() => new ReadOnlyCollection<T>(this);

        public virtual int BinarySearch(int index, int count, T item, IComparer<T>? comparer)
        {
            CheckRange(index, count);
            return Array.BinarySearch(_items, index, count, item, comparer);
        }

        public int BinarySearch(T item) => BinarySearch(0, Count, item, null);

        public int BinarySearch(T item, IComparer<T>? comparer) => BinarySearch(0, Count, item, comparer);

        private void CheckRange(int index, int count) => ListStorage.CheckRange(_size, index, count);

        public virtual void Clear()
        {
            if (_size > 0)
            {
                Array.Clear(_items, 0, _size);
                _size = 0;
            }
        }

        public bool Contains(T item) => ListStorage.Contains(_items, _size, item);

        bool IList.Contains(object? item) => ListStorage.IsCompatibleObject<T>(item) && Contains((T)item!);

        public FastList<TOutput> ConvertAll<TOutput>(Converter<T, TOutput> converter)
        {
            if (converter == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.converter);
            var list = new FastList<TOutput>(_size);
            for (int i = 0; i < _size; i++)
                list._items[i] = converter(_items[i]);
            list._size = _size;
            return list;
        }

        public virtual void CopyTo(T[] array) => CopyTo(array, 0);

        void ICollection.CopyTo(Array array, int arrayIndex) => ListStorage.CopyTo(_items, _size, array, arrayIndex);

        public virtual void CopyTo(int index, T[] array, int arrayIndex, int count)
            => ListStorage.CopyTo(_items, _size, index, array, arrayIndex, count);

        public virtual void CopyTo(T[] array, int arrayIndex) => Array.Copy(_items, 0, array, arrayIndex, _size);

        private void EnsureCapacity(int min) => _items = ListStorage.WithRoomFor(_items, _size, min);

        public bool Exists(Predicate<T> match) => FindIndex(match) != -1;

        public T Find(Predicate<T> match) => ListStorage.Find(_items, _size, match);

        public List<T> FindAll(Predicate<T> match) => ListStorage.FindAll(_items, _size, match);

        public int FindIndex(Predicate<T> match) => FindIndex(0, _size, match);

        public int FindIndex(int startIndex, Predicate<T> match) => FindIndex(startIndex, _size - startIndex, match);

        public int FindIndex(int startIndex, int count, Predicate<T> match) => ListStorage.FindIndex(_items, _size, startIndex, count, match);

        public T FindLast(Predicate<T> match) => ListStorage.FindLast(_items, _size, match);

        public int FindLastIndex(Predicate<T> match) => FindLastIndex(_size - 1, _size, match);

        public int FindLastIndex(int startIndex, Predicate<T> match) => FindLastIndex(startIndex, startIndex + 1, match);

        public int FindLastIndex(int startIndex, int count, Predicate<T> match) => ListStorage.FindLastIndex(_items, _size, startIndex, count, match);

        /// <summary>Calls the action on each element; _size is read anew each step, so adds are visited.</summary>
        public virtual void ForEach(Action<T> action)
        {
            if (action == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            for (int i = 0; i < _size; i++)
                action(_items[i]);
        }

        public Enumerator GetEnumerator() => new Enumerator(this);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

        public virtual T[]? GetRange(int index, int count) => ListStorage.Slice(_items, _size, index, count);

        /// <summary>Takes up to count elements from index out of the list, in order; null when none.</summary>
        public virtual T[]? GetRemoveRange(int index, int count)
        {
            // A negative index has nothing to take; refusing it here keeps the count intact.
            if (index < 0)
                return null;
            int n = Math.Min(count, _size - index);
            if (n <= 0)
                return null;
            int newSize = _size - n;
            var array = new T[n];
            Array.Copy(_items, index, array, 0, n);
            if (index < newSize)
                Array.Copy(_items, index + n, _items, index, newSize - index);
            Array.Clear(_items, newSize, n);
            _size = newSize;
            return array;
        }

        public int IndexOf(T item) => Array.IndexOf(_items, item, 0, _size);

        int IList.IndexOf(object? item) => ListStorage.IsCompatibleObject<T>(item) ? IndexOf((T)item!) : -1;

        public int IndexOf(T item, int index) => ListStorage.IndexOf(_items, _size, item, index);

        public int IndexOf(T item, int index, int count) => ListStorage.IndexOf(_items, _size, item, index, count);

        public virtual void Insert(int index, T item)
        {
            if (index > _size)
                return;
            if (_size == _items.Length)
                EnsureCapacity(_size + 1);
            if (index < _size)
                Array.Copy(_items, index, _items, index + 1, _size - index);
            _items[index] = item;
            _size++;
        }

        void IList.Insert(int index, object? item) => Insert(index, ListStorage.Cast<T>(item, ExceptionArgument.item));

        public virtual void InsertRange(int index, IEnumerable<T> collection)
        {
            if (collection == null || index > _size)
                return;
            if (collection is ICollection<T> c)
            {
                _size += ListStorage.InsertCollection(ref _items, _size, index, c, ReferenceEquals(this, c));
            }
            else
            {
                using IEnumerator<T> en = collection.GetEnumerator();
                while (en.MoveNext())
                    Insert(index++, en.Current);
            }
        }

        public int LastIndexOf(T item) => _size == 0 ? -1 : LastIndexOf(item, _size - 1, _size);

        public int LastIndexOf(T item, int index) => ListStorage.LastIndexOf(_items, _size, item, index);

        public int LastIndexOf(T item, int index, int count) => ListStorage.LastIndexOf(_items, _size, item, index, count);

        public virtual bool Remove(T item) => RemoveAtInternal(IndexOf(item));

        void IList.Remove(object? item)
        {
            if (ListStorage.IsCompatibleObject<T>(item))
                Remove((T)item!);
        }

        public virtual int RemoveAll(Predicate<T> match)
        {
            int kept = ListStorage.KeepUnmatched(_items, _size, match);
            int removed = _size - kept;
            _size = kept;
            return removed;
        }

        public virtual void RemoveAt(int index) => RemoveAtInternal(index);

        /// <summary>Unordered removal: the last element fills the hole.</summary>
        protected virtual bool RemoveAtInternal(int index)
        {
            if (index < 0 || index >= _size)
                return false;
            _size--;
            if (index < _size)
                _items[index] = _items[_size];
            _items[_size] = default!;
            return true;
        }

        public virtual void RemoveRange(int index, int count)
        {
            if (_size - index < count)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
            if (count <= 0)
                return;
            // Checked before anything moves, so a bad index never leaves a lowered count behind.
            if (index < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            _size -= count;
            if (index < _size)
                Array.Copy(_items, index + count, _items, index, _size - index);
            Array.Clear(_items, _size, count);
        }

        public virtual void Reverse() => Reverse(0, Count);

        public virtual void Reverse(int index, int count)
        {
            CheckRange(index, count);
            Array.Reverse(_items, index, count);
        }

        public virtual void Sort() => Sort(0, Count, null);

        public virtual void Sort(IComparer<T>? comparer) => Sort(0, Count, comparer);

        public virtual void Sort(int index, int count, IComparer<T>? comparer)
        {
            CheckRange(index, count);
            Array.Sort(_items, index, count, comparer);
        }

        public virtual void Sort(Comparison<T> comparison) => ListStorage.Sort(_items, _size, comparison);

        public virtual T[] ToArray() => ListStorage.ToArray(_items, _size);

        public void TrimExcess() => ListStorage.TrimExcess(ref _items, _size);

        public bool TrueForAll(Predicate<T> match) => ListStorage.TrueForAll(_items, _size, match);

        /// <summary>Walks by index against the current _size; never detects a change.</summary>
        public struct Enumerator : IEnumerator<T>
        {
            private readonly FastList<T> list;
            private int index;
            private T current;

            internal Enumerator(FastList<T> list)
            {
                this.list = list;
                index = 0;
                current = default!;
            }

            public T Current => current;

            object? IEnumerator.Current => current;

            public void Dispose()
            {
            }

            public bool MoveNext()
            {
                FastList<T> localList = list;
                if ((uint)index < (uint)localList._size)
                {
                    current = localList._items[index];
                    index++;
                    return true;
                }
                return MoveNextRare();
            }

            private bool MoveNextRare()
            {
                index = list._size + 1;
                current = default!;
                return false;
            }

            public void Reset()
            {
                index = 0;
                current = default!;
            }
        }
    }
}
