using System;
using System.Net;
using System.Net.Sockets;

namespace Net.Client
{
    /// <summary>One IPv4 datagram socket connected to the server's address: each send one datagram, each read one datagram.</summary>
    public sealed class UdpTransport : IClientTransport
    {
        Socket? socket;

        /// <summary>Bytes the system may hold for us between two reads; room for bursts a tick does not drain.</summary>
        public int ReceiveBufferSize { get; set; } = 1024 * 1024;

        public Socket? Socket => socket;

        public Socket? WaitSocket => socket;

        public void Open(string host, int port, int localPort)
        {
            Close();
            var address = AddressOf(host);
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                s.ReceiveBufferSize = ReceiveBufferSize;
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

        static IPAddress AddressOf(string host)
        {
            if (IPAddress.TryParse(host, out var parsed))
            {
                if (parsed.AddressFamily != AddressFamily.InterNetwork)
                    throw new SocketException((int)SocketError.AddressFamilyNotSupported);
                return parsed;
            }
            foreach (var address in Dns.GetHostAddresses(host))
            {
                if (address.AddressFamily == AddressFamily.InterNetwork)
                    return address;
            }
            throw new SocketException((int)SocketError.HostNotFound);
        }

        /// <summary>A datagram socket has no connection to lose: it is open until closed.</summary>
        public bool Connected => socket != null;

        public bool CanWrite => socket != null;

        public int Send(byte[] buffer, int offset, int count) => Live.Send(buffer, offset, count, SocketFlags.None);

        public bool Poll(int microseconds) => Live.Poll(microseconds, SelectMode.SelectRead);

        public int Receive(byte[] buffer, int offset, int count) => Live.Receive(buffer, offset, count, SocketFlags.None);

        Socket Live => socket ?? throw new ObjectDisposedException(nameof(UdpTransport));

        public void Close()
        {
            var s = socket;
            socket = null;
            s?.Dispose();
        }

        public void Dispose() => Close();
    }
}
