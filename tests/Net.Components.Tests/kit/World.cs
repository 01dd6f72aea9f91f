using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Engine;
using Net.Client;
using Net.Component;
using Net.EngineComponent;
using Net.Share;

namespace Net.Components.Tests
{
    /// <summary>A client without a connection: connected by flag, its queued operations read by the test.</summary>
    internal sealed class FakeClient : ClientBase
    {
        public FakeClient(int uid) : base(true)
        {
            SetDefaultHooks();
            UID = uid;
            Connected = true;
        }

        protected override IClientTransport CreateTransport() => throw new NotSupportedException("A fake client never connects.");

        /// <summary>The operations handed over since the last take.</summary>
        public Operation[] Take()
        {
            var all = operations.ToArray();
            operations.Clear();
            return all;
        }
    }

    /// <summary>
    /// A started headless engine with a scene manager and a fake connected client, on a stepped clock
    /// (1/60 s a frame by default); dispose quits everything and resets the process-wide state.
    /// </summary>
    internal sealed class World : IDisposable
    {
        public const float Frame = 1f / 60f;

        readonly string root = Path.Combine(Path.GetTempPath(), "korvil-components-tests", Guid.NewGuid().ToString("N"));
        readonly bool consoleBefore = Log.ToConsole;
        public readonly HeadlessHost Host;
        public readonly List<(LogLevel Level, string Text)> Lines = new();
        public FakeClient? Client;
        public NetworkSceneManager? Manager;

        public World(int uid = 10001, bool manager = true, bool client = true)
        {
            Log.ToConsole = false;
            Log.Message += Capture;
            Host = new HeadlessHost(new HostOptions
            {
                ReadOnlyFolder = Path.Combine(root, "app"),
                PersistentFolder = Path.Combine(root, "data"),
                TempFolder = Path.Combine(root, "temp"),
                HookAssemblies = Array.Empty<global::System.Reflection.Assembly>(),
            });
            Host.Start();
            ResetStatics();
            if (client)
            {
                Client = new FakeClient(uid);
                ClientBase.Instance = Client;
            }
            if (manager)
            {
                Manager = new SceneObject("scene manager").AddComponent<NetworkSceneManager>();
                // Start, then the frame in which the manager sees the connected client.
                Step(2);
            }
        }

        static void ResetStatics()
        {
            NetworkObject.UnInit();
            NetworkSceneManager.instance = null;
            NetworkTime.instance = null;
            NetworkTime.canSent = false;
            ClientManager.instance = null;
            ClientBase.Instance = null;
        }

        public void Step(int frames = 1, float delta = Frame)
        {
            for (int i = 0; i < frames; i++)
                Host.Step(delta);
        }

        /// <summary>Steps frames until the condition holds, or fails after the wall-clock deadline.</summary>
        public void StepUntil(Func<bool> condition, string what, double seconds = 10)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > end)
                    throw new TimeoutException("Timed out waiting for " + what);
                Host.Step(Frame);
                Thread.Yield();
            }
        }

        /// <summary>A template with a network object and the given components, index <paramref name="index"/> of the manager's templates.</summary>
        public SceneObject Template(string name, params Type[] components)
        {
            var template = SceneObject.CreateTemplate(name);
            var netObj = template.AddComponent<NetworkObject>();
            foreach (var type in components)
                template.AddComponent(type);
            netObj.registerObjectIndex = Manager!.registerObjects.Count;
            Manager.registerObjects.Add(netObj);
            return template;
        }

        public T Spawn<T>(SceneObject template) where T : global::Engine.Component
        {
            var copy = EngineObject.Instantiate(template);
            Step();
            return copy.GetComponent<T>()!;
        }

        /// <summary>Delivers operations as the server would, in one list.</summary>
        public void Receive(params Operation[] operations) => Manager!.OperationSync(new OperationList(1, operations));

        public IEnumerable<string> Errors()
        {
            lock (Lines)
                return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        }

        public IEnumerable<string> All()
        {
            lock (Lines)
                return Lines.Select(l => l.Text).ToArray();
        }

        void Capture(LogLevel level, string text)
        {
            lock (Lines)
                Lines.Add((level, text));
        }

        public void Dispose()
        {
            Host.Dispose();
            ResetStatics();
            Client?.Dispose();
            Log.Message -= Capture;
            Log.ToConsole = consoleBefore;
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
