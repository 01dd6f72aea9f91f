using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Main;

namespace Launcher.Tests
{
    /// <summary>
    /// An engine on fresh folders, a content site, and the launcher started the way the engine starts it: an
    /// entry component whose editor fields are set before it is created. The game module and the engine-side
    /// module are compiled per bed under names of their own, so beds in one process never share a type.
    /// </summary>
    public sealed class HotfixBed : IDisposable
    {
        public const string BundlePath = MhConstDefine.HotfixAssetBundlePath;

        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-hotfix-tests", Guid.NewGuid().ToString("N"));
        public string Id { get; } = "M" + Guid.NewGuid().ToString("N")[..10];
        public HeadlessHost Host { get; }
        public ContentSite Site { get; }
        public List<(LogLevel Level, string Text)> Lines { get; } = new();
        public Dictionary<string, byte[]> Files { get; } = new();
        public ParamsSettings Settings { get; set; } = LauncherHost.Settings_(1, 0, 1, 2, 1 << 16);
        public HotfixModules Modules { get; }
        public SceneObject? EntryObject { get; private set; }
        public FormCheckVersion? Form { get; private set; }

        public string ReadOnly => Path.Combine(Root, "app");
        public string Writable => Path.Combine(Root, "data");
        public string GameName => "Game" + Id;
        public string EntryType => GameName + ".Entry";

        private readonly bool _consoleBefore = Log.ToConsole;

        public HotfixBed(bool hotEngineModule = false)
        {
            Log.ToConsole = false;
            Log.Message += Capture;
            Host = new HeadlessHost(new HostOptions
            {
                ReadOnlyFolder = ReadOnly,
                PersistentFolder = Writable,
                TempFolder = Path.Combine(Root, "temp"),
                HookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            });
            Host.Start();
            Directory.CreateDirectory(ReadOnly);
            Site = new ContentSite(Path.Combine(Root, "site"));
            Modules = new HotfixModules { GameModule = GameName + ".dll" };
            if (hotEngineModule)
            {
                var side = "Side" + Id;
                Modules.EngineModule = side + ".dll";
                EngineModuleBytes = ModuleCompiler.Compile(side,
                    "namespace " + side + " { public static class Side { public static int Calls; public static string Hello() { Calls++; return \"side\" + Calls; } } }");
                GameModuleBytes = ModuleCompiler.Compile(GameName, GameSource(side + ".Side.Hello()"), EngineModuleBytes);
            }
            else
            {
                // The engine stands for a framework module the app carries itself.
                Modules.EngineModule = "Engine.dll";
                EngineModuleBytes = File.ReadAllBytes(typeof(Component).Assembly.Location);
                GameModuleBytes = ModuleCompiler.Compile(GameName, GameSource("\"built-in\""));
            }
        }

        public byte[] GameModuleBytes { get; }
        public byte[] EngineModuleBytes { get; }

        /// <summary>The entry component logs a marker with what it sees of the launcher's and the engine's statics.</summary>
        private string GameSource(string engineCall) => @"
namespace " + GameName + @" {
    public class Entry : Engine.Component {
        protected override void OnCreate() {
            var engineContext = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(typeof(Engine.Component).Assembly).Name;
            Main.MainEntry.Log(Main.MainEntry.LogCategory.Procedure, ""GAME-ENTRY instance={0} engine={1} side={2}"",
                Main.MainEntry.Instance != null, engineContext, " + engineCall + @");
        }
    }
}";

        public byte[] Bundle(Action<AssetBundleBuilder>? extra = null)
        {
            var builder = HotfixBundleBuilder.Create(Modules, GameModuleBytes, EngineModuleBytes, EntryType);
            extra?.Invoke(builder);
            return builder.ToArray();
        }

        /// <summary>Publishes the hot-update bundle (and any other files) as this version.</summary>
        public global::Publish.PublishResult Publish(string version, byte[]? bundle = null, string? signingKey = null, params string[] firstData)
        {
            Files[BundlePath] = bundle ?? Bundle();
            if (Directory.Exists(Site.Bundles)) Directory.Delete(Site.Bundles, true);
            foreach (var (name, bytes) in Files)
            {
                var path = Path.Combine(Site.Bundles, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            var options = new global::Publish.PublishOptions { BundleFolder = Site.Bundles, OutputRoot = Site.Root, ResourceVersion = version, SigningKeyPath = signingKey };
            foreach (var glob in firstData) options.FirstData.Add(new global::Publish.BundleGlob(glob));
            return global::Publish.Publisher.Publish(options);
        }

        /// <summary>Creates the entry component as the engine does: fields set first, then created (and the progress window beside it).</summary>
        public void Start(bool withForm = false)
        {
            if (EntryObject != null) Restart();
            if (withForm)
            {
                var ui = new SceneObject("FormCheckVersion");
                Form = ui.AddComponent<FormCheckVersion>();
                Form.txtTip = ui.AddComponent<Label>();
                Form.scrollbar = ui.AddComponent<ScrollBar>();
            }
            EntryObject = new SceneObject("MainEntry");
            EntryObject.SetActive(false);
            var entry = EntryObject.AddComponent<MainEntry>();
            entry.m_ParamsSettings = Settings;
            entry.m_CurrDeviceGrade = ParamsSettings.DeviceGrade.Middle;
            entry.m_SourceUrl = Site.SourceUrl;
            entry.m_HotfixModules = Modules;
            EntryObject.SetActive(true);
        }

        private void Restart()
        {
            MainEntry.Download?.Dispose();
            EngineObject.DestroyNow(EntryObject);
            if (Form != null) EngineObject.DestroyNow(Form.sceneObject);
            Form = null;
            MainEntry.UninstallAll();
            AppFolders.Set(persistent: Writable); // the store is read back from disk, as on a new start
            lock (Lines) Lines.Clear();
        }

        public void StepUntil(Func<bool> condition, double seconds = 20, string? what = null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("Not reached in " + seconds + " s: " + (what ?? "condition") + "\n" + string.Join("\n", Texts()));
                Host.Step(1f / 60f);
                System.Threading.Thread.Sleep(1);
            }
        }

        /// <summary>Steps until the game's marker or a load failure; true for the marker.</summary>
        public bool RunToEntry()
        {
            string? failed = null;
            MainEntry.Hotfix!.LoadFail += r => failed = r;
            MainEntry.ResourceManager!.CheckVersionFail += r => failed = r;
            StepUntil(() => failed != null || Count("GAME-ENTRY") > 0, what: "the game's entry or a failure");
            Host.Step(1f / 60f);
            return failed == null;
        }

        public string[] Texts()
        {
            lock (Lines) return Lines.Select(l => l.Text).ToArray();
        }

        public string[] Errors()
        {
            lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        }

        public int Count(string fragment) => Texts().Count(t => t.Contains(fragment, StringComparison.Ordinal));

        public int IndexOf(string fragment) => Array.FindIndex(Texts(), t => t.Contains(fragment, StringComparison.Ordinal));

        public List<string> BundleRequests => Site.RequestsFor(BundlePath).Select(r => r.Path).ToList();

        private void Capture(LogLevel level, string text)
        {
            lock (Lines) Lines.Add((level, text));
        }

        public void Dispose()
        {
            try { MainEntry.Download?.Dispose(); } catch (Exception) { }
            MainEntry.UninstallAll();
            Host.Dispose();
            Site.Dispose();
            Log.Message -= Capture;
            Log.ToConsole = _consoleBefore;
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
