/*
 * Times two queues on the same work, each benchmark filling and draining a queue it creates
 * itself, so nothing carries over between invocations. The one-thread pair enqueues N numbers and
 * then empties the queue. The two-by-two pair passes its queue to Run as two delegates, so both
 * queues bear the same call cost, and its load comes from the constants, not from N. The returned
 * sums keep the dequeued values in use.
 */
using System.Collections.Concurrent;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Net.System;

namespace Net.Bench.Collections
{
    /// <summary>QueueSafe against the platform's concurrent queue, alone and with concurrent producers and consumers.</summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class QueueSafeBenchmarks
    {
        [Params(1000)]
        public int N;

        private const int Threads = 2;
        /// <summary>
        /// Two producers make 2 * 50,000 = 100,000 items per invocation.
        /// </summary>
        private const int PerProducer = 50_000;

        [Benchmark, BenchmarkCategory("OneThread")]
        public long QueueSafe_EnqueueDequeue()
        {
            var q = new QueueSafe<int>();
            for (int i = 0; i < N; i++)
                q.Enqueue(i);
            long sum = 0;
            while (q.TryDequeue(out int v))
                sum += v;
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("OneThread")]
        public long ConcurrentQueue_EnqueueDequeue()
        {
            var q = new ConcurrentQueue<int>();
            for (int i = 0; i < N; i++)
                q.Enqueue(i);
            long sum = 0;
            while (q.TryDequeue(out int v))
                sum += v;
            return sum;
        }

        [Benchmark, BenchmarkCategory("TwoByTwo")]
        public long QueueSafe_TwoProducersTwoConsumers()
        {
            var q = new QueueSafe<int>();
            return Run(q.Enqueue, (out int v) => q.TryDequeue(out v));
        }

        [Benchmark(Baseline = true), BenchmarkCategory("TwoByTwo")]
        public long ConcurrentQueue_TwoProducersTwoConsumers()
        {
            var q = new ConcurrentQueue<int>();
            return Run(q.Enqueue, (out int v) => q.TryDequeue(out v));
        }

        /// <summary>
        /// Func cannot declare an out parameter, hence a delegate type of its own.
        /// </summary>
        private delegate bool TryTake(out int value);

        private static long Run(global::System.Action<int> enqueue, TryTake tryTake)
        {
            // A long, because two producers each adding 0 to 49,999 give 2,499,950,000, more than
            // an int holds.
            long total = 0;
            int remaining = Threads * PerProducer;
            var tasks = new Task[Threads * 2];
            for (int t = 0; t < Threads; t++)
            {
                tasks[t] = Task.Run(() =>
                {
                    for (int i = 0; i < PerProducer; i++)
                        enqueue(i);
                });
                tasks[Threads + t] = Task.Run(() =>
                {
                    long local = 0;
                    // Consumers stop by count, not on an empty queue, which may only mean that the
                    // producers are behind; a failed take just tries again.
                    while (global::System.Threading.Volatile.Read(ref remaining) > 0)
                    {
                        if (tryTake(out int v))
                        {
                            local += v;
                            // Lowered only after a successful take, so zero means that all items
                            // have been taken.
                            global::System.Threading.Interlocked.Decrement(ref remaining);
                        }
                    }
                    // Each consumer adds its sum once, which keeps contention on total out of the
                    // loop.
                    global::System.Threading.Interlocked.Add(ref total, local);
                });
            }
            Task.WaitAll(tasks);
            return total;
        }
    }
}
