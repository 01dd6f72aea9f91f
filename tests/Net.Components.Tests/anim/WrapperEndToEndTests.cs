/*
 * Calls the members of the NetworkAnimator and NetworkAnimation wrappers on one hero and compares
 * what a second player receives through a loopback server. CallAll walks a wrapper's AllMembers
 * table by reflection, takes arguments from Sample and Different, and returns them keyed by invoke
 * id. The test then steps the engine until that many operations for the hero have arrived, decodes
 * each buffer and compares it with the recorded arguments. Last, it checks that the calls also
 * took effect on the owner. The controller and clips have to exist before CallAll runs, because
 * the sample values refer to them by name.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using BuildComponent;
using Engine;
using Net.Component;
using Net.EngineComponent;
using Net.Share;
using Xunit;
using EQuaternion = Engine.Quaternion;
using EVector3 = Engine.Vector3;

namespace Net.Components.Tests.Anim
{
    /// <summary>Every member of both wrappers called on the owner, relayed by the project's server and read back by the other player.</summary>
    public class WrapperEndToEndTests
    {
        /// <summary>
        /// Shared by the hero, the sample arguments and the decoder's lookup, so a clip that
        /// travelled by name comes back as the very object that was recorded.
        /// </summary>
        static readonly AnimationClip Wave = new AnimationClip("wave", 1f);

        /// <summary>
        /// Gives one fixed value per parameter type, which lets the checks at the end name the
        /// result they expect, such as 0.25 for a float. A type missing here throws, so a member
        /// with a new parameter type fails the test until a sample is added.
        /// </summary>
        static object Sample(Type type)
        {
            if (type == typeof(bool)) return true;
            if (type == typeof(int)) return 0;
            if (type == typeof(float)) return 0.25f;
            if (type == typeof(string)) return "Run";
            if (type == typeof(EVector3)) return new EVector3(1, 2, 3);
            if (type == typeof(EQuaternion)) return EQuaternion.Euler(0, 30, 0);
            if (type == typeof(AnimationClip)) return Wave;
            // Takes the second entry in value order, so an enumeration needs at least two.
            if (type.IsEnum) return Enum.GetValues(type).GetValue(1)!;
            throw new NotSupportedException(type.ToString());
        }

        /// <summary>
        /// Flips a flag, adds 0.25 to a float and moves an enumeration to its next value. Other
        /// types fall back on Sample, so such a property is sent only if it does not hold the
        /// sample already.
        /// </summary>
        static object Different(object? current, Type type)
        {
            if (type == typeof(bool)) return !(bool)current!;
            if (type == typeof(float)) return (float)current! + 0.25f;
            if (type.IsEnum)
            {
                var values = Enum.GetValues(type);
                int at = Array.IndexOf(values, current);
                // The remainder wraps the last entry to the first: with three values, index 2
                // gives (2 + 1) % 3 = 0.
                return values.GetValue((at + 1) % values.Length)!;
            }
            return Sample(type);
        }

        /// <summary>Calls each member through the wrapper's public face (methods with always set) and returns what it sent, by invoke id.</summary>
        static Dictionary<int, object?[]> CallAll<T>(object wrapper, IReadOnlyList<WrappedMember<T>> members)
        {
            var sent = new Dictionary<int, object?[]>();
            var type = wrapper.GetType();
            foreach (var member in members)
            {
                var args = member.Parameters.Select(Sample).ToArray();
                if (member.Kind == WrappedKind.Property)
                {
                    // A property is sent only when it changes, so the value differs from the current one.
                    var property = type.GetProperty(member.Name)!;
                    // Overwrites the sample in args too, so the record holds the value that was
                    // really set.
                    args[0] = Different(property.GetValue(wrapper), member.Parameters[0]);
                    property.SetValue(wrapper, args[0]);
                }
                else
                {
                    // The added bool selects the overload that takes the always flag. Without that
                    // flag parameterless members would send nothing, and the wait for the full
                    // count would time out.
                    var method = type.GetMethod(member.Name, member.Parameters.Append(typeof(bool)).ToArray())
                        ?? throw new MissingMethodException(type.Name, member.Name);
                    method.Invoke(wrapper, args.Cast<object?>().Append(true).ToArray());
                }
                sent[member.Id] = args;
            }
            return sent;
        }

        [Fact]
        public void Every_member_of_both_wrappers_reaches_the_other_player_through_the_server_and_runs_on_the_owner()
        {
            using var s = new Loopback();
            var template = s.World.Template("hero");
            var controller = new AnimatorController();
            // Run is a parameter, a state and a clip at once, because Sample passes that one name
            // for each string argument.
            controller.AddParameter("Run", AnimatorParameterType.Float);
            controller.AddState("Idle");
            controller.AddState("Run");
            template.AddComponent<Animator>().controller = controller;
            var legacy = template.AddComponent<Animation>();
            template.AddComponent<NetworkAnimator>();
            template.AddComponent<NetworkAnimation>();
            var hero = EngineObject.Instantiate(template);
            hero.GetComponent<Animation>()!.AddClip(Wave, "wave");
            hero.GetComponent<Animation>()!.AddClip(new AnimationClip("Run", 1f), "Run");
            s.World.Step(2);
            var animator = hero.GetComponent<NetworkAnimator>()!;
            var animation = hero.GetComponent<NetworkAnimation>()!;

            var sentAnimator = CallAll(animator, NetworkAnimator.AllMembers);
            var sentAnimation = CallAll(animation, NetworkAnimation.AllMembers);
            int expected = sentAnimator.Count + sentAnimation.Count;

            var seen = new List<Operation>();
            // Dequeuing consumes the operations, so matches have to gather in seen from one poll
            // to the next. Operations of other commands or objects are dropped.
            s.StepUntil(() =>
            {
                while (s.OtherSaw.TryDequeue(out var o))
                    if (o.cmd == Command.BuildComponent && o.identity == hero.GetComponent<NetworkObject>()!.Identity)
                        seen.Add(o);
                return seen.Count >= expected;
            }, "every wrapped call at the other player");

            // Both wrappers sit on the same object and share its identity, so index1 is what tells
            // their operations apart.
            void Check<T>(int slot, Dictionary<int, object?[]> sent, IReadOnlyList<WrappedMember<T>> members)
            {
                var ops = seen.Where(o => o.index1 == slot).ToArray();
                // Sorting ignores arrival order but keeps duplicates. A call sent twice could make
                // up the count for a missing one, and this comparison would catch it.
                Assert.Equal(sent.Keys.OrderBy(k => k), ops.Select(o => o.index2).OrderBy(k => k));
                foreach (var member in members)
                {
                    var op = ops.Single(o => o.index2 == member.Id);
                    if (member.Parameters.Length == 0)
                    {
                        Assert.Equal(new byte[] { 0 }, op.buffer);
                        continue;
                    }
                    // Clips are resolved by name, and the lookup knows only Wave.
                    Assert.True(ArgumentCodec.TryDecode(op.buffer, member.Parameters, n => n == Wave.name ? Wave : null, out var args), member.Name + " " + member.Id);
                    Assert.Equal(sent[member.Id], args);
                }
            }
            Check(animator.NetComponentID, sentAnimator, NetworkAnimator.AllMembers);
            Check(animation.NetComponentID, sentAnimation, NetworkAnimation.AllMembers);

            // The owner ran its own calls when they came back: the IK goal, the look-at weights, the queued clip.
            s.StepUntil(() => animator.GetIKPosition(IKGoal.RightFoot) == new EVector3(1, 2, 3), "the owner's own calls back");
            // This is the float from Sample, passed as the look-at weight.
            Assert.Equal(0.25f, animator.self!.lookAtWeights.Weight);
            Assert.DoesNotContain(s.World.Errors(), e => e.Contains("func:") || e.Contains("An operation handler failed"));
        }
    }
}
