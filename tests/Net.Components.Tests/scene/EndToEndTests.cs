using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using Net.Client;
using Net.Component;
using Net.EngineComponent;
using Net.Share;
using Xunit;
using EVector3 = Engine.Vector3;

namespace Net.Components.Tests.Scene
{
    /// <summary>
    /// The components in the engine against the project's TCP server with its scenes over loopback, with a second player that is
    /// the framework's own TCP client driven by the test. The engine and the identity allocator are one per
    /// process, so the second player is not a second engine scene.
    /// </summary>
    public class EndToEndTests
    {
        [Fact]
        public void An_avatar_moved_here_is_seen_moving_by_the_other_player_and_its_destroy_follows()
        {
            using var s = new Loopback();
            var template = s.World.Template("avatar", typeof(NetworkTransform));
            var avatar = EngineObject.Instantiate(template);
            avatar.GetComponent<NetworkObject>()!.Identity = s.Me;
            var xs = new List<float>();
            for (int i = 1; i <= 20; i++)
            {
                avatar.transform.position = new EVector3(i, 0, 0);
                s.StepUntil(() =>
                {
                    while (s.OtherSaw.TryDequeue(out var o))
                        if (o.cmd == Command.Transform && o.identity == s.Me && o.uid == s.Me)
                            xs.Add(o.position.x);
                    return xs.Count > 0 && xs[^1] == i;
                }, "position " + i + " at the other player");
            }
            Assert.Equal(xs.OrderBy(x => x), xs);

            EngineObject.Destroy(avatar);
            s.StepUntil(() => s.OtherSaw.Any(o => o.cmd == Command.Destroy && o.identity == s.Me && o.uid == s.Me), "the destroy at the other player");
        }

        [Fact]
        public void Spawn_move_destroy_and_exit_of_the_other_player_reach_this_scene_manager()
        {
            // A game's server tells the others when a player leaves; the framework's scene does not.
            using var s = new Loopback(announceExits: true);
            s.World.Template("avatar", typeof(NetworkTransform));
            int other = s.Other.UID;
            int spawned = NetworkObject.GetUserIdOffset(other);
            // The avatar lets anyone move it; the spawned object only its owner.
            Operation Move(int id, float x, SyncMode mode = SyncMode.Control) =>
                new Operation(Command.Transform, id, EVector3.one, new EVector3(x, 0, 0), Quaternion.identity) { uid = other, cmd1 = (byte)mode };

            s.Other.AddOperation(Move(other, 3));
            s.Other.AddOperation(Move(spawned, 5, SyncMode.Local));
            s.StepUntil(() => s.Scene.identitys.ContainsKey(other) && s.Scene.identitys.ContainsKey(spawned), "both copies");
            var avatar = s.Scene.identitys[other];
            var thing = s.Scene.identitys[spawned];
            Assert.False(avatar.IsLocal);
            Assert.Equal(3f, avatar.transform.position.x);

            for (int x = 4; x <= 8; x++)
            {
                s.Other.AddOperation(Move(other, x));
                int expected = x;
                s.StepUntil(() => avatar.transform.position.x == expected, "the avatar at " + x);
            }

            // Someone speaking for the other player is stamped with its own id by the server and ignored: the
            // marker behind it in the same batch comes back, the copy stays.
            bool marker = false;
            s.Scene.RegisterOperationCommand(Command.Input, o => marker |= o.identity == 4242);
            s.Manager.client.AddOperation(new Operation(Command.Destroy, spawned) { uid = other });
            s.Manager.client.AddOperation(new Operation(Command.OnPlayerExit, other) { uid = other });
            s.Manager.client.AddOperation(new Operation(Command.Input, 4242));
            s.StepUntil(() => marker, "this client's own batch back from the server");
            Assert.False(thing.sceneObject.IsDestroyed);
            Assert.False(avatar.sceneObject.IsDestroyed);

            s.Other.AddOperation(new Operation(Command.Destroy, spawned));
            s.StepUntil(() => thing.sceneObject.IsDestroyed, "the spawned copy's destroy");

            // The other player leaves: the server's scene announces it, and its avatar and every copy of its block go.
            s.Other.AddOperation(Move(spawned + 1, 6, SyncMode.Local));
            s.StepUntil(() => s.Scene.identitys.ContainsKey(spawned + 1), "a second copy in the other player's block");
            var second = s.Scene.identitys[spawned + 1];
            s.Other.Close();
            s.StepUntil(() => avatar.sceneObject.IsDestroyed && second.sceneObject.IsDestroyed, "the avatar's and the block's removal at the other player's exit");
        }
    }
}
