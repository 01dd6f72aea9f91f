/*
 * Shows how EngineThreadContext carries work to the main thread, which in these tests is the
 * thread that creates the RuntimeHost. A call made on that thread runs at once; one from another
 * thread is queued and runs when the test steps a frame. Get also blocks its worker until the
 * result is there, so the test must step frames before it reads the worker's result.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Net.Engine;
using Net.Event;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime.Threading
{
    [Collection(RuntimeStatics.Name)]
    public class EngineThreadContextTests
    {
        [Fact]
        public void Load_hook_records_the_main_thread_and_appends_its_step_after_the_engine_phases()
        {
            using var runtime = new RuntimeHost();
            Assert.Equal(Environment.CurrentManagedThreadId, EngineThreadContext.MainThreadId);
            var labels = FrameLoop.Current.Select(s => s.Label).ToArray();
            // The job step comes last, so jobs queued before a frame reaches it run after that
            // frame's engine phases.
            Assert.Equal(typeof(JobQueueHelper), labels.Last());
            Assert.Equal(new[] { typeof(FrameLoop.StartPhase), typeof(FrameLoop.UpdatePhase), typeof(FrameLoop.CoroutinePhase), typeof(FrameLoop.AnimationPhase), typeof(FrameLoop.LateUpdatePhase) },
                labels.Take(5));
        }

        [Fact]
        public void Call_on_the_main_thread_runs_at_once_also_from_inside_a_job()
        {
            using var runtime = new RuntimeHost();
            int ran = 0;
            EngineThreadContext.Call(() => ran++);
            Assert.Equal(1, ran);
            EngineThreadContext.Call<int>(n => ran += n, 10);
            EngineThreadContext.Call<int, int>((a, b) => ran += a * b, 10, 10);
            // The three calls add up as 1 + 10 + 10 * 10 = 111.
            Assert.Equal(111, ran);

            int nested = 0;
            // Waiting for the worker is possible before any frame runs, because Call only queues
            // the job and returns.
            _ = Worker<bool>.Run(() => EngineThreadContext.Call(() =>
            {
                EngineThreadContext.Call(() => nested = Environment.CurrentManagedThreadId);
            })).Result;
            Assert.Equal(0, nested);
            runtime.Host.Step();
            // One step is enough: the inner call is already on the main thread and runs inside the
            // outer job. Had it been queued, it would still be waiting and nested would be 0.
            Assert.Equal(Environment.CurrentManagedThreadId, nested);
        }

        [Fact]
        public void Work_from_other_threads_runs_on_the_main_thread_in_order_at_the_next_frame()
        {
            using var runtime = new RuntimeHost();
            var seen = new List<(int Value, int Thread)>();
            _ = Worker<bool>.Run(() =>
            {
                EngineThreadContext.Call(() => seen.Add((1, Environment.CurrentManagedThreadId)));
                EngineThreadContext.Call<int>(v => seen.Add((v, Environment.CurrentManagedThreadId)), 2);
                EngineThreadContext.Call<int, int>((a, b) => seen.Add((a + b, Environment.CurrentManagedThreadId)), 1, 2);
            }).Result;
            // Still empty after the worker has finished, so the jobs were only stored. The plain
            // list needs no lock, since only the main thread adds to it.
            Assert.Empty(seen);
            runtime.Host.Step();
            Assert.Equal(new[] { 1, 2, 3 }, seen.Select(s => s.Value));
            Assert.All(seen, s => Assert.Equal(EngineThreadContext.MainThreadId, s.Thread));
        }

        [Fact]
        public void Get_on_the_main_thread_queues_nothing()
        {
            using var runtime = new RuntimeHost();
            // No frame is stepped here. A queued request would wait for a frame that this same
            // blocked thread has to run.
            Assert.Equal(42, EngineThreadContext.Get(() => 42));
        }

        [Fact]
        public void Get_from_a_worker_returns_the_value_computed_on_the_main_thread()
        {
            using var runtime = new RuntimeHost();
            int main = Environment.CurrentManagedThreadId;
            var worker = new Worker<int>(() => EngineThreadContext.Get(() => Environment.CurrentManagedThreadId));
            // Reading Result first would hang both threads, as the worker waits for a frame that
            // only this thread steps.
            Assert.True(runtime.StepUntil(() => worker.IsCompleted));
            Assert.Equal(main, worker.Result);
        }

        [Fact]
        public void Get_whose_function_fails_releases_the_worker_with_the_default_value()
        {
            using var runtime = new RuntimeHost();
            using var log = new LogCapture();
            // The exception does not travel back to the worker, which gets default, null for a
            // string. A caller therefore cannot tell a failure from a real null.
            var worker = new Worker<string?>(() => EngineThreadContext.Get<string>(() => throw new InvalidOperationException("no folder")));
            Assert.True(runtime.StepUntil(() => worker.IsCompleted));
            Assert.Null(worker.Result);
            // The failure went to the frame loop, which reports the failed step.
            Assert.Contains(log.EngineSnapshot(), l => l.Text.Contains("no folder"));
        }
    }
}
