/*
 * Exercises QueueSafe both through its public calls and through its internal fields, since many of
 * the promises checked here concern the chain of 32-slot blocks behind the queue. The
 * single-threaded tests put the queue in a known shape, such as one item short of a full block,
 * then check m_head, m_tail, slot contents and the m_numSnapshotTakers counter after the next
 * step. Enumerators raise that counter while they live, and a raised counter stops dequeues from
 * resetting the slots they empty. The stress test at the end gives every item a unique number, so
 * loss, duplication and reordering can be told apart while producers, consumers and a snapshot
 * reader share one queue.
 */
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    public class QueueSafeTests
    {
        /// <summary>
        /// Mixes a number with two references, so a slot copied in part would show up as fields
        /// from different items. The generated equality compares C by reference, not by its bytes.
        /// </summary>
        private record struct Rec(int A, string? B, byte[]? C);

        [Fact]
        public void Empty_queue_answers_false_and_default()
        {
            var refs = new QueueSafe<string>();
            Assert.False(refs.TryDequeue(out var s));
            Assert.Null(s);
            Assert.False(refs.TryPeek(out s));
            Assert.Null(s);
            int count = refs.Count;
            Assert.Equal(0, count);
            Assert.True(refs.IsEmpty);
            Assert.Empty(refs.ToArray());
            // Goes through the enumerator, whereas the line above checks the array copy, so both
            // ways of reading an empty queue are covered.
            Assert.Empty(refs);

            var recs = new QueueSafe<Rec>();
            Assert.False(recs.TryDequeue(out var r));
            Assert.Equal(default, r);
            Assert.False(recs.TryTake(out r));
            Assert.Equal(default, r);
        }

        [Fact]
        public void Fifo_order_with_peek_and_records_copied_whole()
        {
            var q = new QueueSafe<Rec>();
            // One array is shared by all the records. Record equality on C holds just for the same
            // instance, so a queue that cloned the array would fail the comparison below.
            var buf = new byte[] { 1 };
            for (int i = 0; i < 100; i++)
                Assert.True(q.TryAdd(new Rec(i, i.ToString(), buf)));
            Assert.Equal(100, q.Count);
            // Peeking must leave the item in place: the loop below still expects number 0 first
            // and 100 items in total.
            Assert.True(q.TryPeek(out var first));
            Assert.Equal(0, first.A);
            for (int i = 0; i < 100; i++)
            {
                Assert.True(q.TryDequeue(out var r));
                Assert.Equal(new Rec(i, i.ToString(), buf), r);
                Assert.Same(buf, r.C);
            }
            Assert.True(q.IsEmpty);
        }

        [Fact]
        public void Block_boundaries_link_and_drain()
        {
            var q = new QueueSafe<int>();
            // 31 items fill slots 0 to 30 and leave slot 31 free, so the queue still has a single
            // block.
            for (int i = 0; i < 31; i++)
                q.Enqueue(i);
            Assert.Same(q.m_head, q.m_tail);
            // The 32nd item takes the last slot, and the enqueue that fills a block also links its
            // successor. The tail therefore moves on to block 1 while that block is still empty,
            // and the count must come to 32 across the two.
            q.Enqueue(31);
            Assert.NotSame(q.m_head, q.m_tail);
            Assert.Equal(1, q.m_tail.m_index);
            Assert.True(q.m_tail.IsEmpty);
            Assert.Equal(32, q.Count);
            // The 33rd item is the first to land in the new block, at slot 0, so High is 0 there.
            q.Enqueue(32);
            Assert.Equal(0, q.m_tail.High);
            Assert.Equal(32, q.m_tail.m_array[0]);
            Assert.Equal(33, q.Count);

            // Fills one block exactly and drains it. Taking slot 31 must move the head on to the
            // empty successor, which leaves head and tail on the same block and the count at 0.
            var exact = new QueueSafe<int>();
            for (int i = 0; i < 32; i++)
                exact.Enqueue(i);
            for (int i = 0; i < 32; i++)
                Assert.True(exact.TryDequeue(out _));
            Assert.Same(exact.m_head, exact.m_tail);
            Assert.True(exact.IsEmpty);
            int left = exact.Count;
            Assert.Equal(0, left);
        }

        // The limit test answers from the block count only far below the limit; near it, and after the head has
        // drained blocks, it must agree with the exact count.
        [Theory]
        [InlineData(0, 0, 1)]
        [InlineData(0, 0, 0)]
        [InlineData(31, 0, 32)]
        [InlineData(32, 0, 32)]
        [InlineData(33, 0, 100)]
        [InlineData(100, 0, 100)]
        [InlineData(100, 70, 31)]
        [InlineData(100, 70, 30)]
        [InlineData(1000, 999, 2)]
        [InlineData(1000, 1000, 1)]
        public void CountBelow_agrees_with_the_count(int queued, int taken, int limit)
        {
            // With 100 queued and 70 taken, 30 remain: 70 is two whole blocks plus 6, so the head
            // stands in the third block with 26 items and the fourth holds 4. The limit 31 must
            // then give true and 30 must give false, which an answer from block numbers alone
            // could miss.
            var q = new QueueSafe<int>();
            for (int i = 0; i < queued; i++)
                q.Enqueue(i);
            for (int i = 0; i < taken; i++)
                Assert.True(q.TryDequeue(out _));
            Assert.Equal(q.Count < limit, q.CountBelow(limit));
        }

        [Fact]
        public void Built_from_collection()
        {
            // Building from exactly 32 items must leave the same shape as 32 enqueues: block 0
            // full and an empty block 1 already linked as the tail.
            var q = new QueueSafe<int>(Enumerable.Range(0, 32));
            Assert.Equal(0, q.m_head.m_index);
            Assert.Equal(1, q.m_tail.m_index);
            Assert.True(q.m_tail.IsEmpty);
            Assert.Equal(32, q.Count);
            Assert.Equal(Enumerable.Range(0, 32), q.ToArray());

            var e = new QueueSafe<int>(Array.Empty<int>());
            Assert.Same(e.m_head, e.m_tail);
            Assert.True(e.IsEmpty);

            // 70 items span three blocks (32, 32 and 6). The comparison enumerates the queue
            // itself, so the enumerator has to cross two block borders.
            var many = new QueueSafe<int>(Enumerable.Range(0, 70));
            Assert.Equal(70, many.Count);
            Assert.Equal(Enumerable.Range(0, 70), many);
            Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new QueueSafe<int>(null!)).ParamName);
        }

        [Fact]
        public void Snapshot_enumerator_holds_its_instant_and_keeps_slots()
        {
            // 40 items make one full block plus 8, so the snapshot has to read across a block
            // border.
            var q = new QueueSafe<string>();
            for (int i = 0; i < 40; i++)
                q.Enqueue("v" + i);
            using (var e = q.GetEnumerator())
            {
                // The counter rises in GetEnumerator itself, before the first MoveNext, because
                // the snapshot's instant is the moment of that call.
                Assert.Equal(1, q.m_numSnapshotTakers);
                // One item is added and one removed after the snapshot was taken. The enumeration
                // must show neither change: it still starts at v0 and ends at v39.
                q.Enqueue("late");
                Assert.True(q.TryDequeue(out var d));
                Assert.Equal("v0", d);
                Assert.Equal("v0", q.m_head.m_array[0]); // not reset while a snapshot lives
                var seen = new List<string>();
                while (e.MoveNext())
                    seen.Add(e.Current);
                Assert.Equal(Enumerable.Range(0, 40).Select(i => "v" + i), seen);
                Assert.Null(e.Current);
                // The MoveNext that returned false has already given the snapshot back. The
                // Dispose at the end of the using block must then not lower the counter a second
                // time, which the check after the block confirms.
                Assert.Equal(0, q.m_numSnapshotTakers);
                Assert.Throws<NotSupportedException>(() => e.Reset());
            }
            Assert.Equal(0, q.m_numSnapshotTakers);
            Assert.True(q.TryDequeue(out _));
            Assert.Null(q.m_head.m_array[1]); // reset again once no snapshot is taken

            // An enumerator that was never advanced holds a snapshot too. Disposing it twice must
            // lower the counter once; a second decrement would leave it at -1.
            var unused = q.GetEnumerator();
            Assert.Equal(1, q.m_numSnapshotTakers);
            unused.Dispose();
            unused.Dispose();
            Assert.Equal(0, q.m_numSnapshotTakers);
            IEnumerator untyped = ((IEnumerable)q).GetEnumerator();
            // Stops after one item, so the release has to come from Dispose and not from reaching
            // the end.
            Assert.True(untyped.MoveNext());
            ((IDisposable)untyped).Dispose();
            Assert.Equal(0, q.m_numSnapshotTakers);
        }

        [Fact]
        public void Abandoned_enumerator_releases_its_snapshot_when_collected()
        {
            var q = new QueueSafe<int>();
            q.Enqueue(1);
            Abandon(q);
            // Finalizers run on their own thread and a single collection may not reach the object,
            // so the wait is repeated up to 10 times and ends as soon as the counter is back to 0.
            for (int i = 0; i < 10 && q.m_numSnapshotTakers != 0; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.Equal(0, q.m_numSnapshotTakers);
        }

        /// <summary>
        /// Kept out of line so that no local or register of the calling test keeps the enumerator
        /// reachable during the collections. The attribute needs the global:: prefix because inside
        /// the Net namespaces the plain name System binds to Net.System.
        /// </summary>
        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void Abandon(QueueSafe<int> q)
        {
            var e = q.GetEnumerator();
            // One step yields the single item. A second call would reach the end and release the
            // snapshot, leaving nothing for the finalizer to do.
            e.MoveNext();
        }

        [Fact]
        public void Copies_and_sync_root()
        {
            var q = new QueueSafe<int>(new[] { 1, 2, 3 });
            // Two slots more than needed, so the zeros at both ends show that the copy starts at
            // index 1 and writes exactly three items.
            var target = new int[5];
            q.CopyTo(target, 1);
            Assert.Equal(new[] { 0, 1, 2, 3, 0 }, target);
            // The untyped CopyTo must box each int into an object array, which a plain int[] copy
            // could not do.
            var objects = new object[3];
            ((ICollection)q).CopyTo(objects, 0);
            Assert.Equal(new object[] { 1, 2, 3 }, objects);
            Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => q.CopyTo(null!, 0)).ParamName);
            Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => ((ICollection)q).CopyTo(null!, 0)).ParamName);
            Assert.Throws<ArgumentOutOfRangeException>(() => q.CopyTo(target, -1));
            // From index 3 just two slots remain for three items, so the copy is refused even
            // though the index itself lies inside the array.
            Assert.Throws<ArgumentException>(() => q.CopyTo(target, 3));
            Assert.False(q.IsSynchronized);
            var ex = Assert.Throws<NotSupportedException>(() => q.SyncRoot);
            Assert.Equal("ConcurrentCollection_SyncRoot_NotSupported", ex.Message);
            Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new QueueSafeDebugView<int>(null!)).ParamName);
            Assert.Equal(new[] { 1, 2, 3 }, new QueueSafeDebugView<int>(q).Items);
        }

        [Fact]
        public async Task Producer_that_never_links_the_next_block_does_not_stall_the_queue()
        {
            // Fill slot 31 as a producer does, but skip linking the successor, as when that growth failed.
            var q = new QueueSafe<int>();
            for (int i = 0; i < 31; i++)
                q.Enqueue(i);
            var block = q.m_tail;
            // Plays the producer's steps by hand in order: claim slot 31 by raising m_high, store
            // the value, then raise the slot's flag once the value is in place. The step that
            // links the next block is left out.
            Interlocked.Increment(ref block.m_high);
            block.m_array[31] = 31;
            block.m_state[31].m_value = true;
            Assert.Null(block.Next);

            // A consumer draining the block must not wait for the missing link.
            var drain = Task.Run(() =>
            {
                var got = new List<int>();
                while (q.TryDequeue(out int v))
                    got.Add(v);
                return got;
            });
            // The drain runs on its own task, so a consumer spinning on the missing link ends as a
            // TimeoutException after 10 seconds and does not hang the test run.
            Assert.Equal(Enumerable.Range(0, 32), await drain.WaitAsync(TimeSpan.FromSeconds(10)));

            // A later producer links the successor itself.
            var produce = Task.Run(() => q.Enqueue(32));
            await produce.WaitAsync(TimeSpan.FromSeconds(10));
            // The 32 items already drained must not be counted along with the one queued after the
            // late link.
            int waiting = q.Count;
            Assert.Equal(1, waiting);
            Assert.True(q.TryDequeue(out int last));
            Assert.Equal(32, last);
            Assert.True(q.IsEmpty);
        }

        /// <summary>
        /// Items per producer in the stress test. A variable that is unset, not a number, zero or
        /// negative gives 50,000.
        /// </summary>
        private static int StressItems() =>
            int.TryParse(Environment.GetEnvironmentVariable("KORVIL_STRESS_ITEMS"), out int n) && n > 0 ? n : 50_000;

        [Fact]
        public void A_range_takes_the_oldest_filled_items_of_the_head_block_in_order_and_stops_after_a_marked_one()
        {
            // The values 0 to 69 fill two blocks and put 6 items in a third: 0 to 31, 32 to 63 and
            // 64 to 69. The expected counts below follow from these borders.
            var q = new QueueSafe<int>();
            for (int i = 0; i < 70; i++)
                q.Enqueue(i);
            var into = new int[50];

            // At most what fits, never past the head block's end.
            Assert.Equal(10, q.TryDequeueRange(into.AsSpan(0, 10)));
            Assert.Equal(Enumerable.Range(0, 10), into.Take(10));
            // 10 of the first block's 32 items are gone, so 22 come back although the buffer has
            // room for 50.
            Assert.Equal(22, q.TryDequeueRange(into));
            Assert.Equal(Enumerable.Range(10, 22), into.Take(22));
            // The next block: the range ends with the first marked item, which it takes.
            Assert.Equal(6, q.TryDequeueRange(into, v => v % 37 == 0));
            Assert.Equal(Enumerable.Range(32, 6), into.Take(6));
            // When the very first item is marked, the range is that one item and not an empty one.
            Assert.Equal(1, q.TryDequeueRange(into, v => v == 38));
            Assert.Equal(38, into[0]);
            // An empty buffer takes nothing and must leave the queue as it was: 70 - 10 - 22 - 6 -
            // 1 = 31.
            Assert.Equal(0, q.TryDequeueRange(Span<int>.Empty));
            Assert.Equal(31, q.Count);
            Assert.True(q.TryDequeue(out int next));
            Assert.Equal(39, next);
            // 39 was taken singly, so 40 to 63 are what remains of the second block.
            Assert.Equal(24, q.TryDequeueRange(into));
            Assert.Equal(Enumerable.Range(40, 24), into.Take(24));
            Assert.Equal(6, q.TryDequeueRange(into));
            Assert.Equal(Enumerable.Range(64, 6), into.Take(6));
            Assert.Equal(0, q.TryDequeueRange(into));
            Assert.True(q.IsEmpty);

            // Slots a range took are reset unless a snapshot may still read them.
            var refs = new QueueSafe<string>();
            for (int i = 0; i < 8; i++)
                refs.Enqueue("v" + i);
            var names = new string[4];
            using (var e = refs.GetEnumerator())
            {
                Assert.Equal(4, refs.TryDequeueRange(names));
                Assert.Equal("v0", refs.m_head.m_array[0]);
                var seen = new List<string>();
                while (e.MoveNext())
                    seen.Add(e.Current);
                Assert.Equal(Enumerable.Range(0, 8).Select(i => "v" + i), seen);
            }
            // The enumerator has ended, so the slots of this second range are reset. v5 sat in
            // slot 5, which must now be null.
            Assert.Equal(4, refs.TryDequeueRange(names));
            Assert.Equal(new[] { "v4", "v5", "v6", "v7" }, names);
            Assert.Null(refs.m_head.m_array[5]);
        }

        [Theory]
        [InlineData(4, 4, false)]
        [InlineData(1, 6, false)]
        [InlineData(6, 1, false)]
        [InlineData(4, 4, true)]
        [InlineData(1, 6, true)]
        [InlineData(6, 1, true)]
        public async Task Many_producers_and_consumers_lose_and_duplicate_nothing(int producers, int consumers, bool ranges)
        {
            // Longer runs: KORVIL_STRESS_ITEMS=2000000 dotnet test --filter QueueSafeTests
            int perProducer = StressItems();
            int total = perProducer * producers;
            var q = new QueueSafe<long>();
            // Counts how often each item was consumed, indexed by producer * perProducer + item.
            // Any value other than 1 at the end means a loss or a duplicate.
            var seen = new int[total];
            int consumed = 0;
            // Ends the consumer and snapshot loops after 60 seconds. The wait on all tasks allows
            // 90, so a stalled run normally reaches the assertion that says it did not finish.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));

            var producerTasks = Enumerable.Range(0, producers).Select(p => Task.Run(() =>
            {
                // The producer number goes in the high 32 bits and the item number plus one in the
                // low 32. Producer 2 with i = 4 queues (2 << 32) | 5, which a consumer decodes
                // back to p = 2 and i = 4.
                for (int i = 0; i < perProducer; i++)
                    q.Enqueue(((long)p << 32) | (uint)(i + 1)); // never 0, the value of a reset slot
            })).ToArray();

            var consumerTasks = Enumerable.Range(0, consumers).Select(_ => Task.Run(() =>
            {
                var lastOf = new long[producers];
                // Decoded item numbers start at 0, so -1 lets the first one pass the rising check.
                Array.Fill(lastOf, -1);
                var range = new long[40];
                int size = 0;
                while (Volatile.Read(ref consumed) < total && !cts.IsCancellationRequested)
                {
                    int taken;
                    if (ranges)
                    {
                        // Ranges of 1 to 40, each ending at the first item whose number is a multiple of 97.
                        size = size % 40 + 1;
                        taken = q.TryDequeueRange(range.AsSpan(0, size), v => (uint)v % 97 == 0);
                        // The last item is left out of the check because a marked item may end the
                        // range; one found earlier means the range ran on too far.
                        for (int k = 0; k + 1 < taken; k++)
                            Assert.True((uint)range[k] % 97 != 0, "a range went past its marked item");
                    }
                    else
                        taken = q.TryDequeue(out range[0]) ? 1 : 0;
                    if (taken == 0)
                    {
                        Thread.Yield();
                        continue;
                    }
                    for (int k = 0; k < taken; k++)
                    {
                        long v = range[k];
                        int p = (int)(v >> 32);
                        int i = (int)(uint)v - 1;
                        // one producer's items leave in its order, so each consumer sees them rising
                        Assert.True(i > lastOf[p], $"producer {p}: {i} after {lastOf[p]}");
                        lastOf[p] = i;
                        // The item is recorded before consumed rises, so once consumed reaches the
                        // total every record is in. An assertion that fails earlier leaves its
                        // items uncounted, and the other loops then run until the 60-second
                        // cancellation.
                        Interlocked.Increment(ref seen[p * perProducer + i]);
                        Interlocked.Increment(ref consumed);
                    }
                }
            })).ToArray();

            var snapshotter = Task.Run(() =>
            {
                // Rotates through three ways of reading without removing: an array copy, a list
                // and a peek at the head.
                int round = 0;
                while (Volatile.Read(ref consumed) < total && !cts.IsCancellationRequested)
                {
                    // a snapshot is one instant of the queue: each producer's items rising, no reset slot
                    IEnumerable<long> snap = (round++ % 3) switch
                    {
                        0 => q.ToArray(),
                        1 => q.ToList(),
                        _ => q.TryPeek(out long head) ? new[] { head } : Array.Empty<long>(),
                    };
                    Assert.True(q.Count >= 0);
                    // Starts at 0, unlike the consumers' -1, because the raw low half is compared
                    // here and it starts at 1.
                    var lastOf = new long[producers];
                    foreach (long v in snap)
                    {
                        Assert.NotEqual(0, v);
                        int p = (int)(v >> 32);
                        Assert.True((int)(uint)v > lastOf[p]);
                        lastOf[p] = (int)(uint)v;
                    }
                    Thread.Sleep(1);
                }
            });

            await Task.WhenAll(producerTasks.Concat(consumerTasks).Append(snapshotter)).WaitAsync(TimeSpan.FromSeconds(90));
            Assert.False(cts.IsCancellationRequested, "stress run did not finish in time");
            Assert.Equal(total, consumed);
            int wrong = seen.Count(c => c != 1);
            Assert.True(wrong == 0, $"{wrong} items lost or duplicated");
            Assert.True(q.IsEmpty);
            // Every snapshot taken during the run must have been given back, or dequeued slots
            // would no longer be reset.
            Assert.Equal(0, q.m_numSnapshotTakers);
        }
    }
}
