using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;

namespace Net.System
{
    /// <summary>Array stack with a non-failing TryPop; the per-class store of the pools. Takes no lock.</summary>
    [DebuggerDisplay("Count = {Count}")]
    [DebuggerTypeProxy(typeof(System_StackDebugView<>))]
    [Serializable]
    public class GStack<T> : IEnumerable<T>, ICollection, IReadOnlyCollection<T>
    {
        private const int _defaultCapacity = 4;

        private T[] _array;
        private int _size;
        private int _version;
        [NonSerialized] private object? _syncRoot;
        private static readonly T[] _emptyArray = new T[0];

        public GStack()
        {
            _array = _emptyArray;
        }

        public GStack(int capacity)
        {
            if (capacity < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.capacity);
            _array = new T[capacity];
        }

        public GStack(IEnumerable<T> collection)
        {
            if (collection == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
            if (collection is ICollection<T> c)
            {
                int count = c.Count;
                _array = new T[count];
                c.CopyTo(_array, 0);
                _size = count;
            }
            else
            {
                _array = new T[_defaultCapacity];
                using IEnumerator<T> en = collection.GetEnumerator();
                while (en.MoveNext())
                    Push(en.Current);
            }
        }

        public int Count => _size;

        internal int Capacity => _array.Length;

        public bool IsSynchronized => false;

        public object SyncRoot => ThrowHelper.LazySyncRoot(ref _syncRoot);

        public void Clear()
        {
            Array.Clear(_array, 0, _size);
            _size = 0;
            _version++;
        }

        public bool Contains(T item)
        {
            int count = _size;
            EqualityComparer<T> c = EqualityComparer<T>.Default;
            while (count-- > 0)
            {
                if (item == null)
                {
                    if (_array[count] == null)
                        return true;
                }
                else if (_array[count] != null && c.Equals(_array[count], item))
                {
                    return true;
                }
            }
            return false;
        }

        public void CopyTo(T[] array, int arrayIndex)
        {
            if (array == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.array);
            if (arrayIndex < 0 || arrayIndex > array.Length)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.arrayIndex, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (array.Length - arrayIndex < _size)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
            // top first, as ToArray hands them out
            for (int i = 0; i < _size; i++)
                array[arrayIndex + i] = _array[_size - 1 - i];
        }

        void ICollection.CopyTo(Array array, int arrayIndex)
        {
            ThrowHelper.IfNotPlainArrayThenThrow(array);
            if (arrayIndex < 0 || arrayIndex > array.Length)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.arrayIndex, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (array.Length - arrayIndex < _size)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
            try
            {
                for (int i = 0; i < _size; i++)
                    array.SetValue(_array[_size - 1 - i], arrayIndex + i);
            }
            catch (InvalidCastException)
            {
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
            }
        }

        public Enumerator GetEnumerator() => new Enumerator(this);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

        public void TrimExcess()
        {
            int threshold = (int)(_array.Length * 0.9);
            if (_size < threshold)
            {
                var newArray = new T[_size];
                Array.Copy(_array, 0, newArray, 0, _size);
                _array = newArray;
                _version++;
            }
        }

        public T Peek()
        {
            if (_size == 0)
                ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EmptyStack);
            return _array[_size - 1];
        }

        public T Pop()
        {
            if (_size == 0)
                ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EmptyStack);
            _version++;
            T item = _array[--_size];
            _array[_size] = default!;
            return item;
        }

        public bool TryPop(out T item)
        {
            if (_size == 0)
            {
                item = default!;
                return false;
            }
            item = Pop();
            return true;
        }

        public void Push(T item)
        {
            if (_size == _array.Length)
            {
                var newArray = new T[_array.Length == 0 ? _defaultCapacity : unchecked(2 * _array.Length)];
                Array.Copy(_array, 0, newArray, 0, _size);
                _array = newArray;
            }
            _array[_size++] = item;
            _version++;
        }

        public T[] ToArray()
        {
            var objArray = new T[_size];
            for (int i = 0; i < _size; i++)
                objArray[i] = _array[_size - i - 1];
            return objArray;
        }

        /// <summary>Walks from the top down; reads the size once, at the start, and never checks for changes.</summary>
        public struct Enumerator : IEnumerator<T>
        {
            private readonly GStack<T> _stack;
            private int _index;
            private T currentElement;

            internal Enumerator(GStack<T> stack)
            {
                _stack = stack;
                _index = -2;
                currentElement = default!;
            }

            public void Dispose() => _index = -1;

            public bool MoveNext()
            {
                if (_index == -1)
                    return false;
                if (_index == -2)
                {
                    _index = _stack._size - 1;
                    if (_index < 0)
                        return false;
                    currentElement = _stack._array[_index];
                    return true;
                }
                if (--_index >= 0)
                {
                    currentElement = _stack._array[_index];
                    return true;
                }
                currentElement = default!;
                return false;
            }

            public T Current => currentElement;

            object? IEnumerator.Current => currentElement;

            void IEnumerator.Reset()
            {
                _index = -2;
                currentElement = default!;
            }
        }
    }

    internal sealed class System_StackDebugView<T>
    {
        private readonly GStack<T> stack;

        public System_StackDebugView(GStack<T> stack)
        {
            this.stack = stack ?? throw new ArgumentNullException(nameof(stack));
        }

        [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
        public T[] Items => stack.ToArray();
    }
}
