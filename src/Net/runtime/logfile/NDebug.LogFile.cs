using System;
using System.Globalization;
using System.IO;
using System.Threading;
using Net.Helper;
using Net.System;
using Settings = Net.Config.Config;

namespace Net.Event
{
    /// <summary>
    /// The log file: opened when the mode is switched on, under the read-only app folder in
    /// "/Log/{year}/{month}/", named after the moment of its creation, and replaced by a new file at each
    /// local midnight by a timer event "CreateLogFile" on the shared timer. The framework writes no lines into it.
    /// </summary>
    public static partial class NDebug
    {
        private const string LogFileEventName = "CreateLogFile";

        // The setter runs on the caller's thread and the renewal on the shared timer's; one lock keeps
        // either from closing a file the other is opening.
        private static readonly object logFileSync = new object();

        private static FileStream? fileStream;
        private static int writeFileModeID;
        private static WriteLogMode writeFileMode;

        /// <summary>Local time source of the log file; tests replace it.</summary>
        internal static Func<DateTime> LogFileClock = () => DateTime.Now;

        /// <summary>The open log file, or null when the mode is off or the last creation failed.</summary>
        internal static FileStream? LogFileStream
        {
            get { lock (logFileSync) return fileStream; }
        }

        internal static int LogFileRenewalId
        {
            get { lock (logFileSync) return writeFileModeID; }
        }

        /// <summary>
        /// Switching on opens a file at once and arms the midnight renewal; switching between modes other
        /// than <see cref="WriteLogMode.None"/> changes nothing else; <see cref="WriteLogMode.None"/>
        /// closes the file and removes the renewal. A file that cannot be created is logged as an error,
        /// and a later switch-on or the next midnight tries again.
        /// </summary>
        public static WriteLogMode WriteFileMode
        {
            get => writeFileMode;
            set
            {
                // The folder comes from the main thread; it is fetched before taking the lock, so the main
                // thread never waits on the lock for a thread that waits for the main thread.
                bool wantFile = value != WriteLogMode.None && Volatile.Read(ref fileStream) == null;
                Exception? failure = null;
                var target = wantFile ? LogFileTarget(out failure) : null;
                lock (logFileSync)
                {
                    writeFileMode = value;
                    if (value != WriteLogMode.None)
                    {
                        if (fileStream == null && target != null)
                            failure = OpenLogFile(target.Value);
                        if (writeFileModeID == 0)
                            writeFileModeID = ThreadManager.Invoke(LogFileEventName, GetResetTime(), CreateLogFile, false);
                    }
                    else
                    {
                        CloseLogFile();
                        if (writeFileModeID != 0)
                        {
                            ThreadManager.Event.RemoveEvent(writeFileModeID);
                            writeFileModeID = 0;
                        }
                    }
                }
                ReportLogFileFailure(failure);
            }
        }

        /// <summary>
        /// The renewal: a new file, and a fresh renewal event due at the following midnight. Re-arming the
        /// running event would not do: the timer adds the period to the due time after a callback that
        /// returns true, which would skip a day.
        /// </summary>
        private static bool CreateLogFile()
        {
            var target = LogFileTarget(out var failure);
            lock (logFileSync)
            {
                if (writeFileMode == WriteLogMode.None)
                    return false;
                if (target != null)
                    failure = OpenLogFile(target.Value);
                writeFileModeID = ThreadManager.Invoke(LogFileEventName, GetResetTime(), CreateLogFile, false);
            }
            ReportLogFileFailure(failure);
            return false;
        }

        /// <summary>Folder "/Log/{year}/{month:00}/" under the read-only app folder and the file name of this moment.</summary>
        private static (string Folder, string Name)? LogFileTarget(out Exception? failure)
        {
            failure = null;
            try
            {
                var now = LogFileClock();
                string folder = PathHelper.Combine(Settings.ConfigPath,
                    string.Format(CultureInfo.InvariantCulture, "/Log/{0}/{1:00}/", now.Year, now.Month));
                string name = string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}{3:00}{4:00}{5:00}.txt",
                    now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
                return (folder, name);
            }
            catch (Exception ex)
            {
                failure = ex;
                return null;
            }
        }

        // A failure before the close keeps the old file open; one after it leaves no file, and a closed
        // file is never kept as if it were open, so the next switch-on tries again.
        private static Exception? OpenLogFile((string Folder, string Name) target)
        {
            try
            {
                Directory.CreateDirectory(target.Folder);
                CloseLogFile();
                var stream = new FileStream(target.Folder + target.Name, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                stream.Position = stream.Length;
                Volatile.Write(ref fileStream, stream);
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        }

        private static void ReportLogFileFailure(Exception? failure)
        {
            if (failure != null)
                LogError(failure);
        }

        private static void CloseLogFile()
        {
            fileStream?.Dispose();
            Volatile.Write(ref fileStream, null);
        }

        /// <summary>Milliseconds from now to the next local midnight, rounded up (at most 86,400,000).</summary>
        internal static int GetResetTime() => GetResetTime(LogFileClock());

        internal static int GetResetTime(DateTime now)
        {
            var midnight = now.Date.AddDays(1);
            return (int)Math.Ceiling((midnight - now).TotalMilliseconds);
        }
    }
}
