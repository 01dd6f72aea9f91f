using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Plugins;
using Net.Server;
using Net.Share;
using Net.System;

namespace Net.Peers.Kit
{
    /// <summary>What a harness server does with each raw message a logged-in player sends.</summary>
    public enum ServerMode
    {
        /// <summary>Sends the payload straight back (ThreadRpc), for round trips and the fault runs.</summary>
        Echo,
        /// <summary>Counts it and checks its sequence number, sending nothing back, for one-way throughput.</summary>
        Sink,
    }

    public sealed class PeerPlayer : NetPlayer
    {
        /// <summary>The next sequence number this player's messages must carry; -1 once one came out of order.</summary>
        public long Expected;
        public long Received;
        public long Faults;
    }

    /// <summary>
    /// The framework's server as the harness runs it: the server core over the loopback TCP listener, or over a
    /// datagram listener that gives every sender a reliable-UDP kernel of its own. A player's first message logs it
    /// in and is answered with one ThreadRpc byte, so a client knows when its later messages are handled.
    /// </summary>
    public sealed class PeerServer : ServerBase<PeerPlayer>
    {
        readonly bool datagram;
        DatagramListener? listener;
        long received, faults, logins, rpcs, operations;

        /// <param name="direct">
        /// Datagrams are dispatched on the socket's reading thread as they arrive, as an event-driven transport does,
        /// instead of queued for the player's processing thread, which takes one a turn and sleeps 1 ms when idle.
        /// </param>
        public PeerServer(bool datagram, ServerMode mode, FlowControlMode flow = FlowControlMode.Normal, int threads = 0, bool direct = false)
        {
            this.datagram = datagram;
            Mode = mode;
            FlowControl = flow;
            if (threads > 0)
                MaxThread = threads;
            // The harness drives hundreds of thousands of messages: no log line a connection.
            Log = null;
            // Players of the load test may sit for many seconds on a busy machine; the heartbeat is not measured here.
            HeartLimit = 30;
            if (datagram)
            {
                listener = direct ? new DatagramListener(ReceiveProcessedDirect, keepsSegment: true) : new DatagramListener(ReceiveProcessed);
                Transport = listener;
            }
            else
            {
                Transport = new TcpServerTransport { Address = IPAddress.Loopback };
            }
            if (PeerAdapters.Digest)
                PackageAdapter = new MD5EncryptDataHeadAdapter();
            OnAddClientHandle = player => Send(player, NetCmd.ThreadRpc, new byte[] { 1 });
            OnRevdBufferHandle = Handle;
        }

        public ServerMode Mode { get; }
        public long Received => Interlocked.Read(ref received);
        /// <summary>Messages that arrived out of order, twice, or malformed.</summary>
        public long Faults => Interlocked.Read(ref faults);
        public long Logins => Interlocked.Read(ref logins);
        public long Rpcs => Interlocked.Read(ref rpcs);
        public long Operations => Interlocked.Read(ref operations);

        /// <summary>The call the load test makes besides its raw round trips.</summary>
        [Rpc(NetCmd.SafeCall)]
        void Bump(PeerPlayer player, int n) => Interlocked.Increment(ref rpcs);

        public override void OnOperationSync(PeerPlayer client, OperationList list) => Interlocked.Add(ref operations, list.operations?.Length ?? 0);

        public int BoundPort => ((IPEndPoint)Server!.LocalEndPoint!).Port;

        void Handle(PeerPlayer player, RPCModel model)
        {
            if (model.cmd != NetCmd.OtherCmd)
                return;
            Interlocked.Increment(ref received);
            player.Received++;
            if (model.count >= 8)
            {
                long seq = BitConverter.ToInt64(model.buffer!, model.index);
                if (seq != player.Expected)
                {
                    Interlocked.Increment(ref faults);
                    player.Faults++;
                }
                player.Expected = seq + 1;
            }
            if (Mode == ServerMode.Echo)
                Send(player, NetCmd.ThreadRpc, model.Buffer);
        }

        public override void OnHasConnect(PeerPlayer client)
        {
        }

        public override void OnRemoveClient(PeerPlayer client)
        {
        }

        public override void OnConnectLost(PeerPlayer client)
        {
        }

        public override bool OnUnClientRequest(PeerPlayer client, RPCModel model)
        {
            Interlocked.Increment(ref logins);
            return true;
        }

        // A datagram sender gets its kernel before the accept sends it the Identify.
        protected override void AcceptHander(PeerPlayer client, object? args)
        {
            if (!datagram || client.Client != null || listener == null)
                return;
            var remote = client.RemotePoint!;
            var socket = listener.Socket!;
            var adapter = PackageAdapter;
            client.Ruv = new RuvKernel
            {
                MTU = (ushort)MTU,
                RTO = RTO,
                MTPS = MTPS,
                FlowControl = FlowControl,
                RemotePoint = remote,
                OnSender = packet => RuvDatagram.Send(packet, adapter, (buffer, offset, count) =>
                {
                    try
                    {
                        socket.SendTo(buffer, offset, count, SocketFlags.None, remote);
                    }
                    catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                    {
                        // A datagram that cannot leave is a lost datagram; the kernel resends it.
                    }
                }),
            };
        }
    }
}
