using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Net.Server;
using Net.Share;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>The framework's own TCP client against the server over loopback TCP on a free port.</summary>
    public class EndToEndTests
    {
        public sealed class Target
        {
            public readonly ConcurrentQueue<int> Pongs = new ConcurrentQueue<int>();

            [Rpc]
            void Pong(int value) => Pongs.Enqueue(value);
        }

        [Fact]
        public async Task ATcpClientConnectsIsIdentifiedCallsAndIsCalledAndLeaves()
        {
            var server = new RpcServer { Transport = new TcpAcceptor { Address = IPAddress.Loopback } };
            server.Start(0);
            var client = new Net.Client.TcpClient(false);
            var target = new Target();
            try
            {
                int port = ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
                client.AddRpc(target, false, null);
                Assert.True(await client.Connect("127.0.0.1", port));
                Assert.Equal(10000, client.UID);

                client.Send("Hello", "logs in");
                Kit.WaitUntil(() => server.OnlinePlayers == 1, "the login");
                client.Send("Hello", "runs");
                Kit.WaitUntil(() => !server.Calls.IsEmpty, "the call");
                Assert.Equal("runs", server.Calls.Single().arg);

                var player = server.Players["10000"];
                server.Call(player, "Pong", 41);
                server.Multicast(server.Clients, "Pong", 42);
                Kit.WaitUntil(() => target.Pongs.Count == 2, "the server's calls");
                Assert.Equal(new[] { 41, 42 }, target.Pongs);

                client.Close();
                Kit.WaitUntil(() => server.AllClients.IsEmpty, "the player's removal after the client closed");
            }
            finally
            {
                client.Close();
                server.Close();
            }
        }
    }
}
