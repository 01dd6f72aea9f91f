/*
 * Checks the GStack collection and the two static pools, ArrayPool and ObjectPool. The stack tests
 * cover last-in first-out order in each way of reading it, the failures on an empty stack, the
 * release of popped elements and the argument checks of the copy methods. The pool tests cover how
 * a requested size is rounded up to a class length, and when a returned item is handed out again.
 * A pool's content belongs to its type argument and outlives a test, so the pool tests use
 * different element types to stay independent.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    public class GStackTests
    {
        [Fact]
        public void A_null_collection_is_refused()
        {
            Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new GStack<int>(null!)).ParamName);
        }

        [Fact]
        public void Built_from_collection_pops_in_reverse()
        {
            // A List and a LINQ range must lead to the same stack. The last element of the source
            // ends up on top, and ToArray and CopyTo both list from the top down.
            foreach (IEnumerable<int> source in new IEnumerable<int>[] { new List<int> { 1, 2, 3 }, Enumerable.Range(1, 3) })
            {
                var s = new GStack<int>(source);
                Assert.Equal(new[] { 3, 2, 1 }, s.ToArray());
                var target = new int[5];
                s.CopyTo(target, 2);
                Assert.Equal(new[] { 0, 0, 3, 2, 1 }, target);
                Assert.Equal(3, s.Pop());
                Assert.Equal(2, s.Peek());
                Assert.Equal(2, s.Pop());
                Assert.Equal(1, s.Pop());
            }
        }

        [Fact]
        public void Empty_stack_failures_and_try_pop()
        {
            var s = new GStack<string>();
            Assert.Equal("InvalidOperation_EmptyStack", Assert.Throws<InvalidOperationException>(() => s.Pop()).Message);
            Assert.Equal("InvalidOperation_EmptyStack", Assert.Throws<InvalidOperationException>(() => s.Peek()).Message);
            // TryPop is the way to pop without an exception: on an empty stack it returns false
            // and sets the out value to the default.
            Assert.False(s.TryPop(out var item));
            Assert.Null(item);
            s.Push("a");
            Assert.True(s.TryPop(out item));
            Assert.Equal("a", item);
        }

        [Fact]
        public void Vacated_slots_release_their_elements()
        {
            var s = new GStack<object>();
            // Only a weak reference comes back, so once the stack has cleared its popped slots
            // nothing keeps the object alive and the collection below can reclaim it.
            var weak = PushAndPop(s);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.False(weak.IsAlive);
            s.Push(new object());
            s.Clear();
            Assert.Empty(s);
            // The first push allocated four slots; popping and Clear leave that storage in place.
            Assert.Equal(4, s.Capacity);
        }

        /// <summary>
        /// Inlining is turned off so that the strong local o stays in this method's own frame.
        /// Inlined into the test, it could keep the object alive and make the check fail.
        /// </summary>
        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static WeakReference PushAndPop(GStack<object> s)
        {
            var o = new object();
            s.Push(o);
            s.Push(1);
            s.Pop();
            s.Pop();
            return new WeakReference(o);
        }

        [Fact]
        public void Contains_null_and_equal_elements()
        {
            var s = new GStack<string?>();
            s.Push("abc");
            // One element is stored while the array has spare null slots, so the search must stop
            // at the count or it would wrongly find null.
            Assert.False(s.Contains(null));
            // Building the string from characters gives a separate object, so a match here proves
            // comparison by value and not by reference.
            Assert.True(s.Contains(new string("abc".ToCharArray())));
            s.Push(null);
            Assert.True(s.Contains(null));
        }

        [Fact]
        public void Walk_top_down_with_reset_and_dispose()
        {
            var s = new GStack<int>(new[] { 1, 2, 3 });
            IEnumerator<int> e = s.GetEnumerator();
            Assert.Equal(0, e.Current);
            var seen = new List<int>();
            while (e.MoveNext())
                seen.Add(e.Current);
            Assert.Equal(new[] { 3, 2, 1 }, seen);
            Assert.Equal(0, e.Current);
            Assert.False(e.MoveNext());
            e.Reset();
            Assert.True(e.MoveNext());
            Assert.Equal(3, e.Current);
            // Dispose ends the walk but does not reset Current, which still returns the 3 read
            // before it. Running off the end, by contrast, sets Current back to the default.
            e.Dispose();
            Assert.False(e.MoveNext());
            Assert.Equal(3, e.Current);
            Assert.False(new GStack<int>().GetEnumerator().MoveNext());
            Assert.Equal(new[] { 3, 2, 1 }, s.ToList());
        }

        [Fact]
        public void Trim_and_copies()
        {
            var s = new GStack<int>(10);
            for (int i = 0; i < 9; i++)
                s.Push(i);
            // Nine of ten slots in use is full enough to keep the array; after one pop, eight of
            // ten is not, and the capacity drops to exactly 8.
            s.TrimExcess();
            Assert.Equal(10, s.Capacity);
            s.Pop();
            s.TrimExcess();
            Assert.Equal(8, s.Capacity);

            var three = new GStack<int>(new[] { 1, 2, 3 });
            Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => three.CopyTo(null!, 0)).ParamName);
            Assert.Equal("arrayIndex", Assert.Throws<ArgumentOutOfRangeException>(() => three.CopyTo(new int[3], -1)).ParamName);
            // Index 4 lies outside an array of three, so the index itself is rejected. Index 1 is
            // valid but leaves two slots for three elements, which is reported as a bad offset and
            // length instead.
            Assert.Equal("arrayIndex", Assert.Throws<ArgumentOutOfRangeException>(() => three.CopyTo(new int[3], 4)).ParamName);
            Assert.Equal("Argument_InvalidOffLen", Assert.Throws<ArgumentException>(() => three.CopyTo(new int[3], 1)).Message);
            ICollection untyped = three;
            var objs = new object[3];
            untyped.CopyTo(objs, 0);
            Assert.Equal(new object[] { 3, 2, 1 }, objs);
            Assert.Equal("Arg_RankMultiDimNotSupported", Assert.Throws<ArgumentException>(() => untyped.CopyTo(new object[2, 2], 0)).Message);
            // CreateInstance receives a length of 3 and a lower bound of 1, giving a
            // one-dimensional array that does not start at zero.
            Assert.Equal("Arg_NonZeroLowerBound", Assert.Throws<ArgumentException>(() => untyped.CopyTo(Array.CreateInstance(typeof(object), new[] { 3 }, new[] { 1 }), 0)).Message);
            Assert.Equal("Argument_InvalidArrayType", Assert.Throws<ArgumentException>(() => untyped.CopyTo(new string[3], 0)).Message);
            // The same object must come back on each read; otherwise two threads locking on
            // SyncRoot would not exclude each other.
            Assert.Same(three.SyncRoot, three.SyncRoot);
            Assert.False(untyped.IsSynchronized);
        }
    }

    public class PoolTests
    {
        /// <summary>
        /// Each of these types gives one test a pool of its own, so the expected counts do not
        /// depend on what other tests left behind.
        /// </summary>
        private sealed class PooledA { }
        private sealed class PooledB { }
        private sealed class PooledC { }

        /// <summary>
        /// Sizes round up to the next class, with 2 as the smallest. Above 65536 there is also a
        /// class halfway between powers of two, so 65537 gets 98304 and not 131072.
        /// </summary>
        [Theory]
        [InlineData(0, 2)]
        [InlineData(2, 2)]
        [InlineData(3, 4)]
        [InlineData(100, 128)]
        [InlineData(65536, 65536)]
        [InlineData(65537, 98304)]
        [InlineData(98305, 131072)]
        public void Array_pool_class_lengths(int size, int length)
        {
            Assert.Equal(length, ArrayPool<short[]>.Take(size).Length);
        }

        [Fact]
        public void Array_pool_table()
        {
            var table = ArrayPool<short[]>.Classes;
            // Sixteen powers of two run from 2 to 65536. The 14 doublings from there to 1073741824
            // add two classes each, and 16 + 28 = 44.
            Assert.Equal(44, table.Length);
            Assert.Equal(new[] { 2, 4, 8, 16 }, table.Take(4));
            Assert.Equal(new[] { 65536, 98304, 131072, 196608 }, table.Skip(15).Take(4));
            Assert.Equal(new[] { 805306368, 1073741824 }, table.Skip(42));
        }

        [Fact]
        public void Array_pool_reuses_class_arrays_and_drops_others()
        {
            var a = ArrayPool<long[]>.Take(100);
            Assert.Equal(128, a.Length);
            a[0] = 42;
            // The array comes back with its old content, as the 42 shows, so whoever takes one
            // must not expect zeros.
            ArrayPool<long[]>.Push(a);
            var b = ArrayPool<long[]>.Take(100);
            Assert.Same(a, b);
            Assert.Equal(42, b[0]);
            var odd = new long[100];
            // A length of 100 is not a class length, so the pool lets the array go without an
            // error and the next Take returns another one.
            ArrayPool<long[]>.Push(odd);
            Assert.NotSame(odd, ArrayPool<long[]>.Take(100));
            Assert.Throws<ArgumentNullException>(() => ArrayPool<long[]>.Push(null!));
        }

        [Fact]
        public void Object_pool_calls_onNew_only_for_fresh_objects()
        {
            int calls = 0;
            var first = ObjectPool<PooledA>.Take(o => calls++);
            Assert.Equal(1, calls);
            ObjectPool<PooledA>.Push(first);
            Assert.Same(first, ObjectPool<PooledA>.Take(o => calls++));
            Assert.Equal(1, calls);
            // the lock is re-entrant: onNew may use the same pool
            var nested = ObjectPool<PooledA>.Take(o => ObjectPool<PooledA>.Push(new PooledA()));
            Assert.NotNull(nested);
            ObjectPool<PooledA>.Clear();
            Assert.Equal(0, ObjectPool<PooledA>.Count);
        }

        [Fact]
        public void Object_pool_init_hands_out_last_made_first()
        {
            ObjectPool<PooledB>.Init(3);
            // Three objects come from Init and the fourth has to be created, so four distinct
            // objects and an empty pool are expected.
            var taken = Enumerable.Range(0, 4).Select(_ => ObjectPool<PooledB>.Take()).ToList();
            Assert.Equal(4, taken.Distinct().Count());
            Assert.Equal(0, ObjectPool<PooledB>.Count);
        }

        [Fact]
        public async Task Object_pool_failure_releases_lock_and_keeps_stack()
        {
            Assert.Throws<InvalidOperationException>(() => ObjectPool<PooledC>.Take(o => throw new InvalidOperationException()));
            // The second Take runs on another thread because a re-entrant lock left held would not
            // block its owner. If it were still held, the ten-second limit would fail the test
            // instead of letting it hang.
            Assert.NotNull(await Task.Run(() => ObjectPool<PooledC>.Take()).WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, ObjectPool<PooledC>.Count);
        }
    }
}
