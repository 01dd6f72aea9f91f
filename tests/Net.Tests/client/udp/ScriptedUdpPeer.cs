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
using Net.Helper;
using Net.Plugins;
using Net.Share;
using Net.System;
using Net.Tests.Client.Tcp;

namespace Net.Tests.Client.Udp
{
    /// <summary>A datagram the peer read, with when it arrived.</summary>
    internal readonly record struct Datagram(byte[] Bytes, long AtMilliseconds);

    /// <summary>
    /// A game server played by a script on loopback UDP, with one reliable-UDP kernel per client end point as the
    /// server keeps one per player. It reads every datagram as one frame by hand, feeds ReliableTransport records to
    /// that end point's kernel, answers Identify, heartbeats and pings in the messages the kernel releases, and
    /// stamps what it reads. It can stop answering altogether (no acknowledgements either), or send raw datagrams.
    /// </summary>
    internal sealed class ScriptedUdpPeer : IDisposable
    {
        readonly Socket socket;
        readonly CancellationTokenSource stop = new();
        readonly Task loop;
        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly ConcurrentQueue<UdpSession> sessions = new();
        readonly Dictionary<EndPoint, UdpSession> byEndPoint = new();
        readonly object gate = new();
        int nextUid = 20001;

        public ScriptedUdpPeer()
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            loop = Task.Factory.StartNew(Loop, TaskCreationOptions.LongRunning);
        }

        public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;
        public long Now => clock.ElapsedMilliseconds;

        /// <summary>Feed received packets to the kernel (which acknowledges them); false: read and stamp only.</summary>
        public volatile bool Acknowledge = true;
        /// <summary>Datagrams carrying a kernel Frame that are dropped as they arrive, counted down.</summary>
        public int DropFrames;
        public volatile bool Identify = true;
        public volatile bool AnswerHeartbeats = true;

        /// <summary>Sends the Identify reply (the record given) its own way, with whatever follows it.</summary>
        public Action<UdpSession, Rec>? IdentifyWith { get; set; }

        /// <summary>Settings each new session's kernel gets.</summary>
        public Action<RuvKernel>? SetupKernel { get; set; }

        public UdpSession[] Sessions => sessions.ToArray();

        /// <summary>Waits, polling with a deadline, for the n-th client end point (0 first).</summary>
        public UdpSession Session(int index = 0, int milliseconds = 5000)
        {
            Wait.Until(() => sessions.Count > index, milliseconds, "session " + index);
            return sessions.ElementAt(index);
        }

        internal int AssignUid(int previous) => previous != 0 ? previous : Interlocked.Increment(ref nextUid) - 1;

        void Loop()
        {
            var buffer = new byte[65536];
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (socket.Poll(1000, SelectMode.SelectRead))
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        int n = socket.ReceiveFrom(buffer, ref from);
                        Handle(from, buffer.AsSpan(0, n).ToArray());
                    }
                    lock (gate)
                    {
                        foreach (var session in byEndPoint.Values)
                            session.Update();
                    }
                }
                catch (SocketException)
                {
                    // a client end point gone away (refused): the others go on
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
            }
        }

        void Handle(EndPoint from, byte[] datagram)
        {
            UdpSession? session;
            lock (gate)
            {
                if (!byEndPoint.TryGetValue(from, out session))
                {
                    session = new UdpSession(this, from);
                    SetupKernel?.Invoke(session.Kernel);
                    byEndPoint.Add(from, session);
                    sessions.Enqueue(session);
                }
            }
            session.Read(datagram);
        }

        internal void SendTo(EndPoint to, byte[] bytes)
        {
            try
            {
                socket.SendTo(bytes, to);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            socket.Dispose();
            loop.Wait(5000);
        }

        /// <summary>The frame's records, read by hand: header and check byte, then flag, command, varint length, payload.</summary>
        public static List<Rec>? Records(byte[] frame)
        {
            if (frame.Length < 5 || CRCHelper.CRC8(frame, 0, 4) != frame[4])
                return null;
            var records = new List<Rec>();
            int p = 5;
            while (p < frame.Length)
            {
                if (p + 2 > frame.Length)
                    return null;
                byte flag = frame[p], cmd = frame[p + 1];
                p += 2;
                if (!PayloadCursor.TryReadVarint32(frame, ref p, frame.Length, out uint length) || p + length > frame.Length)
                    return null;
                records.Add(new Rec(flag == 'D', cmd, frame.AsSpan(p, (int)length).ToArray()));
                p += (int)length;
            }
            return records;
        }

        /// <summary>A datagram built by hand around one kernel packet: header, check byte, 'J' 15, varint length, the packet.</summary>
        public static byte[] Wrap(byte[] packet)
        {
            var body = new List<byte> { (byte)'J', NetCmd.ReliableTransport };
            uint n = (uint)packet.Length;
            while (n >= 0x80)
            {
                body.Add((byte)(n | 0x80));
                n >>= 7;
            }
            body.Add((byte)n);
            body.AddRange(packet);
            return WireKit.RawFrame(body.ToArray());
        }
    }

    /// <summary>One client end point of the peer, with its own kernel.</summary>
    internal sealed class UdpSession
    {
        readonly ScriptedUdpPeer peer;
        readonly List<Datagram> datagrams = new();
        readonly List<Seen> released = new();
        int sentMessages;

        public UdpSession(ScriptedUdpPeer peer, EndPoint endPoint)
        {
            this.peer = peer;
            EndPoint = endPoint;
            Kernel = new RuvKernel { RemotePoint = endPoint, OnSender = packet => peer.SendTo(endPoint, ScriptedUdpPeer.Wrap(packet)) };
        }

        public EndPoint EndPoint { get; }
        public RuvKernel Kernel { get; }
        public int Uid { get; private set; }

        public Datagram[] Datagrams { get { lock (datagrams) return datagrams.ToArray(); } }

        /// <summary>Records of the messages the kernel released, in order.</summary>
        public Seen[] Released { get { lock (released) return released.ToArray(); } }

        /// <summary>Records of datagrams that carried no kernel packet (the test client's plain frames).</summary>
        public List<Rec> Plain { get; } = new();

        /// <summary>The kernel packets the datagrams carried, in arrival order.</summary>
        public byte[][] Packets => Datagrams
            .Select(d => ScriptedUdpPeer.Records(d.Bytes))
            .Where(r => r != null && r.Count == 1 && r[0].Cmd == NetCmd.ReliableTransport)
            .Select(r => r![0].Payload).ToArray();

        /// <summary>How many messages this session's kernel has been given: the next one gets this package number.</summary>
        public int SentMessages => Volatile.Read(ref sentMessages);

        internal void Read(byte[] datagram)
        {
            lock (datagrams)
                datagrams.Add(new Datagram(datagram, peer.Now));
            if (!peer.Acknowledge)
                return;
            var records = ScriptedUdpPeer.Records(datagram);
            if (records == null)
                return;
            // Read on the peer's one receive thread: the count only comes down here.
            if (Volatile.Read(ref peer.DropFrames) > 0 && records.Any(r => r.Cmd == NetCmd.ReliableTransport && r.Payload.Length > 0 && r.Payload[0] == 2))
            {
                Interlocked.Decrement(ref peer.DropFrames);
                return;
            }
            foreach (var record in records)
            {
                if (record.Cmd != NetCmd.ReliableTransport)
                {
                    lock (Plain)
                        Plain.Add(record);
                    continue;
                }
                try
                {
                    Kernel.Input(record.Payload);
                }
                catch (global::System.IO.InvalidDataException)
                {
                    continue;
                }
                while (Kernel.Receive(out var segment) is var length && length > 0)
                {
                    var message = segment!.Buffer.AsSpan(segment.Position, length).ToArray();
                    BufferPool.Push(segment);
                    foreach (var inner in ScriptedUdpPeer.Records(message) ?? new List<Rec>())
                    {
                        lock (released)
                            released.Add(new Seen(inner, peer.Now));
                        Answer(inner);
                    }
                }
            }
        }

        void Answer(Rec record)
        {
            switch (record.Cmd)
            {
                case NetCmd.Identify when peer.Identify:
                    IdentifyPayload.TryDecodeRequest(record.Payload, 0, record.Payload.Length, out int previous);
                    Uid = peer.AssignUid(previous);
                    var identify = Rec.Raw(NetCmd.Identify, IdentifyPayload.EncodeReply(new IdentifyReply(Uid, "player" + Uid)));
                    if (peer.IdentifyWith != null)
                        peer.IdentifyWith(this, identify);
                    else
                        Send(identify);
                    break;
                case NetCmd.SendHeartbeat when peer.AnswerHeartbeats:
                    Send(Rec.Raw(NetCmd.RevdHeartbeat));
                    break;
                case NetCmd.Ping:
                    Send(new Rec(record.Kernel, NetCmd.PingCallback, record.Payload));
                    break;
            }
        }

        /// <summary>One message of these records through this session's kernel.</summary>
        public void Send(params Rec[] records)
        {
            Interlocked.Increment(ref sentMessages);
            Kernel.Send(WireKit.Frame(new DataAdapter(), records));
        }

        /// <summary>A datagram as it is, past the kernel.</summary>
        public void SendRaw(byte[] datagram) => peer.SendTo(EndPoint, datagram);

        /// <summary>Lets the kernel send what it was given, now rather than at the loop's next turn.</summary>
        public void Update() => Kernel.Update();
    }
}
