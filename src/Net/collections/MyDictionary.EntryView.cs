/*
 * Gives the dictionary's keys and values one shared implementation, steered by a flag that says
 * which field of an entry to read. The two sealed views at the end fix T and that flag and add
 * nothing else. Counting, lookups and the room check go to the dictionary, the copy loops read its
 * entry array directly, and the enumerator steps through NextLive. No elements are stored here, so
 * a view obtained once keeps showing later changes to the table, while Add, Clear and Remove
 * through the view are refused.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Net.System
{
    public partial class MyDictionary<TKey, TValue>
    {
        /// <summary>
        /// What the key and the value view share: a live, read-only view of one field of the live entries that
        /// reads the dictionary at every call. <typeparamref name="T"/> is the key type of the key view and the
        /// value type of the value view.
        /// </summary>
        [DebuggerDisplay("Count = {Count}")]
        [DebuggerTypeProxy(typeof(CollectionDebugView<>))]
        public abstract class EntryView<T> : ICollection<T>, ICollection, IReadOnlyCollection<T>
        {
            private readonly MyDictionary<TKey, TValue> dictionary;
            /// <summary>
            /// Must agree with T: true when T is TKey, false when T is TValue. Field reinterprets
            /// memory on the strength of this flag, with no check at run time.
            /// </summary>
            private readonly bool ofKeys;

            /// <summary>
            /// Callable just from derived types in this assembly, which keeps the pairing of T and
            /// ofKeys out of outside hands.
            /// </summary>
            private protected EntryView(MyDictionary<TKey, TValue> dictionary, bool ofKeys)
            {
                if (dictionary == null)
                    ThrowHelper.ThrowArgumentNullException(ExceptionArgument.dictionary);
                this.dictionary = dictionary;
                this.ofKeys = ofKeys;
            }

            // T is TKey in the key view and TValue in the value view, so the reinterpretation is exact.
            private static T Field(ref Entry e, bool ofKeys) =>
                ofKeys ? Unsafe.As<TKey, T>(ref e.key) : Unsafe.As<TValue, T>(ref e.value);

            private void ThrowReadOnly() => ThrowHelper.ThrowNotSupportedException(
                ofKeys ? ExceptionResource.NotSupported_KeyCollectionSet : ExceptionResource.NotSupported_ValueCollectionSet);

            /// <summary>
            /// Returns the struct itself, so a foreach over the view's own type allocates no
            /// enumerator; the two interface versions below box it.
            /// </summary>
            public Enumerator GetEnumerator() => new Enumerator(dictionary, ofKeys);

            IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(dictionary, ofKeys);

            IEnumerator IEnumerable.GetEnumerator() => new Enumerator(dictionary, ofKeys);

            public int Count => dictionary.Count;

            bool ICollection<T>.IsReadOnly => true;

            bool ICollection.IsSynchronized => false;

            object ICollection.SyncRoot => dictionary.SyncRoot;

            void ICollection<T>.Add(T item) => ThrowReadOnly();

            void ICollection<T>.Clear() => ThrowReadOnly();

            bool ICollection<T>.Remove(T item)
            {
                ThrowReadOnly();
                // The compiler needs this: ThrowReadOnly is an ordinary void call to it, after
                // which a bool still has to be returned.
                return false;
            }

            /// <summary>
            /// A key is looked up through its hash chain, while a value costs a scan of the slots.
            /// The ref points at this method's own copy of the argument.
            /// </summary>
            bool ICollection<T>.Contains(T item) => ofKeys
                ? dictionary.ContainsKey(Unsafe.As<T, TKey>(ref item))
                : dictionary.ContainsValue(Unsafe.As<T, TValue>(ref item));

            public void CopyTo(T[] array, int index)
            {
                if (array == null)
                    ThrowHelper.ThrowArgumentNullException(ExceptionArgument.array);
                // Runs before the first write, so an array that is too short is refused untouched.
                dictionary.CheckCopyRoom(array.Length, index);
                int n = dictionary.count;
                Entry[]? local = dictionary.entries;
                for (int i = 0; i < n; i++)
                {
                    // A negative hashCode marks a removed slot. Skipping it leaves index alone, so
                    // the output has no gaps: live slots 0 and 2 copied to index 5 land at 5 and
                    // 6.
                    if (local![i].hashCode >= 0)
                        array[index++] = Field(ref local[i], ofKeys);
                }
            }

            void ICollection.CopyTo(Array array, int index)
            {
                ThrowHelper.IfNotPlainArrayThenThrow(array);
                dictionary.CheckCopyRoom(array.Length, index);
                if (array is T[] typed)
                {
                    CopyTo(typed, index);
                    return;
                }
                // Arrays of reference types pass this test through covariance, a string[]
                // included; a long[] does not. The return inside the branch lets the compiler
                // treat objects as assigned afterwards.
                if (array is not object[] objects)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                    return;
                }
                int n = dictionary.count;
                Entry[]? local = dictionary.entries;
                // The runtime checks the element type at each store. With int values and a
                // string[] the first boxed int raises ArrayTypeMismatchException, reported below
                // as a bad array type; elements stored before a failing one stay in the array.
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (local![i].hashCode >= 0)
                            objects[index++] = Field(ref local[i], ofKeys)!;
                    }
                }
                catch (ArrayTypeMismatchException)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                }
            }

            /// <summary>Walks the live entries of the dictionary, reading its current entries and count at every step.</summary>
            public struct Enumerator : IEnumerator<T>
            {
                private readonly MyDictionary<TKey, TValue> dictionary;
                private readonly bool ofKeys;
                /// <summary>
                /// The next slot to examine, not the slot that current came from.
                /// </summary>
                private int index;
                private T current;

                internal Enumerator(MyDictionary<TKey, TValue> dictionary, bool ofKeys)
                {
                    this.dictionary = dictionary;
                    this.ofKeys = ofKeys;
                    index = 0;
                    current = default!;
                }

                public void Dispose()
                {
                }

                public bool MoveNext()
                {
                    // e is a copy of the entry, so current keeps its value even if that slot is
                    // removed or reused before the next step.
                    if (dictionary.NextLive(ref index, out Entry e))
                    {
                        current = Field(ref e, ofKeys);
                        return true;
                    }
                    current = default!;
                    return false;
                }

                /// <summary>
                /// Holds default(T) before the first MoveNext and after the last one; reading it
                /// then does not throw.
                /// </summary>
                public T Current => current;

                object? IEnumerator.Current => current;

                public void Reset()
                {
                    index = 0;
                    current = default!;
                }
            }
        }

        /// <summary>Live, read-only view of the keys; reads the dictionary at every call.</summary>
        public sealed class KeyCollection : EntryView<TKey>
        {
            public KeyCollection(MyDictionary<TKey, TValue> dictionary) : base(dictionary, ofKeys: true) { }
        }

        /// <summary>Live, read-only view of the values; reads the dictionary at every call.</summary>
        public sealed class ValueCollection : EntryView<TValue>
        {
            public ValueCollection(MyDictionary<TKey, TValue> dictionary) : base(dictionary, ofKeys: false) { }
        }
    }
}
