using System;
using System.Linq;
using System.Net;
using System.Net.Sockets;

namespace Net.Client
{
    /// <summary>One IPv4 stream socket, Nagle off. Closing says goodbye with an end of stream before the socket goes.</summary>
    public sealed class TcpTransport : IClientTransport
    {
        Socket? socket;

        /// <summary>How long a write may wait for a peer that does not read before the connection counts as lost (ms).</summary>
        public int SendTimeout { get; set; } = 5000;

        /// <summary>How long a close waits for the peer to end its side after ours (ms).</summary>
        public int CloseLinger { get; set; } = 100;

        public Socket? Socket => socket;

        public Socket? WaitSocket => socket;

        public void Open(string host, int port, int localPort)
        {
            Close();
            var address = Resolve(host);
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = SendTimeout };
            try
            {
                if (localPort != -1)
                    s.Bind(new IPEndPoint(IPAddress.Any, localPort));
                s.Connect(new IPEndPoint(address, port));
            }
            catch
            {
                s.Dispose();
                throw;
            }
            socket = s;
        }

        static IPAddress Resolve(string host)
        {
            if (IPAddress.TryParse(host, out var address))
                return address.AddressFamily == AddressFamily.InterNetwork ? address : throw new SocketException((int)SocketError.AddressFamilyNotSupported);
            return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                ?? throw new SocketException((int)SocketError.HostNotFound);
        }

        public bool Connected => socket?.Connected ?? false;

        public bool CanWrite => socket != null && socket.Poll(0, SelectMode.SelectWrite);

        public int Send(byte[] buffer, int offset, int count) => Live.Send(buffer, offset, count, SocketFlags.None);

        public bool Poll(int microseconds) => Live.Poll(microseconds, SelectMode.SelectRead);

        public int Receive(byte[] buffer, int offset, int count) => Live.Receive(buffer, offset, count, SocketFlags.None);

        Socket Live => socket ?? throw new ObjectDisposedException(nameof(TcpTransport));

        public void Close()
        {
            var s = socket;
            socket = null;
            if (s == null)
                return;
            try
            {
                // End of stream after what was written; then, for a short while, what the peer still sends is read
                // away until its own end, so the close does not turn into a reset that could cost the peer our last frame.
                s.Shutdown(SocketShutdown.Send);
                var drain = new byte[4096];
                long until = Environment.TickCount64 + CloseLinger;
                for (long left = CloseLinger; left > 0; left = until - Environment.TickCount64)
                {
                    if (s.Poll((int)left * 1000, SelectMode.SelectRead) && s.Receive(drain) == 0)
                        break;
                }
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
            finally
            {
                s.Dispose();
            }
        }

        public void Dispose() => Close();
    }
}
