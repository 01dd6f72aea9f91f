/*
 * Exercises the scene manager from both sides: how queued operations leave through the client, and
 * how received ones become handler calls, remote copies and destroys. Each test builds its own
 * World, registers templates, injects operations with Receive, and steps frames where starting,
 * sending or destroying has to take effect. Probe is the behaviour placed on templates to record
 * the callbacks it gets. The rules on who may create or remove an object rest on comparing the
 * operation's uid with the owner of its identity, where uid 0 is the server and identities owned
 * by nobody are scene objects.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Net.Client;
using Net.Component;
using Net.EngineComponent;
using Net.Share;
using Xunit;

namespace Net.Components.Tests.Scene
{
    /// <summary>Records what the scene manager hands it.</summary>
    public class Probe : NetworkBehaviour
    {
        public readonly List<Operation> Handled = new();
        public readonly List<Operation> Created = new();
        public int Updates;
        public int Inits;
        public bool Throw;

        public override void OnNetworkObjectInit(int identity) => Inits++;
        public override void OnNetworkObjectCreate(Operation opt) => Created.Add(opt);

        public override void OnNetworkOperationHandler(Operation opt)
        {
            // Fails for one chosen operation only, and before recording it, so a test can tell the
            // failed operation from those handled after it.
            if (Throw && opt.index2 == 13)
                throw new InvalidOperationException("handler fails on purpose");
            Handled.Add(opt);
        }

        public override void NetworkUpdate() => Updates++;
    }

    public class SceneManagerTests
    {
        [Fact]
        public void Operations_leave_batched_at_the_send_rate_and_those_queued_before_the_connection_leave_after_it()
        {
            using var world = new World(uid: 10001, client: false);
            world.Manager!.AddOperation(new Operation(Command.Input, 7));
            // Thirty frames pass without a client; the queued operation has to outlive them
            // instead of being dropped at a send that finds nobody.
            world.Step(30);
            var client = new FakeClient(10001);
            ClientBase.Instance = client;
            world.Step(2);
            Assert.Equal(new[] { 7 }, client.Take().Select(o => o.identity));

            // 600 frames of 1/600 s: one second in which an operation is queued every frame.
            int sends = 0;
            // Take empties the client each frame, so counting the frames with something in it
            // counts the sends. About 30 a second are expected, although 600 operations are
            // queued.
            for (int i = 0; i < 600; i++)
            {
                world.Manager.AddOperation(new Operation(Command.Input, i));
                world.Step(1, 1f / 600f);
                if (client.Take().Length > 0)
                    sends++;
            }
            Assert.InRange(sends, 28, 31);
            // The client was created here and not by the world, so the test disposes of it itself.
            client.Dispose();
        }

        /// <summary>
        /// Covers both routes to a handler: a callback registered for a code (Attack, failing at
        /// index 2) and a behaviour on an object (BuildComponent, failing at index2 13). Each
        /// failure logs one error, hence two, and the operations after it in the same list still
        /// run.
        /// </summary>
        [Fact]
        public void A_failing_handler_costs_its_own_operation_only_and_is_logged()
        {
            using var world = new World(uid: 10001);
            var probe = world.Spawn<Probe>(world.Template("probe", typeof(Probe)));
            probe.Throw = true;
            int id = probe.netObj!.Identity;
            var seen = new List<int>();
            world.Manager!.RegisterOperationCommand(Command.Attack, o =>
            {
                if (o.index == 2)
                    throw new InvalidOperationException("boom");
                seen.Add(o.index);
            });
            world.Receive(
                new Operation(Command.Attack) { index = 1 },
                new Operation(Command.Attack) { index = 2 },
                new Operation(Command.BuildComponent, id) { uid = 10001, index2 = 13 },
                new Operation(Command.BuildComponent, id) { uid = 10001, index2 = 14 },
                new Operation(Command.Attack) { index = 3 });
            Assert.Equal(new[] { 1, 3 }, seen);
            Assert.Equal(new[] { 14 }, probe.Handled.Select(o => o.index2));
            Assert.Equal(2, world.Errors().Count(e => e.Contains("An operation handler failed")));
        }

        [Fact]
        public void Handlers_are_kept_once_and_a_removed_code_no_longer_reaches_the_fallback()
        {
            using var world = new World(uid: 10001);
            int calls = 0;
            Action<Operation> handler = _ => calls++;
            world.Manager!.RegisterOperationCommand(Command.Damage, handler);
            // Registering the same delegate twice must leave one entry, otherwise a single
            // operation would count two calls.
            world.Manager.RegisterOperationCommand(Command.Damage, handler);
            world.Receive(new Operation(Command.Damage));
            Assert.Equal(1, calls);
            world.Manager.RemoveOperationCommand(Command.Damage, handler);
            // No handler was ever registered for this code; removing one must be harmless.
            world.Manager.RemoveOperationCommand(Command.EnemySync, handler);
            world.Receive(new Operation(Command.Damage), new Operation(Command.EnemySync));
            Assert.Equal(1, calls);
        }

        [Fact]
        public void A_remote_copy_is_made_from_the_template_and_hands_its_behaviour_the_operation()
        {
            using var world = new World(uid: 10001);
            world.Template("probe", typeof(Probe));
            int id = NetworkObject.GetUserIdOffset(10002) + 5;
            // Identity 5 places into 10002's block with 10002 as sender, so the owner itself
            // announces the object; index 0 picks the only template.
            var opt = new Operation(Command.Transform, id) { uid = 10002, index = 0, index1 = 0, position = new Vector3(3, 0, 0) };
            world.Receive(opt);
            var copy = world.Manager!.identitys[id];
            var probe = copy.GetComponent<Probe>()!;
            Assert.False(copy.IsLocal);
            Assert.Equal(id, probe.Created.Single().identity);
            Assert.Equal(id, probe.Handled.Single().identity);
            // The init callback is for objects this client starts itself; a copy gets the create
            // callback, followed by the operation that caused it.
            Assert.Equal(0, probe.Inits);
            // Its own start step does not register it twice.
            world.Step(2);
            Assert.Single(world.Manager.identitys.Values, v => v == copy);
        }

        /// <summary>
        /// Each row holds a description for the failure message, the operation, and whether a copy
        /// must appear. At capacity 5000, other is 25000 in 10002's block and mine is 20000 in this
        /// client's own.
        /// </summary>
        public static IEnumerable<object[]> SpawnCases()
        {
            // These offsets are computed while xUnit collects the cases, outside the test's World,
            // so the rows hold only as long as both use the same capacity.
            int other = NetworkObject.GetUserIdOffset(10002);
            int mine = NetworkObject.GetUserIdOffset(10001);
            yield return new object[] { "the owner's transform", new Operation(Command.Transform, other) { uid = 10002 }, true };
            yield return new object[] { "a scene object's operation", new Operation(Command.Transform, 77) { uid = 10003 }, true };
            yield return new object[] { "the server's operation", new Operation(Command.BuildComponent, other) { uid = 0 }, true };
            yield return new object[] { "another user's transform of an object its owner keeps", new Operation(Command.Transform, other) { uid = 10003 }, false };
            // The sync mode travels in cmd1 and is what separates this row from the one before it:
            // an object that everyone may move can be announced by a user who does not own it.
            yield return new object[] { "another user moving an object anyone may move", new Operation(Command.Transform, other) { uid = 10003, cmd1 = (byte)SyncMode.SynchronizedAll }, true };
            yield return new object[] { "another user's sync variables", new Operation(NetCmd.SyncVarNetObj, other) { uid = 10003, buffer = new byte[] { 1 } }, false };
            yield return new object[] { "an echo of this client's own operation", new Operation(Command.Transform, other) { uid = 10001 }, false };
            yield return new object[] { "an identity of this client's own block", new Operation(Command.Transform, mine) { uid = 10002 }, false };
            yield return new object[] { "a request for sync variables", new Operation(NetCmd.SyncVarGet, other) { uid = 10002 }, false };
            yield return new object[] { "no identity", new Operation(Command.Transform, -1) { uid = 10002 }, false };
            yield return new object[] { "a template index out of range", new Operation(Command.Transform, other) { uid = 10002, index = 5 }, false };
            yield return new object[] { "a destroy", new Operation(Command.Destroy, other) { uid = 10002 }, false };
        }

        [Theory]
        [MemberData(nameof(SpawnCases))]
        public void Copies_are_made_only_from_operations_their_owner_could_send(string what, Operation opt, bool spawns)
        {
            using var world = new World(uid: 10001);
            world.Template("probe", typeof(Probe));
            world.Receive(opt);
            // A plain comparison is used because Assert.True accepts a message, which names the
            // failing case.
            Assert.True(spawns == world.Manager!.identitys.ContainsKey(opt.identity), what);
        }

        [Fact]
        public void Remote_copies_are_bounded()
        {
            using var world = new World(uid: 10001);
            world.Template("probe", typeof(Probe));
            world.Manager!.remoteObjectLimit = 3;
            int first = NetworkObject.GetUserIdOffset(10002);
            // Ten distinct identities arrive in one list, so the limit has to count copies made
            // earlier in the same list; the first three get in.
            world.Receive(Enumerable.Range(0, 10).Select(i => new Operation(Command.Transform, first + i) { uid = 10002 }).ToArray());
            Assert.Equal(3, world.Manager.identitys.Count);
            Assert.Contains(world.Errors(), e => e.Contains("Too many remote objects"));
            // A copy that goes makes room for another.
            EngineObject.Destroy(world.Manager.identitys[first].sceneObject);
            // The step lets the destroyed copy leave the registry; only then is there room under
            // the limit of 3.
            world.Step();
            world.Receive(new Operation(Command.Transform, first + 20) { uid = 10002 });
            Assert.True(world.Manager.identitys.ContainsKey(first + 20));
        }

        public static IEnumerable<object[]> DestroyCases()
        {
            int other = NetworkObject.GetUserIdOffset(10002);
            yield return new object[] { "the owner", other, 10002, true };
            yield return new object[] { "the server", other, 0, true };
            yield return new object[] { "another user", other, 10003, false };
            yield return new object[] { "anyone, for a scene object", 77, 10003, true };
            yield return new object[] { "the avatar's own user", 10002, 10002, true };
            yield return new object[] { "another user, for an avatar", 10002, 10003, false };
        }

        [Theory]
        [MemberData(nameof(DestroyCases))]
        public void A_destroy_is_obeyed_from_the_owner_the_server_and_for_scene_objects(string who, int identity, int uid, bool obeyed)
        {
            using var world = new World(uid: 10001);
            world.Template("probe", typeof(Probe));
            // The copy is announced by the server, which may create any of these identities, so
            // every row starts with an existing object whoever sends the destroy.
            world.Receive(new Operation(Command.Transform, identity) { uid = 0 });
            var copy = world.Manager!.identitys[identity];
            world.Receive(new Operation(Command.Destroy, identity) { uid = uid });
            world.Step();
            Assert.True(obeyed == copy.sceneObject.IsDestroyed, who);
        }

        /// <summary>
        /// The identities probe the edges of the block: 25000 is its first and 29999 its last, and
        /// both must go, while 30000 is the first of 10003's block and must stay. The avatar,
        /// 10002, lies outside the block and has to be removed separately.
        /// </summary>
        [Fact]
        public void A_player_exit_takes_its_avatar_and_block_and_a_forged_one_is_ignored()
        {
            using var world = new World(uid: 10001);
            world.Template("probe", typeof(Probe));
            int block = NetworkObject.GetUserIdOffset(10002);
            int otherBlock = NetworkObject.GetUserIdOffset(10003);
            world.Receive(
                new Operation(Command.Transform, 10002) { uid = 10002 },
                new Operation(Command.Transform, block) { uid = 10002 },
                new Operation(Command.Transform, block + 4999) { uid = 10002 },
                new Operation(Command.Transform, otherBlock) { uid = 10003 });
            var ids = world.Manager!.identitys;
            // The objects are captured up front, since the registry may no longer hold them once
            // they are destroyed.
            var copies = new[] { ids[10002], ids[block], ids[block + 4999], ids[otherBlock] };

            // User 10003 claims that 10002 left; only the server or the leaving user may say so.
            world.Receive(new Operation(Command.OnPlayerExit, 10002) { uid = 10003 });
            world.Step();
            Assert.All(copies, c => Assert.False(c.sceneObject.IsDestroyed));

            world.Receive(new Operation(Command.OnPlayerExit, 10002) { uid = 0 });
            world.Step();
            Assert.Equal(new[] { true, true, true, false }, copies.Select(c => c.sceneObject.IsDestroyed));
        }

        [Fact]
        public void With_the_block_sweep_off_only_the_avatar_goes()
        {
            using var world = new World(uid: 10001);
            world.Template("probe", typeof(Probe));
            world.Manager!.onExitDelectAll = false;
            int block = NetworkObject.GetUserIdOffset(10002);
            world.Receive(new Operation(Command.Transform, 10002) { uid = 10002 }, new Operation(Command.Transform, block) { uid = 10002 });
            var avatar = world.Manager.identitys[10002];
            var spawned = world.Manager.identitys[block];
            // Sent by the leaving user itself, the other accepted sender besides the server.
            world.Receive(new Operation(Command.OnPlayerExit, 10002) { uid = 10002 });
            world.Step();
            Assert.True(avatar.sceneObject.IsDestroyed);
            Assert.False(spawned.sceneObject.IsDestroyed);
        }

        [Fact]
        public void Exit_handling_before_the_scene_goes_sends_no_destroy()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("crate");
            world.Spawn<NetworkObject>(template);
            world.Spawn<NetworkObject>(template);
            world.Client!.Take();
            // Has to run before the objects are destroyed: otherwise leaving a scene would tell
            // peers to remove objects one by one, as if the player had destroyed each.
            world.Manager!.ExitSceneHandler();
            foreach (var o in EngineObject.FindAll<NetworkObject>())
                EngineObject.Destroy(o.sceneObject);
            // Several frames pass so that a destroy wrongly queued has time to reach the client
            // before the check.
            world.Step(5);
            Assert.DoesNotContain(world.Client.Take(), o => o.cmd == Command.Destroy);
        }

        /// <summary>
        /// The behaviour without a chosen slot takes the one after the fixed slot 3, so slots 0 to
        /// 2 stay null and 3 and 4 are filled. Code that walks networkBehaviours must therefore
        /// expect null entries.
        /// </summary>
        [Fact]
        public void A_behaviour_with_a_fixed_slot_leaves_the_lower_slots_empty_and_clashes_are_refused()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("slots");
            var fixedSlot = template.AddComponent<Probe>();
            fixedSlot.NetComponentID = 3;
            template.AddComponent<Probe>();
            var obj = world.Spawn<NetworkObject>(template);
            Assert.Equal(new[] { false, false, false, true, true }, obj.networkBehaviours.Select(b => b != null));
            var clash = obj.sceneObject.AddComponent<Probe>();
            // Slot 4 already belongs to the second probe, and Init refuses to replace it.
            clash.NetComponentID = 4;
            var e = Assert.Throws<Exception>(() => clash.Init(default));
            Assert.StartsWith("索引有冲突!", e.Message);
            // An id out of range is refused by the setter itself, without waiting for Init.
            Assert.Throws<Exception>(() => clash.NetComponentID = 11);
        }
    }
}
