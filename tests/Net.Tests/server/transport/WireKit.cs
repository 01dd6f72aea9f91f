/*
 * Runs a transport server on loopback and drives it through test-side peers that speak the wire
 * format over plain sockets. WireServer configures and starts the server in its constructor, and
 * Connect then hands out the TCP or UDP peer that fits its variant. Peers start no thread: a
 * reading call such as Next, All or Drain runs Pump, which empties the socket into frame readers.
 * The decoded records collect in one list, and a cursor marks how far Next has read. A peer
 * therefore makes progress only while the test is calling it.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Event;
using Net.Plugins;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client;

namespace Net.Tests.Server
{
    public enum Variant
    {
        Tcp,
        TcpEvents,
        Udp,
        UdpEvents,
    }

    /// <summary>A transport server of each variant on a free loopback port, with a clock the test can move ahead.</summary>
    public sealed class WireServer : IDisposable
    {
        public readonly ServerBase<TestPlayer, JournalScene> S;
        public readonly Variant Variant;
        public readonly ConcurrentQueue<(LogType type, string text)> Logged = new ConcurrentQueue<(LogType, string)>();
        /// <summary>
        /// Milliseconds added to the clock. Advance writes it while the clock delegate may be read
        /// on server threads, hence Interlocked on both sides.
        /// </summary>
        long offset;

        /// <summary><paramref name="frozen"/>: the clock moves only when the test advances it, so schedules are exact.</summary>
        /// <paramref name="server"/>: a server of the variant's kind that the test made itself, in place of the plain one.
        public WireServer(Variant variant, Action<ServerBase<TestPlayer, JournalScene>>? setup = null, bool frozen = false, ServerBase<TestPlayer, JournalScene>? server = null)
        {
            Variant = variant;
            // The switch runs only when no server is passed in. A passed server keeps its own
            // Address and must match the variant, because Connect picks the peer type from Variant
            // alone.
            S = server ?? variant switch
            {
                Variant.Tcp => new TcpServer<TestPlayer, JournalScene> { Address = IPAddress.Loopback },
                Variant.TcpEvents => new TcpServerIocp<TestPlayer, JournalScene> { Address = IPAddress.Loopback },
                Variant.Udp => new UdpServer<TestPlayer, JournalScene> { Address = IPAddress.Loopback },
                _ => new UdpServerIocp<TestPlayer, JournalScene> { Address = IPAddress.Loopback },
            };
            S.MaxThread = 2;
            S.Timer = new TimerEvent();
            long start = Environment.TickCount64;
            // The cast keeps the low 32 bits, so the clock wraps instead of throwing: a sum of
            // 4294967301 reads as 5. When frozen, start is captured once and only offset changes
            // the result.
            S.Clock = frozen
                ? () => unchecked((uint)(start + Interlocked.Read(ref offset)))
                : () => unchecked((uint)(Environment.TickCount64 + Interlocked.Read(ref offset)));
            S.Lines = (type, text) => Logged.Enqueue((type, text));
            // Runs after the defaults and before Start, so a test can replace the thread count,
            // timer, clock or log sink set above.
            setup?.Invoke(S);
            S.Start(0);
        }

        public bool IsTcp => Variant == Variant.Tcp || Variant == Variant.TcpEvents;

        /// <summary>
        /// Port 0 was asked for, so the real port is read back from the bound socket. It is
        /// available only while the server has one.
        /// </summary>
        public IPEndPoint EndPoint => new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)S.Server!.LocalEndPoint!).Port);

        /// <summary>Moves the server's clock ahead.</summary>
        public void Advance(int milliseconds) => Interlocked.Add(ref offset, milliseconds);

        /// <summary>
        /// The UDP peer takes neither preUserId nor from; both count for TCP variants only.
        /// </summary>
        public WirePeer Connect(int preUserId = 0, IPAddress? from = null) =>
            IsTcp ? new TcpWirePeer(EndPoint, preUserId, from) : new UdpWirePeer(EndPoint);

        /// <summary>
        /// Waits until every thread group has counted at least this many more turns than at the
        /// call. With marks of 10 and 14 and the default 2, it ends once the counters reach 12 and
        /// 16.
        /// </summary>
        public void WaitTurns(int turns = 2)
        {
            // The snapshot keeps groups and marks aligned by index while the condition is polled.
            var groups = S.ThreadGroups.ToArray();
            var marks = groups.Select(g => Interlocked.Read(ref g.turns)).ToArray();
            Kit.WaitUntil(() => groups.Select((g, i) => Interlocked.Read(ref g.turns) - marks[i] >= turns).All(x => x), "processing turns");
        }

        public void Dispose() => S.Close();

        public override string ToString() => Variant.ToString();
    }

    /// <summary>A peer written in the tests: raw frames over a socket, records back.</summary>
    public abstract class WirePeer : IDisposable
    {
        protected readonly List<Rec> received = new List<Rec>();
        protected readonly FrameReader frames;
        /// <summary>
        /// Index in received of the next record Next will return. Records are never removed, so All
        /// still shows those already taken.
        /// </summary>
        int taken;

        protected WirePeer()
        {
            frames = new FrameReader(new DataAdapter()) { LogHeaderFaults = false, OnFault = (fault, length) => Faults.Add(fault + ":" + length) };
            // The payload is copied out, so a record stays valid after the buffer it was read from
            // is reused or returned to the pool.
            frames.Records.OnRecord = (model, segment) => OnRecord(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
        }

        /// <summary>Frames the peer could not read: what a corrupt stream shows.</summary>
        public readonly List<string> Faults = new List<string>();

        protected virtual void OnRecord(Rec r) => received.Add(r);

        /// <summary>Writes one frame of these records.</summary>
        public void Send(params Rec[] records) => SendFrame(WireKit.Frame(new DataAdapter(), records));

        public abstract void SendFrame(byte[] frame);

        /// <summary>Reads what has arrived; false when the server ended the connection.</summary>
        protected abstract bool Pump();

        public abstract bool Closed { get; }

        /// <summary>The peer's own end point: the key of its player on the server.</summary>
        public abstract IPEndPoint Local { get; }

        /// <summary>
        /// Pumps once without waiting and returns a copy. The cursor stays put, so Next will still
        /// return these records.
        /// </summary>
        public List<Rec> All
        {
            get
            {
                Pump();
                return new List<Rec>(received);
            }
        }

        public Rec Next(TimeSpan? timeout = null)
        {
            Kit.WaitUntil(() =>
            {
                // Records that arrived before the end are still handed out: with three received
                // and two taken, a closed connection yields the third, and only the following call
                // throws.
                if (!Pump() && received.Count <= taken)
                    throw new InvalidOperationException("The server ended the connection.");
                return received.Count > taken;
            }, "a record from the server", timeout);
            return received[taken++];
        }

        /// <summary>
        /// Records of other commands are skipped for good as far as Next is concerned. The timeout
        /// applies to each record waited for, not to the whole search.
        /// </summary>
        public Rec NextOf(byte cmd, TimeSpan? timeout = null)
        {
            while (true)
            {
                var r = Next(timeout);
                if (r.Cmd == cmd)
                    return r;
            }
        }

        /// <summary>Logs in and waits for the identity that carries the player id (a datagram peer also gets an answer to its own Identify).</summary>
        public void LogIn()
        {
            // The first Identify is consumed before the login record goes out. Later ones without
            // an identity are passed over until one carries it.
            NextOf(NetCmd.Identify);
            Send(Rec.Raw(NetCmd.OtherCmd, 1));
            while (true)
            {
                var r = NextOf(NetCmd.Identify);
                if (IdentifyPayload.TryDecodeReply(r.Payload, 0, r.Payload.Length, out var reply) && reply.Identity.Length > 0)
                    return;
            }
        }

        /// <summary>A heartbeat round trip: what was sent before it has arrived once the answer is here.</summary>
        public List<Rec> Drain()
        {
            // Relies on the answer coming after the records sent before it. Those are returned in
            // order; the answer itself is consumed and left out.
            Send(Rec.Raw(NetCmd.SendHeartbeat));
            var list = new List<Rec>();
            while (true)
            {
                var r = Next();
                if (r.Cmd == NetCmd.RevdHeartbeat)
                    return list;
                list.Add(r);
            }
        }

        /// <summary>
        /// Meant for TCP peers: on a UDP peer Pump always returns true and Closed is always false,
        /// so the condition cannot become true.
        /// </summary>
        public void WaitClosed() => Kit.WaitUntil(() => !Pump() || Closed, "the server to end the connection");

        public abstract void Dispose();
    }

    public sealed class TcpWirePeer : WirePeer
    {
        public readonly Socket Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        readonly FrameStreamReader reader;
        readonly byte[] buffer = new byte[65536];
        bool ended;

        public override IPEndPoint Local => (IPEndPoint)Socket.LocalEndPoint!;

        public TcpWirePeer(EndPoint server, int preUserId, IPAddress? from, bool sendPreamble = true)
        {
            // Binding before Connect fixes the source address the server sees; port 0 lets the
            // system choose the port.
            if (from != null)
                Socket.Bind(new IPEndPoint(from, 0));
            Socket.Connect(server);
            reader = new FrameStreamReader(frames);
            // The preamble goes out as raw bytes ahead of any frame. Passing false leaves the
            // first bytes to the test.
            if (sendPreamble)
                Write(IdentifyPayload.EncodePreamble(preUserId));
        }

        public void Write(byte[] bytes) => Socket.Send(bytes);

        public override void SendFrame(byte[] frame) => Write(frame);

        public override bool Closed => ended;

        protected override bool Pump()
        {
            // A zero-timeout poll keeps Receive from blocking. It also reports readable when the
            // connection has ended, which then shows as 0 bytes; a socket error is treated the
            // same way.
            while (!ended && Socket.Poll(0, SelectMode.SelectRead))
            {
                int n;
                try
                {
                    n = Socket.Receive(buffer);
                }
                catch (SocketException)
                {
                    n = 0;
                }
                if (n == 0)
                {
                    ended = true;
                    break;
                }
                reader.Feed(buffer, 0, n);
            }
            return !ended;
        }

        public override void Dispose() => Socket.Dispose();
    }

    /// <summary>A UDP peer with a reliable-UDP kernel of its own, as the wire says: every datagram one frame of one ReliableTransport record.</summary>
    public sealed class UdpWirePeer : WirePeer
    {
        public readonly Socket Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        public readonly RuvKernel Kernel = new RuvKernel();
        public readonly List<byte[]> RawDatagrams = new List<byte[]>();
        readonly byte[] buffer = new byte[65536];
        readonly FrameReader outer;

        public UdpWirePeer(EndPoint server, bool identify = true)
        {
            Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            Socket.Connect(server);
            // Must be set before the Identify below, since sending runs the kernel at once.
            Kernel.OnSender = packet => Socket.Send(RuvDatagram.Pack(packet, new DataAdapter()));
            outer = new FrameReader(new DataAdapter()) { LogHeaderFaults = false };
            // Unwraps the outer frame. Reliable packets go to the kernel, whose output is read by
            // the inner frames reader; other records go straight to received without passing
            // OnRecord.
            outer.Records.OnRecord = (model, segment) =>
            {
                if (model.cmd == NetCmd.ReliableTransport)
                {
                    var packet = model.buffer!.AsSpan(model.index, model.count).ToArray();
                    // With no DropIf the result is null, which is not true, so the packet goes in.
                    if (DropIf?.Invoke(packet) != true)
                        Kernel.Input(packet);
                }
                else
                    received.Add(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
            };
            if (identify)
                Send(Rec.Raw(NetCmd.Identify, 0));
        }

        /// <summary>Kernel packets from the server for which this says true are lost on their way in.</summary>
        public Func<byte[], bool>? DropIf;

        public override IPEndPoint Local => (IPEndPoint)Socket.LocalEndPoint!;

        public override void SendFrame(byte[] frame)
        {
            Kernel.Send(frame);
            // Updates at once so the frame need not wait for the next Pump.
            Kernel.Update();
        }

        /// <summary>One datagram as it stands, outside the kernel.</summary>
        public void SendDatagram(byte[] datagram) => Socket.Send(datagram);

        public override bool Closed => false;

        protected override bool Pump()
        {
            while (Socket.Poll(0, SelectMode.SelectRead))
            {
                int n;
                try
                {
                    n = Socket.Receive(buffer);
                }
                catch (SocketException)
                {
                    break;
                }
                // Copied because buffer is overwritten by the next datagram, while RawDatagrams
                // may keep this one. It is kept there when the outer reader reports a fault.
                var datagram = buffer.AsSpan(0, n).ToArray();
                var segment = new Segment(datagram, false) { Position = 0, Count = n };
                if (outer.ReadDatagram(segment) != FrameFault.None)
                    RawDatagrams.Add(datagram);
            }
            while (Kernel.Receive(out var message) > 0 && message != null)
            {
                frames.ReadDatagram(message);
                // The message goes back to the pool only after its records have been read and
                // copied.
                BufferPool.Push(message);
            }
            Kernel.Update();
            return true;
        }

        public override void Dispose() => Socket.Dispose();
    }
}
