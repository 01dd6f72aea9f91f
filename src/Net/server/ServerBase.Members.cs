using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;
using Net.Share;
using Net.System;

namespace Net.Server
{
    // Members kept for subclasses: their receive queues, the receive count, the receive context and the completion of an asynchronous receive.
    public abstract partial class ServerBase<Player>
    {
        /// <summary>Queues of received buffers a subclass may keep; the server fills none itself and empties the list at <see cref="Close"/>.</summary>
        public List<QueueSafe<RevdDataBuffer>> RcvQueues { get; } = new List<QueueSafe<RevdDataBuffer>>();

        /// <summary>Counts one receive of <paramref name="length"/> bytes in this second's statistics.</summary>
        internal void SetRAC(int length)
        {
            Interlocked.Increment(ref receiveAmount);
            Interlocked.Add(ref receiveCount, length);
        }

        /// <summary>The datagram socket's asynchronous receive context on the event-driven UDP transport; none elsewhere.</summary>
        public virtual SocketAsyncEventArgs? ServerArgs => null;

        /// <summary>Completion of an asynchronous receive; nothing here, the event-driven transports handle theirs.</summary>
        protected virtual void OnIOCompleted(object? sender, SocketAsyncEventArgs arguments)
        {
        }

        void EmptyRcvQueues()
        {
            lock (RcvQueues)
                RcvQueues.Clear();
        }
    }
}
