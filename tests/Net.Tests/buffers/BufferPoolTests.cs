/*
 * Tests the process-wide segment pool: which class length a request maps to, which released
 * segments are stored, when idle ones are closed, and how finalizers and ended threads give theirs
 * back. A typical test drains the class it uses, takes and releases segments, then compares
 * StackedCount or the identity of what the next take returns. Tests that depend on the idle check
 * hold BufferPool.SyncRoot while they call it, so the shared timer cannot slip in a check of its
 * own. Changes to the static SegmentType, Size and Log are undone in finally blocks. The second
 * class reaches the same idle check through a timer it advances by hand.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.Event;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    /// <summary>The pool is process-wide: its tests run alone, and each starts from drained classes.</summary>
    [CollectionDefinition(nameof(PoolCollection), DisableParallelization = true)]
    public class PoolCollection { }

    [Collection(nameof(PoolCollection))]
    public class BufferPoolTests
    {
        /// <summary>
        /// Looks for an exact class length: 2048 is found at index 3, but 2000 gives -1, which is
        /// no valid stack index. For an arbitrary request size use BufferPool.ClassOf, which rounds
        /// up.
        /// </summary>
        private static int ClassIndex(int length) => Array.IndexOf(BufferPool.TABLE, length);

        /// <summary>Empties a class; what it takes out is closed so no finalizer brings it back.</summary>
        private static void Drain(int length)
        {
            int index = ClassIndex(length);
            // StackedCount covers the shared stacks only. A segment kept in a thread's own slot is
            // not counted, so with an empty stack this loop does not run and leaves that segment
            // where it is.
            while (BufferPool.StackedCount(index) > 0)
                BufferPool.Take(length).Close();
        }

        private static ISegment Top(int index)
        {
            // Enumeration starts at the segment pushed last, so this returns what the next pop
            // would give while leaving it on the stack.
            foreach (var segment in BufferPool.STACKS[index])
                return segment;
            throw new InvalidOperationException("empty class");
        }

        /// <summary>The class lengths by their rule: doubling from 256 to 64 KiB, then alternately ×1.5 and ×4/3 up to 1 GiB.</summary>
        private static List<long> LengthsByRule()
        {
            var lengths = new List<long>();
            // Nine lengths come from this loop, 256 to 65536. The next one adds two per doubling
            // for 14 doublings, from 98304 and 131072 up to 805306368 and 1073741824, which makes
            // 37 in total.
            for (long n = 256; n <= 65536; n *= 2)
                lengths.Add(n);
            for (long k = 65536; k < 1073741824; k *= 2)
            {
                lengths.Add(k * 3 / 2);
                lengths.Add(k * 2);
            }
            return lengths;
        }

        [Fact]
        public void Each_request_gets_the_smallest_class_of_the_rule_that_holds_it()
        {
            var lengths = LengthsByRule();
            Assert.Equal(37, lengths.Count);
            long previous = 0;
            foreach (var length in lengths)
            {
                // Probes the lowest size, a middle size and the exact length of the class. With
                // previous = 256 and length = 512 these are 257, 384 and 512, and they must all
                // map to 512.
                foreach (var size in new[] { previous + 1, (previous + length) / 2, length })
                {
                    int index = BufferPool.ClassOf((int)size);
                    Assert.True(index >= 0 && BufferPool.TABLE[index] == length, $"a request of {size} bytes maps to class {index}, not to {length} bytes");
                }
                previous = length;
            }
            // One byte more than the largest class of 1073741824 has no class, which ClassOf
            // reports as -1.
            Assert.Equal(-1, BufferPool.ClassOf(1073741825));
            // The small classes for real: what Take hands out and what Push stores again.
            foreach (var length in lengths.GetRange(0, 12))
            {
                // The first twelve lengths end at 196608, so real arrays stay small. Closing the
                // segment instead of pushing it keeps these arrays out of the stacks that other
                // tests count.
                var s = BufferPool.Take((int)length);
                Assert.Equal(length, s.Length);
                s.Close();
            }
            Assert.Equal(65536, BufferPool.Size);
        }

        /// <summary>
        /// The sizes sit on and beside class borders. Zero and negative sizes fall into class 0,
        /// 65537 is the first size too large for class 8 and goes to 98304 at index 9, and sizes
        /// above 1073741824 give -1.
        /// </summary>
        [Theory]
        [InlineData(-5, 0)]
        [InlineData(0, 0)]
        [InlineData(1, 0)]
        [InlineData(256, 0)]
        [InlineData(257, 1)]
        [InlineData(65536, 8)]
        [InlineData(65537, 9)]
        [InlineData(1073741823, 36)]
        [InlineData(1073741824, 36)]
        [InlineData(1073741825, -1)]
        [InlineData(int.MaxValue, -1)]
        public void A_size_maps_to_the_first_class_that_holds_it(int size, int expectedClass)
        {
            Assert.Equal(expectedClass, BufferPool.ClassOf(size));
        }

        /// <summary>
        /// Even a request of 0 bytes gets a full 256-byte segment, and 65537 gets 98304, the first
        /// ×1.5 step. Length reports the class length, not the size asked for.
        /// </summary>
        [Theory]
        [InlineData(0, 256)]
        [InlineData(1, 256)]
        [InlineData(256, 256)]
        [InlineData(257, 512)]
        [InlineData(65537, 98304)]
        public void Take_gives_a_segment_of_the_class_length_ready_to_write(int size, int length)
        {
            var s = BufferPool.Take(size);
            Assert.Equal(length, s.Length);
            Assert.Equal(length, s.Buffer.Length);
            Assert.Equal((0, 0, 0), (s.Offset, s.Count, s.Position));
            // IsDespose must be false while a segment is held and turns true on release.
            // IsRecovery says that a release may store the segment in the pool.
            Assert.Equal((false, true), (s.IsDespose, s.IsRecovery));
            Assert.IsType<Segment>(s);
            s.Close();

            // Without an argument Take uses BufferPool.Size, which is 65536 here.
            var d = BufferPool.Take();
            Assert.Equal(65536, d.Length);
            d.Close();
        }

        [Fact]
        public void Take_after_Push_returns_the_same_segment_reset()
        {
            // Starting from an empty class lets the test expect a count of exactly 1 later and
            // know that the next take can only return its own segment.
            Drain(2048);
            var s = BufferPool.Take(2000);
            s.Write(12345);
            s.Flush(false);
            int uses = s.ReferenceCount;
            BufferPool.Push(s);
            Assert.True(s.IsDespose);
            BufferPool.Push(s); // a second release is ignored
            // A second entry for the same segment would let two later takers write to one array,
            // so the count must stay at 1 after both pushes.
            Assert.Equal(1, BufferPool.StackedCount(ClassIndex(2048)));

            var again = BufferPool.Take(2048);
            Assert.Same(s, again);
            Assert.Equal((0, 0, 0), (again.Offset, again.Count, again.Position));
            Assert.False(again.IsDespose);
            // Take adds one to the reference count. The idle check relies on this to see that a
            // segment was used since its last run.
            Assert.Equal(uses + 1, again.ReferenceCount);
            // Take resets offset, count and position but leaves the array's contents, so a new
            // holder must not expect zeroed bytes.
            Assert.Equal(12345, again.ReadInt32()); // the old bytes are still there
            again.Close();
        }

        [Fact]
        public void Push_stores_only_recoverable_segments_of_an_exact_class_length()
        {
            Drain(4096);
            // Sums the stacks of the 37 classes, because a segment stored by mistake could land in
            // a class other than the one being tested.
            int before = Enumerable.Range(0, 37).Sum(BufferPool.StackedCount);

            var odd = new Segment(new byte[1000], true);
            BufferPool.Push(odd);
            Assert.True(odd.IsDespose); // marked but stored nowhere
            // The length matches a class exactly, so only the recovery flag being false keeps this
            // one out.
            var foreign = new Segment(new byte[4096], false);
            BufferPool.Push(foreign);
            Assert.Equal(before, Enumerable.Range(0, 37).Sum(BufferPool.StackedCount));

            // An array made by the caller joins the pool when it has an exact class length and the
            // recovery flag is set. From then on a later Take can hand it to someone else, so the
            // caller must not keep using it after the push.
            var caller = new Segment(new byte[4096], true);
            BufferPool.Push(caller);
            Assert.Equal(1, BufferPool.StackedCount(ClassIndex(4096)));
            var taken = BufferPool.Take(4096);
            Assert.Same(caller, taken);
            taken.Close();
        }

        [Fact]
        public void Segment_release_paths_return_it_once()
        {
            Drain(512);
            // The implicit conversion from byte[] yields a recoverable segment, which is why
            // disposing it puts it on the stack of the 512 class.
            Segment implicitSegment = new byte[512];
            implicitSegment.Dispose();
            Assert.Equal(1, BufferPool.StackedCount(ClassIndex(512)));

            // 300 rounds up to 512, the class that holds just the segment disposed above, so the
            // same object must come back.
            var s = BufferPool.Take(300);
            Assert.Same(implicitSegment, s);
            s.Write((byte)7);
            // Passing true releases the segment after copying out the written bytes, so it must
            // not be used afterwards. The result has one element, not 512, because only what was
            // written is copied.
            var bytes = s.ToArray(true);
            Assert.Equal(new byte[] { 7 }, bytes);
            Assert.True(s.IsDespose);
            s.Dispose(); // already pooled
            BufferPool.Push(s);
            Assert.Equal(1, BufferPool.StackedCount(ClassIndex(512)));
            BufferPool.Take(512).Close();
        }

        [Fact]
        public void Idle_check_closes_what_nobody_took_since_the_previous_check()
        {
            // The lock is re-entrant: holding it keeps the shared timer's own check out.
            lock (BufferPool.SyncRoot)
                IdleSequence();
        }

        private static void IdleSequence()
        {
            // The caller holds SyncRoot for the whole sequence. After the drain, the take has to
            // create a new segment, so its reference count starts at exactly 1.
            Drain(8192);
            var s = BufferPool.Take(8192);
            Assert.Equal(1, s.ReferenceCount);
            BufferPool.Push(s);

            // The first check finds a count of 1, sets it to 0 and keeps the segment. Only a check
            // that finds the count still at 0 closes it, so an idle segment survives one check and
            // not two.
            Assert.True(BufferPool.ReferenceCountCheck());
            Assert.True(s.IsRecovery);
            Assert.Equal(0, s.ReferenceCount);

            Assert.True(BufferPool.ReferenceCountCheck());
            Assert.False(s.IsRecovery);
            Assert.True(s.IsDespose);
            Assert.Null(s.Buffer);

            // Closing does not remove the segment from its stack. Take pops it, sees that it is
            // closed and makes a new one, which is why the stack is empty afterwards.
            var next = BufferPool.Take(8192); // drops the closed one
            Assert.NotSame(s, next);
            Assert.NotNull(next.Buffer);
            Assert.Equal(0, BufferPool.StackedCount(ClassIndex(8192)));
            next.Close();
        }

        /// <summary>A caller's own segment type whose reference count cannot be read or written.</summary>
        private sealed class FailingSegment : Segment, ISegment
        {
            public FailingSegment(int length) : base(new byte[length], 0, length, true) { }

            /// <summary>
            /// Explicit members replace the base class's ones for access through ISegment, so code
            /// that works with the interface gets the exception. This needs ISegment to be named
            /// again in the class's base list.
            /// </summary>
            int ISegment.ReferenceCount
            {
                get => throw new InvalidOperationException("count unavailable");
                set => throw new InvalidOperationException("count unavailable");
            }
        }

        [Fact]
        public void A_foreign_segment_that_fails_the_idle_check_is_reported_and_the_others_are_still_checked()
        {
            var warnings = new List<string>();
            void OnLine(DateTime time, LogType type, string line)
            {
                // The type and text filter keeps unrelated log lines out of the count. The list is
                // locked here and where it is read, so a line raised on another thread cannot
                // disturb it.
                if (type == LogType.Warning && line.Contains("idle check"))
                    lock (warnings) warnings.Add(line);
            }
            NDebug.Output += OnLine;
            try
            {
                lock (BufferPool.SyncRoot)
                {
                    Drain(4096);
                    var ours = BufferPool.Take(4096);
                    BufferPool.Push(ours);
                    // Take left the count at 1, and a first check would merely reset that. Setting
                    // it to 0 makes this segment due for closing at the very next check.
                    ours.ReferenceCount = 0;
                    var foreign = new FailingSegment(4096);
                    BufferPool.Push(foreign); // on top: the walk meets it first
                    Assert.Same(foreign, Top(ClassIndex(4096)));

                    // The check still returns true when one segment has thrown during its walk.
                    Assert.True(BufferPool.ReferenceCountCheck());
                    Assert.False(ours.IsRecovery); // closed although the foreign one failed before it
                    Assert.Null(ours.Buffer);
                    lock (warnings)
                    {
                        // One failure must give one warning line, which carries the number of
                        // failed segments as well as the exception's type and message.
                        var line = Assert.Single(warnings);
                        Assert.Contains("1 pooled segment", line);
                        Assert.Contains("InvalidOperationException: count unavailable", line);
                    }
                    // The failing segment is popped directly, since Take raises the reference
                    // count and this segment throws on that. Once it is gone, Drain can remove the
                    // closed one below it.
                    Assert.Same(foreign, BufferPool.STACKS[ClassIndex(4096)].Pop());
                    Drain(4096);
                }
            }
            finally
            {
                NDebug.Output -= OnLine;
            }
        }

        [Fact]
        public void Taking_between_checks_keeps_a_segment_alive()
        {
            lock (BufferPool.SyncRoot)
                TakenBetweenChecks();
        }

        private static void TakenBetweenChecks()
        {
            // Counts traced: the take gives 1, the first check resets it to 0, the second take
            // raises it to 1 and the second check resets it again. The segment is never found at
            // 0, so it stays open. The caller holds SyncRoot, so no other check can change these
            // numbers.
            Drain(16384);
            var s = BufferPool.Take(16384);
            BufferPool.Push(s);
            BufferPool.ReferenceCountCheck();
            Assert.Same(s, BufferPool.Take(16384));
            BufferPool.Push(s);
            BufferPool.ReferenceCountCheck();
            Assert.True(s.IsRecovery);
            Assert.Same(s, BufferPool.Take(16384));
            s.Close();
        }

        [Fact]
        public void ArraySegment_kind_is_created_while_selected_and_pooled_segments_keep_their_kind()
        {
            Drain(1024);
            var oldKind = BufferPool.Take(1024);
            // Pooled before the kind is switched, so the class holds one segment of the old kind
            // when ArraySegment is selected.
            BufferPool.Push(oldKind);
            BufferPool.SegmentType = SegmentType.ArraySegment;
            try
            {
                // A pooled segment is handed out whatever kind is selected. The setting matters
                // only when the stack is empty and a new segment has to be made, as in the next
                // take.
                Assert.Same(oldKind, BufferPool.Take(1024));
                var fresh = BufferPool.Take(1024);
                Assert.IsType<ArraySegment>(fresh);
                Assert.Equal((1, false, true), (fresh.ReferenceCount, fresh.IsDespose, fresh.IsRecovery));
                Assert.IsType<ArraySegment>(BufferPool.NewSegment(new byte[4], 0, 4));
                fresh.Close();
            }
            finally
            {
                // SegmentType is static and would otherwise decide the kind of segment that later
                // tests get from Take and NewSegment.
                BufferPool.SegmentType = SegmentType.Segment;
            }
            // The old segment is held since the take above and belongs to no stack, so it is
            // closed here to keep its finalizer from returning it.
            oldKind.Close();
            Assert.IsType<Segment>(BufferPool.NewSegment(new byte[4], 0, 4));
        }

        [Fact]
        public void ArraySegment_dispose_pools_a_copy_once()
        {
            Drain(32768);
            BufferPool.SegmentType = SegmentType.ArraySegment;
            ISegment held;
            try
            {
                // ArraySegment is a value type, so this variable holds a boxed value. What the
                // pool stores on release is another copy over the same array.
                held = BufferPool.Take(32768);
            }
            finally
            {
                BufferPool.SegmentType = SegmentType.Segment;
            }
            held.Dispose();
            int index = ClassIndex(32768);
            Assert.Equal(1, BufferPool.StackedCount(index));
            var pooled = Top(index);
            Assert.True(pooled.IsDespose);
            // The two copies share the array but not their flags. The holder's IsDespose stays
            // false after the release, so it cannot tell whether the array is already pooled.
            Assert.Same(held.Buffer, pooled.Buffer);
            Assert.False(held.IsDespose); // the holder's copy is not changed
            Assert.True(held.IsRecovery);

            // Releasing again through any copy must not give the array a second slot.
            held.Dispose();
            BufferPool.Push(held);
            held.ToArray(true);
            Assert.Equal(1, BufferPool.StackedCount(index));

            // Only one entry is stacked, so the first take gets the released array and the second
            // must create another. Equal buffers here would mean that the array had been stored
            // twice.
            var a = BufferPool.Take(32768);
            var b = BufferPool.Take(32768);
            Assert.NotSame(a.Buffer, b.Buffer);
            a.Close();
            b.Close();
        }

        [Fact]
        public void ArraySegment_values_from_arrays_reach_the_pool_when_recoverable()
        {
            Drain(512);
            var array = new byte[512];
            ArraySegment value = array;
            // A value made from an array counts its whole content as written, so Count is 512,
            // whereas a segment from Take starts with a Count of 0.
            Assert.Equal((0, 512, 0, 512, true), (value.Offset, value.Count, value.Position, value.Length, value.IsRecovery));
            value.Dispose();
            Assert.Equal(1, BufferPool.StackedCount(ClassIndex(512)));
            // This take also empties the class again, so the count of 0 below shows that neither
            // of the next two disposals stored anything.
            Assert.Same(array, BufferPool.Take(512).Buffer);

            // Neither value may reach the pool: the first is not recoverable, and the second is a
            // default value, whose Dispose must simply do nothing.
            new ArraySegment(new byte[512], false).Dispose();
            default(ArraySegment).Dispose();
            Assert.Equal(0, BufferPool.StackedCount(ClassIndex(512)));

            // Position 7 lies beyond Count 3. With the second argument true, Count takes over the
            // position and Position returns to 0, so 7 bytes come out and not 3.
            var recoverable = new ArraySegment(new byte[512], 0, 3, true) { Position = 7 };
            var bytes = recoverable.ToArray(true, true);
            Assert.Equal(7, bytes.Length);
            Assert.Equal((7, 0), (recoverable.Count, recoverable.Position));
            var pooled = Top(ClassIndex(512));
            // The pooled copy carries the updated Count and Position together with the released
            // flag, while the array behind it is the same one.
            Assert.Equal((7, 0, true), (pooled.Count, pooled.Position, pooled.IsDespose));
            Drain(512);
        }

        /// <summary>
        /// Kept out of line so that the only reference to the segment dies with this method's
        /// frame. Inlined into the test, the reference could stay alive there and the finalizer
        /// would not run in time.
        /// </summary>
        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void Forget(int length, bool recoverable) => _ = new Segment(new byte[length], recoverable);

        /// <summary>
        /// The constructor sees a segment that is not recoverable, and the flags change only
        /// afterwards. This covers the case where the finalizer must still run although recovery
        /// was off at construction.
        /// </summary>
        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void ForgetMadeRecoverableLater(int length) => _ = new Segment(new byte[length], false) { IsRecovery = true, IsDespose = false };

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_forgotten_recoverable_segment_is_recycled_at_its_end_of_life(bool log)
        {
            // Must match the pool's message exactly, because the lines are counted by their
            // ending.
            const string leak = "片段内存泄漏!请检查代码正确Push内存池!";
            Drain(196608);
            int index = ClassIndex(196608);
            var lines = new ConcurrentQueue<string>();
            Action<string> onError = lines.Enqueue;
            NDebug.LogErrorHandle += onError;
            BufferPool.Log = log;
            try
            {
                Forget(196608, false); // passes silently
                Forget(196608, true);
                // Finalizers run on their own thread and one collection may not be enough, so this
                // tries up to ten times and stops as soon as something has been stored.
                for (int i = 0; i < 10 && BufferPool.StackedCount(index) == 0; i++)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                }
            }
            finally
            {
                BufferPool.Log = false;
                NDebug.LogErrorHandle -= onError;
            }
            // Two segments were forgotten but just one may be stored: the first was created with
            // recovery off.
            Assert.Equal(1, BufferPool.StackedCount(index));
            Assert.True(Top(index).IsDespose);
            // Other tests' forgotten segments may be finalized in the same window and log too.
            int reported = lines.Count(l => l.EndsWith("[Error] " + leak));
            Assert.True(log ? reported >= 1 : reported == 0, $"{reported} leak lines with logging {(log ? "on" : "off")}");
            Drain(196608);
        }

        /// <summary>
        /// Works like the test above but without logging. Its segment has recovery switched on
        /// after construction, so it comes back only if the finalizer was not ruled out when the
        /// segment was made.
        /// </summary>
        [Fact]
        public void A_segment_made_recoverable_after_construction_still_returns_at_its_end_of_life()
        {
            Drain(131072);
            int index = ClassIndex(131072);
            ForgetMadeRecoverableLater(131072);
            for (int i = 0; i < 10 && BufferPool.StackedCount(index) == 0; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.Equal(1, BufferPool.StackedCount(index));
            Drain(131072);
        }

        [Fact]
        public void Requests_above_the_largest_class_are_not_pooled()
        {
            // Without allocating a gigabyte: a segment whose length matches no class.
            var big = BufferPool.NewSegment(new byte[1073741824 / 1024 + 1], 0, 1, true);
            // The array has 1073741824 / 1024 + 1 = 1048577 bytes, one more than the class of
            // 1048576. A push must mark the segment as released but may not change the number of
            // stored ones.
            int before = Enumerable.Range(0, 37).Sum(BufferPool.StackedCount);
            BufferPool.Push(big);
            Assert.True(big.IsDespose);
            Assert.Equal(before, Enumerable.Range(0, 37).Sum(BufferPool.StackedCount));
        }

        [Theory]
        [InlineData(SegmentType.Segment)]
        [InlineData(SegmentType.ArraySegment)]
        public void Many_threads_never_share_one_buffer(SegmentType kind)
        {
            const int threads = 8;
            int rounds = 4000 * RoundTripTests.Scale;
            var lengths = new[] { 256, 1024, 4096, 65536 };
            foreach (var length in lengths)
                Drain(length);
            // Maps each array in use, compared by identity, to the thread that holds it. A failed
            // TryAdd therefore means that two holders have the same array at once.
            var inUse = new ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
            int clashes = 0;
            BufferPool.SegmentType = kind;
            try
            {
                // The degree of parallelism is an upper limit, so fewer threads may actually run
                // at the same time. The random generator is seeded with the loop index, which
                // repeats the choices but not the timing.
                Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
                {
                    var rng = new Random(t);
                    for (int i = 0; i < rounds; i++)
                    {
                        // Asking for 10 bytes less still reaches the intended class: 246 gives 256
                        // and 65526 gives 65536. The latter is the class of Size, so the threads'
                        // own slots are exercised too.
                        var s = BufferPool.Take(lengths[rng.Next(lengths.Length)] - 10);
                        if (!inUse.TryAdd(s.Buffer, t))
                            Interlocked.Increment(ref clashes);
                        s.Write(i);
                        // Must come before the release. Afterwards another thread may take the
                        // array at once, and its TryAdd would be counted as a clash that never
                        // happened.
                        inUse.TryRemove(s.Buffer, out _);
                        // Mixes the three ways to release a segment, each of which must store it
                        // exactly once.
                        switch (rng.Next(3))
                        {
                            case 0: BufferPool.Push(s); break;
                            case 1: s.Dispose(); break;
                            default: s.ToArray(true); break;
                        }
                    }
                });
            }
            finally
            {
                BufferPool.SegmentType = SegmentType.Segment;
            }
            Assert.Equal(0, clashes);
            foreach (var length in lengths)
            {
                // Every pooled entry of a class holds a distinct array.
                var stacked = BufferPool.STACKS[ClassIndex(length)];
                // Looks for arrays that were stored twice but not yet handed out twice, which the
                // clash counter would miss.
                var arrays = new List<byte[]>();
                foreach (var segment in stacked)
                    arrays.Add(segment.Buffer);
                Assert.Equal(arrays.Count, arrays.Distinct(ReferenceEqualityComparer.Instance).Count());
                Drain(length);
            }
        }
        // ---- each thread's own slot for the class of Size ----

        private static void OnNewThread(Action body)
        {
            // The body runs on a new thread, which starts without a slot, so segments kept by
            // earlier tests on other threads do not affect what it takes. The call returns only
            // after that thread has ended.
            Exception? failure = null;
            var thread = new Thread(() =>
            {
                // An exception that leaves a thread's body unhandled would end the whole test
                // process. It is stored and thrown again on the calling thread once Join has
                // returned, so failed asserts count against the test.
                try { body(); }
                catch (Exception ex) { failure = ex; }
            });
            thread.Start();
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the thread did not finish");
            if (failure is not null)
                throw new Xunit.Sdk.XunitException("on the thread: " + failure);
        }

        [Fact]
        public void A_thread_gets_its_latest_return_of_the_default_class_first()
        {
            int index = ClassIndex(BufferPool.Size);
            Drain(BufferPool.Size);
            OnNewThread(() =>
            {
                // The thread's first return makes its slot, which may give the kept segments of
                // ended threads back to the stacks; drain after it.
                var warm = BufferPool.Take();
                BufferPool.Push(warm);
                Assert.Same(warm, BufferPool.Take());
                warm.Close();
                Drain(BufferPool.Size);
                // The slot and the stack are both empty at this point, so these two takes must
                // create two different segments.
                var a = BufferPool.Take();
                var b = BufferPool.Take();
                Assert.NotSame(a, b);
                BufferPool.Push(a);
                // The later push claims the thread's slot, so b must come back before a although a
                // was released first.
                BufferPool.Push(b);
                b.Dispose(); // a second release is ignored
                BufferPool.Push(b);
                Assert.True(a.IsDespose && b.IsDespose);

                int uses = b.ReferenceCount;
                var first = BufferPool.Take();
                Assert.Same(b, first);
                Assert.Equal((0, 0, 0, false, uses + 1), (first.Offset, first.Count, first.Position, first.IsDespose, first.ReferenceCount));
                Assert.Same(a, BufferPool.Take());
                // Both released segments are out again, so this one must be new. If the repeated
                // releases of b had stored it twice, it would come back here.
                var third = BufferPool.Take();
                Assert.NotSame(a, third);
                Assert.NotSame(b, third);
                a.Close();
                b.Close();
                third.Close();
            });
            // Everything taken on the thread was closed, so nothing may be left on the shared
            // stack, not even from the ignored releases.
            Assert.Equal(0, BufferPool.StackedCount(index));
        }

        [Fact]
        public void Idle_check_closes_a_kept_segment_nobody_took_since_the_previous_check()
        {
            OnNewThread(() =>
            {
                lock (BufferPool.SyncRoot) // keeps the shared timer's own check out
                {
                    var s = BufferPool.Take();
                    BufferPool.Push(s);
                    // The check also visits segments kept in thread slots: the count is reset to 0
                    // although this one is on no stack.
                    Assert.True(BufferPool.ReferenceCountCheck());
                    Assert.Equal((true, 0), (s.IsRecovery, s.ReferenceCount));
                    Assert.Same(s, BufferPool.Take());
                    BufferPool.Push(s);

                    // The take just before raised the count to 1 again, so this check resets it
                    // and only the following one closes the segment.
                    BufferPool.ReferenceCountCheck();
                    Assert.True(s.IsRecovery);
                    BufferPool.ReferenceCountCheck();
                    Assert.False(s.IsRecovery);
                    Assert.Null(s.Buffer);
                    // The closed segment is still in the slot, and Take must pass over it and
                    // return one that has a buffer.
                    var next = BufferPool.Take();
                    Assert.NotSame(s, next);
                    Assert.NotNull(next.Buffer);
                    next.Close();
                }
            });
        }

        [Fact]
        public void The_kept_segment_of_a_thread_that_ended_goes_back_to_the_stacks()
        {
            int index = ClassIndex(BufferPool.Size);
            ISegment? kept = null;
            using var ready = new ManualResetEventSlim();
            using var go = new ManualResetEventSlim();
            var thread = new Thread(() =>
            {
                // The first return makes the thread's slot, which takes the lock; the second,
                // while the test holds the lock, only fills the slot.
                kept = BufferPool.Take();
                BufferPool.Push(kept);
                // Empties the slot while the slot itself remains, so the push after the wait can
                // fill it without taking the lock.
                BufferPool.Take();
                ready.Set();
                go.Wait();
                BufferPool.Push(kept);
            });
            thread.Start();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)));
            lock (BufferPool.SyncRoot) // keeps the shared timer's own check out
            {
                Drain(BufferPool.Size);
                go.Set();
                // The test holds SyncRoot while it waits. If the thread's last push needed the
                // lock, this join would time out.
                Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
                Assert.Equal(0, BufferPool.StackedCount(index));
                // Up to here the segment sits in the ended thread's slot, where StackedCount does
                // not see it. The check finds that the thread is gone, moves the segment to the
                // shared stack and resets its count, but does not close it.
                BufferPool.ReferenceCountCheck();
                Assert.Equal(1, BufferPool.StackedCount(index));
                Assert.Same(kept, Top(index));
                Assert.Equal((true, true, 0), (kept!.IsRecovery, kept.IsDespose, kept.ReferenceCount));
                Drain(BufferPool.Size);
            }
        }

        [Fact]
        public void Two_threads_releasing_one_segment_at_once_pool_it_once()
        {
            int rounds = 500 * RoundTripTests.Scale;
            // The test and the two workers meet at start and done, while pushed is for the workers
            // alone. Both releases thus begin together, and the test compares the results only
            // when both takes are finished.
            using var start = new Barrier(3);
            using var pushed = new Barrier(2);
            using var done = new Barrier(3);
            ISegment? shared = null;
            var taken = new ISegment?[2];
            int clashes = 0;
            bool stop = false;
            var workers = new Thread[2];
            for (int w = 0; w < 2; w++)
            {
                int me = w;
                workers[w] = new Thread(() =>
                {
                    while (true)
                    {
                        start.SignalAndWait();
                        // Read right after the start barrier, because the test sets the flag and
                        // then signals that barrier once more to let the waiting workers leave.
                        if (Volatile.Read(ref stop))
                            return;
                        BufferPool.Push(shared!);
                        // Both releases are over before either thread takes: a release that comes
                        // after the segment was handed out again is a holder's fault no pool can see.
                        pushed.SignalAndWait();
                        taken[me] = BufferPool.Take();
                        done.SignalAndWait();
                        // Each worker gives back its own segment after the comparison point. The
                        // next write to taken comes after the next start signal, so the test can
                        // read the array in between without a race.
                        BufferPool.Push(taken[me]!);
                    }
                })
                { IsBackground = true };
                workers[w].Start();
            }
            try
            {
                for (int round = 0; round < rounds; round++)
                {
                    shared = BufferPool.Take();
                    Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(10)));
                    Assert.True(done.SignalAndWait(TimeSpan.FromSeconds(10)));
                    // Both workers receive the same object only if the two simultaneous releases
                    // stored it twice.
                    if (ReferenceEquals(taken[0], taken[1]))
                        clashes++;
                }
            }
            finally
            {
                Volatile.Write(ref stop, true);
                // The workers are waiting at the start barrier, which needs a third participant
                // before they can move on and see the stop flag.
                start.SignalAndWait(TimeSpan.FromSeconds(10));
                foreach (var worker in workers)
                    worker.Join(TimeSpan.FromSeconds(10));
            }
            Assert.Equal(0, clashes);
        }

        /// <summary>
        /// The caller keeps the array but not the segment, so the segment can be finalized while
        /// the test still recognises its array in the pool.
        /// </summary>
        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void ForgetOver(byte[] array) => _ = new Segment(array, true);

        private static bool Stacks(int index, byte[] array)
        {
            // Holding the lock keeps pushes and takes that need it from changing the stack during
            // the walk. Arrays are compared because the test has no reference to the segment, and
            // having one would keep it from being finalized.
            lock (BufferPool.SyncRoot)
            {
                foreach (var segment in BufferPool.STACKS[index])
                {
                    if (ReferenceEquals(segment.Buffer, array))
                        return true;
                }
                return false;
            }
        }

        [Fact]
        public void A_forgotten_segment_of_the_default_class_is_recycled_where_any_thread_can_take_it()
        {
            // The finalizer thread never takes, so a slot of its own would hide what it recycles.
            int index = ClassIndex(BufferPool.Size);
            Drain(BufferPool.Size);
            var array = new byte[BufferPool.Size];
            ForgetOver(array);
            bool stacked = false;
            for (int i = 0; i < 10 && !stacked; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // Looks for this very array instead of counting, since other forgotten segments of
                // the same class may be finalized during these collections as well.
                stacked = Stacks(index, array);
            }
            Assert.True(stacked, "the finalized segment is not on the shared stack");
            Drain(BufferPool.Size);
        }

        [Fact]
        public void A_kept_segment_of_the_old_size_reaches_the_stacks_when_Size_changes()
        {
            OnNewThread(() =>
            {
                var kept = BufferPool.Take();
                BufferPool.Push(kept); // makes the thread's slot, which takes the lock
                lock (BufferPool.SyncRoot) // keeps the shared timer's own check out
                {
                    Drain(1024);
                    // Taken before the size changes, with the kept segment still in the slot and
                    // therefore not counted. The later checks compare with this number, so the
                    // stack need not be empty at the start.
                    int stacked = BufferPool.StackedCount(ClassIndex(65536));
                    int old = BufferPool.Size;
                    // A size of 1000 selects the class of 1024, so the slot still holds a segment
                    // of a class that is no longer the default.
                    BufferPool.Size = 1000;
                    try
                    {
                        var small = BufferPool.Take();
                        Assert.Equal(1024, small.Length);
                        // The take above found a segment of the old class in the slot and moved it
                        // to the shared stack, raising that count by one. Without this the segment
                        // would be out of reach of a take that asks for 65536.
                        Assert.Equal(stacked + 1, BufferPool.StackedCount(ClassIndex(65536)));
                        Assert.Same(kept, BufferPool.Take(65536));
                        // Now the roles are swapped: the 1024 segment goes into the thread's slot,
                        // while the 65536 one goes to its stack like any other class.
                        BufferPool.Push(small);
                        BufferPool.Push(kept); // no longer the kept class: shared
                        Assert.Equal(stacked + 1, BufferPool.StackedCount(ClassIndex(65536)));
                        Assert.Same(small, BufferPool.Take());
                        Assert.Same(kept, BufferPool.Take(65536));
                        small.Close();
                        kept.Close();
                    }
                    finally
                    {
                        BufferPool.Size = old;
                    }
                }
            });
        }

        [Fact]
        public void Idle_checks_racing_takes_and_pushes_of_the_kept_class_never_hand_one_segment_twice()
        {
            const int threads = 4;
            int rounds = 5000 * RoundTripTests.Scale;
            // The seed is part of the failure message, so a run's random choices can be repeated
            // by setting it. The timing of the threads still differs from run to run.
            int seed = TestSettings.Int("KORVIL_STRESS_SEED", 1229);
            Drain(BufferPool.Size);
            var inUse = new ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
            int clashes = 0, unfit = 0, closedWhileHeld = 0;
            bool stop = false;
            var checker = new Thread(() =>
            {
                // Checks run back to back without a pause, so a released segment can be reset and
                // closed within moments. That makes the race between a closing check and a take
                // far more likely than with the timer.
                while (!Volatile.Read(ref stop))
                    BufferPool.ReferenceCountCheck();
            })
            { IsBackground = true };
            checker.Start();
            try
            {
                Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
                {
                    var rng = new Random(seed + t);
                    var held = new List<ISegment>();
                    for (int i = 0; i < rounds; i++)
                    {
                        // About one round in four holds two segments at once, so the second cannot
                        // come from the slot the first was in and must be taken from the stack or
                        // created.
                        int n = rng.Next(4) == 0 ? 2 : 1;
                        for (int k = 0; k < n; k++)
                        {
                            var s = BufferPool.Take();
                            // A taken segment must have a buffer of the default length, be marked
                            // as in use and be recoverable. A closed one fails this test and is
                            // not added to the held list.
                            if (s.Buffer is null || s.Length != BufferPool.Size || s.IsDespose || !s.IsRecovery)
                            {
                                Interlocked.Increment(ref unfit);
                                continue;
                            }
                            if (!inUse.TryAdd(s.Buffer, t))
                                Interlocked.Increment(ref clashes);
                            s.Write(i);
                            held.Add(s);
                        }
                        // A short random wait while holding the segments gives the checker time to
                        // run against them.
                        Thread.SpinWait(rng.Next(20));
                        foreach (var s in held)
                        {
                            // A check must not close a segment that someone holds. A lost buffer
                            // or recovery flag at this point shows that it did.
                            if (s.Buffer is null || !s.IsRecovery)
                            {
                                Interlocked.Increment(ref closedWhileHeld);
                                continue;
                            }
                            // As in the test with many threads, the array leaves the map before
                            // its release, or the next taker would be reported as a clash.
                            inUse.TryRemove(s.Buffer, out _);
                            if (rng.Next(2) == 0)
                                BufferPool.Push(s);
                            else
                                s.Dispose();
                        }
                        held.Clear();
                    }
                });
            }
            finally
            {
                Volatile.Write(ref stop, true);
                Assert.True(checker.Join(TimeSpan.FromSeconds(30)));
            }
            Assert.True((clashes, unfit, closedWhileHeld) == (0, 0, 0), $"seed {seed}: {clashes} clashes, {unfit} unfit, {closedWhileHeld} closed while held");
            Drain(BufferPool.Size);
        }

        /// <summary>
        /// No variable holds the Thread object, and the method is kept out of line so that no
        /// reference to it remains in the test's frame.
        /// </summary>
        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void StartUnreferenced(Action body) => new Thread(() => body()) { IsBackground = true }.Start();

        [Fact]
        public void A_live_thread_nobody_references_keeps_its_slot()
        {
            // Only the runtime holds such a thread's object; the idle check must not take it for ended.
            int index = ClassIndex(BufferPool.Size);
            ISegment? kept = null, again = null;
            using var ready = new ManualResetEventSlim();
            using var go = new ManualResetEventSlim();
            using var done = new ManualResetEventSlim();
            StartUnreferenced(() =>
            {
                kept = BufferPool.Take();
                BufferPool.Push(kept);
                ready.Set();
                // The wait has a limit so that this thread ends by itself if the test fails before
                // it signals.
                go.Wait(TimeSpan.FromSeconds(30));
                again = BufferPool.Take();
                done.Set();
            });
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)));
            // Outside the lock: a finalizer that recycles a segment takes it.
            GC.Collect();
            // An object with a finalizer outlives the collection that first finds it unreachable,
            // so a second collection follows once the finalizers have run.
            GC.WaitForPendingFinalizers();
            GC.Collect();
            lock (BufferPool.SyncRoot) // keeps the shared timer's own check out
            {
                Drain(BufferPool.Size);
                // If the check took the thread for ended, it would move the kept segment to the
                // shared stack and the count would be 1.
                BufferPool.ReferenceCountCheck();
                Assert.Equal(0, BufferPool.StackedCount(index));
            }
            go.Set();
            Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
            // The segment stayed in the thread's slot through the collections and the check, so
            // the thread's next take must return the same object.
            Assert.Same(kept, again);
            again!.Close();
        }

        [Fact]
        public void Threads_that_come_and_go_leave_neither_slots_nor_their_kept_segments_behind()
        {
            // The idle check's timer need not run at all, so this must hold between its rounds too.
            int before = BufferPool.ThreadSlotCount;
            // Ended threads' slots are given back once the list has doubled, so up to as many new threads as there
            // are live slots (a thread pool grown under load has many) each make an array before the first sweep:
            // enough threads come and go that reuse must still show.
            int threads = Math.Max(200, 4 * before);
            // The thread count is at least 200 and grows with the slots already present: 10 slots
            // give 200 threads, 80 give 320. The set compares arrays by identity, so its size is
            // the number of different arrays the threads received.
            var arrays = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
            for (int t = 0; t < threads; t++)
            {
                byte[]? buffer = null;
                // Returns only when the thread has ended, so the threads run strictly one after
                // another and each could reuse what an earlier one left.
                OnNewThread(() =>
                {
                    var s = BufferPool.Take();
                    buffer = s.Buffer;
                    BufferPool.Push(s); // kept in the new thread's slot as the thread ends
                });
                arrays.Add(buffer!);
            }
            int after = BufferPool.ThreadSlotCount;
            // With 10 slots before, at most 60 may remain after 200 threads, and those threads may
            // have received at most 100 different arrays. The bounds leave room for ended threads
            // whose slots have not been swept yet.
            Assert.True(after <= 2 * before + 40, $"{after} slots after {threads} threads ended, {before} before");
            Assert.True(arrays.Count <= threads / 2, $"{arrays.Count} arrays made for {threads} threads one after another");
        }
    }

    /// <summary>The idle check as the shared timer runs it, on a timer the test pumps itself.</summary>
    [Collection(Net.Tests.Runtime.RuntimeStatics.Name)]
    public class BufferPoolIdleTimerTests
    {
        [Fact]
        public void The_shared_timer_closes_a_segment_nobody_took_for_two_runs_five_seconds_apart()
        {
            // The host stops the timer's own thread, so time advances only through the UpdateEvent
            // calls below and the runs happen at known moments.
            using var runtime = new Net.Tests.Runtime.RuntimeHost(stopTimerThread: true);
            var timer = ThreadManager.Event;
            var e = timer.GetEvent(BufferPool.IdleCheckEventId)!;
            Assert.Equal("BufferPool", e.name);
            var segment = BufferPool.Take(2048);
            BufferPool.Push(segment);

            ulong due = e.time;
            // Moves the timer to one step before the event is due: with time 0 and due 5000 it
            // advances 4999. The condition keeps the unsigned subtraction from wrapping round when
            // the event is already due or one step away.
            if (due > timer.Time + 1)
                timer.UpdateEvent((uint)(due - timer.Time - 1));
            Assert.True(segment.IsRecovery);
            RunOnce(timer, e, 1); // the first run resets the count the take left
            Assert.True(segment.IsRecovery);
            Assert.Equal(0, segment.ReferenceCount);

            // The period is 5000, so 4999 leaves the event one step short. The segment must still
            // be open, and the single step in RunOnce then triggers the second run.
            timer.UpdateEvent(4999);
            Assert.Equal(due + 5000, e.time); // not yet due again
            Assert.True(segment.IsRecovery);
            RunOnce(timer, e, 1);
            // The first run set the count to 0 and nobody took the segment since, so the second
            // run closes it, exactly one period later.
            Assert.False(segment.IsRecovery); // closed: nobody took it since the first run
            Assert.Null(segment.Buffer);
            Assert.Equal(due + 10000, e.time);
        }

        // One pass that starts the asynchronous check; returns once the run has moved the event on.
        private static void RunOnce(Net.Event.TimerEvent timer, Net.Event.TimerEvent.Event e, uint step)
        {
            // Must be read before the timer advances. A quick run could move the event's time
            // during the update, and comparing with the new value would then wait for a change
            // that has already happened.
            ulong before = e.time;
            timer.UpdateEvent(step);
            // The check runs asynchronously, so UpdateEvent may return before it is finished.
            // Waiting for both the new due time and the completed action means the caller sees the
            // final state of the segment; after 10000 milliseconds the test fails.
            Assert.True(SpinWait.SpinUntil(() => e.time != before && e.action.IsCompleted, 10000), "the idle check did not run");
        }
    }
}
