/*
 * Pins down the behaviour of FastList and of its locking relatives FastListSafe and ListSafe, edge
 * cases included. Tests build a small list, change it and compare its content; several also read
 * the _items and _size fields, because a stale value left beyond the count cannot be seen through
 * the public members. The locking tests take the list's SyncRoot and check, from inside callbacks
 * and element comparisons, that it is held while they run. The last test sets several writers
 * against a reader that takes no lock.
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
    public class FastListTests
    {
        private static FastList<string> List(params string[] items) => new FastList<string>(items);

        /// <summary>
        /// ToArray returns the live elements without the spare slots, so comparisons here ignore
        /// capacity. A null element is shown as the text null.
        /// </summary>
        private static string[] Content<T>(FastList<T> list) => list.ToArray().Select(x => x?.ToString() ?? "null").ToArray();

        [Fact]
        public void Construction_from_a_collection_and_its_argument_checks()
        {
            Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new FastList<int>((IEnumerable<int>)null!)).ParamName);
            Assert.Equal(new[] { 0, 1, 2 }, new FastList<int>(Enumerable.Range(0, 3)).ToArray());
        }

        /// <summary>
        /// Removal does not keep order: the last element fills the gap, which avoids shifting the
        /// tail. Callers must not rely on positions after a removal.
        /// </summary>
        [Fact]
        public void Removal_moves_last_into_hole_and_clears_vacated_slot()
        {
            var list = List("a", "b", "c", "d");
            // Index 1 is vacated, "d" moves there from index 3, and slot 3 must become null so
            // that the array does not keep "d" reachable a second time.
            list.RemoveAt(1);
            Assert.Equal(new[] { "a", "d", "c" }, Content(list));
            Assert.Null(list._items[3]);
            Assert.True(list.Remove("a"));
            Assert.Equal(new[] { "c", "d" }, Content(list));
            // Indexes outside the list, here -1 and Count, are ignored without an exception, and
            // so is a value that is not found. The size staying at 2 proves it.
            list.RemoveAt(-1);
            list.RemoveAt(list.Count);
            Assert.False(list.Remove("zz"));
            Assert.Equal(2, list._size);
        }

        [Fact]
        public void Indexer_reads_default_past_end_and_write_fails()
        {
            var refs = List("a");
            // Reading at or past Count gives the default value whether or not a slot exists there.
            // Writing at Count throws, and so does reading a negative index, with a different
            // exception type.
            Assert.Null(refs[1]);
            Assert.Null(refs[100]);
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => refs[1] = "x").ParamName);
            Assert.Throws<IndexOutOfRangeException>(() => refs[-1]);
            var ops = new FastList<OpRecord>();
            ops.Add(new OpRecord(1, 1, "x"));
            Assert.Equal(default, ops[1]);
        }

        [Fact]
        public void Insert_cases()
        {
            var list = List("a", "b");
            // With two elements, index 3 lies beyond the end and the insert is dropped silently.
            // Index 2 equals Count and therefore appends.
            list.Insert(3, "z");
            Assert.Equal(2, list.Count);
            list.Insert(2, "c");
            list.Insert(0, "x");
            Assert.Equal(new[] { "x", "a", "b", "c" }, Content(list));
            var self = List("a", "b", "c");
            // The source is the list being changed, so its elements must be read as they were
            // before the tail moved: "a", then the whole of a, b, c, then the old tail b, c.
            self.InsertRange(1, self);
            Assert.Equal(new[] { "a", "a", "b", "c", "b", "c" }, Content(self));
            var twice = List("a", "b", "c");
            twice.AddRange(twice);
            Assert.Equal(new[] { "a", "b", "c", "a", "b", "c" }, Content(twice));
            var lazy = List("a", "b");
            // Select gives a lazy sequence instead of an array. The two calls after it change
            // nothing: index 9 is past the end, and a null source is ignored.
            lazy.InsertRange(1, new[] { "p", "q" }.Select(s => s));
            lazy.InsertRange(9, new[] { "n" });
            lazy.InsertRange(0, null!);
            Assert.Equal(new[] { "a", "p", "q", "b" }, Content(lazy));
            // The out value is the position given to the new element: four were present, so it is
            // 4.
            list.Add("y", out int index);
            Assert.Equal(4, index);
        }

        [Fact]
        public void Ranges_take_and_copy()
        {
            var abc = List("a", "b", "c");
            // A count that is too large is cut to what remains, so 10 from index 1 yields two
            // elements. A start equal to Count gives an empty array, a negative start gives null,
            // and a start beyond Count throws.
            Assert.Equal(new[] { "b", "c" }, abc.GetRange(1, 10));
            Assert.Empty(abc.GetRange(3, 1)!);
            Assert.Null(abc.GetRange(-1, 1));
            Assert.Throws<OverflowException>(() => abc.GetRange(4, 1));
            Assert.Equal(3, abc.Count);

            var abcd = List("a", "b", "c", "d");
            // This variant returns the elements and also takes them out. Unlike RemoveAt it closes
            // the gap by shifting, so c and d keep their order, and both vacated slots are
            // cleared.
            Assert.Equal(new[] { "a", "b" }, abcd.GetRemoveRange(0, 2));
            Assert.Equal(new[] { "c", "d" }, Content(abcd));
            Assert.Null(abcd._items[2]);
            Assert.Null(abcd._items[3]);
            // A start past the end, a zero count and a negative start each return null and leave
            // the list as it was, so callers must handle null as well as an array.
            Assert.Null(abcd.GetRemoveRange(5, 1));
            Assert.Null(abcd.GetRemoveRange(1, 0));
            Assert.Null(abcd.GetRemoveRange(-1, 2));
            Assert.Equal(2, abcd.Count);

            var r = List("a", "b", "c");
            // A zero or negative count is a no-op, whereas a range running past the end (1 + 5 >
            // 3) or a negative start with a positive count throws. The content check afterwards
            // shows that the refused calls removed nothing.
            r.RemoveRange(1, 0);
            r.RemoveRange(0, -1);
            Assert.Equal("Argument_InvalidOffLen", Assert.Throws<ArgumentException>(() => r.RemoveRange(1, 5)).Message);
            Assert.Throws<ArgumentOutOfRangeException>(() => r.RemoveRange(-1, 2));
            Assert.Equal(new[] { "a", "b", "c" }, Content(r));
            r.RemoveRange(0, 2);
            Assert.Equal(new[] { "c" }, Content(r));
            Assert.Null(r._items[1]);
        }

        [Fact]
        public void RemoveAll_preserves_order_and_calls_once_each()
        {
            var list = new FastList<int>(new[] { 1, 2, 3, 4, 5 });
            int calls = 0;
            // The predicate counts its own calls: five elements must give exactly five, because a
            // predicate with side effects would notice a second pass.
            Assert.Equal(2, list.RemoveAll(x => { calls++; return x % 2 == 0; }));
            Assert.Equal(5, calls);
            Assert.Equal(new[] { 1, 3, 5 }, list.ToArray());
            // Slot 3 held 4 before the call. The survivors 1, 3, 5 occupy slots 0 to 2, and
            // reading 0 here shows that the freed tail is cleared for value types too.
            Assert.Equal(0, list._items[3]);
            Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => list.RemoveAll(null!)).ParamName);
        }

        [Fact]
        public void Clear_trim_and_outside_size_reset()
        {
            var list = List("a", "b", "c");
            int cap = list.Capacity;
            // Clear empties the slots but keeps the array, so refilling up to the old capacity
            // needs no new storage.
            list.Clear();
            Assert.Equal(cap, list.Capacity);
            Assert.All(list._items, s => Assert.Null(s));

            var external = List("a", "b");
            // Setting _size directly drops the elements logically but clears nothing. The next Add
            // overwrites slot 0 while "b" stays in slot 1, so such a reset keeps old references
            // alive until they are overwritten.
            external._size = 0;
            Assert.Equal("a", external._items[0]);
            external.Add("z");
            Assert.Equal("z", external._items[0]);
            Assert.Equal("b", external._items[1]);

            var trim = new FastList<int>(16);
            for (int i = 0; i < 14; i++)
                trim.Add(i);
            // With 14 of 16 slots in use the list counts as full enough and keeps its array. After
            // five removals 9 of 16 are in use, and the array shrinks to exactly 9.
            trim.TrimExcess();
            Assert.Equal(16, trim.Capacity);
            trim.RemoveRange(9, 5);
            trim.TrimExcess();
            Assert.Equal(9, trim.Capacity);
        }

        [Fact]
        public void Walks_never_fail_on_change()
        {
            var list = List("a", "b", "c");
            var seen = new List<string>();
            foreach (var s in list)
            {
                // The walk goes by position and does not stop on a change. After "a" is removed
                // the list is c, b, so position 1 gives "b" and the walk ends there.
                seen.Add(s);
                if (s == "a")
                    list.Remove("a");
            }
            Assert.Equal(new[] { "a", "b" }, seen); // c moved into the visited slot
            var e = list.GetEnumerator();
            // Current is the default value before the first MoveNext and again after the end, and
            // Reset makes the same enumerator usable once more.
            Assert.Null(e.Current);
            while (e.MoveNext())
            {
            }
            Assert.Null(e.Current);
            e.Reset();
            Assert.True(e.MoveNext());

            var grow = List("a");
            var visited = new List<string>();
            // ForEach checks the live count on each step, so elements added by the action are
            // visited too. The Count < 3 guard is what ends this walk.
            grow.ForEach(s => { visited.Add(s); if (grow.Count < 3) grow.Add(s + "+"); });
            Assert.Equal(new[] { "a", "a+", "a++" }, visited);
            Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => grow.ForEach(null!)).ParamName);
        }

        [Fact]
        public void Searches_and_checks()
        {
            var refs = new FastList<string?>(new[] { "a", null, "b" });
            bool hasNull = refs.Contains(null);
            Assert.True(hasNull);
            var empty = new FastList<int>();
            // An empty list answers -1 before it looks at the range arguments. The same arguments
            // on a filled list throw, as checked below.
            Assert.Equal(-1, empty.LastIndexOf(1, -5, 3));
            Assert.Equal(-1, empty.FindLastIndex(x => true));
            Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => empty.Sort((Comparison<int>)null!)).ParamName);
            var list = new FastList<int>(new[] { 4, 2, 4, 9 });
            Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => list.LastIndexOf(4, -5, 3)).ParamName);
            Assert.Equal(2, list.LastIndexOf(4));
            // The search starts at index 1, so the 4 at index 0 is skipped and the one at index 2
            // is found.
            Assert.Equal(2, list.IndexOf(4, 1));
            Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => list.IndexOf(4, 1, 4)).ParamName);
            Assert.Equal(3, list.FindIndex(x => x > 5));
            Assert.Equal(2, list.FindLastIndex(x => x == 4));
            Assert.Equal(9, list.Find(x => x > 5));
            Assert.Equal(4, list.FindLast(x => x < 5));
            Assert.Equal(new List<int> { 4, 4 }, list.FindAll(x => x == 4));
            Assert.False(list.TrueForAll(x => x < 5));
            // BinarySearch needs ascending order, so the sort has to come before it.
            list.Sort();
            Assert.Equal(new[] { 2, 4, 4, 9 }, list.ToArray());
            Assert.Equal(3, list.BinarySearch(9));
            list.Reverse();
            Assert.Equal(new[] { 9, 4, 4, 2 }, list.ToArray());
            list.Sort((a, b) => a.CompareTo(b));
            Assert.Equal(new[] { 2, 4, 4, 9 }, list.ToArray());
            Assert.Equal("Argument_InvalidOffLen", Assert.Throws<ArgumentException>(() => list.Reverse(2, 3)).Message);
            var converted = list.ConvertAll(x => x * 10);
            Assert.Equal(new[] { 20, 40, 40, 90 }, converted.ToArray());
            Assert.Equal(4, converted.Capacity);
            var dst = new int[6];
            list.CopyTo(dst, 2);
            Assert.Equal(new[] { 0, 0, 2, 4, 4, 9 }, dst);
        }

        [Fact]
        public void Untyped_members()
        {
            IList ops = new FastList<OpRecord>();
            // For a value type the untyped members refuse to store null and name the offending
            // parameter. Lookups with null only report that nothing was found, and a list of a
            // reference type accepts null as an element.
            Assert.Equal("item", Assert.Throws<ArgumentNullException>(() => ops.Add(null)).ParamName);
            Assert.Equal("Arg_WrongType", Assert.Throws<ArgumentException>(() => ops.Add("x")).Message);
            Assert.Equal(0, ops.Add(new OpRecord(1, 2, null)));
            Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ops[0] = null).ParamName);
            Assert.False(ops.Contains(null));
            Assert.Equal(-1, ops.IndexOf(null));
            Assert.Equal("Arg_RankMultiDimNotSupported", Assert.Throws<ArgumentException>(() => ops.CopyTo(new object[1, 1], 0)).Message);
            Assert.Equal("Argument_InvalidArrayType", Assert.Throws<ArgumentException>(() => ops.CopyTo(new string[1], 0)).Message);
            IList refs = new FastList<string>();
            Assert.Equal(0, refs.Add(null));
        }

        [Fact]
        public void Safe_list_locks_its_members_through_every_road()
        {
            var list = new FastListSafe<LockProbe>();
            var root = list.SyncRoot;
            bool walkedUnderLock = false;
            // The sequence reports through the callback whether root is held while it is being
            // enumerated, so AddRange must walk its source inside the lock.
            list.AddRange(LockProbe.OneAndTwo(root, held => walkedUnderLock = held));
            Assert.True(walkedUnderLock);

            bool actionLocked = false, sortLocked = false, matchLocked = false;
            // Monitor.IsEntered answers for the current thread only, so true means the callback
            // runs on the caller's thread with the lock held. A callback that waits for another
            // thread using this list would therefore deadlock.
            list.ForEach(_ => actionLocked = Monitor.IsEntered(root));
            list.Sort((a, b) => { sortLocked = Monitor.IsEntered(root); return a.Id.CompareTo(b.Id); });
            // Returning false keeps the elements in place for the Remove check that follows.
            list.RemoveAll(p => { matchLocked = Monitor.IsEntered(root); return false; });
            Assert.True(actionLocked && sortLocked && matchLocked);

            using (LockProbe.Watch(root))
            {
                // The call goes through the interface on purpose: a locking method that merely hid
                // a base method could be bypassed this way. The argument is a new object, so it is
                // found by equality.
                IList<LockProbe> asList = list;
                Assert.True(asList.Remove(new LockProbe(1)));
                Assert.Equal(0, LockProbe.CallsOutsideLock);
            }
            Assert.False(list.IsSynchronized);
        }

        [Fact]
        public void Synchronized_wrapper_runs_members_under_the_wrapped_list_lock()
        {
            var inner = new ListSafe<LockProbe>();
            // The wrapper works on the inner list itself and holds no copy, which is why clearing
            // it at the end leaves inner empty.
            IList<LockProbe> wrapped = ListSafe<LockProbe>.Synchronized(inner);
            wrapped.Add(new LockProbe(1));
            wrapped.Insert(0, new LockProbe(0));
            using (LockProbe.Watch(inner.SyncRoot))
            {
                bool found = wrapped.Contains(new LockProbe(1));
                Assert.True(found);
                Assert.Equal(1, wrapped.IndexOf(new LockProbe(1)));
                Assert.True(wrapped.Remove(new LockProbe(0)));
                Assert.Equal(0, LockProbe.CallsOutsideLock);
            }
            Assert.Equal(1, wrapped[0].Id);
            wrapped[0] = new LockProbe(5);
            var copy = new LockProbe[1];
            wrapped.CopyTo(copy, 0);
            Assert.Equal(5, copy[0].Id);
            Assert.Equal(new[] { 5 }, wrapped.Select(p => p.Id));
            wrapped.RemoveAt(0);
            Assert.Empty(wrapped);
            wrapped.Add(new LockProbe(2));
            wrapped.Clear();
            Assert.Empty(inner);
            Assert.False(wrapped.IsReadOnly);
        }

        [Fact]
        public async Task Safe_list_concurrent_adds_and_removes_keep_every_element()
        {
            const int threads = 4;
            // The environment variable can raise or lower the load; a missing, unreadable or
            // non-positive value falls back to 20,000 per thread.
            int perThread = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_STRESS_ITEMS"), out int n) && n > 0 ? n : 20_000;
            var list = new FastListSafe<int>();
            IList<int> viaInterface = list;
            var indexes = new int[threads * perThread];
            var tasks = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    // Each thread has its own block of values, so no value occurs twice and no two
                    // threads write the same slot of indexes.
                    int v = t * perThread + i;
                    if (i % 2 == 0)
                        viaInterface.Add(v);
                    else
                        list.Add(v, out indexes[v]);
                    // At i = 9 this removes the value for i = 8, so Remove must succeed whatever
                    // the other threads are doing.
                    if (i % 10 == 9)
                        Assert.True(list.Remove(v - 1)); // an even value this thread added
                }
            })).ToList();
            // An unlocked reader walks the storage meanwhile, as the timer pump does.
            using var cts = new CancellationTokenSource();
            var reader = Task.Run(() =>
            {
                while (!cts.IsCancellationRequested)
                {
                    // The array is captured first and the size limited to its length, because a
                    // writer may grow the list between the two reads and leave a size larger than
                    // the captured array.
                    var items = list._items;
                    int size = Math.Min(list._size, items.Length);
                    for (int i = 0; i < size; i++)
                        _ = items[i];
                    // An index equal to Count must give a default, or an element added in the
                    // meantime, but not an exception.
                    _ = list[list.Count];
                }
            });
            // The time limits turn a deadlock into a failed test. Awaiting the reader afterwards
            // also brings out any exception it met.
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
            cts.Cancel();
            await reader.WaitAsync(TimeSpan.FromSeconds(10));

            // Offsets ending in 8 were removed, which leaves 72,000 of 80,000 values at the
            // default load. Sorting is needed since thread timing and removal both change the
            // order.
            var expected = Enumerable.Range(0, threads * perThread).Where(v => v % perThread % 10 != 8).ToList();
            Assert.Equal(expected, list.ToArray().OrderBy(x => x));
            Assert.All(list._items.Skip(list.Count), x => Assert.Equal(0, x));
        }
    }
}
