/*
 * Joins two one-way pipes into a server connection: reads drain inbound, writes fill outbound, and
 * the locking is left to the pipes.
 */
using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Server
{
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

        /// <summary>
        /// The pipe gives 0 both when empty and when ended, so 0 means the end only after Poll
        /// returned true.
        /// </summary>
        public int Receive(byte[] buffer, int offset, int count) => inbound.Read(buffer, offset, count);

        public void Send(byte[] buffer, int offset, int count) => outbound.Write(buffer, offset, count);

        public void Close()
        {
            // Bytes already held stay readable; later writes from either side raise.
            inbound.End();
            outbound.End();
        }

        public void Dispose() => Close();
    }
}
