using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Server
{

    /// <summary>
    /// An in-memory stand-in for a listening socket: ports are bound in a process-wide table, a peer connects with
    /// <see cref="Connect"/>, and bytes travel through pipes. It lets the whole server run without a socket.
    /// </summary>
    public sealed class MemoryServerTransport : IServerTransport
    {
        static readonly ConcurrentDictionary<ushort, MemoryServerTransport> bound = new ConcurrentDictionary<ushort, MemoryServerTransport>();
        static int nextAddress;

        Action<IServerConnection>? onAccept;
        ushort port;

        public EndPoint? LocalEndPoint { get; private set; }

        /// <summary>Whether some in-memory transport holds <paramref name="port"/>.</summary>
        public static bool IsBound(ushort port) => bound.ContainsKey(port);

        public void Start(ushort port, Action<IServerConnection> onAccept)
        {
            ArgumentNullException.ThrowIfNull(onAccept);
            if (this.onAccept != null)
                throw new InvalidOperationException(ServerLog.TransportStarted);
            if (!bound.TryAdd(port, this))
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            this.port = port;
            this.onAccept = onAccept;
            LocalEndPoint = new IPEndPoint(IPAddress.Loopback, port);
        }

        /// <summary>Connects a new peer to the transport bound at <paramref name="port"/>; the accept runs on the calling thread.</summary>
        public static MemoryPeer Connect(ushort port)
        {
            if (!bound.TryGetValue(port, out var transport) || transport.onAccept is not { } accept)
                throw new SocketException((int)SocketError.ConnectionRefused);
            int n = Interlocked.Increment(ref nextAddress);
            // A distinct loopback address per peer, so every player has its own end point, as over a network.
            var address = new IPAddress(new byte[] { 127, (byte)(n >> 16), (byte)(n >> 8), (byte)n });
            var remote = new IPEndPoint(address, 20000 + (n & 0x3FFF));
            var toServer = new MemoryPipe();
            var toPeer = new MemoryPipe();
            var connection = new MemoryConnection(remote, toServer, toPeer);
            var peer = new MemoryPeer(remote, toPeer, toServer);
            accept(connection);
            return peer;
        }

        public void Close()
        {
            if (onAccept == null)
                return;
            onAccept = null;
            bound.TryRemove(new global::System.Collections.Generic.KeyValuePair<ushort, MemoryServerTransport>(port, this));
            LocalEndPoint = null;
        }

        public void Dispose() => Close();
    }
}
