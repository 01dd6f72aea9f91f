/*
 * Wraps an accepted socket as a byte stream whose leading varint, the client's previous user id,
 * is stripped before the caller sees any data. Receive feeds the first reads to TakePreamble,
 * which keeps its progress in fields so the varint may arrive in pieces; later reads pass straight
 * through. Nothing locks those fields, so Receive needs one caller at a time.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Event;
using Net.Share;

namespace Net.Server
{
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

        /// <summary>
        /// Returns 0 once the peer has closed, and −1 when only preamble bytes came and nothing
        /// more is waiting.
        /// </summary>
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
                    // With 7 bytes read and a one-byte varint, the 6 left move down to offset;
                    // BlockCopy copes with the overlap.
                    Buffer.BlockCopy(buffer, offset + used, buffer, offset, n - used);
                    return n - used;
                }
                // Looping without this check could block in Receive. A closed peer also polls
                // readable, so the next read returns 0.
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
                // A clear high bit ends the varint: 0x80 continues, then 0x02 finishes it.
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
                // Send may accept fewer bytes than asked, so the rest is sent from where it
                // stopped.
                int n = socket.Send(buffer, offset, count, SocketFlags.None);
                offset += n;
                count -= n;
            }
        }

        public void Close()
        {
            try
            {
                // Throws if the peer is gone or the socket already disposed; swallowing that lets
                // Dispose run and Close be repeated.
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
