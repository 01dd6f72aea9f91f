/*
 * Checks that a NetworkBehaviour ends up with exactly one NetworkObject, whether it is added in
 * code, loaded from an asset bundle or copied from a template. The tests count the components on
 * each object, then step the World so that the behaviour initialises and its netObj can be
 * compared with the component found.
 */
using System.Linq;
using Engine;
using Net.EngineComponent;
using Xunit;

namespace Net.Components.Tests.Scene
{
    public class ValidationTests
    {
        public sealed class Plain : NetworkBehaviour
        {
        }

        /// <summary>
        /// Counts on the object alone, which is how a child can show 0 while its parent shows 1.
        /// </summary>
        static int Count(SceneObject o) => o.GetComponents<NetworkObject>().Length;

        [Fact]
        public void A_behaviour_uses_the_network_object_of_its_own_object_or_of_an_inactive_parent_and_else_adds_one()
        {
            using var world = new World(uid: 10001);

            var own = new SceneObject("own");
            own.AddComponent<NetworkObject>();
            own.AddComponent<Plain>();
            Assert.Equal(1, Count(own));

            var parent = new SceneObject("parent");
            parent.AddComponent<NetworkObject>();
            // Deactivated before the child joins it, so the lookup has to reach an inactive parent
            // as well.
            parent.SetActive(false);
            var child = new SceneObject("child");
            child.transform.SetParent(parent.transform, false);
            child.AddComponent<Plain>();
            Assert.Equal(0, Count(child));
            Assert.Equal(1, Count(parent));

            var lone = new SceneObject("lone");
            var behaviour = lone.AddComponent<Plain>();
            Assert.Equal(1, Count(lone));
            world.Step(2);
            // The added object is the one the behaviour initialises with, and it registered.
            Assert.Same(lone.GetComponent<NetworkObject>(), behaviour.netObj);
            Assert.True(behaviour.netObj!.Identity >= NetworkObject.GetUserIdOffset(10001));
        }

        [Fact]
        public void A_template_from_a_bundle_that_lists_only_a_behaviour_gets_one_network_object_and_so_do_its_copies()
        {
            using var world = new World(uid: 10001);
            // The bundle lists Plain and nothing else, so the NetworkObject counted on the
            // template was not in its list.
            var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddTemplate("crate.prefab", typeof(Plain)).ToArray())!;
            var template = bundle.LoadAsset<SceneObject>("crate")!;
            Assert.Equal(1, Count(template));
            var copy = EngineObject.Instantiate(template);
            world.Step(2);
            // A count of 1 shows that the copy kept its NetworkObject and that Plain did not add a
            // second.
            Assert.Equal(1, Count(copy));
            Assert.Same(copy.GetComponent<NetworkObject>(), copy.GetComponent<Plain>()!.netObj);
            Assert.Empty(world.Errors());
            bundle.Unload(true);
        }
    }
}
