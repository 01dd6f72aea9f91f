using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// The UDP server with one asynchronous receive on the shared socket instead of polling: each datagram is
    /// checked and dispatched at once on the thread that completes it, one at a time, into the same buffer.
    /// </summary>
    public class UdpServerIocp<Player, Scene> : UdpServer<Player, Scene>
        where Player : NetPlayer, new() where Scene : NetScene<Player>, new()
    {
        SocketAsyncEventArgs? serverArgs;

        public UdpServerIocp()
        {
        }

        /// <summary>The receive context of the datagram socket, from Start to Close.</summary>
        public SocketAsyncEventArgs? ServerArgs => serverArgs;

        protected override void StartSocketHandler()
        {
            var socket = Socket;
            if (socket == null)
                return;
            var segment = BufferPool.Take(BufferPool.Size);
            var context = new SocketAsyncEventArgs
            {
                UserToken = new UserToken<Player> { segment = segment },
                RemoteEndPoint = new IPEndPoint(IPAddress.Any, 0),
            };
            context.SetBuffer(segment.Buffer, segment.Offset, segment.Length);
            context.Completed += OnIOCompleted;
            serverArgs = context;
            ReceiveNext(socket, context);
        }

        /// <summary>Datagrams arrive through <see cref="OnIOCompleted"/>.</summary>
        protected override void ReceiveProcessed(EndPoint? local, ref bool sleep)
        {
        }

        void ReceiveNext(Socket socket, SocketAsyncEventArgs context)
        {
            while (IsRunServer)
            {
                try
                {
                    context.RemoteEndPoint = new IPEndPoint(IPAddress.Any, 0);
                    if (socket.ReceiveFromAsync(context))
                        return;
                }
                catch (Exception ex) when (ex is ObjectDisposedException || ex is SocketException || ex is InvalidOperationException)
                {
                    return;
                }
                Handle(context);
            }
        }

        protected virtual void OnIOCompleted(object? sender, SocketAsyncEventArgs context)
        {
            // A completion thread must never see an exception escape: it would end the process.
            try
            {
                if (context.LastOperation != SocketAsyncOperation.ReceiveFrom)
                    return;
                Handle(context);
                var socket = Socket;
                if (socket != null)
                    ReceiveNext(socket, context);
            }
            catch (Exception ex)
            {
                PeerFaults.Report(string.Format(ServerLog.ReceiveFailed, ex.Message));
            }
        }

        void Handle(SocketAsyncEventArgs context)
        {
            int n = context.BytesTransferred;
            if (n <= 0 || context.SocketError != SocketError.Success || !IsRunServer)
                return;
            try
            {
                var segment = ((UserToken<Player>)context.UserToken!).segment!;
                segment.Position = context.Offset;
                segment.Count = context.Offset + n;
                Interlocked.Increment(ref receiveAmount);
                Interlocked.Add(ref receiveCount, n);
                ReceiveProcessedDirect(context.RemoteEndPoint!, segment, false);
            }
            catch (Exception ex)
            {
                PeerFaults.Report(string.Format(ServerLog.ReceiveFailed, ex.Message));
            }
        }

        public override void Close()
        {
            base.Close();
            var context = serverArgs;
            serverArgs = null;
            context?.Dispose();
        }
    }

    /// <summary>The event-driven UDP server over <see cref="NetPlayer"/> and <see cref="DefaultScene"/>.</summary>
    public class UdpServerIocp : UdpServerIocp<NetPlayer, DefaultScene>
    {
        public UdpServerIocp()
        {
        }
    }
}
