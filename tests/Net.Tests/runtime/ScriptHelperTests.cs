/*
 * Checks that ScriptHelper reads its source position cache from the settings folder a single time,
 * and that SequencePoint keeps its JSON shape.
 */
using System.IO;
using Net.Helper;
using Newtonsoft.Json;
using Xunit;

namespace Net.Tests.Runtime
{
    [Collection(RuntimeStatics.Name)]
    public class ScriptHelperTests
    {
        [Fact]
        public void Cache_IsLoadedOnceFromTheSettingsFile()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            // The file has to be in place before Cache is first read, because later reads return
            // the same object.
            Directory.CreateDirectory(folders.SettingsFolder);
            File.WriteAllText(folders.SettingsFolder + "sourceCodeTextPoint.json",
                "{\"Game.Player.OnHit\":{\"FilePath\":\"Assets/Player.cs\",\"StartLine\":42}}");

            var cache = ScriptHelper.Cache;
            // Emptying the file after the first read exposes a reload: the entry looked up below
            // would then be missing.
            File.WriteAllText(folders.SettingsFolder + "sourceCodeTextPoint.json", "{}");

            Assert.Same(cache, ScriptHelper.Cache);
            var point = cache["Game.Player.OnHit"];
            Assert.Equal("Assets/Player.cs", point.FilePath);
            Assert.Equal(42, point.StartLine);
        }

        [Fact]
        public void SequencePoint_JsonForm()
        {
            Assert.Equal("{\"FilePath\":\"a.cs\",\"StartLine\":3}", JsonConvert.SerializeObject(new SequencePoint("a.cs", 3)));
            var empty = new SequencePoint();
            Assert.Null(empty.FilePath);
            Assert.Equal(0, empty.StartLine);
        }
    }
}
