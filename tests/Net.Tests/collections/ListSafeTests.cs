/*
 * Pins down the observable behaviour of ListSafe: its results, the exception types and codes it
 * raises, the enumerator version and the lock it holds. Most tests build their own small list,
 * change it and compare ToArray or the backing array Items, so vacated slots are checked as well
 * as live ones. An enumerator taken before a call serves as the version detector: MoveNext throws
 * afterwards if the call raised the version. LockProbe carries the lock check into element
 * equality through thread-static state that Watch sets and its disposal clears. The last test runs
 * real producers against one consumer.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    /// <summary>A value record shaped like the object-sync operation: compared field by field.</summary>
    public record struct OpRecord(byte Cmd, int Identity, string? Name);

    /// <summary>Element whose equality notes whether the given lock was held while it was asked.</summary>
    public sealed class LockProbe
    {
        // Per thread: the list and the set tests watch their own roots at the same time.
        [ThreadStatic] public static object? Root;
        /// <summary>
        /// Reset by Watch and raised by Equals. Being per thread, it sees comparisons made on the
        /// thread that called Watch; on another thread Root is null and nothing is counted.
        /// </summary>
        [ThreadStatic] public static int CallsOutsideLock;
        public readonly int Id;

        public LockProbe(int id) => Id = id;

        public override bool Equals(object? obj)
        {
            // Monitor.IsEntered answers for the calling thread, so this asks whether the very
            // thread comparing elements owns the lock. With Root null, outside a Watch, equality
            // works without counting.
            if (Root != null && !Monitor.IsEntered(Root))
                Interlocked.Increment(ref CallsOutsideLock);
            return obj is LockProbe p && p.Id == Id;
        }

        public override int GetHashCode() => Id;

        /// <summary>Counts, until disposed, the comparisons made outside <paramref name="root"/>'s lock.</summary>
        public static IDisposable Watch(object root)
        {
            Root = root;
            CallsOutsideLock = 0;
            // Disposal leaves the counter as it is, so the next Watch has to zero it. Watch and
            // Dispose must run on the same thread, because both touch that thread's copy of Root.
            return new Unwatch();
        }

        /// <summary>Probes 1 and 2, noting whether the walk over them runs under <paramref name="root"/>'s lock.</summary>
        public static IEnumerable<LockProbe> OneAndTwo(object root, Action<bool> underLock)
        {
            // An iterator body starts at the first MoveNext, not when OneAndTwo is called. The
            // callback therefore reports the lock state at the moment the list walks the sequence;
            // a version returning a ready array would report the caller's state instead.
            underLock(Monitor.IsEntered(root));
            yield return new LockProbe(1);
            yield return new LockProbe(2);
        }

        private sealed class Unwatch : IDisposable
        {
            /// <summary>
            /// Sets null instead of restoring an earlier root, so an inner Watch would end the
            /// outer one too.
            /// </summary>
            public void Dispose() => Root = null;
        }
    }

    public class ListSafeTests
    {
        private static ListSafe<string> Abc() => new ListSafe<string>(new[] { "a", "b", "c" });

        [Fact]
        public void Construction_from_a_collection_and_its_argument_checks()
        {
            Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new ListSafe<int>((IEnumerable<int>)null!)).ParamName);
            Assert.Equal(new[] { 1, 2, 3 }, new ListSafe<int>(Enumerable.Range(1, 3)).ToArray());
        }

        [Fact]
        public void Batch_take_returns_in_order_and_clears_vacated_slots()
        {
            var list = Abc();
            // The count is cut to what is there: 500 asked of 3 elements gives 3. Consumers can
            // thus ask for a fixed batch size without measuring first.
            var taken = list.GetRemoveRange(0, 500);
            Assert.Equal(new[] { "a", "b", "c" }, taken);
            Assert.Empty(list);
            // Items is the backing array, including slots past Count. A removed string left there
            // would stay reachable through the list.
            Assert.All(list.Items, s => Assert.Null(s));

            var five = new ListSafe<string>(new[] { "a", "b", "c", "d", "e" });
            Assert.Equal(new[] { "b", "c" }, five.GetRemoveRange(1, 2));
            Assert.Equal(new[] { "a", "d", "e" }, five.ToArray());
            // Taking two at index 1 moves "d" and "e" down to slots 1 and 2. Slots 3 and 4 are the
            // ones vacated by that move, and must be cleared although they are not where the
            // removed elements stood.
            Assert.Null(five.Items[3]);
            Assert.Null(five.Items[4]);

            var empty = new ListSafe<string>();
            var e = empty.GetEnumerator();
            // Nothing can be taken from an empty list, yet the result is an empty array, not null,
            // and the enumerator created beforehand is invalidated all the same.
            var none = empty.GetRemoveRange(0, 500);
            Assert.NotNull(none);
            Assert.Empty(none!);
            Assert.Throws<InvalidOperationException>(() => e.MoveNext()); // the version rose

            var abc = Abc();
            // A negative index or count is answered with null, which callers must tell apart from
            // the empty array. An index beyond Count, 4 against 3, throws instead. None of the
            // three calls changes the list.
            Assert.Null(abc.GetRemoveRange(-1, 5));
            Assert.Null(abc.GetRemoveRange(0, -1));
            Assert.Throws<OverflowException>(() => abc.GetRemoveRange(4, 1));
            Assert.Equal(3, abc.Count);
        }

        [Fact]
        public void GetRange_and_RemoveRange_bounds()
        {
            var abc = Abc();
            // An index equal to Count is a valid start with nothing after it, so the result is
            // empty. The next call asks for 10 from index 1 and gets the 2 that remain.
            Assert.Empty(abc.GetRange(3, 5)!);
            Assert.Equal(new[] { "b", "c" }, abc.GetRange(1, 10));
            Assert.Null(abc.GetRange(-1, 1));
            Assert.Throws<OverflowException>(() => abc.GetRange(4, 1));
            // Unlike GetRemoveRange, RemoveRange does not cut the count: 1 + 10 exceeds 3, so the
            // whole call is ignored. The negative index and the zero count are ignored too,
            // without an exception.
            abc.RemoveRange(1, 10);
            abc.RemoveRange(-1, 1);
            abc.RemoveRange(1, 0);
            Assert.Equal(new[] { "a", "b", "c" }, abc.ToArray());
            abc.RemoveRange(1, 2);
            Assert.Equal(new[] { "a" }, abc.ToArray());
            Assert.Null(abc.Items[1]);
            Assert.Null(abc.Items[2]);
        }

        [Fact]
        public void Ignored_positions_leave_version_alone()
        {
            var abc = Abc();
            // Taken before the calls below; its MoveNext at the end would throw if one of them had
            // raised the version.
            using var e = abc.GetEnumerator();
            // For RemoveAt, 3 is already out of range because the last element sits at 2. For
            // Insert, 3 would still mean append, so 4 is the first position that is ignored.
            abc.RemoveAt(3);
            abc.RemoveAt(-1);
            abc.Insert(4, "x");
            abc.InsertRange(0, null!);
            abc.InsertRange(4, new[] { "x" });
            Assert.False(abc.Remove("zz"));
            Assert.True(e.MoveNext());
        }

        [Fact]
        public void Insert_cases()
        {
            var list = Abc();
            // Inserting at Count appends. Together with the insert at 0 this covers both ends,
            // where there is no tail to shift or everything has to shift.
            list.Insert(3, "d");
            list.Insert(0, "x");
            Assert.Equal(new[] { "x", "a", "b", "c", "d" }, list.ToArray());
            // A negative position throws, whereas one past Count is silently ignored. Count stays
            // 5, so the failed call has not reserved a slot.
            Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(-1, "y"));
            Assert.Equal(5, list.Count);

            var self = Abc();
            // Source and target are the same list, and opening the gap moves "b" and "c" away from
            // their old slots. The result must be "a", then the old a, b, c, then the old tail b,
            // c; reading the source naively after the shift would copy wrong elements.
            self.InsertRange(1, self);
            Assert.Equal(new[] { "a", "a", "b", "c", "b", "c" }, self.ToArray());
            var twice = Abc();
            twice.AddRange(twice);
            Assert.Equal(new[] { "a", "b", "c", "a", "b", "c" }, twice.ToArray());
            var lazy = Abc();
            // A lazy sequence goes in element by element or by way of a copy, but its own order
            // has to survive: putting each item at index 1 would give q before p.
            lazy.InsertRange(1, new[] { "p", "q" }.Select(s => s));
            Assert.Equal(new[] { "a", "p", "q", "b", "c" }, lazy.ToArray());

            var versioned = Abc();
            var e = versioned.GetEnumerator();
            // An empty collection adds nothing but still raises the version, while a null
            // collection, as another test shows, does not.
            versioned.InsertRange(0, new List<string>());
            Assert.Equal(3, versioned.Count);
            Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        }

        [Fact]
        public void Removal_preserves_order()
        {
            var list = new ListSafe<int>(Enumerable.Range(1, 6));
            // Remove searches by value and takes out 2; RemoveAt(0) then drops the 1. From 3, 4,
            // 5, 6 RemoveAll takes 4 and 6, returns 2 and resets the vacated slot 2 to the default
            // value.
            Assert.True(list.Remove(2));
            list.RemoveAt(0);
            Assert.Equal(new[] { 3, 4, 5, 6 }, list.ToArray());
            Assert.Equal(2, list.RemoveAll(x => x % 2 == 0));
            Assert.Equal(new[] { 3, 5 }, list.ToArray());
            Assert.Equal(0, list.Items[2]);
        }

        [Fact]
        public void Enumerator_detects_changes_except_comparison_sort()
        {
            var list = new ListSafe<int>(new[] { 3, 1, 2 });
            var e = list.GetEnumerator();
            // Before the first step the typed Current gives the default value, while the untyped
            // one throws. The same split holds after the end of the walk.
            Assert.Equal(0, e.Current);
            Assert.Throws<InvalidOperationException>(() => ((IEnumerator)e).Current);
            // Sorting with a Comparison leaves the version alone, so the enumerator goes on and
            // now meets 1 first, the sorted order. The parameterless Sort further down does raise
            // the version.
            list.Sort((a, b) => a.CompareTo(b));
            Assert.True(e.MoveNext());
            Assert.Equal(1, e.Current);
            Assert.Equal(1, ((IEnumerator)e).Current);
            list.Sort();
            Assert.Throws<InvalidOperationException>(() => e.MoveNext());

            var done = new ListSafe<int>(new[] { 1 }).GetEnumerator();
            Assert.True(done.MoveNext());
            Assert.False(done.MoveNext());
            Assert.Equal(0, done.Current);
            var ex = Assert.Throws<InvalidOperationException>(() => ((IEnumerator)done).Current);
            Assert.Equal("InvalidOperation_EnumOpCantHappen", ex.Message);

            var cleared = new ListSafe<int>();
            var ce = cleared.GetEnumerator();
            cleared.Clear();
            Assert.Equal("InvalidOperation_EnumFailedVersion", Assert.Throws<InvalidOperationException>(() => ce.MoveNext()).Message);
        }

        [Fact]
        public void Indexer_bounds_and_version()
        {
            var list = Abc();
            // Index 3 equals Count and is refused with a named argument, while -1 surfaces as
            // IndexOutOfRangeException. Code that catches one type will not catch the other.
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => list[3]).ParamName);
            Assert.Throws<IndexOutOfRangeException>(() => list[-1]);
            var e = list.GetEnumerator();
            list[0] = "z";
            Assert.Throws<InvalidOperationException>(() => e.MoveNext());
            Assert.Equal("z", list[0]);
        }

        [Fact]
        public void Capacity_and_trim()
        {
            var list = new ListSafe<int>(10);
            // Nine of ten slots used is full enough for TrimExcess to do nothing. With one element
            // fewer, 8 of 10, it shrinks the array to exactly 8.
            for (int i = 0; i < 9; i++)
                list.Add(i);
            list.TrimExcess();
            Assert.Equal(10, list.Capacity);
            list.RemoveAt(8);
            list.TrimExcess();
            Assert.Equal(8, list.Capacity);
            // Capacity may not drop below Count: 3 is refused while 8 elements are held, and 0 is
            // accepted once the list is cleared.
            Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => list.Capacity = 3).ParamName);
            list.Clear();
            list.Capacity = 0;
            Assert.Equal(0, list.Capacity);
        }

        [Fact]
        public void Untyped_members_respect_element_kind()
        {
            IList refs = new ListSafe<string>(new[] { "a" });
            // The untyped Add returns the index of the new element, here 1. A null is a legitimate
            // element because string is a reference type.
            Assert.Equal(1, refs.Add(null));
            Assert.True(refs.Contains(null));
            Assert.Equal("Arg_WrongType", Assert.Throws<ArgumentException>(() => refs.Add(5)).Message);

            // OpRecord is a struct, so null can never be an element. Writes refuse it by argument
            // name, while the searches and Remove below treat it as an element that is not
            // present.
            IList ops = new ListSafe<OpRecord>();
            Assert.Equal("item", Assert.Throws<ArgumentNullException>(() => ops.Add(null)).ParamName);
            Assert.Equal("item", Assert.Throws<ArgumentNullException>(() => ops.Insert(0, null)).ParamName);
            ops.Add(new OpRecord(1, 2, "n"));
            Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ops[0] = null).ParamName);
            Assert.False(ops.Contains(null));
            Assert.Equal(-1, ops.IndexOf(null));
            ops.Remove(null);
            Assert.True(ops.Contains(new OpRecord(1, 2, "n")));
            Assert.Single(ops);

            var target = new object[2, 2];
            Assert.Equal("Arg_RankMultiDimNotSupported", Assert.Throws<ArgumentException>(() => ops.CopyTo(target, 0)).Message);
            Assert.Equal("Argument_InvalidArrayType", Assert.Throws<ArgumentException>(() => ops.CopyTo(new string[1], 0)).Message);
        }

        [Fact]
        public void Query_checks_and_searches()
        {
            var empty = new ListSafe<int>();
            // On an empty list the backward search gives -1 even for index -1 and count 0, values
            // that a filled list would have to check.
            Assert.Equal(-1, empty.LastIndexOf(1, -1, 0));
            Assert.Equal(-1, empty.FindLastIndex(x => true));
            var list = new ListSafe<int>(new[] { 5, 6, 5, 7 });
            Assert.Equal(2, list.LastIndexOf(5));
            Assert.Equal(2, list.IndexOf(5, 1));
            // Three elements from index 0 cover 5, 6, 5; the 7 at index 3 lies just outside.
            Assert.Equal(-1, list.IndexOf(7, 0, 3));
            Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => list.IndexOf(5, 2, 5)).ParamName);
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => list.LastIndexOf(5, -5, 3)).ParamName);
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => list.LastIndexOf(5, 4)).ParamName);
            // A backward search from index 1 can visit only indexes 1 and 0, so a count of 3 is
            // too large.
            Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => list.LastIndexOf(5, 1, 3)).ParamName);
            Assert.Equal(3, list.FindIndex(x => x == 7));
            Assert.Equal(2, list.FindLastIndex(x => x == 5));
            Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => list.FindLastIndex(0, 1, null!)).ParamName);
            Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => list.FindIndex(5, x => true)).ParamName);
            Assert.Equal(new List<int> { 5, 5 }, list.FindAll(x => x == 5));
            Assert.Equal(7, list.FindLast(x => x > 5));
            // A failed Find gives the default value, which for int cannot be told from a stored 0.
            Assert.Equal(0, list.Find(x => x > 100));
            Assert.True(list.TrueForAll(x => x >= 5));
            Assert.True(list.Exists(x => x == 6));
            Assert.Equal("Argument_InvalidOffLen", Assert.Throws<ArgumentException>(() => list.Sort(2, 3, null)).Message);
            Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => list.Sort((Comparison<int>)null!)).ParamName);
            list.Sort();
            // The sorted list is 5, 5, 6, 7, and binary search may land on either 5. A missing 9
            // yields the complement of its insertion point, ~4 or -5.
            Assert.True(list.BinarySearch(5) is 0 or 1);
            Assert.Equal(2, list.BinarySearch(6));
            Assert.Equal(~4, list.BinarySearch(9));
            list.Reverse();
            Assert.Equal(new[] { 7, 6, 5, 5 }, list.ToArray());
            var converted = list.ConvertAll(x => x.ToString());
            Assert.Equal(new[] { "7", "6", "5", "5" }, converted.ToArray());
            Assert.Equal(4, list.AsReadOnly().Count);
            var copy = new int[6];
            list.CopyTo(1, copy, 0, 2);
            Assert.Equal(new[] { 6, 5, 0, 0, 0, 0 }, copy);
        }

        [Fact]
        public void ForEach_fails_right_after_a_changing_action()
        {
            var list = Abc();
            int calls = 0;
            // The action adds to the list it is walking. The version is checked after each action,
            // so the exception comes after one call and not once the walk is over.
            var ex = Assert.Throws<InvalidOperationException>(() => list.ForEach(s => { calls++; list.Add("x"); }));
            Assert.Equal("InvalidOperation_EnumFailedVersion", ex.Message);
            Assert.Equal(1, calls);
            Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => list.ForEach(null!)).ParamName);
        }

        [Fact]
        public void Locked_members_hold_SyncRoot_and_wrapper_shares_it()
        {
            var list = new ListSafe<LockProbe>();
            var root = list.SyncRoot;
            bool walkedUnderLock = false;
            // The sequence is walked while the lock is held. A sequence that waits for another
            // thread needing this list would therefore block.
            list.InsertRange(0, LockProbe.OneAndTwo(root, held => walkedUnderLock = held));
            Assert.True(walkedUnderLock);

            using (LockProbe.Watch(root))
            {
                Assert.True(list.Remove(new LockProbe(1)));
                // The wrapper is watched against the list's own SyncRoot, so a private lock inside
                // it would show up as comparisons outside the lock.
                var wrapped = ListSafe<LockProbe>.Synchronized(list);
                Assert.True(wrapped.Contains(new LockProbe(2)));
                Assert.Equal(0, wrapped.IndexOf(new LockProbe(2)));
                Assert.Equal(0, LockProbe.CallsOutsideLock);
                wrapped.Add(new LockProbe(3));
                wrapped.Insert(0, new LockProbe(0));
                wrapped[0] = new LockProbe(9);
                Assert.Equal(9, wrapped[0].Id);
                Assert.Equal(3, wrapped.Count);
                wrapped.RemoveAt(0);
                Assert.True(wrapped.Remove(new LockProbe(3)));
                // Compares Ids, not probes: asserting on probes would call their Equals here,
                // outside the lock, and spoil the zero expected below.
                Assert.Equal(new[] { 2 }, wrapped.Select(p => p.Id));
                var arr = new LockProbe[1];
                wrapped.CopyTo(arr, 0);
                Assert.Equal(2, arr[0].Id);
                Assert.False(wrapped.IsReadOnly);
                wrapped.Clear();
                Assert.Empty(list);
                Assert.Equal(0, LockProbe.CallsOutsideLock);
            }
        }

        [Fact]
        public async Task Producers_append_while_one_consumer_takes_batches()
        {
            const int producers = 4;
            int perProducer = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_STRESS_ITEMS"), out int n) && n > 0 ? n : 20_000;
            var list = new ListSafe<OpRecord>();
            var taken = new List<OpRecord>();
            int producing = producers;
            var tasks = Enumerable.Range(0, producers).Select(p => Task.Run(() =>
            {
                for (int i = 0; i < perProducer; i++)
                    list.Add(new OpRecord((byte)p, i, null));
                // Comes after the producer's last Add, so reading zero guarantees that all appends
                // are finished. A producer that throws skips it, and the consumer then loops until
                // the time limit fails the test.
                Interlocked.Decrement(ref producing);
            })).ToList();
            var consumer = Task.Run(() =>
            {
                while (true)
                {
                    // Must be read before Count. If the list were checked first, a producer could
                    // append and finish in between, and the consumer would leave with elements
                    // still in the list.
                    bool last = Volatile.Read(ref producing) == 0;
                    int count = list.Count;
                    while (count > 0)
                    {
                        // With a single consumer nobody else removes, so at least count elements
                        // remain and each take returns the full amount asked, at most 500. A
                        // second consumer would break this reckoning.
                        var batch = list.GetRemoveRange(0, Math.Min(500, count))!;
                        taken.AddRange(batch);
                        count -= batch.Length;
                    }
                    if (last && list.Count == 0)
                        return;
                    Thread.Yield();
                }
            });
            tasks.Add(consumer);
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(producers * perProducer, taken.Count);
            // Producers interleave freely, but taking from the front keeps each one's own elements
            // in order. Cmd carries the producer number, so filtering by it must give 0, 1, 2 and
            // so on without gap or repeat.
            for (int p = 0; p < producers; p++)
                Assert.Equal(Enumerable.Range(0, perProducer), taken.Where(o => o.Cmd == p).Select(o => o.Identity));
        }
    }
}
