/*
 * Starts a test server, sends it hand-built records and checks which hook, player field or answer
 * a command ends in. Two of the socket tests log a peer in, find its player under "10000", send,
 * drain, and only then look at what was recorded. Their hooks are attached before the start and
 * write to concurrent queues, since the server calls them while the test thread goes on. The
 * kernel test has no peer socket: it hands packets to the server itself and collects what the
 * player's kernel sends.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using Net.Adapter;
using Net.Plugins;
using Net.Share;
using Net.System;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>Where each command of a logged-in player goes, and the reliable-UDP kernel under the record split.</summary>
    public class RoutingTests
    {
        public static IEnumerable<object[]> RawCommands =>
            new byte[] { 10, 11, 12, 13, 16, 17, 26, 27, 32, 33, 34, 35, 36, 37, 38, 100, 255 }.Select(c => new object[] { c });

        [Theory]
        [MemberData(nameof(RawCommands))]
        public void CommandsWithoutAHandlerReachThePlayerFirstThenTheServer(byte cmd)
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var seen = new ConcurrentQueue<string>();
            // The server hook and the player write into one queue, so the order of its entries is
            // the order of the calls.
            s.OnRevdBufferHandle += (client, model) => seen.Enqueue("server:" + model.cmd + ":" + Convert.ToHexString(model.Buffer));
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            // The player exists only after the login, and its sink has to be in place before the
            // record is sent.
            player.Buffers = seen;
            peer.Send(Rec.Raw(cmd, 0xAB, 0xCD));
            peer.Drain();
            Assert.Equal(new[] { "player:" + cmd + ":ABCD", "server:" + cmd + ":ABCD" }, seen);
        }

        public static IEnumerable<object[]> Answers => new[]
        {
            new object[] { NetCmd.Identify, NetCmd.Identify },
            new object[] { NetCmd.SendHeartbeat, NetCmd.RevdHeartbeat },
            new object[] { NetCmd.Connect, NetCmd.Connect },
        };

        [Theory]
        [MemberData(nameof(Answers))]
        public void TheseCommandsAreAnsweredLoggedInOrNot(byte cmd, byte answer)
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var unlogged = new RawPeer(port);
            using var logged = new RawPeer(port);
            // Takes the Identify record that comes before any request, so that Next in the loop
            // reads the answer to the command under test.
            unlogged.NextOf(NetCmd.Identify);
            logged.LogIn();
            foreach (var peer in new[] { unlogged, logged })
            {
                peer.Send(Rec.Raw(cmd));
                Assert.Equal(answer, peer.Next().Cmd);
            }
            // Two peers were answered but one player is listed: being answered does not log a peer
            // in.
            Assert.Single(server.S.Players);
        }

        [Fact]
        public void SyncPropertyDataGoesToThePlayerAndOperationsToTheOperationHook()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var lists = new ConcurrentQueue<OperationList>();
            s.OnOperationSyncHandle += (client, list) => lists.Enqueue(list);
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            // The second operation leaves index unset, which is why 0 is expected for it below.
            var ops = new OperationList(0, new[] { new Operation { cmd = 109, identity = 10001, index = 3 }, new Operation { cmd = 115, identity = 7 } });
            peer.Send(Rec.Raw(NetCmd.OperationSync, s.OnSerializeOpt(ops)), Rec.Raw(NetCmd.SyncPropertyData, 5));
            peer.Drain();
            var got = Assert.Single(lists);
            Assert.Equal(new[] { (109, 10001, 3), (115, 7, 0) }, got.operations!.Select(o => ((int)o.cmd, o.identity, o.index)));
            Assert.Equal(new byte[] { 5 }, Assert.Single(player.Properties));
        }

        [Fact]
        public void TheReliableKernelCarriesFramesBeforeLogin()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            s.StartOnNewPort();
            var address = Kit.Address(4242);
            var toClient = new ConcurrentQueue<byte[]>();
            var player = s.AcceptDatagram(address);
            player.Ruv = new RuvKernel { OnSender = toClient.Enqueue };
            var client = new RuvKernel();
            // A kernel packet travels as the payload of a ReliableTransport record in an outer
            // frame, while the message it carries is itself a complete frame, so there are two
            // layers of framing.
            client.OnSender = packet => s.ReceiveProcessed(address, WireKit.View(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.ReliableTransport, packet))), false);

            client.Send(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.SendHeartbeat), Rec.Raw(NetCmd.Identify, 0)));
            var received = new List<Rec>();
            var reader = new FrameReader(new DataAdapter());
            // The payload is copied because the message buffer goes back to the pool right after
            // it is read.
            reader.Records.OnRecord = (model, segment) => received.Add(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
            Kit.WaitUntil(() =>
            {
                client.Update();
                while (toClient.TryDequeue(out var packet))
                    client.Input(packet);
                while (client.Receive(out var message) >= 1 && message != null)
                {
                    reader.ReadDatagram(message);
                    BufferPool.Push(message);
                }
                // The two answers may arrive in different polls, so records pile up in the list
                // until both are there.
                return received.Any(r => r.Cmd == NetCmd.RevdHeartbeat) && received.Any(r => r.Cmd == NetCmd.Identify);
            }, "the answers through the kernels");
            Assert.False(player.Login);
        }
    }
}
