/*
 * Checks that the Prefs store keeps its values on disk, both across two hosts run one after the
 * other and after its file has been damaged. The first test writes under one host, lets disposal
 * save, and reads back under a second host on the same folder. The second edits the store file and
 * its .tmp neighbour directly, and calls Prefs.Forget so that the next read comes from disk.
 */
using System.IO;
using Xunit;

namespace Engine.Tests.IO
{
    public class PrefsTests
    {
        [Fact]
        public void Values_survive_a_restart_of_the_host()
        {
            var root = Path.Combine(Path.GetTempPath(), "korvil-engine-tests", System.Guid.NewGuid().ToString("N"));
            // The empty hook list keeps the hooks in this test assembly from running; leaving it
            // unset would have the app assemblies searched.
            var options = new HostOptions { PersistentFolder = root, HookAssemblies = System.Array.Empty<System.Reflection.Assembly>() };
            try
            {
                using (var first = new HeadlessHost(options))
                {
                    first.Start();
                    Prefs.SetString("ResourceVersion", "1.0.3 中文");
                    Prefs.SetInt("count", -42);
                    Prefs.SetFloat("volume", 0.75f);
                    Prefs.SetString("gone", "x");
                    Prefs.Delete("gone");
                    first.Step();
                } // quitting saves

                using var second = new HeadlessHost(options);
                second.Start(); // setting the folder again drops the in-memory copy, so this reads the file
                Assert.Equal("1.0.3 中文", Prefs.GetString("ResourceVersion"));
                Assert.Equal(-42, Prefs.GetInt("count"));
                Assert.Equal(0.75f, Prefs.GetFloat("volume"));
                Assert.False(Prefs.Has("gone"));
                // A value of another type reads as the default.
                Assert.Equal(7, Prefs.GetInt("ResourceVersion", 7));
                Assert.Equal("d", Prefs.GetString("missing", "d"));
            }
            finally
            {
                try { Directory.Delete(root, true); } catch (IOException) { }
            }
        }

        [Fact]
        public void A_torn_write_or_a_broken_file_never_loses_the_store()
        {
            using var t = new TestHost();
            Prefs.SetString("k", "v1");
            Prefs.Save();
            var path = Path.Combine(AppFolders.Persistent, Prefs.FileName);

            // A crash in the middle of a save leaves only a partial temporary file beside the intact store.
            File.WriteAllText(path + ".tmp", "{\"k\": {\"type\":\"str");
            // Without Forget the read would be answered from memory and the files on disk would
            // play no part.
            Prefs.Forget();
            Assert.Equal("v1", Prefs.GetString("k"));

            // An unreadable store is kept aside, not overwritten.
            File.WriteAllText(path, "not json");
            // With the temporary file gone as well, the broken store is the only thing left to
            // read.
            File.Delete(path + ".tmp");
            Prefs.Forget();
            Assert.False(Prefs.Has("k"));
            Assert.True(File.Exists(path + ".bad"));
            Assert.Equal("not json", File.ReadAllText(path + ".bad"));
            Assert.Contains(t.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Prefs"));

            // Once the broken store is set aside, saving must work again and leave no temporary
            // file behind.
            Prefs.SetInt("n", 3);
            Prefs.Save();
            Assert.False(File.Exists(path + ".tmp"));
            Prefs.Forget();
            Assert.Equal(3, Prefs.GetInt("n"));
        }
    }
}
