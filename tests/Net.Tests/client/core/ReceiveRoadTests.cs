/*
 * Exercises the way from received bytes to handlers: frames are put into an in-memory connection,
 * Tick reads and handles them, and Pump runs what was left for the main thread. Both are called by
 * hand on the test's thread, so a test can check between them what ran at once and what was
 * deferred. Replies are read back by parsing the bytes the client wrote. The tests cover dispatch
 * of calls, connection-level records, replies to pings, damaged input, loss of the connection and
 * the traffic counters.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using Net.Adapter;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Core
{
    /// <summary>Targets whose calls the receive road dispatches.</summary>
    internal sealed class Calls
    {
        /// <summary>
        /// Entries stand in the order the calls ran, with a prefix telling which method added them.
        /// </summary>
        public readonly List<string> Ran = new();
        public int NetworkThreadId = -1;

        /// <summary>
        /// Reached by the number 300 instead of by name, and run only when the test pumps.
        /// </summary>
        [RPC(hash = 300)]
        public void OnMain(int n) => Ran.Add("main:" + n);

        /// <summary>
        /// Runs inside Tick. The attribute on the method decides this, not the command of the
        /// record, so a call sent under CallRpc also runs at once.
        /// </summary>
        [RPC(NetCmd.ThreadRpc)]
        public void OnNetwork(string s)
        {
            Ran.Add("net:" + s);
            NetworkThreadId = Environment.CurrentManagedThreadId;
        }

        [RPC(NetCmd.ThreadRpc)]
        public void Throws(int n) => throw new InvalidOperationException("bad record " + n);
    }

    /// <summary>A serialize adapter made by name from the server's Identify.</summary>
    public sealed class NamedSerializer : ISerializeAdapter
    {
        /// <summary>
        /// Calls keep the NetConvert format, so installing this adapter does not change how they
        /// are read; operation lists are left empty.
        /// </summary>
        public byte[] OnSerializeRpc(RPCModel model) => NetConvert.Serialize(model);
        public FuncData OnDeserializeRpc(byte[] buffer, int index, int count) => NetConvert.Deserialize(buffer, index, count);
        public byte[] OnSerializeOpt(OperationList list) => Array.Empty<byte>();
        public OperationList OnDeserializeOpt(byte[] buffer, int index, int count) => default;
    }

    /// <summary>Not a serializer: naming it must not even run its constructor.</summary>
    public sealed class NotASerializer
    {
        /// <summary>
        /// Static and shared by every test case, so a test compares it with an earlier reading and
        /// not with zero.
        /// </summary>
        public static int Made;
        public NotASerializer() => Made++;
    }

    public class ReceiveRoadTests
    {
        /// <summary>
        /// No Startup here, so no network thread competes with the ticks the test makes.
        /// UseMainThread holds deferred work back until Pump.
        /// </summary>
        static TestClient Attached()
        {
            var client = new TestClient { UseMainThread = true };
            client.Attach();
            return client;
        }

        /// <summary>
        /// The model inside names CallRpc even when a test wraps it in a record of another command,
        /// as the dispatch theory does.
        /// </summary>
        static byte[] Call(string func, params object?[] pars) => NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, func, pars));
        static byte[] Call(ushort hash, params object?[] pars) => NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, hash, pars));

        /// <summary>
        /// Flattens every frame written so far into one sequence of records, in the order they
        /// left.
        /// </summary>
        static IEnumerable<Rec> Sent(TestClient client) => Frames.Parse(client.Memory.Stream).SelectMany(f => f);

        [Fact]
        public void A_heartbeat_and_a_call_in_one_frame_are_handled_in_record_order()
        {
            var client = Attached();
            var calls = new Calls();
            client.AddRpc(calls);
            client.Memory.Feed(Frames.Of(Rec.Raw(NetCmd.SendHeartbeat), Rec.Call(NetCmd.CallRpc, Call("OnNetwork", "a")), Rec.Call(NetCmd.CallRpc, Call((ushort)300, 5))));

            client.Tick();

            // The second call has been read as well, but its method belongs to the main thread and
            // waits for Pump.
            Assert.Equal(new[] { "net:a" }, calls.Ran);
            Assert.Equal(NetCmd.RevdHeartbeat, Sent(client).Single().Cmd);
            client.Pump();
            Assert.Equal(new[] { "net:a", "main:5" }, calls.Ran);
            // Three records were resolved out of a single received frame.
            Assert.Equal(3, client.resolveAmount);
            Assert.Equal(1, client.receiveAmount);
        }

        /// <summary>
        /// The same payload goes through each of these commands. The record marked as a call must
        /// run the method with hash 300, while the unmarked one must reach the data callback with
        /// its bytes unchanged.
        /// </summary>
        [Theory]
        [InlineData(NetCmd.CallRpc)]
        [InlineData(NetCmd.Local)]
        [InlineData(NetCmd.Scene)]
        [InlineData(NetCmd.SceneRT)]
        [InlineData(NetCmd.Notice)]
        [InlineData(NetCmd.NoticeRT)]
        [InlineData(NetCmd.LocalRT)]
        [InlineData(NetCmd.ThreadRpc)]
        public void Call_records_of_the_rpc_commands_are_dispatched_and_raw_ones_handed_on(byte cmd)
        {
            var client = Attached();
            var calls = new Calls();
            client.AddRpc(calls);
            var raw = new List<(byte, byte[])>();
            bool atOnce = false;
            client.OnReceiveDataHandle = m => raw.Add((m.cmd, m.Buffer));
            client.Memory.Feed(Frames.Of(Rec.Call(cmd, Call((ushort)300, 1)), Rec.Raw(cmd, 9, 8)));

            client.Tick();
            // Sampled between Tick and Pump: raw data under ThreadRpc has already been handed over
            // by now, while under the other commands the list is still empty.
            atOnce = raw.Count == 1;
            client.Pump();

            Assert.Equal(new[] { "main:1" }, calls.Ran);
            Assert.Equal(new[] { (cmd, new byte[] { 9, 8 }) }, raw);
            Assert.Equal(cmd == NetCmd.ThreadRpc, atOnce);
        }

        public static IEnumerable<object[]> HandedOn => new[] { 0, 2, 11, 12, 13, 16, 20, 22, 26, 27, 32, 33, 34, 38, 99, 255 }.Select(c => new object[] { (byte)c });

        [Theory]
        [MemberData(nameof(HandedOn))]
        public void Other_commands_reach_the_main_thread_as_copies_that_outlive_the_receive_buffer(byte cmd)
        {
            var client = Attached();
            RPCModel? got = null;
            client.OnReceiveDataHandle = m => got = m;
            client.Memory.Feed(Frames.Of(Rec.Raw(cmd, 1, 2, 3)));

            client.Tick();
            // The receive segment has gone back to the pool; scribble over whatever reuses it.
            var reuse = Net.System.BufferPool.Take();
            reuse.Buffer.AsSpan().Fill(0xEE);
            Net.System.BufferPool.Push(reuse);
            // The callback has not run yet, so the bytes it gets in Pump must have been copied
            // during the tick, before the segment was overwritten.
            Assert.Null(got);
            client.Pump();

            Assert.Equal(cmd, got!.Value.cmd);
            Assert.Equal(new byte[] { 1, 2, 3 }, got.Value.Buffer);
        }

        [Fact]
        public void Connection_level_records_raise_their_callbacks_on_the_main_thread()
        {
            var client = Attached();
            // A single list for all callbacks, so the final comparison checks their order against
            // the order of the records as well as their arguments.
            var seen = new List<string>();
            client.OnSyncPropertyHandle = b => seen.Add("prop:" + Convert.ToHexString(b));
            client.OnWhenQueuing = (t, c) => seen.Add($"queue:{t}/{c}");
            client.OnQueueCancellation = () => seen.Add("cancel");
            client.OnServerFull = () => seen.Add("full");
            client.OnP2PCallback = e => seen.Add("p2p:" + e);
            // The measured time differs from run to run, so only the test against a minute is
            // recorded, giving a steady "ping:True".
            client.OnPingCallback = ms => seen.Add("ping:" + (ms < 60000));
            client.OnOperationSync = l => seen.Add("ops:" + l.operations!.Length);
            client.OnSwitchPortHandle = (h, p) => seen.Add($"switch:{h}:{p}");
            var ops = NetConvertFast2.SerializeObject(new OperationList(new[] { new Operation(66, 1), new Operation(66, 2) })).ToArray(true, false);
            // SwitchPort is the one record here marked as a call, because its host and port travel
            // as the arguments of a serialized call.
            client.Memory.Feed(Frames.Of(
                Rec.Raw(NetCmd.SyncPropertyData, 0xAB, 0xCD),
                Rec.Raw(NetCmd.QueueUp, QueueUpPayload.Encode(10, 3)),
                Rec.Raw(NetCmd.QueueCancellation),
                Rec.Raw(NetCmd.ServerFull),
                Rec.Raw(NetCmd.P2P, P2PPayload.EncodeReply(new IPEndPoint(IPAddress.Parse("10.1.2.3"), 4567))),
                Rec.Raw(NetCmd.PingCallback, PingPayload.Encode(PingPayload.Now)),
                Rec.Raw(NetCmd.OperationSync, ops),
                Rec.Call(NetCmd.SwitchPort, NetConvert.Serialize(SwitchPortPayload.Model("example.org", 9000)))));

            client.Tick();
            Assert.Empty(seen);
            client.Pump();

            Assert.Equal(new[] { "prop:ABCD", "queue:10/3", "cancel", "full", "p2p:10.1.2.3:4567", "ping:True", "ops:2", "switch:example.org:9000" }, seen);
        }

        [Fact]
        public void Each_ping_is_answered_with_its_own_payload_and_flag()
        {
            var client = Attached();
            var call = Call("stamp", 5);
            // One ping is raw and one is marked as a call. The reply must copy the mark as well as
            // the bytes, since the sender uses both to read its own data back.
            client.Memory.Feed(Frames.Of(Rec.Raw(NetCmd.Ping, 1, 2, 3, 4), Rec.Call(NetCmd.Ping, call)));

            client.Tick();

            Assert.Equal(new[] { Rec.Raw(NetCmd.PingCallback, 1, 2, 3, 4).ToString(), Rec.Call(NetCmd.PingCallback, call).ToString() },
                Sent(client).Select(r => r.ToString()));
        }

        [Fact]
        public void A_flood_of_pings_is_answered_only_up_to_the_queue_limit()
        {
            var client = Attached();
            // With room for 10 queued messages, 50 pings leave 10 answers and the other 40 get
            // none.
            client.LimitQueueCount = 10;
            var pings = Enumerable.Range(0, 50).Select(i => Rec.Raw(NetCmd.Ping, (byte)i, 0, 0, 0)).ToArray();
            client.Memory.Feed(Frames.Of(pings));

            // Only receives, without the sending a full Tick would do, so the answers can be
            // counted while they are still queued.
            client.ReceiveHandler();

            Assert.Equal(10, client.RpcModels.Count);
            client.Tick();
            // Payloads 0 to 9 show that the earliest pings keep their places and the later ones
            // are refused; newer answers do not push out older ones.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => Rec.Raw(NetCmd.PingCallback, (byte)i, 0, 0, 0).ToString()),
                Sent(client).Select(r => r.ToString()));
        }

        [Fact]
        public void A_revd_heartbeat_resets_the_counter_and_a_connect_record_sets_connected()
        {
            var client = Attached();
            client.heart = 4;
            // Cleared first, so that only the Connect record can account for the true value
            // afterwards.
            client.Connected = false;
            client.Memory.Feed(Frames.Of(Rec.Raw(NetCmd.RevdHeartbeat), Rec.Raw(NetCmd.Connect)));
            client.Tick();
            Assert.Equal(0, client.heart);
            Assert.True(client.Connected);
        }

        /// <summary>
        /// Only the row with version 3 raises the version callback; version 1 and a reply built
        /// without one do not. The last row names a serializer by its full type name, which the
        /// client must find and create.
        /// </summary>
        public static IEnumerable<object[]> Identifies => new[]
        {
            // payload, uid, identity, version callbacks, serializer installed
            new object[] { IdentifyPayload.EncodeReply(new IdentifyReply(10001, "p1")), 10001, "p1", 0, false },
            new object[] { IdentifyPayload.EncodeReply(new IdentifyReply(7, "x", "", 1)), 7, "x", 0, false },
            new object[] { IdentifyPayload.EncodeReply(new IdentifyReply(7, "x", "", 3)), 7, "x", 1, false },
            new object[] { IdentifyPayload.EncodeReply(new IdentifyReply(8, "y", typeof(NamedSerializer).FullName, 1)), 8, "y", 0, true },
        };

        [Theory]
        [MemberData(nameof(Identifies))]
        public void Identify_sets_the_ids_and_its_tail_checks_the_version_and_installs_the_named_serializer(byte[] payload, int uid, string identity, int versionCalls, bool installed)
        {
            var client = Attached();
            int versions = 0;
            client.OnUpdateVersion = v => versions++;
            client.Memory.Feed(Frames.Of(Rec.Raw(NetCmd.Identify, payload)));

            client.Tick();
            client.Pump();

            Assert.Equal(uid, client.UID);
            // The uid is stored in both places by the one record.
            Assert.Equal(uid, client.PreUser);
            Assert.Equal(identity, client.Identify);
            Assert.Equal(versionCalls, versions);
            Assert.Equal(installed, client.SerializeAdapter is NamedSerializer);
        }

        /// <summary>
        /// The names stand for a class that is no serializer, a framework class, a type that does
        /// not exist, and the serializer interface itself, which cannot be created.
        /// </summary>
        [Theory]
        [InlineData("Net.Tests.Client.Core.NotASerializer")]
        [InlineData("System.IO.FileInfo")]
        [InlineData("No.Such.Type")]
        [InlineData("Net.Share.ISerializeAdapter")]
        public void A_serializer_name_that_is_not_a_creatable_serializer_is_refused_before_anything_is_made(string typeName)
        {
            var client = Attached();
            int before = NotASerializer.Made;
            client.Memory.Feed(Frames.Of(Rec.Raw(NetCmd.Identify, IdentifyPayload.EncodeReply(new IdentifyReply(5, "z", typeName, 1)))));

            client.Tick();

            // Refusing the serializer leaves the rest of the reply in force: the uid from the same
            // record is still taken.
            Assert.Equal(5, client.UID);
            Assert.Null(client.SerializeAdapter);
            Assert.Equal(before, NotASerializer.Made);
            Assert.True(client.Faults.Total > 0);
        }

        /// <summary>
        /// Each row is a record that its own command's reader must reject. The last is a
        /// well-formed call with one argument, where a port switch needs a host and a port.
        /// </summary>
        public static IEnumerable<object[]> Malformed => new[]
        {
            // A string that announces more bytes than the record holds (the next record's bytes follow it).
            new object[] { Rec.Raw(NetCmd.Identify, 0x05, 0xFF, 0xFF, 0x03) },
            new object[] { Rec.Raw(NetCmd.QueueUp, 0x80) },
            new object[] { Rec.Raw(NetCmd.P2P, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0x01) },
            new object[] { Rec.Raw(NetCmd.PingCallback, 1, 2) },
            new object[] { Rec.Raw(NetCmd.Download, 30) },
            new object[] { Rec.Raw(NetCmd.OperationSync, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F) },
            new object[] { Rec.Call(NetCmd.SwitchPort, NetConvert.Serialize(new RPCModel(NetCmd.SwitchPort, "", new object?[] { "h" }))) },
        };

        [Theory]
        [MemberData(nameof(Malformed))]
        public void A_malformed_record_costs_only_itself_and_never_reads_into_the_next_one(Rec bad)
        {
            var client = Attached();
            var got = new List<byte[]>();
            client.OnReceiveDataHandle = m => got.Add(m.Buffer);
            // Kept so that the broken Identify row can be shown to leave the uid as it was, not
            // half applied.
            int uid = client.UID;
            // The sound record directly behind the bad one is the probe: if the reader ran past
            // the end of the bad record, these five bytes would be lost or changed.
            client.Memory.Feed(Frames.Of(bad, Rec.Raw(NetCmd.OtherCmd, 0x31, 0x32, 0x33, 0x34, 0x35)));

            client.Tick();
            client.Pump();

            Assert.Equal(new[] { new byte[] { 0x31, 0x32, 0x33, 0x34, 0x35 } }, got);
            Assert.Equal(uid, client.UID);
            Assert.True(client.Faults.Total > 0);
        }

        [Fact]
        public void A_handler_that_throws_skips_its_record_only_and_faults_are_logged_at_a_bounded_rate()
        {
            var client = Attached();
            long now = 0;
            // The clock moves only when the test moves it, so all 50 failures fall at the same
            // moment, however slow the machine is.
            client.Clock = () => now;
            // Set before the log capture is made, because the capture is given this uid.
            client.UID = WireKit.NewUid();
            var calls = new Calls();
            client.AddRpc(calls);
            using var log = new LogCapture(client.UID);
            // Fifty failing calls followed by a good one in the same frame; the good one must
            // still run in the same tick.
            var records = Enumerable.Range(0, 50).Select(i => Rec.Call(NetCmd.CallRpc, Call("Throws", i)))
                .Append(Rec.Call(NetCmd.CallRpc, Call("OnNetwork", "after"))).ToArray();
            client.Memory.Feed(Frames.Of(records));

            client.Tick();

            Assert.Equal(new[] { "net:after" }, calls.Ran);
            // The total counts every failure, including the 40 that are not written to the log.
            Assert.Equal(50, client.Faults.Total);
            Assert.Equal(10, log.Errors.Length);
            // Stack trace lines contain " at ", so the logged errors must carry a message only.
            Assert.All(log.Errors, l => Assert.DoesNotContain(" at ", l));
            Assert.True(client.Connected);

            // Once 1500 has passed on the clock, the next failure is logged again and reports
            // those held back: 50 failures less 10 logged leaves "40 more".
            now = 1500;
            client.Memory.Feed(Frames.Of(Rec.Call(NetCmd.CallRpc, Call("Throws", 99))));
            client.Tick();
            Assert.Contains(log.Errors, l => l.Contains("40 more"));
        }

        [Fact]
        public void Bad_frames_are_dropped_without_an_answer_and_the_connection_stays()
        {
            var client = Attached();
            client.UID = WireKit.NewUid();
            using var log = new LogCapture(client.UID);
            var badCheck = Frames.Of(Rec.Raw(NetCmd.SendHeartbeat));
            // Damages one byte ahead of the records, so the frame fails its check while its
            // content stays intact.
            badCheck[4] ^= 0xFF;
            client.Memory.Feed(badCheck);
            client.Memory.Feed(WireKit.RawFrame(new byte[] { (byte)'X', NetCmd.SendHeartbeat, 0 }));
            client.Memory.Feed(WireKit.RawFrame(new byte[] { (byte)'J', NetCmd.SendHeartbeat, 5, 1 }));

            for (int i = 0; i < 3; i++)
                client.Tick();

            // A heartbeat in a sound frame is answered, so an empty write list shows that no
            // record of these three frames was handled.
            Assert.Empty(client.Memory.Writes);
            Assert.True(client.Connected);
            Assert.Contains(log.Errors, l => l.Contains("CRC校验失败!"));
            Assert.Contains(log.Errors, l => l.Contains("[可忽略]协议出错!"));
        }

        [Fact]
        public void A_read_of_nothing_while_connected_is_a_lost_connection_and_its_queue_is_reported_dropped()
        {
            var client = Attached();
            client.UID = WireKit.NewUid();
            using var log = new LogCapture(client.UID);
            bool lost = false;
            client.OnConnectLostHandle = () => lost = true;
            // Still queued when the connection is found lost, so it must be dropped and counted in
            // the log, not sent.
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { 1 }));
            client.Memory.End();

            Assert.False(client.Tick());

            Assert.Equal(NetworkState.ConnectLost, client.NetworkState);
            Assert.Empty(client.RpcModels);
            Assert.Contains(log.Lines, l => l.Contains("1 messages waiting"));
            // The tick itself returns false and changes the state; the callback about it waits for
            // the main thread.
            client.Pump();
            Assert.True(lost);
        }

        [Fact]
        public void Traffic_statistics_count_what_went_out_and_came_in_and_restart_each_second()
        {
            var client = Attached();
            var flows = new List<Dataflow>();
            client.OnNetworkDataTraffic = f => flows.Add(f);
            var incoming = Frames.Of(Rec.Raw(NetCmd.OtherCmd, 1, 2), Rec.Raw(NetCmd.OtherCmd, 3));
            client.Memory.Feed(incoming);
            client.Send(NetCmd.OtherCmd, new byte[] { 4, 5, 6 });

            client.Tick();
            client.Flow();
            // The second report throws. Flow must contain the exception and still restart the
            // counters, or the third report would repeat the first one's numbers.
            client.OnNetworkDataTraffic = f => throw new InvalidOperationException("traffic callback");
            client.Flow();
            client.OnNetworkDataTraffic = f => flows.Add(f);
            client.Flow();

            var first = flows[0];
            Assert.Equal(client.Memory.Stream.Length, first.sendCount);
            Assert.Equal(1, first.sendNumber);
            Assert.Equal(incoming.Length, first.receiveCount);
            Assert.Equal(1, first.receiveNumber);
            // Counted per record, unlike the numbers sent and received: one frame came in with two
            // records.
            Assert.Equal(2, first.resolveNumber);
            Assert.Equal(1, first.FPS);
            // Nothing moved since the first report, so every count for the period is zero and only
            // the running totals remain.
            Assert.Equal(new Dataflow { outflowTotal = first.sendCount, inflowTotal = incoming.Length }, flows[1]);
        }
    }
}
