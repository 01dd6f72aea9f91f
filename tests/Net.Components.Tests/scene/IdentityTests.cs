/*
 * Pins down how NetworkObject shares out identities: each user id maps to a block of consecutive
 * numbers, and OwnerOf maps a number back to its user. The first two theories call the static Init
 * and UnInit directly, while the later tests build a World, whose connect step prepares the block,
 * and then step frames so that spawned objects start and draw identities. The counter, its limit
 * and the pool of freed identities are static state shared by all tests, so whoever calls Init by
 * hand must call UnInit in a finally. The remaining tests follow an identity through its life:
 * drawn from the counter, fixed by hand, carried by an avatar, freed, reused or clashing.
 */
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
        /// <summary>
        /// The capacities reach different edges. At 5000 only user 10000's plain block (15000 to
        /// 19999) would hold avatars, at 1000 those of 10000 to 10005 would, at 10000 none, and at
        /// 3 more than two thousand small blocks lie among the avatar ids.
        /// </summary>
        [Theory]
        [InlineData(5000)]
        [InlineData(1000)]
        [InlineData(10000)]
        [InlineData(3)]
        public void Blocks_of_every_user_id_the_server_can_give_never_hold_an_avatar_nor_overlap(int capacity)
        {
            // One Init serves the whole loop, because a block's place depends on the capacity and
            // the user id asked for, not on the user named here.
            NetworkObject.Init(capacity, 10000);
            try
            {
                // With the server's defaults user ids run from 10000 to 16999; the plain layout put avatars of 15000 and up in 10000's block.
                var ids = Enumerable.Range(10000, 7000).ToArray();
                var blocks = new List<(long Start, int Uid)>();
                foreach (var uid in ids)
                {
                    // Held as long so that adding the capacity below is done in 64 bits; in int, a
                    // block past the largest identity would wrap to a negative number and pass the
                    // check.
                    long start = NetworkObject.GetUserIdOffset(uid);
                    Assert.True(start > ids.Max(), $"block of {uid} starts at {start}, inside the avatars");
                    Assert.True(start + capacity - 1 <= int.MaxValue);
                    blocks.Add((start, uid));
                    // The mapping has to round-trip at both ends of the block, and the user id
                    // itself, which is the avatar's identity, must read as its own user.
                    Assert.Equal(uid, NetworkObject.OwnerOf((int)start));
                    Assert.Equal(uid, NetworkObject.OwnerOf((int)(start + capacity - 1)));
                    Assert.Equal(uid, NetworkObject.OwnerOf(uid));
                }
                // Tuples sort by Start first, so once sorted it is enough to compare each block
                // with the one before it to prove that no two overlap.
                blocks.Sort();
                for (int i = 1; i < blocks.Count; i++)
                    Assert.True(blocks[i].Start >= blocks[i - 1].Start + capacity, $"blocks of {blocks[i - 1].Uid} and {blocks[i].Uid} overlap");
                // Zero is the answer for a number that belongs to no user: 9999 is one below the
                // first user id, and -1 stands for negative identities.
                Assert.Equal(0, NetworkObject.OwnerOf(9999));
                Assert.Equal(0, NetworkObject.OwnerOf(-1));
            }
            finally
            {
                NetworkObject.UnInit();
            }
        }

        /// <summary>
        /// Worked example for the moved rows: at capacity 1000, user 10005's plain block is 6 *
        /// 1000 + 10000 = 16000 to 16999, all avatar ids, so it takes the block of 10005 + 7000 =
        /// 17005, which is 7006 * 1000 + 10000 = 7016000. User 10006 starts at 17000, just past the
        /// avatars, and stays.
        /// </summary>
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
            // Init gets the user id under test, so the counter itself can be checked as well as
            // the mapping.
            NetworkObject.Init(capacity, uid);
            try
            {
                Assert.Equal(first, NetworkObject.GetUserIdOffset(uid));
                Assert.Equal(first, NetworkObject.IDENTITY);
                // IDENTITY_MAX is exclusive: a block from 20000 with capacity 5000 hands out 20000
                // to 24999 and has its limit at 25000.
                Assert.Equal(first + capacity, NetworkObject.IDENTITY_MAX);
            }
            finally
            {
                NetworkObject.UnInit();
            }
        }

        /// <summary>
        /// The last accepted id is 439492: 429493 * 5000 + 10000 = 2147475000, and its block ends
        /// at 2147479999, below int.MaxValue (2147483647). The next block would end at 2147484999,
        /// so 439493 is refused. Avatar 439492 reads as 10084's because (439492 - 10000) / 5000 is
        /// 85 whole blocks, and 9999 + 85 = 10084.
        /// </summary>
        [Theory]
        // User id, first identity of its block (-1: refused), the owner its avatar's identity reads as, what the connect
        // logs. Capacity 5000, highest user id 16999; above it an avatar may lie in a low user's block (439492 in 10084's).
        [InlineData(10000, 35015000, 10000, "")]
        [InlineData(16999, 35010000, 16999, "")]
        // Above the highest user id: the block every peer computes, and a warning, once; 17000's is where 10000's moved.
        [InlineData(17000, 35015000, 17000, "warning:User 17000's block is also the one user 10000's block was moved to")]
        [InlineData(17001, 35020000, 17001, "warning:User id 17001 is above NetworkObject.HighestUserId (16999)")]
        [InlineData(439492, 2147475000, 10084, "warning:User id 439492 is above")]
        // A block past the largest identity is refused, never wrapped.
        [InlineData(439493, -1, 0, "error:User id 439493 has no identity block at capacity 5000")]
        [InlineData(2000000, -1, 0, "error:User id 2000000 has no identity block at capacity 5000")]
        [InlineData(9999, -1, 0, "error:User id 9999 has no identity block")]
        [InlineData(0, -1, 0, "error:User id 0 has no identity block")]
        public void The_connect_step_gives_every_user_id_its_block_or_a_logged_refusal_and_never_breaks(int uid, int first, int avatarOwner, string logged)
        {
            using var world = new World(uid: uid);
            // The connect step ran to its end: the manager takes the client's operations whatever the user id.
            Assert.Same(world.Client, world.Manager!.client);
            // Splits the level from the text at the first colon only; an empty string means that
            // the connect step must log neither a warning nor an error.
            var expected = logged.Length == 0 ? null : logged.Split(':', 2);
            var warnings = world.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
            var errors = world.Errors().ToArray();
            if (expected == null)
            {
                Assert.Empty(warnings);
                Assert.Empty(errors);
            }
            else
            {
                var lines = expected[0] == "warning" ? warnings : errors;
                Assert.Contains(lines, l => l.Contains(expected[1]));
                // Together with the Contains above, this proves that the expected line is the only
                // one logged at its level.
                Assert.Single(lines);
            }
            var template = world.Template("crate");
            var placed = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            // Set before the first step, so the object starts with 42 and takes nothing from the
            // block; it must be registered even when the user has no block at all.
            placed.identity = 42;
            var spawned = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            world.Step();
            Assert.Same(placed, world.Manager.identitys[42]);
            if (first < 0)
            {
                // Without a block, an object that needs a drawn identity is destroyed and the log
                // asks for Init, while the placed object above lives on.
                Assert.False(NetworkObject.IsInitIdentity);
                Assert.True(spawned.IsDestroyed);
                Assert.Contains("网络标识未初始化，请调用NetworkObject.Init(5000);初始化", world.Errors());
                return;
            }
            // The counter already stands one past the start, because the spawned object took the
            // first identity and the placed one took none.
            Assert.Equal((first, first + 5000), (NetworkObject.IDENTITY - 1, NetworkObject.IDENTITY_MAX));
            Assert.Equal(first, spawned.Identity);
            Assert.Equal(first, NetworkObject.GetUserIdOffset(uid));
            // Its own objects are its own to peers (17000 shares the block 10000 moved to).
            Assert.Equal(uid == 17000 ? 10000 : uid, NetworkObject.OwnerOf(first));
            Assert.Equal(avatarOwner, NetworkObject.OwnerOf(uid));
            // Init again (game code, another scene's connect) says it no second time.
            NetworkObject.Init(5000);
            // The warnings were counted before the second Init, so an equal count now shows that
            // it added none.
            Assert.Equal(warnings.Length, world.Lines.Count(l => l.Level == LogLevel.Warning));
        }

        /// <summary>
        /// Stands for game code that overrides OnConnected and throws from it, without ever
        /// reaching the base method.
        /// </summary>
        public sealed class FailingManager : NetworkSceneManager
        {
            public override void OnConnected() => throw new InvalidOperationException("no block today");
        }

        [Fact]
        public void A_derived_manager_whose_OnConnected_fails_still_takes_the_clients_operations()
        {
            // The world is built without its own manager, so the failing one added below is the
            // one that meets the client.
            using var world = new World(uid: 10001, manager: false);
            var manager = new SceneObject("scene manager").AddComponent<FailingManager>();
            world.Step(2);
            Assert.Same(world.Client, manager.client);
            Assert.Contains(world.Errors(), e => e.Contains("OnConnected failed") && e.Contains("no block today"));
            var received = new List<int>();
            manager.RegisterOperationCommand(Net.Component.Command.Input, o => received.Add(o.identity));
            // Calls the client's operation event directly: the handler can only receive 7 if the
            // manager subscribed despite the exception.
            world.Client!.OnOperationSync!(new Net.Share.OperationList(1, new[] { new Net.Share.Operation(Net.Component.Command.Input, 7) }));
            Assert.Equal(new[] { 7 }, received);
        }

        [Fact]
        public void Identities_come_from_the_users_block_and_the_5001st_is_refused()
        {
            using var world = new World(uid: 10001);
            int first = NetworkObject.GetUserIdOffset(10001);
            Assert.Equal(first, NetworkObject.IDENTITY);
            var template = world.Template("crate");
            var objects = new List<NetworkObject>();
            // All 5000 objects exist before the single step that starts them, so the check below
            // also shows that identities follow creation order, without gaps.
            for (int i = 0; i < 5000; i++)
                objects.Add(EngineObject.Instantiate(template).GetComponent<NetworkObject>()!);
            world.Step();
            Assert.Equal(Enumerable.Range(first, 5000), objects.Select(o => o.Identity));
            var extra = EngineObject.Instantiate(template);
            world.Step();
            Assert.Contains("网络标识已用完! 如果有需要请加大网络标识数量NetworkObject.Init(10000);", world.Errors());
            Assert.True(extra.IsDestroyed);
        }

        /// <summary>
        /// Traced with a first identity of 20000: a takes 20000 and b 20001. After a is destroyed,
        /// c still gets 20002. Once the second is over, d gets 20000 back from the pool, and e
        /// continues the counter at 20003.
        /// </summary>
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

        /// <summary>
        /// Only identities drawn from this client's own counter may be reused. Pooling 42 or a
        /// number from 10002's block would later give a new local object an identity that belongs
        /// to something else.
        /// </summary>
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
            // Runs past the one-second wait, so an identity wrongly queued for reuse would have
            // reached the pool by now.
            world.Step(70);
            Assert.Empty(NetworkObject.IDENTITY_POOL);
        }

        [Fact]
        public void An_avatar_carrying_the_user_id_never_returns_its_identity_to_the_pool()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("hero");
            var avatar = EngineObject.Instantiate(template).GetComponent<NetworkObject>()!;
            // The user id is assigned before the object's first step, so it starts with that
            // identity and the counter does not move.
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

        /// <summary>
        /// This is what happens when an avatar is created again while the old one still exists. A
        /// Destroy operation for the old object would carry the shared identity, so peers would
        /// remove the live avatar too; the old one therefore has to go silently, and its identity
        /// must stay out of the pool.
        /// </summary>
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
