using System;
using System.Net.Sockets;
using System.Threading;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// The TCP server with one asynchronous receive per player instead of polling: frames are reassembled and
    /// dispatched on the thread that completes the receive; the processing threads still send, check heartbeats
    /// and pack. A player that a reconnect takes over starts receiving on its new connection.
    /// </summary>
    public class TcpServerIocp<Player, Scene> : TcpServer<Player, Scene>
        where Player : NetPlayer, new() where Scene : NetScene<Player>, new()
    {
        public TcpServerIocp()
        {
        }

        /// <summary>Received bytes arrive through <see cref="OnIOCompleted"/>.</summary>
        protected override void ResolveDataQueue(Player client, ref bool sleep, uint tick)
        {
        }

        protected override void AcceptHander(Player client, object? args) => StartReceiving(client);

        protected override void OnRebound(Player client) => StartReceiving(client);

        void StartReceiving(Player client)
        {
            if (client.Client is not TcpSocketConnection connection)
                return;
            var segment = BufferPool.Take(BufferPool.Size);
            var context = new SocketAsyncEventArgs
            {
                UserToken = new StreamToken { client = client, segment = segment, connection = connection },
                RemoteEndPoint = connection.RemotePoint,
            };
            context.SetBuffer(segment.Buffer, segment.Offset, segment.Length);
            context.Completed += OnIOCompleted;
            var previous = client.ReceiveArgs;
            client.ReceiveArgs = context;
            previous?.Dispose();
            Receive(connection.Socket, context);
        }

        // Completions that come at once are handled in this loop rather than by recursion.
        void Receive(Socket socket, SocketAsyncEventArgs context)
        {
            try
            {
                while (!socket.ReceiveAsync(context))
                {
                    if (!Completed(context))
                        return;
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException || ex is SocketException || ex is InvalidOperationException)
            {
                Lost(context);
            }
        }

        protected override void OnIOCompleted(object? sender, SocketAsyncEventArgs context)
        {
            // A completion thread must never see an exception escape: it would end the process.
            try
            {
                if (context.LastOperation != SocketAsyncOperation.Receive)
                    return;
                if (!Completed(context))
                    return;
                // The receive goes on on its own connection, never on one a reconnect put in its place.
                var token = (StreamToken)context.UserToken!;
                Receive(token.connection!.Socket, context);
            }
            catch (Exception ex)
            {
                PeerFaults.Report(string.Format(ServerLog.ReceiveFailed, ex.Message));
            }
        }

        // One receive's bytes; true when the next receive should start.
        bool Completed(SocketAsyncEventArgs context)
        {
            var token = (UserToken<Player>)context.UserToken!;
            var client = token.client!;
            int n = context.BytesTransferred;
            if (n <= 0 || context.SocketError != SocketError.Success || client.isDispose)
            {
                Lost(context);
                return false;
            }
            SetRAC(n);
            var segment = token.segment!;
            segment.Position = context.Offset;
            segment.Count = context.Offset + n;
            try
            {
                ResolveBuffer(client, ref segment);
            }
            catch (Exception ex)
            {
                PeerFaults.Report(string.Format(ServerLog.TurnFailed, client, ex.Message));
            }
            if (!ReferenceEquals(segment, token.segment))
            {
                BufferPool.Push(token.segment!);
                token.segment = segment;
                context.SetBuffer(segment.Buffer, segment.Offset, segment.Length);
            }
            return client.Connected && client.Client is TcpSocketConnection { Connected: true } && ReferenceEquals(client.ReceiveArgs, context);
        }

        sealed class StreamToken : UserToken<Player>
        {
            public TcpSocketConnection? connection;
        }

        void Lost(SocketAsyncEventArgs context)
        {
            var token = (StreamToken)context.UserToken!;
            var client = token.client!;
            // A context the player no longer holds belongs to a connection already replaced.
            bool current = ReferenceEquals(client.ReceiveArgs, context);
            if (token.segment != null)
            {
                BufferPool.Push(token.segment);
                token.segment = null;
            }
            // The player keeps the disposed context until a reconnect replaces it: clearing it here could clear the
            // new connection's, set on the accept thread in between.
            if (current)
                ConnectLost(client, token.connection!, Clock());
            context.Dispose();
        }
    }

    /// <summary>The event-driven TCP server over <see cref="NetPlayer"/> and <see cref="DefaultScene"/>.</summary>
    public class TcpServerIocp : TcpServerIocp<NetPlayer, DefaultScene>
    {
        public TcpServerIocp()
        {
        }
    }
}
