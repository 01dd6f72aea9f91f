using System;
using System.IO;
using Engine;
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

    /// <summary>Fresh persistent and read-only folders for one test; restores the folders afterwards.</summary>
    public sealed class TempFolders : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-rt-" + Guid.NewGuid().ToString("N"));
        public string Persistent => Path.Combine(Root, "persistent");
        public string ReadOnly => Path.Combine(Root, "readonly");
        public string SettingsFolder => Persistent + "/ProjectSettings/korvil/";

        public TempFolders()
        {
            Directory.CreateDirectory(Persistent);
            Directory.CreateDirectory(ReadOnly);
            AppFolders.Set(readOnly: ReadOnly, persistent: Persistent);
        }

        public void Dispose()
        {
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
