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

        public void Start(ushort port, Action<IServerConnection> onAccept)
        {
            ArgumentNullException.ThrowIfNull(onAccept);
            if (listener != null)
                throw new InvalidOperationException(ServerLog.TransportStarted);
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
                    NDebug.LogError(string.Format(ServerLog.AcceptFailed, ex.Message));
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
}
