using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Server;
using Net.System;

namespace Net.Peers.Kit
{
    /// <summary>
    /// A shared UDP socket for the server core: one thread reads datagrams into pooled segments and hands each to
    /// the core with its sender, which finds or accepts that sender's player. No connections are ever handed over.
    /// </summary>
    public sealed class DatagramListener : IServerTransport
    {
        readonly Action<EndPoint, ISegment, bool> onDatagram;
        readonly bool keepsSegment;
        Thread? thread;
        volatile bool stopped;

        /// <summary>
        /// <paramref name="keepsSegment"/>: the callback dispatches at once and leaves the segment to this reader
        /// (the core's direct road); otherwise the core queues it for the player's processing thread and frees it.
        /// </summary>
        public DatagramListener(Action<EndPoint, ISegment, bool> onDatagram, bool keepsSegment = false)
        {
            this.onDatagram = onDatagram;
            this.keepsSegment = keepsSegment;
        }

        public Socket? Socket { get; private set; }

        public EndPoint? LocalEndPoint => Socket?.LocalEndPoint;

        public void Start(ushort port, Action<IServerConnection> onAccept)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.ReceiveBufferSize = 8 << 20;
            socket.SendBufferSize = 8 << 20;
            // A peer that went away must not end the read loop with ICMP port-unreachable resets (Windows only).
            if (OperatingSystem.IsWindows())
                socket.IOControl(-1744830452, new byte[] { 0 }, null);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            Socket = socket;
            thread = new Thread(() => Run(socket)) { IsBackground = true, Name = "DatagramReceive" };
            thread.Start();
        }

        void Run(Socket socket)
        {
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            var scratch = new byte[65536];
            while (!stopped)
            {
                int n;
                EndPoint from = any;
                try
                {
                    n = socket.ReceiveFrom(scratch, 0, scratch.Length, SocketFlags.None, ref from);
                }
                catch (SocketException)
                {
                    continue;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                // A segment of the datagram's own size: a player's receive queue holds up to its limit of them.
                var segment = BufferPool.Take(n);
                Buffer.BlockCopy(scratch, 0, segment.Buffer, segment.Offset, n);
                segment.Position = segment.Offset;
                segment.Count = segment.Offset + n;
                try
                {
                    onDatagram(from, segment, false);
                }
                finally
                {
                    if (keepsSegment)
                        BufferPool.Push(segment);
                }
            }
        }

        public void Close()
        {
            stopped = true;
            Socket?.Dispose();
            if (thread != null && thread != Thread.CurrentThread)
                thread.Join(2000);
            thread = null;
        }

        public void Dispose() => Close();
    }
}
