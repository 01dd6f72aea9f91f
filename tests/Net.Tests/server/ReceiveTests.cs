/*
 * Sends bytes and records over raw connections and checks how the server cuts them into frames,
 * dispatches the records and answers. Most tests start a server, log a RawPeer in, write
 * something, and compare what comes back with the records sent; Local and LocalRT serve as probes,
 * since the server echoes them. State that no answer shows, such as held bytes, error counts and
 * log lines, is read from the player or the server. The last tests skip the connection and pass
 * datagrams straight to ReceiveProcessed.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.Adapter;
using Net.Event;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>Raw connections written byte by byte in the tests, against the server's receive road.</summary>
    public class ReceiveTests
    {
        /// <summary>
        /// Builds a valid frame with the default adapter. Inside this class it hides the type
        /// Frame, which is therefore written as Net.Share.Frame below.
        /// </summary>
        static byte[] Frame(params Rec[] records) => WireKit.Frame(new DataAdapter(), records);

        [Fact]
        public void AnUnloggedHeartbeatIsAnsweredAnUnloggedPingIsNot()
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.NextOf(NetCmd.Identify);
            // The ping goes first, so if it were answered its reply would arrive ahead of the
            // heartbeat's and the next check would fail. Neither record logs the peer in.
            peer.Send(Rec.Raw(NetCmd.Ping, PingPayload.Encode(5)));
            peer.Send(Rec.Raw(NetCmd.SendHeartbeat));
            Assert.Equal(Rec.Raw(NetCmd.RevdHeartbeat), peer.Next(), RecComparer.Instance);
            Assert.Empty(server.S.Players);
        }

        [Fact]
        public void TheFirstRequestLogsInWithoutRunningTheSecondRuns()
        {
            using var server = new Closing(new RpcServer());
            // Closing exposes its server as a TestServer; the cast gives access to the recorded
            // calls.
            var s = (RpcServer)server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.NextOf(NetCmd.Identify);
            peer.Send(RawPeer.Call(NetCmd.CallRpc, "Hello", "first"));
            // The second Identify marks the login. The call that caused it is used up by the login
            // and must not reach the method, as the empty Calls shows after the drain.
            peer.NextOf(NetCmd.Identify);
            peer.Drain();
            Assert.Empty(s.Calls);

            peer.Send(RawPeer.Call(NetCmd.CallRpc, "Hello", "second"));
            Kit.WaitUntil(() => !s.Calls.IsEmpty, "the call");
            var call = Assert.Single(s.Calls);
            // The thread name shows that the method ran on the server's processing thread and not
            // on the test's.
            Assert.Equal(("Hello", "NetworkProcessing0", "second"), (call.method, call.thread, (string?)call.arg));
        }

        /// <summary>
        /// Pairs of what is sent and what must come back. Local and LocalRT return unchanged, with
        /// the same raw or call flag, even when empty; Ping comes back as PingCallback with its
        /// four bytes untouched.
        /// </summary>
        public static IEnumerable<object[]> Echoes => new[]
        {
            new object[] { Rec.Raw(NetCmd.Local, 1, 2, 3), Rec.Raw(NetCmd.Local, 1, 2, 3) },
            new object[] { Rec.Call(NetCmd.Local, 9, 8), Rec.Call(NetCmd.Local, 9, 8) },
            new object[] { Rec.Raw(NetCmd.LocalRT), Rec.Raw(NetCmd.LocalRT) },
            new object[] { Rec.Call(NetCmd.LocalRT, 0xFF), Rec.Call(NetCmd.LocalRT, 0xFF) },
            new object[] { Rec.Raw(NetCmd.Ping, 1, 2, 3, 4), Rec.Raw(NetCmd.PingCallback, 1, 2, 3, 4) },
        };

        [Theory]
        [MemberData(nameof(Echoes))]
        public void EchoesKeepTheFlagAndTheBytes(Rec sent, Rec expected)
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            peer.Send(sent);
            // Single also rules out a duplicate echo.
            Assert.Equal(expected, Assert.Single(peer.Drain()), RecComparer.Instance);
        }

        [Fact]
        public void NoticeReachesEveryLoggedInPlayerWithTheSenderAndNoOneElse()
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var a = new RawPeer(port);
            using var b = new RawPeer(port);
            using var outsider = new RawPeer(port);
            a.LogIn();
            b.LogIn();
            // The outsider is connected but never sends a request, so it stays logged out. Waiting
            // for its identity makes sure it is accepted before the notices go out.
            outsider.NextOf(NetCmd.Identify);

            foreach (var notice in new[] { Rec.Raw(NetCmd.Notice, 4, 2), Rec.Call(NetCmd.NoticeRT, 7) })
            {
                a.Send(notice);
                // The sender gets its own notice back, with command, flag and bytes unchanged.
                Assert.Equal(notice, Assert.Single(a.Drain()), RecComparer.Instance);
                Assert.Equal(notice, b.Next(), RecComparer.Instance);
            }
            // Checked after both notices have reached the others, so an empty result means they
            // were not sent here.
            Assert.Empty(outsider.Drain());
        }

        /// <summary>
        /// Ids follow the order of connection, so b is 10001. It has not logged in and is still
        /// found, which means the lookup goes by user id and not by player id.
        /// </summary>
        [Fact]
        public void P2PAnswersWithTheNamedPlayersAddressAndIgnoresUnknownIdsAndShortPayloads()
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var a = new RawPeer(port);
            using var b = new RawPeer(port);
            a.LogIn();
            b.NextOf(NetCmd.Identify);

            a.Send(Rec.Raw(NetCmd.P2P, P2PPayload.EncodeRequest(10001)));
            var reply = Assert.Single(a.Drain());
            Assert.Equal(Rec.Raw(NetCmd.P2P, P2PPayload.EncodeReply((global::System.Net.IPEndPoint)b.Peer.LocalPoint)), reply, RecComparer.Instance);

            a.Send(Rec.Raw(NetCmd.P2P, P2PPayload.EncodeRequest(12345)));
            // These are the first three bytes of 10001 (0x2711) in little-endian order: one byte
            // too few for an int, so the request is dropped even though it begins like a valid id.
            a.Send(Rec.Raw(NetCmd.P2P, 0x11, 0x27, 0));
            Assert.Empty(a.Drain());
        }

        /// <summary>
        /// Each case spoils one valid frame and names the counter that must rise. The first flips
        /// bits in header byte 4; the other two write a new header whose length is out of range,
        /// one past the maximum and -1.
        /// </summary>
        public static IEnumerable<object[]> BadHeaders => new[]
        {
            new object[] { "check byte", Bad(header => header[4] ^= 0x5A), "CRCError" },
            new object[] { "length above the package size", Bad(header => Net.Share.Frame.WriteHeader(header, Net.Share.Frame.DefaultPackageSize + 1)), "DataSizeError" },
            new object[] { "negative length", Bad(header => Net.Share.Frame.WriteHeader(header, -1)), "DataSizeError" },
        };

        /// <summary>
        /// Spoils the header in place and leaves the body as it was. The body is a Local record
        /// that would be echoed if the frame were dispatched, so silence proves that it was not.
        /// </summary>
        static byte[] Bad(Action<byte[]> spoil)
        {
            var frame = Frame(Rec.Raw(NetCmd.Local, 1));
            spoil(frame);
            return frame;
        }

        [Theory]
        [MemberData(nameof(BadHeaders))]
        public void AFrameWithABadHeaderIsCountedNotDispatchedAndTheConnectionStays(string name, byte[] frame, string counter)
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = server.S.Players["10000"];
            peer.Write(frame);
            // The server reads on its own thread, so the counter has to be waited for. It must be
            // exactly 1: one bad frame, one count.
            Kit.WaitUntil(() => (counter == "CRCError" ? player.CRCError : player.DataSizeError) == 1, name + " counted");
            Assert.Empty(peer.Drain());
            Assert.True(player.Connected);
        }

        [Fact]
        public void ABadFlagInTheMiddleDispatchesOnlyWhatCameBefore()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            // A valid record, then one whose flag is 'X', then another valid record. The reader
            // cannot tell where a record with an unknown flag ends, so the third is lost with it
            // and only 1 is echoed.
            var body = WireKit.Records(Rec.Raw(NetCmd.Local, 1)).Concat(new byte[] { (byte)'X', NetCmd.Local, 1, 2 })
                .Concat(WireKit.Records(Rec.Raw(NetCmd.Local, 3))).ToArray();
            peer.Write(WireKit.RawFrame(body));
            Assert.Equal(Rec.Raw(NetCmd.Local, 1), Assert.Single(peer.Drain()), RecComparer.Instance);
            var player = s.Players["10000"];
            // The error line begins with the player's own text, so the log shows which connection
            // sent the bad record.
            Assert.Contains($"[{player}][可忽略]协议出错!", s.LinesOf(LogType.Error));
        }

        /// <summary>
        /// The record in the middle announces 50 bytes and brings 2. The rest of that frame is
        /// given up, but the frame's end is known from its header, so the next frame is read
        /// normally and 2 is still echoed.
        /// </summary>
        [Fact]
        public void ARecordLongerThanItsFrameEndsTheFrameAfterTheRecordsBeforeIt()
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var body = WireKit.Records(Rec.Raw(NetCmd.Local, 1)).Concat(new byte[] { (byte)'J', NetCmd.Local, 50, 1, 2 }).ToArray();
            peer.Write(WireKit.RawFrame(body));
            peer.Send(Rec.Raw(NetCmd.Local, 2));
            Assert.Equal(new[] { Rec.Raw(NetCmd.Local, 1), Rec.Raw(NetCmd.Local, 2) }, peer.Drain(), RecComparer.Instance);
        }

        [Fact]
        public void TwoWholeFramesAndThreeBytesOfAThirdDispatchTwoAndHoldTheThree()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            var third = Frame(Rec.Raw(NetCmd.Local, 3));
            peer.Write(Frame(Rec.Raw(NetCmd.Local, 1)).Concat(Frame(Rec.Raw(NetCmd.Local, 2))).Concat(third.Take(3)).ToArray());
            Assert.Equal(Rec.Raw(NetCmd.Local, 1), peer.Next(), RecComparer.Instance);
            Assert.Equal(Rec.Raw(NetCmd.Local, 2), peer.Next(), RecComparer.Instance);
            // Waits until the three bytes are held before sending the rest, so the third frame
            // really is joined from two reads.
            Kit.WaitUntil(() => player.stackIndex == 3, "the three bytes held");
            peer.Write(third.Skip(3).ToArray());
            Assert.Equal(Rec.Raw(NetCmd.Local, 3), peer.Next(), RecComparer.Instance);
            // Nothing may stay behind once the joined frame is dispatched, or the next read would
            // be appended to old bytes.
            Assert.Equal(0, player.stackIndex);
        }

        public static IEnumerable<object[]> StreamChunks => new[]
        {
            // A frame whose first record has an unknown flag, then a valid frame, in one chunk: only the second is read.
            new object[] { "bad flag, then a frame", WireKit.RawFrame(new byte[] { (byte)'Q', NetCmd.Local, 1, 9 }).Concat(Frame(Rec.Raw(NetCmd.Local, 2))).ToArray(), new[] { Rec.Raw(NetCmd.Local, 2) } },
            // An empty frame carries nothing, and the header after it is read.
            new object[] { "empty frame, then a frame", Frame().Concat(Frame(Rec.Raw(NetCmd.Local, 4))).ToArray(), new[] { Rec.Raw(NetCmd.Local, 4) } },
            new object[] { "records of zero length", Frame(Rec.Raw(NetCmd.Local), Rec.Call(NetCmd.LocalRT)), new[] { Rec.Raw(NetCmd.Local), Rec.Call(NetCmd.LocalRT) } },
        };

        /// <summary>
        /// The whole chunk goes out in one write. The echoes must match the expected records in
        /// number, order and content; the name tells which case failed.
        /// </summary>
        [Theory]
        [MemberData(nameof(StreamChunks))]
        public void OneStreamChunkIsReadFrameByFrame(string name, byte[] chunk, Rec[] expected)
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            peer.Write(chunk);
            Assert.True(expected.SequenceEqual(peer.Drain(), RecComparer.Instance), name);
        }

        [Fact]
        public void AFrameLargerThanOneReadReportsItsProgress()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var progress = new global::System.Collections.Concurrent.ConcurrentQueue<float>();
            // Subscribed before the server starts and filled from its thread, hence the concurrent
            // queue.
            s.OnRevdRTProgressHandle += (client, p) => progress.Enqueue(p.progress);
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var big = Frame(Rec.Raw(NetCmd.Local, new byte[20000]));
            peer.Write(big.Take(1000).ToArray());
            var player = s.Players["10000"];
            // The first part is held before more is sent, so the next write arrives at a frame
            // already in progress.
            Kit.WaitUntil(() => player.stackIndex == 1000, "the first part held");
            peer.Write(big.Skip(1000).Take(9000).ToArray());
            Kit.WaitUntil(() => !progress.IsEmpty, "a progress report");
            // Progress is a percentage of the frame: 1000 + 9000 = 10000 bytes are in, out of a
            // little over 20000, which is just under 50. The range leaves room for the header
            // bytes.
            Assert.InRange(progress.Last(), 49f, 51f);
            peer.Write(big.Skip(10000).ToArray());
            Assert.Equal(20000, peer.NextOf(NetCmd.Local).Payload.Length);
        }

        /// <summary>
        /// Cuts a stream of random frames at random places and expects the records back in order.
        /// The seeds are fixed, so a failing split can be run again.
        /// </summary>
        [Theory]
        [InlineData(1)]
        [InlineData(20261229)]
        [InlineData(777)]
        public void FramesSplitAndCoalescedAnyWayDispatchInOrder(int seed)
        {
            var random = new Random(seed);
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var expected = new List<Rec>();
            var stream = new List<byte>();
            for (int f = 0; f < 40; f++)
            {
                // A frame carries 0 to 3 records, so empty frames occur too. About one payload in
                // ten is 2000 to 8999 bytes long, the others 0 to 199.
                var records = Enumerable.Range(0, random.Next(0, 4)).Select(_ =>
                {
                    int size = random.Next(10) == 0 ? random.Next(2000, 9000) : random.Next(0, 200);
                    var payload = new byte[size];
                    random.NextBytes(payload);
                    return random.Next(2) == 0 ? Rec.Raw(NetCmd.Local, payload) : Rec.Call(NetCmd.LocalRT, payload);
                }).ToArray();
                expected.AddRange(records);
                stream.AddRange(Frame(records));
            }
            var bytes = stream.ToArray();
            for (int p = 0; p < bytes.Length;)
            {
                // About one write in four is 1 to 5 bytes, short enough to cut a header; the
                // others go up to 2999 and can hold several frames. Min stops the last piece at
                // the end of the stream.
                int n = Math.Min(bytes.Length - p, random.Next(4) == 0 ? random.Next(1, 6) : random.Next(1, 3000));
                peer.Write(bytes.AsSpan(p, n).ToArray());
                p += n;
                // Now and then let the server read, so that the pieces arrive as separate reads too.
                if (random.Next(3) == 0)
                    server.S.WaitTurns(1);
            }
            var echoed = peer.Drain();
            // The counts are compared first, so the loop below cannot run past the end of the
            // echoes.
            Assert.True(expected.Count == echoed.Count, $"seed {seed}: {expected.Count} records sent, {echoed.Count} echoed");
            for (int i = 0; i < expected.Count; i++)
                Assert.True(expected[i].Same(echoed[i]), $"seed {seed}: record {i} differs");
        }

        [Fact]
        public void AFailingHandlerOrMethodCostsItsRecordOnlyAndIsLoggedWithThePlayer()
        {
            using var server = new Closing(new RpcServer());
            var s = (RpcServer)server.S;
            // Throws for QuitGame alone, so the other records of the same send pass through this
            // handler unharmed.
            s.OnRevdBufferHandle += (client, model) =>
            {
                if (model.cmd == NetCmd.QuitGame)
                    throw new InvalidOperationException("boom in a handler");
            };
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            // One send holds both failures and, behind them, two good records. The echo of 5 and
            // the call to Hello show that each failure cost its own record and nothing after it.
            peer.Send(RawPeer.Call(NetCmd.CallRpc, "Boom"), Rec.Raw(NetCmd.QuitGame), Rec.Raw(NetCmd.Local, 5), RawPeer.Call(NetCmd.CallRpc, "Hello", "after"));
            Assert.Equal(Rec.Raw(NetCmd.Local, 5), Assert.Single(peer.Drain()), RecComparer.Instance);
            Kit.WaitUntil(() => s.Calls.Any(c => c.method == "Hello"), "the call after the failures");
            var errors = s.LinesOf(LogType.Error);
            // The two failures are told apart by their lines: a failing method is logged under its
            // own prefix, a failing handler under the player and the word record. Each carries the
            // exception's message.
            Assert.Contains(errors, l => l.StartsWith("方法:", StringComparison.Ordinal) && l.Contains("boom in a method", StringComparison.Ordinal));
            Assert.Contains(errors, l => l.StartsWith($"[{player}] record", StringComparison.Ordinal) && l.Contains("boom in a handler", StringComparison.Ordinal));
            // An exception that escaped would end the processing thread, and with it the work of
            // its group.
            Assert.True(s.ThreadGroups[0].Thread!.IsAlive);
        }

        /// <summary>
        /// Both kinds of echo count against one limit. Of 100 requests, 10 answers fit in the queue
        /// and the other 90 are dropped and counted.
        /// </summary>
        [Fact]
        public void EchoesAreBoundedByTheQueueLimit()
        {
            using var server = new Closing(new TestServer { LimitQueueCount = 10 });
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = server.S.Players["10000"];
            peer.Send(Enumerable.Range(0, 100).Select(i => Rec.Raw(i % 2 == 0 ? NetCmd.Local : NetCmd.Ping, 1, 2, 3, (byte)i)).ToArray());
            // Counts only the two echo commands, so that other records received do not disturb the
            // number.
            Kit.WaitUntil(() => peer.All.Count(r => r.Cmd == NetCmd.Local || r.Cmd == NetCmd.PingCallback) >= 10, "the echoes that fit");
            Assert.Equal(10, peer.All.Count(r => r.Cmd == NetCmd.Local || r.Cmd == NetCmd.PingCallback));
            peer.Drain();
            // Counted again after a drain, to catch echoes that arrive late.
            Assert.Equal(10, peer.All.Count(r => r.Cmd == NetCmd.Local || r.Cmd == NetCmd.PingCallback));
            Assert.Equal(90, player.DataQueueOverflowError);
        }

        /// <summary>
        /// A payload can fit in what the server accepts and still be too large for one outgoing
        /// frame. Both 70000-byte records, one to be relayed and one to be echoed, are refused with
        /// an error line each, and the small notice behind them still goes through.
        /// </summary>
        [Fact]
        public void ARelayedPayloadTooLargeForOneFrameIsRefusedWithALine()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            peer.Write(WireKit.Frame(new DataAdapter(), 200000, Rec.Raw(NetCmd.Notice, new byte[70000]), Rec.Raw(NetCmd.Local, new byte[70000]), Rec.Raw(NetCmd.Notice, 1)));
            Assert.Equal(Rec.Raw(NetCmd.Notice, 1), Assert.Single(peer.Drain()), RecComparer.Instance);
            Assert.Equal(2, s.LinesOf(LogType.Error).Count(l => l.Contains("does not fit in one frame", StringComparison.Ordinal)));
        }

        [Fact]
        public void FaultsAPeerCausesAreLoggedAtABoundedRate()
        {
            using var server = new Closing(new RpcServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            // Makes 600 failing calls: 400 to an unknown method, by two commands, and 200 to a
            // method that throws.
            peer.Send(Enumerable.Range(0, 200).SelectMany(_ => new[] { RawPeer.Call(NetCmd.CallRpc, "Nope"), RawPeer.Call(NetCmd.CallRpc, "Boom"), RawPeer.Call(NetCmd.EntityRpc, "Nope") }).ToArray());
            peer.Drain();
            // The lower bound matters as well: the limit must thin the lines out, not silence
            // them.
            Assert.InRange(s.LinesOf(LogType.Warning).Count(l => l.Contains("Nope", StringComparison.Ordinal)), 1, 10);
            Assert.InRange(s.LinesOf(LogType.Error).Count(l => l.Contains("boom in a method", StringComparison.Ordinal)), 1, 10);
            // Text of this form begins the frames of a stack trace; the lines must hold the
            // message without one.
            Assert.DoesNotContain(s.LinesOf(LogType.Error), l => l.Contains("   at ", StringComparison.Ordinal));

            // Moves the server's clock on by a second. The next fault is then logged again and
            // brings the count of those held back.
            s.Advance(1000);
            peer.Send(RawPeer.Call(NetCmd.CallRpc, "Nope"));
            peer.Drain();
            Assert.Contains(s.LinesOf(LogType.Warning), l => l.Contains("more network faults in the last second were not logged", StringComparison.Ordinal));
        }

        /// <summary>
        /// The whole line is compared, with the player's text in front and the method name in both
        /// places.
        /// </summary>
        [Fact]
        public void AnUnknownMethodNameIsWarnedWithTheNameTwice()
        {
            using var server = new Closing(new RpcServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            peer.Send(RawPeer.Call(NetCmd.CallRpc, "Nope", 1));
            peer.Drain();
            Assert.Contains($"{player} Nope的远程方法未被收集!请定义[Rpc]void Nope方法和参数, 并使用server.AddRpc方法收集rpc方法!", s.LinesOf(LogType.Warning));
        }

        [Fact]
        public void AFloodOfDatagramsWaitsOnlyUpToTheReceiveLimit()
        {
            var s = new TestServer { ReceiveQueueLimit = 8 };
            try
            {
                s.StartOnNewPort();
                var address = Kit.Address(78);
                var player = s.AcceptDatagram(address);
                // Detached from its group, so nothing drains the queue while it fills.
                player.Group = null;
                for (int i = 0; i < 50; i++)
                    s.ReceiveProcessed(address, WireKit.View(Frame(Rec.Raw(NetCmd.RevdHeartbeat))), false);
                // Of the 50 datagrams, the first 8 fill the queue and the other 42 find it full
                // and do not wait.
                Assert.Equal(8, player.RevdQueue.Count);
            }
            finally
            {
                s.Close();
            }
        }

        [Fact]
        public void DatagramsFindOrAcceptTheirPlayerAndABadCheckByteIsOnlyCounted()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            s.StartOnNewPort();
            var address = Kit.Address(77);
            var good = Frame(Rec.Raw(NetCmd.SendHeartbeat));
            var bad = Frame(Rec.Raw(NetCmd.SendHeartbeat));
            // Flips one bit of the header byte that the bad-header cases above also spoil, so the
            // check fails while the rest of the frame is intact.
            bad[4] ^= 1;
            s.ReceiveProcessed(address, WireKit.View(bad), false);
            // Read without a wait, so the player must be accepted within ReceiveProcessed itself,
            // even for a datagram whose check fails. The error is counted later by the processing
            // thread, hence the wait that follows.
            var player = s.AllClients[address];
            Kit.WaitUntil(() => player.CRCError == 1, "the check error");
            s.ReceiveProcessed(address, WireKit.View(good), false);
            // With no peer to receive it, the answer is looked for in the captured frames, as the
            // bytes of one record: flag 'J', the command, and a length of 0.
            Kit.WaitUntil(() => s.Captured.Any(c => c.client == player && c.frame.AsSpan().IndexOf(new byte[] { (byte)'J', NetCmd.RevdHeartbeat, 0 }) >= 0), "the heartbeat answer");
            // The second datagram came from the same address and must have found the existing
            // player instead of adding another.
            Assert.Single(s.AllClients);
        }
    }
}
