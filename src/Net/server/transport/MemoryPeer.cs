using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Server
{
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
