/*
 * Checks two rules for behaviours with synchronised variables: destroyed ones leave the client's
 * call targets, and a received change is filtered by who sent it. Each test builds a World for
 * local user 10001 and plays the remote users by passing operations to Receive. Step runs the
 * frames in between, and the asserts then read the client or the remote copy.
 */
using System.Linq;
using Net.Component;
using Net.EngineComponent;
using Net.Helper;
using Net.Share;
using Xunit;

namespace Net.Components.Tests.Scene
{
    public class Stats : NetworkBehaviour
    {
        [SyncVar] public int hp;
        /// <summary>
        /// Accepted only from the owner or the server: the row for sender 10003 ends with hp 5 but
        /// gold still 0.
        /// </summary>
        [SyncVar(authorize = false)] public int gold;
    }

    public class SyncVarOwnershipTests
    {
        [Fact]
        public void A_destroyed_behaviour_leaves_the_clients_call_targets_so_churn_holds_nothing()
        {
            SyncVarGetSetHelper.Init();
            using var world = new World(uid: 10001);
            world.Template("stats", typeof(Stats));
            int baseId = NetworkObject.GetUserIdOffset(10002);
            int before = world.Client!.RpcTargetHash.Count;
            // Twenty new identities in user 10002's range each create a copy, so the target count
            // must rise by exactly 20.
            for (int i = 0; i < 20; i++)
                world.Receive(new Operation(Command.Transform, baseId + i) { uid = 10002 });
            Assert.Equal(before + 20, world.Client.RpcTargetHash.Count);
            world.Receive(new Operation(Command.OnPlayerExit, 10002));
            world.Step(2);
            Assert.Equal(before, world.Client.RpcTargetHash.Count);
        }

        [Theory]
        [InlineData("the owner", 10002, 5, 7)]
        [InlineData("the server", 0, 5, 7)]
        [InlineData("another user: only what a copy may send", 10003, 5, 0)]
        [InlineData("this client's own echo", 10001, 0, 0)]
        public void Sync_variables_of_an_owned_object_apply_from_the_owner_and_only_the_authorised_ones_from_others(string who, int sender, int hp, int gold)
        {
            SyncVarGetSetHelper.Init();
            using var world = new World(uid: 10001);
            var template = world.Template("stats", typeof(Stats));
            var mine = world.Spawn<Stats>(template);
            mine.hp = 5;
            mine.gold = 7;
            world.Step(4);
            // These bytes carry both values and every row replays them unchanged, so the sender's
            // uid alone decides what the copy accepts.
            var buffer = world.Client!.Take().First(o => o.cmd == NetCmd.SyncVarNetObj && o.identity == mine.netObj!.Identity).buffer;

            int id = NetworkObject.GetUserIdOffset(10002);
            world.Receive(new Operation(Command.Transform, id) { uid = 10002 });
            var copy = world.Manager!.identitys[id].GetComponent<Stats>()!;
            world.Step(2);
            world.Receive(new Operation(NetCmd.SyncVarNetObj, id) { uid = sender, buffer = buffer });
            Assert.True((hp, gold) == (copy.hp, copy.gold), who + ": " + (copy.hp, copy.gold));
        }
    }
}
