using System;
using System.Net;
using System.Net.Sockets;

namespace Net.Server
{
    /// <summary>The UDP servers' one datagram socket, shared by every player; it hands over no connections.</summary>
    public sealed class UdpServerSocket : IServerTransport
    {
        Socket? socket;

        public IPAddress Address { get; set; } = IPAddress.Any;

        /// <summary>Bytes the system may hold for us between reads: room for the bursts of many players.</summary>
        public int ReceiveBufferSize { get; set; } = 4 * 1024 * 1024;

        public Socket? Socket => socket;

        public EndPoint? LocalEndPoint
        {
            get
            {
                try
                {
                    return socket?.LocalEndPoint;
                }
                catch (ObjectDisposedException)
                {
                    return null; // closed meanwhile
                }
            }
        }

        public void Start(ushort port, Action<IServerConnection> onAccept)
        {
            if (socket != null)
                throw new InvalidOperationException("The datagram socket is already open.");
            var s = new Socket(Address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                s.ReceiveBufferSize = ReceiveBufferSize;
                s.SendBufferSize = ReceiveBufferSize;
                s.Bind(new IPEndPoint(Address, port));
                // Every processing thread polls it: the one that loses the race for a datagram must not wait.
                s.Blocking = false;
            }
            catch
            {
                s.Dispose();
                throw;
            }
            socket = s;
        }

        public void Close()
        {
            var s = socket;
            socket = null;
            s?.Dispose();
        }

        public void Dispose() => Close();
    }
}
