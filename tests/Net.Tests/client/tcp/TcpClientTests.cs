using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Net.Adapter;
using Net.Client;
using Net.Serialize;
using Net.Share;
using Net.Tests.Client.Core;
using Xunit;
using TcpClient = Net.Client.TcpClient;

namespace Net.Tests.Client.Tcp
{
    internal sealed class Replies
    {
        public readonly List<string> Ran = new();
        public volatile int Count;

        [RPC(NetCmd.ThreadRpc)]
        public void Echo(string text)
        {
            lock (Ran)
                Ran.Add(text);
            Count++;
        }
    }

    public class TcpClientTests
    {
        sealed class ShortSendTimeoutClient : TcpClient
        {
            protected override IClientTransport CreateTransport() => new TcpTransport { SendTimeout = 1000 };
        }

        static TcpClient NewClient(Action<TcpClient>? setup = null)
        {
            var client = new TcpClient { UseMainThread = false, ReconnectInterval = 50 };
            client.NextFrame = () => Task.Delay(1);
            setup?.Invoke(client);
            return client;
        }

        static async Task<TcpClient> Connected(ScriptedPeer peer, Action<TcpClient>? setup = null)
        {
            var client = NewClient(setup);
            Assert.True(await client.Connect("127.0.0.1", peer.Port));
            return client;
        }

        static byte[] CallBytes(string func, params object?[] pars) => NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, func, pars));

        static void AssertNoThreads(ClientBase client)
        {
            Assert.Empty(client.threadDic);
            Assert.Null(client.Transport);
        }

        [Fact]
        public async Task A_first_connection_opens_with_the_bare_varint_0_and_is_connected_by_the_servers_identify()
        {
            using var peer = new ScriptedPeer();
            bool connectedEvent = false, resultOk = false;
            var client = NewClient(c => c.OnConnectedHandle = () => connectedEvent = true);
            try
            {
                Assert.True(await client.Connect("127.0.0.1", peer.Port, ok => resultOk = ok));
                var connection = peer.Connection();
                Assert.Equal(new byte[] { 0x00 }, connection.Preamble);
                Assert.Equal(connection.Uid, client.UID);
                Assert.Equal("player" + connection.Uid, client.Identify);
                Assert.Equal(NetworkState.Connected, client.NetworkState);
                Assert.True(client.threadDic["NetworkProcessing"].Thread.IsAlive);
                Wait.Until(() => connectedEvent && resultOk, 5000, "connected callbacks");
            }
            finally
            {
                client.Close(false, 0);
            }
            AssertNoThreads(client);
        }

        [Fact]
        public async Task A_server_that_never_identifies_fails_the_connect_at_8000_ms_with_no_threads_left()
        {
            using var peer = new ScriptedPeer { Identify = false };
            // The client's clock moves 10 ms at each reading, so the wait's length is counted in its own readings,
            // however slowly a busy machine runs them.
            long now = 0;
            var readings = new ConcurrentQueue<long>();
            bool failedEvent = false;
            var client = NewClient(c =>
            {
                c.Clock = () =>
                {
                    long t = Interlocked.Add(ref now, 10);
                    readings.Enqueue(t);
                    return t;
                };
                c.OnConnectFailedHandle = () => failedEvent = true;
            });
            using var log = new LogCapture();
            readings.Clear();

            Assert.False(await client.Connect("127.0.0.1", peer.Port));

            var read = readings.ToArray();
            Assert.InRange(read[^1] - read[0], 8000, 8100);
            Assert.Equal(NetworkState.ConnectFailed, client.NetworkState);
            Assert.True(failedEvent);
            Assert.Contains(log.Errors, l => l.Contains("连接错误:uid赋值失败!连接超时处理"));
            AssertNoThreads(client);
            peer.Connection().WaitEnded();
            client.Close(false, 0);
        }

        public static IEnumerable<object[]> Unreachable => new[]
        {
            new object[] { "::1" },
            new object[] { "refused" },
        };

        [Theory]
        [MemberData(nameof(Unreachable))]
        public async Task A_bad_address_or_a_refused_connection_ends_in_connect_failed_without_an_exception(string what)
        {
            int port;
            using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
            {
                probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            }
            var client = NewClient();
            using var log = new LogCapture();
            bool? result = null;

            Assert.False(await client.Connect(what == "refused" ? "127.0.0.1" : what, port, ok => result = ok));

            Assert.Equal(NetworkState.ConnectFailed, client.NetworkState);
            Assert.False(result);
            Assert.Contains(log.Errors, l => l.Contains("连接错误:"));
            AssertNoThreads(client);
            client.Close(false, 0);
        }

        [Fact]
        public async Task A_peer_that_closes_during_the_identify_wait_fails_the_connect_at_once()
        {
            using var peer = new ScriptedPeer { Identify = false };
            var client = NewClient();
            var connecting = client.Connect("127.0.0.1", peer.Port);
            var connection = peer.Connection();
            Wait.Until(() => connection.Preamble.Length == 1, 5000, "preamble");
            var watch = Stopwatch.StartNew();
            connection.Abort();

            Assert.False(await connecting);
            Assert.True(watch.ElapsedMilliseconds < 2000);
            Assert.Equal(NetworkState.ConnectFailed, client.NetworkState);
            AssertNoThreads(client);
            client.Close(false, 0);
        }

        [Fact]
        public async Task Heartbeats_and_pings_from_the_server_are_answered()
        {
            using var peer = new ScriptedPeer();
            var client = await Connected(peer);
            try
            {
                var connection = peer.Connection();
                connection.SendRecords(Rec.Raw(NetCmd.SendHeartbeat), Rec.Raw(NetCmd.Ping, 1, 2, 3, 4));
                connection.WaitFor(NetCmd.RevdHeartbeat);
                var pong = connection.WaitFor(NetCmd.PingCallback);
                Assert.Equal(new byte[] { 1, 2, 3, 4 }, pong.Record.Payload);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task The_clients_ping_reports_a_round_trip()
        {
            using var peer = new ScriptedPeer();
            var client = await Connected(peer);
            try
            {
                uint? rtt = null;
                client.Ping(ms => rtt = ms);
                Wait.Until(() => rtt != null, 5000, "ping answer");
                Assert.InRange(rtt!.Value, 0u, 5000u);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Frames_split_byte_by_byte_or_joined_in_one_write_all_arrive_in_order()
        {
            using var peer = new ScriptedPeer();
            var replies = new Replies();
            var client = await Connected(peer, c => c.AddRpc(replies));
            try
            {
                var connection = peer.Connection();
                var a = Frames.Of(Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "split")));
                connection.WriteSplit(a);
                Wait.Until(() => replies.Count == 1, 5000, "split frame");
                var joined = Frames.Of(Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "one")))
                    .Concat(Frames.Of(Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "two")), Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "three"))))
                    .ToArray();
                connection.Write(joined);
                Wait.Until(() => replies.Count == 4, 5000, "joined frames");
                // A frame larger than one read is held across reads and handed on once, whole.
                var big = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
                byte[]? received = null;
                var progress = new List<RTProgress>();
                client.OnReceiveDataHandle = m => received = m.Buffer;
                client.OnRevdRTProgress = p => progress.Add(p);
                var large = WireKit.Frame(new DataAdapter(), 300_000, Rec.Raw(NetCmd.OtherCmd, big));
                connection.Write(large.Take(70000).ToArray());
                Wait.Until(() => client.HeldBytes == 70000, 5000, "held part");
                connection.Write(large.Skip(70000).ToArray());
                Wait.Until(() => received != null, 5000, "large frame");
                Assert.Equal(big, received);
                Assert.NotEmpty(progress);
                lock (replies.Ran)
                    Assert.Equal(new[] { "split", "one", "two", "three" }, replies.Ran);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task A_frame_split_by_a_coarse_read_mid_header_waits_for_the_rest()
        {
            using var peer = new ScriptedPeer();
            var replies = new Replies();
            var client = await Connected(peer, c => c.AddRpc(replies));
            try
            {
                var connection = peer.Connection();
                var frame = Frames.Of(Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "held")));
                connection.Write(frame.Take(3).ToArray());
                Wait.Until(() => client.HeldBytes == 3, 5000, "held header");
                connection.Write(frame.Skip(3).ToArray());
                Wait.Until(() => replies.Count == 1, 5000, "completed frame");
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Bad_frames_are_dropped_without_an_answer_and_the_stream_goes_on()
        {
            using var peer = new ScriptedPeer();
            var replies = new Replies();
            var client = await Connected(peer, c => c.AddRpc(replies));
            using var log = new LogCapture(client.UID);
            try
            {
                var connection = peer.Connection();
                var badCheck = Frames.Of(Rec.Raw(NetCmd.SendHeartbeat));
                badCheck[4] ^= 0x5A;
                connection.Write(badCheck);
                Wait.Until(() => log.Errors.Any(l => l.Contains("CRC校验失败!")), 5000, "check byte error");
                var oversize = WireKit.RawFrame(new byte[] { (byte)'J', NetCmd.SendHeartbeat, 0 }, 5242881);
                connection.Write(oversize);
                Wait.Until(() => log.Errors.Any(l => l.Contains("size:5242881")), 5000, "size error");
                connection.Write(Frames.Of(Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "after"))));
                Wait.Until(() => replies.Count == 1, 5000, "frame after the bad ones");
                Assert.DoesNotContain(connection.Records, r => r.Cmd == NetCmd.RevdHeartbeat);
                Assert.True(client.Connected);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Close_says_goodbye_with_disconnect_then_ends_the_stream()
        {
            using var peer = new ScriptedPeer();
            var client = await Connected(peer);
            var connection = peer.Connection();
            bool closedEvent = false;
            client.OnCloseConnectHandle = () => closedEvent = true;
            using var log = new LogCapture();

            client.Close(false, 0);

            connection.WaitEnded();
            var goodbye = connection.WaitFor(NetCmd.Disconnect);
            Assert.Empty(goodbye.Record.Payload);
            Assert.True(goodbye.AtMilliseconds <= connection.EndedAt);
            Assert.Equal(NetworkState.ConnectClosed, client.NetworkState);
            Assert.Equal(0, client.UID);
            AssertNoThreads(client);
            client.NetworkUpdate();
            Assert.True(closedEvent);
            Assert.Contains(log.Lines, l => l.Contains("客户端已关闭！"));
            client.Close(false, 0);
        }

        [Fact]
        public async Task A_lost_connection_reconnects_with_the_previous_user_id_and_a_close_after_it_still_says_goodbye()
        {
            using var peer = new ScriptedPeer();
            var states = new List<string>();
            var client = await Connected(peer, c =>
            {
                c.OnConnectLostHandle = () => { lock (states) states.Add("lost"); };
                c.OnTryToConnectHandle = () => { lock (states) states.Add("try"); };
                c.OnReconnectHandle = () => { lock (states) states.Add("reconnected"); };
            });
            try
            {
                var first = peer.Connection(0);
                int uid = first.Uid;
                first.Abort();
                var second = peer.Connection(1);
                Wait.Until(() => client.NetworkState == NetworkState.Reconnect, 5000, "reconnect");

                var expected = new Net.System.Segment(new byte[5], false);
                expected.Write(uid);
                Assert.Equal(expected.Buffer.AsSpan(0, expected.Position).ToArray(), second.Preamble);
                Assert.Equal(uid, client.UID);
                Assert.Equal(0, client.CurrReconnect);
                Wait.Until(() => { lock (states) return states.Count == 3; }, 5000, "events");
                lock (states)
                    Assert.Equal(new[] { "lost", "try", "reconnected" }, states);

                client.Close(false, 0);
                second.WaitEnded();
                Assert.Contains(second.Records, r => r.Cmd == NetCmd.Disconnect);
            }
            finally
            {
                client.Close(false, 0);
            }
            AssertNoThreads(client);
        }

        [Fact]
        public void The_preamble_of_a_returning_user_is_its_id_as_a_varint()
        {
            Assert.Equal(new byte[] { 0x91, 0x4E }, IdentifyPayload.EncodePreamble(10001));
        }

        [Fact]
        public async Task A_silent_server_gets_heartbeats_past_the_limit_and_the_connection_is_not_declared_lost_by_them()
        {
            using var peer = new ScriptedPeer { AnswerHeartbeats = false };
            var client = await Connected(peer, c => c.SetHeartTime(2, 20));
            try
            {
                var connection = peer.Connection();
                Wait.Until(() => connection.Records.Count(r => r.Cmd == NetCmd.SendHeartbeat) >= 5, 5000, "heartbeats");
                Assert.Equal(NetworkState.Connected, client.NetworkState);
                Assert.True(client.Connected);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task A_peer_that_pauses_reading_still_gets_every_message_in_order()
        {
            using var peer = new ScriptedPeer();
            var client = await Connected(peer);
            try
            {
                var connection = peer.Connection();
                connection.StopReading = true;
                const int count = 600;
                // 600 x 30000 bytes is far more than the socket buffers hold while the peer is not reading.
                for (int i = 0; i < count; i++)
                {
                    var payload = new byte[30000];
                    payload[0] = (byte)i;
                    payload[^1] = (byte)(i * 7);
                    Wait.Until(() => client.CheckSend(), 5000, "room in the send queue");
                    client.Send(NetCmd.OtherCmd, payload);
                }
                Wait.Until(() => client.Transport?.CanWrite == false, 10000, "the peer's window filling up");
                connection.StopReading = false;
                Wait.Until(() => connection.Records.Count(r => r.Cmd == NetCmd.OtherCmd) >= count, 20000, "every message");
                var got = connection.Records.Where(r => r.Cmd == NetCmd.OtherCmd).ToArray();
                Assert.Equal(count, got.Length);
                for (int i = 0; i < count; i++)
                    Assert.Equal(((byte)i, (byte)(i * 7)), (got[i].Payload[0], got[i].Payload[^1]));
                Assert.True(client.Connected);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        /// <summary>A subclass that writes frames its own way: its override sees every frame.</summary>
        sealed class FrameCountingClient : TcpClient
        {
            public int Written;

            protected override void SendByteData(byte[] buffer)
            {
                Interlocked.Increment(ref Written);
                base.SendByteData(buffer);
            }
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public async Task Messages_leave_whole_and_in_order_whether_frames_go_from_the_segment_or_through_a_subclass_override(bool subclass)
        {
            using var peer = new ScriptedPeer();
            TcpClient client = subclass ? new FrameCountingClient { UseMainThread = false } : NewClient();
            try
            {
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                var connection = peer.Connection();
                const int count = 3000;
                for (int i = 0; i < count; i++)
                {
                    Wait.Until(() => client.CheckSend(), 5000, "room in the send queue");
                    client.Send(NetCmd.OtherCmd, Payload(1 + i % 300, i));
                }
                Wait.Until(() => connection.Records.Count(r => r.Cmd == NetCmd.OtherCmd) >= count, 20000, "every message");
                var got = connection.Records.Where(r => r.Cmd == NetCmd.OtherCmd).ToArray();
                Assert.Equal(count, got.Length);
                for (int i = 0; i < count; i++)
                    Assert.Equal(Payload(1 + i % 300, i), got[i].Payload);
                if (client is FrameCountingClient counting)
                    Assert.True(counting.Written > 0);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        static byte[] Payload(int length, int seed) => Enumerable.Range(0, length).Select(k => (byte)(k * 13 + seed)).ToArray();

        [Fact]
        public async Task A_peer_that_stops_reading_never_hangs_the_client_or_its_close()
        {
            using var peer = new ScriptedPeer();
            // A write blocked on the full window ends at the transport's send time-out; a short one keeps the test short.
            var client = new ShortSendTimeoutClient { UseMainThread = false, ReconnectInterval = 50, NextFrame = () => Task.Delay(1) };
            Assert.True(await client.Connect("127.0.0.1", peer.Port));
            var connection = peer.Connection();
            connection.StopReading = true;
            var payload = new byte[30000];
            // Until the peer's window is full and the network thread waits on a write.
            var watch = Stopwatch.StartNew();
            while (client.Connected && client.Transport?.CanWrite != false)
            {
                Assert.True(watch.ElapsedMilliseconds < 10000, "the peer's window never filled");
                if (client.CheckSend())
                    client.Send(NetCmd.OtherCmd, payload);
                Thread.Sleep(1);
            }
            for (int i = 0; i < 4 && client.CheckSend(); i++)
                client.Send(NetCmd.OtherCmd, payload);
            var closing = Stopwatch.StartNew();
            client.Close(false, 0);
            Assert.True(closing.ElapsedMilliseconds < 8000);
            AssertNoThreads(client);
        }

        [Fact]
        public async Task An_awaited_call_completes_with_the_reply_and_leaves_no_task_behind()
        {
            using var peer = new ScriptedPeer();
            var client = await Connected(peer);
            try
            {
                var connection = peer.Connection();
                var call = client.Call("Echo", new object?[] { "ping" });
                var request = connection.WaitFor(NetCmd.CallRpc);
                Assert.Equal("Echo", NetConvert.Deserialize(request.Record.Payload, 0, request.Record.Payload.Length).name);
                connection.SendRecords(Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "pong")));

                var task = await call;

                Assert.True(task.IsCompleted);
                Assert.Equal("pong", task.model.AsString);
                Assert.True(client.RpcDic["Echo"].CallWaitQueue.IsEmpty);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task An_awaited_call_times_out_at_its_deadline_on_the_clients_clock_and_its_task_is_removed()
        {
            using var peer = new ScriptedPeer();
            long now = 1000;
            var client = await Connected(peer, c => c.Clock = () => Interlocked.Read(ref now));
            try
            {
                var call = client.Call("Nobody", 100);
                await Task.Delay(30);
                Assert.False(call.IsCompleted);
                Interlocked.Exchange(ref now, 1099);
                await Task.Delay(30);
                Assert.False(call.IsCompleted);
                Interlocked.Exchange(ref now, 1100);

                var task = await call;

                Assert.False(task.IsCompleted);
                Assert.True(client.RpcDic["Nobody"].CallWaitQueue.IsEmpty);
                // A reply after the deadline is not taken by the finished call.
                peer.Connection().SendRecords(Rec.Call(NetCmd.CallRpc, CallBytes("Nobody", "late")));
                await Task.Delay(30);
                Assert.False(task.IsCompleted);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Theory]
        [InlineData(2147483000L)]
        [InlineData(4294967290L)]
        [InlineData(9_000_000_000_000L)]
        public async Task Deadlines_hold_at_any_uptime_and_for_an_unlimited_wait(long uptime)
        {
            using var peer = new ScriptedPeer();
            long now = uptime;
            var client = await Connected(peer, c => c.Clock = () => Interlocked.Read(ref now));
            try
            {
                var unlimited = client.Call("Later", -1);
                var fiveSeconds = client.Call("Other", 0);
                Interlocked.Add(ref now, 4999);
                await Task.Delay(50);
                Assert.False(unlimited.IsCompleted);
                Assert.False(fiveSeconds.IsCompleted);
                Interlocked.Add(ref now, 1);
                Assert.False((await fiveSeconds).IsCompleted);

                Interlocked.Add(ref now, 20L * 24 * 3600 * 1000);
                peer.Connection().SendRecords(Rec.Call(NetCmd.CallRpc, CallBytes("Later", "done")));
                var task = await unlimited;
                Assert.True(task.IsCompleted);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Two_calls_on_one_callback_take_the_replies_in_order_and_a_non_intercepting_one_passes_it_on()
        {
            using var peer = new ScriptedPeer();
            var replies = new Replies();
            var client = await Connected(peer, c => c.AddRpc(replies));
            try
            {
                var first = client.Call("Ask", "Echo", 5000, false, 1);
                var second = client.Call("Ask", "Echo", 5000, true, 2);
                var connection = peer.Connection();
                Wait.Until(() => connection.Records.Count(r => r.Cmd == NetCmd.CallRpc) == 2, 5000, "two calls");
                connection.SendRecords(Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "r1")), Rec.Call(NetCmd.CallRpc, CallBytes("Echo", "r2")));

                Assert.Equal("r1", (await first).model.AsString);
                Assert.Equal("r2", (await second).model.AsString);
                lock (replies.Ran)
                    Assert.Equal(new[] { "r1" }, replies.Ran);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Sends_while_not_connected_are_dropped_and_a_full_queue_reports_overflow()
        {
            var client = NewClient();
            client.Send("Anything", 1);
            client.SendRT(new byte[10]);
            Assert.Empty(client.RpcModels);

            using var peer = new ScriptedPeer();
            client.LimitQueueCount = 2;
            int overflows = 0;
            client.OnDataQueueOverflow = () => overflows++;
            Assert.True(await client.Connect("127.0.0.1", peer.Port));
            try
            {
                client.AbortedThread();
                client.Send("a");
                client.Send((ushort)1234);
                client.Send("c");
                Assert.Equal(1, overflows);
                Assert.False(client.CheckSend());
                var queued = client.RpcModels.ToArray();
                Assert.Equal(2, queued.Length);
                Assert.Equal(("a", (ushort)0, true, true, NetCmd.CallRpc), (queued[0].func, queued[0].methodHash, queued[0].kernel, queued[0].serialize, queued[0].cmd));
                Assert.Equal((null, (ushort)1234), (queued[1].func, queued[1].methodHash));
            }
            finally
            {
                client.Close(false, 0);
            }
        }
    }
}
