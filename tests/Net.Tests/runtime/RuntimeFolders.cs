using System;
using System.IO;
using Engine;
using Net.Event;
using Net.System;
using Xunit;

namespace Net.Tests.Runtime
{
    /// <summary>
    /// Tests that point the app's folders at fresh temporary ones. The folders and the shared timer are
    /// process-wide, so these run on their own, never beside other tests.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class RuntimeFolders : ICollectionFixture<RuntimeFolders>
    {
        public const string Name = "RuntimeFolders";
    }

    /// <summary>
    /// A started headless engine with the framework's load-time hooks over fresh persistent and read-only
    /// folders, so that the settings folder and the read-only app folder are fetched on this test's thread.
    /// The shared timer's thread is stopped, so a test pumps the shared timer itself.
    /// </summary>
    public sealed class TempFolders : IDisposable
    {
        private readonly HeadlessHost host;

        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-rt-" + Guid.NewGuid().ToString("N"));
        public string Persistent => Path.Combine(Root, "persistent");
        public string ReadOnly => Path.Combine(Root, "readonly");
        public string SettingsFolder => Path.GetFullPath(Persistent) + "/ProjectSettings/korvil/";

        public TempFolders()
        {
            Directory.CreateDirectory(Persistent);
            Directory.CreateDirectory(ReadOnly);
            host = new HeadlessHost(new HostOptions
            {
                ReadOnlyFolder = ReadOnly,
                PersistentFolder = Persistent,
                TempFolder = Path.Combine(Root, "temp"),
                HookAssemblies = new[] { typeof(NDebug).Assembly },
            });
            host.Start();
            ThreadManager.Stop();
        }

        public HeadlessHost Host => host;

        public void Dispose()
        {
            ThreadManager.Stop();
            ThreadManager.IsRuning = false;
            host.Dispose();
            AppFolders.Reset();
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
