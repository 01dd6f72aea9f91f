using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using Net.Adapter;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>The server core over the TCP servers' listener, on real loopback sockets and free ports.</summary>
    public class TcpTransportTests
    {
        sealed class TcpPeer : IDisposable
        {
            public readonly Socket Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            readonly FrameStreamReader reader;
            readonly List<Rec> received = new List<Rec>();
            readonly byte[] buffer = new byte[65536];
            int taken;

            public TcpPeer(EndPoint server)
            {
                Socket.ReceiveTimeout = (int)Kit.Deadline.TotalMilliseconds;
                Socket.Connect(server);
                var frames = new FrameReader(new DataAdapter()) { LogHeaderFaults = false };
                frames.Records.OnRecord = (model, segment) => received.Add(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
                reader = new FrameStreamReader(frames);
            }

            public void Write(byte[] bytes) => Socket.Send(bytes);

            public Rec Next()
            {
                while (received.Count <= taken)
                {
                    int n = Socket.Receive(buffer);
                    if (n == 0)
                        throw new InvalidOperationException("The server closed the connection.");
                    reader.Feed(buffer, 0, n);
                }
                return received[taken++];
            }

            public Rec NextOf(byte cmd)
            {
                while (true)
                {
                    var r = Next();
                    if (r.Cmd == cmd)
                        return r;
                }
            }

            public void Dispose() => Socket.Dispose();
        }

        static TestServer Start()
        {
            var server = new TestServer { Transport = new TcpAcceptor { Address = IPAddress.Loopback } };
            server.Start(0);
            return server;
        }

        [Fact]
        public void AClientIsIdentifiedLogsInIsEchoedAndIsRemovedWhenItHangsUp()
        {
            var server = Start();
            try
            {
                using var peer = new TcpPeer(server.Server!.LocalEndPoint!);
                peer.Write(IdentifyPayload.EncodePreamble(0));
                var identify = peer.NextOf(NetCmd.Identify);
                Assert.True(IdentifyPayload.TryDecodeReply(identify.Payload, 0, identify.Payload.Length, out var reply));
                Assert.Equal(10000, reply.UserId);

                peer.Write(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 1)));
                peer.NextOf(NetCmd.Identify);
                peer.Write(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.Local, 5, 6, 7)));
                Assert.Equal(Rec.Raw(NetCmd.Local, 5, 6, 7), peer.NextOf(NetCmd.Local), RecComparer.Instance);

                peer.Socket.Shutdown(SocketShutdown.Both);
                peer.Socket.Close();
                Kit.WaitUntil(() => server.AllClients.IsEmpty, "the hung-up player's removal");
            }
            finally
            {
                server.Close();
            }
        }

        [Fact]
        public void CloseFreesThePortAndEndsTheAcceptThread()
        {
            var server = Start();
            var port = ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
            var acceptThread = ((TcpAcceptor)server.Server).Thread!;
            server.Close();
            Assert.False(acceptThread.IsAlive);
            using var again = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            again.Bind(new IPEndPoint(IPAddress.Loopback, port));
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            Assert.Throws<SocketException>(() => probe.Connect(new IPEndPoint(IPAddress.Loopback, port)));
        }
    }
}
