using System;
using System.IO;
using System.Reflection;
using Engine;
using Xunit;

namespace Net.Tests.Buffers.Extensions
{
    /// <summary>A started headless engine on fresh temporary folders; only one may run in the process at a time.</summary>
    public sealed class SceneHost : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "korvil-net-ext-tests", Guid.NewGuid().ToString("N"));

        public HeadlessHost Host { get; }

        public SceneHost()
        {
            Host = new HeadlessHost(new HostOptions
            {
                ReadOnlyFolder = Path.Combine(root, "app"),
                PersistentFolder = Path.Combine(root, "data"),
                TempFolder = Path.Combine(root, "temp"),
                HookAssemblies = Array.Empty<Assembly>(),
            });
            Host.Start();
        }

        /// <summary>Runs one frame, so deferred destroys take effect.</summary>
        public void Step() => Host.Step();

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Tests that drive the process-wide engine scene run alone.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class EngineSceneCollection
    {
        public const string Name = "engine scene (extensions)";
    }
}
