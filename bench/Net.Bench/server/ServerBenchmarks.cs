using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Net.Adapter;
using Net.Event;
using Net.Server;
using Net.Share;
using Net.System;

namespace Net.Bench.Server
{
    /// <summary>A server over the in-memory transport with its own timer, quiet in the log.</summary>
    public sealed class BenchServer : ServerBase<NetPlayer>
    {
        public BenchServer(int threads)
        {
            MaxThread = threads;
            Transport = new MemoryServerTransport();
            Timer = new TimerEvent();
        }

        public override void OnStarting()
        {
        }

        public override void OnStartupCompleted()
        {
        }

        public override void OnHasConnect(NetPlayer client)
        {
        }

        public override void OnRemoveClient(NetPlayer client)
        {
        }

        public override bool OnUnClientRequest(NetPlayer client, RPCModel model) => true;

        public NetPlayer Detached(int n, bool stream = false)
        {
            var remote = new IPEndPoint(new IPAddress(new byte[] { 10, (byte)(n >> 16), (byte)(n >> 8), (byte)n }), 5000);
            var player = new QuietPlayer
            {
                Connected = true,
                Login = true,
                RemotePoint = remote,
                UserID = 10000 + n,
                Client = stream ? new MemoryConnection(remote, new MemoryPipe(), new MemoryPipe()) : null,
            };
            PrepareDetached(player);
            return player;
        }

        public void Dispatch(NetPlayer client, ISegment segment) => DataCRCHandler(client, segment, false);

        public void Pass(NetPlayer client) => SendDirect(client);

        sealed class QuietPlayer : NetPlayer
        {
            public override void OnStart()
            {
            }
        }
    }

    /// <summary>
    /// 1000 in-memory connections, each sending one request, until all 1000 are logged in; the figure is per player.
    /// The players leave between iterations.
    /// </summary>
    public class AcceptBenchmarks
    {
        const int Players = 1000;
        BenchServer server = null!;
        ushort port;
        MemoryPeer[] peers = new MemoryPeer[Players];
        static readonly byte[] Request = Frame(Rec(NetCmd.OtherCmd, 1));

        [GlobalSetup]
        public void Setup()
        {
            server = new BenchServer(Environment.ProcessorCount);
            port = 40999;
            server.Start(port);
        }

        [GlobalCleanup]
        public void Cleanup() => server.Close();

        [IterationCleanup]
        public void Leave()
        {
            foreach (var peer in peers)
                peer?.Close();
            var end = DateTime.UtcNow.AddSeconds(30);
            while (!server.AllClients.IsEmpty && DateTime.UtcNow < end)
                Thread.Sleep(1);
        }

        [Benchmark(OperationsPerInvoke = Players)]
        public int AcceptToLogin()
        {
            for (int i = 0; i < Players; i++)
            {
                peers[i] = MemoryServerTransport.Connect(port);
                peers[i].Write(Request);
            }
            var spin = new SpinWait();
            while (server.OnlinePlayers < Players)
                spin.SpinOnce(sleep1Threshold: -1);
            return server.OnlinePlayers;
        }

        internal static (bool, byte, byte[]) Rec(byte cmd, params byte[] payload) => (false, cmd, payload);

        internal static byte[] Frame(params (bool kernel, byte cmd, byte[] payload)[] records)
        {
            var segment = new Segment(new byte[65536], false);
            var adapter = new DataAdapter();
            FrameWriter.Begin(segment, adapter);
            foreach (var r in records)
                RecordWriter.Write(segment, r.kernel, r.cmd, r.payload);
            return FrameWriter.Pack(segment, adapter);
        }
    }

    /// <summary>
    /// The work of the processing loop, without its thread: one turn over 1000 idle players (per player), a frame
    /// of 100 records dispatched on one thread (per record), and the memory an accepted idle player takes.
    /// </summary>
    [MemoryDiagnoser]
    public class ProcessingBenchmarks
    {
        const int Players = 1000;
        BenchServer server = null!;
        ThreadGroup<NetPlayer> group = null!, streams = null!;
        ServerBase<NetPlayer>.TurnClock clock;
        NetPlayer player = null!;
        byte[] heartbeats = null!, echoes = null!;
        Segment segment = null!;
        int address;

        [GlobalSetup]
        public void Setup()
        {
            server = new BenchServer(1);
            group = new ThreadGroup<NetPlayer> { Id = 1 };
            streams = new ThreadGroup<NetPlayer> { Id = 2 };
            for (int i = 0; i < Players; i++)
            {
                server.Detached(i).Group = group;
                server.Detached(Players + 1 + i, stream: true).Group = streams;
            }
            clock = new ServerBase<NetPlayer>.TurnClock { heartDeadline = uint.MaxValue / 2, secondDeadline = uint.MaxValue / 2 };
            player = server.Detached(Players);
            heartbeats = AcceptBenchmarks.Frame(Enumerable.Range(0, 100).Select(_ => AcceptBenchmarks.Rec(NetCmd.RevdHeartbeat)).ToArray());
            echoes = AcceptBenchmarks.Frame(Enumerable.Range(0, 100).Select(i => AcceptBenchmarks.Rec(NetCmd.Local, new byte[16])).ToArray());
            segment = new Segment(new byte[65536], false);
        }

        [Benchmark(OperationsPerInvoke = Players)]
        public bool IdleTurn() => server.ProcessTurn(group, ref clock, null);

        /// <summary>The same over stream players, each connection polled once.</summary>
        [Benchmark(OperationsPerInvoke = Players)]
        public bool IdleStreamTurn() => server.ProcessTurn(streams, ref clock, null);

        [Benchmark(OperationsPerInvoke = 100)]
        public void DispatchHeartbeats() => Dispatch(heartbeats);

        /// <summary>Each record is echoed: dispatched, queued and packed into the answer frame.</summary>
        [Benchmark(OperationsPerInvoke = 100)]
        public void DispatchEchoes()
        {
            Dispatch(echoes);
            server.Pass(player);
        }

        void Dispatch(byte[] frame)
        {
            frame.CopyTo(segment.Buffer, 0);
            segment.Offset = 0;
            segment.Position = 0;
            segment.Count = frame.Length;
            server.Dispatch(player, segment);
        }

        /// <summary>The allocation of accepting one idle player (its record, queues, registry and reader).</summary>
        [Benchmark(OperationsPerInvoke = 100)]
        public int AcceptIdlePlayer()
        {
            int n = 0;
            for (int i = 0; i < 100; i++)
                n += server.Detached(Interlocked.Increment(ref address)).UserID;
            return n;
        }
    }

    /// <summary>One message to 1000 players: the fan-out alone, and with every player's send pass packing it.</summary>
    [MemoryDiagnoser]
    public class MulticastBenchmarks
    {
        const int Players = 1000;
        BenchServer server = null!;
        List<NetPlayer> players = null!;
        readonly object?[] args = { 1, 2.5f, "move" };

        [GlobalSetup]
        public void Setup()
        {
            server = new BenchServer(1);
            players = Enumerable.Range(0, Players).Select(i => server.Detached(i)).ToList();
        }

        [Benchmark]
        public void FanOutByName()
        {
            server.Multicast(players, "Move", args);
            foreach (var p in players)
                p.RpcModels.TryDequeue(out _);
        }

        [Benchmark]
        public void FanOutByNameAndPack()
        {
            server.Multicast(players, "Move", args);
            foreach (var p in players)
                server.Pass(p);
        }

        [Benchmark]
        public void FanOutByHashAndPack()
        {
            server.Multicast(players, (ushort)7, args);
            foreach (var p in players)
                server.Pass(p);
        }
    }
}
