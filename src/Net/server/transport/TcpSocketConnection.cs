using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace Net.Server
{
    /// <summary>
    /// One accepted TCP socket of the TCP servers. Writes never wait: what the socket cannot take now stays in the
    /// connection's pending output, in order, and leaves at the next <see cref="Flush"/>; no frame is ever cut or
    /// dropped, so the stream stays whole.
    /// </summary>
    public sealed class TcpSocketConnection : IServerConnection
    {
        sealed class Chunk
        {
            public byte[] Bytes = Array.Empty<byte>();
            public int Offset;
        }

        readonly Queue<Chunk> pending = new Queue<Chunk>();
        long pendingBytes;
        volatile bool closed;

        public TcpSocketConnection(Socket socket, int preUserId)
        {
            Socket = socket ?? throw new ArgumentNullException(nameof(socket));
            RemotePoint = socket.RemoteEndPoint!;
            PreUserId = preUserId;
            socket.Blocking = false;
            socket.NoDelay = true;
        }

        public Socket Socket { get; }

        public EndPoint RemotePoint { get; }

        /// <summary>The user id the client named in its first bytes (0 on a first connection).</summary>
        public int PreUserId { get; }

        public bool Connected => !closed && Socket.Connected;

        /// <summary>Bytes of frames written only in part, or not yet, waiting for room in the socket.</summary>
        public long PendingBytes => pendingBytes;

        public bool HasPending => pending.Count > 0;

        public bool Poll() => Socket.Poll(0, SelectMode.SelectRead);

        /// <summary>What has arrived, without waiting; −1 when nothing has after all.</summary>
        public int Receive(byte[] buffer, int offset, int count)
        {
            int n = Socket.Receive(buffer, offset, count, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
                return -1;
            if (error != SocketError.Success)
                throw new SocketException((int)error);
            return n;
        }

        /// <summary>Writes what the socket takes now; the rest waits in the pending output.</summary>
        public void Send(byte[] buffer, int offset, int count) => Write(buffer, offset, count, out _);

        /// <summary>
        /// Writes one frame, behind whatever is pending. Returns the bytes written now; <paramref name="whole"/>
        /// is true when the frame went whole. A failed socket raises.
        /// </summary>
        public int Write(byte[] buffer, int offset, int count, out bool whole)
        {
            whole = false;
            if (pending.Count > 0)
            {
                Hold(buffer, offset, count);
                return 0;
            }
            int n = WriteNow(buffer, offset, count);
            if (n == count)
            {
                whole = true;
                return n;
            }
            Hold(buffer, offset + n, count - n);
            return n;
        }

        /// <summary>Writes pending output while the socket takes it. Returns the bytes written; <paramref name="frames"/> the frames finished.</summary>
        public int Flush(out int frames)
        {
            frames = 0;
            int total = 0;
            while (pending.TryPeek(out var head))
            {
                int left = head.Bytes.Length - head.Offset;
                int n = WriteNow(head.Bytes, head.Offset, left);
                total += n;
                pendingBytes -= n;
                if (n < left)
                {
                    head.Offset += n;
                    return total;
                }
                pending.Dequeue();
                frames++;
            }
            return total;
        }

        void Hold(byte[] buffer, int offset, int count)
        {
            var copy = new byte[count];
            Buffer.BlockCopy(buffer, offset, copy, 0, count);
            pending.Enqueue(new Chunk { Bytes = copy });
            pendingBytes += count;
        }

        int WriteNow(byte[] buffer, int offset, int count)
        {
            int n = Socket.Send(buffer, offset, count, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
                return 0;
            if (error != SocketError.Success)
                throw new SocketException((int)error);
            return n;
        }

        /// <summary>Drops the pending output: a lost stream cannot carry the rest of a frame.</summary>
        internal void DropPending()
        {
            pending.Clear();
            pendingBytes = 0;
        }

        public void Close()
        {
            if (closed)
                return;
            closed = true;
            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
            }
            Socket.Dispose();
        }

        public void Dispose() => Close();
    }
}
