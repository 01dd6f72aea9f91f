/*
 * Runs real UDP clients over loopback against ScriptedUdpPeer, whose switches decide what is
 * acknowledged, answered or dropped. A typical test connects through Connected, flips a switch or
 * sends raw datagrams, then polls with Wait.Until on what the peer recorded or the client
 * reported, and closes the client in a finally block. The peer notes a datagram before it looks at
 * its switches, so session.Packets also holds those it ignored, while session.Released holds only
 * records its kernel passed on. Peer and client work on other threads than the test, which is why
 * shared lists are locked and results are waited for.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using System.Collections.Concurrent;
using System.Threading.Tasks;
using Net.Client;
using Net.Helper;
using Net.Plugins;
using Net.Share;
using Net.Tests.Client.Core;
using Net.Tests.Client.Tcp;
using Xunit;
using UdpClient = Net.Client.UdpClient;

namespace Net.Tests.Client.Udp
{
    /// <summary>The UDP client against a scripted server on loopback that keeps one kernel per client end point.</summary>
    public class UdpClientTests
    {
        /// <summary>
        /// The setup runs last, so it can override the defaults here, and before any Connect, so
        /// handlers and settings are in place when the first datagram leaves.
        /// </summary>
        static UdpClient NewClient(Action<UdpClient>? setup = null)
        {
            var client = new UdpClient { UseMainThread = false, ReconnectInterval = 50 };
            client.NextFrame = () => Task.Delay(1);
            setup?.Invoke(client);
            return client;
        }

        /// <summary>
        /// Returns only after the peer's Identify reply has been accepted, so package 0 is already
        /// used up when a test begins its own traffic. The caller has to close the client.
        /// </summary>
        static async Task<UdpClient> Connected(ScriptedUdpPeer peer, Action<UdpClient>? setup = null)
        {
            var client = NewClient(setup);
            Assert.True(await client.Connect("127.0.0.1", peer.Port));
            return client;
        }

        static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

        /// <summary>A frame by hand: the 4 length bytes, the check byte over them, then the body.</summary>
        static byte[] HandFrame(string body)
        {
            // "4A 12 01 00" becomes 04 00 00 00, the check byte over those four, then the four
            // body bytes: 9 bytes in all.
            var bytes = Hex(body);
            var header = BitConverter.GetBytes(bytes.Length);
            return header.Append(CRCHelper.CRC8(header, 0, 4)).Concat(bytes).ToArray();
        }

        /// <summary>
        /// Starts at offset 1, past the kind byte, and reads three varints: 02 00 00 09 gives
        /// package 0, index 0, total 9. Acknowledgements begin with the same three, so it serves
        /// both kinds. Read failures are not reported, so callers pick packets by kind before
        /// calling.
        /// </summary>
        static (uint Package, int Index, int Total) FrameHead(byte[] packet)
        {
            int p = 1;
            PayloadCursor.TryReadVarint32(packet, ref p, packet.Length, out uint package);
            PayloadCursor.TryReadVarint32(packet, ref p, packet.Length, out uint index);
            PayloadCursor.TryReadVarint32(packet, ref p, packet.Length, out uint total);
            return (package, (int)index, (int)total);
        }

        /// <summary>The message bytes a kernel Frame carries, after its kind and three varints.</summary>
        static byte[] FrameData(byte[] packet)
        {
            int p = 1;
            for (int i = 0; i < 3; i++)
                PayloadCursor.TryReadVarint32(packet, ref p, packet.Length, out _);
            return packet.AsSpan(p).ToArray();
        }

        /// <summary>
        /// Holds only once Close has returned: no thread is left registered and the transport has
        /// been let go.
        /// </summary>
        static void AssertClosed(ClientBase client)
        {
            Assert.Empty(client.threadDic);
            Assert.Null(client.Transport);
        }

        [Fact]
        public async Task The_first_datagram_is_package_0_holding_one_Identify_record_and_the_answer_connects()
        {
            using var peer = new ScriptedUdpPeer();
            var client = await Connected(peer);
            try
            {
                var session = peer.Session();
                // inner frame: length 4, check byte, 'J' 18, length 1, PreUserId 0
                var inner = HandFrame("4A 12 01 00");
                // kernel Frame: kind 2, package 0, index 0, total 9, then the inner frame
                var packet = Hex("02 00 00 09").Concat(inner).ToArray();
                // 0D is 13, the four bytes of the kernel head plus the nine of the inner frame.
                var expected = HandFrame("4A 0F 0D" + Convert.ToHexString(packet));
                // The peer's records keep arrival order, so index 0 is the very first datagram,
                // before any acknowledgement or heartbeat.
                Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(session.Datagrams[0].Bytes));
                // The user id is chosen by the peer while answering, so equality shows the reply
                // was decoded and not a value the client made up.
                Assert.Equal(session.Uid, client.UID);
                Assert.Equal("player" + session.Uid, client.Identify);
                Assert.Equal(NetworkState.Connected, client.NetworkState);
            }
            finally
            {
                client.Close(false, 0);
            }
            AssertClosed(client);
        }

        [Fact]
        public async Task Without_acknowledgements_package_0_is_resent_about_every_RTO_until_the_identify_limit()
        {
            // Without Acknowledge the peer only stamps what it reads: its kernel is not fed, so
            // neither an acknowledgement nor an Identify reply goes back.
            using var peer = new ScriptedUdpPeer { Acknowledge = false };
            // The client's clock, which its kernel keeps too, moves 10 ms at each reading: the wait and the resends
            // are timed in its own readings, however slowly a busy machine runs them.
            long now = 0;
            // The stamp only reads the clock and does not advance it, so recording a datagram
            // costs no time in the measured run.
            var client = new StampedUdpClient(() => Volatile.Read(ref now)) { UseMainThread = false, ReconnectInterval = 50 };
            client.NextFrame = () => Task.Delay(1);
            client.Clock = () => Interlocked.Add(ref now, 10);
            using var log = new LogCapture();
            long start = Volatile.Read(ref now);
            Assert.False(await client.Connect("127.0.0.1", peer.Port));
            // The lower bound is the identify wait of 8000 ms; the other 3000 leave room for the
            // readings the client makes before it reports the failure.
            Assert.InRange(Volatile.Read(ref now) - start, 8000, 8000 + 3000);
            Assert.Contains(log.Errors, l => l.Contains("连接失败原因:uid赋值失败!"));
            Assert.Equal(NetworkState.ConnectFailed, client.NetworkState);
            var sent = client.Sent.ToArray();
            // the same stored packet each time: package 0 only, the later Identify requests wait behind it
            Assert.All(sent, d => Assert.Equal(Convert.ToHexString(sent[0].Bytes), Convert.ToHexString(d.Bytes)));
            // At the default RTO of 1000 a wait of 8 to 11 seconds holds about this many sendings,
            // the first one included.
            Assert.InRange(sent.Length, 6, 10);
            // Pairs each sending with the next one, so n datagrams give n - 1 gaps.
            var gaps = sent.Zip(sent.Skip(1), (a, b) => b.At - a.At).ToArray();
            Assert.All(gaps, gap => Assert.InRange(gap, 700, 2000));
            // The client's own list is complete once Connect has failed, but the peer reads on its
            // own thread and may still be behind.
            Wait.Until(() => peer.Session().Datagrams.Length == sent.Length, 5000, "every datagram at the peer");
            Assert.All(peer.Session().Datagrams, d => Assert.Equal(Convert.ToHexString(sent[0].Bytes), Convert.ToHexString(d.Bytes)));
            // Real time this time: a resend still running after the failed connect would reach the
            // peer within this pause and raise the count.
            await Task.Delay(300);
            Assert.Equal(sent.Length, peer.Session().Datagrams.Length);
            client.Close(false, 0);
            AssertClosed(client);
        }

        /// <summary>A UDP client that notes each datagram it writes with the time a given clock reads then.</summary>
        sealed class StampedUdpClient : UdpClient
        {
            readonly Func<long> stamp;

            public StampedUdpClient(Func<long> stamp) => this.stamp = stamp;

            /// <summary>
            /// One queue for the client, whichever transport wrote. It is concurrent because sends
            /// and the test's reads may come from different threads.
            /// </summary>
            public ConcurrentQueue<(long At, byte[] Bytes)> Sent { get; } = new();

            /// <summary>
            /// Wraps the transport the base class makes, so the client's real socket work stays the
            /// same and only Send gains a note.
            /// </summary>
            protected override IClientTransport CreateTransport() => new Stamping(base.CreateTransport(), this);

            sealed class Stamping : IClientTransport
            {
                readonly IClientTransport inner;
                readonly StampedUdpClient owner;

                public Stamping(IClientTransport inner, StampedUdpClient owner)
                {
                    this.inner = inner;
                    this.owner = owner;
                }

                public bool Connected => inner.Connected;
                public bool CanWrite => inner.CanWrite;
                public global::System.Net.Sockets.Socket? WaitSocket => inner.WaitSocket;
                public void Open(string host, int port, int localPort) => inner.Open(host, port, localPort);
                public bool Poll(int microseconds) => inner.Poll(microseconds);
                public int Receive(byte[] buffer, int offset, int count) => inner.Receive(buffer, offset, count);
                public void Close() => inner.Close();
                public void Dispose() => inner.Dispose();

                public int Send(byte[] buffer, int offset, int count)
                {
                    // The bytes are copied because the buffer belongs to the caller and may be
                    // refilled by a later send. Noting them before the write keeps a datagram in
                    // the list even if the inner send throws.
                    owner.Sent.Enqueue((owner.stamp(), buffer.AsSpan(offset, count).ToArray()));
                    return inner.Send(buffer, offset, count);
                }
            }
        }

        [Fact]
        public async Task A_first_connect_to_a_port_nobody_serves_fails_without_reporting_a_lost_connection()
        {
            int port;
            // Binding to port 0 lets the system choose a free port; once the socket is disposed
            // nothing listens there, so no Identify reply can come.
            using (var probe = new global::System.Net.Sockets.Socket(global::System.Net.Sockets.AddressFamily.InterNetwork, global::System.Net.Sockets.SocketType.Dgram, global::System.Net.Sockets.ProtocolType.Udp))
            {
                probe.Bind(new global::System.Net.IPEndPoint(global::System.Net.IPAddress.Loopback, 0));
                port = ((global::System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
            }
            long now = 0;
            var states = new List<string>();
            var client = NewClient(c =>
            {
                // Each reading moves the clock on, so the identify wait's 8000 ms pass in readings, not in real time.
                c.Clock = () => global::System.Threading.Interlocked.Add(ref now, 5);
                // Both handlers are set before Connect and write to one list, so the final
                // comparison checks which reports came, how many and in what order. The lock
                // covers a handler that runs on another thread.
                c.OnConnectLostHandle = () => { lock (states) states.Add("lost"); };
                c.OnConnectFailedHandle = () => { lock (states) states.Add("failed"); };
            });
            try
            {
                Assert.False(await client.Connect("127.0.0.1", port));
                // One more update after the failure, so a lost report raised by it would be in the
                // list when it is compared.
                client.NetworkUpdate();
                Assert.Equal(NetworkState.ConnectFailed, client.NetworkState);
                lock (states)
                    Assert.Equal(new[] { "failed" }, states);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Close_says_goodbye_through_the_kernel_before_it_is_reset()
        {
            using var peer = new ScriptedUdpPeer();
            var client = await Connected(peer);
            var session = peer.Session();
            // With nothing outstanding, the goodbye does not have to wait behind an earlier
            // package that the peer still lacks.
            Wait.Until(() => client.Kernel.UnackedPackages == 0, 5000, "the client's earlier messages to be acknowledged");
            client.Close(false, 0);
            // Released lists only what came out of the peer's kernel, so finding Disconnect there
            // shows it travelled as a numbered package and not as a plain frame.
            Wait.Until(() => session.Released.Any(s => s.Record.Cmd == NetCmd.Disconnect), 5000, "the goodbye");
            AssertClosed(client);
        }

        [Fact]
        public async Task A_goodbye_whose_datagram_is_lost_is_resent_before_Close_lets_go()
        {
            // Sent once and closed at once, a lost goodbye left the server holding the player until its heartbeat.
            using var peer = new ScriptedUdpPeer();
            var client = await Connected(peer);
            // Shorter than the default 1000, so the resend this test waits for comes soon.
            client.RTO = 200;
            var session = peer.Session();
            Wait.Until(() => client.Kernel.UnackedPackages == 0, 5000, "the client's earlier messages to be acknowledged");
            // Kind 2 is a kernel Frame. The count is taken before Close so that the next Frame to
            // arrive can be told from those of the connect.
            int frames = session.Packets.Count(p => p[0] == 2);
            // Must come before Close: the peer then still records the goodbye datagram but does
            // not feed it to its kernel, which is the same as losing it.
            peer.Acknowledge = false;
            // Close runs on its own task because it holds its caller until the goodbye is
            // acknowledged or timed out, and the test has to switch the peer back on meanwhile.
            var closing = Task.Run(() => client.Close(false, 0));
            Wait.Until(() => session.Packets.Count(p => p[0] == 2) > frames, 5000, "the first goodbye datagram, which the peer drops");
            Assert.DoesNotContain(session.Released, s => s.Record.Cmd == NetCmd.Disconnect);
            peer.Acknowledge = true;
            Wait.Until(() => session.Released.Any(s => s.Record.Cmd == NetCmd.Disconnect), 5000, "the resent goodbye");
            // The delay is only a deadline: a Close that hangs fails the assertion after ten
            // seconds and does not block the run.
            Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(10000)));
            AssertClosed(client);
        }

        [Fact]
        public async Task A_goodbye_lost_three_times_still_arrives_within_the_goodbye_time_out()
        {
            // At the default RTO the time-out left room for one resend: a goodbye lost twice closed without it.
            using var peer = new ScriptedUdpPeer();
            var client = await Connected(peer);
            var session = peer.Session();
            Wait.Until(() => client.Kernel.UnackedPackages == 0, 5000, "the client's earlier messages to be acknowledged");
            // Drops only datagrams carrying a kernel Frame, one off the count for each, so three
            // sendings of the goodbye vanish and the fourth gets through.
            Volatile.Write(ref peer.DropFrames, 3);
            var watch = global::System.Diagnostics.Stopwatch.StartNew();
            client.Close(false, 0);
            // Checked without waiting, since the goodbye must have been delivered by the time
            // Close returns.
            Assert.Contains(session.Released, s => s.Record.Cmd == NetCmd.Disconnect);
            // Staying under the time-out shows that Close ended on the acknowledgement and did not
            // simply give up.
            Assert.True(watch.ElapsedMilliseconds < client.GoodbyeTimeout, $"Close took {watch.ElapsedMilliseconds} ms");
            Assert.True(session.Packets.Count(p => p[0] == 2) >= 4);
            AssertClosed(client);
        }

        [Fact]
        public async Task A_later_package_is_acknowledged_at_once_and_released_only_after_the_earlier_one()
        {
            using var peer = new ScriptedUdpPeer();
            var received = new List<byte>();
            // Keeps the first payload byte of each message; the tests give each message its own
            // value there, so the list shows both arrival and order.
            var client = await Connected(peer, c => c.OnReceiveDataHandle = model =>
            {
                lock (received)
                    received.Add(model.buffer![model.index]);
            });
            try
            {
                // A late Identify request would take the next package number with another reply: none is given now,
                // and what the peer sent before is acknowledged before its next number is read.
                peer.Identify = false;
                var session = peer.Session();
                Wait.Until(() => session.Kernel.UnackedPackages == 0, 5000, "the peer's earlier messages to be acknowledged");
                // Package numbers start at 0, so the count of messages sent so far is the number
                // the client expects next: after one message it waits for package 1.
                uint first = (uint)session.SentMessages;
                // two messages of one raw OtherCmd record each, by hand, the later one first
                byte[] Message(byte value) => HandFrame("4A 0C 01 " + value.ToString("X2"));
                // Package and total are written as single bytes, which is a valid varint only
                // below 128. The messages are 9 bytes long (5 head, 4 body) and the numbers are
                // small here.
                byte[] Fragment(uint package, byte[] message) => new byte[] { Cmd.Frame, (byte)package, 0, (byte)message.Length }.Concat(message).ToArray();
                // Sent past the peer's kernel, which would otherwise number and send the messages
                // in order and leave no gap to test.
                session.SendRaw(ScriptedUdpPeer.Wrap(Fragment(first + 1, Message(0xB2))));
                // Acknowledgements of earlier packages may repeat meanwhile; the one for the later package is looked for.
                Wait.Until(() => session.Packets.Any(p => p[0] == Cmd.Ack && FrameHead(p).Package == first + 1), 5000, "the acknowledgement of the later package");
                var ack = session.Packets.Last(p => p[0] == Cmd.Ack && FrameHead(p).Package == first + 1);
                // The acknowledgement repeats the package, index and total of the fragment it
                // answers; 9 is the length of the one-byte message with its frame.
                Assert.Equal((first + 1, 0, 9), FrameHead(ack));
                // Time for a message released too early to reach the handler; without the pause
                // the empty list would prove little.
                await Task.Delay(50);
                lock (received)
                    Assert.Empty(received);
                // Fills the gap, after which both messages can be released: A1 first, although B2
                // arrived before it.
                session.SendRaw(ScriptedUdpPeer.Wrap(Fragment(first, Message(0xA1))));
                Wait.Until(() => { lock (received) return received.Count == 2; }, 5000, "both messages");
                lock (received)
                    Assert.Equal(new byte[] { 0xA1, 0xB2 }, received);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task A_silent_server_gets_heartbeats_past_the_limit_and_the_loss_five_intervals_later()
        {
            using var peer = new ScriptedUdpPeer();
            // Timed on the client's own timer, whose heart ticks these are: a busy machine may pump it late, and a
            // late pump catches up on the ticks it owes, so wall time would measure the machine, not the client.
            long lostAt = -1;
            // The lost handler needs the client, but it is set up inside Connected, before the
            // local variable client has been assigned.
            UdpClient? self = null;
            var client = await Connected(peer, c =>
            {
                self = c;
                c.FlowControl = FlowControlMode.Quick;
                c.AutoReconnecting = false;
                // Read inside the handler, at the moment of the loss. Until then lostAt stays at
                // -1, which the wait below takes as not yet lost.
                c.OnConnectLostHandle = () => Volatile.Write(ref lostAt, (long)self!.LoopEvent.Time);
            });
            try
            {
                // A limit of 2 and an interval of 100 ms: ticks 1 and 2 stay within the limit, 3
                // to 6 send heartbeats, and tick 7 is five past the limit. From the last thing
                // received that is about 700 ms.
                client.SetHeartTime(2, 100);
                var session = peer.Session();
                // Earlier packets are skipped by this count, so a heartbeat sent before the
                // silence is not taken for one of the four.
                int before = session.Packets.Length;
                // nothing comes back from here on, not even acknowledgements
                peer.Acknowledge = false;
                long silentFrom = (long)client.LoopEvent.Time;
                Wait.Until(() => Volatile.Read(ref lostAt) >= 0, 30000, "the lost connection");
                Assert.Equal(NetworkState.ConnectLost, client.NetworkState);
                // heart ticks 3 to 6 send a heartbeat each, tick 7 declares the loss
                Assert.InRange(lostAt - silentFrom, 550, 1500);
                // Each Frame is opened down to its records: FrameData strips the kernel head and
                // Records reads the inner frame, giving null for a part of a larger one.
                // Unacknowledged heartbeats are resent under their old package number, so Distinct
                // counts each heartbeat once.
                var heartbeats = session.Packets.Skip(before).Where(p => p[0] == Cmd.Frame)
                    .Select(p => (FrameHead(p).Package, Records: ScriptedUdpPeer.Records(FrameData(p))))
                    .Where(f => f.Records != null && f.Records.Any(r => r.Cmd == NetCmd.SendHeartbeat))
                    .Select(f => f.Package).Distinct().ToArray();
                Assert.Equal(4, heartbeats.Length);
            }
            finally
            {
                client.Close(false, 0);
            }
            AssertClosed(client);
        }

        [Fact]
        public async Task A_fragment_unanswered_through_its_resends_ends_the_connection_before_the_heartbeat_would()
        {
            using var peer = new ScriptedUdpPeer();
            bool lost = false;
            var client = await Connected(peer, c =>
            {
                c.FlowControl = FlowControlMode.Quick;
                // A short RTO makes the resends run out in a fraction of a second, well before the
                // heartbeat could report the loss.
                c.RTO = 50;
                // A reconnect would move the state on from ConnectLost, which is asserted below.
                c.AutoReconnecting = false;
                c.OnConnectLostHandle = () => lost = true;
            });
            try
            {
                // Set once connected, so the lower limit does not apply to the Identify exchange.
                client.Kernel.ResendLimit = 3;
                peer.Acknowledge = false;
                client.SendRT(NetCmd.OtherCmd, new byte[] { 1 });
                Wait.Until(() => lost, 5000, "the loss");
                Assert.Equal(NetworkState.ConnectLost, client.NetworkState);
                Assert.True(client.Kernel.IsLost);
                // Package 0 was the Identify request, so the record sent here is package 1.
                var session = peer.Session();
                // the first sending and three resends of the one fragment
                Assert.Equal(4, session.Packets.Count(p => p[0] == Cmd.Frame && FrameHead(p).Package == 1));
            }
            finally
            {
                client.Close(false, 0);
            }
            // Close resets the kernel, so the loss does not carry over to a later connection.
            Assert.False(client.Kernel.IsLost);
        }

        [Fact]
        public async Task A_reconnect_starts_again_from_package_0_and_succeeds()
        {
            using var peer = new ScriptedUdpPeer();
            bool reconnected = false;
            var client = await Connected(peer, c => c.OnReconnectHandle = () => reconnected = true);
            try
            {
                // A limit of 1 and 50 ms intervals make the client notice the silence quickly.
                client.SetHeartTime(1, 50);
                var first = peer.Session();
                int uid = client.UID;
                // traffic moves the numbering on before the loss
                for (int i = 0; i < 5; i++)
                    client.SendRT(NetCmd.OtherCmd, new byte[] { (byte)i });
                Wait.Until(() => first.Released.Count(s => s.Record.Cmd == NetCmd.OtherCmd) == 5, 5000, "five messages");
                // Switched off only after the five messages are through, so the first session's
                // numbering is known to have moved on.
                peer.Acknowledge = false;
                // Either state will do: the client may have gone on to reconnecting between two
                // polls.
                Wait.Until(() => client.NetworkState == NetworkState.ConnectLost || client.NetworkState == NetworkState.TryToConnect, 5000, "the loss");
                peer.Acknowledge = true;
                Wait.Until(() => reconnected, 10000, "the reconnect");
                // The peer keys its sessions by client end point, so a reconnect from a new local
                // port shows up as a further session with a kernel of its own; the last is the
                // newest.
                var second = peer.Sessions.Last();
                Assert.NotSame(first, second);
                var head = FrameHead(second.Packets.First(p => p[0] == Cmd.Frame));
                Assert.Equal((0u, 0), (head.Package, head.Index));
                var identify = second.Released.First(s => s.Record.Cmd == NetCmd.Identify).Record;
                // The new Identify request carries the id from the first connection. The peer
                // hands a non-zero previous id back unchanged, which is why the client's UID stays
                // the same.
                Assert.Equal(IdentifyPayload.EncodeRequest(uid), identify.Payload);
                Assert.Equal(uid, client.UID);
                Assert.True(client.Connected);
                // and the new connection carries traffic
                client.SendRT(NetCmd.OtherCmd, new byte[] { 42 });
                Wait.Until(() => second.Released.Any(s => s.Record.Cmd == NetCmd.OtherCmd && s.Record.Payload[0] == 42), 5000, "traffic after the reconnect");
            }
            finally
            {
                client.Close(false, 0);
            }
            AssertClosed(client);
        }

        [Fact]
        public async Task An_empty_datagram_is_not_a_lost_connection()
        {
            using var peer = new ScriptedUdpPeer();
            bool lost = false;
            var received = new List<byte>();
            var client = await Connected(peer, c =>
            {
                c.OnConnectLostHandle = () => lost = true;
                c.OnReceiveDataHandle = model =>
                {
                    lock (received)
                        received.Add(model.buffer![model.index]);
                };
            });
            try
            {
                var session = peer.Session();
                // A receive of zero bytes means a closed connection on a TCP stream, but on UDP it
                // is an ordinary empty datagram, and the client has to tell the two apart.
                for (int i = 0; i < 3; i++)
                    session.SendRaw(Array.Empty<byte>());
                // Goes through the peer's kernel after the empty ones; its arrival shows that the
                // client went on reading past them.
                session.Send(Rec.Raw(NetCmd.OtherCmd, 7));
                Wait.Until(() => { lock (received) return received.Count == 1; }, 5000, "the message after the empty datagrams");
                Assert.False(lost);
                Assert.True(client.Connected);
                Assert.Equal(NetworkState.Connected, client.NetworkState);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Damaged_datagrams_are_dropped_and_the_connection_goes_on()
        {
            using var peer = new ScriptedUdpPeer();
            var received = new List<byte>();
            using var log = new LogCapture();
            var client = await Connected(peer, c => c.OnReceiveDataHandle = model =>
            {
                lock (received)
                    received.Add(model.buffer![model.index]);
            });
            try
            {
                var session = peer.Session();
                var badCheck = ScriptedUdpPeer.Wrap(Hex("04 00 00 B8 17"));
                // Index 4 is the check byte, right after the four length bytes. Flipping its bits
                // guarantees a mismatch while the rest stays well formed.
                badCheck[4] ^= 0xFF;
                // Each entry fails at a different depth. The last three have a correct check byte,
                // so they pass the frame check and are turned down later: two by what the kernel
                // packet holds, one by its record flag. In 02 05 03 0A 00 the package is 5, the
                // index 3 and the total only 10.
                var damaged = new[]
                {
                    badCheck,
                    // a kernel Frame cut short, one announcing a fragment past its total, an unknown record flag
                    ScriptedUdpPeer.Wrap(Hex("02 05 00")),
                    ScriptedUdpPeer.Wrap(Hex("02 05 03 0A 00")),
                    HandFrame("58 0F 01 00"),
                };
                foreach (var datagram in damaged)
                    session.SendRaw(datagram);
                // Exactly one message must reach the handler, so this also shows that none of the
                // damaged datagrams was delivered as data.
                session.Send(Rec.Raw(NetCmd.OtherCmd, 9));
                Wait.Until(() => { lock (received) return received.Count == 1; }, 5000, "the message after the damaged datagrams");
                Assert.True(client.Connected);
                // Waited for separately, because the arrival of the message does not promise that
                // the log line has been written.
                Wait.Until(() => log.Errors.Any(l => l.Contains($"[{client.UID}]CRC校验失败!")), 5000, "the check-byte line");
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task A_60000_byte_frame_leaves_as_47_fragments_and_arrives_as_one_frame()
        {
            using var peer = new ScriptedUdpPeer();
            var client = await Connected(peer, c => c.FlowControl = FlowControlMode.Quick);
            try
            {
                var session = peer.Session();
                // 59990 payload bytes need a three-byte varint; with the 5-byte head, flag and
                // command the frame is 60000. At 1300 bytes a fragment that gives 46 full ones and
                // a last of 200. The byte pattern shifts by 20 from one fragment to the next, so
                // two swapped fragments would change the result.
                var payload = Enumerable.Range(0, 59990).Select(i => (byte)i).ToArray();
                client.SendRT(NetCmd.OtherCmd, payload);
                Wait.Until(() => session.Released.Any(s => s.Record.Cmd == NetCmd.OtherCmd), 5000, "the large record");
                // The total picks out the fragments of this one message from those of the connect
                // and any heartbeat.
                var fragments = session.Packets.Where(p => p[0] == Cmd.Frame && FrameHead(p).Total == 60000).ToArray();
                // Distinct, because a resent fragment arrives again under the same index.
                Assert.Equal(47, fragments.Select(p => FrameHead(p).Index).Distinct().Count());
                Assert.Equal(payload, session.Released.Single(s => s.Record.Cmd == NetCmd.OtherCmd).Record.Payload);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public void Settings_forward_to_the_kernel_and_GetP2P_queues_the_user_id()
        {
            var client = new RuvClient(true);
            Assert.True(client.UseMainThread);
            Assert.IsAssignableFrom<UdpClient>(client);
            Assert.Same(client.Kernel, client.Ruv);
            Assert.Equal((1300, 1000, 1048576, FlowControlMode.Normal), (client.MTU, client.RTO, client.MTPS, client.FlowControl));
            client.MTU = 70000;
            // 70000 does not fit in 16 bits; 70000 - 65536 leaves 4464, and both the kernel and
            // the client report that value.
            Assert.Equal(4464, client.Kernel.MTU);
            Assert.Equal(4464, client.MTU);
            client.RTO = 250;
            client.MTPS = 5000;
            client.FlowControl = FlowControlMode.Quick;
            // Read from the kernel, not from the client, to show that the setters pass the values
            // on.
            Assert.Equal((250, 5000, FlowControlMode.Quick), (client.Kernel.RTO, client.Kernel.MTPS, client.Kernel.FlowControl));
            Action<RTProgress> revd = _ => { }, sent = _ => { };
            client.OnRevdRTProgress = revd;
            client.OnSendRTProgress = sent;
            Assert.Same(revd, client.Kernel.OnRevdProgress);
            Assert.Same(sent, client.Kernel.OnSendProgress);

            // Set by hand, with no socket opened, so GetP2P can be tried on its own and its
            // message stays in the queue to be looked at.
            client.Connected = true;
            client.GetP2P(10001);
            Assert.True(client.RpcModels.TryDequeue(out var model));
            Assert.Equal((NetCmd.P2P, false), (model.cmd, model.kernel));
            // 10001 is 0x2711, written as four bytes with the lowest first.
            Assert.Equal("11270000", Convert.ToHexString(model.buffer!, model.index, model.count));
            client.Connected = false;
            client.Close(false, 0);
            // the kernel stays the client's, reset, for the next connection
            Assert.Same(client.Kernel, client.Ruv);
        }

        [Fact]
        public async Task Frames_the_full_kernel_cannot_take_wait_in_order_and_none_is_lost()
        {
            using var peer = new ScriptedUdpPeer();
            var client = await Connected(peer, c => c.FlowControl = FlowControlMode.Quick);
            try
            {
                var session = peer.Session();
                // Lowered to a small budget so that forty records of 20000 bytes, 800000 in all,
                // cannot fit in the kernel at once.
                client.Kernel.SendBudget = 3000;
                // held back while the peer does not answer
                peer.Acknowledge = false;
                // three to a frame, so one pass packs more frames than the budget takes
                for (int i = 0; i < 40; i++)
                    client.SendRT(NetCmd.OtherCmd, Enumerable.Repeat((byte)i, 20000).ToArray());
                // Makes sure the holding case has really been reached before the peer answers
                // again; otherwise the test could pass without it.
                Wait.Until(() => client.HeldFrames > 0, 5000, "frames held for room in the kernel");
                peer.Acknowledge = true;
                Wait.Until(() => session.Released.Count(s => s.Record.Cmd == NetCmd.OtherCmd) == 40, 10000, "all forty");
                // The first byte of each payload is its sending number, so a missing, doubled or
                // swapped message breaks the match with 0 to 39.
                Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), session.Released.Where(s => s.Record.Cmd == NetCmd.OtherCmd).Select(s => s.Record.Payload[0]));
                Assert.True(client.Connected);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Messages_waiting_for_room_in_the_kernel_do_not_make_the_network_thread_spin()
        {
            using var peer = new ScriptedUdpPeer();
            var client = await Connected(peer);
            // Nothing is acknowledged here, so a Close that waits for its goodbye would wait out the whole time-out.
            client.GoodbyeTimeout = 0;
            try
            {
                client.Kernel.SendBudget = 1000;
                peer.Acknowledge = false;
                for (int i = 0; i < 10; i++)
                    client.SendRT(NetCmd.OtherCmd, new byte[20000]);
                Wait.Until(() => client.HeldFrames > 0, 5000, "frames held for room in the kernel");
                // and more behind them, in the send queue
                for (int i = 0; i < 10; i++)
                    client.SendRT(NetCmd.OtherCmd, new byte[10]);
                // ticks counted over a second or so while nothing can move: a waiting thread makes about a thousand,
                // a spinning one hundreds of thousands
                var watch = Stopwatch.StartNew();
                // The highest reading is kept, so a short burst of spinning is not hidden by a
                // calmer reading after it.
                int most = 0;
                // The condition doubles as the sampler: each poll reads the tick counter, and
                // after 1300 ms it returns true and ends the wait.
                Wait.Until(() =>
                {
                    most = Math.Max(most, client.FPS);
                    return watch.ElapsedMilliseconds > 1300;
                }, 5000, "a second of ticks");
                // The lower bound shows that the counter was running at all, without which a low
                // maximum would mean nothing.
                Assert.InRange(most, 1, 3000);
                Assert.True(client.Connected);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task The_test_client_connects_at_once_with_a_plain_Connect_frame()
        {
            using var peer = new ScriptedUdpPeer();
            var client = new UdpClientTest();
            try
            {
                // The peer files a plain Connect frame away without replying, so this success does
                // not depend on an answer.
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                Assert.True(client.Connected);
                var session = peer.Session();
                Wait.Until(() => session.Datagrams.Length > 0, 5000, "the first datagram");
                // 15 is command 21 and the length is 0: the Connect record stands directly in the
                // frame, with no ReliableTransport record around it.
                Assert.Equal(Convert.ToHexString(HandFrame("4A 15 00")), Convert.ToHexString(session.Datagrams[0].Bytes));
                Assert.Equal("uid:0 conv:True", client.ToString());
                // This client registers no thread of its own even while connected, unlike the ones
                // above, whose list is checked only after Close.
                Assert.Empty(client.threadDic);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task The_load_generator_ticks_its_clients_sends_operations_and_closes_them_when_cancelled()
        {
            using var peer = new ScriptedUdpPeer();
            var made = new List<UdpClientTest>();
            // Three clients are asked for, which the session and client counts below rely on. The
            // callback may run on another thread, hence the lock.
            var source = UdpClient.Testing("127.0.0.1", peer.Port, 3, 16, 20, c => { lock (made) made.Add(c); });
            try
            {
                // The peer's receive thread adds to Plain under the same lock, so reading it
                // without the lock could meet a list that is changing.
                Wait.Until(() => peer.Sessions.Length == 3 && peer.Sessions.All(s => { lock (s.Plain) return s.Plain.Any(r => r.Cmd == NetCmd.OperationSync); }), 10000, "operations from three clients");
                Assert.All(peer.Sessions, s => { lock (s.Plain) Assert.Equal(NetCmd.Connect, s.Plain[0].Cmd); });
            }
            finally
            {
                // In the finally block, so the generator stops even when an assertion above has
                // failed.
                source.Cancel();
            }
            Wait.Until(() => { lock (made) return made.Count == 3 && made.All(c => !c.IsOpenClient); }, 10000, "the clients to close");
            // Closing on the client side does not mean the peer has read the last datagram yet, so
            // the goodbye is waited for in each session.
            Assert.All(peer.Sessions, s => Wait.Until(() => { lock (s.Plain) return s.Plain.Any(r => r.Cmd == NetCmd.Disconnect); }, 5000, "the goodbye"));
        }
    }
}
