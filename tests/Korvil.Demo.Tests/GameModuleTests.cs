/*
 * Loads the demo's Game.dll into a headless engine inside the test process and plays it by feeding
 * input and stepping frames by hand. The constructor starts the host on fresh folders; Frame and
 * Tap then set the input and advance the game by a fixed 0.05 s, so results depend on frame
 * counts, not on the clock. Input and console logging are static state shared with the rest of the
 * process, which Dispose puts back.
 */
using System;
using System.IO;
using System.Linq;
using System.Runtime.Loader;
using Engine;
using Xunit;

namespace Korvil.Demo.Tests
{
    /// <summary>The demo game's module in an engine of this process, driven by made-up input, alone (no game server).</summary>
    public sealed class GameModuleTests : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "korvil-demo-tests", Guid.NewGuid().ToString("N"));
        private readonly HeadlessHost _host;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the value from before
        /// logging is switched off there.
        /// </summary>
        private readonly bool _consoleBefore = Log.ToConsole;

        public GameModuleTests()
        {
            Log.ToConsole = false;
            _host = new HeadlessHost(new HostOptions
            {
                ReadOnlyFolder = Path.Combine(_root, "app"),
                PersistentFolder = Path.Combine(_root, "data"),
                TempFolder = Path.Combine(_root, "temp"),
                HookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            });
            _host.Start();
        }

        /// <summary>
        /// Input is set before the step so that this step sees it. No keys means nothing is held;
        /// 20 calls make one second of game time.
        /// </summary>
        private void Frame(params KeyCode[] keys)
        {
            Input.Update(new InputState { Held = keys.ToHashSet() });
            _host.Step(0.05f);
        }

        /// <summary>
        /// The tap is given for one step only, since the next Frame passes a state without it.
        /// </summary>
        private void Tap(KeyCode key)
        {
            Input.Update(new InputState { Tapped = { key } });
            _host.Step(0.05f);
        }

        private static Component[] Named(string typeName) =>
            EngineObject.FindAll<Component>().Where(c => c.GetType().FullName == typeName).ToArray();

        [Fact]
        public void The_avatar_walks_jumps_and_drops_crates_that_it_pushes()
        {
            var modules = Path.Combine(Path.GetDirectoryName(DemoProcess.DemoDll)!, "modules", "Game.dll");
            var game = AssemblyLoadContext.Default.LoadFromAssemblyPath(modules);
            new SceneObject("GameEntry").AddComponent(game.GetType("Game.GameEntry", throwOnError: true)!);
            // Gives the game up to 40 frames, 2 s of game time, to create its avatar.
            for (int i = 0; i < 40 && SceneObject.Find("Avatar") == null; i++) Frame();
            var avatar = SceneObject.Find("Avatar")!.transform;

            var start = avatar.position;
            for (int i = 0; i < 10; i++) Frame(KeyCode.W);
            // Ten frames are 0.5 s, so the avatar must walk faster than 3 units a second.
            Assert.True(avatar.position.z > start.z + 1.5f, "W moved the avatar to " + avatar.position);

            Tap(KeyCode.Space);
            // The stretch is brief, so the peak over 8 frames is kept rather than the last value.
            float tallest = 0;
            for (int i = 0; i < 8; i++)
            {
                Frame();
                tallest = Math.Max(tallest, avatar.localScale.y);
            }
            Assert.True(tallest > 1.2f, "the jump stretched the avatar only to " + tallest);
            for (int i = 0; i < 10; i++) Frame();
            Assert.Equal(1f, avatar.localScale.y, 2);

            Tap(KeyCode.F);
            var crate = Assert.Single(Named("Game.Crate")).transform;
            // Walking into the crate pushes it ahead.
            var before = crate.position;
            for (int i = 0; i < 20; i++) Frame(KeyCode.W);
            Assert.True(crate.position.z > before.z + 1f, "the crate stayed at " + crate.position);
            Assert.True(Vector3.Distance(Flat(crate.position), Flat(avatar.position)) >= 1.19f);
        }

        /// <summary>
        /// Drops the height, so a difference in y can't make up for a crate that is too close.
        /// </summary>
        private static Vector3 Flat(Vector3 v) => new(v.x, 0, v.z);

        public void Dispose()
        {
            _host.Dispose();
            Input.Reset();
            Log.ToConsole = _consoleBefore;
            try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
