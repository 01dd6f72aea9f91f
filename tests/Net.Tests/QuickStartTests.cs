// The README's quick start is the code between the two marker lines below, word for word; a test holds them equal.
// quick start: begin
using System;
using System.Net;
using System.Text;
using System.Threading.Tasks;
using Net.Client;
using Net.Server;
using Net.Share;

namespace MyGame
{
    // A connection's first request is its login, not a call: it comes to OnUnClientRequest, and true logs it in.
    public class GameTcpServer : TcpServer { public override bool OnUnClientRequest(NetPlayer p, RPCModel r) => ServerCalls.Login(p, r); }
    public class GameUdpServer : UdpServer { public override bool OnUnClientRequest(NetPlayer p, RPCModel r) => ServerCalls.Login(p, r); }

    public class ServerCalls(ServerBase<NetPlayer, DefaultScene> server)
    {
        public static bool Login(NetPlayer player, RPCModel request)
        {
            player.PlayerID = Encoding.UTF8.GetString(request.Buffer); // the name, sent as raw bytes
            return player.PlayerID.Length > 0;                         // false drops the request
        }

        // SafeCall puts the calling player in front of the arguments. The reply is a call to the name the caller awaits.
        [Rpc(NetCmd.SafeCall)]
        void Add(NetPlayer player, int a, int b) => server.Call(player, "AddResult", a + b, player.PlayerID);
    }

    public class ClientCalls
    {
        public readonly TaskCompletionSource<string> Heard = new();

        [Rpc] // runs in NetworkUpdate: on the network thread, or in your frame loop with new TcpClient(true)
        void Chat(string text) => Heard.TrySetResult(text);
    }

    public static class QuickStart
    {
        public static async Task<(int Sum, string? Name, string Heard)> Run(bool udp)
        {
            ServerBase<NetPlayer, DefaultScene> server = udp
                ? new GameUdpServer { Address = IPAddress.Loopback } : new GameTcpServer { Address = IPAddress.Loopback };
            server.AddRpcHandle(new ServerCalls(server));
            server.Start(0); // 0: a free port
            int port = server.Port; // the port it bound
            ClientBase client = udp ? new UdpClient() : new TcpClient();
            var calls = new ClientCalls();
            client.AddRpc(calls);
            try
            {
                if (!await client.Connect("127.0.0.1", port))
                    throw new InvalidOperationException("no server on port " + port);
                client.Send(NetCmd.OtherCmd, Encoding.UTF8.GetBytes("alice")); // the first request: the login
                client.Send(NetCmd.Scene, "Chat", "hello"); // relayed to every player of the sender's scene, itself too
                // Add(2, 40), then wait up to 5000 ms for the server to call "AddResult".
                RPCModelTask reply = await client.Call("Add", "AddResult", 5000, 2, 40);
                if (!reply.IsCompleted) // a time-out throws nothing: the task comes back uncompleted
                    throw new TimeoutException("no AddResult");
                int sum = reply.model.AsInt;         // each As* read takes the next argument of the reply,
                string? name = reply.model.AsString; // so this is the second
                string heard = await calls.Heard.Task.WaitAsync(TimeSpan.FromSeconds(5));
                return (sum, name, heard);
            }
            finally
            {
                client.Close(); // says goodbye; over UDP it waits until the server has acknowledged it
                server.Close();
            }
        }
    }
}
// quick start: end

namespace Net.Tests
{
    using Xunit;

    public class QuickStartTests
    {
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public async Task TheReadmeQuickStartLogsInRelaysAndCallsOverTcpAndUdp(bool udp)
        {
            var (sum, name, heard) = await MyGame.QuickStart.Run(udp).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(42, sum);
            Assert.Equal("alice", name);
            Assert.Equal("hello", heard);
        }

        [Fact]
        public void TheReadmeQuickStartIsTheCodeOfThisFile()
        {
            var region = RepoFiles.Between(RepoFiles.Read("tests/Net.Tests/QuickStartTests.cs"), "// quick start: begin\n", "// quick start: end\n");
            var readme = RepoFiles.Between(RepoFiles.Read("README.md"), "```csharp\n", "```\n");
            Assert.True(region == readme,
                "README.md's first csharp block is not the marked region of tests/Net.Tests/QuickStartTests.cs; copy the region into the README (or the README's block into the region) so they are the same text.");
        }
    }
}
