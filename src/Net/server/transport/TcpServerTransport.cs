using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Event;
using Net.Share;

namespace Net.Server
{
    /// <summary>
    /// A plain TCP listener for the server core: an accept thread "ProcessAcceptConnect" hands each new socket over
    /// as a connection. A client's first bytes on a new stream are its previous user id as a bare varint, outside
    /// any frame; the connection takes them off before any frame is read (<see cref="TcpServerConnection.PreUserId"/>).
    /// </summary>
    public sealed class TcpServerTransport : IServerTransport
    {
        Socket? listener;
        Thread? acceptThread;
        Action<IServerConnection>? onAccept;

        /// <summary>The address to listen on; every interface by default.</summary>
        public IPAddress Address { get; set; } = IPAddress.Any;

        /// <summary>Connections waiting to be accepted.</summary>
        public int Backlog { get; set; } = 1000;

        /// <summary>
        /// How long one frame's write may wait for a peer that does not read, in milliseconds; then the write fails
        /// and the player is lost, instead of stalling every player of its processing thread.
        /// </summary>
        public int SendTimeout { get; set; } = 5000;

        public EndPoint? LocalEndPoint => listener?.LocalEndPoint;

        public void Start(ushort port, Action<IServerConnection> onAccept)
        {
            ArgumentNullException.ThrowIfNull(onAccept);
            if (listener != null)
                throw new InvalidOperationException("The transport is already started.");
            var socket = new Socket(Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(Address, port));
                socket.Listen(Backlog);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            listener = socket;
            this.onAccept = onAccept;
            acceptThread = new Thread(() => AcceptLoop(socket, onAccept, SendTimeout)) { Name = "ProcessAcceptConnect", IsBackground = true };
            acceptThread.Start();
        }

        static void AcceptLoop(Socket socket, Action<IServerConnection> onAccept, int sendTimeout)
        {
            while (true)
            {
                Socket client;
                try
                {
                    client = socket.Accept();
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                    // Close disposes the listener: that ends the loop.
                    return;
                }
                try
                {
                    client.NoDelay = true;
                    client.SendTimeout = sendTimeout;
                    onAccept(new TcpServerConnection(client));
                }
                catch (Exception ex)
                {
                    client.Dispose();
                    NDebug.LogError("Accepting a TCP connection failed: " + ex.Message);
                }
            }
        }

        public void Close()
        {
            var socket = listener;
            if (socket == null)
                return;
            listener = null;
            onAccept = null;
            socket.Dispose();
            var thread = acceptThread;
            acceptThread = null;
            if (thread != null && thread != Thread.CurrentThread)
                thread.Join();
        }

        public void Dispose() => Close();
    }

    /// <summary>One accepted TCP socket as a server connection.</summary>
    public sealed class TcpServerConnection : IServerConnection
    {
        readonly Socket socket;
        readonly byte[] preamble = new byte[5];
        int preambleCount;
        bool preambleRead;

        internal TcpServerConnection(Socket socket)
        {
            this.socket = socket;
            RemotePoint = socket.RemoteEndPoint!;
        }

        public EndPoint RemotePoint { get; }

        /// <summary>The user id the client had before (0 on a first connection), once its first bytes are read.</summary>
        public int PreUserId { get; private set; }

        public bool Connected => socket.Connected;

        public bool Poll() => socket.Poll(0, SelectMode.SelectRead);

        public int Receive(byte[] buffer, int offset, int count)
        {
            while (true)
            {
                int n = socket.Receive(buffer, offset, count, SocketFlags.None);
                if (n == 0 || preambleRead)
                    return n;
                int used = TakePreamble(buffer, offset, n);
                if (used < 0)
                    throw new SocketException((int)SocketError.ProtocolNotSupported);
                if (used < n)
                {
                    Buffer.BlockCopy(buffer, offset + used, buffer, offset, n - used);
                    return n - used;
                }
                if (!Poll())
                    return -1;
            }
        }

        // Takes the varint off the stream's start, across reads if it is split; −1 for one longer than 5 bytes.
        int TakePreamble(byte[] buffer, int offset, int count)
        {
            int used = 0;
            while (used < count && preambleCount < preamble.Length)
            {
                byte b = buffer[offset + used++];
                preamble[preambleCount++] = b;
                if (b < 0x80)
                {
                    IdentifyPayload.TryDecodePreamble(preamble, 0, preambleCount, out int id, out _);
                    PreUserId = id;
                    preambleRead = true;
                    return used;
                }
            }
            return preambleCount >= preamble.Length ? -1 : used;
        }

        public void Send(byte[] buffer, int offset, int count)
        {
            while (count > 0)
            {
                int n = socket.Send(buffer, offset, count, SocketFlags.None);
                offset += n;
                count -= n;
            }
        }

        public void Close()
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
            }
            socket.Dispose();
        }

        public void Dispose() => Close();
    }
}
