using System.Linq;
using Net.Share;
using Net.Tests.Client.Core;
using Xunit;

namespace Net.Tests.Client.SyncVars
{

    /// <summary>The client's network tick against raw frames: command 29 in, changed variables out.</summary>
    [Collection(SyncVarCollection.Name)]
    public class ClientSyncVarTests
    {
        [Fact]
        public void The_tick_applies_received_buffers_and_sends_the_changes_of_the_clients_table()
        {
            Net.Helper.SyncVarGetSetHelper.Init();
            using var client = new TestClient();
            client.Attach();
            var hero = new Hero();
            client.AddRpcHandle(hero, false, null);

            client.Memory.Feed(Frames.Of(Rec.Raw(NetCmd.SyncVarP2P, Wire.IntRecords((3, 300), (9, 0)))));
            client.Tick();
            Assert.Equal(300, hero.hp);
            Assert.DoesNotContain(Frames.Parse(client.Memory.Stream).SelectMany(f => f), r => r.Cmd == NetCmd.SyncVarP2P);

            // hp is held after its received value; mood was received too; marks was not.
            hero.hp = 301;
            hero.marks = new[] { 1 };
            client.Tick();
            var sent = Frames.Parse(client.Memory.Stream).SelectMany(f => f).Where(r => r.Cmd == NetCmd.SyncVarP2P).ToList();
            var record = Assert.Single(sent);
            Assert.False(record.Kernel);
            Assert.Equal(new byte[] { 10, 1, 1 }, record.Payload); // [id 10][count 1][1]
        }
    }
}
