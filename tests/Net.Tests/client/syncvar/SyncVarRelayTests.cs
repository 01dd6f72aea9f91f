using System.Linq;
using Net.Helper;
using Net.Share;
using Net.Tests.Client;
using Net.Tests.Server;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>A shared object registered in two players' tables: what one player sends reaches the other, not back.</summary>
    [Collection(SyncVarCollection.Name)]
    public class SyncVarRelayTests
    {
        [Fact]
        public void A_change_from_one_client_is_applied_on_the_server_and_relayed_to_the_other_only()
        {
            var server = new TestServer();
            try
            {
                var port = server.StartOnNewPort();
                using var a = new RawPeer(port);
                a.LogIn();
                using var b = new RawPeer(port);
                b.LogIn();
                var players = server.Players.Values.OrderBy(p => p.UserID).ToArray();
                var room = new Hero { hp = 1 };
                SyncVarGetSetHelper.Init();
                foreach (var player in players)
                    RpcHelper.AddRpc(player, room, false, null);

                // The bytes a peer writes: [id 3][varint 300], as a record of command 29.
                a.Send(Rec.Raw(NetCmd.SyncVarP2P, Wire.IntRecords((3, 300))));
                var relayed = b.NextOf(NetCmd.SyncVarP2P);
                Assert.Equal(Wire.IntRecords((3, 300)), relayed.Payload);
                Assert.Equal(300, room.hp);
                Assert.DoesNotContain(a.Drain(), r => r.Cmd == NetCmd.SyncVarP2P);

                // A change on the server within the hold reaches b at once, a only once the hold is over.
                room.hp = 301;
                Assert.Equal(Wire.IntRecords((3, 301)), b.NextOf(NetCmd.SyncVarP2P).Payload);
                server.WaitTurns();
                Assert.DoesNotContain(a.Drain(), r => r.Cmd == NetCmd.SyncVarP2P);
                server.Advance(500);
                Assert.Equal(Wire.IntRecords((3, 301)), a.NextOf(NetCmd.SyncVarP2P).Payload);
            }
            finally
            {
                server.Close();
            }
        }
    }
}
