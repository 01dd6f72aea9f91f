using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Share;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// The TCP servers' listening side: an accept thread "ProcessAcceptConnect" keeps each new socket in its accept
    /// list until the first bytes arrive, takes the reconnect preamble (the user id the client had before, a bare
    /// varint) from the start of that first read, discards the rest of it, and hands the socket over with that id.
    /// A socket that sends nothing within <see cref="FirstBytesTimeout"/> is closed.
    /// </summary>
    public sealed class TcpAcceptor : IServerTransport
    {
        // How long the thread waits for a connection or first bytes before it looks at its time-outs and its end;
        // with no connection waiting for its first bytes there are no time-outs, only the end (Close waits for it).
        const int WaitMicroseconds = 10_000;
        const int IdleWaitMicroseconds = 100_000;

        readonly List<(Socket socket, uint since)> acceptList = new List<(Socket, uint)>();
        readonly List<Socket> ready = new List<Socket>();
        Socket? listener;
        Thread? thread;
        volatile bool running;
        int silentClosed;
        long accepted;

        public IPAddress Address { get; set; } = IPAddress.Any;

        /// <summary>Connections waiting to be accepted by the system.</summary>
        public int Backlog { get; set; } = 5000;

        /// <summary>Milliseconds an accepted socket may stay silent before it is closed.</summary>
        public uint FirstBytesTimeout { get; set; } = 10000;

        /// <summary>The millisecond tick count the time-outs follow.</summary>
        public Func<uint> Clock { get; set; } = () => unchecked((uint)Environment.TickCount);

        /// <summary>Where a failed turn of the loop is reported ("接受异常:{0}").</summary>
        public Action<string>? OnError { get; set; }

        public EndPoint? LocalEndPoint
        {
            get
            {
                try
                {
                    return listener?.LocalEndPoint;
                }
                catch (ObjectDisposedException)
                {
                    return null; // closed meanwhile
                }
            }
        }

        public Thread? Thread => thread;

        /// <summary>Sockets accepted and not yet heard from.</summary>
        public int Waiting
        {
            get
            {
                lock (acceptList)
                    return acceptList.Count;
            }
        }

        /// <summary>Sockets accepted since the start.</summary>
        public long Accepted => Interlocked.Read(ref accepted);

        /// <summary>Accepted sockets closed because they stayed silent.</summary>
        public int SilentClosed => Volatile.Read(ref silentClosed);

        public void Start(ushort port, Action<IServerConnection> onAccept)
        {
            ArgumentNullException.ThrowIfNull(onAccept);
            if (listener != null)
                throw new InvalidOperationException("The acceptor is already started.");
            var socket = new Socket(Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(Address, port));
                socket.Listen(Math.Max(1, Backlog));
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            listener = socket;
            running = true;
            thread = new Thread(() => ProcessAcceptConnect(socket, onAccept)) { Name = "ProcessAcceptConnect", IsBackground = true };
            thread.Start();
        }

        void ProcessAcceptConnect(Socket socket, Action<IServerConnection> onAccept)
        {
            while (running)
            {
                try
                {
                    ready.Clear();
                    ready.Add(socket);
                    lock (acceptList)
                    {
                        foreach (var entry in acceptList)
                            ready.Add(entry.socket);
                    }
                    Socket.Select(ready, null, null, ready.Count > 1 ? WaitMicroseconds : IdleWaitMicroseconds);
                    if (!running)
                        break;
                    if (ready.Contains(socket))
                        AcceptOne(socket);
                    CheckAcceptList(onAccept);
                }
                catch (Exception ex) when (!running && (ex is SocketException || ex is ObjectDisposedException))
                {
                    break;
                }
                catch (Exception ex)
                {
                    OnError?.Invoke(string.Format(ServerLog.AcceptTurnFailed, ex.Message));
                }
            }
            lock (acceptList)
            {
                foreach (var entry in acceptList)
                    entry.socket.Dispose();
                acceptList.Clear();
            }
        }

        void AcceptOne(Socket socket)
        {
            var client = socket.Accept();
            Interlocked.Increment(ref accepted);
            lock (acceptList)
                acceptList.Add((client, Clock()));
        }

        // First bytes of each waiting socket that has some; the silent ones past their time are closed.
        void CheckAcceptList(Action<IServerConnection> onAccept)
        {
            uint now = Clock();
            for (int i = 0; i < AcceptListCount(); i++)
            {
                (Socket socket, uint since) entry;
                lock (acceptList)
                    entry = acceptList[i];
                bool readable = ready.Contains(entry.socket);
                if (!readable)
                {
                    if (unchecked((int)(now - entry.since)) >= (long)FirstBytesTimeout)
                    {
                        RemoveAt(i--);
                        entry.socket.Dispose();
                        Interlocked.Increment(ref silentClosed);
                    }
                    continue;
                }
                RemoveAt(i--);
                HandOver(entry.socket, onAccept);
            }
        }

        int AcceptListCount()
        {
            lock (acceptList)
                return acceptList.Count;
        }

        void RemoveAt(int index)
        {
            lock (acceptList)
            {
                int last = acceptList.Count - 1;
                acceptList[index] = acceptList[last];
                acceptList.RemoveAt(last);
            }
        }

        static void Close(Socket socket)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            socket.Dispose();
        }

        void HandOver(Socket socket, Action<IServerConnection> onAccept)
        {
            var segment = BufferPool.Take(BufferPool.Size);
            int preUserId;
            try
            {
                int n = socket.Receive(segment.Buffer, segment.Offset, segment.Length, SocketFlags.None, out var error);
                if (n <= 0 || error != SocketError.Success)
                {
                    Close(socket);
                    return;
                }
                // The rest of this first read is not read as frames: a client sends its preamble alone and waits.
                IdentifyPayload.TryDecodePreamble(segment.Buffer, segment.Offset, n, out preUserId, out _);
            }
            finally
            {
                BufferPool.Push(segment);
            }
            TcpSocketConnection connection;
            try
            {
                connection = new TcpSocketConnection(socket, preUserId);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                Close(socket);
                return;
            }
            try
            {
                onAccept(connection);
            }
            catch (Exception ex)
            {
                connection.Close();
                OnError?.Invoke(string.Format(ServerLog.AcceptTurnFailed, ex.Message));
            }
        }

        public void Close()
        {
            var socket = listener;
            if (socket == null)
                return;
            running = false;
            listener = null;
            var t = thread;
            thread = null;
            if (t != null && t != Thread.CurrentThread)
                t.Join();
            socket.Dispose();
        }

        public void Dispose() => Close();
    }
}
