using System;

namespace Net.Client
{
    /// <summary>
    /// What a client needs of its connection: open, write bytes, wait for and read bytes, close. The client's
    /// roads depend on this, not on a socket, so a TCP stream, a datagram socket or an in-memory script all serve.
    /// Failures of the connection raise <see cref="global::System.Net.Sockets.SocketException"/>.
    /// </summary>
    public interface IClientTransport : IDisposable
    {
        /// <summary>Opens the connection (blocking); <paramref name="localPort"/> −1 binds any local port.</summary>
        void Open(string host, int port, int localPort);

        /// <summary>Whether the connection still reports itself open.</summary>
        bool Connected { get; }

        /// <summary>Whether a write could proceed now without waiting.</summary>
        bool CanWrite { get; }

        /// <summary>Writes from <paramref name="buffer"/>; returns the number of bytes the connection took (a stream may take fewer).</summary>
        int Send(byte[] buffer, int offset, int count);

        /// <summary>Waits at most <paramref name="microseconds"/> (0: not at all) for bytes or an end to read.</summary>
        bool Poll(int microseconds);

        /// <summary>Reads what has arrived, one datagram or what the stream holds, at most <paramref name="count"/> bytes; 0 means the peer ended.</summary>
        int Receive(byte[] buffer, int offset, int count);

        /// <summary>Closes the connection; a closed transport can be opened again.</summary>
        void Close();

        /// <summary>The connection's socket; none for a transport without one, or while closed.</summary>
        global::System.Net.Sockets.Socket? Socket => null;

        /// <summary>
        /// The socket an idle client may wait on together with its wake signal, so a queued message leaves at once
        /// instead of after the idle wait; none when the transport has no such socket (it is then polled).
        /// </summary>
        global::System.Net.Sockets.Socket? WaitSocket => null;
    }
}
