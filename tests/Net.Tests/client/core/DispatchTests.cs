/*
 * Checks how a client runs incoming calls and keeps itself going, with a TestClient over an
 * in-memory transport in place of sockets. Most input is built with Frames.Of and fed to
 * client.Memory; a tick or the network thread reads it, and the outcome is read from a target's
 * Ran list, the captured log or the bytes written back. Tests that don't go through Connect call
 * Attach by hand first. The order runs from dispatch and the main-thread queue, through the
 * network thread and the shared timer, to heartbeats and the Identify wait. Where time decides the
 * result, the test replaces client.Clock before the step that reads it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Core
{
    /// <summary>
    /// Notes in one list which calls ran and in what order, so a call that was skipped and a call
    /// put off to a later pump both show. First and a mismatched TakesString add nothing there;
    /// their trace is in the log.
    /// </summary>
    internal sealed class PumpTarget
    {
        public readonly List<string> Ran = new();
        /// <summary>
        /// Needed only for a call that dispatches another from inside itself; while it is null,
        /// Third just records its own run.
        /// </summary>
        public TestClient? Client;

        [RPC]
        public void First(int n) => throw new InvalidOperationException("first failed");

        [RPC]
        public void Second(int n) => Ran.Add("second:" + n);

        [RPC]
        public void Third(int n)
        {
            Ran.Add("third:" + n);
            // Arrives while the pump runs: it waits for the next pump.
            Client?.DispatchRpc("Second", 99);
        }

        [RPC]
        public void TakesString(string s) => Ran.Add(s);
    }

    public class DispatchTests
    {
        /// <summary>
        /// Ties the client to the main thread, so queued calls stay queued until the test itself
        /// calls Pump.
        /// </summary>
        static TestClient Attached()
        {
            var client = new TestClient { UseMainThread = true };
            client.Attach();
            return client;
        }

        [Fact]
        public void The_pump_runs_the_calls_queued_when_it_starts_and_a_failing_one_does_not_stop_it()
        {
            var client = Attached();
            var target = new PumpTarget { Client = client };
            client.AddRpc(target);
            using var log = new LogCapture();
            client.DispatchRpc("First", 1);
            client.DispatchRpc("Second", 2);
            client.DispatchRpc("Third", 3);
            // TakesString has a single string parameter, so two ints can't be bound to it: the
            // call has to end as a logged mismatch and leave Ran alone.
            client.DispatchRpc("TakesString", 1, 2);

            client.Pump();
            Assert.Equal(new[] { "second:2", "third:3" }, target.Ran);
            // Third queued Second(99) during the first pump, so it is still waiting here. A pump
            // that ran until its queue was empty would already have put second:99 into the first
            // result.
            client.Pump();
            Assert.Equal(new[] { "second:2", "third:3", "second:99" }, target.Ran);

            Assert.Contains(log.Errors, l => l.Contains("First方法内部发生错误! 详细信息:") && l.Contains("first failed"));
            Assert.Contains(log.Errors, l => l.Contains("参数不匹配!") && l.Contains("TakesString"));
        }

        [Fact]
        public void A_failing_main_thread_job_is_logged_and_the_jobs_behind_it_run()
        {
            var client = Attached();
            var ran = new List<int>();
            // The throwing job goes in first on purpose: if its exception left Pump, the job
            // behind it would not run and 2 would be missing.
            client.WorkerQueue.Call(() => throw new InvalidOperationException("job"));
            client.WorkerQueue.Call(() => ran.Add(2));
            client.Pump();
            Assert.Equal(new[] { 2 }, ran);
        }

        [Fact]
        public void Thread_calls_run_before_the_receive_step_returns_and_main_thread_calls_at_the_next_pump()
        {
            var client = Attached();
            var calls = new Calls();
            client.AddRpc(calls);

            // OnNetwork has to run inside DispatchRpc, with no pump in between, while the call by
            // hash 300 is only queued. The unchanged list after the second dispatch proves the
            // wait, and Pump then adds main:4.
            client.DispatchRpc("OnNetwork", "x");
            Assert.Equal(new[] { "net:x" }, calls.Ran);
            client.DispatchRpc((ushort)300, 4);
            Assert.Equal(new[] { "net:x" }, calls.Ran);
            client.Pump();
            Assert.Equal(new[] { "net:x", "main:4" }, calls.Ran);
        }

        [Fact]
        public void Without_the_main_thread_tie_the_tick_pumps_itself()
        {
            var client = new TestClient { UseMainThread = false };
            client.Attach();
            var calls = new Calls();
            client.AddRpc(calls);
            // The call goes in as wire bytes, not through DispatchRpc, so a single Tick has to
            // receive it, queue it and run the queue. Nothing here calls Pump, so main:8 can only
            // come from the tick.
            client.Memory.Feed(Frames.Of(Rec.Call(NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, (ushort)300, new object?[] { 8 })))));
            client.Tick();
            Assert.Equal(new[] { "main:8" }, calls.Ran);
        }

        [Fact]
        public void Unknown_calls_from_the_peer_are_warned_about_at_a_bounded_rate()
        {
            var client = Attached();
            client.UID = WireKit.NewUid();
            long now = 0;
            // The clock stands still, so all 100 records fall in the same instant and no time
            // passes that could allow more warnings: 10 lines are expected for 100 calls.
            client.Clock = () => now;
            using var log = new LogCapture();
            // The UID is part of both the function name and the text searched for, which keeps
            // lines about other names out of the count.
            var unknown = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "NobodyHasThis" + client.UID, null));
            client.Memory.Feed(Frames.Of(Enumerable.Repeat(Rec.Call(NetCmd.CallRpc, unknown), 100).ToArray()));

            client.Tick();

            Assert.Equal(10, log.Lines.Count(l => l.StartsWith("W ") && l.Contains("NobodyHasThis" + client.UID + "的远程方法未被收集!")));
        }

        [Fact]
        public void An_adapter_is_installed_by_its_kind_and_one_of_the_wrong_kind_changes_nothing()
        {
            var client = Attached();
            var serializer = new NamedSerializer();
            client.AddAdapter(serializer);
            Assert.Same(serializer, client.SerializeAdapter);

            var package = new Net.Adapter.MD5EncryptDataHeadAdapter();
            client.AddAdapter(package);
            Assert.Same(package, client.PackageAdapter);

            var ex = Assert.ThrowsAny<Exception>(() => client.AddAdapter(new Unknown()));
            Assert.Contains("无法识别的适配器!", ex.Message);
            // The kind is given as Package while the object is a serializer. The cast has to fail
            // before the installed adapter is replaced, which the last assertion checks.
            Assert.Throws<InvalidCastException>(() => client.AddAdapter(AdapterType.Package, serializer));
            Assert.Same(package, client.PackageAdapter);
        }

        /// <summary>
        /// Implements the bare IAdapter and nothing narrower, so AddAdapter has no kind to file it
        /// under and must throw.
        /// </summary>
        sealed class Unknown : IAdapter
        {
        }
    }

    public class ThreadTests
    {
        /// <summary>
        /// Runs setup before Attach and Startup, so what it changes is in place before the network
        /// thread can read it. The caller gets a running client and has to see that it is closed.
        /// </summary>
        static TestClient Started(Action<TestClient>? setup = null)
        {
            var client = new TestClient { UseMainThread = false };
            setup?.Invoke(client);
            client.Attach();
            client.Startup();
            return client;
        }

        /// <summary>
        /// Looks at the condition about once a millisecond and throws when time is up, so a
        /// condition that never comes true fails the test instead of hanging it. The condition is
        /// checked before the deadline, so one that already holds returns at once.
        /// </summary>
        static void WaitFor(Func<bool> condition, int milliseconds = 5000)
        {
            var deadline = DateTime.UtcNow.AddMilliseconds(milliseconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("condition not met in time");
                Thread.Sleep(1);
            }
        }

        [Fact]
        public void The_network_thread_ticks_and_nothing_of_it_runs_after_close()
        {
            var client = Started();
            // Taken before Close, because Close empties threadDic and the thread could not be
            // looked up afterwards.
            var thread = client.threadDic["NetworkProcessing"].Thread;
            var calls = new Calls();
            client.AddRpc(calls);
            client.Memory.Feed(Frames.Of(Rec.Call(NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "OnNetwork", new object?[] { "t" })))));
            WaitFor(() => calls.Ran.Count == 1);
            Assert.Equal(thread.ManagedThreadId, calls.NetworkThreadId);

            client.Close(false, 0);

            Assert.False(thread.IsAlive);
            Assert.Empty(client.threadDic);
            int ticks = client.Ticks;
            // A loop that was still alive would move Ticks during this pause, since it ticks about
            // once a millisecond.
            Thread.Sleep(20);
            Assert.Equal(ticks, client.Ticks);
            Assert.Null(client.Transport);
        }

        [Fact]
        public void Close_from_the_network_thread_returns_without_waiting_for_itself()
        {
            var client = Started();
            var closer = new Closer(client);
            client.AddRpc(closer);
            var thread = client.threadDic["NetworkProcessing"].Thread;
            client.Memory.Feed(Frames.Of(Rec.Call(NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "CloseNow", null)))));

            // Returned is set after Close has come back on the network thread itself. If Close
            // joined the thread it runs on, it would block for good and this wait would time out.
            // The Join that follows shows that the loop then ends by itself.
            WaitFor(() => closer.Returned);
            Assert.True(thread.Join(2000));
            Assert.Equal(NetworkState.ConnectClosed, client.NetworkState);
            Assert.False(client.IsOpenClient);
        }

        sealed class Closer
        {
            readonly TestClient client;
            /// <summary>
            /// Written by the network thread and polled by the test thread; volatile makes the
            /// write visible to the polling loop.
            /// </summary>
            public volatile bool Returned;
            public Closer(TestClient client) => this.client = client;

            [RPC(NetCmd.ThreadRpc)]
            public void CloseNow()
            {
                client.Close(false, 0);
                Returned = true;
            }
        }

        [Fact]
        public void An_idle_client_waits_between_ticks_instead_of_spinning()
        {
            var client = Started();
            try
            {
                int before = client.Ticks;
                var watch = global::System.Diagnostics.Stopwatch.StartNew();
                Thread.Sleep(300);
                // On a busy machine even 300 ms can pass without a tick, so the first one is
                // awaited before counting. The watch keeps running meanwhile and the upper bound
                // grows with it: 300 ms allow 1600 ticks, 800 ms allow 2600.
                Net.Tests.Client.Tcp.Wait.Until(() => client.Ticks > before, 5000, "a tick");
                int ticks = client.Ticks - before;
                // About one tick a millisecond, and a stall caught up within its second at one tick a step: a spinning
                // loop would make hundreds of thousands.
                Assert.InRange(ticks, 1, (int)watch.ElapsedMilliseconds * 2 + 1000);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public void Without_its_own_thread_the_client_runs_on_the_shared_timer_and_leaves_it_at_close()
        {
            // With IsMultiThread false the client gets no thread of its own: threadDic stays empty
            // and its ticks come from the steps of ThreadManager.Event, which the test makes by
            // hand.
            var client = new TestClient { UseMainThread = false, IsMultiThread = false };
            client.Attach();
            client.Startup();
            Assert.Empty(client.threadDic);
            var calls = new Calls();
            client.AddRpc(calls);
            client.Memory.Feed(Frames.Of(Rec.Call(NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "OnNetwork", new object?[] { "shared" })))));

            // One step may not bring the client's tick due, so up to 1000 are made, stopping once
            // the call has run. If it never runs, the loop simply ends and the comparison below
            // reports the empty list.
            for (int i = 0; i < 1000 && calls.Ran.Count == 0; i++)
                Net.System.ThreadManager.Event.UpdateEvent(0);

            Assert.Equal(new[] { "net:shared" }, calls.Ran);
            client.Close(false, 0);
            int ticks = client.Ticks;
            // Had Close left the client on the timer, these steps would still raise Ticks.
            for (int i = 0; i < 5; i++)
                Net.System.ThreadManager.Event.UpdateEvent(0);
            Assert.Equal(ticks, client.Ticks);
        }

        [Fact]
        public void Starting_again_stops_the_previous_thread_first()
        {
            var client = Started();
            var first = client.threadDic["NetworkProcessing"].Thread;
            // The second Startup puts a new thread under the same key, so the first one has to be
            // held beforehand. With the old one left running, two loops would tick the same
            // client.
            client.Startup();
            var second = client.threadDic["NetworkProcessing"].Thread;
            Assert.NotSame(first, second);
            Assert.False(first.IsAlive);
            Assert.True(second.IsAlive);
            client.Close(false, 0);
            Assert.False(second.IsAlive);
        }
    }
}

namespace Net.Tests.Client.Core
{
    public class HeartbeatTests
    {
        /// <summary>
        /// Parses everything the client has written so far, so the result is a running total and
        /// not the count of the latest tick.
        /// </summary>
        static int Heartbeats(TestClient client) => Frames.Parse(client.Memory.Stream).SelectMany(f => f).Count(r => r.Cmd == NetCmd.SendHeartbeat);

        [Fact]
        public void A_silent_datagram_peer_gets_heartbeats_from_the_sixth_tick_and_is_lost_at_the_tenth()
        {
            var client = new TestClient { UseMainThread = true };
            client.Attach();
            var sentAfter = new List<int>();
            for (int tick = 1; tick <= 10; tick++)
            {
                Assert.True(client.Heart());
                // Follows each Heart so that a heartbeat it produced is in the written bytes
                // before they are counted.
                client.SendDirect();
                sentAfter.Add(Heartbeats(client));
            }
            // Ticks 1 to 5 send nothing, ticks 6 to 9 add one heartbeat each, and tick 10 adds
            // none because the connection is given up there, hence the second 4. Heart returns
            // true on the tenth tick too, so the loss shows in NetworkState and not in its result.
            Assert.Equal(new[] { 0, 0, 0, 0, 0, 1, 2, 3, 4, 4 }, sentAfter);
            Assert.Equal(NetworkState.ConnectLost, client.NetworkState);
        }

        [Fact]
        public void Received_data_resets_the_heartbeat_count()
        {
            var client = new TestClient { UseMainThread = true };
            client.Attach();
            // Five beats bring the count to the point where the next one would send a heartbeat;
            // one received record has to put it back to 0.
            for (int i = 0; i < 5; i++)
                client.Heart();
            client.Memory.Feed(Frames.Of(Rec.Raw(NetCmd.OtherCmd, 1)));
            client.Tick();
            Assert.Equal(0, client.heart);
        }
    }
}

namespace Net.Tests.Client.Core
{
    public class IdentifyWaitTests
    {
        [Fact]
        public async Task A_datagram_client_repeats_its_identify_request_every_second_until_the_limit()
        {
            long now = 0;
            var client = new TestClient { UseMainThread = false };
            // Every look at the clock moves it 10 ms on: the wait's turns, not the machine's speed, make its time.
            client.Clock = () => Interlocked.Add(ref now, 10);
            client.SetPreUserId(10001);
            // Nullable so that a callback that never ran shows: Assert.False fails on null as well
            // as on true.
            bool? result = null;

            Assert.False(await client.Connect("127.0.0.1", 9000, ok => result = ok));

            var frames = client.Memory.Writes;
            Assert.Equal(8, frames.Length);
            // The payload is 10001 in groups of seven bits, low group first: 10001 = 78 * 128 +
            // 17, so 17 with the continuation bit gives 0x91 and 78 gives 0x4E. All eight requests
            // must be the same bytes.
            Assert.All(frames, f => Assert.Equal(Frames.Of(Rec.Raw(NetCmd.Identify, 0x91, 0x4E)), f));
            Assert.Equal(NetworkState.ConnectFailed, client.NetworkState);
            Assert.False(result);
            Assert.False(client.Memory.IsOpen);
            Assert.Empty(client.threadDic);
        }

        [Fact]
        public async Task The_wait_holds_no_pool_thread_so_many_connects_at_once_leave_the_pool_to_the_sockets()
        {
            // Stays null if the transport is never opened, which fails the final check just as
            // true would.
            bool? onPool = null;
            var transport = new MemoryTransport();
            transport.OnOpen = _ => onPool = Thread.CurrentThread.IsThreadPoolThread;
            long now = 0;
            var client = new TestClient(transport) { UseMainThread = false };
            // Each look at the clock is a whole second, so the unanswered wait runs out after few
            // turns. The failed connect is expected; only the thread that opened the transport
            // matters.
            client.Clock = () => Interlocked.Add(ref now, 1000);
            Assert.False(await client.Connect("127.0.0.1", 9000));
            Assert.False(onPool);
        }

        [Fact]
        public async Task The_servers_identify_ends_the_wait_and_starts_the_network_thread()
        {
            var transport = new MemoryTransport();
            // Answers a write with an Identify for UID 77, which the client must take over as its
            // own UID.
            transport.OnWrite = (t, bytes) => t.Feed(Frames.Of(Rec.Raw(NetCmd.Identify, IdentifyPayload.EncodeReply(new IdentifyReply(77, "seventy-seven")))));
            var client = new TestClient(transport) { UseMainThread = false };
            try
            {
                Assert.True(await client.Connect("127.0.0.1", 9000));
                Assert.Equal(77, client.UID);
                Assert.Equal(NetworkState.Connected, client.NetworkState);
                Assert.True(client.threadDic["NetworkProcessing"].Thread.IsAlive);
            }
            finally
            {
                client.Close(false, 0);
            }
            Assert.Empty(client.threadDic);
        }
    }
}
