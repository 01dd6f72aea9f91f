using System;
using System.Net.Sockets;
using System.Threading.Tasks;
using Net.Share;

namespace Net.Client
{
    /// <summary>
    /// A UDP client for load tests: it connects at once without the identify wait, sends its frames as plain
    /// datagrams without the kernel, and is ticked by whoever drives it rather than by a thread of its own.
    /// </summary>
    public class UdpClientTest : UdpClient
    {
        /// <summary>The last round trip a ping reported, in ms.</summary>
        public uint delay;

        public int revdSize => receiveCount;
        public int sendSize => sendCount;
        public int sendNum => sendAmount;
        public int revdNum => receiveAmount;
        public int resolveNum => resolveAmount;

        public override string ToString() => string.Format("uid:{0} conv:{1}", UID, Connected);

        /// <summary>Opens the socket, sends a Connect record straight away and counts as connected.</summary>
        protected override Task<bool> ConnectResult(string host, int port, int localPort, Action<bool> result)
        {
            this.localPort = localPort;
            OpenTransport(host, port, localPort);
            if (Transport is UdpTransport { Socket: { } socket })
                socket.Blocking = false;
            EnqueueDirect(new RPCModel(NetCmd.Connect, Array.Empty<byte>()));
            SendDirect();
            Connected = true;
            result(true);
            return Task.FromResult(Connected);
        }

        /// <summary>The driver ticks the client through <see cref="Update"/>; no thread of its own.</summary>
        protected override void StartupThread()
        {
        }

        /// <summary>One frame, one datagram, past the kernel.</summary>
        protected override void SendByteData(byte[] buffer)
        {
            if (buffer.Length <= frame)
                return;
            var transport = Transport ?? throw new SocketException((int)SocketError.NotConnected);
            transport.Send(buffer, 0, buffer.Length);
            CountSent(buffer.Length);
        }

        /// <summary>One network tick, when connected.</summary>
        public void Update()
        {
            if (Connected)
                NetworkTick();
        }
    }
}
