using System;
using System.Net;
using System.Threading;
using Net.Adapter;
using Net.Server;
using Net.Share;

namespace Net.Peers.Kit
{
    public sealed class PeerScene : NetScene<PeerPlayer>
    {
    }

    /// <summary>
    /// One of the framework's server transports with the harness's handling wired in through the server's public
    /// hooks: a player's first message logs it in and is answered with one ThreadRpc byte (so a client knows its
    /// later messages are handled); raw messages are echoed back or counted with their sequence checked; calls
    /// and operations are counted. Kinds: tcp, tcp-iocp, udp, udp-iocp.
    /// </summary>
    public sealed class PeerHost : IDisposable
    {
        long received, faults, logins, rpcs, operations;

        public PeerHost(string kind, ServerMode mode, FlowControlMode flow = FlowControlMode.Normal)
        {
            Kind = kind;
            Mode = mode;
            Server = kind switch
            {
                "tcp" => new TcpServer<PeerPlayer, PeerScene> { Address = IPAddress.Loopback },
                "tcp-iocp" => new TcpServerIocp<PeerPlayer, PeerScene> { Address = IPAddress.Loopback },
                "udp" => new UdpServer<PeerPlayer, PeerScene> { Address = IPAddress.Loopback },
                "udp-iocp" => new UdpServerIocp<PeerPlayer, PeerScene> { Address = IPAddress.Loopback },
                _ => throw new ArgumentException("unknown server kind " + kind, nameof(kind)),
            };
            Server.FlowControl = flow;
            // Players of the fault runs may sit for many seconds on a busy machine; the heartbeat is not measured
            // there. The load test keeps the server's own heartbeat (PEERS_SERVER_HEARTBEAT=default), since it
            // measures how soon silent players go.
            // PEERS_SERVER_HEARTBEAT=ms:N keeps the limit and checks every N ms, so a brief run sees killed
            // clients go by the same rules in less time.
            var heartbeat = Environment.GetEnvironmentVariable("PEERS_SERVER_HEARTBEAT");
            if (heartbeat != null && heartbeat.StartsWith("ms:", StringComparison.Ordinal) && int.TryParse(heartbeat.AsSpan(3), out int interval) && interval > 0)
                Server.HeartInterval = interval;
            else if (heartbeat != "default")
                Server.HeartLimit = 30;
            if (PeerAdapters.Digest)
                Server.PackageAdapter = new MD5EncryptDataHeadAdapter();
            Server.OnAddClientHandle += player =>
            {
                Interlocked.Increment(ref logins);
                Server.Send(player, NetCmd.ThreadRpc, new byte[] { 1 });
            };
            Server.OnRevdBufferHandle += Handle;
            Server.OnOperationSyncHandle += (_, list) => Interlocked.Add(ref operations, list.operations?.Length ?? 0);
        }

        public string Kind { get; }
        public ServerMode Mode { get; }
        public ServerBase<PeerPlayer> Server { get; }

        public long Received => Interlocked.Read(ref received);
        /// <summary>Messages that arrived out of order or twice.</summary>
        public long Faults => Interlocked.Read(ref faults);
        public long Logins => Interlocked.Read(ref logins);
        public long Rpcs => Interlocked.Read(ref rpcs);
        public long Operations => Interlocked.Read(ref operations);
        public int Connections => Server.AllClients.Count;
        /// <summary>Datagrams dropped at a full player queue, and kernel answers from peers that had left.</summary>
        public long QueueDropped => Server.ReceiveQueueDropped;
        public long LateAnswers => (Server as UdpServer<PeerPlayer, PeerScene>)?.LateAnswers ?? 0;
        /// <summary>New end points that have not answered yet, those removed for a newer one, and those turned away.</summary>
        public int Unidentified => (Server as UdpServer<PeerPlayer, PeerScene>)?.Unidentified ?? 0;
        public long Displaced => (Server as UdpServer<PeerPlayer, PeerScene>)?.Displaced ?? 0;
        public int UnknownDropped => (Server as UdpServer<PeerPlayer, PeerScene>)?.UnknownDropped ?? 0;
        /// <summary>The heartbeat's checks: a silent player is gone after about interval × (2 × limit + 1).</summary>
        public int HeartInterval => Server.HeartInterval;
        public int HeartLimit => Server.HeartLimit;
        public int OnlinePlayers => Server.OnlinePlayers;

        public int Start()
        {
            Server.Start(0);
            Server.AddRpcHandle(new Calls(this));
            return ((IPEndPoint)Server.Server!.LocalEndPoint!).Port;
        }

        void Handle(PeerPlayer player, RPCModel model)
        {
            if (model.cmd != NetCmd.OtherCmd)
                return;
            Interlocked.Increment(ref received);
            player.Received++;
            if (model.count >= 8)
            {
                long seq = BitConverter.ToInt64(model.buffer!, model.index);
                // A client that lost its connection numbers the new one's messages from 0 under a new epoch; a
                // server that restores the session keeps the player, so the count restarts with the epoch.
                long epoch = model.count >= 16 ? BitConverter.ToInt64(model.buffer!, model.index + 8) : 0;
                if (epoch != player.Epoch)
                {
                    player.Epoch = epoch;
                    player.Expected = 0;
                }
                if (seq != player.Expected)
                {
                    Interlocked.Increment(ref faults);
                    player.Faults++;
                }
                player.Expected = seq + 1;
            }
            if (Mode == ServerMode.Echo)
                Server.Send(player, NetCmd.ThreadRpc, model.Buffer);
        }

        /// <summary>The call the load test makes besides its raw round trips.</summary>
        sealed class Calls
        {
            readonly PeerHost host;

            public Calls(PeerHost host) => this.host = host;

            [Rpc(NetCmd.SafeCall)]
            void Bump(PeerPlayer player, int n) => Interlocked.Increment(ref host.rpcs);
        }

        public void Dispose() => Server.Close();
    }
}
