using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Engine
{
    /// <summary>Facts about the device the app runs on.</summary>
    public static class Device
    {
        public const string IdFileName = "device-id";

        /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
        public const int NeverSleep = -1;

        /// <summary><see cref="SleepTimeout"/> value: the system's own setting applies.</summary>
        public const int SystemSetting = -2;

        private static readonly object Gate = new();
        private static string? _id;
        private static string? _idFolder;
        private static string? _model;
        private static volatile int _sleepTimeout = SystemSetting;

        /// <summary>A stable identifier: a GUID created on first use and kept in the persistent folder.</summary>
        public static string Id
        {
            get
            {
                lock (Gate)
                {
                    var folder = AppFolders.Persistent;
                    if (_id != null && _idFolder == folder) return _id;
                    _id = LoadOrCreateId(Path.Combine(folder, IdFileName));
                    _idFolder = folder;
                    return _id;
                }
            }
        }

        /// <summary>Operating system and processor, e.g. "Ubuntu 24.04 LTS X64 (Intel(R) Xeon(R) ...)".</summary>
        public static string Model
        {
            get
            {
                lock (Gate) return _model ??= DescribeModel();
            }
        }

        /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>; the window backend applies it.</summary>
        public static int SleepTimeout
        {
            get => _sleepTimeout;
            set => _sleepTimeout = value;
        }

        public static string Name => Environment.MachineName;

        private static string LoadOrCreateId(string path)
        {
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (Guid.TryParse(text, out var existing)) return existing.ToString("D");
                    Log.Warning("Device: " + path + " does not hold a device id; a new one is made.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Device: cannot read " + path + ": " + e.Message);
            }
            var id = Guid.NewGuid().ToString("D");
            try
            {
                var temp = path + ".tmp";
                // On disk before the rename, so a power cut cannot leave an empty id that a new one replaces.
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(System.Text.Encoding.ASCII.GetBytes(id));
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Device: cannot store the device id in " + path + ": " + e.Message);
            }
            return id;
        }

        private static string DescribeModel()
        {
            string os = RuntimeInformation.OSDescription.Trim();
            string arch = RuntimeInformation.OSArchitecture.ToString();
            string? cpu = ProcessorName();
            return string.IsNullOrEmpty(cpu) ? os + " " + arch : os + " " + arch + " (" + cpu + ")";
        }

        private static string? ProcessorName()
        {
            var fromEnv = Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER");
            if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
            try
            {
                const string cpuInfo = "/proc/cpuinfo";
                if (!File.Exists(cpuInfo)) return null;
                foreach (var line in File.ReadLines(cpuInfo))
                {
                    int colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    var key = line[..colon].Trim();
                    if (key is "model name" or "Hardware" or "Processor" or "cpu model")
                        return line[(colon + 1)..].Trim();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return null;
        }
    }
}
