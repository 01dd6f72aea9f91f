/*
 * Pins down how MyDictionary stores, finds, removes and walks its entries, and covers
 * SafeDictionary, ObjectIDGenerator and the debug views alongside. The central rule under test is
 * that a key is identified by its hash code without the top bit; HashKey proves it by throwing
 * when its equality is asked. Many tests read the internal buckets, entries and count, because
 * slot order decides both the order of Keys and what a walk sees after a change. Removed slots are
 * reused last in, first out. The view tests step enumerators by hand and change the dictionary
 * between steps.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading.Tasks;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    /// <summary>Key with a chosen hash code and no equality of its own.</summary>
    public sealed class HashKey
    {
        private readonly int hash;
        private readonly string name;

        public HashKey(int hash, string name)
        {
            this.hash = hash;
            this.name = name;
        }

        public override int GetHashCode() => hash;

        /// <summary>
        /// Turns any equality call into a test failure, so a passing test shows that the lookup was
        /// settled by the hash code.
        /// </summary>
        public override bool Equals(object? obj) => throw new InvalidOperationException("key equality must never be asked");

        public override string ToString() => name;
    }

    public class MyDictionaryTests
    {
        [Fact]
        public void Growth_sizes_from_default_capacity()
        {
            var d = new MyDictionary<int, int>();
            Assert.Equal(3, d.buckets!.Length);
            Assert.Equal(3, d.entries!.Length);
            var sizes = new List<int>();
            for (int i = 0; i < 40; i++)
            {
                d.Add(i, i);
                // Records a size when it differs from the last one seen, so the list holds the
                // steps of growth and not one number per insert.
                if (sizes.Count == 0 || sizes[^1] != d.buckets.Length)
                    sizes.Add(d.buckets.Length);
            }
            // Each size is a prime above twice the previous one: 6 leads to 7, 14 to 17, 34 to 37
            // and 74 to 89. Forty entries are needed to pass 37 and reach the last step.
            Assert.Equal(new[] { 3, 7, 17, 37, 89 }, sizes);
            var probe = new MyDictionary<int, int>();
            for (int i = 0; i < 3; i++)
                probe.Add(i, i);
            Assert.Equal(3, probe.buckets!.Length);
            // Three entries fill the three slots without growing; the table grows when a fourth
            // needs room. Keys that were added before a growth keep their order, as the last line
            // checks.
            probe.Add(3, 3);
            Assert.Equal(7, probe.buckets.Length);
            Assert.Equal(Enumerable.Range(0, 40), d.Keys);
        }

        [Fact]
        public void Integer_keys_differing_in_top_bit_are_one_key()
        {
            var d = new MyDictionary<int, string>();
            // The top bit of the hash is dropped: -1 is 0xFFFFFFFF and becomes 0x7FFFFFFF, the
            // same as 2147483647. The second Add is therefore a duplicate, and its message names
            // the key being added, not the one stored.
            d.Add(-1, "a");
            var ex = Assert.Throws<Exception>(() => d.Add(2147483647, "b"));
            Assert.Equal("已经有2147483647键存在!, 添加失败!", ex.Message);
            Assert.Equal(typeof(Exception), ex.GetType());
            Assert.True(d.TryGetValue(2147483647, out var v));
            Assert.Equal("a", v);
            // Writing through the twin key replaces the value in the existing entry. The stored
            // key stays -1, the one that came first.
            d[2147483647] = "b";
            Assert.Equal("b", d[-1]);
            Assert.Equal(-1, d.Keys.Single());
            Assert.Single(d);

            var u = new MyDictionary<uint, string>();
            u.Add(0u, "zero");
            // 2147483648 is the top bit alone, so without it the hash is 0 and the lookup finds
            // the entry of key 0.
            Assert.True(u.ContainsKey(2147483648u));
        }

        [Fact]
        public void Objects_with_equal_hash_codes_share_an_entry_and_equality_is_never_asked()
        {
            var a = new HashKey(77, "a");
            // Differs from the hash of a in the top bit alone, so both keys come down to 77.
            var b = new HashKey(77 | int.MinValue, "b");
            var d = new MyDictionary<HashKey, int>();
            Assert.True(d.TryAdd(a, 1));
            // This overload returns false for an existing key but still writes: old receives 1 and
            // the entry now holds 2, as the lookup through a confirms. Do not read false as
            // "nothing changed".
            Assert.False(d.TryAdd(b, 2, out int old));
            Assert.Equal(1, old);
            Assert.Equal(2, d[a]);
            Assert.True(d.ContainsKey(a) && d.ContainsKey(b));
            Assert.Same(a, d.Keys.Single());
            Assert.Equal("已经有b键存在!, 添加失败!", Assert.Throws<Exception>(() => d.Add(b, 3)).Message);
            // Removing through b deletes the entry that was added with a, since both lead to the
            // same slot.
            Assert.True(d.Remove(b));
            Assert.False(d.ContainsKey(a));
            Assert.Empty(d);
        }

        [Fact]
        public void Free_list_reuses_most_recent_hole_first()
        {
            var d = new MyDictionary<int, string>();
            for (int i = 0; i < 5; i++)
                d.Add(i, "v" + i);
            Assert.True(d.Remove(1));
            // The field count is the number of slots ever handed out, holes included; the property
            // Count subtracts the holes. After one removal they read 5 and 4.
            Assert.Equal(5, d.count);
            Assert.Equal(4, d.Count);
            // A hash with its top bit dropped is never negative, so -1 can mark a hole without
            // clashing with a real entry. The value is cleared as well, so the removed string is
            // not kept reachable.
            Assert.Equal(-1, d.entries![1].hashCode);
            Assert.Null(d.entries[1].value);
            // Goes into the hole at slot 1 and not behind slot 4, so count stays 5 and key 10
            // shows up second in Keys.
            d.Add(10, "v10");
            Assert.Equal(5, d.count);
            Assert.Equal(new[] { 0, 10, 2, 3, 4 }, d.Keys);

            // Slot 2 is freed first and slot 4 last, so slot 4 is reused first: 20 lands there and
            // 21 in slot 2. Keys follows slots, not the order of insertion.
            Assert.True(d.Remove(2));
            Assert.True(d.Remove(4));
            d.Add(20, "a");
            d.Add(21, "b");
            Assert.Equal(new[] { 0, 10, 21, 3, 20 }, d.Keys);
            Assert.False(d.TryRemove(99, out var missing));
            Assert.Null(missing);
        }

        [Fact]
        public void Lookups_of_missing_keys()
        {
            var d = new MyDictionary<string, object?>();
            Assert.Throws<KeyNotFoundException>(() => d["x"]);
            Assert.Equal("The given key was not present in the dictionary.", Assert.Throws<KeyNotFoundException>(() => d["x"]).Message);
            // The extra out value is the slot number in entries, or -1 when the key is missing. It
            // holds for as long as the entry is not removed or moved.
            Assert.False(d.TryGetValue("x", out _, out int index));
            Assert.Equal(-1, index);
            d["k"] = 5;
            Assert.True(d.TryGetValue("k", out _, out index));
            Assert.Equal("k", d.entries![index].key);
            Assert.Null(d.GetValueOrDefault("x"));
            IDictionary untyped = d;
            // The untyped indexer answers null for a missing key and for a key of the wrong type,
            // where the typed one throws. A null key is refused by name here, but reaches the
            // typed ContainsKey unchecked and ends in NullReferenceException.
            Assert.Null(untyped["x"]);
            Assert.Null(untyped[5]);
            Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => untyped[null!]).ParamName);
            Assert.Throws<NullReferenceException>(() => d.ContainsKey(null!));
        }

        [Fact]
        public void Untyped_add_checks_value_nullability_and_types()
        {
            IDictionary longs = new MyDictionary<string, long>();
            // A long cannot be null, so the value is refused by name. For the string-valued
            // dictionary further down, null is an ordinary value.
            Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => longs.Add("a", null)).ParamName);
            Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => longs.Add(null!, 1L)).ParamName);
            Assert.Equal("Arg_WrongType", Assert.Throws<ArgumentException>(() => longs.Add(5, 1L)).Message);
            Assert.Equal("Arg_WrongType", Assert.Throws<ArgumentException>(() => longs.Add("a", "x")).Message);
            longs["a"] = 3L;
            Assert.True(longs.Contains("a"));
            // A key of the wrong type cannot be present, so Contains says false and Remove does
            // nothing; Add with such a key throws.
            Assert.False(longs.Contains(3));
            longs.Remove(3);
            longs.Remove("a");
            Assert.Empty(longs);

            var refs = new MyDictionary<string, string?>();
            ((IDictionary)refs).Add("n", null);
            Assert.True(refs.ContainsValue(null));
            Assert.False(refs.ContainsValue("zz"));
            refs["m"] = "zz";
            // Builds a separate string with the same characters, so the search must compare values
            // by equality and not by reference.
            Assert.True(refs.ContainsValue(new string("zz".ToCharArray())));
        }

        [Fact]
        public void Clear_keeps_size_and_views()
        {
            var never = new MyDictionary<int, int>();
            never.Clear();
            Assert.Equal(3, never.buckets!.Length);

            var d = new MyDictionary<int, int>();
            // Taken while the dictionary is empty and held across the adds and the clear, to show
            // that the view reads the dictionary live and is not replaced.
            var keys = d.Keys;
            for (int i = 0; i < 10; i++)
                d.Add(i, i);
            int size = d.buckets!.Length;
            d.Clear();
            Assert.Empty(d);
            // Clear empties the table but keeps its size, so refilling does not go through the
            // growth steps again. A bucket value of -1 means that no entry hangs on it.
            Assert.Equal(size, d.buckets.Length);
            Assert.All(d.buckets, b => Assert.Equal(-1, b));
            Assert.Same(keys, d.Keys);
            d.Add(7, 7);
            Assert.Equal(new[] { 7 }, keys);
            // Eleven adds and one clear have passed, yet Version still reads 0, so it cannot serve
            // to detect such changes.
            Assert.Equal(0, d.Version);
        }

        [Fact]
        public void Capacity_zero_has_no_storage_until_first_insert()
        {
            // With capacity 0 the entries array is null. The lookups, the removal, the clear and
            // the views below all have to cope with that before the first insert creates three
            // slots.
            var d = new MyDictionary<int, int>(0);
            Assert.Null(d.entries);
            Assert.Empty(d);
            Assert.False(d.ContainsKey(1));
            Assert.False(d.Remove(1));
            Assert.False(d.ContainsValue(0));
            d.Clear();
            Assert.Empty(d.Keys);
            d.Keys.CopyTo(Array.Empty<int>(), 0);
            d.Add(1, 1);
            Assert.Equal(3, d.entries!.Length);
            Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new MyDictionary<int, int>(-1)).ParamName);
            // An empty source leads to the same state without storage as capacity 0.
            var fromEmpty = new MyDictionary<int, int>(new Dictionary<int, int>());
            Assert.Null(fromEmpty.entries);
        }

        [Fact]
        public void Copying_constructor_adds_in_source_order_and_refuses_hash_duplicates()
        {
            var source = new Dictionary<int, string> { [1] = "a", [2] = "b" };
            var copy = new MyDictionary<int, string>(source);
            Assert.Equal(new[] { 1, 2 }, copy.Keys);
            Assert.Equal(3, copy.buckets!.Length);
            Assert.Equal("dictionary", Assert.Throws<ArgumentNullException>(() => new MyDictionary<int, string>(null!)).ParamName);
            // A Dictionary accepts both keys because they are unequal, but they share one hash
            // once the top bit is dropped. The copy fails as Add would, so not every valid
            // Dictionary can be copied.
            var clash = new Dictionary<int, string> { [-1] = "a", [int.MaxValue] = "b" };
            Assert.Throws<Exception>(() => new MyDictionary<int, string>(clash));
        }

        [Fact]
        public void Pair_collection_contract()
        {
            ICollection<KeyValuePair<int, string>> d = new MyDictionary<int, string>();
            d.Add(new KeyValuePair<int, string>(1, "a"));
            d.Add(new KeyValuePair<int, string>(2, "b"));
            bool same = d.Contains(new KeyValuePair<int, string>(1, "a"));
            // A pair matches when the key is found and the value is equal too. Remove follows the
            // same rule, so asking with "z" leaves the entry of key 1 in place.
            bool otherValue = d.Contains(new KeyValuePair<int, string>(1, "z"));
            Assert.True(same);
            Assert.False(otherValue);
            Assert.False(d.Remove(new KeyValuePair<int, string>(1, "z")));
            Assert.True(d.Remove(new KeyValuePair<int, string>(1, "a")));
            Assert.False(d.IsReadOnly);
            Assert.Single(d);
        }

        public static IEnumerable<object[]> CopyCases()
        {
            // (array length, index, expected failure type or null, expected message code or parameter)
            yield return new object[] { 3, 0, null!, null! };
            // Three elements starting at index 1 need four places, and the array has three. The
            // next case fails the same way because the array itself is too short.
            yield return new object[] { 3, 1, typeof(ArgumentException), "Arg_ArrayPlusOffTooSmall" };
            yield return new object[] { 2, 0, typeof(ArgumentException), "Arg_ArrayPlusOffTooSmall" };
            yield return new object[] { 3, -1, typeof(ArgumentOutOfRangeException), "index" };
            // An index beyond the array length is an argument out of range and is reported
            // differently from one that merely leaves too little room.
            yield return new object[] { 3, 4, typeof(ArgumentOutOfRangeException), "index" };
        }

        private static MyDictionary<int, string> ThreeWithHole()
        {
            var d = new MyDictionary<int, string>();
            for (int i = 0; i < 4; i++)
                d.Add(i, "v" + i);
            // Leaves four slots in use with a hole at slot 1 and three live entries: 0, 2 and 3.
            // Room must be measured by live entries, since counting slots would refuse a target
            // array of length 3.
            d.Remove(1);
            return d;
        }

        [Theory]
        [MemberData(nameof(CopyCases))]
        public void CopyTo_checks_apply_to_pairs_and_both_views(int length, int index, Type? failure, string? what)
        {
            var d = ThreeWithHole();
            // Six ways to copy share one set of checks. Each action creates its own array when it
            // runs, so no copy sees the result of another.
            var copies = new Action[]
            {
                () => ((ICollection<KeyValuePair<int, string>>)d).CopyTo(new KeyValuePair<int, string>[length], index),
                () => ((ICollection)d).CopyTo(new KeyValuePair<int, string>[length], index),
                () => d.Keys.CopyTo(new int[length], index),
                () => ((ICollection)d.Keys).CopyTo(new object[length], index),
                () => d.Values.CopyTo(new string[length], index),
                () => ((ICollection)d.Values).CopyTo(new string[length], index),
            };
            foreach (var copy in copies)
            {
                if (failure == null)
                {
                    copy();
                    continue;
                }
                // Assert.Throws demands the exact type, so ArgumentOutOfRangeException does not
                // pass for its base ArgumentException. The expected text is then the parameter
                // name for a range failure and the message for the others.
                var ex = Assert.Throws(failure, copy);
                if (ex is ArgumentOutOfRangeException range)
                    Assert.Equal(what, range.ParamName);
                else
                    Assert.Equal(what, ex.Message);
            }
        }

        [Fact]
        public void Untyped_copies_by_element_type()
        {
            var d = ThreeWithHole();
            ICollection c = d;
            // The element type of the target decides what is written: DictionaryEntry here, and
            // KeyValuePair boxed into the object array below. Both skip the hole, so index 1 holds
            // key 2.
            var entries = new DictionaryEntry[3];
            c.CopyTo(entries, 0);
            Assert.Equal(new object[] { 0, 2, 3 }, entries.Select(e => e.Key));
            var objects = new object[3];
            c.CopyTo(objects, 0);
            Assert.Equal(new KeyValuePair<int, string>(2, "v2"), objects[1]);
            Assert.Equal("Argument_InvalidArrayType", Assert.Throws<ArgumentException>(() => c.CopyTo(new string[3], 0)).Message);
            Assert.Equal("Argument_InvalidArrayType", Assert.Throws<ArgumentException>(() => c.CopyTo(new int[3], 0)).Message);
            Assert.Equal("Arg_RankMultiDimNotSupported", Assert.Throws<ArgumentException>(() => c.CopyTo(new object[3, 3], 0)).Message);
            // An array whose indexes start at 1. It has one dimension and enough room, so nothing
            // but the lower bound can be the reason for refusing it.
            Assert.Equal("Arg_NonZeroLowerBound", Assert.Throws<ArgumentException>(() => c.CopyTo(Array.CreateInstance(typeof(object), new[] { 3 }, new[] { 1 }), 0)).Message);
            Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => c.CopyTo(null!, 0)).ParamName);
            // A string[] passes as an object[] through array covariance, so the mismatch shows
            // when a boxed int is stored. The caller must still get the ordinary
            // ArgumentException.
            var narrow = new string[3];
            Assert.Equal("Argument_InvalidArrayType", Assert.Throws<ArgumentException>(() => ((ICollection)d.Keys).CopyTo(narrow, 0)).Message);
            var keysAsObjects = new object[3];
            ((ICollection)d.Keys).CopyTo(keysAsObjects, 0);
            Assert.Equal(new object[] { 0, 2, 3 }, keysAsObjects);
        }

        [Fact]
        public void Object_id_generator()
        {
            var gen = new ObjectIDGenerator();
            object a = new object(), b = new object(), c = new object();
            // Ids start at 0 and go up by one for each new object; asking again for a known object
            // returns its first id.
            Assert.Equal(0, gen.GetId(a));
            Assert.Equal(1, gen.GetId(b));
            Assert.Equal(2, gen.GetId(c));
            Assert.Equal(0, gen.GetId(a));
            Assert.True(gen.TryRemove(a, out long id));
            Assert.Equal(0, id);
            // A failed removal also leaves 0 in id, which is a valid id as well, so the return
            // value has to be checked. Removed ids are not given out again: the same object next
            // gets 3.
            Assert.False(gen.TryRemove(a, out id));
            Assert.Equal(0, id);
            Assert.Equal(3, gen.GetId(a));
        }

        [Fact]
        public async Task Safe_dictionary_concurrent_writers_lose_nothing()
        {
            const int threads = 4;
            int per = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_STRESS_ITEMS"), out int n) && n > 0 ? n : 20_000;
            var d = new SafeDictionary<int, int>();
            var tasks = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
            {
                for (int i = 0; i < per; i++)
                {
                    // Each writer owns a separate block of keys: with 20,000 per thread, thread 1
                    // uses 20,000 to 39,999. Writers thus never meet on a key, only on the shared
                    // storage, and the expected content does not depend on timing.
                    int key = t * per + i;
                    d.Add(key, key);
                    // The remainder of i by 3 picks the fate of a key: 0 is removed again, 1 is
                    // overwritten with its negative, 2 stays as added. Removals make holes for
                    // other threads to reuse while they add.
                    if (i % 3 == 0)
                        Assert.True(d.Remove(key));
                    else if (i % 3 == 1)
                        d[key] = -key;
                }
            })).ToArray();
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
            // k % per gives back the i of the writer, whatever its thread, and the remainder by 3
            // then tells which keys survive.
            var expected = Enumerable.Range(0, threads * per).Where(k => k % per % 3 != 0).ToList();
            Assert.Equal(expected.Count, d.Count);
            foreach (int k in expected)
                Assert.Equal(k % per % 3 == 1 ? -k : k, d[k]);
        }

        [Fact]
        public void Sync_root_is_created_once_and_debug_views_check_arguments()
        {
            var d = new MyDictionary<int, int>();
            Assert.Same(d.SyncRoot, d.SyncRoot);
            // The views hand out the dictionary's own root, so code that locks a view excludes
            // code that locks the dictionary.
            Assert.Same(d.SyncRoot, ((ICollection)d.Keys).SyncRoot);
            Assert.Same(d.SyncRoot, ((ICollection)d.Values).SyncRoot);
            Assert.Equal("dictionary", Assert.Throws<ArgumentNullException>(() => new DictionaryDebugView<int, int>(null!)).ParamName);
            Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new CollectionDebugView<int>(null!)).ParamName);
            d.Add(1, 2);
            Assert.Equal(new[] { new KeyValuePair<int, int>(1, 2) }, new DictionaryDebugView<int, int>(d).Items);
            Assert.Equal(new[] { 1 }, new CollectionDebugView<int>(d.Keys).Items);
        }
    }

    public class MyDictionaryViewTests
    {
        [Fact]
        public void Empty_walks_yield_nothing_and_default_current()
        {
            var d = new MyDictionary<string, string>(0);
            // There is no entries array to walk, so MoveNext has to end at once for all three
            // enumerators and leave Current at its default.
            var e = d.GetEnumerator();
            Assert.False(e.MoveNext());
            Assert.Equal(default, e.Current);
            var k = d.Keys.GetEnumerator();
            Assert.False(k.MoveNext());
            Assert.Null(k.Current);
            var v = d.Values.GetEnumerator();
            Assert.False(v.MoveNext());
            Assert.Null(v.Current);
        }

        [Fact]
        public void Walks_skip_holes_and_return_count_elements()
        {
            var d = new MyDictionary<int, string>();
            for (int i = 0; i < 6; i++)
                d.Add(i, "v" + i);
            // Makes holes at the very first slot and in the middle, so a walk has to skip before
            // it yields anything and again on its way.
            d.Remove(0);
            d.Remove(3);
            Assert.Equal(new[] { 1, 2, 4, 5 }, d.Keys);
            Assert.Equal(new[] { "v1", "v2", "v4", "v5" }, d.Values);
            Assert.Equal(d.Count, d.Count());
            var e = d.GetEnumerator();
            Assert.Equal(default, e.Current);
            while (e.MoveNext())
            {
            }
            // Once the end is reached, Current returns to the default and further MoveNext calls
            // stay false.
            Assert.Equal(default, e.Current);
            Assert.False(e.MoveNext());
        }

        [Fact]
        public void Untyped_current_by_return_kind()
        {
            var d = new MyDictionary<int, string> { [1] = "a" };
            // The enumerator obtained through IDictionary gives DictionaryEntry as Current, while
            // the one obtained through IEnumerable gives KeyValuePair. Code that casts Current
            // depends on which interface it asked.
            IDictionaryEnumerator de = ((IDictionary)d).GetEnumerator();
            Assert.True(de.MoveNext());
            Assert.Equal(new DictionaryEntry(1, "a"), de.Current);
            Assert.Equal(1, de.Key);
            Assert.Equal("a", de.Value);
            Assert.Equal(new DictionaryEntry(1, "a"), de.Entry);
            IEnumerator pe = ((IEnumerable)d).GetEnumerator();
            Assert.True(pe.MoveNext());
            Assert.Equal(new KeyValuePair<int, string>(1, "a"), pe.Current);
            pe.Reset();
            Assert.True(pe.MoveNext());
            ((IDisposable)pe).Dispose();
            // Reset had made the walk usable again; after Dispose it stays at its end, and
            // MoveNext returns false without throwing.
            Assert.False(pe.MoveNext());
        }

        [Fact]
        public void Views_are_live_read_only_and_match_by_hash()
        {
            var d = new MyDictionary<int, string>();
            var keys = d.Keys;
            var values = d.Values;
            Assert.Empty(keys);
            ICollection<int> kc = keys;
            ICollection<string> vc = values;
            // The views refuse changes on their own account, each with its own message code, even
            // while the dictionary is empty. Changes go through the dictionary.
            Assert.Equal("NotSupported_KeyCollectionSet", Assert.Throws<NotSupportedException>(() => kc.Add(1)).Message);
            Assert.Equal("NotSupported_KeyCollectionSet", Assert.Throws<NotSupportedException>(() => kc.Clear()).Message);
            Assert.Equal("NotSupported_KeyCollectionSet", Assert.Throws<NotSupportedException>(() => kc.Remove(1)).Message);
            Assert.Equal("NotSupported_ValueCollectionSet", Assert.Throws<NotSupportedException>(() => vc.Add("x")).Message);
            Assert.Equal("NotSupported_ValueCollectionSet", Assert.Throws<NotSupportedException>(() => vc.Clear()).Message);
            Assert.Equal("NotSupported_ValueCollectionSet", Assert.Throws<NotSupportedException>(() => vc.Remove("x")).Message);
            Assert.True(kc.IsReadOnly && vc.IsReadOnly);
            d.Add(-1, "a");
            d.Add(2, "b");
            Assert.Equal(2, keys.Count);
            Assert.Equal(2, d.Count);
            bool byHash = kc.Contains(int.MaxValue); // same 31-bit hash as -1
            bool value = vc.Contains("b");
            Assert.True(byHash && value);
            Assert.Equal(new[] { -1, 2 }, keys);
            Assert.Equal("dictionary", Assert.Throws<ArgumentNullException>(() => new MyDictionary<int, string>.KeyCollection(null!)).ParamName);
            Assert.Equal("dictionary", Assert.Throws<ArgumentNullException>(() => new MyDictionary<int, string>.ValueCollection(null!)).ParamName);
        }

        [Fact]
        public void Changes_by_the_walker_between_steps()
        {
            var d = new MyDictionary<int, int>();
            for (int i = 0; i < 5; i++)
                d.Add(i, i);
            var seen = new List<int>();
            var e = d.GetEnumerator();
            while (e.MoveNext())
            {
                seen.Add(e.Current.Key);
                if (e.Current.Key == 1)
                {
                    // Slot 1 and then slot 3 become free, so the adds below fill 3 first and 1
                    // second, and 12 takes slot 5. The table has seven slots and does not grow.
                    // The walk goes by slot number and does not fail on changes, which gives 0, 1,
                    // 2, 10, 4, 12.
                    d.Remove(1);   // the current entry
                    d.Remove(3);   // one ahead: skipped
                    d.Add(10, 10); // fills hole 3, ahead of the walk: seen
                    d.Add(11, 11); // fills hole 1, behind the walk: not seen
                    d.Add(12, 12); // a fresh slot past the walk: seen
                }
            }
            Assert.Equal(new[] { 0, 1, 2, 10, 4, 12 }, seen);

            var cleared = new MyDictionary<int, int> { [1] = 1, [2] = 2 };
            var ce = cleared.Values.GetEnumerator();
            Assert.True(ce.MoveNext());
            // Clearing in the middle of a walk ends it quietly instead of throwing. After Reset
            // the same enumerator starts from the first slot and finds the entry that was added
            // since.
            cleared.Clear();
            Assert.False(ce.MoveNext());
            ce.Reset();
            cleared.Add(5, 50);
            Assert.True(ce.MoveNext());
            Assert.Equal(50, ce.Current);
        }

        [Fact]
        public void Contract_enumerators_are_independent_walks()
        {
            var d = new MyDictionary<int, int> { [1] = 1, [2] = 2 };
            IEnumerable<int> keys = d.Keys;
            // Two walks from one view, moved a different number of steps: a stands on the second
            // key while b stands on the first. A shared position would make them disturb each
            // other.
            var a = keys.GetEnumerator();
            var b = keys.GetEnumerator();
            Assert.True(a.MoveNext());
            Assert.True(a.MoveNext());
            Assert.True(b.MoveNext());
            Assert.Equal(1, b.Current);
            Assert.Equal(2, a.Current);
            a.Reset();
            Assert.True(a.MoveNext());
            Assert.Equal(1, a.Current);
            IEnumerator untyped = ((IEnumerable)d.Values).GetEnumerator();
            Assert.True(untyped.MoveNext());
            Assert.Equal(1, untyped.Current);
        }

        // Cultures such as sv-SE write a negative number with U+2212; the message names the key in plain digits.
        [Theory]
        [InlineData("sv-SE")]
        [InlineData("fa-IR")]
        [InlineData("de-DE")]
        public void Duplicate_message_names_a_number_key_the_same_in_every_culture(string culture)
        {
            var saved = CultureInfo.CurrentCulture;
            // The culture belongs to the current thread, which may run other tests afterwards, so
            // the finally block has to put it back even when an assertion fails.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            try
            {
                var ints = new MyDictionary<int, string> { { -5, "a" } };
                Assert.Equal("已经有-5键存在!, 添加失败!", Assert.Throws<Exception>(() => ints.Add(-5, "b")).Message);
                // Adds a decimal separator to the sign: German formatting would write a comma, but
                // the message must show the point.
                var doubles = new MyDictionary<double, string> { { -1.5, "a" } };
                Assert.Equal("已经有-1.5键存在!, 添加失败!", Assert.Throws<Exception>(() => doubles.Add(-1.5, "b")).Message);
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }

        private readonly record struct Msg(bool Kernel, byte Cmd, int Index, string? Func);

        [Fact]
        public void Record_keys_are_copied_whole_and_named_in_duplicate_message()
        {
            var d = new MyDictionary<Msg, int>();
            var m = new Msg(true, 1, 5, "f");
            d.Add(m, 1);
            // Reads and writes through the indexer in one statement, so the value goes from 1 to
            // 2. The next lookup uses a separately built record with equal fields, which gives the
            // same hash and finds the entry.
            d[m] = d[m] + 1;
            Assert.Equal(2, d[new Msg(true, 1, 5, "f")]);
            var ex = Assert.Throws<Exception>(() => d.Add(m, 3));
            // The expected text is built from the record's own ToString, so the message has to
            // contain the key formatted in full.
            Assert.Equal($"已经有{m}键存在!, 添加失败!", ex.Message);
            IDictionaryEnumerator de = ((IDictionary)d).GetEnumerator();
            Assert.True(de.MoveNext());
            Assert.Equal(m, de.Key);
            Assert.Equal(2, de.Value);
        }
    }
}
