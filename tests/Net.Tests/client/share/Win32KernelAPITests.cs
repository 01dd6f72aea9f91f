/*
 * Tests the managed side of the Win32 wrappers: the conversion of a local time to a SystemTime
 * record, the memory layout of that record, the errors raised where Windows is absent, and the
 * life of an overlapped handle. Tests that would change the clock or free a made-up pointer return
 * early on Windows.
 */
using System;
using System.Runtime.InteropServices;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Share
{
    public class Win32KernelAPITests
    {
        [Theory]
        // local time, whole-hour offset, the universal time the record holds, day of week
        [InlineData("2026-03-01 12:30:15.250", 0, "2026-03-01 12:30:15.250", DayOfWeek.Sunday)]
        [InlineData("2026-03-01 12:30:15.250", 8, "2026-03-01 04:30:15.250", DayOfWeek.Sunday)]
        [InlineData("2026-03-01 02:30:00.000", 8, "2026-02-28 18:30:00.000", DayOfWeek.Saturday)]
        [InlineData("2026-12-31 22:00:00.000", -5, "2027-01-01 03:00:00.000", DayOfWeek.Friday)]
        public void The_system_time_record_is_the_date_shifted_by_whole_hours(string local, int offset, string utc, DayOfWeek day)
        {
            // The offset is subtracted from the local time, and the date and weekday follow. 02:30
            // on 1 March at +8 gives 18:30 on 28 February, a Saturday; 22:00 on 31 December at -5
            // gives 03:00 on 1 January.
            var record = Win32KernelAPI.ToSystemTime(DateTime.Parse(local), offset);
            var expected = DateTime.Parse(utc);
            Assert.Equal(
                (expected.Year, expected.Month, expected.Day, (int)day, expected.Hour, expected.Minute, expected.Second, expected.Millisecond),
                ((int)record.year, (int)record.month, (int)record.day, (int)record.dayofweek, (int)record.hour, (int)record.minute, (int)record.second, (int)record.milliseconds));
        }

        [Fact]
        public void The_record_has_the_system_s_layout()
        {
            Assert.Equal(16, Marshal.SizeOf<SystemTime>());
            // Listed in memory order, with dayofweek before day. Eight fields of 2 bytes make 16,
            // so day, at index 3, must start at byte 6.
            string[] fields = { "year", "month", "dayofweek", "day", "hour", "minute", "second", "milliseconds" };
            for (int i = 0; i < fields.Length; i++)
                Assert.Equal(i * 2, (int)Marshal.OffsetOf<SystemTime>(fields[i]));
        }

        [Fact]
        public void Without_Windows_setting_the_clock_fails_clearly_and_the_other_calls_fail_when_made()
        {
            if (OperatingSystem.IsWindows())
                return;
            // SetSysTime reports the platform itself, while the calls below are bound to their
            // library when first made and so fail with DllNotFoundException.
            var error = Assert.Throws<PlatformNotSupportedException>(() => Win32KernelAPI.SetSysTime(DateTime.Now));
            Assert.Contains("Windows", error.Message);
            Assert.Throws<DllNotFoundException>(() => Win32KernelAPI.Beep(440, 1));
            Assert.Throws<DllNotFoundException>(() => Win32KernelAPI.timeBeginPeriod(1));
        }

        [Fact]
        public void An_overlapped_handle_is_released_once_and_reads_invalid_after()
        {
            // A handle made without a pointer holds zero, which counts as invalid.
            Assert.True(new SafeNativeOverlapped().IsInvalid);
            // Windows would free what the handle holds, so there it must be a record the platform made
            if (OperatingSystem.IsWindows())
                return;
            var record = new IntPtr(0x1000);
            var handle = new SafeNativeOverlapped(record);
            Assert.False(handle.IsInvalid);
            Assert.Equal(record, handle.DangerousGetHandle());
            handle.Dispose();
            // The second Dispose must do nothing; after the first, the stored pointer is zero, so
            // the old address cannot be read back.
            handle.Dispose();
            Assert.True(handle.IsClosed);
            Assert.True(handle.IsInvalid);
            Assert.Equal(IntPtr.Zero, handle.DangerousGetHandle());
        }
    }
}
