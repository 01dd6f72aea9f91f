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
                throw new InvalidOperationException("The transport is already started.");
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

    /// <summary>A one-way byte pipe: one writer, one reader, an end mark.</summary>
    public sealed class MemoryPipe
    {
        readonly object gate = new object();
        byte[] data = new byte[256];
        int head, count;
        bool ended;

        public int Available
        {
            get { lock (gate) return count; }
        }

        public bool Ended
        {
            get { lock (gate) return ended; }
        }

        public void Write(byte[] buffer, int offset, int length)
        {
            lock (gate)
            {
                if (ended)
                    throw new ObjectDisposedException(nameof(MemoryPipe), "The connection is closed.");
                if (count + length > data.Length)
                {
                    var grown = new byte[Math.Max(data.Length * 2, count + length)];
                    CopyOut(grown, 0, count);
                    data = grown;
                    head = 0;
                }
                int tail = (head + count) % data.Length;
                int first = Math.Min(length, data.Length - tail);
                Buffer.BlockCopy(buffer, offset, data, tail, first);
                Buffer.BlockCopy(buffer, offset + first, data, 0, length - first);
                count += length;
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>Takes at most <paramref name="length"/> bytes without waiting; 0 when nothing is there.</summary>
        public int Read(byte[] buffer, int offset, int length)
        {
            lock (gate)
            {
                int n = Math.Min(length, count);
                CopyOut(buffer, offset, n);
                head = (head + n) % data.Length;
                count -= n;
                return n;
            }
        }

        /// <summary>Waits until at least <paramref name="bytes"/> are held, the pipe ends or the time is up.</summary>
        public bool WaitFor(int bytes, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (gate)
            {
                while (count < bytes && !ended)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                        return false;
                    Monitor.Wait(gate, left);
                }
                return count >= bytes;
            }
        }

        public void End()
        {
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }

        void CopyOut(byte[] target, int offset, int n)
        {
            int first = Math.Min(n, data.Length - head);
            Buffer.BlockCopy(data, head, target, offset, first);
            Buffer.BlockCopy(data, 0, target, offset + first, n - first);
        }
    }

    /// <summary>The server's end of an in-memory connection.</summary>
    public sealed class MemoryConnection : IServerConnection
    {
        readonly MemoryPipe inbound, outbound;

        internal MemoryConnection(EndPoint remote, MemoryPipe inbound, MemoryPipe outbound)
        {
            RemotePoint = remote;
            this.inbound = inbound;
            this.outbound = outbound;
        }

        public EndPoint RemotePoint { get; }

        public bool Connected => !outbound.Ended;

        public bool Poll() => inbound.Available > 0 || inbound.Ended;

        public int Receive(byte[] buffer, int offset, int count) => inbound.Read(buffer, offset, count);

        public void Send(byte[] buffer, int offset, int count) => outbound.Write(buffer, offset, count);

        public void Close()
        {
            inbound.End();
            outbound.End();
        }

        public void Dispose() => Close();
    }

    /// <summary>The far end of an in-memory connection: what a client would hold.</summary>
    public sealed class MemoryPeer : IDisposable
    {
        readonly MemoryPipe inbound, outbound;

        internal MemoryPeer(EndPoint local, MemoryPipe inbound, MemoryPipe outbound)
        {
            LocalPoint = local;
            this.inbound = inbound;
            this.outbound = outbound;
        }

        /// <summary>The end point the server knows this peer by.</summary>
        public EndPoint LocalPoint { get; }

        /// <summary>Whether the server has closed its end.</summary>
        public bool ClosedByServer => inbound.Ended;

        public int Available => inbound.Available;

        public void Write(byte[] buffer) => outbound.Write(buffer, 0, buffer.Length);

        public void Write(byte[] buffer, int offset, int count) => outbound.Write(buffer, offset, count);

        /// <summary>Everything received so far.</summary>
        public byte[] ReadAvailable()
        {
            var bytes = new byte[inbound.Available];
            int n = inbound.Read(bytes, 0, bytes.Length);
            return n == bytes.Length ? bytes : bytes.AsSpan(0, n).ToArray();
        }

        public bool WaitFor(int bytes, TimeSpan timeout) => inbound.WaitFor(bytes, timeout);

        public void Close()
        {
            outbound.End();
            inbound.End();
        }

        public void Dispose() => Close();
    }
}
