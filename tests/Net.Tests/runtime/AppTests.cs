/*
 * Checks App.Collect, which lists marked start-up methods in runtimeOnLoad.json in the settings
 * folder, and App.Init, which reads that list and runs what it names. The small types at the top
 * are targets: their methods add a name to the static list StartupTargets.Ran, so a test can see
 * what ran and in which order. Each test opens its own RuntimeHost for its folders, and those that
 * need a particular list write it through WriteList before calling Init. Ran outlives a single
 * test, so it has to be emptied before the call whose effect is checked.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Net.Config;
using Net.Event;
using Net.Helper;
using Net.Share;
using Newtonsoft.Json;
using Xunit;

namespace Net.Tests.Runtime
{
    public static class StartupTargets
    {
        /// <summary>
        /// Shared by all tests of the class and by OtherStartupTarget; the order of its items is
        /// the order in which the methods ran.
        /// </summary>
        public static readonly List<string> Ran = new List<string>();

        /// <summary>
        /// Private on purpose: a listed method has to be found and run whatever its visibility.
        /// </summary>
        [StartupOnLoad]
        private static void First() => Ran.Add(nameof(First));

        [StartupOnLoad]
        public static void Second() => Ran.Add(nameof(Second));

        public static void NotMarked() => Ran.Add(nameof(NotMarked));

        [StartupOnLoad]
        public static void Fails() => throw new InvalidOperationException("start-up failed");

        [StartupOnLoad]
        public static void Overloaded() { }

        /// <summary>
        /// Second method with the same name and marker, so a lookup by name alone finds two
        /// candidates and cannot choose.
        /// </summary>
        [StartupOnLoad]
        public static void Overloaded(int x) { }
    }

    public static class OtherStartupTarget
    {
        [StartupOnLoad]
        internal static void Run() => StartupTargets.Ran.Add("Other");
    }

    /// <summary>
    /// Its method carries the marker but needs an object to be called on, so Collect must leave it
    /// out. It also serves as a type that exists but lacks the method a list names.
    /// </summary>
    public class StartupInstanceTarget
    {
        [StartupOnLoad]
        public void Instance() { }
    }

    public interface IStartupTarget
    {
        [StartupOnLoad]
        static void OnInterface() { }
    }

    [Collection(RuntimeStatics.Name)]
    public class AppTests
    {
        /// <summary>
        /// Full names without an assembly part, because that is the form of the keys in the list
        /// file.
        /// </summary>
        private static readonly string Targets = typeof(StartupTargets).FullName!;
        private static readonly string Other = typeof(OtherStartupTarget).FullName!;

        /// <summary>
        /// Creates the folder first because File.WriteAllText does not, then empties Ran so that
        /// what a test finds there comes from its own Init call.
        /// </summary>
        private static void WriteList(RuntimeHost folders, string json)
        {
            Directory.CreateDirectory(folders.SettingsFolder);
            File.WriteAllText(folders.SettingsFolder + "runtimeOnLoad.json", json);
            StartupTargets.Ran.Clear();
        }

        /// <summary>
        /// Both parts go through the JSON serializer to get quotes and escapes. The pairs are
        /// joined by hand so that a test fixes their order in the file.
        /// </summary>
        private static string Entry(string type, string method) => JsonConvert.SerializeObject(type) + ":" + JsonConvert.SerializeObject(method);

        [Fact]
        public void Collect_ListsOneMarkedStaticMethodPerType()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            App.Collect();

            string json = File.ReadAllText(folders.SettingsFolder + "runtimeOnLoad.json");
            // The list is written on one line, without indentation.
            Assert.DoesNotContain("\n", json);
            var list = JsonConvert.DeserializeObject<Dictionary<string, string>>(json)!;
            // The file maps a type name to a single method name, so of several marked methods in a
            // type just the last one stays. The expected name is read by reflection with the same
            // kind of search, since the runtime does not promise an order for GetMethods.
            var lastMarked = typeof(StartupTargets)
                .GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Last(m => m.IsDefined(typeof(StartupOnLoad), false)).Name;
            Assert.Equal(lastMarked, list[Targets]);
            Assert.Equal("Run", list[Other]);
            Assert.False(list.ContainsKey(typeof(StartupInstanceTarget).FullName!));
            Assert.False(list.ContainsKey(typeof(IStartupTarget).FullName!));
        }

        [Fact]
        public void Init_WithoutFile_CreatesFolderAndRunsNothing()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            // No list is written here, so WriteList has not emptied Ran and the test must do it.
            StartupTargets.Ran.Clear();
            App.Init();
            App.Setup();
            Assert.True(Directory.Exists(folders.SettingsFolder));
            Assert.Empty(StartupTargets.Ran);
        }

        [Fact]
        public void Init_RunsListedMethodsInFileOrder_SkippingUnknownNames()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            // Between the two good entries stand names that must be passed over: an unknown type,
            // a near miss of a real name, a real type without the method, a generic name that
            // mentions an absent assembly, and a real type written with its assembly. If the last
            // of these were accepted, "First" would show up twice.
            WriteList(folders, "{" + string.Join(",",
                Entry(Other, "Run"),
                Entry("No.Such.Type", "Run"),
                Entry(Targets + "Missing", "First"),
                Entry(typeof(StartupInstanceTarget).FullName!, "Nothing"),
                Entry("System.Collections.Generic.List`1[[Some.Type, Not.Loaded.Module]]", "Run"),
                Entry(Targets + ", Net.Tests", "First"),
                Entry(Targets, "First")) + "}");

            App.Init();

            Assert.Equal(new[] { "Other", "First" }, StartupTargets.Ran);
            // Resolving the generic name must not bring in the assembly it mentions.
            Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Not.Loaded.Module");
        }

        // The list lies in a writable folder: whatever it names, only marked start-up methods run.
        [Theory]
        [InlineData("Net.Tests.Runtime.StartupTargets", "NotMarked", true)]
        [InlineData("System.Environment", "Exit", false)]
        [InlineData("System.GC", "Collect", false)]
        [InlineData("Net.Tests.Runtime.StartupTargets", "ToString", false)]
        public void Init_NeverRunsMethodsWithoutTheMarker(string type, string method, bool warned)
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            WriteList(folders, "{" + Entry(type, method) + "," + Entry(Other, "Run") + "}");
            var warnings = new List<string>();
            // Keeps just the warnings that name this type and method, so other log lines do not
            // disturb the count. The lock covers lines logged from another thread.
            Action<string> handler = line => { if (line.Contains(type + "." + method)) lock (warnings) warnings.Add(line); };
            NDebug.LogWarningHandle += handler;
            try
            {
                App.Init();
            }
            finally
            {
                NDebug.LogWarningHandle -= handler;
            }
            // The entry after the refused one still runs, so a refusal skips one method and does
            // not end the run. Had Environment.Exit been called, the test process itself would
            // have ended.
            Assert.Equal(new[] { "Other" }, StartupTargets.Ran);
            Assert.Equal(warned ? 1 : 0, warnings.Count);
        }

        [Fact]
        public void Init_FailingMethod_StopsTheRun()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            // The failing method comes first; Ran staying empty then proves that the later entry
            // was not reached.
            WriteList(folders, "{" + Entry(Targets, "Fails") + "," + Entry(Other, "Run") + "}");
            var e = Assert.Throws<InvalidOperationException>(() => App.Init());
            Assert.Equal("start-up failed", e.Message);
            Assert.Empty(StartupTargets.Ran);
        }

        [Fact]
        public void Init_OverloadedName_Fails()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            WriteList(folders, "{" + Entry(Targets, "Overloaded") + "}");
            Assert.Throws<AmbiguousMatchException>(() => App.Init());
        }

        [Fact]
        public void Init_InvalidFile_FailsAndRunsNothing()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            // An array cannot be read as the string a method name must be, so parsing fails before
            // anything can run.
            WriteList(folders, "{\"" + Targets + "\":[1]}");
            Assert.ThrowsAny<JsonException>(() => App.Init());
            Assert.Empty(StartupTargets.Ran);
        }

        [Fact]
        public void CollectThenInit_RoundTrip()
        {
            using var folders = new RuntimeHost(stopTimerThread: true);
            App.Collect();
            var list = PersistHelper.Deserialize<Dictionary<string, string>>("runtimeOnLoad.json");
            // Keep only this file's entries: other marked methods of the process are not ours to run.
            list = list.Where(p => p.Key == Other).ToDictionary(p => p.Key, p => p.Value);
            PersistHelper.Serialize(list, "runtimeOnLoad.json");
            // Emptied after Collect and before Init, so the final check covers Init alone.
            StartupTargets.Ran.Clear();
            App.Init();
            Assert.Equal(new[] { "Other" }, StartupTargets.Ran);
        }
    }
}
