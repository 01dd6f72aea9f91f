using System;
using System.Collections.Generic;
using System.IO;

namespace Engine
{
    /// <summary>
    /// The app's folders: a read-only app folder, a writable persistent data folder, a temporary folder and the
    /// installed app's own data folder. Taken, in rising precedence, from the defaults, the environment variables
    /// KORVIL_READONLY_FOLDER, KORVIL_PERSISTENT_FOLDER, KORVIL_TEMP_FOLDER and KORVIL_DATA_FOLDER, the command
    /// line (--readonly-folder, --persistent-folder, --temp-folder, --data-folder, as "--name=path" or
    /// "--name path") and the host options.
    /// </summary>
    public static class AppFolders
    {
        public const string ReadOnlyVariable = "KORVIL_READONLY_FOLDER";
        public const string PersistentVariable = "KORVIL_PERSISTENT_FOLDER";
        public const string TempVariable = "KORVIL_TEMP_FOLDER";
        public const string DataVariable = "KORVIL_DATA_FOLDER";

        /// <summary>The command-line options that name folders; an app's own argument parser lets them through.</summary>
        internal static readonly string[] CommandLineOptions = ["--readonly-folder", "--persistent-folder", "--temp-folder", "--data-folder"];

        private static readonly object Gate = new();
        private static string? _readOnly;
        private static string? _persistent;
        private static string? _temp;
        private static string? _data;

        /// <summary>Raised after a folder changes, so stores kept in a folder can reload.</summary>
        internal static event Action? Changed;

        public static string ReadOnly
        {
            get { lock (Gate) return _readOnly ??= Resolve(ReadOnlyVariable, "--readonly-folder", AppContext.BaseDirectory); }
        }

        public static string Persistent
        {
            get
            {
                lock (Gate)
                {
                    _persistent ??= Resolve(PersistentVariable, "--persistent-folder",
                        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Korvil"));
                    Directory.CreateDirectory(_persistent);
                    return _persistent;
                }
            }
        }

        public static string Temp
        {
            get
            {
                lock (Gate)
                {
                    _temp ??= Resolve(TempVariable, "--temp-folder", Path.Combine(Path.GetTempPath(), "Korvil"));
                    Directory.CreateDirectory(_temp);
                    return _temp;
                }
            }
        }

        /// <summary>The installed app's own data (read-only; the folder of the program by default).</summary>
        public static string Data
        {
            get { lock (Gate) return _data ??= Resolve(DataVariable, "--data-folder", AppContext.BaseDirectory); }
        }

        /// <summary>Sets the folders that are not null; the others keep their value.</summary>
        public static void Set(string? readOnly = null, string? persistent = null, string? temp = null, string? data = null)
        {
            lock (Gate)
            {
                if (data != null) _data = Path.GetFullPath(data);
                if (readOnly != null) _readOnly = Path.GetFullPath(readOnly);
                if (persistent != null) _persistent = Path.GetFullPath(persistent);
                if (temp != null) _temp = Path.GetFullPath(temp);
            }
            Changed?.Invoke();
        }

        /// <summary>Forgets every setting made by <see cref="Set"/>; the next read resolves again.</summary>
        public static void Reset()
        {
            lock (Gate)
            {
                _readOnly = null;
                _persistent = null;
                _temp = null;
                _data = null;
            }
            Changed?.Invoke();
        }

        private static string Resolve(string variable, string option, string fallback)
        {
            string? fromArgs = FromCommandLine(Environment.GetCommandLineArgs(), option);
            if (!string.IsNullOrEmpty(fromArgs)) return Path.GetFullPath(fromArgs);
            string? fromEnv = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
            return Path.GetFullPath(fallback);
        }

        internal static string? FromCommandLine(IReadOnlyList<string> args, string option)
        {
            for (int i = 0; i < args.Count; i++)
            {
                string a = args[i];
                if (a.StartsWith(option + "=", StringComparison.Ordinal)) return a[(option.Length + 1)..];
                if (a == option && i + 1 < args.Count) return args[i + 1];
            }
            return null;
        }
    }
}
