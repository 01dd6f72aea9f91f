/*
 * Checks what the send methods put in a player's queue and what a send pass makes of it. Most
 * tests use a server that was not started and players from Detached: a message is queued with
 * Send, Call or Multicast, SendDirect runs one pass on the test's thread, and Frames parses what
 * the server captured for that player. Where the connection itself matters, HalvingConnection
 * writes the frames into a memory pipe instead. Only the ping test starts a server and uses a real
 * peer.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using Net.Adapter;
using Net.Event;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>The send family and the send pass, on players that no processing thread serves, so every pass is the test's.</summary>
    public class SendTests
    {
        /// <summary>
        /// Shared by the tests and raised with Interlocked, so that two players do not get the same
        /// address: the first is 500001, the next 500002.
        /// </summary>
        static int nextAddress;

        /// <summary>
        /// Connected has to be set by hand because no login takes place, and a fan-out skips
        /// players without it.
        /// </summary>
        static TestPlayer Detached(IServerConnection? connection = null) => new TestPlayer
        {
            Connected = true,
            Client = connection,
            RemotePoint = Kit.Address(500_000 + Interlocked.Increment(ref nextAddress)),
        };

        /// <summary>
        /// Returns one list of records per captured frame. The capture is not consumed, so a later
        /// call returns the earlier frames again, and the adapter has to match the one the server
        /// packs with.
        /// </summary>
        static List<List<Rec>> Frames(TestServer s, TestPlayer player, IPackageAdapter? adapter = null)
        {
            var frames = new List<List<Rec>>();
            foreach (var (client, frame) in s.Captured)
            {
                if (!ReferenceEquals(client, player))
                    continue;
                var records = new List<Rec>();
                var reader = new FrameReader(adapter ?? new DataAdapter());
                // Copies the payload out of the reader's buffer, so that the records stay valid
                // after the frame has been read.
                reader.Records.OnRecord = (model, segment) => records.Add(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
                Assert.Equal(FrameFault.None, reader.ReadDatagram(WireKit.View(frame)));
                frames.Add(records);
            }
            return frames;
        }

        [Fact]
        public void AQueueOf2500LeavesInPassesOf1000And1000And500()
        {
            var s = new TestServer();
            var player = Detached();
            for (int i = 0; i < 2500; i++)
                s.Send(player, new byte[] { (byte)i });
            // Three passes empty the queue; the fourth finds nothing and must not add a frame, or
            // the list of counts below would have a fourth entry.
            for (int pass = 0; pass < 4; pass++)
                s.SendDirect(player);
            Assert.Equal(new[] { 1000, 1000, 500 }, Frames(s, player).Select(f => f.Count));
            // The values wrap at 256 on both sides of the comparison, so it still checks the order
            // of all 2500 messages.
            Assert.Equal(Enumerable.Range(0, 2500).Select(i => (byte)i), Frames(s, player).SelectMany(f => f).Select(r => r.Payload[0]));
        }

        [Theory]
        [InlineData(32767, false)]
        [InlineData(32768, true)]
        [InlineData(40000, true)]
        public void RawPayloadsFrom32768BytesCloseTheirPass(int size, bool big)
        {
            var s = new TestServer();
            var player = Detached();
            s.Send(player, new byte[size]);
            s.Send(player, new byte[] { 1 });
            // The mark is set when the message is queued, before any pass looks at it.
            Assert.Equal(new[] { big, false }, player.RpcModels.Select(m => m.bigData));
            s.SendDirect(player);
            // At 32768 bytes the first message ends the pass and the one-byte message stays
            // behind; at 32767 both leave together.
            Assert.Equal(big ? 1 : 0, player.RpcModels.Count);
        }

        [Theory]
        [InlineData(1)]
        [InlineData(31)]
        [InlineData(32)]
        [InlineData(33)]
        public void ABigMessageBehindSmallOnesEndsItsPassAndThoseBehindItWait(int before)
        {
            var s = new TestServer();
            var player = Detached();
            for (int i = 0; i < before; i++)
                s.Send(player, new[] { (byte)i });
            s.Send(player, new byte[40000]);
            for (int i = 0; i < 40; i++)
                s.Send(player, new[] { (byte)(100 + i) });

            s.SendDirect(player);
            // Turned into a list before the second pass, so it holds the first pass only. With 31
            // small messages ahead, 32 records leave here and 40 wait.
            var first = Frames(s, player).SelectMany(f => f).ToList();
            Assert.Equal(40, player.RpcModels.Count);
            s.SendDirect(player);
            var all = Frames(s, player).SelectMany(f => f).ToList();

            Assert.Equal(before + 1, first.Count);
            Assert.Equal(40000, first[^1].Payload.Length);
            // The list covers both passes, so the small messages in front and the big one are
            // skipped to reach those sent by the second.
            Assert.Equal(Enumerable.Range(100, 40).Select(i => (byte)i), all.Skip(before + 1).Select(r => r.Payload.Single()));
        }

        [Fact]
        public void ACallWhoseSerializerThrowsCostsItselfOnlyAndTheMessagesAroundItLeaveInOrder()
        {
            var s = new TestServer();
            var player = Detached();
            // A good call is written as one byte, its own number, so that a payload tells which
            // call it came from.
            s.OnSerializeRPC = m => m.func == "bad" ? throw new InvalidOperationException("no writer") : new[] { (byte)(int)m.pars![0]! };
            for (int i = 0; i < 40; i++)
                s.Send(player, NetCmd.CallRpc, i == 7 ? "bad" : "good", i);

            s.SendDirect(player);

            var errors = s.LinesOf(LogType.Error);
            // Of the 40 calls, 39 arrive in a single pass: 0 to 39 in order, without 7.
            Assert.Equal(Enumerable.Range(0, 40).Where(i => i != 7).Select(i => (byte)i), Frames(s, player).SelectMany(f => f).Select(r => r.Payload.Single()));
            Assert.Contains(errors, l => l.Contains("could not be serialized") && l.Contains("no writer"));
            // The failed call has left the queue too, so it is not tried again on the next pass.
            Assert.True(player.RpcModels.IsEmpty);
        }

        [Fact]
        public void SendSendRTAndCallQueueEqualMessagesAndRawBytesGoAsOtherCmd()
        {
            var s = new TestServer();
            var player = Detached();
            var bytes = new byte[] { 1, 2 };
            s.Send(player, "Move", 1, 2);
            s.SendRT(player, "Move", 1, 2);
            s.Call(player, "Move", 1, 2);
            s.Send(player, (ushort)7, 3);
            s.SendRT(player, (ushort)7, 3);
            s.Call(player, (ushort)7, 3);
            s.Send(player, bytes);
            var models = player.RpcModels.ToArray();
            // Models 0 to 2 are the calls by name, 3 to 5 those by hash and 6 the raw bytes, in
            // the order they were sent.
            Assert.Equal(models[0], models[1]);
            Assert.Equal(models[0], models[2]);
            Assert.Equal(models[3], models[4]);
            Assert.Equal(models[3], models[5]);
            Assert.Equal((NetCmd.CallRpc, "Move", true, true), (models[0].cmd, models[0].func, models[0].kernel, models[0].serialize));
            Assert.Equal((NetCmd.CallRpc, (ushort)7, ""), (models[3].cmd, models[3].methodHash, models[3].func));
            Assert.Equal((NetCmd.OtherCmd, false), (models[6].cmd, models[6].kernel));
            // The array is queued itself, not a copy, so a caller that changes it before the pass
            // changes what is sent.
            Assert.Same(bytes, models[6].buffer);
        }

        [Fact]
        public void AFanOutQueuesOnceForALivePlayerSkipsTheGoneAndCountsAFullQueue()
        {
            // With a limit of 1, the single message placed in the full player's queue already
            // fills it.
            var s = new TestServer { LimitQueueCount = 1 };
            var live = Detached();
            var gone = Detached();
            gone.Connected = false;
            var disposed = Detached();
            disposed.Dispose();
            var full = Detached();
            full.RpcModels.Enqueue(new RPCModel(12, new byte[1]));
            // The list also holds a null, which has to be passed over without stopping the fan-out
            // before the full player.
            s.Multicast(new List<TestPlayer> { live, gone, null!, disposed, full }, new byte[] { 9 });
            Assert.Single(live.RpcModels);
            Assert.Empty(gone.RpcModels);
            Assert.Empty(disposed.RpcModels);
            Assert.Single(full.RpcModels);
            Assert.Equal(1, full.DataQueueOverflowError);
        }

        [Fact]
        public void AByNameFanOutSharesOnePayloadAByHashOneSerializesForEach()
        {
            var s = new TestServer();
            var a = Detached();
            var b = Detached();
            s.Multicast(new[] { a, b }, "Move", 1);
            var ma = a.RpcModels.Single();
            var mb = b.RpcModels.Single();
            // The call is serialized once and both players hold the same array, so whatever
            // changes it for one changes it for the other. That is also why serialize is false on
            // the model.
            Assert.Same(ma.buffer, mb.buffer);
            Assert.Equal((true, false), (ma.kernel, ma.serialize));

            s.Multicast(new[] { a, b }, (ushort)5, 1);
            // By hash the models are queued unserialized and the pass for each player does that
            // work. Last picks this second message, as the call by name is still in the queue.
            Assert.All(new[] { a, b }, p => Assert.True(p.RpcModels.Last().serialize));
        }

        [Fact]
        public void APlayerRemovedWhileAFanOutRunsIsSkipped()
        {
            var s = new TestServer();
            var players = Enumerable.Range(0, 200).Select(_ => Detached()).ToList();
            var killer = new Thread(() =>
            {
                // Disposes the players at odd positions while the test thread is sending to all
                // 200.
                foreach (var p in players.Where((_, i) => i % 2 == 1))
                    p.Dispose();
            });
            killer.Start();
            for (int i = 0; i < 50; i++)
                s.Multicast(players, new byte[] { 1 });
            killer.Join();
            // What was queued before the removal went with it; at most the one message in flight at that moment
            // lands on the gone player's fresh queue, which nothing sends.
            Assert.All(players.Where((_, i) => i % 2 == 1), p => Assert.InRange(p.RpcModels.Count, 0, 1));
            // The players at even positions must not lose a message to the removals beside them:
            // 50 rounds, 50 messages.
            Assert.All(players.Where((_, i) => i % 2 == 0), p => Assert.Equal(50, p.RpcModels.Count));
        }

        [Fact]
        public void AMessageTooLargeForOneFrameIsRefusedWithALineNotLost()
        {
            var s = new TestServer();
            var player = Detached();
            // Records start at byte 5 of a frame, so 65530 bytes would leave one byte of the 65536
            // for the record's own head. This message and the last of the three are refused, which
            // gives the two error lines counted below.
            s.Send(player, new byte[65530]);
            s.Send(player, new byte[65541]);
            s.Send(player, NetCmd.OtherCmd, new byte[65530], false, false);
            // The 65541 bytes take the chunked road: only its first chunk record is queued.
            var first = player.RpcModels.Single();
            Assert.Equal(NetCmd.UploadData, first.cmd);
            Assert.True(ChunkRecord.TryRead(first.buffer!, first.index, first.count, out var chunk));
            // The chunk announces the full 65541 bytes and carries 50000 of them, which leaves
            // 15541 for later.
            Assert.Equal((NetCmd.OtherCmd, 65541L, 50000), (chunk.Cmd, chunk.Total, chunk.Count));
            // Drops the queued chunk record, so that the pass below sends only the messages added
            // after this point.
            player.RpcModels = new QueueSafe<RPCModel>();
            var errors = s.LinesOf(LogType.Error);
            Assert.Equal(2, errors.Count(l => l.Contains("does not fit in one frame", StringComparison.Ordinal)));

            // A call only shows its size when it is packed (a game's serializer may write more than a frame holds):
            // it is refused there, and the messages after it still go.
            s.OnSerializeRPC = model => new byte[70000];
            s.Send(player, "Big");
            s.Send(player, new byte[] { 4 });
            s.SendDirect(player);
            Assert.Single(s.LinesOf(LogType.Error), l => l.Contains("does not fit in one frame", StringComparison.Ordinal) && l.Contains("Big", StringComparison.Ordinal));
            Assert.Equal(new byte[] { 4 }, Frames(s, player).SelectMany(f => f).Single().Payload);
        }

        // The server packs a frame to its last byte: behind a record of 1000 bytes (1004 bytes from byte 5), a payload
        // of 64522 bytes fills the 65536-byte segment exactly and one of 64523 starts the next frame.
        [Theory]
        [InlineData(64522, 1)]
        [InlineData(64523, 2)]
        public void ARecordJoinsTheOpenFrameWhenItFitsToTheSegmentsLastByte(int second, int frames)
        {
            var s = new TestServer();
            var player = Detached();
            s.Send(player, new byte[1000]);
            // The second record starts at byte 1009 and its head takes 5 bytes: 1009 + 5 + 64522
            // is 65536, and one byte more no longer fits.
            s.Send(player, new byte[second]);

            s.SendDirect(player);

            Assert.Equal(frames, Frames(s, player).Count);
            Assert.Equal(new[] { 1000, second }, Frames(s, player).SelectMany(f => f).Select(r => r.Payload.Length));
        }

        [Fact]
        public void TheSizeCheckRefusesWhatWouldTakeMoreFragmentsThanTheQueueHolds()
        {
            // The limit is reached in whole numbers: 1009 / 10 gives 100 and is taken, 1010 / 10
            // gives 101 and is refused.
            var s = new TestServer { MTU = 10, LimitQueueCount = 100 };
            var player = Detached();
            s.Send(player, NetCmd.OtherCmd, new byte[1009], false, false);
            Assert.Single(player.RpcModels);
            s.Send(player, NetCmd.OtherCmd, new byte[1010], false, false);
            Assert.Single(player.RpcModels);
            Assert.Contains($"[{player}]数据太大，请分块发送!", s.LinesOf(LogType.Error));
            // The fan-out makes the same check, but its error line names no player.
            s.Multicast(new[] { player }, NetCmd.OtherCmd, new byte[1010], false, false);
            Assert.Single(player.RpcModels);
            Assert.Contains("Multocast数据太大，请分块发送!", s.LinesOf(LogType.Error));
        }

        [Theory]
        [InlineData(false, 0)]
        [InlineData(true, 21)]
        public void APassWhoseMessagesWereAllDroppedSendsOnlyTheAdaptersHead(bool withHead, int frameLength)
        {
            // A serializer that returns no bytes makes the pass drop the call, so nothing is left
            // to pack.
            var s = new TestServer { OnSerializeRPC = _ => Array.Empty<byte>() };
            if (withHead)
                s.PackageAdapter = new MD5EncryptDataHeadAdapter();
            var player = Detached();
            s.Send(player, "Nothing");
            s.SendDirect(player);
            Assert.Equal(frameLength, s.Captured.Where(c => c.client == player).Sum(c => c.frame.Length));
        }

        [Fact]
        public void TwoPassesOfOnePlayerNeverInterleaveTheirFramesOnTheStream()
        {
            var s = new TestServer();
            var pipe = new MemoryPipe();
            var player = Detached(new HalvingConnection(pipe));
            // Two queues for one player let two passes run at the same time over one connection.
            var queues = new[] { new QueueSafe<RPCModel>(), new QueueSafe<RPCModel>() };
            for (int q = 0; q < 2; q++)
                for (int i = 0; i < 3000; i++)
                    queues[q].Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { (byte)q, (byte)i, 0, 0, 0, 0, 0, 0 }));
            var threads = queues.Select(queue => new Thread(() =>
            {
                // Only this thread takes from its queue, so the loop ends once its 3000 messages
                // are out.
                while (!queue.IsEmpty)
                    s.PassOver(player, queue);
            })).ToArray();
            foreach (var t in threads)
                t.Start();
            foreach (var t in threads)
                t.Join();

            var received = new List<Rec>();
            var faults = new List<FrameFault>();
            var reader = new FrameReader(new DataAdapter()) { LogHeaderFaults = false, OnFault = (f, _) => faults.Add(f) };
            reader.Records.OnRecord = (model, segment) => received.Add(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
            var stream = new FrameStreamReader(reader);
            var bytes = new byte[pipe.Available];
            pipe.Read(bytes, 0, bytes.Length);
            stream.Feed(bytes, 0, bytes.Length);
            // Half of one frame inside another would break the framing and show up as a fault or
            // as missing records.
            Assert.Empty(faults);
            Assert.Equal(6000, received.Count);
        }

        [Fact]
        public void APingCarriesFourBytesOfTheClockAndItsAnswerReportsTheRoundTrip()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            var trips = new List<uint>();
            s.Ping(player, (p, ms) => trips.Add(ms));
            var ping = peer.NextOf(NetCmd.Ping);
            // The test moves the server's clock by hand, so it still shows the time at which the
            // ping was made.
            Assert.Equal(PingPayload.Encode(s.Now), ping.Payload);
            // The answer returns the payload unchanged, so the reported trip is exactly these 30.
            s.Advance(30);
            peer.Send(Rec.Raw(NetCmd.PingCallback, ping.Payload));
            peer.Drain();
            Assert.Equal(new uint[] { 30 }, trips);
        }

        [Fact]
        public void AdaptersInstallByTheirKindAndAnUnknownOneFails()
        {
            var s = new TestServer();
            var before = s.PackageAdapter;
            // The kind decides, not the class: a DataAdapter added as NetworkEvt leaves the
            // package adapter alone.
            s.AddAdapter(AdapterType.NetworkEvt, new DataAdapter());
            Assert.Same(before, s.PackageAdapter);
            var head = new MD5EncryptDataHeadAdapter();
            s.AddAdapter(head);
            Assert.Same(head, s.PackageAdapter);
            var serializer = new SerializeAdapter2();
            s.AddAdapter(serializer);
            Assert.Same(serializer, s.SerializeAdapter);
            Assert.Same(head, s.PackageAdapter);
            var model = new RPCModel(NetCmd.CallRpc, "Move", new object?[] { 1 });
            // Equal bytes show that the server now serializes through the adapter just installed.
            Assert.Equal(serializer.OnSerializeRpc(model), s.OnSerializeRpc(model));
            var ex = Assert.Throws<ArgumentException>(() => s.AddAdapter(new Unknown()));
            Assert.StartsWith("无法识别的适配器!， 注意: IRPCAdapter<Player>是服务器的RPC适配器，IRPCAdapter是客户端适配器！", ex.Message);
        }

        sealed class Unknown : IAdapter
        {
        }

        /// <summary>Writes every frame in two pieces with a pause between, as a socket may; an unguarded second pass would slip in between.</summary>
        [Fact]
        public void AFrameCountsAsSentOnlyWhenItsConnectionTookIt()
        {
            var s = new TestServer();
            var pipe = new MemoryPipe();
            var player = Detached(new HalvingConnection(pipe));
            s.Send(player, NetCmd.OtherCmd, new byte[] { 1, 2, 3 });
            s.SendDirect(player);
            // sendCount counts bytes and sendAmount frames: one frame has gone out, and its bytes
            // are what the pipe holds.
            Assert.Equal((pipe.Available, 1), (s.sendCount, s.sendAmount));

            // After the end the connection takes no more bytes, so the second frame must leave
            // both counters as they were and mark the player as not connected.
            pipe.End();
            s.Send(player, NetCmd.OtherCmd, new byte[] { 4, 5, 6 });
            s.SendDirect(player);
            Assert.Equal((pipe.Available, 1), (s.sendCount, s.sendAmount));
            Assert.False(player.Connected);
        }

        sealed class HalvingConnection : IServerConnection
        {
            readonly MemoryPipe pipe;
            public HalvingConnection(MemoryPipe pipe) => this.pipe = pipe;
            public EndPoint RemotePoint { get; } = new IPEndPoint(IPAddress.Loopback, 1);
            /// <summary>
            /// Stays true even after the pipe has ended, so the server can learn of the end only
            /// through Send.
            /// </summary>
            public bool Connected => true;
            public bool Poll() => false;
            public int Receive(byte[] buffer, int offset, int count) => 0;

            public void Send(byte[] buffer, int offset, int count)
            {
                // For an odd count the second piece is the larger: 9 bytes go as 4 and 5, so none
                // is lost to the division.
                int half = count / 2;
                pipe.Write(buffer, offset, half);
                Thread.Yield();
                pipe.Write(buffer, offset + half, count - half);
            }

            public void Close() => pipe.End();
            public void Dispose() => Close();
        }
    }
}
