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
        private const int _defaultCapacity = 4;

        private T[] _items;
        private int _size;
        private int _version;
        [NonSerialized] private object? _syncRoot;
        private static readonly T[] _emptyArray = new T[0];

        public ListSafe()
        {
            _items = _emptyArray;
        }

        public ListSafe(int capacity)
        {
            if (capacity < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.capacity, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            _items = capacity == 0 ? _emptyArray : new T[capacity];
        }

        public ListSafe(IEnumerable<T> collection)
        {
            if (collection == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
            if (collection is ICollection<T> c)
            {
                int count = c.Count;
                if (count == 0)
                {
                    _items = _emptyArray;
                }
                else
                {
                    _items = new T[count];
                    c.CopyTo(_items, 0);
                    _size = count;
                }
            }
            else
            {
                _items = _emptyArray;
                using IEnumerator<T> en = collection.GetEnumerator();
                while (en.MoveNext())
                    Add(en.Current);
            }
        }

        public int Capacity
        {
            get => _items.Length;
            set
            {
                if (value < _size)
                    ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.value, ExceptionResource.ArgumentOutOfRange_SmallCapacity);
                if (value != _items.Length)
                {
                    if (value > 0)
                    {
                        var newItems = new T[value];
                        if (_size > 0)
                            Array.Copy(_items, 0, newItems, 0, _size);
                        _items = newItems;
                    }
                    else
                    {
                        _items = _emptyArray;
                    }
                }
            }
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

        public object SyncRoot
        {
            get
            {
                if (_syncRoot == null)
                    Interlocked.CompareExchange(ref _syncRoot, new object(), null);
                return _syncRoot;
            }
        }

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

        private static bool IsCompatibleObject(object? value) => value is T || (value == null && default(T) == null);

        object? IList.this[int index]
        {
            get => this[index];
            set
            {
                ThrowHelper.IfNullAndNullsAreIllegalThenThrow<T>(value, ExceptionArgument.value);
                if (value is not T && value != null)
                    ThrowHelper.ThrowWrongValueTypeArgumentException(value, typeof(T));
                this[index] = (T)value!;
            }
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
            ThrowHelper.IfNullAndNullsAreIllegalThenThrow<T>(item, ExceptionArgument.item);
            if (item is not T && item != null)
                ThrowHelper.ThrowWrongValueTypeArgumentException(item, typeof(T));
            Add((T)item!);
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

        private void CheckRange(int index, int count)
        {
            if (index < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (count < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (_size - index < count)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
        }

        public void Clear()
        {
            if (_size > 0)
            {
                Array.Clear(_items, 0, _size);
                Volatile.Write(ref _size, 0);
            }
            _version++;
        }

        public bool Contains(T item)
        {
            if (item == null)
            {
                for (int i = 0; i < _size; i++)
                {
                    if (_items[i] == null)
                        return true;
                }
                return false;
            }
            EqualityComparer<T> c = EqualityComparer<T>.Default;
            for (int i = 0; i < _size; i++)
            {
                if (c.Equals(_items[i], item))
                    return true;
            }
            return false;
        }

        bool IList.Contains(object? item) => IsCompatibleObject(item) && Contains((T)item!);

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

        void ICollection.CopyTo(Array array, int arrayIndex)
        {
            if (array != null && array.Rank != 1)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Arg_RankMultiDimNotSupported);
            try
            {
                Array.Copy(_items, 0, array!, arrayIndex, _size);
            }
            catch (ArrayTypeMismatchException)
            {
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
            }
        }

        public void CopyTo(int index, T[] array, int arrayIndex, int count)
        {
            if (_size - index < count)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
            Array.Copy(_items, index, array, arrayIndex, count);
        }

        public void CopyTo(T[] array, int arrayIndex) => Array.Copy(_items, 0, array, arrayIndex, _size);

        private void EnsureCapacity(int min)
        {
            if (_items.Length < min)
            {
                int newCapacity = _items.Length == 0 ? _defaultCapacity : unchecked(_items.Length * 2);
                if (newCapacity > 0x7FEFFFFF)
                    newCapacity = 0x7FEFFFFF;
                if (newCapacity < min)
                    newCapacity = min;
                Capacity = newCapacity;
            }
        }

        public bool Exists(Predicate<T> match) => FindIndex(match) != -1;

        public T Find(Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            for (int i = 0; i < _size; i++)
            {
                if (match(_items[i]))
                    return _items[i];
            }
            return default!;
        }

        public List<T> FindAll(Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            var list = new List<T>();
            for (int i = 0; i < _size; i++)
            {
                if (match(_items[i]))
                    list.Add(_items[i]);
            }
            return list;
        }

        public int FindIndex(Predicate<T> match) => FindIndex(0, _size, match);

        public int FindIndex(int startIndex, Predicate<T> match) => FindIndex(startIndex, _size - startIndex, match);

        public int FindIndex(int startIndex, int count, Predicate<T> match)
        {
            if (startIndex > _size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
            if (count < 0 || startIndex > _size - count)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            int endIndex = startIndex + count;
            for (int i = startIndex; i < endIndex; i++)
            {
                if (match(_items[i]))
                    return i;
            }
            return -1;
        }

        public T FindLast(Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            for (int i = _size - 1; i >= 0; i--)
            {
                if (match(_items[i]))
                    return _items[i];
            }
            return default!;
        }

        public int FindLastIndex(Predicate<T> match) => FindLastIndex(_size - 1, _size, match);

        public int FindLastIndex(int startIndex, Predicate<T> match) => FindLastIndex(startIndex, startIndex + 1, match);

        public int FindLastIndex(int startIndex, int count, Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            if (_size == 0)
            {
                if (startIndex != -1)
                    ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
            }
            else if (startIndex >= _size)
            {
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
            }
            if (count < 0 || startIndex - count + 1 < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
            int endIndex = startIndex - count;
            for (int i = startIndex; i > endIndex; i--)
            {
                if (match(_items[i]))
                    return i;
            }
            return -1;
        }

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
            {
                if (index < 0 || count < 0)
                    return null;
                int n = Math.Min(count, _size - index);
                var array = new T[n]; // an index past the end gives a negative length and fails here
                Array.Copy(_items, index, array, 0, n);
                return array;
            }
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

        int IList.IndexOf(object? item) => IsCompatibleObject(item) ? IndexOf((T)item!) : -1;

        public int IndexOf(T item, int index)
        {
            if (index > _size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            return Array.IndexOf(_items, item, index, _size - index);
        }

        public int IndexOf(T item, int index, int count)
        {
            if (index > _size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            if (count < 0 || index > _size - count)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
            return Array.IndexOf(_items, item, index, count);
        }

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

        void IList.Insert(int index, object? item)
        {
            ThrowHelper.IfNullAndNullsAreIllegalThenThrow<T>(item, ExceptionArgument.item);
            if (item is not T && item != null)
                ThrowHelper.ThrowWrongValueTypeArgumentException(item, typeof(T));
            Insert(index, (T)item!);
        }

        public void InsertRange(int index, IEnumerable<T> collection)
        {
            lock (SyncRoot)
            {
                if (collection == null || index > _size)
                    return;
                if (collection is ICollection<T> c)
                {
                    int count = c.Count;
                    if (count > 0)
                    {
                        EnsureCapacity(_size + count);
                        if (index < _size)
                            Array.Copy(_items, index, _items, index + count, _size - index);
                        if (ReferenceEquals(this, c))
                        {
                            Array.Copy(_items, 0, _items, index, index);
                            Array.Copy(_items, index + count, _items, index * 2, _size - index);
                        }
                        else
                        {
                            var itemsToInsert = new T[count];
                            c.CopyTo(itemsToInsert, 0);
                            itemsToInsert.CopyTo(_items, index);
                        }
                        Volatile.Write(ref _size, _size + count);
                    }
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

        public int LastIndexOf(T item, int index)
        {
            if (index >= _size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            return LastIndexOf(item, index, index + 1);
        }

        public int LastIndexOf(T item, int index, int count)
        {
            if (Count != 0 && index < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (Count != 0 && count < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (_size == 0)
                return -1;
            if (index >= _size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_BiggerThanCollection);
            if (count > index + 1)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_BiggerThanCollection);
            return Array.LastIndexOf(_items, item, index, count);
        }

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
            if (IsCompatibleObject(item))
                Remove((T)item!);
        }

        public int RemoveAll(Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            int freeIndex = 0;
            while (freeIndex < _size && !match(_items[freeIndex]))
                freeIndex++;
            if (freeIndex >= _size)
                return 0;
            int current = freeIndex + 1;
            while (current < _size)
            {
                while (current < _size && match(_items[current]))
                    current++;
                if (current < _size)
                    _items[freeIndex++] = _items[current++];
            }
            Array.Clear(_items, freeIndex, _size - freeIndex);
            int result = _size - freeIndex;
            Volatile.Write(ref _size, freeIndex);
            _version++;
            return result;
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

        public void Sort(Comparison<T> comparison)
        {
            if (comparison == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            if (_size > 0)
                Array.Sort(_items, 0, _size, new FunctorComparer<T>(comparison));
        }

        public T[] ToArray()
        {
            var array = new T[_size];
            Array.Copy(_items, 0, array, 0, _size);
            return array;
        }

        public void TrimExcess()
        {
            int threshold = (int)(_items.Length * 0.9);
            if (_size < threshold)
                Capacity = _size;
        }

        public bool TrueForAll(Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            for (int i = 0; i < _size; i++)
            {
                if (!match(_items[i]))
                    return false;
            }
            return true;
        }

        internal static IList<T> Synchronized(ListSafe<T> list) => new SynchronizedList(list);

        internal sealed class FunctorComparer<T1> : IComparer<T1>
        {
            private readonly Comparison<T1> comparison;

            public FunctorComparer(Comparison<T1> comparison) => this.comparison = comparison;

            public int Compare(T1? x, T1? y) => comparison(x!, y!);
        }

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

        /// <summary>Runs every member of one list under that list's own lock.</summary>
        internal sealed class SynchronizedList : IList<T>
        {
            private readonly ListSafe<T> _list;
            private readonly object _root;

            internal SynchronizedList(ListSafe<T> list)
            {
                _list = list;
                _root = ((ICollection)list).SyncRoot;
            }

            public int Count
            {
                get { lock (_root) return _list.Count; }
            }

            public bool IsReadOnly => ((ICollection<T>)_list).IsReadOnly;

            public void Add(T item)
            {
                lock (_root) _list.Add(item);
            }

            public void Clear()
            {
                lock (_root) _list.Clear();
            }

            public bool Contains(T item)
            {
                lock (_root) return _list.Contains(item);
            }

            public void CopyTo(T[] array, int arrayIndex)
            {
                lock (_root) _list.CopyTo(array, arrayIndex);
            }

            public bool Remove(T item)
            {
                lock (_root) return _list.Remove(item);
            }

            IEnumerator IEnumerable.GetEnumerator()
            {
                lock (_root) return ((IEnumerable)_list).GetEnumerator();
            }

            IEnumerator<T> IEnumerable<T>.GetEnumerator()
            {
                lock (_root) return ((IEnumerable<T>)_list).GetEnumerator();
            }

            public T this[int index]
            {
                get { lock (_root) return _list[index]; }
                set { lock (_root) _list[index] = value; }
            }

            public int IndexOf(T item)
            {
                lock (_root) return _list.IndexOf(item);
            }

            public void Insert(int index, T item)
            {
                lock (_root) _list.Insert(index, item);
            }

            public void RemoveAt(int index)
            {
                lock (_root) _list.RemoveAt(index);
            }
        }
    }
}
