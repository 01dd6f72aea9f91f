using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Net.Client;
using Net.Server;
using Net.Share;
using Net.Tests.Server;
using Xunit;
using TcpClient = Net.Client.TcpClient;

namespace Net.Tests.Client.Tcp
{
    /// <summary>The TCP client against the framework's own server over loopback.</summary>
    public class ServerEndToEndTests
    {
        public sealed class Target
        {
            public readonly ConcurrentQueue<int> Pongs = new();

            [Rpc]
            void Pong(int value) => Pongs.Enqueue(value);
        }

        [Fact]
        public async Task A_client_logs_in_calls_both_ways_reconnects_after_a_broken_stream_and_closes()
        {
            var server = new RpcServer { Transport = new TcpAcceptor { Address = IPAddress.Loopback } };
            server.Start(0);
            var client = new TcpClient(false) { ReconnectInterval = 30 };
            var target = new Target();
            bool reconnected = false;
            client.OnReconnectHandle = () => reconnected = true;
            try
            {
                int port = ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
                client.AddRpc(target);
                Assert.True(await client.Connect("127.0.0.1", port));
                int uid = client.UID;
                Assert.NotEqual(0, uid);

                client.Send("Hello", "logs in");
                Wait.Until(() => server.OnlinePlayers == 1, 5000, "the login");
                var player = server.Players.Values.Single();
                server.Call(player, "Pong", 1);
                Wait.Until(() => target.Pongs.Count == 1, 5000, "the server's call");

                // The connection breaks under the client: it reconnects on its own and is identified again. (The
                // server does not restore a session from the previous user id yet, so the client logs in again.)
                ((TcpTransport)client.Transport!).Socket!.Shutdown(global::System.Net.Sockets.SocketShutdown.Both);
                Wait.Until(() => reconnected && client.Connected, 5000, "the reconnect");
                Assert.NotEqual(0, client.UID);

                client.Send("Hello", "logs in again");
                client.Send("Hello", "after the reconnect");
                Wait.Until(() => server.Calls.Any(c => (string?)c.arg == "after the reconnect"), 5000, "the call after the reconnect");
                Wait.Until(() => server.OnlinePlayers == 1, 5000, "one player after the reconnect");
                server.Call(server.Players.Values.Single(), "Pong", 2);
                Wait.Until(() => target.Pongs.Count == 2, 5000, "the server's call after the reconnect");
                Assert.Equal(new[] { 1, 2 }, target.Pongs);

                client.Close(false, 0);
                Wait.Until(() => server.AllClients.IsEmpty, 5000, "the player's removal after the goodbye");
            }
            finally
            {
                client.Close(false, 0);
                server.Close();
            }
        }
    }
}
