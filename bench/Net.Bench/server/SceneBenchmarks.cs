using System.Linq;
using System.Net;
using BenchmarkDotNet.Attributes;
using Net.Server;
using Net.Share;
using Net.System;

namespace Net.Bench.Server
{
    /// <summary>
    /// One scene tick with 1000 players in one scene, each with one pending operation: every player's update, the
    /// 1000 operations under one frame number in two slices of 500, each serialized once and queued for all 1000
    /// players. The players' queues are emptied after each tick, as their send passes would.
    /// </summary>
    [MemoryDiagnoser]
    public class SceneTickBenchmarks
    {
        const int Players = 1000;
        readonly SceneServer server = new SceneServer();
        DefaultScene scene = null!;
        NetPlayer[] players = null!;
        Operation[] operations = null!;

        sealed class SceneServer : ServerBase<NetPlayer, DefaultScene>
        {
        }

        [GlobalSetup]
        public void Setup()
        {
            scene = server.CreateScene("bench")!;
            players = Enumerable.Range(0, Players).Select(n => new NetPlayer
            {
                Connected = true,
                UserID = 10000 + n,
                RemotePoint = new IPEndPoint(new IPAddress(new byte[] { 10, (byte)(n >> 16), (byte)(n >> 8), (byte)n }), 5000),
            }).ToArray();
            scene.AddPlayers(players);
            operations = players.Select(p => new Operation(Command.Transform, p.UserID) { uid = p.UserID, position = new Vector3(1, 2, 3) }).ToArray();
        }

        [Benchmark]
        public int Tick()
        {
            scene.AddOperations(operations);
            scene.UpdateLock(server, NetCmd.OperationSync);
            int queued = 0;
            foreach (var player in players)
            {
                while (player.RpcModels.TryDequeue(out _))
                    queued++;
            }
            return queued;
        }

        static class Command
        {
            public const byte Transform = 109;
        }
    }
}
