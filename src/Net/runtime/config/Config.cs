using System;
using Net.Helper;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Net.Engine;
using Net.Event;

namespace Net.Config
{
    /// <summary>
    /// Process-wide settings from "/network.config" in the read-only app folder, and the engine's base folders.
    /// The file is read once, asynchronously on the main thread, on the first read of a setting; until then
    /// readers see the values as they stand.
    /// </summary>
    public class Config
    {
        static int init;
        static volatile bool useMemoryStream = true;
        static int baseCapacity = 1024;
        static volatile string? dataPath;
        static volatile bool mainThreadTick;

        const string FileName = "/network.config";

        /// <summary>Stored, saved and returned; nothing in the framework acts on it.</summary>
        public static bool UseMemoryStream
        {
            get { Init(); return useMemoryStream; }
            set { useMemoryStream = value; Save(); }
        }

        /// <summary>Initial size in bytes of the stream buffer each TCP connection sets up.</summary>
        public static int BaseCapacity
        {
            get { Init(); return Volatile.Read(ref baseCapacity); }
            set
            {
                if (Volatile.Read(ref baseCapacity) == value)
                    return;
                Volatile.Write(ref baseCapacity, value);
                Save();
            }
        }

        /// <summary>Read by the shared timer at engine load: pump it from the frame loop instead of its own thread.</summary>
        public static bool MainThreadTick
        {
            get { Init(); return mainThreadTick; }
            set
            {
                if (mainThreadTick == value)
                    return;
                mainThreadTick = value;
                Save();
            }
        }

        /// <summary>The engine's persistent data folder, fetched on the main thread on every call.</summary>
        public static string BasePath => EngineThreadContext.Get(() => global::Engine.AppFolders.Persistent)!;

        /// <summary>
        /// The same folder as <see cref="BasePath"/>, read without waiting for the main thread: for the network
        /// thread, which must go on when no frame loop runs. The engine's folders are safe to read from any thread.
        /// </summary>
        internal static string BasePathNow => global::Engine.AppFolders.Persistent;

        /// <summary>The read-only app folder, fetched on the main thread on every call.</summary>
        public static string ConfigPath => EngineThreadContext.Get(() => global::Engine.AppFolders.ReadOnly)!;

        /// <summary>The installed app's own data folder, fetched once on the main thread.</summary>
        public static string DataPath
        {
            get
            {
                var path = dataPath;
                if (!string.IsNullOrEmpty(path))
                    return path;
                path = EngineThreadContext.Get(() => global::Engine.AppFolders.ReadOnly)!;
                dataPath = path;
                return path;
            }
        }

        /// <summary>Puts the settings back to known values without touching the file; the next read loads the file again.</summary>
        internal static void SetForTests(bool useMemoryStream = true, int baseCapacity = 1024, bool mainThreadTick = false, bool loaded = true)
        {
            Config.useMemoryStream = useMemoryStream;
            Volatile.Write(ref Config.baseCapacity, baseCapacity);
            Config.mainThreadTick = mainThreadTick;
            Volatile.Write(ref init, loaded ? 1 : 0);
        }

        static void Init()
        {
            if (Interlocked.Exchange(ref init, 1) == 1)
                return;
            try
            {
                var path = ConfigPath + FileName;
                EngineThreadContext.Call<string>(StartLoad, path);
            }
            catch (EngineThreadContext.DispatcherMissingException)
            {
                // No dispatcher yet (code running outside the engine): keep the defaults and try again on a later read.
                Volatile.Write(ref init, 0);
            }
        }

        static void StartLoad(string configPath)
        {
            var load = LoadConfigFile(configPath);
            _ = load.ContinueWith(t => ReportLoadFailure(t.Exception!, configPath), CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        // A settings file that cannot be applied is reported, not left to the unobserved-task report;
        // the values read before the bad line stay in force.
        static void ReportLoadFailure(AggregateException failure, string configPath)
        {
            NDebug.LogError(RuntimeTexts.Kept.ConfigInitFailed + failure.GetBaseException().Message + " " + configPath);
        }

        static async Task LoadConfigFile(string configPath)
        {
            // configPath is absolute; keep exactly three slashes after the scheme however it begins.
            using var request = global::Engine.WebRequest.Get("file:///" + configPath.TrimStart('/'));
            var operation = request.Send();
            while (!operation.isDone)
                await global::Engine.FrameTask.NextFrame();
            if (string.IsNullOrEmpty(request.error))
            {
                Init(request.text.Split("\r\n"));
                return;
            }
            NDebug.LogError(RuntimeTexts.Kept.ConfigInitFailed + request.error + " " + configPath);
            Save(configPath);
        }

        internal static void Init(string[] textRows)
        {
            foreach (var row in textRows)
            {
                if (string.IsNullOrEmpty(row))
                    continue;
                var parts = row.Split('=');
                if (parts.Length < 2)
                    throw new FormatException(RuntimeTexts.ConfigLineWithoutEquals(row));
                var key = parts[0].Trim().ToLowerInvariant();
                var value = parts[1].Split('#')[0].Trim();
                switch (key)
                {
                    case "usememorystream":
                        if (bool.TryParse(value, out var memory))
                            useMemoryStream = memory;
                        break;
                    case "basecapacity":
                        Volatile.Write(ref baseCapacity, int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                        break;
                    case "mainthreadtick":
                        if (bool.TryParse(value, out var tick))
                            mainThreadTick = tick;
                        break;
                }
            }
        }

        static void Save() => Save(ConfigPath + FileName);

        static void Save(string path)
        {
            var text = new StringBuilder()
                .Append("useMemoryStream=").Append(useMemoryStream ? "True" : "False").Append(RuntimeTexts.Kept.UseMemoryStreamComment).Append("\r\n")
                .Append("baseCapacity=").Append(Volatile.Read(ref baseCapacity).ToString(CultureInfo.InvariantCulture)).Append(RuntimeTexts.Kept.BaseCapacityComment).Append("\r\n")
                .Append("mainThreadTick=").Append(mainThreadTick ? "True" : "False").Append(RuntimeTexts.Kept.MainThreadTickComment).Append("\r\n")
                .ToString();
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            // Replaced whole: a cut-off file would stop the parse at its last line on every later start.
            Net.Helper.AtomicFile.Replace(path, new UTF8Encoding(false).GetBytes(text));
        }
    }
}
