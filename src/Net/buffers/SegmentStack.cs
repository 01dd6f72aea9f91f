/*
 * Keeps live items in the first _size slots of an array that only grows; enumeration reads that
 * same array by index, not a snapshot.
 */
using System;

namespace Net.System
{
    /// <summary>Array-backed last-in-first-out stack of one size class.</summary>
    internal sealed class SegmentStack<T>
    {
        private T[] _array = Array.Empty<T>();
        private int _size;

        public int Count => _size;

        public void Push(T item)
        {
            // Capacity goes 0, 4, 8, 16, so copying stays rare as pushes accumulate.
            if (_size == _array.Length)
                Array.Resize(ref _array, _array.Length == 0 ? 4 : _array.Length * 2);
            _array[_size++] = item;
        }

        public T Pop()
        {
            if (_size == 0)
                throw new InvalidOperationException("Stack empty.");
            T item = _array[--_size];
            // Clears the vacated slot; otherwise the array would keep a popped reference
            // reachable.
            _array[_size] = default!;
            return item;
        }

        /// <summary>Top to bottom, without removing anything.</summary>
        public Enumerator GetEnumerator() => new Enumerator(this);

        public struct Enumerator
        {
            private readonly SegmentStack<T> _stack;
            private int _index;

            internal Enumerator(SegmentStack<T> stack)
            {
                _stack = stack;
                // One past the top, so MoveNext must precede Current: with three items it first
                // yields index 2.
                _index = stack._size;
            }

            public bool MoveNext() => --_index >= 0;

            public T Current => _stack._array[_index];
        }
    }
}
