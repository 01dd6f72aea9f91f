using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Share;

namespace Net.Server
{
    /// <summary>
    /// The game server over TCP: the accept thread takes each new connection's reconnect preamble; a connection
    /// that names a player lost less than <see cref="ServerBase{Player}.ReconnectionTimeout"/> ago, from that
    /// player's own address, takes the player over (same user id, login and scene). Sockets are polled by the
    /// processing threads; frames are written without waiting, and what a socket cannot take yet waits, whole,
    /// before anything newer is packed. Its heartbeat probes late and removes a silent player as redundant.
    /// </summary>
    public class TcpServer<Player, Scene> : ServerBase<Player, Scene>
        where Player : NetPlayer, new() where Scene : NetScene<Player>, new()
    {
        int heartInterval = 120000;
        byte heartLimit = 2;

        // Re-binding on the accept thread, loss and removal on the processing threads agree under this lock.
        readonly object rebindLock = new object();

        public TcpServer()
        {
        }

        public override int HeartInterval { get => heartInterval; set => heartInterval = value; }
        public override byte HeartLimit { get => heartLimit; set => heartLimit = value; }

        /// <summary>The address to listen on; every interface by default.</summary>
        public IPAddress Address { get; set; } = IPAddress.Any;

        /// <summary>Milliseconds an accepted connection may stay silent before its first bytes; then it is closed.</summary>
        public uint FirstBytesTimeout { get; set; } = 10000;

        /// <summary>Milliseconds a peer may take nothing of a pending frame before the connection counts as lost.</summary>
        public uint SendStallTimeout { get; set; } = 5000;

        /// <summary>The listening side of the current run.</summary>
        public TcpAcceptor? Acceptor => Server as TcpAcceptor;

        protected override void CreateServerSocket(ushort port)
        {
            Transport = new TcpAcceptor
            {
                Address = Address,
                Backlog = LineUp,
                FirstBytesTimeout = FirstBytesTimeout,
                Clock = () => Clock(),
                OnError = Error,
            };
            base.CreateServerSocket(port);
        }

        protected override void CreateOtherThread()
        {
            var thread = Acceptor?.Thread;
            if (thread == null)
                return;
            lock (ServerThreads)
                ServerThreads["ProcessAcceptConnect"] = thread;
        }

        /// <summary>
        /// A new connection with its preamble: the lost player it names takes it over when the connection comes
        /// from that player's own address; anything else is a new player.
        /// </summary>
        protected override Player AcceptHander(IServerConnection? socket, EndPoint remotePoint, object? args)
        {
            if (socket is TcpSocketConnection connection && connection.PreUserId != 0
                && UIDClients.TryGetValue(connection.PreUserId, out var lost) && TryRebind(lost, connection))
                return lost;
            return base.AcceptHander(socket, remotePoint, args);
        }

        bool TryRebind(Player client, TcpSocketConnection connection)
        {
            lock (rebindLock)
            {
                if (client.isDispose || (client.Connected && client.Client is { Connected: true }))
                    return false;
                if (!SameAddress(client.RemotePoint, connection.RemotePoint))
                {
                    PeerFaults.Report(string.Format(ServerLog.ReconnectRefused, client, connection.RemotePoint));
                    return false;
                }
                var old = client.Client;
                client.Client = connection;
                old?.Close();
                // The old stream's unfinished frame cannot continue on the new one.
                client.ResetReassembly();
                client.heart = 0;
                client.Connected = true;
                OnRebound(client);
            }
            SetClientIdentity(client);
            client.OnReconnecting();
            OnReconnecting(client);
            return true;
        }

        static bool SameAddress(EndPoint? a, EndPoint? b) =>
            a is IPEndPoint x && b is IPEndPoint y && x.Address.Equals(y.Address);

        /// <summary>A player took a new connection over; the event-driven form starts receiving on it here.</summary>
        protected virtual void OnRebound(Player client)
        {
        }

        protected override bool CheckIsConnected(Player client, uint tick)
        {
            if (client.Connected)
            {
                var connection = client.Client;
                if (connection is { Connected: true })
                    return true;
                if (connection != null)
                    ConnectLost(client, connection, tick);
                else
                    ConnectLost(client, tick);
                return false;
            }
            // A player turned away goes once its ServerFull is in the socket, or after a short wait for it.
            if (client.QueueUpNo == int.MaxValue && client.Client is TcpSocketConnection { Idle: false, Connected: true })
            {
                if (client.farewellDeadline == 0)
                    client.farewellDeadline = unchecked(tick + 2000u) | 1u;
                if (unchecked((int)(tick - client.farewellDeadline)) < 0)
                    return false;
            }
            if (client.ReconnectTimeout == 0 || unchecked((int)(tick - client.ReconnectTimeout)) >= 0)
            {
                // Read again under the lock: a loss on a completion thread may have been between clearing Connected and
                // setting the reconnect window, and the player would go at once, its user id to the next newcomer.
                lock (rebindLock)
                {
                    if (client.Connected || (client.ReconnectTimeout != 0 && unchecked((int)(tick - client.ReconnectTimeout)) < 0))
                        return false;
                }
                RemoveClient(client);
            }
            return false;
        }

        /// <summary>The stream ended or failed: the player waits <see cref="ServerBase{Player}.ReconnectionTimeout"/> for a reconnect.</summary>
        protected override void ConnectLost(Player client, uint tick) => Lose(client, null, tick);

        /// <summary>
        /// A loss the failed connection reports: a reconnect may have taken the player over on the accept thread
        /// between the failure and this report, and the new connection is not lost with the old one.
        /// </summary>
        protected override void ConnectLost(Player client, IServerConnection connection, uint tick) => Lose(client, connection, tick);

        void Lose(Player client, IServerConnection? failed, uint tick)
        {
            lock (rebindLock)
            {
                if (!client.Connected || (failed != null && !ReferenceEquals(client.Client, failed)))
                    return;
                uint due = unchecked(tick + ReconnectionTimeout);
                client.ReconnectTimeout = due == 0 ? 1u : due;
                client.Connected = false;
                if (client.Client is TcpSocketConnection connection)
                {
                    connection.DropPending();
                    connection.Close();
                }
            }
            client.OnConnectLost();
            OnConnectLost(client);
        }

        /// <summary>Probes from the check past the limit on, and removes as redundant past five times the limit.</summary>
        protected override void CheckHeart(Player client, uint tick)
        {
            if (client.heart > 5 * HeartLimit)
            {
                client.Redundant = true;
                RemoveClient(client);
                return;
            }
            client.heart = unchecked((byte)(client.heart + 1));
            if (client.heart > HeartLimit)
                SendRT(client, NetCmd.SendHeartbeat, Array.Empty<byte>());
        }

        /// <summary>LAN discovery and the connect probe are for datagrams: over TCP they get no reply.</summary>
        protected override bool IsInternalCommand(Player client, RPCModel model) =>
            model.cmd == NetCmd.Broadcast || model.cmd == NetCmd.Connect;

        protected override void OnCheckPerSecond(Player client)
        {
            base.OnCheckPerSecond(client);
            int full = Interlocked.Exchange(ref client.WindowFullError, 0);
            if (full > 0)
                Error(string.Format(ServerLog.WindowFull, client, full));
            int size = Interlocked.Exchange(ref client.DataSizeError, 0);
            if (size > 0)
                Error(string.Format(ServerLog.DataSizePerSecond, client, size));
        }

        /// <summary>What the player's socket has not taken yet of the frames written to it counts as waiting to be sent.</summary>
        protected override long HeldBySendSide(Player client) =>
            client.Client is TcpSocketConnection connection ? connection.OutstandingBytes : base.HeldBySendSide(client);

        /// <summary>While frames of an earlier pass still wait for the peer, nothing new is packed: messages wait in the queue.</summary>
        public override void SendDirect(Player client)
        {
            if (client.Client is TcpSocketConnection connection && connection.HasPending)
            {
                CheckStall(client, connection);
                return;
            }
            base.SendDirect(client);
        }

        // A peer that takes nothing for SendStallTimeout while frames wait is treated as lost.
        void CheckStall(Player client, TcpSocketConnection connection)
        {
            uint now = Clock();
            long progress = connection.Progress;
            if (progress != client.sendProgress)
            {
                client.sendProgress = progress;
                client.pendingSince = now;
                return;
            }
            if (unchecked((int)(now - client.pendingSince)) < (long)SendStallTimeout)
                return;
            PeerFaults.Report(string.Format(ServerLog.SendStalled, client, connection.PendingBytes, SendStallTimeout));
            ConnectLost(client, connection, now);
        }

        /// <summary>
        /// Writes the frame without waiting; it counts as sent once all of it is in the socket. A frame that has to
        /// wait behind more than one segment's worth of earlier frames meets a full send window, and is counted so.
        /// </summary>
        protected override void SendByteData(Player client, byte[] buffer, int offset, int count)
        {
            if (count <= frame)
                return;
            if (client.Client is not TcpSocketConnection connection)
            {
                base.SendByteData(client, buffer, offset, count);
                return;
            }
            if (!connection.Connected)
                return;
            connection.Sent ??= length =>
            {
                Interlocked.Add(ref sendCount, length);
                Interlocked.Increment(ref sendAmount);
            };
            long ahead;
            try
            {
                ahead = connection.Write(buffer, offset, count);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                OnSendErrorHandle?.Invoke(client, buffer.AsSpan(offset, count).ToArray());
                ConnectLost(client, connection, Clock());
                return;
            }
            if (ahead == 0)
            {
                client.sendProgress = connection.Progress;
                client.pendingSince = Clock();
            }
            else if (ahead >= global::Net.System.BufferPool.Size)
                Interlocked.Increment(ref client.WindowFullError);
        }
    }

    /// <summary>The TCP server over <see cref="NetPlayer"/> and <see cref="DefaultScene"/>.</summary>
    public class TcpServer : TcpServer<NetPlayer, DefaultScene>
    {
        public TcpServer()
        {
        }
    }
}
