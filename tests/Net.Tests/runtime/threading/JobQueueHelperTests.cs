/*
 * Exercises JobQueueHelper on its own, without a frame loop. Call stores a callable with its
 * arguments, and Execute runs the stored jobs on the calling thread in the order they came. The
 * cases fix what one pass covers, what an exception does to the remaining jobs, and that several
 * threads may queue at the same time.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Net.Helper;
using Net.Share;
using Xunit;

namespace Net.Tests.Runtime.Threading
{
    public class JobQueueHelperTests
    {
        [Fact]
        public void Jobs_run_in_queue_order_with_their_arguments()
        {
            var queue = new JobQueueHelper();
            var seen = new List<string>();
            queue.Call(() => seen.Add("plain"));
            queue.Call<int>(n => seen.Add("int " + n), 5);
            queue.Call<bool, object?>((b, o) => seen.Add($"pair {b} {o}"), true, "x");
            queue.Call<object, ushort>((o, h) => seen.Add($"hash {o} {h}"), "m", (ushort)65535);
            // Nothing may run inside Call; the jobs wait for Execute.
            Assert.Empty(seen);
            queue.Execute();
            Assert.Equal(new[] { "plain", "int 5", "pair True x", "hash m 65535" }, seen);
        }

        [Fact]
        public void Job_queued_by_a_job_waits_for_the_next_pass()
        {
            var queue = new JobQueueHelper();
            var seen = new List<int>();
            // A pass covers only the jobs present when it begins, so a job that queues itself
            // again runs once per pass and cannot keep Execute from returning.
            queue.Call(() => { seen.Add(1); queue.Call(() => seen.Add(2)); });
            queue.Execute();
            Assert.Equal(new[] { 1 }, seen);
            queue.Execute();
            Assert.Equal(new[] { 1, 2 }, seen);
        }

        [Fact]
        public void Empty_queue_and_absent_callables_do_nothing()
        {
            var queue = new JobQueueHelper();
            queue.Execute();
            queue.Call(null);
            queue.Call<int>(null, 1);
            queue.Call<int, int>(null, 1, 2);
            queue.Execute();
            // Absent callables must neither throw during the pass nor stay behind in the queue.
            Assert.Empty(queue.WorkerQueue);
            new ThreadArgs(null, 1).Invoke();
            new ThreadSpan(null).Invoke();
        }

        [Fact]
        public void Failing_job_ends_the_pass_and_the_rest_run_next_time()
        {
            var queue = new JobQueueHelper();
            var seen = new List<int>();
            queue.Call(() => seen.Add(1));
            queue.Call(() => throw new InvalidOperationException("job 2"));
            queue.Call(() => seen.Add(3));
            // The exception leaves Execute at once, but the failing job has already been taken
            // out. The next pass therefore starts with job 3 and does not run job 2 again.
            var ex = Assert.Throws<InvalidOperationException>(queue.Execute);
            Assert.Equal("job 2", ex.Message);
            Assert.Equal(new[] { 1 }, seen);
            queue.Execute();
            Assert.Equal(new[] { 1, 3 }, seen);
        }

        /// <summary>
        /// Holds one plain value and one array reference, to show how deep the copy of an argument
        /// goes.
        /// </summary>
        struct Record
        {
            public int count;
            public int[]? shared;
        }

        [Fact]
        public void Value_argument_is_copied_when_queued_but_its_arrays_are_shared()
        {
            var queue = new JobQueueHelper();
            var record = new Record { count = 1, shared = new[] { 1 } };
            Record seen = default;
            // The struct is copied at this call, so the later count of 2 is not seen. The copy
            // holds the same array reference, so the later write to its element is; a caller must
            // not reuse such an array before the job has run.
            queue.Call<Record>(r => seen = r, record);
            record.count = 2;
            record.shared![0] = 2;
            queue.Execute();
            Assert.Equal(1, seen.count);
            Assert.Same(record.shared, seen.shared);
            Assert.Equal(2, seen.shared![0]);
        }

        [Fact]
        public async Task Many_producers_lose_nothing_and_keep_each_producers_order()
        {
            var queue = new JobQueueHelper();
            var seen = new ConcurrentQueue<(int Producer, int Index)>();
            // Six producers queue 2000 jobs each, and all of them finish before the single pass,
            // which must then run 12000.
            await Task.WhenAll(Enumerable.Range(0, 6).Select(p => Task.Run(() =>
            {
                for (int i = 0; i < 2000; i++)
                    queue.Call<int, int>((a, b) => seen.Enqueue((a, b)), p, i);
            })));
            queue.Execute();
            Assert.Equal(12000, seen.Count);
            // Producers may interleave freely, so only the order within each is checked. GroupBy
            // keeps the order of its source, so a lost, repeated or swapped job breaks the match
            // with 0 to 1999.
            foreach (var group in seen.GroupBy(s => s.Producer))
                Assert.Equal(Enumerable.Range(0, 2000), group.Select(s => s.Index));
        }
    }
}
