/*
 * Checks when OnValidate runs, both against the other entry points and on templates. The nested
 * component appends each call to a static list, and the tests compare that list with the expected
 * sequence.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.Scene
{
    public class ValidateTests
    {
        public class Checked : Component
        {
            public static readonly List<string> Calls = new();
            public static bool Fail;

            protected override void OnValidate()
            {
                // The prefix tells a template's validation from a live object's. The entry is
                // added before the throw, so a failing validation still shows up in the list.
                Calls.Add((sceneObject.IsTemplate ? "template:" : "") + "validate");
                if (Fail) throw new InvalidOperationException("bad settings");
            }

            protected override void OnCreate() => Calls.Add("create");
            protected override void OnEnable() => Calls.Add("enable");
            protected override void OnStart() => Calls.Add("start");
        }

        /// <summary>
        /// xUnit creates a new instance of the class for each test, so this clears the static state
        /// left by the previous one.
        /// </summary>
        public ValidateTests()
        {
            Checked.Calls.Clear();
            Checked.Fail = false;
        }

        [Fact]
        public void A_component_added_in_code_is_validated_once_before_any_other_entry_point()
        {
            using var t = new TestHost();
            new SceneObject("a").AddComponent<Checked>();
            t.Step();
            // The whole sequence is compared, so a second validate would fail the test as well.
            Assert.Equal(new[] { "validate", "create", "enable", "start" }, Checked.Calls);
        }

        [Fact]
        public void Templates_are_validated_when_built_in_code_or_loaded_from_a_bundle_and_their_copies_are_not()
        {
            using var t = new TestHost();
            var built = SceneObject.CreateTemplate("built");
            built.AddComponent<Checked>();
            var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddTemplate("loaded.prefab", typeof(Checked)).ToArray())!;
            var loaded = bundle.LoadAsset<SceneObject>("loaded")!;
            // One entry per template and nothing else: neither create nor enable has run on them.
            Assert.Equal(new[] { "template:validate", "template:validate" }, Checked.Calls);
            // Cleared so that the check below sees just the calls made by the copies. Matching on
            // the ending catches entries with the template prefix too.
            Checked.Calls.Clear();
            EngineObject.Instantiate(built);
            EngineObject.Instantiate(loaded);
            Assert.DoesNotContain(Checked.Calls, c => c.EndsWith("validate", StringComparison.Ordinal));
            bundle.Unload(true);
        }

        [Fact]
        public void A_failing_validation_is_logged_and_the_component_stays_and_runs()
        {
            using var t = new TestHost();
            // Set before the component is added, because validation is the first entry point to
            // run.
            Checked.Fail = true;
            var c = new SceneObject("a").AddComponent<Checked>();
            t.Step();
            Assert.Same(c, c.sceneObject.GetComponent<Checked>());
            Assert.Equal(new[] { "validate", "create", "enable", "start" }, Checked.Calls);
            Assert.Contains(t.Errors(), e => e.Contains("OnValidate failed") && e.Contains("bad settings"));
        }
    }
}
