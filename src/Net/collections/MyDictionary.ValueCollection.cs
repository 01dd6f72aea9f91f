/*
 * Presents the dictionary's values as a collection without storage of its own. Enumeration steps
 * through the dictionary's NextLive, Contains hands over to its value scan, and the copy methods
 * check the target with CheckCopyRoom before reading the entry array slot by slot. Values come out
 * in slot order, equal ones repeated as often as they are stored. Mutating interface members
 * throw, so changes have to go through the dictionary.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;

namespace Net.System
{
    public partial class MyDictionary<TKey, TValue>
    {
        /// <summary>Live, read-only view of the values; reads the dictionary at every call.</summary>
        [DebuggerDisplay("Count = {Count}")]
        [DebuggerTypeProxy(typeof(CollectionDebugView<>))]
        public sealed class ValueCollection : ICollection<TValue>, ICollection, IReadOnlyCollection<TValue>
        {
            private readonly MyDictionary<TKey, TValue> dictionary;

            /// <summary>
            /// Values of the dictionary creates one view and reuses it; a view made directly here
            /// behaves the same, since it holds nothing but the reference.
            /// </summary>
            public ValueCollection(MyDictionary<TKey, TValue> dictionary)
            {
                if (dictionary == null)
                    ThrowHelper.ThrowArgumentNullException(ExceptionArgument.dictionary);
                this.dictionary = dictionary;
            }

            /// <summary>
            /// A foreach on this class uses the struct directly. Through the interfaces below the
            /// same struct is boxed.
            /// </summary>
            public Enumerator GetEnumerator() => new Enumerator(dictionary);

            IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => new Enumerator(dictionary);

            IEnumerator IEnumerable.GetEnumerator() => new Enumerator(dictionary);

            /// <summary>
            /// Live entries, not slots: after four adds and one remove this is 3, although the copy
            /// loops still walk four slots.
            /// </summary>
            public int Count => dictionary.Count;

            bool ICollection<TValue>.IsReadOnly => true;

            bool ICollection.IsSynchronized => false;

            object ICollection.SyncRoot => dictionary.SyncRoot;

            void ICollection<TValue>.Add(TValue item) => ThrowHelper.ThrowNotSupportedException(ExceptionResource.NotSupported_ValueCollectionSet);

            void ICollection<TValue>.Clear() => ThrowHelper.ThrowNotSupportedException(ExceptionResource.NotSupported_ValueCollectionSet);

            bool ICollection<TValue>.Remove(TValue item)
            {
                ThrowHelper.ThrowNotSupportedException(ExceptionResource.NotSupported_ValueCollectionSet);
                // Unreached when the helper throws, but the compiler requires a value on this
                // path.
                return false;
            }

            /// <summary>
            /// Compares with the default equality comparer of TValue over the used slots, so the
            /// cost grows with the table, unlike the lookup of a key.
            /// </summary>
            bool ICollection<TValue>.Contains(TValue item) => dictionary.ContainsValue(item);

            public void CopyTo(TValue[] array, int index)
            {
                if (array == null)
                    ThrowHelper.ThrowArgumentNullException(ExceptionArgument.array);
                // Throws before anything is written if index is out of range or the live values do
                // not fit.
                dictionary.CheckCopyRoom(array.Length, index);
                // Taken once, so the loop bound stays fixed during the copy.
                int n = dictionary.count;
                Entry[]? local = dictionary.entries;
                for (int i = 0; i < n; i++)
                {
                    // The test on hashCode is needed because a removed slot holds default(TValue),
                    // which could not be told from a stored null or 0 by its value.
                    if (local![i].hashCode >= 0)
                        array[index++] = local[i].value;
                }
            }

            void ICollection.CopyTo(Array array, int index)
            {
                ThrowHelper.IfNotPlainArrayThenThrow(array);
                dictionary.CheckCopyRoom(array.Length, index);
                // Matching element type: the typed overload does the copy and no value is boxed.
                if (array is TValue[] values)
                {
                    CopyTo(values, index);
                    return;
                }
                // Arrays of value types other than TValue end here, as no element could be stored
                // as an object. Leaving the branch is also what makes objects definitely assigned
                // for the code below.
                if (array is not object[] objects)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                    return;
                }
                int n = dictionary.count;
                Entry[]? local = dictionary.entries;
                // Covers stores into a covariant array. If TValue is object and the array accepts
                // object[] access but not the element, the runtime raises the exception during the
                // loop, after earlier elements were already written.
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (local![i].hashCode >= 0)
                            objects[index++] = local[i].value!;
                    }
                }
                catch (ArrayTypeMismatchException)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                }
            }

            public struct Enumerator : IEnumerator<TValue>
            {
                private readonly MyDictionary<TKey, TValue> dictionary;
                /// <summary>
                /// Handed by ref to NextLive, which moves it past the slot it returns, or past the
                /// end when nothing is left.
                /// </summary>
                private int index;
                private TValue currentValue;

                internal Enumerator(MyDictionary<TKey, TValue> dictionary)
                {
                    this.dictionary = dictionary;
                    index = 0;
                    currentValue = default!;
                }

                public void Dispose()
                {
                }

                public bool MoveNext()
                {
                    if (dictionary.NextLive(ref index, out Entry e))
                    {
                        // Copied out of the entry: overwriting the value in the dictionary
                        // afterwards does not alter currentValue.
                        currentValue = e.value;
                        return true;
                    }
                    currentValue = default!;
                    return false;
                }

                public TValue Current => currentValue;

                /// <summary>
                /// Boxes a value-type value at each read.
                /// </summary>
                object? IEnumerator.Current => currentValue;

                public void Reset()
                {
                    // Clearing currentValue too brings back the state before the first MoveNext.
                    index = 0;
                    currentValue = default!;
                }
            }
        }
    }
}
