using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Net.Helper;
using Net.Server;
using Net.Share;
using Net.Tests.Server;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>Two of the framework's TCP clients and the server over loopback: a change travels client → server → other client.</summary>
    [Collection(SyncVarCollection.Name)]
    public class SyncVarEndToEndTests
    {
        [Fact]
        public async Task A_change_on_one_client_reaches_the_other_through_an_object_both_players_share()
        {
            SyncVarGetSetHelper.Init();
            var server = new TestServer { Transport = new TcpAcceptor { Address = IPAddress.Loopback } };
            server.Start(0);
            var a = new Net.Client.TcpClient(false);
            var b = new Net.Client.TcpClient(false);
            var heroA = new Hero();
            var heroB = new Hero();
            try
            {
                int port = ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
                a.AddRpc(heroA, false, null);
                b.AddRpc(heroB, false, null);
                Assert.True(await a.Connect("127.0.0.1", port));
                Assert.True(await b.Connect("127.0.0.1", port));
                a.Send(NetCmd.OtherCmd, new byte[] { 1 });
                b.Send(NetCmd.OtherCmd, new byte[] { 1 });
                Kit.WaitUntil(() => server.OnlinePlayers == 2, "both logins");

                // The room is one object on the server, a variable of it in each player's table.
                var room = new Hero();
                foreach (var player in server.Players.Values)
                    RpcHelper.AddRpc(player, room, false, null);

                heroA.hp = 300;
                heroA.Name = "从A来";
                Kit.WaitUntil(() => heroB.hp == 300 && heroB.Name == "从A来", "the change at the other client");
                Assert.Equal(300, room.hp);
                Assert.Equal(new[] { ("", "从A来") }, heroB.Renames);

                // And back the other way, with a variable nobody holds.
                heroB.mood = Mood.Angry;
                Kit.WaitUntil(() => heroA.mood == Mood.Angry, "the change back at the first client");
                Assert.Empty(heroA.Renames);
            }
            finally
            {
                a.Close();
                b.Close();
                server.Close();
            }
        }
    }
}
