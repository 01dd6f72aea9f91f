/*
 * Checks the sending side of a client and the adapters and handlers attached to it, mostly by
 * looking at the queues and not at a wire. A send puts an RPCModel into RpcModels, or starts a
 * chunked transfer when no frame can hold the message, and the tests read back the fields of the
 * queued model. Later tests cover operations, serializers, event listeners and awaited calls. The
 * awaited calls run on a replaced clock, which has to be moved on after the call has started,
 * because the deadline is reckoned from the time at its start.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.Adapter;
using Net.Helper;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Core
{
    /// <summary>
    /// Records a chunked transfer instead of running it, so a test can tell which road a message
    /// took.
    /// </summary>
    internal sealed class ChunkClient : TestClient
    {
        public readonly List<(byte cmd, long length, string name)> Chunked = new();

        protected override void SendChunked(byte cmd, Stream stream, string name)
        {
            // The length is read before the stream is disposed, because a disposed stream may
            // refuse to give it. The override takes the stream over and so has to dispose it.
            Chunked.Add((cmd, stream.Length, name));
            stream.Dispose();
        }
    }

    public class MessagingTests
    {
        static TestClient Attached()
        {
            var client = new TestClient();
            client.Attach();
            return client;
        }

        /// <summary>
        /// Each row names a form that Invoke switches on, followed by the fields its message must
        /// have. A call by name expects hash 0, a call by hash expects a null name, and raw bytes
        /// expect neither. Forms without a command expect the default one: CallRpc for calls,
        /// OtherCmd for bytes.
        /// </summary>
        public static IEnumerable<object?[]> SendForms => new[]
        {
            // form, cmd, kernel, serialize, func, hash
            new object?[] { "Send(func)", NetCmd.CallRpc, true, true, "F", (ushort)0 },
            new object?[] { "Send(cmd, func)", NetCmd.Scene, true, true, "F", (ushort)0 },
            new object?[] { "Send(hash)", NetCmd.CallRpc, true, true, null, (ushort)1234 },
            new object?[] { "Send(cmd, hash)", NetCmd.Notice, true, true, null, (ushort)1234 },
            new object?[] { "SendRT(func)", NetCmd.CallRpc, true, true, "F", (ushort)0 },
            new object?[] { "SendRT(cmd, func)", NetCmd.SceneRT, true, true, "F", (ushort)0 },
            new object?[] { "SendRT(hash)", NetCmd.CallRpc, true, true, null, (ushort)1234 },
            new object?[] { "SendRT(cmd, hash)", NetCmd.LocalRT, true, true, null, (ushort)1234 },
            new object?[] { "Send(bytes)", NetCmd.OtherCmd, false, false, null, (ushort)0 },
            new object?[] { "Send(cmd, bytes)", NetCmd.QuitGame, false, false, null, (ushort)0 },
            new object?[] { "SendRT(bytes)", NetCmd.OtherCmd, false, false, null, (ushort)0 },
        };

        /// <summary>
        /// A form without a case here sends nothing and makes Single fail in the test, so a new row
        /// in SendForms needs a case with exactly the same text.
        /// </summary>
        static void Invoke(TestClient c, string form)
        {
            var bytes = new byte[10];
            switch (form)
            {
                case "Send(func)": c.Send("F", 1); break;
                case "Send(cmd, func)": c.Send(NetCmd.Scene, "F", 1); break;
                case "Send(hash)": c.Send((ushort)1234, 1); break;
                case "Send(cmd, hash)": c.Send(NetCmd.Notice, (ushort)1234, 1); break;
                case "SendRT(func)": c.SendRT("F", 1); break;
                case "SendRT(cmd, func)": c.SendRT(NetCmd.SceneRT, "F", 1); break;
                case "SendRT(hash)": c.SendRT((ushort)1234, 1); break;
                case "SendRT(cmd, hash)": c.SendRT(NetCmd.LocalRT, (ushort)1234, 1); break;
                case "Send(bytes)": c.Send(bytes); break;
                case "Send(cmd, bytes)": c.Send(NetCmd.QuitGame, bytes); break;
                case "SendRT(bytes)": c.SendRT(bytes); break;
            }
        }

        [Theory]
        [MemberData(nameof(SendForms))]
        public void Each_send_form_queues_one_message_shaped_as_it_says(string form, byte cmd, bool kernel, bool serialize, string? func, ushort hash)
        {
            var client = Attached();
            Invoke(client, form);
            var model = client.RpcModels.Single();
            Assert.Equal((cmd, kernel, serialize, func, hash, false), (model.cmd, model.kernel, model.serialize, model.func, model.methodHash, model.bigData));
            // The 10 is the length of the array in Invoke; calls have no such known length, so
            // their count isn't compared.
            if (!kernel)
                Assert.Equal(10, model.count);

            // A client that was never attached must drop the message quietly: nothing is queued,
            // and the overflow callback stays silent because no queue is full.
            var offline = new TestClient();
            int overflows = 0;
            offline.OnDataQueueOverflow = () => overflows++;
            Invoke(offline, form);
            Assert.Empty(offline.RpcModels);
            Assert.Equal(0, overflows);
        }

        /// <summary>
        /// The rows sit on both sides of two borders. 32767 is the last length without the big mark
        /// and 32768 the first with it; 65525 is the last that is queued as one record and 65526
        /// the first that goes out in chunks.
        /// </summary>
        [Theory]
        [InlineData(32767, false, false)]
        [InlineData(32768, true, false)]
        [InlineData(40000, true, false)]
        [InlineData(65525, true, false)]
        [InlineData(65526, false, true)]
        [InlineData(65541, false, true)]
        [InlineData(70000, false, true)]
        public void Raw_bytes_are_one_record_marked_big_from_32768_and_take_the_chunked_road_when_no_frame_holds_them(int length, bool big, bool chunked)
        {
            var client = new ChunkClient();
            client.Attach();
            client.SendRT(NetCmd.OtherCmd, new byte[length]);
            if (chunked)
            {
                Assert.Empty(client.RpcModels);
                // The single transfer must cover the whole array and, for raw bytes, carry an
                // empty name.
                Assert.Equal((NetCmd.OtherCmd, (long)length, ""), client.Chunked.Single());
            }
            else
            {
                Assert.Equal(big, client.RpcModels.Single().bigData);
                Assert.Empty(client.Chunked);
            }
        }

        [Fact]
        public void A_message_too_large_for_a_frame_starts_a_chunked_transfer_whose_first_chunk_is_queued()
        {
            var client = Attached();
            client.SendRT(NetCmd.OtherCmd, new byte[70000]);
            // Of the 70000 bytes the first chunk holds 50000, which leaves 20000 for later. The
            // queued record has the command UploadData, while the message's own command and full
            // length travel inside the chunk's head.
            var first = client.RpcModels.Single();
            Assert.Equal(NetCmd.UploadData, first.cmd);
            Assert.True(ChunkRecord.TryRead(first.buffer!, first.index, first.count, out var chunk));
            Assert.Equal((NetCmd.OtherCmd, 70000L, 50000), (chunk.Cmd, chunk.Total, chunk.Count));
            client.Close(false, 0);
        }

        [Fact]
        public void A_full_queue_calls_the_overflow_callback_once_per_refused_message_and_keeps_its_size()
        {
            var client = Attached();
            // Both kinds of send count against the same limit: one Send and one SendRT fill the
            // two places, so both checks then refuse and the third message only raises the
            // callback.
            client.LimitQueueCount = 2;
            int overflows = 0;
            client.OnDataQueueOverflow = () => overflows++;
            client.Send(new byte[1]);
            client.SendRT("F");
            Assert.True(!client.CheckSend() && !client.CheckSendRT());
            client.SendRT(new byte[1]);
            Assert.Equal(1, overflows);
            Assert.Equal(2, client.RpcModels.Count);
            // TestRPCQueue goes past the limit: the model is queued as the third although the
            // limit is 2.
            client.TestRPCQueue(new RPCModel(NetCmd.OtherCmd, new byte[1]));
            Assert.Equal(3, client.RpcModels.Count);
        }

        [Fact]
        public void The_default_overflow_callback_logs_its_message()
        {
            var client = Attached();
            // A limit of 0 refuses the very first message, so the callback that the client comes
            // with runs without any filling.
            client.LimitQueueCount = 0;
            using var log = new LogCapture();
            client.Send("F");
            Assert.Contains(log.Errors, l => l.Contains("数据缓存列表超出限制!"));
        }

        [Fact]
        public void A_call_added_as_an_operation_travels_as_its_serialized_body()
        {
            var client = Attached();
            // The call becomes an operation with the command CallRpc whose buffer holds the
            // serialized name and arguments. It stays ahead of the two added after it, and reading
            // the buffer back gives Move and 3.
            client.AddOperation("Move", 3);
            client.AddOperations(new[] { new Operation(70, 1), new Operation(71, 2) });
            var ops = client.operations.ToArray();
            Assert.Equal(new byte[] { NetCmd.CallRpc, 70, 71 }, ops.Select(o => o.cmd));
            var call = NetConvert.Deserialize(ops[0].buffer!, 0, ops[0].buffer!.Length);
            Assert.Equal("Move", call.name);
            Assert.Equal(new object?[] { 3 }, call.pars);
        }

        public static IEnumerable<object[]> Serializers => new[]
        {
            new object[] { new SerializeAdapter() },
            new object[] { new SerializeAdapter2() },
            new object[] { new SerializeFastAdapter() },
            new object[] { new SerializeAdapter3() },
        };

        [Theory]
        [MemberData(nameof(Serializers))]
        public void Every_serialize_adapter_reads_back_what_it_writes(ISerializeAdapter adapter)
        {
            var bytes = adapter.OnSerializeRpc(new RPCModel(NetCmd.CallRpc, (ushort)77, new object?[] { 5, "five" }));
            // Two spare bytes on each side make the body start at 2 and end before the array does,
            // so an adapter that ignored the given index or count would read the wrong bytes.
            var padded = new byte[bytes.Length + 4];
            bytes.CopyTo(padded, 2);
            var call = adapter.OnDeserializeRpc(padded, 2, bytes.Length);
            Assert.False(call.error);
            Assert.Equal(77, call.hash);
            Assert.Equal(new object?[] { 5, "five" }, call.pars);

            var list = adapter.OnSerializeOpt(new OperationList(new[] { new Operation(66, 9), new Operation(67, 10) }));
            var back = adapter.OnDeserializeOpt(list, 0, list.Length);
            // The identities have to come back in the order they were written, 9 before 10.
            Assert.Equal(new[] { 9, 10 }, back.operations!.Select(o => o.identity));
        }

        [Fact]
        public void A_listener_bound_twice_hears_every_event_twice_and_once_after_one_removal()
        {
            var client = Attached();
            var listener = new ListenerAdapter();
            // The two calls are two ways to bind the same listener, and neither may replace or
            // skip the other's binding: each event is then logged twice.
            client.BindNetworkHandle(listener);
            client.AddAdapter(listener);
            using var log = new LogCapture();
            // Raises the events straight through the client's delegates, so no connection is
            // needed. Each must have a handler by now, since invoking a null delegate would throw.
            void RaiseAll()
            {
                client.OnConnectedHandle!();
                client.OnConnectFailedHandle!();
                client.OnConnectLostHandle!();
                client.OnDisconnectHandle!();
                client.OnTryToConnectHandle!();
                client.OnReconnectHandle!();
                client.OnCloseConnectHandle!();
                client.OnWhenQueuing!(9, 4);
                client.OnQueueCancellation!();
                client.OnServerFull!();
            }
            RaiseAll();
            // The first two characters are the level and a space, matched at the start of a log
            // line; the rest is the message, matched at its end. Of the queue call's 9 and 4 only
            // the 4 shows in the text.
            var texts = new[] { "L 成功连接服务器", "E 连接服务器失败", "E 连接中断了", "L 主动断开连接!", "L 尝试重新连接服务器!", "L 重连服务器成功!", "L 客户端关闭了连接", "L 排队:4", "L 排队结束", "L 服务器爆炸了!" };
            foreach (var text in texts)
                Assert.Equal(2, log.Lines.Count(l => l.StartsWith(text[..2]) && l.EndsWith("] " + text[2..])));

            client.RemoveNetworkHandle(listener);
            RaiseAll();
            // The log keeps the lines of the first round, so one remaining binding gives 2 + 1 =
            // 3. A removal that took both would leave 2, and one that took none would give 4.
            foreach (var text in texts)
                Assert.Equal(3, log.Lines.Count(l => l.StartsWith(text[..2]) && l.EndsWith("] " + text[2..])));
        }

        [Fact]
        public void State_handlers_join_the_event_of_their_state_and_others_are_ignored()
        {
            var client = new TestClient();
            var ran = new List<string>();
            // All values of the enum are offered, also those without an event, which must be
            // passed over without an exception. The loop variable is new in each round, so each
            // handler keeps the name of its own state.
            foreach (NetworkState state in Enum.GetValues(typeof(NetworkState)))
                client.AddStateHandler(state, () => ran.Add(state.ToString()));
            // A second handler for the same state must join the first and run after it, not
            // replace it.
            client.AddStateHandler(NetworkState.Connected, () => ran.Add("Connected again"));
            client.OnConnectedHandle!();
            client.OnConnectFailedHandle!();
            client.OnTryToConnectHandle!();
            client.OnDisconnectHandle!();
            client.OnConnectLostHandle!();
            client.OnCloseConnectHandle!();
            client.OnReconnectHandle!();
            client.OnQueueCancellation!();
            // The loop offered no handler that may end up here, so this delegate has to be still
            // unset.
            Assert.Null(client.TryToConnectFailedHandle);
            Assert.Equal(new[] { "Connected", "Connected again", "ConnectFailed", "TryToConnect", "Disconnect", "ConnectLost", "ConnectClosed", "Reconnect", "OnQueueCancellation" }, ran);
        }

        [Fact]
        public async Task An_awaited_call_by_hash_parks_in_a_new_empty_entry_or_where_the_rpc_adapter_says()
        {
            var client = Attached();
            long now = 0;
            client.Clock = () => now;
            var waiting = client.Call((ushort)0x2A, 10, new object?[] { 1 });
            // The entry is made for the waiting call alone, so it exists but counts no methods.
            Assert.Equal(0, client.RpcHashDic[(ushort)0x2A].Count);
            Assert.Equal((ushort)0x2A, client.RpcModels.Single().methodHash);
            // The call began at 0 with a limit of 10, so this reaches its deadline. The await then
            // ends normally, and IsCompleted false tells that no reply came.
            now = 10;
            Assert.False((await waiting).IsCompleted);

            // Given back by OnRpcTaskRegister below, so the call has to wait in this body's queue
            // and not in an entry of RpcHashDic.
            var elsewhere = new RPCMethodBody();
            (ushort, string)? asked = null;
            client.OnRpcTaskRegister = (h, n) => { asked = (h, n); return elsewhere; };
            var parked = client.Call((ushort)5, (ushort)6, 10, new object?[] { 2 });
            // Of the two hashes the second, 6, is the one asked about: it names where the reply is
            // awaited. A call by hash has no name, so an empty one is passed.
            Assert.Equal(((ushort)6, ""), asked);
            Assert.False(elsewhere.CallWaitQueue.IsEmpty);
            // The second call started at 10, so its limit of 10 ends at 20.
            now = 20;
            await parked;
        }
    }
}

namespace Net.Tests.Client.Core
{
    /// <summary>
    /// Tests of one collection don't run at the same time as each other, which matters here because
    /// a RuntimeHost changes state shared by the whole process.
    /// </summary>
    [Collection(Net.Tests.Runtime.RuntimeStatics.Name)]
    public class CallOffTheFrameLoopTests
    {
        /// <summary>
        /// Derives straight from ClientBase and replaces only the transport, so the waiting between
        /// looks at the clock is the default one.
        /// </summary>
        sealed class PlainClient : Net.Client.ClientBase
        {
            public readonly MemoryTransport Memory = new();
            protected override Net.Client.IClientTransport CreateTransport() => Memory;
        }

        [Fact]
        public async Task A_call_made_off_the_engine_thread_reaches_its_deadline_with_the_default_wait()
        {
            var client = new PlainClient();
            long now = 0;
            // The clock is read on other threads while the test changes it, so reads and writes go
            // through Interlocked.
            client.Clock = () => Interlocked.Read(ref now);
            // On a thread of its own: a host an earlier test started on this test thread leaves it named the engine's
            // main thread, whose wait is a frame that no loop here will step.
            Task<RPCModelTask>? started = null;
            var caller = new Thread(() => started = client.Call("Nobody", 50));
            caller.Start();
            // Join makes sure that started is set and that the call took its start time at 0. If
            // the clock moved to 50 before that, the deadline would be 100 and would never come.
            caller.Join();
            var call = started!;
            Interlocked.Exchange(ref now, 50);
            // Off the engine thread each wait is a short delay on the thread pool, which a busy machine may run late;
            // the deadline only bounds a call that never finishes.
            var finished = await Task.WhenAny(call, Task.Delay(TimeSpan.FromSeconds(60)));
            // WhenAny gives back whichever task ended first, so getting the delay means that the
            // call was still waiting.
            Assert.Same(call, finished);
            Assert.False((await call).IsCompleted);
        }

        [Fact]
        public async Task A_call_made_on_the_thread_of_a_host_that_is_gone_reaches_its_deadline()
        {
            // The thread that ran a host (and its frames) is a plain thread again once the host is disposed.
            new Net.Tests.Runtime.RuntimeHost().Dispose();
            // Checks the ground the test stands on: if this thread still counted as the engine's,
            // the call would rightly wait for frames.
            Assert.False(global::Engine.MainThread.IsCurrent);
            var client = new PlainClient();
            long now = 0;
            client.Clock = () => Interlocked.Read(ref now);
            var call = client.Call("Nobody", 50);
            // Moved only after Call has returned with its start time taken, so 50 is just the
            // deadline.
            Interlocked.Exchange(ref now, 50);
            var finished = await Task.WhenAny(call, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(ReferenceEquals(call, finished), "the call waited for frames of a host that is gone");
            Assert.False((await call).IsCompleted);
        }
    }
}
