/*
 * Builds asset bundles in memory or on disk with AssetBundleBuilder, loads them back through
 * AssetBundle and checks what comes out. Good bundles must return their bytes and templates, and a
 * template must instantiate with its components. Damaged ones must give null or a logged error,
 * not an exception. EntryPoint is the component placed in templates, and its static counter shows
 * when an instance is created.
 */
using System;
using System.IO;
using Xunit;

namespace Engine.Tests.IO
{
    public class AssetBundleTests
    {
        public class EntryPoint : Component
        {
            public static int Created;
            protected override void OnCreate() => Created++;
        }

        [Fact]
        public void Bundle_round_trips_bytes_and_templates_and_instantiates_the_entry()
        {
            using var t = new TestHost();
            var path = Path.Combine(AppFolders.Persistent, "game/download/hotfix.assetbundle");
            new AssetBundleBuilder()
                .AddBytes("Game.dll.bytes", new byte[] { 1, 2, 3 })
                .AddTemplate("gameentry.prefab", typeof(EntryPoint), typeof(Label))
                .Save(path);
            var bundle = AssetBundle.LoadFromFile(path);
            Assert.NotNull(bundle);
            // Names keep their case and the order in which they were added, yet lookups below
            // ignore case and accept a name without its extension.
            Assert.Equal(new[] { "Game.dll.bytes", "gameentry.prefab" }, bundle!.GetAllAssetNames());
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("game.dll.bytes")!.bytes);
            // Asking for an existing entry as the wrong type gives null.
            Assert.Null(bundle.LoadAsset<SceneObject>("Game.dll.bytes"));
            var template = bundle.LoadAsset<SceneObject>("gameentry");
            Assert.NotNull(template);
            Assert.True(template!.IsTemplate);
            Assert.Same(template, bundle.LoadAsset<SceneObject>("gameentry.prefab"));
            // Reset just before Instantiate, so that the count covers this one call and nothing
            // done while the template was loaded.
            EntryPoint.Created = 0;
            var entry = EngineObject.Instantiate(template);
            Assert.Equal(1, EntryPoint.Created);
            Assert.NotNull(entry.GetComponent<Label>());
            bundle.Unload(true);
            // Compared with == because the variable still holds a reference. The engine's own
            // operator reports a destroyed object as null, which Assert.Null would not see.
            Assert.True(template == null);
            Assert.Null(bundle.LoadAsset<TextAsset>("Game.dll.bytes"));
        }

        /// <summary>
        /// Type names are trimmed and looked up only when the asset is loaded, so an unknown one
        /// can be built into a bundle and gives null later. A line break inside a name or a blank
        /// name is refused by the builder itself.
        /// </summary>
        [Fact]
        public void A_template_given_by_type_names_resolves_them_when_loaded()
        {
            using var t = new TestHost();
            var bytes = new AssetBundleBuilder()
                .AddTemplateByName("gameentry.prefab", typeof(EntryPoint).FullName!, " Engine.Label ")
                .AddTemplateByName("missing.prefab", "No.Such.Component")
                .ToArray();
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            var template = bundle.LoadAsset<SceneObject>("gameentry");
            Assert.NotNull(template!.GetComponent<EntryPoint>());
            Assert.NotNull(template.GetComponent<Label>());
            Assert.Null(bundle.LoadAsset<SceneObject>("missing"));
            Assert.Throws<ArgumentException>(() => new AssetBundleBuilder().AddTemplateByName("x", "A\nB"));
            Assert.Throws<ArgumentException>(() => new AssetBundleBuilder().AddTemplateByName("x", " "));
        }

        // Seeded; KORVIL_FUZZ_SEED picks the seed and KORVIL_FUZZ_ROUNDS raises the rounds for a long run.
        [Fact]
        public void Malformed_bundles_are_refused_without_throwing()
        {
            using var t = new TestHost();
            var good = new AssetBundleBuilder().AddBytes("a", new byte[10]).AddTemplate("b", typeof(Label)).ToArray();
            var seed = Environment.GetEnvironmentVariable("KORVIL_FUZZ_SEED") is { } s ? int.Parse(s) : 1234;
            int rounds = Environment.GetEnvironmentVariable("KORVIL_FUZZ_ROUNDS") is { } r ? int.Parse(r) : 2000;
            var rng = new Random(seed);
            for (int i = 0; i < rounds; i++)
            {
                var bytes = (byte[])good.Clone();
                // The upper bound of Next is exclusive, so the + 1 lets some rounds keep the full
                // length and test a flipped byte alone.
                int cut = rng.Next(bytes.Length + 1);
                Array.Resize(ref bytes, cut);
                // The mask runs from 1 to 255 and is never 0, so the chosen byte really changes.
                if (bytes.Length > 0 && rng.Next(2) == 0) bytes[rng.Next(bytes.Length)] ^= (byte)(1 + rng.Next(255));
                try
                {
                    AssetBundle.LoadFromMemory(bytes)?.LoadAllAssets<object>();
                }
                catch (Exception e)
                {
                    // Rounds draw from one random sequence, so replaying round i means running the
                    // same seed from the start.
                    Assert.Fail($"seed {seed}, round {i}: {e}");
                }
            }
            Assert.Null(AssetBundle.LoadFromFile(Path.Combine(t.Root, "absent")));
            var huge = (byte[])good.Clone();
            huge[5] = 0xFF; huge[6] = 0xFF; huge[7] = 0xFF; huge[8] = 0x7F; // absurd count
            Assert.Null(AssetBundle.LoadFromMemory(huge));
            var badType = new AssetBundleBuilder().AddBytes("x", System.Text.Encoding.UTF8.GetBytes("System.String\n")).ToArray();
            // The index, 12, depends on the builder's byte layout and on the one-letter name. If
            // either changes, this would alter some other byte.
            badType[9 + 2 + 1] = 1; // turn the bytes entry into a template naming a non-component
            Assert.Null(AssetBundle.LoadFromMemory(badType)!.LoadAsset<SceneObject>("x"));
            Assert.Contains(t.Errors(), e => e.Contains("no component type"));
        }
    }
}
