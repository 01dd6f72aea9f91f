using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Main;

namespace Launcher.Tests
{
    /// <summary>
    /// A started engine host on fresh folders with the launcher's state installed and the log captured.
    /// Frames advance a chosen amount of frame time, so time-outs and pauses pass without waiting.
    /// </summary>
    public sealed class LauncherHost : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-launcher-tests", Guid.NewGuid().ToString("N"));
        public HeadlessHost Host { get; }
        public List<(LogLevel Level, string Text)> Lines { get; } = new();
        public MainEntry Entry { get; }
        public ParamsSettings Settings { get; }
        public ClassObjectPool Pool { get; } = new();
        public SysDataMgr Data { get; } = new();
        public DownloadManager Download { get; private set; }
        public ResourceManager Resources { get; private set; }

        public string ReadOnly => Path.Combine(Root, "app");
        public string Writable => Path.Combine(Root, "data");

        private readonly bool _consoleBefore = Log.ToConsole;

        public LauncherHost(ParamsSettings? settings = null, ParamsSettings.DeviceGrade grade = ParamsSettings.DeviceGrade.Middle)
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
            Settings = settings ?? Settings_(1, 0, 2, 4, 1 << 16);
            Entry = new SceneObject("MainEntry").AddComponent<MainEntry>();
            Download = new DownloadManager();
            Resources = new ResourceManager();
            MainEntry.Install(Entry, Settings, grade, Download, Resources, Pool, Data);
            Download.Init();
            Resources.LocalFilePath = AppFolders.Persistent;
        }

        /// <summary>A new start of the launcher on the same folders: fresh managers, the store read back from disk.</summary>
        public void Restart()
        {
            Download.Dispose();
            Resources.LocalAssetsManager.FlushVersionFile(); // as the app does when it quits
            AppFolders.Set(persistent: Writable);
            Download = new DownloadManager();
            Resources = new ResourceManager();
            MainEntry.Install(Entry, Settings, MainEntry.CurrDeviceGrade, Download, Resources, Pool, Data);
            Download.Init();
            Resources.LocalFilePath = AppFolders.Persistent;
        }

        /// <summary>Graded settings with the same value for every grade.</summary>
        public static ParamsSettings Settings_(int httpRetry, int httpRetryInterval, int downloadRetry, int routines, int flushSize)
        {
            return new ParamsSettings
            {
                GradeParams = new[]
                {
                    Grade(MhConstDefine.Http_Retry, httpRetry),
                    Grade(MhConstDefine.Http_RetryInterval, httpRetryInterval),
                    Grade(MhConstDefine.Download_Retry, downloadRetry),
                    Grade(MhConstDefine.Download_RoutineCount, routines),
                    Grade(MhConstDefine.Download_FlushSize, flushSize),
                },
            };
        }

        public static ParamsSettings.GradeParamData Grade(string key, int value) =>
            new() { Key = key, LowValue = value, MiddleValue = value, HighValue = value };

        public void Step(int frames = 1, float delta = 1f / 60f)
        {
            for (int i = 0; i < frames; i++) Host.Step(delta);
        }

        /// <summary>Steps frames until the condition holds; fails after the real-time deadline.</summary>
        public void StepUntil(Func<bool> condition, double seconds = 20, float delta = 1f / 60f, string? what = null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("Not reached in " + seconds + " s: " + (what ?? "condition") + "\n" + string.Join("\n", Texts()));
                Host.Step(delta);
                System.Threading.Thread.Sleep(1);
            }
        }

        /// <summary>Steps frames whose length is the real time that passed, until the condition holds.</summary>
        public void StepRealUntil(Func<bool> condition, double seconds = 20, string? what = null)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > seconds)
                    throw new TimeoutException("Not reached in " + seconds + " s: " + (what ?? "condition") + "\n" + string.Join("\n", Texts()));
                System.Threading.Thread.Sleep(2);
                double now = clock.Elapsed.TotalSeconds;
                // Capped like a running host's frames, so a test thread held up by a busy machine does not
                // make a long frame that looks like a stalled download.
                Host.Step((float)Math.Min(now - last, 0.1));
                last = now;
            }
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

        private void Capture(LogLevel level, string text)
        {
            lock (Lines) Lines.Add((level, text));
        }

        public void Dispose()
        {
            try { Download.Dispose(); } catch (Exception) { }
            Resources.LocalAssetsManager.FlushVersionFile();
            MainEntry.Uninstall();
            Host.Dispose();
            Log.Message -= Capture;
            Log.ToConsole = _consoleBefore;
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
