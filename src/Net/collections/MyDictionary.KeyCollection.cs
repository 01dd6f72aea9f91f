/*
 * Presents the dictionary's keys as a collection that owns no data. Membership tests and counting
 * are passed to the dictionary, enumeration goes through its NextLive, and the copy methods walk
 * its entry array themselves after CheckCopyRoom has accepted the target. Changes have to be made
 * on the dictionary, since the mutating interface members here throw.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;

namespace Net.System
{
    public partial class MyDictionary<TKey, TValue>
    {
        /// <summary>Live, read-only view of the keys; reads the dictionary at every call.</summary>
        [DebuggerDisplay("Count = {Count}")]
        [DebuggerTypeProxy(typeof(CollectionDebugView<>))]
        public sealed class KeyCollection : ICollection<TKey>, ICollection, IReadOnlyCollection<TKey>
        {
            /// <summary>
            /// The sole state of the view, fixed at construction; Resize may replace the
            /// dictionary's arrays, so those are fetched anew in each call and not kept here.
            /// </summary>
            private readonly MyDictionary<TKey, TValue> dictionary;

            public KeyCollection(MyDictionary<TKey, TValue> dictionary)
            {
                if (dictionary == null)
                    ThrowHelper.ThrowArgumentNullException(ExceptionArgument.dictionary);
                this.dictionary = dictionary;
            }

            /// <summary>
            /// Enumerator here means the struct nested in this class, which hides the dictionary's
            /// own Enumerator and yields keys, not pairs.
            /// </summary>
            public Enumerator GetEnumerator() => new Enumerator(dictionary);

            IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => new Enumerator(dictionary);

            IEnumerator IEnumerable.GetEnumerator() => new Enumerator(dictionary);

            public int Count => dictionary.Count;

            bool ICollection<TKey>.IsReadOnly => true;

            bool ICollection.IsSynchronized => false;

            /// <summary>
            /// The same object the dictionary hands out, so a lock taken through the view also
            /// excludes code that locks through the dictionary.
            /// </summary>
            object ICollection.SyncRoot => dictionary.SyncRoot;

            void ICollection<TKey>.Add(TKey item) => ThrowHelper.ThrowNotSupportedException(ExceptionResource.NotSupported_KeyCollectionSet);

            void ICollection<TKey>.Clear() => ThrowHelper.ThrowNotSupportedException(ExceptionResource.NotSupported_KeyCollectionSet);

            bool ICollection<TKey>.Remove(TKey item)
            {
                ThrowHelper.ThrowNotSupportedException(ExceptionResource.NotSupported_KeyCollectionSet);
                // Present for the compiler, which demands a return value after the void helper
                // call.
                return false;
            }

            /// <summary>
            /// Goes by hash code, so it is true for a different key whose masked hash code equals a
            /// stored one.
            /// </summary>
            bool ICollection<TKey>.Contains(TKey item) => dictionary.ContainsKey(item);

            public void CopyTo(TKey[] array, int index)
            {
                if (array == null)
                    ThrowHelper.ThrowArgumentNullException(ExceptionArgument.array);
                // Compares the room after index with the number of live entries, not with the
                // slots used, so removed slots do not demand space.
                dictionary.CheckCopyRoom(array.Length, index);
                int n = dictionary.count;
                // Null while the table has no arrays yet. In that case n is 0 and the loop never
                // touches it.
                Entry[]? local = dictionary.entries;
                for (int i = 0; i < n; i++)
                {
                    if (local![i].hashCode >= 0)
                        array[index++] = local[i].key;
                }
            }

            void ICollection.CopyTo(Array array, int index)
            {
                ThrowHelper.IfNotPlainArrayThenThrow(array);
                dictionary.CheckCopyRoom(array.Length, index);
                // An array of the exact type takes the typed path, which stores keys without
                // boxing. The room check is then repeated there, harmlessly.
                if (array is TKey[] keys)
                {
                    CopyTo(keys, index);
                    return;
                }
                // What remains must accept objects. For int keys an object[] works and a long[] is
                // rejected here.
                if (array is not object[] objects)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                    return;
                }
                int n = dictionary.count;
                Entry[]? local = dictionary.entries;
                // A reference-type array such as string[] gets past the object[] test, and a wrong
                // element is noticed when it is stored; the catch turns that into the same error
                // as an unsuitable array.
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (local![i].hashCode >= 0)
                            objects[index++] = local[i].key!;
                    }
                }
                catch (ArrayTypeMismatchException)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                }
            }

            public struct Enumerator : IEnumerator<TKey>
            {
                private readonly MyDictionary<TKey, TValue> dictionary;
                /// <summary>
                /// Counts slots, not keys: if slot 1 is removed, the key in slot 2 is the second
                /// one returned and leaves index at 3.
                /// </summary>
                private int index;
                private TKey currentKey;

                internal Enumerator(MyDictionary<TKey, TValue> dictionary)
                {
                    this.dictionary = dictionary;
                    index = 0;
                    currentKey = default!;
                }

                public void Dispose()
                {
                }

                public bool MoveNext()
                {
                    // The table may change between steps. A key appended at the end is still
                    // reached, whereas one placed in a freed slot already passed is missed.
                    if (dictionary.NextLive(ref index, out Entry e))
                    {
                        currentKey = e.key;
                        return true;
                    }
                    // Drops the last key, so a finished enumerator does not keep it reachable.
                    currentKey = default!;
                    return false;
                }

                public TKey Current => currentKey;

                object? IEnumerator.Current => currentKey;

                void IEnumerator.Reset()
                {
                    // Starts again at slot 0 of whatever the table holds by then, not of an
                    // earlier snapshot.
                    index = 0;
                    currentKey = default!;
                }
            }
        }
    }
}
