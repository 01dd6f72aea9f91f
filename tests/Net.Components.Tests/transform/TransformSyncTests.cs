/*
 * Tests how NetworkTransform and NetworkTransformMulti send placements and apply received ones.
 * For the sending side, Owned spawns an object of local user 10001 and Transforms collects what
 * the client has queued. For the receiving side, an operation with an identity from user 10002's
 * range creates a copy, and later operations move it. Each operation carries the sender's SyncMode
 * in cmd1, which decides whether the copy glides to the target over send ticks or snaps to it.
 * Reading the queue empties it, so the order of Step and Transforms matters throughout.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Net.Component;
using Net.EngineComponent;
using Net.Serialize;
using Net.Share;
using Xunit;
using EQuaternion = Engine.Quaternion;
using EVector3 = Engine.Vector3;

namespace Net.Components.Tests.Transforms
{
    public class TransformSyncTests
    {
        /// <summary>
        /// Sets mode and fixedSync on the template, so the spawned object has them from its first
        /// frame. The final Take discards operations queued by the spawn, which would spoil the
        /// counts in the tests.
        /// </summary>
        static NetworkTransform Owned(World world, SyncMode mode, bool fixedSync = true)
        {
            var template = world.Template("avatar", typeof(NetworkTransform));
            var sync = template.GetComponent<NetworkTransform>()!;
            sync.syncMode = mode;
            sync.fixedSync = fixedSync;
            var owned = world.Spawn<NetworkTransform>(template);
            world.Client!.Take();
            return owned;
        }

        /// <summary>
        /// Take empties the whole queue, so each call returns only the placements since the
        /// previous one, and operations with other commands are lost.
        /// </summary>
        static Operation[] Transforms(World world) => world.Client!.Take().Where(o => o.cmd == Command.Transform).ToArray();

        [Fact]
        public void An_idle_object_sends_about_once_a_second_a_moving_one_at_most_thirty_times()
        {
            using var world = new World(uid: 10001);
            var sync = Owned(world, SyncMode.Local);
            world.Step(60 * 5);
            // An object at rest still sends about one placement a second: some 5 in 300 frames,
            // with one either way for where the ticks fall.
            Assert.InRange(Transforms(world).Length, 4, 6);

            // Moving every frame at 120 frames a second for two seconds.
            var sent = new List<Operation>();
            for (int i = 0; i < 240; i++)
            {
                sync.transform.position += new EVector3(0.01f, 0, 0);
                world.Step(1, 1f / 120f);
                sent.AddRange(Transforms(world));
            }
            // Send ticks open at most 30 times a second; at 120 frames a second they fall on every fourth or fifth frame.
            Assert.InRange(sent.Count, 40, 61);
            var last = sent.Last();
            Assert.Equal(sync.transform.position.x, last.position.x, 2);
            // The remaining fields are what receivers depend on: the mode in cmd1, the owner's uid
            // and the object's identity.
            Assert.Equal((byte)SyncMode.Local, last.cmd1);
            Assert.Equal(10001, last.uid);
            Assert.Equal(sync.netObj!.Identity, last.identity);
            Assert.Equal(0, last.index1);
        }

        [Fact]
        public void Without_the_forced_send_an_idle_object_stays_silent_and_slow_drift_is_sent_once_it_adds_up()
        {
            using var world = new World(uid: 10001);
            var sync = Owned(world, SyncMode.Local, fixedSync: false);
            world.Step(60);
            // Called only to empty the queue, so the silence is measured after the object has
            // settled.
            Transforms(world);
            world.Step(120);
            Assert.Empty(Transforms(world));
            int sends = 0;
            for (int i = 0; i < 20; i++)
            {
                // One move is tiny, and all 20 together make 0.00006. Comparing with the last
                // frame would treat every move alike and give about 20 sends or none; 1 to 5 means
                // the change is measured from the last placement sent.
                sync.transform.position += new EVector3(3e-6f, 0, 0);
                world.Step(4);
                sends += Transforms(world).Length;
            }
            Assert.InRange(sends, 1, 5);
        }

        [Theory]
        [InlineData(SyncMode.Local)]
        [InlineData(SyncMode.Authorize)]
        [InlineData(SyncMode.Control)]
        public void An_operation_from_a_user_allowed_to_move_it_pauses_sending_for_half_a_second(SyncMode mode)
        {
            using var world = new World(uid: 10001);
            var sync = Owned(world, mode);
            // The server speaks for everyone.
            world.Receive(new Operation(Command.Transform, sync.netObj!.Identity) { uid = 0, cmd1 = (byte)mode, position = new Vector3(5, 5, 5), rotation = Quaternion.identity });
            var sent = new List<float>();
            for (int i = 0; i < 60; i++)
            {
                // Moves far enough each frame that there is something to send at every tick, so
                // only the pause can explain the silence.
                sync.transform.position += new EVector3(0.1f, 0, 0);
                world.Step();
                if (Transforms(world).Length > 0)
                    sent.Add(Time.time);
            }
            Assert.NotEmpty(sent);
            // Checks just the first send: it must come after the half second, with two frames of
            // margin.
            Assert.True(sent.First() > 0.5f + 2 * World.Frame, "first send at " + sent.First());
        }

        [Fact]
        public void A_disabled_synchroniser_stops_sending_and_resumes_when_enabled()
        {
            using var world = new World(uid: 10001);
            var sync = Owned(world, SyncMode.Local);
            sync.enabled = false;
            // The object keeps moving while disabled, so sending would be due all along; the queue
            // is read only once, after all 120 frames.
            for (int i = 0; i < 120; i++)
            {
                sync.transform.position += new EVector3(0.1f, 0, 0);
                world.Step();
            }
            Assert.Empty(Transforms(world));
            sync.enabled = true;
            // Ten frames are enough to reach a send tick and pick up the movement made while
            // disabled.
            world.Step(10);
            Assert.NotEmpty(Transforms(world));
        }

        /// <summary>
        /// Pairs the owner's mode with the one its copy takes on. Local and Authorize become
        /// Synchronized, which interpolates; Control and SynchronizedAll become SynchronizedAll,
        /// which snaps.
        /// </summary>
        public static IEnumerable<object[]> FollowCases() => new[]
        {
            new object[] { SyncMode.Local, SyncMode.Synchronized },
            new object[] { SyncMode.Authorize, SyncMode.Synchronized },
            new object[] { SyncMode.Control, SyncMode.SynchronizedAll },
            new object[] { SyncMode.SynchronizedAll, SyncMode.SynchronizedAll },
        };

        [Theory]
        [MemberData(nameof(FollowCases))]
        public void Remote_copies_follow_in_every_mode(SyncMode ownerMode, SyncMode copyMode)
        {
            using var world = new World(uid: 10001);
            world.Template("avatar", typeof(NetworkTransform));
            int id = NetworkObject.GetUserIdOffset(10002);
            var target = new Vector3(10, 2, -4);
            var turned = (Quaternion)EQuaternion.Euler(0, 90, 0);
            Operation At(Vector3 p, Quaternion r) => new Operation(Command.Transform, id, Vector3.one, p, r) { uid = 10002, cmd1 = (byte)ownerMode };
            // The identity is still unknown, so this first operation creates the copy, and it is
            // placed at (1, 1, 1) directly, without gliding from the origin.
            world.Receive(At(new Vector3(1, 1, 1), Quaternion.identity));
            var copy = world.Manager!.identitys[id].GetComponent<NetworkTransform>()!;
            world.Step(2);
            Assert.Equal(copyMode, copy.currMode);
            Assert.Equal(new EVector3(1, 1, 1), copy.transform.position);

            world.Receive(At(target, turned));
            if (copyMode == SyncMode.SynchronizedAll)
            {
                // No step has run since Receive, so a snapping copy is moved by the receive call
                // itself.
                Assert.Equal((EVector3)target, copy.transform.position);
                Assert.True(EQuaternion.Angle(copy.transform.rotation, turned) < 0.01f);
                return;
            }
            // 30% of the remaining way per send tick.
            var before = copy.transform.position;
            world.StepUntil(() => copy.transform.position != before, "the first interpolation step");
            var step = copy.transform.position - before;
            // From x = 1 to the target at 10 the first step is 0.3 * 9 = 2.7.
            Assert.Equal(0.3f * (target.x - before.x), step.x, 3);
            // Each tick leaves 70% of the way, so the distance of about 10.3 drops below 0.01
            // after some 20 ticks.
            world.Step(120);
            Assert.True(EVector3.Distance(copy.transform.position, target) < 0.01f);
            Assert.True(EQuaternion.Angle(copy.transform.rotation, turned) < 0.5f);
            // Covers the whole test, as nothing emptied the queue before: an interpolating copy
            // sends no placements of its own.
            Assert.Empty(Transforms(world));
        }

        [Fact]
        public void A_rotation_of_all_zeros_is_never_applied()
        {
            using var world = new World(uid: 10001);
            world.Template("avatar", typeof(NetworkTransform));
            int syncedId = NetworkObject.GetUserIdOffset(10002);
            // Two copies are needed because interpolating and snapping apply a rotation by
            // different routes: Local covers the first, Control the second.
            int snappedId = syncedId + 1;
            var none = new Quaternion(0, 0, 0, 0);
            var turned = (Quaternion)EQuaternion.Euler(0, 45, 0);
            world.Receive(
                new Operation(Command.Transform, syncedId, Vector3.one, new Vector3(1, 0, 0), turned) { uid = 10002, cmd1 = (byte)SyncMode.Local },
                new Operation(Command.Transform, snappedId, Vector3.one, new Vector3(1, 0, 0), turned) { uid = 10002, cmd1 = (byte)SyncMode.Control });
            world.Step(2);
            var synced = world.Manager!.identitys[syncedId].transform;
            var snapped = world.Manager.identitys[snappedId].transform;
            // The position changes along with the zero rotation, which shows that only the
            // rotation is dropped: x still arrives at 4 and the earlier 45 degrees stay.
            world.Receive(
                new Operation(Command.Transform, syncedId, Vector3.one, new Vector3(4, 0, 0), none) { uid = 10002, cmd1 = (byte)SyncMode.Local },
                new Operation(Command.Transform, snappedId, Vector3.one, new Vector3(4, 0, 0), none) { uid = 10002, cmd1 = (byte)SyncMode.Control });
            world.Step(60);
            foreach (var t in new[] { synced, snapped })
            {
                Assert.True(EQuaternion.Angle(t.rotation, turned) < 0.01f);
                Assert.False(float.IsNaN(t.rotation.x));
                Assert.Equal(4f, t.position.x, 2);
            }
        }

        [Fact]
        public void A_placement_near_the_origin_arrives_as_the_origin_through_the_operation_list_encoding()
        {
            using var world = new World(uid: 10001);
            world.Template("avatar", typeof(NetworkTransform));
            int id = NetworkObject.GetUserIdOffset(10002);
            var sent = new Operation(Command.Transform, id, Vector3.one, new Vector3(0.05f, 0.1f, 0.1f), Quaternion.identity) { uid = 10002, cmd1 = (byte)SyncMode.Control };
            // The operation is turned into bytes and back, because it is this encoding that turns
            // (0.05, 0.1, 0.1) into the origin; the scale of one survives it.
            var bytes = NetConvertFast2.SerializeObject(new OperationList(1, new[] { sent })).ToArray(true);
            var arrived = NetConvertFast2.DeserializeObject<OperationList>(Net.System.BufferPool.NewSegment(bytes, 0, bytes.Length, false), false);
            world.Manager!.OperationSync(arrived);
            var copy = world.Manager.identitys[id].transform;
            Assert.Equal(EVector3.zero, copy.position);
            Assert.Equal(EVector3.one, copy.localScale);
        }

        [Theory]
        [InlineData(SyncMode.Local, true)]
        [InlineData(SyncMode.Control, true)]
        [InlineData(SyncMode.SynchronizedAll, true)]
        [InlineData(SyncMode.Authorize, false)]
        public void Destroying_an_owned_object_tells_the_others_only_in_the_sending_modes(SyncMode mode, bool sends)
        {
            using var world = new World(uid: 10001);
            var sync = Owned(world, mode);
            // Read before the object is destroyed, since the expected operation must carry this
            // identity.
            int id = sync.netObj!.Identity;
            EngineObject.Destroy(sync.sceneObject);
            world.Step(3);
            var destroys = world.Client!.Take().Where(o => o.cmd == Command.Destroy).ToArray();
            // Authorize is the only mode here that stays silent; the others send exactly one
            // Destroy, not one per frame.
            Assert.Equal(sends ? 1 : 0, destroys.Length);
            if (sends)
                Assert.Equal((id, 10001), (destroys[0].identity, destroys[0].uid));
        }

        public static IEnumerable<object[]> MoveCases() => new[]
        {
            new object[] { "the owner of a local object", SyncMode.Local, 10002, true },
            new object[] { "another user, a local object", SyncMode.Local, 10003, false },
            new object[] { "another user, an object anyone may move", SyncMode.Control, 10003, true },
        };

        [Theory]
        [MemberData(nameof(MoveCases))]
        public void Placements_apply_from_the_owner_and_from_anyone_only_where_the_mode_lets_anyone_move(string who, SyncMode mode, int sender, bool applies)
        {
            using var world = new World(uid: 10001);
            world.Template("avatar", typeof(NetworkTransform));
            int id = NetworkObject.GetUserIdOffset(10002);
            world.Receive(new Operation(Command.Transform, id, Vector3.one, new Vector3(1, 1, 1), Quaternion.identity) { uid = 10002, cmd1 = (byte)mode });
            var copy = world.Manager!.identitys[id].GetComponent<NetworkTransform>()!;
            world.Step(2);
            // Another user's copy of a Control object runs in SynchronizedAll, as FollowCases
            // lists, so its operations carry that mode.
            byte senderMode = (byte)(mode == SyncMode.Control ? SyncMode.SynchronizedAll : mode);
            world.Receive(new Operation(Command.Transform, id, Vector3.one, new Vector3(9, 9, 9), Quaternion.identity) { uid = sender, cmd1 = senderMode });
            // Gives an interpolating copy time to arrive: about 13.9 units need some 21 ticks of
            // 30% each. A refused placement leaves it at (1, 1, 1).
            world.Step(120);
            Assert.True(applies == (EVector3.Distance(copy.transform.position, new EVector3(9, 9, 9)) < 0.01f), who);
        }

        [Fact]
        public void A_multi_synchroniser_sends_changed_children_and_routes_child_operations_by_number()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("rig", typeof(NetworkTransformMulti));
            var hand = new SceneObject("hand");
            hand.transform.SetParent(template.transform, false);
            var multi = template.GetComponent<NetworkTransformMulti>()!;
            var owned = world.Spawn<NetworkTransformMulti>(template);
            // The child is looked up under the spawned object, because the template has a separate
            // "hand" of its own. InitChilds has to follow once the list is assigned.
            owned.childs = new[] { new ChildTransform { name = "hand", transform = owned.transform.Find("hand") } };
            owned.InitChilds();
            world.Step(10);
            world.Client!.Take();
            owned.childs[0].transform!.localPosition = new EVector3(0, 2, 0);
            var sent = new List<Operation>();
            // The condition collects as it polls: each call empties the queue into sent, so
            // operations from earlier frames are kept for the Single below.
            world.StepUntil(() => { sent.AddRange(Transforms(world)); return sent.Any(o => o.index2 == 1); }, "the child's operation");
            // Children are numbered from 1 in index2, so childs[0] is number 1. Single also fails
            // if one move was sent twice.
            var child = sent.Single(o => o.index2 == 1);
            Assert.Equal((byte)SyncMode.Control, child.cmd1);
            Assert.Equal(2f, child.position.y);

            // On a copy, a child operation snaps the Control child; a number past the list is dropped.
            int id = NetworkObject.GetUserIdOffset(10002);
            world.Receive(new Operation(Command.Transform, id, Vector3.one, new Vector3(1, 1, 1), Quaternion.identity) { uid = 10002, cmd1 = 0 });
            var copy = world.Manager!.identitys[id].GetComponent<NetworkTransformMulti>()!;
            copy.childs = new[] { new ChildTransform { name = "hand", transform = copy.transform.Find("hand") } };
            copy.InitChilds();
            world.Receive(
                new Operation(Command.Transform, id, Vector3.one, new Vector3(0, 3, 0), Quaternion.identity) { uid = 10002, cmd1 = (byte)SyncMode.Control, index2 = 1 },
                new Operation(Command.Transform, id, Vector3.one, new Vector3(0, 7, 0), Quaternion.identity) { uid = 10002, index2 = 2 });
            // No step is needed after Receive. With one child in the list, number 2 matches none,
            // so the height is 3 and not 7.
            Assert.Equal(3f, copy.childs[0].transform!.localPosition.y);
            Assert.Empty(world.Errors());
        }
    }
}
