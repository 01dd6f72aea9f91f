using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    /// <summary>Item with a chosen hash code and equality by name.</summary>
    public sealed class Tag
    {
        public readonly int Hash;
        public readonly string Name;

        public Tag(int hash, string name)
        {
            Hash = hash;
            Name = name;
        }

        public override int GetHashCode() => Hash;

        public override bool Equals(object? obj) => obj is Tag t && t.Name == Name;

        public override string ToString() => Name;
    }

    public class FastHashSetTests
    {
        // the set's own hash-only membership test, not a search of its items
        private static bool Has<T>(FastHashSet<T> set, T item) => set.Contains(item);

        [Fact]
        public void Equal_hash_codes_are_one_item_for_add_contains_remove()
        {
            var x = new Tag(5, "x");
            var y = new Tag(5, "y");
            var set = new FastHashSet<Tag>();
            Assert.True(set.Add(x));
            Assert.False(set.Add(y));
            Assert.Same(x, set.Single());
            Assert.True(Has(set, y));
            Assert.False(set.TryGetValue(y, out var actual));
            Assert.Null(actual);
            Assert.True(set.TryGetValue(new Tag(5, "x"), out actual));
            Assert.Same(x, actual);
            Assert.True(set.Remove(y));
            Assert.Empty(set);

            var top = new FastHashSet<int>();
            top.Add(7);
            Assert.True(Has(top, 7 | int.MinValue));

            var nulls = new FastHashSet<Tag?>();
            Assert.True(nulls.Add(null));
            Assert.False(nulls.Add(new Tag(0, "zero")));
            Assert.True(Has(nulls, new Tag(int.MinValue, "masked to zero")));
            Assert.True(nulls.Remove(new Tag(0, "z")));
        }

        [Fact]
        public void Growth_and_slot_reuse()
        {
            var set = new FastHashSet<int>();
            Assert.Null(set.m_slots);
            set.Add(1);
            Assert.Equal(3, set.m_slots!.Length);
            set.Add(2);
            set.Add(3);
            set.Add(4);
            Assert.Equal(7, set.m_slots.Length);

            var one = new FastHashSet<string> { "a" };
            Assert.True(one.Remove("a"));
            Assert.Equal(0, one.m_lastIndex);
            one.Add("b");
            Assert.Equal("b", one[0]);

            var holes = new FastHashSet<int> { 10, 11, 12, 13 };
            holes.Remove(10);
            holes.Remove(11);
            Assert.Equal(0, holes[0]);
            Assert.Equal(0, holes[1]);
            Assert.Equal(12, holes[2]);
            holes.RemoveAt(0);
            holes.RemoveAt(5);
            Assert.Equal(2, holes.Count);
            holes.RemoveAt(3);
            Assert.Equal(new[] { 12 }, holes);
            Assert.Throws<IndexOutOfRangeException>(() => holes.RemoveAt(7));
            Assert.Throws<IndexOutOfRangeException>(() => holes[-1]);
            Assert.Throws<IndexOutOfRangeException>(() => new FastHashSet<int>()[0]);
        }

        [Fact]
        public void Unsupported_list_members_raise_their_messages()
        {
            IList<int> set = new FastHashSet<int> { 1 };
            Assert.Equal("不能set!", Assert.Throws<Exception>(() => set[0] = 2).Message);
            Assert.Equal("不能获取索引!", Assert.Throws<NotImplementedException>(() => set.IndexOf(1)).Message);
            Assert.Equal("不能插入索引!", Assert.Throws<NotImplementedException>(() => set.Insert(0, 1)).Message);
        }

        [Fact]
        public void Trim_clear_and_reallocate()
        {
            var set = new FastHashSet<int>(Enumerable.Range(0, 20));
            set.RemoveWhere(x => x >= 2);
            set.TrimExcess();
            Assert.Equal(3, set.m_slots!.Length);
            Assert.Equal(new[] { 0, 1 }, set.OrderBy(x => x));
            set.Clear();
            Assert.Empty(set);
            Assert.Equal(3, set.m_slots.Length);
            set.TrimExcess();
            Assert.Null(set.m_buckets);
            Assert.False(Has(set, 1));
            Assert.False(set.Remove(1));
            set.Add(9);
            Assert.Equal(3, set.m_slots!.Length);
            Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new FastHashSet<int>(-1)).ParamName);
            Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new FastHashSet<int>((IEnumerable<int>)null!)).ParamName);
            var sparse = new FastHashSet<int>(new List<int>(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }));
            Assert.Equal(3, sparse.m_slots!.Length);
        }

        [Fact]
        public void Copy_from_set_with_same_comparer()
        {
            var source = new FastHashSet<int>(Enumerable.Range(0, 50));
            for (int i = 0; i < 45; i++)
                source.Remove(i);
            var copy = new FastHashSet<int>(source);
            Assert.Equal(new[] { 45, 46, 47, 48, 49 }, copy.OrderBy(x => x));
            Assert.Equal(5, copy.m_lastIndex);
            var clone = new FastHashSet<int>(new FastHashSet<int> { 1, 2 });
            Assert.True(clone.SetEquals(new[] { 1, 2 }));
        }

        [Fact]
        public void Copies_and_their_checks()
        {
            var set = new FastHashSet<int> { 1, 2, 3 };
            var target = new int[5];
            set.CopyTo(target, 1, 2);
            Assert.Equal(new[] { 0, 1, 2, 0, 0 }, target);
            Assert.Equal(new[] { 1, 2, 3 }, set.ToArray());
            Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => set.CopyTo(null!)).ParamName);
            Assert.Equal("arrayIndex", Assert.Throws<ArgumentOutOfRangeException>(() => set.CopyTo(target, -1)).ParamName);
            Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => set.CopyTo(target, 0, -1)).ParamName);
            Assert.Throws<ArgumentException>(() => set.CopyTo(target, 3));
            Assert.Throws<ArgumentException>(() => set.CopyTo(target, 6, 0));
            Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => set.RemoveWhere(null!)).ParamName);
            Assert.Equal("set", Assert.Throws<ArgumentNullException>(() => new FastHashSetDebugView<int>(null!)).ParamName);
            Assert.Equal(new[] { 1, 2, 3 }, new FastHashSetDebugView<int>(set).Items);
        }

        public static IEnumerable<object[]> Algebra()
        {
            // this set, other, union, intersect, except, symmetric, subset, proper subset, superset, proper superset, overlaps, equals
            yield return Row(new[] { 1, 2, 3 }, new[] { 2, 3, 4 }, new[] { 1, 2, 3, 4 }, new[] { 2, 3 }, new[] { 1 }, new[] { 1, 4 }, false, false, false, false, true, false);
            yield return Row(new[] { 1, 2 }, new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, new[] { 1, 2 }, new int[0], new[] { 3 }, true, true, false, false, true, false);
            yield return Row(new[] { 1, 2, 3 }, new[] { 1, 2 }, new[] { 1, 2, 3 }, new[] { 1, 2 }, new[] { 3 }, new[] { 3 }, false, false, true, true, true, false);
            yield return Row(new[] { 1, 2 }, new[] { 2, 1, 1 }, new[] { 1, 2 }, new[] { 1, 2 }, new int[0], new int[0], true, false, true, false, true, true);
            yield return Row(new int[0], new[] { 1 }, new[] { 1 }, new int[0], new int[0], new[] { 1 }, true, true, false, false, false, false);
            yield return Row(new[] { 5 }, new int[0], new[] { 5 }, new int[0], new[] { 5 }, new[] { 5 }, false, false, true, true, false, false);
        }

        private static object[] Row(int[] a, int[] b, int[] u, int[] i, int[] e, int[] s, bool sub, bool psub, bool sup, bool psup, bool ov, bool eq) =>
            new object[] { a, b, u, i, e, s, sub, psub, sup, psup, ov, eq };

        [Theory]
        [MemberData(nameof(Algebra))]
        public void Set_algebra_over_sets_lists_and_plain_sequences(int[] a, int[] b, int[] union, int[] intersect, int[] except, int[] symmetric,
            bool subset, bool properSubset, bool superset, bool properSuperset, bool overlaps, bool equals)
        {
            var others = new Func<IEnumerable<int>>[]
            {
                () => new FastHashSet<int>(b),
                () => b.ToList(),
                () => b.Select(x => x), // plain sequence: the bit-mark paths
            };
            foreach (var other in others)
            {
                FastHashSet<int> Make() => new FastHashSet<int>(a);
                var s = Make();
                s.UnionWith(other());
                Assert.Equal(union, s.OrderBy(x => x));
                s = Make();
                s.IntersectWith(other());
                Assert.Equal(intersect, s.OrderBy(x => x));
                s = Make();
                s.ExceptWith(other());
                Assert.Equal(except, s.OrderBy(x => x));
                s = Make();
                s.SymmetricExceptWith(other());
                Assert.Equal(symmetric, s.OrderBy(x => x));
                Assert.Equal(subset, Make().IsSubsetOf(other()));
                Assert.Equal(properSubset, Make().IsProperSubsetOf(other()));
                Assert.Equal(superset, Make().IsSupersetOf(other()));
                Assert.Equal(properSuperset, Make().IsProperSupersetOf(other()));
                Assert.Equal(overlaps, Make().Overlaps(other()));
                Assert.Equal(equals, Make().SetEquals(other()));
            }
        }

        [Fact]
        public void Set_algebra_with_itself_null_and_large_tables()
        {
            var s = new FastHashSet<int> { 1, 2 };
            s.SymmetricExceptWith(s);
            Assert.Empty(s);
            s.UnionWith(new[] { 1, 2 });
            s.ExceptWith(s);
            Assert.Empty(s);
            Assert.Equal("other", Assert.Throws<ArgumentNullException>(() => s.UnionWith(null!)).ParamName);
            Assert.Equal("other", Assert.Throws<ArgumentNullException>(() => s.SetEquals(null!)).ParamName);
            Assert.Equal("other", Assert.Throws<ArgumentNullException>(() => s.IntersectWith(null!)).ParamName);

            // tables past the local-storage threshold use heap marks
            var big = new FastHashSet<int>(Enumerable.Range(0, 10000));
            big.IntersectWith(Enumerable.Range(5000, 10000).Select(x => x));
            Assert.Equal(5000, big.Count);
            big.SymmetricExceptWith(Enumerable.Range(9000, 2000).Select(x => x));
            Assert.Equal(5000, big.Count);
            Assert.True(Has(big, 10500) && !big.Contains(9500));
            Assert.True(big.IsSubsetOf(Enumerable.Range(0, 20000).Select(x => x)));
        }

        [Fact]
        public void Symmetric_except_keeps_an_unequal_item_with_the_same_hash()
        {
            var x = new Tag(9, "x");
            var y = new Tag(9, "y");
            var set = new FastHashSet<Tag> { x };
            set.SymmetricExceptWith(new[] { y }.Select(t => t));
            Assert.Equal(2, set.Count);
            Assert.Contains(x, set.ToArray());
            Assert.Contains(y, set.ToArray());
        }

        [Fact]
        public void Enumeration_sees_items_added_in_new_slots()
        {
            var set = new FastHashSet<int> { 1, 2 };
            var seen = new List<int>();
            var e = set.GetEnumerator();
            while (e.MoveNext())
            {
                seen.Add(e.Current);
                if (e.Current == 1)
                    set.Add(3);
            }
            Assert.Equal(new[] { 1, 2, 3 }, seen);
            Assert.Equal(0, e.Current);
            Assert.True(FastHashSet<int>.HashSetEquals(set, new FastHashSet<int> { 3, 2, 1 }, EqualityComparer<int>.Default));
            Assert.True(FastHashSet<int>.HashSetEquals(null, null, EqualityComparer<int>.Default));
            Assert.False(FastHashSet<int>.HashSetEquals(set, null, EqualityComparer<int>.Default));
        }

        [Fact]
        public async Task Safe_set_concurrent_mutators_lose_nothing()
        {
            const int threads = 4;
            int per = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_STRESS_ITEMS"), out int n) && n > 0 ? n : 20_000;
            var set = new HashSetSafe<int>();
            var tasks = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
            {
                for (int i = 0; i < per; i++)
                {
                    int v = t * per + i;
                    Assert.True(set.Add(v));
                    if (i % 4 == 3)
                        Assert.True(set.Remove(v - 1));
                }
            })).ToArray();
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
            var expected = Enumerable.Range(0, threads * per).Where(v => v % per % 4 != 2).ToList();
            Assert.Equal(expected.Count, set.Count);
            Assert.Equal(expected, set.OrderBy(x => x));

            // RemoveWhere holds the lock while the scan re-enters it through Remove
            Assert.Equal(expected.Count(v => v % 2 == 0), set.RemoveWhere(v => v % 2 == 0));
            Assert.All(set, v => Assert.Equal(1, v % 2));
            set.Clear();
            Assert.Empty(set);
        }
    }
}
