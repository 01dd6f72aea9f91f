/*
 * Checks type lookups against three managers: one kept across loads and switched off, one on a
 * template, and one that a registered scene creates under another object. The test looks before
 * the load and again after it.
 */
using Xunit;

namespace Engine.Tests.Scene
{
    /// <summary>How one-per-game managers find each other: kept across loads, found even while inactive.</summary>
    public class SceneLookupTests
    {
        private sealed class Manager : Component
        {
        }

        [Fact]
        public void A_manager_kept_across_loads_is_found_while_inactive_and_a_later_scenes_copy_sees_it()
        {
            using var t = new TestHost();
            Scenes.Register("Second", () =>
            {
                var later = new SceneObject("manager (second scene)");
                later.transform.SetParent(new SceneObject("ui").transform);
                later.AddComponent<Manager>();
            });
            var first = new SceneObject("manager").AddComponent<Manager>();
            var child = new SceneObject("panel");
            child.transform.SetParent(first.transform);
            EngineObject.DontDestroyOnLoad(child); // keeps the whole hierarchy, from its root
            // Switching off the root also makes the panel inactive in the hierarchy, so the lookup
            // from it needs includeInactive too.
            first.sceneObject.SetActive(false);
            // If templates counted, FindAll below would return three.
            SceneObject.CreateTemplate("template").AddComponent<Manager>();
            t.Step();

            // Only an inactive manager and a template's exist at this point, so the default lookup
            // has nothing to return.
            Assert.Null(EngineObject.FindFirst<Manager>());
            Assert.Same(first, EngineObject.FindFirst<Manager>(includeInactive: true));
            Assert.Same(first, child.GetComponentInParent<Manager>(includeInactive: true));

            Scenes.Load("Second");
            var all = EngineObject.FindAll<Manager>(includeInactive: true);
            Assert.Equal(2, all.Length); // the kept one first: creation order, templates left out
            Assert.Same(first, all[0]);
            Assert.Equal(Scenes.KeptSceneName, first.sceneObject.scene);
            Assert.Equal("Second", all[1].sceneObject.scene);
        }
    }
}
