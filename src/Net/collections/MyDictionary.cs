/*
 * Stores entries in one array and links them by slot number into chains, one chain per bucket.
 * Lookups go through FindEntry, additions and overwrites through Insert, and removals through
 * TryRemove; the indexer and the interface members are thin layers over these three. Slots below
 * count are either live, linked from a bucket, or free, linked from freeList, and each change must
 * keep both kinds of chain intact. Slot order is the order walks and copies follow, so reuse of
 * freed slots breaks insertion order. Nothing here locks. Two small classes at the end show
 * dictionaries and collections as arrays in a debugger.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Net.System
{
    /// <summary>
    /// Chained hash table with prime bucket counts and a free list of removed entries. It has no
    /// equality comparer: a key is identified by its 31-bit hash code alone, so two keys with equal
    /// masked hash codes are one key. Walkers elsewhere read <see cref="entries"/> and <see cref="count"/>
    /// directly: slots 0 to count - 1, skipping entries with a negative hashCode.
    /// </summary>
    [DebuggerDisplay("Count = {Count}")]
    [DebuggerTypeProxy(typeof(DictionaryDebugView<,>))]
    public partial class MyDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IDictionary, IReadOnlyDictionary<TKey, TValue>
    {
        /// <summary>
        /// One slot of the table. As a struct it lives inside the array, so changes must go through
        /// entries[i] or a ref; a local copy would leave the table untouched.
        /// </summary>
        public struct Entry
        {
            /// <summary>
            /// The masked, non-negative hash code while the slot is live, -1 once it is removed.
            /// </summary>
            public int hashCode;
            /// <summary>
            /// Slot number of the following entry in the same bucket, or of the following free slot
            /// when this one is removed; -1 ends either chain.
            /// </summary>
            public int next;
            public TKey key;
            public TValue value;
        }

        /// <summary>
        /// First slot of each chain, -1 for an empty bucket. Null together with entries until
        /// Initialize runs, and always as long as entries.
        /// </summary>
        internal int[]? buckets;
        public Entry[]? entries;
        /// <summary>
        /// Slots in use from the start of the array, freed ones included. After five adds and two
        /// removes it is 5, while Count is 3.
        /// </summary>
        public int count;
        private int version = 0; // never changes: walks of this table never detect a modification
        /// <summary>
        /// Head of the chain of freed slots, meaningful while freeCount is above 0.
        /// </summary>
        private int freeList;
        private int freeCount;
        private KeyCollection? keys;
        private ValueCollection? values;
        private object? _syncRoot;

        // Number keys are named in plain digits whatever the caller's culture.
        private const string DuplicateKeyMessage = CollectionTexts.Kept.DuplicateKey;

        public MyDictionary() : this(1)
        {
        }

        public MyDictionary(int capacity)
        {
            if (capacity < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.capacity);
            // Capacity 0 allocates nothing; the first Insert then creates the arrays.
            if (capacity > 0)
                Initialize(capacity);
        }

        /// <summary>
        /// The conditional lets a null argument reach the check in the body, instead of failing on
        /// dictionary.Count in the initializer.
        /// </summary>
        public MyDictionary(IDictionary<TKey, TValue> dictionary) : this(dictionary != null ? dictionary.Count : 0)
        {
            if (dictionary == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.dictionary);
            // Add refuses a key already present, so a source whose distinct keys share a masked
            // hash code makes this constructor throw. Add also reaches the virtual Insert, so an
            // override runs before the derived constructor's body.
            foreach (KeyValuePair<TKey, TValue> pair in dictionary)
                Add(pair.Key, pair.Value);
        }

        private void Initialize(int capacity)
        {
            int size = HashHelpers.GetPrime(capacity);
            var newBuckets = new int[size];
            // Slot 0 is a real slot, so a zeroed bucket array would point every bucket at it; -1
            // has to be written explicitly.
            Array.Fill(newBuckets, -1);
            var newEntries = new Entry[size];
            for (int i = 0; i < size; i++)
                newEntries[i].hashCode = -1;
            buckets = newBuckets;
            entries = newEntries;
            freeList = -1;
        }

        /// <summary>
        /// Clearing the sign bit keeps h % length from being negative and leaves negative values
        /// free to mark removed slots. For int keys, -1 and 2147483647 both give 2147483647 and so
        /// count as the same key. A null reference as key fails here with a NullReferenceException.
        /// </summary>
        private static int HashOf(TKey key) => key!.GetHashCode() & 0x7FFFFFFF;

        public int Count => count - freeCount;

        internal int Version => version;

        /// <summary>
        /// Created on first use and then reused, which is enough because the view reads the table
        /// live.
        /// </summary>
        public KeyCollection Keys => keys ??= new KeyCollection(this);

        ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;

        IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;

        ICollection IDictionary.Keys => Keys;

        public ValueCollection Values => values ??= new ValueCollection(this);

        ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;

        IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

        ICollection IDictionary.Values => Values;

        public TValue this[TKey key]
        {
            get
            {
                int i = FindEntry(key);
                if (i < 0)
                    ThrowHelper.ThrowKeyNotFoundException();
                return entries![i].value;
            }
            // Overwrites a present key or adds a new one; the result of Insert, which tells the
            // two apart, is dropped.
            set => Insert(key, value, false, out _);
        }

        private int FindEntry(TKey key)
        {
            // Without arrays there is nothing to find, and the key is not even hashed.
            if (buckets != null)
            {
                int h = HashOf(key);
                Entry[] local = entries!;
                // With 7 buckets, hash code 10 starts at bucket 3 and follows next until the codes
                // match or the link is negative. Entries with code 17 share that chain, hence the
                // comparison of the full code.
                for (int i = buckets[h % buckets.Length]; i >= 0; i = local[i].next)
                {
                    if (local[i].hashCode == h)
                        return i;
                }
            }
            return -1;
        }

        public bool ContainsKey(TKey key) => FindEntry(key) >= 0;

        public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
        {
            int i = FindEntry(key);
            if (i >= 0)
            {
                value = entries![i].value;
                return true;
            }
            value = default;
            return false;
        }

        /// <summary>As TryGetValue, and hands out the entry's slot for callers that then use entries[index].</summary>
        public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value, out int index)
        {
            // Is -1 for a missing key. Resize keeps slot numbers but replaces the array, so a
            // caller may hold on to the index, not to an old entries reference, and just until the
            // key is removed.
            index = FindEntry(key);
            if (index >= 0)
            {
                value = entries![index].value;
                return true;
            }
            value = default;
            return false;
        }

        internal TValue? GetValueOrDefault(TKey key)
        {
            int i = FindEntry(key);
            // A missing key and a stored default value give the same result; TryGetValue tells
            // them apart.
            return i >= 0 ? entries![i].value : default;
        }

        public bool ContainsValue(TValue value)
        {
            Entry[]? local = entries;
            if (value == null)
            {
                for (int i = 0; i < count; i++)
                {
                    // hashCode must be tested first: removed slots have their value reset to
                    // default, so a search for null would otherwise match a free slot. The same
                    // holds for 0 in the loop below.
                    if (local![i].hashCode >= 0 && local[i].value == null)
                        return true;
                }
            }
            else
            {
                EqualityComparer<TValue> c = EqualityComparer<TValue>.Default;
                for (int i = 0; i < count; i++)
                {
                    if (local![i].hashCode >= 0 && c.Equals(local[i].value, value))
                        return true;
                }
            }
            return false;
        }

        public void Add(TKey key, TValue value) => Insert(key, value, true, out _);

        /// <summary>Adds a new key, or replaces the value of a present one; true when the key was new.</summary>
        public bool TryAdd(TKey key, TValue value) => Insert(key, value, false, out _);

        public bool TryAdd(TKey key, TValue value, out TValue oldValue) => Insert(key, value, false, out oldValue);

        /// <summary>
        /// The one insertion routine. tryAdd true refuses a present key (Add); false overwrites its value,
        /// keeping the key first stored. True when a new entry was made.
        /// </summary>
        protected virtual bool Insert(TKey key, TValue value, bool tryAdd, out TValue oldValue)
        {
            int h = HashOf(key);
            // Happens for a table built with capacity 0. GetPrime supplies the actual size, which
            // has to be at least 1 for the modulo that follows.
            if (buckets == null)
                Initialize(0);
            int b = h % buckets!.Length;
            Entry[] local = entries!;
            for (int i = buckets[b]; i >= 0; i = local[i].next)
            {
                if (local[i].hashCode == h)
                {
                    // The search ends before anything is modified, so a refused duplicate leaves
                    // the table as it was.
                    if (tryAdd)
                        throw new Exception(string.Format(CultureInfo.InvariantCulture, DuplicateKeyMessage, key));
                    oldValue = local[i].value;
                    local[i].value = value;
                    return false;
                }
            }
            int index;
            // Freed slots are used up before the array grows, the most recently freed first. The
            // slot's next still holds the free chain here, so freeList must be moved on before
            // next is overwritten below.
            if (freeCount > 0)
            {
                index = freeList;
                freeList = local[index].next;
                freeCount--;
            }
            else
            {
                // Reached with no free slots, so a full array means each slot is live.
                if (count == local.Length)
                {
                    Resize();
                    local = entries!;
                    // The bucket depends on the array length: hash code 10 is in bucket 1 of 3 but
                    // in bucket 3 of 7. local has to be fetched again too, or the entry would be
                    // written to the discarded array.
                    b = h % buckets.Length;
                }
                index = count;
                count++;
            }
            local[index].hashCode = h;
            // The old head must be saved before the bucket is pointed at this slot; in the reverse
            // order the entry would link to itself and a search could loop forever.
            local[index].next = buckets[b];
            local[index].key = key;
            local[index].value = value;
            buckets[b] = index;
            // A new entry replaced nothing, so callers must use the return value to tell this from
            // an old value that was default.
            oldValue = default!;
            return true;
        }

        private void Resize()
        {
            // Insert calls this just when freeCount is 0, so there is no free chain to carry over.
            int newSize = HashHelpers.ExpandPrime(count);
            var newBuckets = new int[newSize];
            Array.Fill(newBuckets, -1);
            var newEntries = new Entry[newSize];
            // Copying in place keeps slot numbers, so enumerators in progress and indexes handed
            // out by TryGetValue still refer to the same entries.
            Array.Copy(entries!, 0, newEntries, 0, count);
            for (int i = 0; i < count; i++)
            {
                if (newEntries[i].hashCode >= 0)
                {
                    int bucket = newEntries[i].hashCode % newSize;
                    // Old links belong to the old bucket count and are overwritten. Each slot is
                    // put at the head of its chain, so later slots come first.
                    newEntries[i].next = newBuckets[bucket];
                    newBuckets[bucket] = i;
                }
            }
            // Both fields are replaced after all the work is done; if an allocation fails, the
            // table still has its old, consistent arrays.
            buckets = newBuckets;
            entries = newEntries;
        }

        /// <summary>
        /// Goes through the virtual TryRemove, so an override of that method sees these removals as
        /// well.
        /// </summary>
        public bool Remove(TKey key) => TryRemove(key, out _);

        /// <summary>Removes the key's entry and hands out its value; its slot heads the free list.</summary>
        public virtual bool TryRemove(TKey key, [MaybeNullWhen(false)] out TValue value)
        {
            if (buckets != null)
            {
                int h = HashOf(key);
                int b = h % buckets.Length;
                Entry[] local = entries!;
                // Slot before i in the chain, -1 while i is the head; it decides whether the
                // bucket or the previous entry is relinked.
                int last = -1;
                for (int i = buckets[b]; i >= 0; last = i, i = local[i].next)
                {
                    if (local[i].hashCode == h)
                    {
                        // Unlinking reads local[i].next, so it must come before that field is
                        // reused for the free chain.
                        if (last < 0)
                            buckets[b] = local[i].next;
                        else
                            local[last].next = local[i].next;
                        value = local[i].value;
                        // From here on walks skip the slot. count stays the same, since the slot
                        // still lies within the used range.
                        local[i].hashCode = -1;
                        local[i].next = freeList;
                        // Resetting key and value lets the garbage collector reclaim what they
                        // referred to while the slot waits for reuse.
                        local[i].key = default!;
                        local[i].value = default!;
                        // Removing slot 2 and then slot 0 gives the free chain 0, 2, so the next
                        // two new keys take slot 0 and then slot 2.
                        freeList = i;
                        freeCount++;
                        return true;
                    }
                }
            }
            value = default;
            return false;
        }

        public void Clear()
        {
            // count is also above 0 when all entries were removed one by one, so the free chain is
            // discarded then too. The arrays keep their size, and TryRemove is not called for the
            // entries.
            if (count > 0)
            {
                Array.Fill(buckets!, -1);
                // This zeroes hashCode, and 0 would read as live. Setting count to 0 as well is
                // what keeps walks away from these slots.
                Array.Clear(entries!, 0, count);
                count = 0;
                freeList = -1;
                freeCount = 0;
            }
        }

        public Enumerator GetEnumerator() => new Enumerator(this, Enumerator.KeyValuePair);

        IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => new Enumerator(this, Enumerator.KeyValuePair);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this, Enumerator.KeyValuePair);

        IDictionaryEnumerator IDictionary.GetEnumerator() => new Enumerator(this, Enumerator.DictEntry);

        bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

        void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> keyValuePair) => Add(keyValuePair.Key, keyValuePair.Value);

        bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> keyValuePair)
        {
            int i = FindEntry(keyValuePair.Key);
            // The pair is present just when the key is found and its value equals the given one by
            // the default comparer.
            return i >= 0 && EqualityComparer<TValue>.Default.Equals(entries![i].value, keyValuePair.Value);
        }

        bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> keyValuePair)
        {
            int i = FindEntry(keyValuePair.Key);
            if (i >= 0 && EqualityComparer<TValue>.Default.Equals(entries![i].value, keyValuePair.Value))
            {
                Remove(keyValuePair.Key);
                // FindEntry has already established the match, so the result of Remove is not
                // consulted.
                return true;
            }
            return false;
        }

        void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int index) => CopyTo(array, index);

        private void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
        {
            if (array == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.array);
            CheckCopyRoom(array.Length, index);
            Entry[]? local = entries;
            for (int i = 0; i < count; i++)
            {
                if (local![i].hashCode >= 0)
                    array[index++] = new KeyValuePair<TKey, TValue>(local[i].key, local[i].value);
            }
        }

        /// <summary>
        /// Moves index past the next live slot and hands out its entry; false, with index past the end,
        /// when none is left. The enumerators step through it, reading the current entries and count each time.
        /// </summary>
        internal bool NextLive(ref int index, out Entry entry)
        {
            int n = count;
            Entry[]? local = entries;
            // The unsigned comparison also rejects a negative index. entries may be null here, but
            // then n is 0 and the loop is not entered.
            while ((uint)index < (uint)n)
            {
                ref Entry e = ref local![index];
                index++;
                if (e.hashCode >= 0)
                {
                    // Copies the whole entry, so the caller's data does not change with the table.
                    entry = e;
                    return true;
                }
            }
            // With 3 slots used, index ends at 4. A further call searches from there, against
            // whatever count is by then, and not from slot 0.
            index = n + 1;
            entry = default;
            return false;
        }

        internal void CheckCopyRoom(int length, int index)
        {
            // index equal to length is allowed and suits an empty table. The test also guarantees
            // that the subtraction below cannot be negative.
            if (index < 0 || index > length)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            // An array of 5 with index 3 has room for 2 entries; a Count of 3 is refused.
            if (length - index < Count)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Arg_ArrayPlusOffTooSmall);
        }

        void ICollection.CopyTo(Array array, int index)
        {
            ThrowHelper.IfNotPlainArrayThenThrow(array);
            CheckCopyRoom(array.Length, index);
            // The most specific element types are tried first. A DictionaryEntry[] holds structs
            // and so would fail the object[] test in the last branch.
            if (array is KeyValuePair<TKey, TValue>[] pairs)
            {
                CopyTo(pairs, index);
            }
            else if (array is DictionaryEntry[] dictEntryArray)
            {
                Entry[]? local = entries;
                for (int i = 0; i < count; i++)
                {
                    if (local![i].hashCode >= 0)
                        dictEntryArray[index++] = new DictionaryEntry(local[i].key!, local[i].value);
                }
            }
            else
            {
                if (array is not object[] objects)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                    return;
                }
                // Elements are boxed pairs, so an array such as string[] passes the object[] test
                // but fails at the first store, which is reported as an invalid array type.
                try
                {
                    Entry[]? local = entries;
                    for (int i = 0; i < count; i++)
                    {
                        if (local![i].hashCode >= 0)
                            objects[index++] = new KeyValuePair<TKey, TValue>(local[i].key, local[i].value);
                    }
                }
                catch (ArrayTypeMismatchException)
                {
                    ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
                }
            }
        }

        bool ICollection.IsSynchronized => false;

        /// <summary>
        /// The field is passed by ref so that the helper can fill it in; the key and value views
        /// return this same object.
        /// </summary>
        public object SyncRoot => ThrowHelper.LazySyncRoot(ref _syncRoot);

        object ICollection.SyncRoot => SyncRoot;

        bool IDictionary.IsFixedSize => false;

        bool IDictionary.IsReadOnly => false;

        /// <summary>
        /// Lets the untyped members treat a key of a foreign type as absent, while a null key is an
        /// error.
        /// </summary>
        private static bool IsCompatibleKey(object key)
        {
            if (key == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.key);
            return key is TKey;
        }

        object? IDictionary.this[object key]
        {
            get
            {
                if (IsCompatibleKey(key))
                {
                    int i = FindEntry((TKey)key);
                    if (i >= 0)
                        return entries![i].value;
                }
                // Null stands for a missing key, a key of another type and a stored null alike;
                // IDictionary.Contains separates the first two from the last.
                return null;
            }
            set
            {
                // Validation comes first so that a wrong type is reported by argument and the
                // casts below cannot fail.
                CheckUntypedPair(key, value);
                this[(TKey)key] = (TValue)value!;
            }
        }

        void IDictionary.Add(object key, object? value)
        {
            CheckUntypedPair(key, value);
            Add((TKey)key, (TValue)value!);
        }

        private static void CheckUntypedPair(object key, object? value)
        {
            if (key == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.key);
            // Needed apart from the type test further down, which lets null through: a null for a
            // TValue such as int has to be stopped here.
            ThrowHelper.IfNullAndNullsAreIllegalThenThrow<TValue>(value, ExceptionArgument.value);
            if (key is not TKey)
                ThrowHelper.ThrowWrongKeyTypeArgumentException(key, typeof(TKey));
            // null never satisfies a type test, so it is exempted explicitly; whether it is
            // allowed was settled above.
            if (value is not TValue && value != null)
                ThrowHelper.ThrowWrongValueTypeArgumentException(value, typeof(TValue));
        }

        bool IDictionary.Contains(object key) => IsCompatibleKey(key) && ContainsKey((TKey)key);

        void IDictionary.Remove(object key)
        {
            // A key of the wrong type cannot be in the table, so the call does nothing.
            if (IsCompatibleKey(key))
                Remove((TKey)key);
        }
    }

    /// <summary>
    /// Debugger proxy that shows the pairs directly, without the table's internal arrays.
    /// </summary>
    internal sealed class DictionaryDebugView<TKey, TValue>
    {
        private readonly IDictionary<TKey, TValue> dict;

        public DictionaryDebugView(IDictionary<TKey, TValue> dictionary)
        {
            if (dictionary == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.dictionary);
            dict = dictionary;
        }

        [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
        public KeyValuePair<TKey, TValue>[] Items
        {
            get
            {
                // A fresh array per read, sized from Count and filled by the dictionary's own
                // CopyTo, so removed slots do not appear.
                var items = new KeyValuePair<TKey, TValue>[dict.Count];
                dict.CopyTo(items, 0);
                return items;
            }
        }
    }

    /// <summary>
    /// The counterpart for the key and value views, which name it in their DebuggerTypeProxy
    /// attributes.
    /// </summary>
    internal sealed class CollectionDebugView<T>
    {
        private readonly ICollection<T> collection;

        public CollectionDebugView(ICollection<T> collection)
        {
            if (collection == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
            this.collection = collection;
        }

        [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
        public T[] Items
        {
            get
            {
                var items = new T[collection.Count];
                // For the views this runs their typed CopyTo, so the items appear in slot order.
                collection.CopyTo(items, 0);
                return items;
            }
        }
    }
}
