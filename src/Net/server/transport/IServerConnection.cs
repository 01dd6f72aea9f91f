using System;
using System.Net;

namespace Net.Server
{
    /// <summary>
    /// One player's stream connection as the server core sees it: poll, read, write whole frames, close. The core
    /// depends on this, not on a socket, so a TCP socket or an in-memory pipe serve alike. Failures of the
    /// connection raise <see cref="global::System.Net.Sockets.SocketException"/> or <see cref="ObjectDisposedException"/>.
    /// </summary>
    public interface IServerConnection : IDisposable
    {
        EndPoint RemotePoint { get; }

        /// <summary>Whether the connection still reports itself open.</summary>
        bool Connected { get; }

        /// <summary>Whether bytes, or the peer's end, can be read now, without waiting.</summary>
        bool Poll();

        /// <summary>
        /// Reads what has arrived, at most <paramref name="count"/> bytes; 0 means the peer ended, a negative count
        /// that the connection took bytes for itself (a preamble) and has nothing to hand on yet.
        /// </summary>
        int Receive(byte[] buffer, int offset, int count);

        /// <summary>Writes all <paramref name="count"/> bytes, or raises.</summary>
        void Send(byte[] buffer, int offset, int count);

        /// <summary>Shuts the connection down both ways and releases it.</summary>
        void Close();

        /// <summary>
        /// The socket a processing thread with nothing to do may wait on, so the player's data ends the wait at once;
        /// none when the connection has no such socket (it is then polled every millisecond).
        /// </summary>
        global::System.Net.Sockets.Socket? WaitSocket => null;
    }
}
