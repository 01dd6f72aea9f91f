/*
 * Tests the animator wrapper and its argument encoding in a stepped engine with a fake client, so
 * no server takes part. OwnedAnimator spawns a wrapper that belongs to the local user, and Sent
 * steps the engine and takes the wrapped calls that were queued. World.Receive plays the server's
 * part by handing operations to the scene manager. Tests therefore see sending and applying as two
 * separate stages, and a method call on the owner shows its effect only after its operation has
 * been passed back in.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using BuildComponent;
using Engine;
using Net.Component;
using Net.EngineComponent;
using Net.Serialize;
using Net.Share;
using Xunit;
using EQuaternion = Engine.Quaternion;
using EVector3 = Engine.Vector3;

namespace Net.Components.Tests.Anim
{
    public class WrapperTests
    {
        static AnimatorController Controller()
        {
            var controller = new AnimatorController();
            controller.AddParameter("Speed", AnimatorParameterType.Float);
            controller.AddParameter("Jump", AnimatorParameterType.Trigger);
            controller.AddState("Idle");
            controller.AddState("Run");
            return controller;
        }

        /// <summary>
        /// Steps past the spawn and throws away what it queued, so that a later Sent returns only
        /// what the test itself caused.
        /// </summary>
        static NetworkAnimator OwnedAnimator(World world)
        {
            var template = world.Template("hero");
            template.AddComponent<Animator>().controller = Controller();
            template.AddComponent<NetworkAnimator>();
            var wrapper = world.Spawn<NetworkAnimator>(template);
            world.Step(2);
            world.Client!.Take();
            return wrapper;
        }

        /// <summary>
        /// Steps first, because calls reach the client's queue as frames run. Take empties that
        /// queue, so each use covers only the time since the previous one, and operations of other
        /// commands are lost with it.
        /// </summary>
        static Operation[] Sent(World world)
        {
            world.Step(3);
            return world.Client!.Take().Where(o => o.cmd == Command.BuildComponent).ToArray();
        }

        [Fact]
        public void A_repeated_call_sends_once_with_its_invoke_id_and_call_body_and_runs_on_the_owner_only_when_it_returns()
        {
            using var world = new World(uid: 10001);
            var wrapper = OwnedAnimator(world);
            wrapper.SetFloat("Speed", 1f, false);
            wrapper.SetFloat("Speed", 1f, false);
            // Single also proves that the second, identical call was dropped.
            var sent = Sent(world).Single();
            Assert.Equal((5, 10001, 0, wrapper.netObj!.Identity), (sent.index2, sent.uid, sent.index1, sent.identity));
            // Builds the expected body with the general RPC serializer, which ties the wrapper's
            // buffer to that format.
            var body = NetConvertFast2.SerializeModel(new RPCModel(0, (string?)null, new object[] { "Speed", 1f }));
            Assert.Equal(body, sent.buffer);
            Assert.Equal(new byte[] { 0x00, 13 }, sent.buffer![..2]);
            // The index is 2 + 1 + 5 = 8, the first byte after the name, where the second argument
            // starts.
            Assert.Equal(9, sent.buffer[2 + 1 + "Speed".Length]);
            // Still 0, because a method call on the owner waits for its operation to come back,
            // unlike a property.
            Assert.Equal(0f, wrapper.GetFloat("Speed"));

            world.Receive(sent);
            Assert.Equal(1f, wrapper.GetFloat("Speed"));

            // By hash is another member with slots of its own; always sends a repeat.
            wrapper.SetFloat(Animator.StringToHash("Speed"), 1f, false);
            wrapper.SetFloat("Speed", 1f, true);
            // The ids keep the order of the calls: 13 for the hash overload, then 5 for the name
            // overload. The latter repeats the cached value and goes out only because always is
            // true.
            Assert.Equal(new[] { 13, 5 }, Sent(world).Select(o => o.index2));
        }

        /// <summary>
        /// Two SetTrigger and two ResetTrigger calls all go out, although the arguments repeat. Of
        /// the three parameterless calls only Rebind(true) is sent, which makes five operations.
        /// </summary>
        [Fact]
        public void A_trigger_travels_every_time_and_parameterless_members_only_when_asked()
        {
            using var world = new World(uid: 10001);
            var wrapper = OwnedAnimator(world);
            wrapper.SetTrigger("Jump");
            wrapper.SetTrigger("Jump");
            wrapper.ResetTrigger("Jump");
            wrapper.ResetTrigger("Jump");
            wrapper.Rebind();
            wrapper.InterruptMatchTarget();
            wrapper.Rebind(true);
            var sent = Sent(world);
            Assert.Equal(new[] { 33, 33, 37, 37, 173 }, sent.Select(o => o.index2));
            Assert.Equal(new byte[] { 0 }, sent[^1].buffer);
        }

        [Fact]
        public void A_property_applies_at_once_and_is_sent_when_it_changes_and_auto_check_sends_direct_changes()
        {
            using var world = new World(uid: 10001);
            var wrapper = OwnedAnimator(world);
            // Equals the current speed, so nothing is queued.
            wrapper.speed = 1f;
            Assert.Empty(Sent(world));
            wrapper.speed = 2f;
            Assert.Equal(2f, wrapper.self!.speed);
            Assert.Equal(new[] { 3 }, Sent(world).Select(o => o.index2));

            // Goes round the wrapper by writing to the engine component itself, so the change
            // stays unnoticed until autoCheck is on.
            wrapper.self.updateMode = AnimatorUpdateMode.UnscaledTime;
            Assert.Empty(Sent(world));
            wrapper.autoCheck = true;
            var opt = Sent(world).Single();
            Assert.Equal(2, opt.index2);
            // The whole body is three bytes, with the enumeration's value in the last one.
            Assert.Equal(new byte[] { 0, 20, (byte)AnimatorUpdateMode.UnscaledTime }, opt.buffer);
        }

        [Fact]
        public void A_copy_never_sends_and_applies_calls_only_from_the_owner()
        {
            using var world = new World(uid: 10001);
            var template = world.Template("hero");
            template.AddComponent<Animator>().controller = Controller();
            template.AddComponent<NetworkAnimator>();
            // An identity from the block of user 10002, while the local user is 10001, so the
            // object built for it is a copy.
            int id = NetworkObject.GetUserIdOffset(10002);
            var body = ArgumentCodec.Encode(new object?[] { "Speed", 4f });
            // No object has this identity yet. The manager creates one from the registered
            // template on this first operation, and the call it carries still has to reach the new
            // wrapper.
            world.Receive(new Operation(Command.BuildComponent, id) { uid = 10002, index2 = 5, buffer = body });
            var copy = world.Manager!.identitys[id].GetComponent<NetworkAnimator>()!;
            world.Step(2);
            Assert.Equal(4f, copy.GetFloat("Speed"));
            // Invoke id 5 keeps its arguments in the slots after it: the name in 6 and the float
            // in 7.
            Assert.Equal("Speed", copy.fields[6]);

            // The sender is neither the owner nor the local user, so the value stays at 4.
            world.Receive(new Operation(Command.BuildComponent, id) { uid = 10003, index2 = 5, buffer = ArgumentCodec.Encode(new object?[] { "Speed", 9f }) });
            Assert.Equal(4f, copy.GetFloat("Speed"));

            // On a copy the property still changes the local component, but neither line queues an
            // operation.
            copy.SetFloat("Speed", 7f);
            copy.speed = 3f;
            Assert.Equal(3f, copy.self!.speed);
            Assert.Empty(Sent(world));
        }

        /// <summary>
        /// Each row pairs a label for the failure message with a body for invoke id 5, which
        /// expects a string and then a float. The int 4 in place of 4f must be refused, not
        /// converted, and a third argument counts as bytes left over.
        /// </summary>
        public static IEnumerable<object[]> BadBuffers() => new[]
        {
            new object[] { "empty", Array.Empty<byte>() },
            new object[] { "an unregistered code", new byte[] { 0, 0x7F, 1 } },
            new object[] { "fewer arguments", ArgumentCodec.Encode(new object?[] { "Speed" }) },
            new object[] { "an argument of another type", ArgumentCodec.Encode(new object?[] { "Speed", 4 }) },
            new object[] { "bytes left over", ArgumentCodec.Encode(new object?[] { "Speed", 4f, 1f }) },
            new object[] { "a cut value", ArgumentCodec.Encode(new object?[] { "Speed", 4f })[..^2] },
            new object[] { "a name or hash flag", new byte[] { 0x40, 1, 0 } },
        };

        [Theory]
        [MemberData(nameof(BadBuffers))]
        public void A_buffer_that_cannot_be_used_is_ignored_without_touching_the_cache(string what, byte[] buffer)
        {
            using var world = new World(uid: 10001);
            var wrapper = OwnedAnimator(world);
            world.Receive(new Operation(Command.BuildComponent, wrapper.netObj!.Identity) { uid = 10001, index2 = 5, buffer = buffer });
            // Both argument slots must still be null. A decoder that stored the name before
            // failing on the float would leave slot 6 filled.
            Assert.True(wrapper.fields[6] == null && wrapper.fields[7] == null, what);
            Assert.Equal(0f, wrapper.GetFloat("Speed"));
            // Has an id shifted by the whole cache size and sets no buffer. Nothing is asserted
            // afterwards: the test passes if Receive returns without throwing.
            world.Receive(new Operation(Command.BuildComponent, wrapper.netObj.Identity) { uid = 10001, index2 = 4 + NetworkAnimator.CacheSize });
        }

        /// <summary>
        /// All enumerations share one code, so the bytes do not say which type they hold. The
        /// decoder has to take it from the types passed in.
        /// </summary>
        [Fact]
        public void Enumerations_travel_as_their_value_under_one_code_and_come_back_as_the_declared_type_and_clips_by_name()
        {
            foreach (var (value, type) in new (Enum, Type)[] { (IKGoal.RightHand, typeof(IKGoal)), (HumanBone.Head, typeof(HumanBone)), (QueueMode.PlayNow, typeof(QueueMode)), (WrapMode.Loop, typeof(WrapMode)) })
            {
                var bytes = ArgumentCodec.Encode(new object?[] { value });
                Assert.Equal(ArgumentCodec.EnumCode, bytes[1]);
                Assert.True(ArgumentCodec.TryDecode(bytes, new[] { type }, null, out var args));
                Assert.Equal(value, args[0]);
                // Compares the exact type, so a plain number in place of the enumeration would
                // fail.
                Assert.IsType(type, args[0]);
            }
            var clip = new AnimationClip("wave", 1f);
            var encoded = ArgumentCodec.Encode(new object?[] { clip });
            // A clip is written as a string, so only its name travels and the receiver needs a
            // lookup to get the object back.
            Assert.Equal(ArgumentCodec.StringCode, encoded[1]);
            Assert.True(ArgumentCodec.TryDecode(encoded, new[] { typeof(AnimationClip) }, n => n == "wave" ? clip : null, out var found));
            Assert.Same(clip, found[0]);
            // A name the lookup cannot resolve fails the whole decode and does not yield a null
            // clip.
            Assert.False(ArgumentCodec.TryDecode(encoded, new[] { typeof(AnimationClip) }, _ => null, out _));
        }
    }
}
