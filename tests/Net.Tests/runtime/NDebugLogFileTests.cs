/*
 * Checks how NDebug writes its log to files: setting WriteFileMode to an on mode opens a file
 * named after the current moment and arms a timer event that changes files at midnight, and None
 * closes the file and removes the event. The tests replace NDebug.LogFileClock with the field now
 * and move event time through ThreadManager.Event, so no test waits for a real midnight. These are
 * two separate clocks: now decides the file name, event time decides when the renewal fires.
 * Logger state is static, so Dispose switches logging off and restores the clock after each test.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using Net.Event;
using Net.System;
using Xunit;

namespace Net.Tests.Runtime
{
    [Collection(RuntimeStatics.Name)]
    public sealed class NDebugLogFileTests : IDisposable
    {
        /// <summary>
        /// Gives each test its own folders. The timer thread is stopped so that a test can advance
        /// event time by exact amounts itself.
        /// </summary>
        private readonly RuntimeHost folders = new RuntimeHost(stopTimerThread: true);
        /// <summary>
        /// The moment the logger sees. Set it before switching the mode or advancing event time,
        /// because both may create a file named after it.
        /// </summary>
        private DateTime now;

        public NDebugLogFileTests()
        {
            // The lambda reads the field on each call, so later changes to now reach the logger
            // without setting the clock again.
            NDebug.LogFileClock = () => now;
        }

        public void Dispose()
        {
            // Switch off first: this closes the open file before its folders are disposed of.
            NDebug.WriteFileMode = WriteLogMode.None;
            NDebug.LogFileClock = () => DateTime.Now;
            folders.Dispose();
        }

        /// <summary>
        /// Takes the folder as "year/month" and splits it, so that Path.Combine puts in the
        /// platform's separator.
        /// </summary>
        private string LogPath(string folder, string name) => Path.Combine(folders.ReadOnly, "Log", folder.Split('/')[0], folder.Split('/')[1], name);

        /// <summary>
        /// Looks the event up by the id the logger holds now; after a renewal this gives the new
        /// event, not the old one.
        /// </summary>
        private static TimerEvent.Event Renewal()
        {
            var renewal = ThreadManager.Event.GetEvent(NDebug.LogFileRenewalId);
            Assert.NotNull(renewal);
            return renewal!;
        }

        /// <summary>
        /// The last number is the milliseconds left in the day: from 02:47:05 to midnight is
        /// 21:12:55, or 76375 seconds. The second row checks that month, day and hour are padded
        /// with zeros.
        /// </summary>
        [Theory]
        [InlineData(2026, 12, 18, 2, 47, 5, "2026/12", "20261218024705.txt", 76375000)]
        [InlineData(2027, 1, 9, 7, 5, 3, "2027/01", "20270109070503.txt", 60897000)]
        public void SwitchingOn_CreatesFileNamedAfterTheMoment_AndArmsRenewal(int y, int mo, int d, int h, int mi, int s, string folder, string name, int untilMidnight)
        {
            now = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
            NDebug.WriteFileMode = WriteLogMode.Log;

            string path = LogPath(folder, name);
            Assert.True(File.Exists(path));
            Assert.Equal(0, new FileInfo(path).Length);
            Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(NDebug.LogFileStream!.Name));
            var renewal = Renewal();
            Assert.Equal("CreateLogFile", renewal.name);
            // Event time is a running count and not the time of day, so the delay is added to its
            // present value.
            Assert.Equal(ThreadManager.Event.Time + (ulong)untilMidnight, renewal.time);
            Assert.Equal(WriteLogMode.Log, NDebug.WriteFileMode);
        }

        /// <summary>
        /// These cultures can use other calendars; in the Thai one 2026 is the year 2569, which
        /// would change both folder and file name.
        /// </summary>
        [Theory]
        [InlineData("th-TH")]
        [InlineData("ar-SA")]
        [InlineData("fa-IR")]
        public void FileName_IgnoresCultureAndCalendar(string culture)
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                now = new DateTime(2026, 12, 18, 2, 47, 5);
                NDebug.WriteFileMode = WriteLogMode.Log;
            }
            finally
            {
                // Restored before the assertion, so a failed check cannot leave the culture
                // changed.
                CultureInfo.CurrentCulture = saved;
            }
            Assert.True(File.Exists(LogPath("2026/12", "20261218024705.txt")));
        }

        [Fact]
        public void ChangingBetweenOnModes_KeepsFileAndEvent()
        {
            now = new DateTime(2026, 12, 18, 2, 47, 5);
            NDebug.WriteFileMode = WriteLogMode.Log;
            var stream = NDebug.LogFileStream;
            int id = NDebug.LogFileRenewalId;

            // Ten seconds later a new file would get another name, so a needless reopening would
            // show up as a second file.
            now = now.AddSeconds(10);
            NDebug.WriteFileMode = WriteLogMode.Warn;

            Assert.Same(stream, NDebug.LogFileStream);
            Assert.Equal(id, NDebug.LogFileRenewalId);
            Assert.Single(Directory.GetFiles(Path.Combine(folders.ReadOnly, "Log", "2026", "12")));
        }

        [Fact]
        public void SwitchingOff_ClosesFileAndRemovesEvent_SwitchingOnAgainMakesNewFile()
        {
            now = new DateTime(2026, 12, 18, 2, 47, 5);
            NDebug.WriteFileMode = WriteLogMode.All;
            var stream = NDebug.LogFileStream!;
            var renewal = Renewal();

            NDebug.WriteFileMode = WriteLogMode.None;

            // A closed FileStream reports CanWrite as false, which shows that the stream was
            // closed and not merely dropped.
            Assert.False(stream.CanWrite);
            Assert.Null(NDebug.LogFileStream);
            // The event object is kept from before the switch, because its id may no longer lead
            // to it afterwards.
            Assert.True(renewal.isRemove);

            now = now.AddMinutes(1);
            NDebug.WriteFileMode = WriteLogMode.Error;
            Assert.True(File.Exists(LogPath("2026/12", "20261218024805.txt")));
            Assert.NotSame(renewal, Renewal());
        }

        [Fact]
        public void ExistingFile_IsOpenedAtItsEnd_NotEmptied()
        {
            now = new DateTime(2026, 12, 18, 2, 47, 5);
            string path = LogPath("2026/12", "20261218024705.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "old lines");

            NDebug.WriteFileMode = WriteLogMode.Log;

            // "old lines" is 9 bytes, so position 9 is the end of the file and new text follows
            // the old.
            Assert.Equal(9, NDebug.LogFileStream!.Position);
            Assert.Equal(9, new FileInfo(path).Length);
        }

        [Fact]
        public void Midnight_ClosesOldFileOpensNewOne_AndArmsTheNextMidnight()
        {
            now = new DateTime(2026, 12, 18, 2, 47, 5);
            NDebug.WriteFileMode = WriteLogMode.Log;
            var first = NDebug.LogFileStream!;
            var firstRenewal = Renewal();

            // The clock is moved before the event fires, since the callback names the new file
            // after it.
            now = new DateTime(2026, 12, 19, 0, 0, 0);
            // Exactly the milliseconds from 02:47:05 to midnight, so the renewal is just due.
            ThreadManager.Event.UpdateEvent(76375000);

            Assert.False(first.CanWrite);
            Assert.Equal(Path.GetFullPath(LogPath("2026/12", "20261219000000.txt")), Path.GetFullPath(NDebug.LogFileStream!.Name));
            var renewal = Renewal();
            // A renewal arms a new event for the next day instead of keeping the old one, and the
            // stored id moves along with it.
            Assert.NotSame(firstRenewal, renewal);
            Assert.Equal("CreateLogFile", renewal.name);
            Assert.Equal(ThreadManager.Event.Time + 86400000UL, renewal.time);

            // Just before the next midnight nothing happens; at it the next file starts.
            now = new DateTime(2026, 12, 19, 23, 59, 59);
            // One millisecond short of a full day; the single one added below completes the
            // 86400000.
            ThreadManager.Event.UpdateEvent(86399999);
            Assert.Equal(Path.GetFullPath(LogPath("2026/12", "20261219000000.txt")), Path.GetFullPath(NDebug.LogFileStream!.Name));
            now = new DateTime(2026, 12, 20, 0, 0, 0);
            ThreadManager.Event.UpdateEvent(1);
            Assert.Equal(Path.GetFullPath(LogPath("2026/12", "20261220000000.txt")), Path.GetFullPath(NDebug.LogFileStream!.Name));
        }

        [Fact]
        public void CreationFailure_IsLoggedAsError_AndRetriedOnNextSwitchOn()
        {
            // A read-only app folder that is a file: the log folder cannot be made under it.
            string blocked = Path.Combine(folders.Root, "blocked");
            File.WriteAllText(blocked, "");
            global::Engine.AppFolders.Set(readOnly: blocked);
            var errors = new List<string>();
            Action<string> handler = line => { lock (errors) errors.Add(line); };
            NDebug.LogErrorHandle += handler;
            try
            {
                now = new DateTime(2026, 12, 18, 2, 47, 5);
                NDebug.WriteFileMode = WriteLogMode.Log;
                Assert.Null(NDebug.LogFileStream);
                // The failure itself is the message, as every other failure the logger reports.
                Assert.True(errors.Exists(e => e.Contains("][Error] System.") && e.Contains("Exception")), string.Join("\n", errors));
                // The renewal is armed even though no file could be made, so the id is set while
                // the stream is null.
                int id = NDebug.LogFileRenewalId;
                Assert.NotEqual(0, id);

                global::Engine.AppFolders.Set(readOnly: folders.ReadOnly);
                // Moving from one on mode to another normally keeps the file. With no stream open
                // it tries again, and the event already armed is kept.
                NDebug.WriteFileMode = WriteLogMode.Warn;
                Assert.NotNull(NDebug.LogFileStream);
                Assert.Equal(id, NDebug.LogFileRenewalId);

                NDebug.WriteFileMode = WriteLogMode.None;
                // A removed event may still be found with its flag set or be gone already; both
                // count as removed.
                Assert.True(ThreadManager.Event.GetEvent(id)?.isRemove ?? true);
            }
            finally
            {
                NDebug.LogErrorHandle -= handler;
            }
        }

        [Fact]
        public void SwitchingOnFromAnotherThread_WaitsForTheMainThreadsFrame()
        {
            now = new DateTime(2026, 12, 18, 2, 47, 5);
            var worker = new Thread(() => NDebug.WriteFileMode = WriteLogMode.Log);
            worker.Start();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The main thread keeps stepping the host while the worker lives, because the worker's
            // switch may need a frame to finish; simply joining it could wait for a frame that
            // nobody runs. The deadline turns a hang into a failed test.
            while (worker.IsAlive && DateTime.UtcNow < deadline)
            {
                // The main thread may switch the mode meanwhile without waiting on the worker.
                NDebug.WriteFileMode = WriteLogMode.Warn;
                folders.Host.Step();
            }
            Assert.True(worker.Join(TimeSpan.FromSeconds(1)));
            Assert.NotNull(NDebug.LogFileStream);
            Assert.Single(Directory.GetFiles(Path.Combine(folders.ReadOnly, "Log", "2026", "12")));
        }

        /// <summary>
        /// Midnight itself gives a whole day and not 0, so a renewal made at midnight does not fire
        /// again at once.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 0, 0, 86400000)]
        [InlineData(12, 0, 0, 0, 43200000)]
        [InlineData(23, 59, 59, 999, 1)]
        [InlineData(2, 47, 5, 0, 76375000)]
        public void GetResetTime_MillisecondsToNextMidnight(int h, int m, int s, int ms, int expected)
        {
            Assert.Equal(expected, NDebug.GetResetTime(new DateTime(2026, 3, 1, h, m, s, ms)));
            // 5000 ticks are half a millisecond, so half of one is left. It is rounded up to 1,
            // since 0 would mean a renewal before midnight.
            Assert.Equal(1, NDebug.GetResetTime(new DateTime(2026, 3, 1, 23, 59, 59, 999).AddTicks(5000)));
        }
    }
}
