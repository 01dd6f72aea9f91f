/*
 * Enumerates the dictionary as key/value pairs for both the generic and the untyped interfaces.
 * The dictionary's GetEnumerator methods choose a mode at construction, and that mode decides just
 * what the untyped Current boxes. MoveNext leaves the search for a live slot to NextLive and keeps
 * a copy of the pair, from which the other properties read.
 */
using System.Collections;
using System.Collections.Generic;

namespace Net.System
{
    public partial class MyDictionary<TKey, TValue>
    {
        /// <summary>
        /// Walks the entry slots in slot order and returns the live ones. It keeps no version: each step
        /// reads the table's current entries and count, so it never fails when the table changes.
        /// </summary>
        public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>, IDictionaryEnumerator
        {
            /// <summary>
            /// Modes for getEnumeratorRetType. IDictionary.GetEnumerator passes DictEntry, the
            /// other GetEnumerator methods pass KeyValuePair.
            /// </summary>
            internal const int DictEntry = 1;
            internal const int KeyValuePair = 2;

            private readonly MyDictionary<TKey, TValue> dictionary;
            /// <summary>
            /// Slot where the next search starts. Being a struct field, it is copied with the
            /// enumerator, and the copies then advance independently.
            /// </summary>
            private int index;
            private KeyValuePair<TKey, TValue> current;
            private readonly int getEnumeratorRetType;

            internal Enumerator(MyDictionary<TKey, TValue> dictionary, int getEnumeratorRetType)
            {
                this.dictionary = dictionary;
                index = 0;
                current = default;
                this.getEnumeratorRetType = getEnumeratorRetType;
            }

            public bool MoveNext()
            {
                if (dictionary.NextLive(ref index, out Entry e))
                {
                    current = new KeyValuePair<TKey, TValue>(e.key, e.value);
                    return true;
                }
                current = default;
                return false;
            }

            public KeyValuePair<TKey, TValue> Current => current;

            public void Dispose()
            {
            }

            object? IEnumerator.Current
            {
                get
                {
                    // Users of IDictionary expect DictionaryEntry elements; a mode other than
                    // DictEntry falls through to the boxed pair.
                    if (getEnumeratorRetType == DictEntry)
                        return new DictionaryEntry(current.Key!, current.Value);
                    return current;
                }
            }

            void IEnumerator.Reset()
            {
                index = 0;
                current = default;
            }

            /// <summary>
            /// Built from current whatever the mode, as are Key and Value below.
            /// </summary>
            DictionaryEntry IDictionaryEnumerator.Entry => new DictionaryEntry(current.Key!, current.Value);

            object IDictionaryEnumerator.Key => current.Key!;

            object? IDictionaryEnumerator.Value => current.Value;
        }
    }
}
