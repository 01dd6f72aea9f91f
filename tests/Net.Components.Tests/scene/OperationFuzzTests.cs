/*
 * Feeds the scene manager operations that no well-behaved peer would send, and checks that the
 * frame loop and the limit on remote copies survive them. One test wraps a serialized call in an
 * operation list and shows that it reaches a registered method. The other builds random lists from
 * a seed, passes them through the world's Receive, steps a frame now and then, and inspects the
 * copies and the log at the end. A failure reports the seed, so the same lists can be generated
 * again.
 */
using System;
using System.Linq;
using BuildComponent;
using Engine;
using Net.Component;
using Net.EngineComponent;
using Net.Share;
using Xunit;

namespace Net.Components.Tests.Scene
{
    public class OperationFuzzTests
    {
        sealed class Caller
        {
            public int Hits;

            /// <summary>
            /// Private and called from nowhere here: the attribute is what lets AddRpcHandle find
            /// it, and the name is matched by the string "Hit" in the test.
            /// </summary>
            [Rpc]
            void Hit(int by) => Hits += by;
        }

        [Fact]
        public void A_call_inside_an_operation_list_runs_the_registered_method_at_the_next_pump()
        {
            using var world = new World(uid: 10001);
            var target = new Caller();
            world.Client!.AddRpcHandle(target);
            var body = world.Client.OnSerializeRPC!(new RPCModel(NetCmd.CallRpc, "Hit", new object[] { 3 }));
            // The second operation carries a body that was not produced by the serializer. A total
            // of exactly 3 shows that the good call ran once and the other one added nothing.
            world.Receive(new Operation(NetCmd.CallRpc, body), new Operation(NetCmd.CallRpc, new byte[] { 1, 2, 3 }));
            world.Client.NetworkUpdate();
            Assert.Equal(3, target.Hits);
        }

        static readonly byte[] Codes = { 1, 26, 27, Command.Transform, Command.Destroy, Command.OnPlayerExit, Command.BuildComponent, Command.Input, 0, 255 };

        /// <summary>Random operation lists from random senders: nothing escapes the dispatch, the frame goes on, copies stay bounded.</summary>
        [Fact]
        public void Random_operations_never_break_the_scene()
        {
            // Both variables are optional: when one is unset or not an integer, TryParse fails and
            // the fixed default applies, so an ordinary run is repeatable.
            int rounds = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_COMPONENTS_FUZZ_ROUNDS"), out var r) ? r : 3000;
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_COMPONENTS_FUZZ_SEED"), out var s) ? s : 20261229;
            // The values depend on the order of the draws, so adding, removing or moving a call to
            // random below changes what a known seed produces.
            var random = new Random(seed);
            using var world = new World(uid: 10001);
            // The template carries transform and animation behaviours, so operations that reach a
            // copy also run their handlers on random fields.
            var template = world.Template("hero", typeof(NetworkTransformMulti));
            template.AddComponent<Animator>();
            template.AddComponent<NetworkAnimator>();
            template.AddComponent<Animation>();
            template.AddComponent<NetworkAnimation>();
            world.Manager!.remoteObjectLimit = 50;
            // Copies are aimed at 100 identities of user 10002's block, twice the limit of 50, so
            // the limit comes into play.
            int baseId = NetworkObject.GetUserIdOffset(10002);
            try
            {
                for (int round = 0; round < rounds; round++)
                {
                    var list = new Operation[random.Next(1, 8)];
                    for (int i = 0; i < list.Length; i++)
                    {
                        // A quarter of the buffers are null, the rest hold 0 to 23 random bytes;
                        // the empty array is a case of its own.
                        var buffer = random.Next(4) == 0 ? null : new byte[random.Next(0, 24)];
                        if (buffer != null)
                            random.NextBytes(buffer);
                        if (buffer != null && buffer.Length > 0 && random.Next(2) == 0)
                            buffer[0] = 0;
                        // A third of the identities come from -5 to 19999, which covers negative
                        // ones, scene objects and avatars; the rest lie in 10002's block. The
                        // sender is the server (0), the block's owner, or an id from 9990 to
                        // 10009, which includes this client and ids below the first user.
                        list[i] = new Operation(Codes[random.Next(Codes.Length)], random.Next(3) == 0 ? random.Next(-5, 20000) : baseId + random.Next(100))
                        {
                            uid = random.Next(3) switch { 0 => 0, 1 => 10002, _ => random.Next(9990, 10010) },
                            cmd1 = (byte)random.Next(7),
                            index = random.Next(-1, 3),
                            index1 = random.Next(-2, 4),
                            index2 = random.Next(-2, 180),
                            position = new Vector3(random.Next(-9, 9), 0, 0),
                            rotation = random.Next(2) == 0 ? default : Quaternion.identity,
                            buffer = buffer,
                        };
                    }
                    world.Receive(list);
                    // Stepping only every 50th round lets many lists pile up between frames, so
                    // operations also meet objects that have not yet started or are about to go.
                    if (round % 50 == 0)
                        world.Step();
                }
                world.Step(5);
                Assert.InRange(EngineObject.FindAll<NetworkObject>().Count(o => !o.IsLocal), 0, 50);
                // A failure inside a frame shows up as a log line, not as an exception here, so
                // the log has to be searched for it.
                Assert.DoesNotContain(world.All(), l => l.Contains("frame step") && l.Contains("failed"));
            }
            catch (Exception e)
            {
                // Assertion failures inside the try pass through here as well, so they also carry
                // the seed; the first exception is kept as the inner one.
                throw new Exception("seed " + seed + ": " + e.Message, e);
            }
        }
    }
}
