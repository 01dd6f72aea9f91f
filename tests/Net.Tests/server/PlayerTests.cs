/*
 * Checks a player and its thread group as plain objects, with no server running. Assigning the
 * player's Group enters it in that group, and assigning null or disposing the player takes it out.
 * The tests watch this from the group's side, through Clients or through the counts in
 * CountingGroup.
 */
using System.Net;
using Net.Server;
using Net.Share;
using Xunit;

namespace Net.Tests.Server
{
    public class PlayerTests
    {
        [Fact]
        public void DisposeTwiceLeavesTheFirstResultAndCallsTheGroupOnce()
        {
            var group = new CountingGroup();
            var player = new NetPlayer(new IPEndPoint(IPAddress.Loopback, 1)) { Connected = true, Login = true };
            player.Group = group;
            player.RpcModels.Enqueue(new RPCModel(1, new byte[1]));
            // Kept to show that Dispose puts another queue in place of the filled one; a second
            // Dispose must leave that replacement alone.
            var queue = player.RpcModels;

            player.Dispose();
            var afterFirst = player.RpcModels;
            player.Dispose();

            Assert.True(player.isDispose);
            Assert.False(player.Connected);
            Assert.False(player.Login);
            Assert.Null(player.Group);
            Assert.NotSame(queue, afterFirst);
            Assert.Same(afterFirst, player.RpcModels);
            Assert.Equal(1, group.Adds);
            // The first Dispose clears Group and so calls Remove; the second finds no group to
            // leave.
            Assert.Equal(1, group.Removes);
        }

        /// <summary>
        /// The second assignment of the same group must not enter the player again.
        /// </summary>
        [Fact]
        public void SettingTheSameGroupKeepsThePlayerOnceAndNoneTakesItOut()
        {
            var group = new ThreadGroup<NetPlayer> { Id = 1 };
            var player = new NetPlayer();
            player.Group = group;
            player.Group = group;
            Assert.Single(group.Clients);

            player.Group = null;
            Assert.Empty(group.Clients);
            Assert.Null(player.Group);
        }

        [Fact]
        public void TextsShowThePlayerAndTheGroup()
        {
            // PlayerID is not set, so nothing follows its label in the text.
            var player = new NetPlayer(new IPEndPoint(IPAddress.Parse("10.0.0.7"), 4000)) { UserID = 10003 };
            Assert.Equal("玩家ID: 用户ID:10003 IP:10.0.0.7:4000 场景ID: 登录:False", player.ToString());

            var group = new ThreadGroup<NetPlayer> { Id = 2 };
            // No thread was given to the group, so the thread id shows as 0. The generic group
            // adds its player count; the plain one does not.
            Assert.Equal("线程组ID:2 线程ID:0 玩家数量:0", group.ToString());
            Assert.Equal("线程组ID:3 线程ID:0", new ThreadGroup { Id = 3 }.ToString());
        }

        /// <summary>
        /// Counts the calls and keeps no players, as neither override calls its base.
        /// </summary>
        sealed class CountingGroup : ThreadGroup
        {
            public int Adds, Removes;
            public override void Add(NetPlayer client) => Adds++;
            public override void Remove(NetPlayer client) => Removes++;
        }
    }
}
