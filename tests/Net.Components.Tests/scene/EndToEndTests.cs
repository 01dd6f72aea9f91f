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
    /// The components in the engine against the project's TCP server over loopback, with a second player that is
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
            using var s = new Loopback();
            s.World.Template("avatar", typeof(NetworkTransform));
            int other = s.Other.UID;
            int spawned = NetworkObject.GetUserIdOffset(other);
            Operation Move(int id, float x) => new Operation(Command.Transform, id, EVector3.one, new EVector3(x, 0, 0), Quaternion.identity) { uid = other, cmd1 = (byte)SyncMode.Control };

            s.Other.AddOperation(Move(other, 3));
            s.Other.AddOperation(Move(spawned, 5));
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

            // Someone speaking for the other player is stamped with its own id by the server and ignored.
            s.Manager.client.AddOperation(new Operation(Command.Destroy, spawned) { uid = other });
            s.Other.AddOperation(new Operation(Command.Destroy, spawned));
            s.StepUntil(() => thing.sceneObject.IsDestroyed, "the spawned copy's destroy");

            s.Other.Close();
            s.StepUntil(() => avatar.sceneObject.IsDestroyed, "the avatar's removal at the other player's exit");
        }
    }
}
