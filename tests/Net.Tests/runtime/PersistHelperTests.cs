/*
 * Checks PersistHelper, which saves objects as JSON files in the settings folder and reads them
 * back. The tests cover what a caller gets when the file is absent, holds null or does not fit the
 * type, the exact text written, the replacing of an existing file, and a save from a thread other
 * than the main one. Each test opens its own RuntimeHost, so it starts with empty folders. Several
 * tests create the settings folder themselves, because writing directly with File does not.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Net.Helper;
using Newtonsoft.Json;
using Xunit;

namespace Net.Tests.Runtime
{
    [Collection(RuntimeStatics.Name)]
    public class PersistHelperTests
    {
        public class Sample
        {
            public string? Name;
            /// <summary>
            /// Starts with one item, so a test can tell whether reading replaces the list or adds
            /// to it.
            /// </summary>
            public List<int> Values { get; set; } = new List<int> { 9 };
        }

        [Fact]
        public void Deserialize_MissingFile_GivesDefaultAndCreatesFolder()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            var fallback = new Sample { Name = "fallback" };

            // With no default given, a newly constructed Sample comes back, recognisable by its 9.
            Assert.Equal(new List<int> { 9 }, PersistHelper.Deserialize<Sample>("missing.json").Values);
            Assert.Same(fallback, PersistHelper.Deserialize("missing.json", fallback));
            // An explicit null is respected as the default and is not replaced by a new object.
            Assert.Null(PersistHelper.Deserialize<Sample>("missing.json", null));
            Assert.True(Directory.Exists(folders.SettingsFolder));
        }

        [Fact]
        public void Deserialize_NullLiteral_GivesDefault()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            Directory.CreateDirectory(folders.SettingsFolder);
            // Valid JSON that parses to null; the caller gets the default, just as when the file
            // is missing.
            File.WriteAllText(folders.SettingsFolder + "null.json", "null");
            var fallback = new Sample();
            Assert.Same(fallback, PersistHelper.Deserialize("null.json", fallback));
        }

        [Fact]
        public void Serialize_WritesCompactJson_AndReadReplacesConstructedCollections()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            PersistHelper.Serialize(new Sample { Name = "名字", Values = new List<int> { 1, 2 } }, "s.json");

            // Pins the exact text: no spaces or line breaks, and Chinese characters written as
            // they are instead of as escapes.
            Assert.Equal("{\"Name\":\"名字\",\"Values\":[1,2]}", File.ReadAllText(folders.SettingsFolder + "s.json"));
            // Json.NET by default adds to a list the constructor has filled, which would give 9,
            // 1, 2 here.
            Assert.Equal(new List<int> { 1, 2 }, PersistHelper.Deserialize<Sample>("s.json").Values);

            // Shorter than the text already in the file; none of the old text may remain after it.
            PersistHelper.Serialize(new Dictionary<string, int> { ["a"] = 1 }, "s.json");
            Assert.Equal("{\"a\":1}", File.ReadAllText(folders.SettingsFolder + "s.json"));
        }

        // A save replaces the file whole: a reader that opened the old file keeps reading all of it, so a
        // crash mid-write can never leave a cut-off settings file behind; no temporary file stays.
        [Fact]
        public void Serialize_ReplacesTheFileWhole()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            PersistHelper.Serialize(new Dictionary<string, string> { ["old"] = new string('x', 4000) }, "w.json");
            string path = folders.SettingsFolder + "w.json";
            string before = File.ReadAllText(path);
            // Sharing for deletion lets the file be replaced while it is open; without it, Windows
            // would refuse the save.
            using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)))
            {
                PersistHelper.Serialize(new Dictionary<string, string> { ["new"] = "y" }, "w.json");
                // Nothing was read before the second save, so the whole text must still come from
                // the old file.
                Assert.Equal(before, reader.ReadToEnd());
            }
            Assert.Equal("{\"new\":\"y\"}", File.ReadAllText(path));
            // Lists the whole folder, so a leftover temporary file would fail the test.
            Assert.Equal(new[] { "w.json" }, Array.ConvertAll(Directory.GetFiles(folders.SettingsFolder), f => Path.GetFileName(f)));
        }

        [Fact]
        public void Exists_NeedsFolderAndFile()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            Assert.False(PersistHelper.Exists("e.json"));
            Directory.CreateDirectory(folders.SettingsFolder);
            // The folder alone is not enough; the answer changes once the file has been written.
            Assert.False(PersistHelper.Exists("e.json"));
            PersistHelper.Serialize(1, "e.json");
            Assert.True(PersistHelper.Exists("e.json"));
        }

        [Fact]
        public void GetFilePath_JoinsSettingsFolderAndName()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            // The name is joined with "/" on each platform, so the expected text is built the same
            // way and not with Path.Combine.
            Assert.Equal(Path.GetFullPath(folders.Persistent) + "/ProjectSettings/korvil/x.json", PersistHelper.GetFilePath("x.json"));
        }

        [Fact]
        public void Deserialize_TextThatDoesNotFit_FailsToCaller()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            Directory.CreateDirectory(folders.SettingsFolder);
            // A string cannot be read as a list. Unlike a missing file, this raises an error
            // instead of giving the default, so damaged settings do not pass unnoticed.
            File.WriteAllText(folders.SettingsFolder + "bad.json", "{\"Values\":\"x\"}");
            Assert.ThrowsAny<JsonException>(() => PersistHelper.Deserialize<Sample>("bad.json"));
        }

        [Fact]
        public void FromAnotherThread_WaitsForTheMainThreadsFrame()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            Exception? failure = null;
            var worker = new Thread(() =>
            {
                // An exception that leaves a thread's method ends the whole process, so it is kept
                // and checked on the test thread.
                try
                {
                    PersistHelper.Serialize(new Sample { Name = "w" }, "w.json");
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            worker.Start();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Frames are run here while the worker is alive, because its save may need one to
            // finish. After ten seconds the loop gives up and the Join below fails the test.
            while (worker.IsAlive && DateTime.UtcNow < deadline)
                folders.Host.Step();
            Assert.True(worker.Join(TimeSpan.FromSeconds(1)));
            Assert.Null(failure);
            // Read on the main thread, so no frame has to be stepped for it.
            Assert.Equal("w", PersistHelper.Deserialize<Sample>("w.json").Name);
        }
    }
}
