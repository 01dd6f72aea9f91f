using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Server
{
    /// <summary>
    /// One accepted TCP socket of the TCP servers. A frame is written by one asynchronous send that completes only
    /// when all of it is in the socket, so the writer never waits and no frame is ever cut or dropped; frames
    /// written meanwhile wait in the pending output, in order, and follow.
    /// </summary>
    public sealed class TcpSocketConnection : IServerConnection
    {
        readonly object gate = new object();
        readonly Queue<byte[]> pending = new Queue<byte[]>();
        readonly SocketAsyncEventArgs sendArgs = new SocketAsyncEventArgs();
        long pendingBytes;
        long inFlightBytes;
        long progress;
        bool sending;
        volatile bool failed;
        volatile bool closed;

        public TcpSocketConnection(Socket socket, int preUserId)
        {
            Socket = socket ?? throw new ArgumentNullException(nameof(socket));
            RemotePoint = socket.RemoteEndPoint!;
            PreUserId = preUserId;
            socket.Blocking = false;
            socket.NoDelay = true;
            sendArgs.Completed += (_, args) => SendLoop(args);
        }

        public Socket Socket { get; }

        public EndPoint RemotePoint { get; }

        /// <summary>The user id the client named in its first bytes (0 on a first connection).</summary>
        public int PreUserId { get; }

        /// <summary>Called with each frame's length once all of it is written.</summary>
        public Action<int>? Sent { get; set; }

        public bool Connected => !closed && !failed && Socket.Connected;

        /// <summary>Bytes of frames waiting behind the send in flight.</summary>
        public long PendingBytes => Interlocked.Read(ref pendingBytes);

        public bool HasPending => PendingBytes > 0;

        /// <summary>Bytes written and not yet all in the socket: the frame in flight and those waiting behind it.</summary>
        public long OutstandingBytes => Interlocked.Read(ref inFlightBytes) + Interlocked.Read(ref pendingBytes);

        /// <summary>Nothing in flight and nothing waiting: all that was written is in the socket.</summary>
        public bool Idle
        {
            get
            {
                lock (gate)
                    return !sending && pending.Count == 0;
            }
        }

        /// <summary>Frames written so far; it moves whenever the peer takes data.</summary>
        public long Progress => Interlocked.Read(ref progress);

        internal string State
        {
            get
            {
                lock (gate)
                    return $"sending {sending} queued {pending.Count} failed {failed} closed {closed} last {sendArgs.SocketError}/{sendArgs.BytesTransferred}/{sendArgs.Count} progress {progress}";
            }
        }

        public bool Poll() => Socket.Poll(0, SelectMode.SelectRead);

        public Socket? WaitSocket => closed || failed ? null : Socket;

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

        /// <summary>Writes a copy of the frame, behind what is in flight; never waits. A failed connection raises.</summary>
        public void Send(byte[] buffer, int offset, int count) => Write(buffer, offset, count);

        /// <summary>As <see cref="Send"/>; returns the bytes that were already waiting ahead of this frame.</summary>
        public long Write(byte[] buffer, int offset, int count)
        {
            if (failed || closed)
                throw new SocketException((int)SocketError.NotConnected);
            var copy = new byte[count];
            Buffer.BlockCopy(buffer, offset, copy, 0, count);
            lock (gate)
            {
                if (sending)
                {
                    long ahead = pendingBytes;
                    pending.Enqueue(copy);
                    Interlocked.Add(ref pendingBytes, count);
                    return ahead;
                }
                sending = true;
                Interlocked.Exchange(ref inFlightBytes, count);
            }
            sendArgs.SetBuffer(copy, 0, copy.Length);
            Start();
            return 0;
        }

        void Start()
        {
            try
            {
                if (!Socket.SendAsync(sendArgs))
                    SendLoop(sendArgs);
            }
            catch (Exception ex) when (ex is ObjectDisposedException || ex is SocketException || ex is InvalidOperationException)
            {
                Fail();
            }
        }

        // One send done: the next pending frame goes; sends that complete at once are handled here, not by recursion.
        void SendLoop(SocketAsyncEventArgs args)
        {
            try
            {
                SendNext(args);
            }
            catch (Exception)
            {
                // Runs on completion threads, where nothing may escape; the connection is simply over.
                Fail();
            }
        }

        void SendNext(SocketAsyncEventArgs args)
        {
            while (true)
            {
                if (args.SocketError != SocketError.Success || args.BytesTransferred < args.Count)
                {
                    Fail();
                    return;
                }
                Interlocked.Increment(ref progress);
                Sent?.Invoke(args.Count);
                byte[]? next;
                lock (gate)
                {
                    if (!pending.TryDequeue(out next))
                    {
                        sending = false;
                        Interlocked.Exchange(ref inFlightBytes, 0);
                        return;
                    }
                    Interlocked.Add(ref pendingBytes, -next.Length);
                    Interlocked.Exchange(ref inFlightBytes, next.Length);
                }
                if (closed)
                    return;
                args.SetBuffer(next, 0, next.Length);
                try
                {
                    if (Socket.SendAsync(args))
                        return;
                }
                catch (Exception ex) when (ex is ObjectDisposedException || ex is SocketException || ex is InvalidOperationException)
                {
                    Fail();
                    return;
                }
            }
        }

        void Fail()
        {
            failed = true;
            DropPending();
            Interlocked.Exchange(ref inFlightBytes, 0);
        }

        /// <summary>Drops the pending output: a lost stream cannot carry the rest.</summary>
        internal void DropPending()
        {
            lock (gate)
            {
                pending.Clear();
                Interlocked.Exchange(ref pendingBytes, 0);
            }
        }

        public void Close()
        {
            if (closed)
                return;
            closed = true;
            DropPending();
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
