using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Net.EngineComponent;
using Xunit;

namespace Net.Components.Tests.Scene
{
    public class IdentityTests
    {
        [Theory]
        [InlineData(5000)]
        [InlineData(1000)]
        [InlineData(10000)]
        [InlineData(3)]
        public void Blocks_of_every_user_id_the_server_can_give_never_hold_an_avatar_nor_overlap(int capacity)
        {
            NetworkObject.Init(capacity, 10000);
            try
            {
                // With the server's defaults user ids run from 10000 to 16999; the plain layout put avatars of 15000 and up in 10000's block.
                var ids = Enumerable.Range(10000, 7000).ToArray();
                var blocks = new List<(long Start, int Uid)>();
                foreach (var uid in ids)
                {
                    long start = NetworkObject.GetUserIdOffset(uid);
                    Assert.True(start > ids.Max(), $"block of {uid} starts at {start}, inside the avatars");
                    Assert.True(start + capacity - 1 <= int.MaxValue);
                    blocks.Add((start, uid));
                    Assert.Equal(uid, NetworkObject.OwnerOf((int)start));
                    Assert.Equal(uid, NetworkObject.OwnerOf((int)(start + capacity - 1)));
                    Assert.Equal(uid, NetworkObject.OwnerOf(uid));
                }
                blocks.Sort();
                for (int i = 1; i < blocks.Count; i++)
                    Assert.True(blocks[i].Start >= blocks[i - 1].Start + capacity, $"blocks of {blocks[i - 1].Uid} and {blocks[i].Uid} overlap");
                Assert.Equal(0, NetworkObject.OwnerOf(9999));
                Assert.Equal(0, NetworkObject.OwnerOf(-1));
            }
            finally
            {
                NetworkObject.UnInit();
            }
        }

        [Theory]
        // Capacity, user id, first identity: where every peer computes it, (uid - 9999) * capacity + 10000 ...
        [InlineData(5000, 10001, 20000)]
        [InlineData(5000, 16999, 35010000)]
        [InlineData(1000, 10006, 17000)]
        [InlineData(10000, 10000, 20000)]
        // ... except a block that would hold avatars: it takes the block of a user id past the highest.
        [InlineData(5000, 10000, 35015000)]
        [InlineData(1000, 10000, 7011000)]
        [InlineData(1000, 10005, 7016000)]
        public void Blocks_stay_where_peers_compute_them_unless_they_would_hold_avatars(int capacity, int uid, int first)
        {
            NetworkObject.Init(capacity, uid);
            try
            {
                Assert.Equal(first, NetworkObject.GetUserIdOffset(uid));
                Assert.Equal(first, NetworkObject.IDENTITY);
                Assert.Equal(first + capacity, NetworkObject.IDENTITY_MAX);
            }
            finally
            {
                NetworkObject.UnInit();
            }
        }

        [Theory]
        [InlineData(9999)]
        [InlineData(0)]
        [InlineData(17000)]
        [InlineData(int.MaxValue)]
        public void A_user_id_without_a_block_is_refused_rather_than_wrapped(int uid)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => NetworkObject.Init(5000, uid));
            Assert.Contains(uid.ToString(), e.Message);
            Assert.False(NetworkObject.IsInitIdentity);
        }

        [Fact]
        public void Identities_come_from_the_users_block_and_the_5001st_is_refused()
        {
            using var world = new World(uid: 10001);
            int first = NetworkObject.GetUserIdOffset(10001);
            Assert.Equal(first, NetworkObject.IDENTITY);
            var template = world.Template("crate");
            var objects = new List<NetworkObject>();
            for (int i = 0; i < 5000; i++)
                objects.Add(EngineObject.Instantiate(template).GetComponent<NetworkObject>()!);
            world.Step();
            Assert.Equal(Enumerable.Range(first, 5000), objects.Select(o => o.Identity));
            var extra = EngineObject.Instantiate(template);
            world.Step();
            Assert.Contains("网络标识已用完! 如果有需要请加大网络标识数量NetworkObject.Init(10000);", world.Errors());
            Assert.True(extra.IsDestroyed);
        }

        [Fact]
        public void A_freed_identity_returns_after_one_second_and_is_handed_out_before_the_counter()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("crate");
            var a = world.Spawn<NetworkObject>(template);
            var b = world.Spawn<NetworkObject>(template);
            int freed = a.Identity;
            EngineObject.Destroy(a.sceneObject);
            world.Step();
            // Within the second the identity is still taken: the next object gets a fresh one.
            var c = world.Spawn<NetworkObject>(template);
            Assert.Equal(b.Identity + 1, c.Identity);
            world.Step(60);
            var d = world.Spawn<NetworkObject>(template);
            Assert.Equal(freed, d.Identity);
            var e = world.Spawn<NetworkObject>(template);
            Assert.Equal(c.Identity + 1, e.Identity);
        }

        [Fact]
        public void Fixed_identities_and_remote_copies_never_enter_the_pool()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("door");
            var placed = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            placed.identity = 42;
            world.Step();
            Assert.Equal(42, placed.Identity);
            int owner = NetworkObject.GetUserIdOffset(10002);
            world.Receive(new Net.Share.Operation(Net.Component.Command.Transform, owner) { uid = 10002, index = 0, cmd1 = 0 });
            var copy = world.Manager!.identitys[owner];
            Assert.False(copy.IsLocal);
            EngineObject.Destroy(placed.sceneObject);
            EngineObject.Destroy(copy.sceneObject);
            world.Step(70);
            Assert.Empty(NetworkObject.IDENTITY_POOL);
        }

        [Fact]
        public void An_avatar_carrying_the_user_id_never_returns_its_identity_to_the_pool()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("hero");
            var avatar = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            avatar.Identity = 10001;
            world.Step();
            EngineObject.Destroy(avatar.sceneObject);
            world.Step(70);
            Assert.Empty(NetworkObject.IDENTITY_POOL);
            // The next object comes from the block, so the avatar can come back under the user id without a clash.
            var crate = world.Spawn<NetworkObject>(template);
            Assert.Equal(NetworkObject.GetUserIdOffset(10001), crate.Identity);
            var again = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            again.Identity = 10001;
            world.Step();
            Assert.False(crate.sceneObject.IsDestroyed);
            Assert.Same(again, world.Manager!.identitys[10001]);
        }

        [Fact]
        public void Two_objects_with_one_identity_leave_the_later_registered_and_the_earlier_gone_without_a_destroy()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("hero");
            var first = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            first.Identity = 10001;
            world.Step();
            var second = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            second.Identity = 10001;
            world.Step(3);
            Assert.True(first.sceneObject.IsDestroyed);
            Assert.Same(second, world.Manager!.identitys[10001]);
            Assert.Contains(world.All(), l => l.Contains("uid:10001发生了两次实例化!"));
            Assert.DoesNotContain(world.Client!.Take(), o => o.cmd == Net.Component.Command.Destroy);
            Assert.Empty(NetworkObject.IDENTITY_POOL);
        }
    }
}
