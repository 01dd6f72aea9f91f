/*
 * Checks that Singleton builds one instance under concurrent first reads, forgets a failed
 * construction, and does not deadlock when a constructor needs the main thread. Each case has its
 * own private singleton type, because the instance and counters are static and would otherwise
 * carry over between tests. The deadlock case runs in the collection for process-wide state, since
 * it starts an engine host.
 */
using System;
using System.Diagnostics;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Net.Share;
using Xunit;

namespace Net.Tests.Runtime
{
    public class SingletonTests
    {
        /// <summary>
        /// Counts constructions with an interlocked increment, because a faulty singleton could run
        /// this constructor on several threads at once.
        /// </summary>
        private sealed class Counted : Singleton<Counted>
        {
            public static int Created;
            public Counted() => Interlocked.Increment(ref Created);
        }

        private sealed class FailsOnce : Singleton<FailsOnce>
        {
            public static int Attempts;
            public FailsOnce()
            {
                if (Interlocked.Increment(ref Attempts) == 1)
                    throw new InvalidOperationException("first");
            }
        }

        [Fact]
        public void Instance_IsCreatedOnce_AlsoUnderConcurrentFirstReads()
        {
            // The barrier holds all eight tasks until the last arrives, so their first reads
            // collide.
            using var start = new Barrier(8);
            // LongRunning asks for a dedicated thread per task, so waiting at the barrier does not
            // depend on free pool threads. The first ToArray starts all the tasks before any
            // Result is awaited; without it the first task would wait for partners not yet
            // started.
            var seen = Enumerable.Range(0, 8)
                .Select(_ => Task.Factory.StartNew(() => { start.SignalAndWait(TimeSpan.FromSeconds(10)); return Counted.Instance; }, TaskCreationOptions.LongRunning))
                .ToArray()
                .Select(t => t.Result)
                .ToArray();
            Assert.All(seen, s => Assert.Same(seen[0], s));
            Assert.Same(seen[0], Counted.Instance);
            Assert.Equal(1, Counted.Created);
        }

        [Fact]
        public void FailingConstructor_ReachesCaller_AndNothingIsRemembered()
        {
            Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
            Assert.NotNull(FailsOnce.Instance);
            // One failed attempt and one successful one make 2, so the failure was neither cached
            // nor retried within the first read.
            Assert.Equal(2, FailsOnce.Attempts);
        }
    }

    [Collection(RuntimeStatics.Name)]
    public class SingletonOnTheMainThreadTests
    {
        private sealed class ReadsSettingsFolder : Singleton<ReadsSettingsFolder>
        {
            /// <summary>
            /// The initializer runs as part of construction, which places the wait for the main
            /// thread inside the singleton's first read.
            /// </summary>
            public readonly string Folder = Net.Config.Config.BasePath;
        }

        // A worker's first read builds the instance and, in its constructor, waits for the main thread to
        // fetch a folder; the main thread reading the instance meanwhile must not block that frame for ever.
        [Fact]
        public void Main_thread_reading_the_instance_while_a_worker_builds_it_does_not_deadlock()
        {
            using var runtime = new RuntimeHost(stopTimerThread: true);
            var worker = new Worker<ReadsSettingsFolder>(() => ReadsSettingsFolder.Instance);
            // A queued job proves the worker is inside the constructor and waiting, so the read
            // below really meets a half-built instance.
            Assert.True(SpinWait.SpinUntil(() => Net.Engine.EngineThreadContext.QueuedJobs > 0, 10000), "the constructor never asked the main thread for the folder");

            using var rescue = new MainThreadRescue();
            var onMain = ReadsSettingsFolder.Instance;
            // Reading Rescued also ends the rescue thread, so it must come after the main thread's
            // read has returned.
            Assert.False(rescue.Rescued, "the main thread waited for a constructor that waited for it");
            Assert.Same(onMain, worker.Result);
            Assert.Equal(runtime.Persistent, onMain.Folder);
        }
    }
}
