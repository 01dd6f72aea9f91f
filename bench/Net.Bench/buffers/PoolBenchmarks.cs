using System;
using System.Runtime.CompilerServices;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Net.System;

namespace Net.Bench.Buffers
{
    /// <summary>
    /// Take and Push of a pooled segment, on one thread and on eight at once: of a class that lives on the
    /// shared stacks (4096 bytes) and of the class of Size (65536), which each thread keeps in its own slot; and
    /// the two lookups of thread-local storage such a pair makes, alone (the same at either length).
    /// </summary>
    [MemoryDiagnoser]
    public class PoolBenchmarks
    {
        private const int N = 20000; // per thread and invocation, so the barriers around a round weigh little
        private const int Threads = 8;
        private Thread[] _threads = null!;
        private Barrier _start = null!;
        private Barrier _done = null!;
        private volatile bool _stop;

        [Params(4096, 65536)]
        public int Length { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            // Warm a shared class so the runs measure reuse, not allocation. The class of Size is left
            // cold: each thread then makes its own segment, as it would in a program, instead of taking
            // one of eight made here side by side, whose fields would share cache lines between threads.
            if (Length != BufferPool.Size)
            {
                var warm = new ISegment[Threads];
                for (int i = 0; i < Threads; i++)
                    warm[i] = BufferPool.Take(Length);
                foreach (var s in warm)
                    BufferPool.Push(s);
            }

            _start = new Barrier(Threads + 1);
            _done = new Barrier(Threads + 1);
            _threads = new Thread[Threads];
            for (int t = 0; t < Threads; t++)
            {
                _threads[t] = new Thread(Worker) { IsBackground = true };
                _threads[t].Start();
            }
        }

        private void Worker()
        {
            while (true)
            {
                _start.SignalAndWait();
                if (_stop)
                    return;
                for (int i = 0; i < N; i++)
                    BufferPool.Push(BufferPool.Take(Length));
                _done.SignalAndWait();
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _stop = true;
            _start.SignalAndWait();
            foreach (var t in _threads)
                t.Join();
        }

        [Benchmark(OperationsPerInvoke = N)]
        public void TakePushOneThread()
        {
            for (int i = 0; i < N; i++)
                BufferPool.Push(BufferPool.Take(Length));
        }

        // What a pair of the class of Size costs before it does anything: a take and a push each find the calling
        // thread's slot through thread-local storage, here two such lookups in calls of their own and nothing else.
        private sealed class Slot
        {
            public object? Kept;
        }

        [ThreadStatic] private static Slot? _slot;

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static object? LookUpAndTake()
        {
            var slot = _slot ??= new Slot();
            var kept = slot.Kept;
            slot.Kept = null;
            return kept;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void LookUpAndKeep(object kept) => _slot!.Kept = kept;

        [Benchmark(OperationsPerInvoke = N)]
        public void ThreadSlotLookupsOneThread()
        {
            for (int i = 0; i < N; i++)
                LookUpAndKeep(LookUpAndTake() ?? this);
        }

        /// <summary>Eight threads each doing N pairs; reported per pair of all threads.</summary>
        [Benchmark(OperationsPerInvoke = N * Threads)]
        public void TakePushEightThreads()
        {
            _start.SignalAndWait();
            _done.SignalAndWait();
        }
    }
}
