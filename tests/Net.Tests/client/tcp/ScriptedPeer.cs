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
using Net.Share;
using Net.System;

namespace Net.Tests.Client.Tcp
{
    /// <summary>A record the peer read, with when it arrived.</summary>
    internal readonly record struct Seen(Rec Record, long AtMilliseconds);

    /// <summary>
    /// A game server played by a script on loopback: it reads the preamble and answers with Identify, answers
    /// heartbeats, pings and Disconnect, stamps every record it reads, and can split or join writes, send broken
    /// frames, fall silent, stop reading or drop the connection abruptly.
    /// </summary>
    internal sealed class ScriptedPeer : IDisposable
    {
        readonly Socket listener;
        readonly CancellationTokenSource stop = new();
        readonly Task acceptLoop;
        readonly ConcurrentQueue<PeerConnection> connections = new();
        readonly Stopwatch clock = Stopwatch.StartNew();
        int nextUid = 10001;

        public ScriptedPeer()
        {
            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(16);
            acceptLoop = Task.Run(AcceptLoop);
        }

        public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

        /// <summary>Answer the preamble with Identify (the user id it names, or a new one for 0).</summary>
        public bool Identify { get; set; } = true;
        public bool AnswerHeartbeats { get; set; } = true;
        public bool AnswerPings { get; set; } = true;
        /// <summary>The tail of the Identify reply: none when null.</summary>
        public (string serializer, int version)? IdentifyTail { get; set; }
        /// <summary>Writes the Identify reply (the record given) its own way, with whatever follows it.</summary>
        public Action<PeerConnection, Rec>? IdentifyWith { get; set; }

        public long Now => clock.ElapsedMilliseconds;

        public PeerConnection[] Connections => connections.ToArray();

        async Task AcceptLoop()
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await listener.AcceptAsync(stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                socket.NoDelay = true;
                var connection = new PeerConnection(this, socket);
                connections.Enqueue(connection);
                connection.Start();
            }
        }

        internal int AssignUid(int previous) => previous != 0 ? previous : Interlocked.Increment(ref nextUid) - 1;

        /// <summary>Waits, polling with a deadline, for the n-th connection (0 first).</summary>
        public PeerConnection Connection(int index = 0, int milliseconds = 5000)
        {
            Wait.Until(() => connections.Count > index, milliseconds, "connection " + index);
            return connections.ElementAt(index);
        }

        /// <summary>Stops accepting: later connects are refused.</summary>
        public void StopListening()
        {
            stop.Cancel();
            listener.Dispose();
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
            foreach (var c in connections)
                c.Dispose();
            try
            {
                acceptLoop.Wait(2000);
            }
            catch (AggregateException)
            {
            }
            stop.Dispose();
        }
    }

    internal sealed class PeerConnection : IDisposable
    {
        readonly ScriptedPeer peer;
        readonly Socket socket;
        readonly ConcurrentQueue<Seen> seen = new();
        readonly List<byte> preamble = new();
        readonly FrameStreamReader frames;
        readonly object writeGate = new();
        Task? readLoop;
        volatile bool stopReading;
        volatile bool ended;
        volatile bool preambleDone;

        public PeerConnection(ScriptedPeer peer, Socket socket)
        {
            this.peer = peer;
            this.socket = socket;
            var reader = new FrameReader(new DataAdapter()) { Log = _ => { } };
            reader.Records.OnRecord = (m, s) => seen.Enqueue(new Seen(new Rec(m.kernel, m.cmd, m.buffer!.AsSpan(m.index, m.count).ToArray()), peer.Now));
            frames = new FrameStreamReader(reader);
        }

        public int Uid { get; private set; }
        public byte[] Preamble { get { lock (preamble) return preamble.ToArray(); } }
        public long PreambleAt { get; private set; }
        public bool Ended => ended;
        public long EndedAt { get; private set; }
        public Seen[] Seen => seen.ToArray();
        public IEnumerable<Rec> Records => seen.Select(s => s.Record);

        /// <summary>Stop reading the socket: the client's writes pile up until its window is full.</summary>
        public bool StopReading { get => stopReading; set => stopReading = value; }

        public void Start() => readLoop = Task.Run(ReadLoop);

        void ReadLoop()
        {
            var buffer = new byte[65536];
            try
            {
                while (true)
                {
                    if (stopReading)
                    {
                        Thread.Sleep(1);
                        continue;
                    }
                    if (!socket.Poll(100_000, SelectMode.SelectRead))
                        continue;
                    int n = socket.Receive(buffer);
                    if (n == 0)
                        break;
                    int p = 0;
                    if (!preambleDone)
                    {
                        while (p < n && !preambleDone)
                        {
                            lock (preamble)
                                preamble.Add(buffer[p]);
                            preambleDone = buffer[p++] < 0x80;
                        }
                        if (preambleDone)
                        {
                            PreambleAt = peer.Now;
                            OnPreamble();
                        }
                    }
                    if (p < n)
                    {
                        int before = seen.Count;
                        frames.Feed(buffer, p, n - p);
                        foreach (var s in seen.Skip(before))
                            Answer(s.Record);
                    }
                }
            }
            catch (Exception)
            {
                // Closed under us: the connection ended.
            }
            EndedAt = peer.Now;
            ended = true;
            // A server closes its side once the client has ended its own.
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
            }
        }

        void OnPreamble()
        {
            var bytes = Preamble;
            IdentifyPayload.TryDecodePreamble(bytes, 0, bytes.Length, out int previous, out _);
            Uid = peer.AssignUid(previous);
            if (!peer.Identify)
                return;
            var tail = peer.IdentifyTail;
            var reply = tail == null ? new IdentifyReply(Uid, "player" + Uid) : new IdentifyReply(Uid, "player" + Uid, tail.Value.serializer, tail.Value.version);
            var identify = Rec.Raw(NetCmd.Identify, IdentifyPayload.EncodeReply(reply));
            if (peer.IdentifyWith != null)
                peer.IdentifyWith(this, identify);
            else
                SendRecords(identify);
        }

        void Answer(Rec record)
        {
            if (record.Cmd == NetCmd.SendHeartbeat && peer.AnswerHeartbeats)
                SendRecords(Rec.Raw(NetCmd.RevdHeartbeat));
            else if (record.Cmd == NetCmd.Ping && peer.AnswerPings)
                SendRecords(new Rec(record.Kernel, NetCmd.PingCallback, record.Payload));
        }

        public void Write(byte[] bytes)
        {
            lock (writeGate)
                socket.Send(bytes);
        }

        public void SendRecords(params Rec[] records) => Write(WireKit.Frame(new DataAdapter(), records));

        /// <summary>Writes one byte at a time, each its own segment on the wire.</summary>
        public void WriteSplit(byte[] bytes)
        {
            lock (writeGate)
            {
                foreach (var b in bytes)
                {
                    socket.Send(new[] { b });
                    Thread.Sleep(0);
                }
            }
        }

        /// <summary>Drops the connection with a reset, as a crashed peer does.</summary>
        public void Abort()
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }

        /// <summary>Waits, polling with a deadline, for a record of this command; returns the first one.</summary>
        public Seen WaitFor(byte cmd, int milliseconds = 5000)
        {
            Wait.Until(() => seen.Any(s => s.Record.Cmd == cmd), milliseconds, "record " + cmd);
            return seen.First(s => s.Record.Cmd == cmd);
        }

        public void WaitEnded(int milliseconds = 5000) => Wait.Until(() => ended, milliseconds, "end of stream");

        public void Dispose()
        {
            try
            {
                socket.Dispose();
            }
            catch (Exception)
            {
            }
            try
            {
                readLoop?.Wait(2000);
            }
            catch (AggregateException)
            {
            }
        }
    }

    internal static class Wait
    {
        /// <summary>Polls the condition until it holds or the deadline passes.</summary>
        public static void Until(Func<bool> condition, int milliseconds, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.ElapsedMilliseconds > milliseconds)
                    throw new TimeoutException("waited " + milliseconds + " ms for " + what);
                Thread.Sleep(1);
            }
        }
    }
}
