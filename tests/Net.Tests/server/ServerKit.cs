using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using Net.Adapter;
using Net.Event;
using Net.Serialize;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    public class TestPlayer : NetPlayer
    {
        public int Ticks;
        public int SignOuts;
        public int Starts;
        public int Jumps;
        public ConcurrentQueue<string>? Buffers;
        public readonly ConcurrentQueue<byte[]> Properties = new ConcurrentQueue<byte[]>();

        public override void OnRevdBufferHandle(RPCModel model) => Buffers?.Enqueue("player:" + model.cmd + ":" + Convert.ToHexString(model.Buffer));

        public override void OnSyncPropertyHandler(RPCModel model) => Properties.Enqueue(model.Buffer);

        [Rpc]
        void Jump(int height) => Jumps += height;

        public override void OnStart()
        {
            Starts++;
            base.OnStart();
        }
    }

    /// <summary>A server over the in-memory transport, its own timer and a clock the test moves.</summary>
    public class TestServer : ServerBase<TestPlayer>
    {
        static int nextPort = 31000;

        public readonly ConcurrentQueue<(LogType type, string text)> Logged = new ConcurrentQueue<(LogType, string)>();
        public readonly TimerEvent OwnTimer = new TimerEvent();
        int now = 1_000_000;
        public Func<TestPlayer, RPCModel, bool>? Gate;
        public readonly ConcurrentQueue<(TestPlayer client, byte[] frame)> Captured = new ConcurrentQueue<(TestPlayer, byte[])>();

        public TestServer(int threads = 1)
        {
            MaxThread = threads;
            Transport = new MemoryServerTransport();
            Timer = OwnTimer;
            Clock = () => unchecked((uint)Volatile.Read(ref now));
            Lines = (type, text) => Logged.Enqueue((type, text));
        }

        public static ushort NewPort() => (ushort)Interlocked.Increment(ref nextPort);

        public ushort StartOnNewPort()
        {
            var port = NewPort();
            Start(port);
            return port;
        }

        public uint Now => unchecked((uint)Volatile.Read(ref now));

        public void Advance(int milliseconds) => Interlocked.Add(ref now, milliseconds);

        public override bool OnUnClientRequest(TestPlayer client, RPCModel model) => Gate?.Invoke(client, model) ?? true;

        public override void OnClientTick(TestPlayer client, uint tick) => Interlocked.Increment(ref client.Ticks);

        public override void OnSignOut(TestPlayer client) => client.SignOuts++;

        /// <summary>A datagram sender's player, accepted as a first datagram would be.</summary>
        public TestPlayer AcceptDatagram(EndPoint remote) => FindOrAccept(remote);

        /// <summary>Logs the player in as the login gate does once it lets a request through.</summary>
        public void LogIn(TestPlayer client) => LoginHandler(client);

        public void PassOver(TestPlayer client, QueueSafe<RPCModel> queue) => SendDataHandler(client, queue);

        public void CheckPerSecond(TestPlayer client) => OnCheckPerSecond(client);

        public bool TrafficSecond() => DataTrafficHandler();

        // Players without a connection keep their frames here, so a test can read what a pass produced.
        protected override void SendByteData(TestPlayer client, byte[] buffer, int offset, int count)
        {
            if (client.Client == null && count > frame)
                Captured.Enqueue((client, buffer.AsSpan(offset, count).ToArray()));
            base.SendByteData(client, buffer, offset, count);
        }

        public List<string> LinesOf(LogType type) => Logged.Where(l => l.type == type).Select(l => l.text).ToList();

        /// <summary>Waits until every processing thread has begun and ended at least <paramref name="turns"/> more turns.</summary>
        public void WaitTurns(int turns = 2)
        {
            var groups = ThreadGroups.ToArray();
            var marks = groups.Select(g => Interlocked.Read(ref g.turns)).ToArray();
            Kit.WaitUntil(() => groups.Select((g, i) => Interlocked.Read(ref g.turns) - marks[i] >= turns).All(x => x), "processing turns");
        }
    }

    /// <summary>A raw client: writes frames built in the test, reads the server's records back.</summary>
    public sealed class RawPeer : IDisposable
    {
        public readonly MemoryPeer Peer;
        readonly FrameStreamReader reader;
        readonly List<Rec> received = new List<Rec>();
        int taken;

        public RawPeer(ushort port)
        {
            Peer = MemoryServerTransport.Connect(port);
            var frames = new FrameReader(new DataAdapter()) { LogHeaderFaults = false };
            frames.Records.OnRecord = (model, segment) => received.Add(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
            reader = new FrameStreamReader(frames);
        }

        public void Write(byte[] bytes) => Peer.Write(bytes);

        public void Send(params Rec[] records) => Peer.Write(WireKit.Frame(new DataAdapter(), records));

        /// <summary>A call record by name, as a client writes it with the default serializer.</summary>
        public static Rec Call(byte cmd, string func, params object?[] pars) =>
            new Rec(true, cmd, NetConvert.Serialize(new RPCModel(cmd, func, pars), null, false));

        void Pump()
        {
            var bytes = Peer.ReadAvailable();
            if (bytes.Length > 0)
                reader.Feed(bytes, 0, bytes.Length);
        }

        /// <summary>Every record received so far.</summary>
        public List<Rec> All
        {
            get
            {
                Pump();
                return new List<Rec>(received);
            }
        }

        /// <summary>The next record not yet taken, waiting for it.</summary>
        public Rec Next(TimeSpan? timeout = null)
        {
            Kit.WaitUntil(() =>
            {
                Pump();
                return received.Count > taken;
            }, "a record from the server", timeout);
            return received[taken++];
        }

        /// <summary>The next record of this command, skipping others.</summary>
        public Rec NextOf(byte cmd)
        {
            while (true)
            {
                var r = Next();
                if (r.Cmd == cmd)
                    return r;
            }
        }

        /// <summary>Logs in with a heartbeat-free request and waits for the second Identify that follows the login.</summary>
        public void LogIn()
        {
            NextOf(NetCmd.Identify);
            Send(Rec.Raw(NetCmd.OtherCmd, 1));
            NextOf(NetCmd.Identify);
        }

        /// <summary>A round trip: nothing sent before it is still on its way once the answer is here.</summary>
        public List<Rec> Drain()
        {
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

        public void Dispose() => Peer.Close();
    }

    static class Kit
    {
        public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

        public static void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null) => WaitUntil(condition, what, timeout, null);

        /// <summary>As above; <paramref name="state"/> describes what was seen when the time ran out.</summary>
        public static void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout, Func<string>? state)
        {
            var end = DateTime.UtcNow + (timeout ?? Deadline);
            var spin = new SpinWait();
            while (!condition())
            {
                if (DateTime.UtcNow > end)
                    throw new TimeoutException("Timed out waiting for " + what + (state == null ? "" : ": " + state()));
                spin.SpinOnce(sleep1Threshold: 10);
            }
        }

        /// <summary>A QueueUp record's line-up length and place.</summary>
        public static (int total, int place) QueueUp(Rec record)
        {
            Assert.Equal(NetCmd.QueueUp, record.Cmd);
            Assert.True(QueueUpPayload.TryDecode(record.Payload, 0, record.Payload.Length, out int total, out int place));
            return (total, place);
        }

        /// <summary>Datagram sockets bound to free loopback ports: end points of our own, so what is sent to them stays here.</summary>
        public static List<global::System.Net.Sockets.Socket> LoopbackDatagramSockets(int count) => Enumerable.Range(0, count).Select(_ =>
        {
            var socket = new global::System.Net.Sockets.Socket(global::System.Net.Sockets.AddressFamily.InterNetwork, global::System.Net.Sockets.SocketType.Dgram, global::System.Net.Sockets.ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return socket;
        }).ToList();

        public static IPEndPoint Address(int n) => new IPEndPoint(new IPAddress(new byte[] { 10, (byte)(n >> 16), (byte)(n >> 8), (byte)n }), 5000);
    }
}
