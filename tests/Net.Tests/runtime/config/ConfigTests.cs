/*
 * Checks the static network settings: parsing key=value lines, saving them to network.config, and
 * loading that file on first use. The settings are process-wide, so SetForTests runs before and
 * after every test, and the class joins a collection whose tests do not run in parallel with each
 * other. Tests that touch the disk start a RuntimeHost, which supplies the folders and whose steps
 * let the asynchronous load proceed. With loaded: false the next read of a setting starts that
 * load, so the call has to come before the host is created.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Net.Event;
using Xunit;
using ConfigFile = Net.Config.Config;

namespace Net.Tests.Runtime.Config
{
    [Collection(RuntimeStatics.Name)]
    public class ConfigTests : IDisposable
    {
        /// <summary>
        /// The exact text a save must produce with default values, including the CRLF endings and
        /// the comment after each '#'. Other expected texts are made from it with Replace.
        /// </summary>
        const string DefaultText =
            "useMemoryStream=True#使用运行内存作为缓冲区? 否则使用文件流作为缓冲区\r\n" +
            "baseCapacity=1024#当客户端连接时分配的初始缓冲区大小\r\n" +
            "mainThreadTick=False#在主线程处理所有网络功能? 否则会在多线程进行\r\n";

        public ConfigTests() => ConfigFile.SetForTests();

        public void Dispose() => ConfigFile.SetForTests();

        static (bool Memory, int Capacity, bool Tick) Current() => (ConfigFile.UseMemoryStream, ConfigFile.BaseCapacity, ConfigFile.MainThreadTick);

        /// <summary>
        /// Spaces around keys and values are trimmed, case is ignored, and '#' starts a comment.
        /// Unknown keys and blank lines are skipped, and the last of several equal keys wins. In
        /// "baseCapacity=10=20" the value ends at the second equals sign, giving 10. A flag of
        /// "yes" or nothing does not throw, and useMemoryStream stays true.
        /// </summary>
        [Theory]
        [InlineData("baseCapacity = 4096 # bigger buffers", true, 4096, false)]
        [InlineData("MAINTHREADTICK=TRUE", true, 1024, true)]
        [InlineData("  useMemoryStream  =  false  ", false, 1024, false)]
        [InlineData("useMemoryStream=yes", true, 1024, false)]
        [InlineData("useMemoryStream=", true, 1024, false)]
        [InlineData("baseCapacity=-12", true, -12, false)]
        [InlineData("baseCapacity=+12", true, 12, false)]
        [InlineData("baseCapacity=10=20", true, 10, false)]
        [InlineData("unknownKey=5\r\nbaseCapacity=1\r\nbaseCapacity=2", true, 2, false)]
        [InlineData("mainThreadTick=true#a\r\n\r\nmainThreadTick=False\r\n", true, 1024, false)]
        public void Lines_are_key_value_with_comments(string text, bool memory, int capacity, bool tick)
        {
            ConfigFile.Init(text.Split("\r\n"));
            Assert.Equal((memory, capacity, tick), Current());
        }

        /// <summary>
        /// In each case the middle line is the bad one. 99999999999 is above the int maximum of
        /// 2147483647, hence the OverflowException.
        /// </summary>
        [Theory]
        [InlineData("mainThreadTick=true\r\nbaseCapacity=lots\r\nuseMemoryStream=false", typeof(FormatException))]
        [InlineData("mainThreadTick=true\r\nbaseCapacity=99999999999\r\nuseMemoryStream=false", typeof(OverflowException))]
        [InlineData("mainThreadTick=true\r\nno equals sign here\r\nuseMemoryStream=false", typeof(FormatException))]
        public void Bad_line_stops_the_parse_there(string text, Type failure)
        {
            Assert.Throws(failure, () => ConfigFile.Init(text.Split("\r\n")));
            // Lines are applied as they are read: the first has already set MainThreadTick to
            // true, while the third, which would turn UseMemoryStream off, is not reached.
            Assert.Equal((true, 1024, true), Current());
        }

        [Fact]
        public void Save_writes_the_three_lines_exactly_and_setters_save_as_documented()
        {
            using var runtime = new RuntimeHost();
            // Set again once the host is up, so the test starts from the defaults whatever
            // starting the host did to the settings.
            ConfigFile.SetForTests();
            var path = Path.Combine(runtime.ReadOnly, "network.config");
            // Removes any file already there, so that its existence later proves a setter wrote
            // it.
            File.Delete(path);

            ConfigFile.BaseCapacity = 1024; // unchanged: nothing written
            ConfigFile.MainThreadTick = false;
            Assert.False(File.Exists(path));

            ConfigFile.UseMemoryStream = true; // always written
            // Comparing bytes also rules out a byte order mark, which GetBytes does not add and
            // ReadAllText would hide.
            Assert.Equal(Encoding.UTF8.GetBytes(DefaultText), File.ReadAllBytes(path));

            ConfigFile.BaseCapacity = -5;
            ConfigFile.MainThreadTick = true;
            // Each save writes all the settings, so the file holds both changes. The negative
            // capacity is stored as given.
            Assert.Equal(DefaultText.Replace("=1024#", "=-5#").Replace("mainThreadTick=False", "mainThreadTick=True"), File.ReadAllText(path));
        }

        // The settings file is replaced whole, never rewritten in place: a reader of the old file keeps all of it.
        [Fact]
        public void Save_replaces_the_file_whole()
        {
            using var runtime = new RuntimeHost();
            ConfigFile.SetForTests();
            var path = Path.Combine(runtime.ReadOnly, "network.config");
            ConfigFile.UseMemoryStream = true;
            // FileShare.Delete lets the file be replaced while this reader has it open; without it
            // the save would fail on Windows. Nothing is read until after the save, so an in-place
            // rewrite would show up as the new text.
            using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)))
            {
                ConfigFile.BaseCapacity = 7;
                Assert.Equal(DefaultText, reader.ReadToEnd());
            }
            Assert.Equal(DefaultText.Replace("=1024#", "=7#"), File.ReadAllText(path));
            // No temporary file may be left beside the settings file.
            Assert.Equal(new[] { "network.config" }, Directory.GetFiles(runtime.ReadOnly).Select(Path.GetFileName).ToArray());
        }

        [Fact]
        public void Folders_come_from_the_engine()
        {
            using var runtime = new RuntimeHost();
            Assert.Equal(runtime.Persistent, ConfigFile.BasePath);
            Assert.Equal(runtime.ReadOnly, ConfigFile.ConfigPath);
            var fromWorker = new Worker<string>(() => ConfigFile.BasePath);
            // The main loop keeps stepping while the worker runs, so the wait does not block the
            // main thread.
            Assert.True(runtime.StepUntil(() => fromWorker.IsCompleted));
            Assert.Equal(runtime.Persistent, fromWorker.Result);
        }

        [Fact]
        public void File_is_read_asynchronously_on_first_use()
        {
            ConfigFile.SetForTests(loaded: false);
            const string text = "baseCapacity = 4096 # bigger\r\nMAINTHREADTICK=true\r\n";
            // The callback puts the file into the folder during host creation, before the first
            // read of a setting there.
            using var runtime = new RuntimeHost(folder => File.WriteAllText(Path.Combine(folder, "network.config"), text));
            // The shared timer's hook was the first reader: it saw the value from before the read.
            Assert.NotNull(Net.System.ThreadManager.MainThread);
            Assert.Equal(1024, ConfigFile.BaseCapacity);
            // The getter returns the default until the load is done, so the value changes from
            // 1024 to 4096 during some later step and not within the first call.
            Assert.True(runtime.StepUntil(() => ConfigFile.BaseCapacity == 4096));
            Assert.True(ConfigFile.MainThreadTick);
            Assert.True(ConfigFile.UseMemoryStream);
            // Loading must not save: the file keeps its odd spacing, its upper-case key and its
            // missing third line.
            Assert.Equal(text, File.ReadAllText(Path.Combine(runtime.ReadOnly, "network.config")));
        }

        [Fact]
        public void Missing_file_is_reported_once_and_written_with_the_defaults()
        {
            using var log = new LogCapture();
            ConfigFile.SetForTests(loaded: false);
            using var runtime = new RuntimeHost();
            var path = Path.Combine(runtime.ReadOnly, "network.config");
            // Two reads before the load finishes must lead to one load and one report, as the
            // Single check below confirms.
            _ = ConfigFile.BaseCapacity;
            _ = ConfigFile.UseMemoryStream;
            Assert.True(runtime.StepUntil(() => File.Exists(path)));
            // Extra steps give a second report or write the chance to appear before the counts are
            // checked.
            for (int i = 0; i < 3; i++)
                runtime.Host.Step();
            Assert.Equal(Encoding.UTF8.GetBytes(DefaultText), File.ReadAllBytes(path));
            var errors = log.Snapshot(log.Errors).Where(l => l.Contains("初始化配置错误:")).ToArray();
            Assert.Single(errors);
            // The reported path is joined with a plain '/', so Path.Combine would give a different
            // text on Windows.
            Assert.EndsWith(" " + runtime.ReadOnly + "/network.config", errors[0]);
            Assert.Equal((true, 1024, false), Current());
        }

        [Fact]
        public void Bad_line_in_the_file_is_reported_and_the_lines_before_it_hold()
        {
            using var log = new LogCapture();
            ConfigFile.SetForTests(loaded: false);
            const string text = "mainThreadTick=true\r\nbaseCapacity=lots\r\nuseMemoryStream=false\r\n";
            using var runtime = new RuntimeHost(folder => File.WriteAllText(Path.Combine(folder, "network.config"), text));
            // Waits for the report, because the file exists from the start and cannot signal that
            // the load has ended.
            Assert.True(runtime.StepUntil(() => log.Snapshot(log.Errors).Any(l => l.Contains("初始化配置错误:"))));
            Assert.Equal((true, 1024, true), Current());
            Assert.Equal(text, File.ReadAllText(Path.Combine(runtime.ReadOnly, "network.config"))); // nothing saved
        }
    }
}
