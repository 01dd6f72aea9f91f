using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using Net.Client;
using Net.Share;
using Net.Tests.Client.Core;
using Net.Tests.Client.Udp;
using Xunit;
using TcpClient = Net.Client.TcpClient;
using UdpClient = Net.Client.UdpClient;

namespace Net.Tests.Client.Tcp
{
    /// <summary>A stream client over a scripted memory connection, driven tick by tick, its reassembly state opened.</summary>
    internal sealed class ReassemblyClient : TcpClient
    {
        public readonly MemoryTransport Memory = new();
        public readonly ConcurrentQueue<RTProgress> Progress = new();
        public readonly ConcurrentQueue<RPCModel> Raw = new();

        public ReassemblyClient()
        {
            UseMainThread = false;
            OnRevdRTProgress = Progress.Enqueue;
            OnReceiveDataHandle = Raw.Enqueue;
        }

        protected override IClientTransport CreateTransport() => Memory;

        public void Attach()
        {
            SetDefaultHooks();
            OpenTransport(host, port, -1);
            BeginStream();
            openClientFlag = true;
            Connected = true;
        }

        public void Tick() => NetworkTick();

        public (MemoryStream? held, int stack, int index, int count) State => (StackStream, stack, stackIndex, stackCount);
    }

    public class ReassemblyStateTests
    {
        [Fact]
        public void The_held_frame_is_seen_through_the_stack_fields_while_it_arrives_over_several_reads()
        {
            var client = new ReassemblyClient();
            client.Attach();
            var payload = Enumerable.Range(0, 100000).Select(i => (byte)i).ToArray();
            var frame = WireKit.Frame(new Net.Adapter.DataAdapter(), 200000, Rec.Raw(NetCmd.OtherCmd, payload));
            int body = frame.Length - Frame.HeaderSize;
            try
            {
                Assert.Equal((0, 0, 0), (client.State.stack, client.State.index, client.State.count));

                // The header itself is cut: held with body length 0.
                client.Memory.Feed(frame[..3]);
                client.Tick();
                var (held, stack, index, count) = client.State;
                Assert.Equal((1, 3, 0), (stack, index, count));
                Assert.Equal(frame[..3], held!.ToArray());

                client.Memory.Feed(frame[3..60003]);
                client.Tick();
                (held, stack, index, count) = client.State;
                Assert.Equal((2, 60003, body), (stack, index, count));
                Assert.Equal(frame[..60003], held!.ToArray());
                var report = Assert.Single(client.Progress);
                Assert.Equal(RTState.Sending, report.state);
                Assert.Equal(59998f * 100f / body, report.progress, 3);
                Assert.Empty(client.Raw);

                client.Memory.Feed(frame[60003..]);
                client.Tick();
                (held, stack, index, count) = client.State;
                Assert.Equal((0, 0, 0, 0L), (stack, index, count, held!.Length));
                Assert.Equal(payload, Assert.Single(client.Raw).Buffer);
            }
            finally
            {
                client.Close(false, 0);
            }
            Assert.Null(client.State.held);
        }

        [Theory]
        [InlineData("tcp")]
        [InlineData("udp")]
        public async Task Client_is_the_connections_socket_and_none_before_and_after(string transport)
        {
            using var tcp = transport == "tcp" ? new ScriptedPeer() : null;
            using var udp = transport == "udp" ? new ScriptedUdpPeer() : null;
            ClientBase client = transport == "tcp" ? new TcpClient() : new UdpClient();
            client.UseMainThread = false;
            Assert.Null(client.Client);
            try
            {
                Assert.True(await client.Connect("127.0.0.1", tcp?.Port ?? udp!.Port));
                var socket = client.Client;
                Assert.NotNull(socket);
                Assert.Equal(transport == "tcp" ? ProtocolType.Tcp : ProtocolType.Udp, socket!.ProtocolType);
                Assert.Equal(tcp?.Port ?? udp!.Port, ((IPEndPoint)socket.RemoteEndPoint!).Port);
            }
            finally
            {
                client.Close(false, 0);
            }
            Assert.Null(client.Client);
        }
    }
}
