using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using System.Diagnostics;
using System.Threading;

namespace Net.System
{
    /// <summary>
    /// Ordered growable list. Its structural members (Add, Insert, InsertRange, Remove, RemoveAt,
    /// RemoveRange, GetRange, GetRemoveRange) run under a re-entrant lock on SyncRoot, so several
    /// threads can append while one thread takes batches off the front with GetRemoveRange.
    /// </summary>
    [DebuggerDisplay("Count = {Count}")]
    [Serializable]
    public class ListSafe<T> : IList<T>, IList, IReadOnlyList<T>
    {
        private T[] _items;
        private int _size;
        private int _version;
        [NonSerialized] private object? _syncRoot;

        public ListSafe()
        {
            _items = Array.Empty<T>();
        }

        public ListSafe(int capacity)
        {
            _items = ListStorage.WithCapacity<T>(capacity);
        }

        public ListSafe(IEnumerable<T> collection)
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

        public int Count => Volatile.Read(ref _size);

        /// <summary>The storage itself, free slots included. Setting it changes neither Count nor the version.</summary>
        public T[] Items
        {
            get => _items;
            set => _items = value;
        }

        bool IList.IsFixedSize => false;

        bool ICollection<T>.IsReadOnly => false;

        bool IList.IsReadOnly => false;

        public bool IsSynchronized => false;

        public object SyncRoot => ThrowHelper.LazySyncRoot(ref _syncRoot);

        object ICollection.SyncRoot => SyncRoot;

        public T this[int index]
        {
            get
            {
                if (index >= _size)
                    ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index);
                return _items[index];
            }
            set
            {
                if (index >= _size)
                    ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index);
                _items[index] = value;
                _version++;
            }
        }

        object? IList.this[int index]
        {
            get => this[index];
            set => this[index] = ListStorage.Cast<T>(value, ExceptionArgument.value);
        }

        public void Add(T item)
        {
            lock (SyncRoot)
            {
                if (_size == _items.Length)
                    EnsureCapacity(_size + 1);
                _items[_size] = item;
                Volatile.Write(ref _size, _size + 1);
                _version++;
            }
        }

        int IList.Add(object? item)
        {
            Add(ListStorage.Cast<T>(item, ExceptionArgument.item));
            return Count - 1;
        }

        public void AddRange(IEnumerable<T> collection) => InsertRange(Count, collection);

        public ReadOnlyCollection<T> AsReadOnly() => new ReadOnlyCollection<T>(this);

        public int BinarySearch(int index, int count, T item, IComparer<T>? comparer)
        {
            CheckRange(index, count);
            return Array.BinarySearch(_items, index, count, item, comparer);
        }

        public int BinarySearch(T item) => BinarySearch(0, Count, item, null);

        public int BinarySearch(T item, IComparer<T>? comparer) => BinarySearch(0, Count, item, comparer);

        private void CheckRange(int index, int count) => ListStorage.CheckRange(_size, index, count);

        public void Clear()
        {
            if (_size > 0)
            {
                Array.Clear(_items, 0, _size);
                Volatile.Write(ref _size, 0);
            }
            _version++;
        }

        public bool Contains(T item) => ListStorage.Contains(_items, _size, item);

        bool IList.Contains(object? item) => ListStorage.IsCompatibleObject<T>(item) && Contains((T)item!);

        public ListSafe<TOutput> ConvertAll<TOutput>(Converter<T, TOutput> converter)
        {
            if (converter == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.converter);
            var list = new ListSafe<TOutput>(_size);
            for (int i = 0; i < _size; i++)
                list._items[i] = converter(_items[i]);
            list._size = _size;
            return list;
        }

        public void CopyTo(T[] array) => CopyTo(array, 0);

        void ICollection.CopyTo(Array array, int arrayIndex) => ListStorage.CopyTo(_items, _size, array, arrayIndex);

        public void CopyTo(int index, T[] array, int arrayIndex, int count)
            => ListStorage.CopyTo(_items, _size, index, array, arrayIndex, count);

        public void CopyTo(T[] array, int arrayIndex) => Array.Copy(_items, 0, array, arrayIndex, _size);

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

        public void ForEach(Action<T> action)
        {
            if (action == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            if (_size <= 0)
                return;
            int version = _version;
            for (int i = 0; i < _size; i++)
            {
                action(_items[i]);
                if (version != _version)
                    break;
            }
            if (version != _version)
                ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EnumFailedVersion);
        }

        public Enumerator GetEnumerator() => new Enumerator(this);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

        public T[]? GetRange(int index, int count)
        {
            lock (SyncRoot)
                return ListStorage.Slice(_items, _size, index, count);
        }

        /// <summary>Takes up to count elements from index out of the list and returns them in order.</summary>
        public T[]? GetRemoveRange(int index, int count)
        {
            lock (SyncRoot)
            {
                if (index < 0 || count < 0)
                    return null;
                int n = Math.Min(count, _size - index);
                var array = new T[n];
                Array.Copy(_items, index, array, 0, n);
                int oldSize = _size;
                int newSize = oldSize - n;
                if (index < newSize)
                    Array.Copy(_items, index + n, _items, index, newSize - index);
                // Vacated slots must not keep taken elements (and what they reference) alive.
                if (n > 0)
                    Array.Clear(_items, newSize, n);
                Volatile.Write(ref _size, newSize);
                _version++;
                return array;
            }
        }

        public int IndexOf(T item) => Array.IndexOf(_items, item, 0, _size);

        int IList.IndexOf(object? item) => ListStorage.IsCompatibleObject<T>(item) ? IndexOf((T)item!) : -1;

        public int IndexOf(T item, int index) => ListStorage.IndexOf(_items, _size, item, index);

        public int IndexOf(T item, int index, int count) => ListStorage.IndexOf(_items, _size, item, index, count);

        public void Insert(int index, T item)
        {
            lock (SyncRoot)
            {
                if (index > _size)
                    return;
                if (_size == _items.Length)
                    EnsureCapacity(_size + 1);
                if (index < _size)
                    Array.Copy(_items, index, _items, index + 1, _size - index);
                _items[index] = item;
                Volatile.Write(ref _size, _size + 1);
                _version++;
            }
        }

        void IList.Insert(int index, object? item) => Insert(index, ListStorage.Cast<T>(item, ExceptionArgument.item));

        public void InsertRange(int index, IEnumerable<T> collection)
        {
            lock (SyncRoot)
            {
                if (collection == null || index > _size)
                    return;
                if (collection is ICollection<T> c)
                {
                    int count = ListStorage.InsertCollection(ref _items, _size, index, c, ReferenceEquals(this, c));
                    if (count > 0)
                        Volatile.Write(ref _size, _size + count);
                }
                else
                {
                    using IEnumerator<T> en = collection.GetEnumerator();
                    while (en.MoveNext())
                        Insert(index++, en.Current);
                }
                _version++;
            }
        }

        public int LastIndexOf(T item) => _size == 0 ? -1 : LastIndexOf(item, _size - 1, _size);

        public int LastIndexOf(T item, int index) => ListStorage.LastIndexOf(_items, _size, item, index);

        public int LastIndexOf(T item, int index, int count) => ListStorage.LastIndexOf(_items, _size, item, index, count);

        public bool Remove(T item)
        {
            lock (SyncRoot)
            {
                int index = IndexOf(item);
                if (index < 0)
                    return false;
                RemoveAtLocked(index);
                return true;
            }
        }

        void IList.Remove(object? item)
        {
            if (ListStorage.IsCompatibleObject<T>(item))
                Remove((T)item!);
        }

        public int RemoveAll(Predicate<T> match)
        {
            int kept = ListStorage.KeepUnmatched(_items, _size, match);
            int removed = _size - kept;
            if (removed == 0)
                return 0;
            Volatile.Write(ref _size, kept);
            _version++;
            return removed;
        }

        public void RemoveAt(int index)
        {
            lock (SyncRoot)
            {
                if (index < 0 || index >= _size)
                    return;
                RemoveAtLocked(index);
            }
        }

        private void RemoveAtLocked(int index)
        {
            int newSize = _size - 1;
            if (index < newSize)
                Array.Copy(_items, index + 1, _items, index, newSize - index);
            _items[newSize] = default!;
            Volatile.Write(ref _size, newSize);
            _version++;
        }

        public void RemoveRange(int index, int count)
        {
            lock (SyncRoot)
            {
                if (index < 0 || count <= 0 || _size - index < count)
                    return;
                int newSize = _size - count;
                if (index < newSize)
                    Array.Copy(_items, index + count, _items, index, newSize - index);
                Array.Clear(_items, newSize, count);
                Volatile.Write(ref _size, newSize);
                _version++;
            }
        }

        public void Reverse() => Reverse(0, Count);

        public void Reverse(int index, int count)
        {
            CheckRange(index, count);
            Array.Reverse(_items, index, count);
            _version++;
        }

        public void Sort() => Sort(0, Count, null);

        public void Sort(IComparer<T>? comparer) => Sort(0, Count, comparer);

        public void Sort(int index, int count, IComparer<T>? comparer)
        {
            CheckRange(index, count);
            Array.Sort(_items, index, count, comparer);
            _version++;
        }

        public void Sort(Comparison<T> comparison) => ListStorage.Sort(_items, _size, comparison);

        public T[] ToArray() => ListStorage.ToArray(_items, _size);

        public void TrimExcess() => ListStorage.TrimExcess(ref _items, _size);

        public bool TrueForAll(Predicate<T> match) => ListStorage.TrueForAll(_items, _size, match);

        internal static IList<T> Synchronized(ListSafe<T> list) => new SynchronizedList<T>(list);

        /// <summary>Walks the list and fails once it has changed under the walk.</summary>
        public struct Enumerator : IEnumerator<T>
        {
            private readonly ListSafe<T> list;
            private int index;
            private readonly int version;
            private T current;

            internal Enumerator(ListSafe<T> list)
            {
                this.list = list;
                index = 0;
                version = list._version;
                current = default!;
            }

            public void Dispose()
            {
            }

            public bool MoveNext()
            {
                ListSafe<T> localList = list;
                if (version == localList._version && (uint)index < (uint)localList._size)
                {
                    current = localList._items[index];
                    index++;
                    return true;
                }
                return MoveNextRare();
            }

            private bool MoveNextRare()
            {
                if (version != list._version)
                    ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EnumFailedVersion);
                index = list._size + 1;
                current = default!;
                return false;
            }

            public T Current => current;

            object? IEnumerator.Current
            {
                get
                {
                    if (index == 0 || index == list._size + 1)
                        ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EnumOpCantHappen);
                    return Current;
                }
            }

            void IEnumerator.Reset()
            {
                if (version != list._version)
                    ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EnumFailedVersion);
                index = 0;
                current = default!;
            }
        }
    }
}
