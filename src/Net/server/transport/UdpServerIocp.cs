using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// The UDP server with asynchronous receives on the shared socket instead of polling: each datagram is checked
    /// and dispatched at once on the thread that completes it. Several receives wait at once, each with its own
    /// buffer, so the socket is read on several threads while one is busy with what it read; a player's datagrams
    /// still go through its reader one at a time.
    /// </summary>
    public class UdpServerIocp<Player, Scene> : UdpServer<Player, Scene>
        where Player : NetPlayer, new() where Scene : NetScene<Player>, new()
    {
        SocketAsyncEventArgs[] contexts = Array.Empty<SocketAsyncEventArgs>();

        public UdpServerIocp()
        {
        }

        /// <summary>
        /// Receives waiting on the socket at once. One fell behind the polled server under load: while its thread
        /// handled a datagram nothing was read, and the system's buffer overflowed.
        /// </summary>
        public int OutstandingReceives { get; set; } = Math.Clamp(Environment.ProcessorCount, 2, 8);

        /// <summary>The first receive context of the datagram socket, from Start to Close.</summary>
        public override SocketAsyncEventArgs? ServerArgs => contexts.Length > 0 ? contexts[0] : null;

        protected override void StartSocketHandler()
        {
            var socket = Socket;
            if (socket == null)
                return;
            var started = new SocketAsyncEventArgs[Math.Max(1, OutstandingReceives)];
            for (int i = 0; i < started.Length; i++)
            {
                var segment = BufferPool.Take(BufferPool.Size);
                var context = new SocketAsyncEventArgs
                {
                    UserToken = new UserToken<Player> { segment = segment },
                    RemoteEndPoint = new IPEndPoint(IPAddress.Any, 0),
                };
                context.SetBuffer(segment.Buffer, segment.Offset, segment.Length);
                context.Completed += OnIOCompleted;
                started[i] = context;
            }
            contexts = started;
            foreach (var context in started)
                ReceiveNext(socket, context);
        }

        /// <summary>Receives complete on several threads at once: one player's datagrams are read one at a time.</summary>
        protected override void DataCRCHandler(Player client, ISegment segment, bool isTcp)
        {
            var reader = client.reader;
            if (reader == null)
                return;
            lock (reader)
                base.DataCRCHandler(client, segment, isTcp);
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

        protected override void OnIOCompleted(object? sender, SocketAsyncEventArgs context)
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
                SetRAC(n);
                var batch = GatherSends();
                try
                {
                    ReceiveProcessedDirect(context.RemoteEndPoint!, segment, false);
                    DrainWaiting();
                }
                finally
                {
                    EndSends(batch);
                }
            }
            catch (Exception ex)
            {
                PeerFaults.Report(string.Format(ServerLog.ReceiveFailed, ex.Message));
            }
        }

        long drainedDatagrams;

        /// <summary>Datagrams read in a batch after a completion; the tests look at it to see the road was taken.</summary>
        internal long DrainedDatagrams => Interlocked.Read(ref drainedDatagrams);

        // Each completion thread's copy of a datagram read in a batch, dispatched before the next is copied in.
        [ThreadStatic]
        static Segment? drained;

        /// <summary>
        /// After a completion, what else waits on the socket (up to <see cref="UdpServer{Player, Scene}.ReadBatch"/>),
        /// read a batch at a time and dispatched on this thread the same way. One completion a datagram left the
        /// socket's buffer to overflow under load (tens of thousands of datagrams a run, each resent a second later).
        /// </summary>
        void DrainWaiting()
        {
            if (BatchReads && Socket is { AddressFamily: AddressFamily.InterNetwork } socket && ThreadReadBatch() is { } reader)
                ReadBatched(socket, reader, Math.Max(1, ReadBatch), dispatchDatagram ??= DispatchDatagram);
        }

        DatagramHandler? dispatchDatagram;

        void DispatchDatagram(EndPoint remote, ReadOnlySpan<byte> data)
        {
            var copy = drained ??= new Segment(new byte[BufferPool.Size], false);
            if (data.Length == 0 || data.Length > copy.Length)
                return;
            data.CopyTo(copy.Buffer);
            copy.Position = 0;
            copy.Count = data.Length;
            SetRAC(data.Length);
            Interlocked.Increment(ref drainedDatagrams);
            ReceiveProcessedDirect(remote, copy, false);
        }

        public override void Close()
        {
            base.Close();
            var closed = contexts;
            contexts = Array.Empty<SocketAsyncEventArgs>();
            foreach (var context in closed)
                context.Dispose();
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
