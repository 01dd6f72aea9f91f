using System;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Net.Share
{
    /// <summary>
    /// Direct calls into Windows system libraries. Elsewhere each call fails when it is first made
    /// (<see cref="DllNotFoundException"/>), except <see cref="SetSysTime"/>, which says so before trying.
    /// </summary>
    public static class Win32KernelAPI
    {
        /// <summary>A wait time-out of <c>select</c>.</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct TimeValue
        {
            public int Seconds;
            public int Microseconds;
        }

        /// <summary>One buffer of an overlapped send.</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct WSABuffer
        {
            public int Length;
            public IntPtr Pointer;
        }

        [DllImport("winmm.dll")]
        public static extern uint timeBeginPeriod(uint uMilliseconds);

        [DllImport("winmm.dll")]
        public static extern uint timeEndPeriod(uint uMilliseconds);

        [DllImport("ws2_32.dll", SetLastError = true)]
        public static extern unsafe int sendto(IntPtr socketHandle, byte* pinnedBuffer, int len, SocketFlags socketFlags, byte[] socketAddress, int socketAddressSize);

        [DllImport("ws2_32.dll", SetLastError = true)]
        public static extern unsafe int send(IntPtr socketHandle, byte* pinnedBuffer, int len, SocketFlags socketFlags);

        [DllImport("ws2_32.dll", SetLastError = true)]
        public static extern unsafe int recv(IntPtr socketHandle, byte* pinnedBuffer, int len, SocketFlags socketFlags);

        [DllImport("ws2_32.dll", SetLastError = true)]
        public static extern int select(int ignoredParameter, IntPtr[]? readfds, IntPtr[]? writefds, IntPtr[]? exceptfds, IntPtr nullTimeout);

        [DllImport("ws2_32.dll", SetLastError = true)]
        public static extern int select(int ignoredParameter, IntPtr[]? readfds, IntPtr[]? writefds, IntPtr[]? exceptfds, ref TimeValue timeout);

        /// <summary>Overlapped datagram send; the marshaller holds <paramref name="overlapped"/> for the duration of the call.</summary>
        [DllImport("ws2_32.dll", SetLastError = true)]
        public static extern SocketError WSASendTo(IntPtr socketHandle, ref WSABuffer buffer, int bufferCount, out int bytesTransferred,
            SocketFlags socketFlags, byte[] socketAddress, int socketAddressSize, SafeNativeOverlapped overlapped, IntPtr completionRoutine);

        [DllImport("Kernel32.dll")]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool Beep(int frequency, int duration);

        [DllImport("Kernel32.dll", SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        static extern bool SetSystemTime(SystemTime st);

        /// <summary>
        /// Sets the system clock to <paramref name="newdatetime"/>, read as local time in the zone's offset of
        /// 1 September 2001. Needs Windows and the right to change the clock; elsewhere it raises
        /// <see cref="PlatformNotSupportedException"/>.
        /// </summary>
        public static bool SetSysTime(DateTime newdatetime)
        {
            if (!OperatingSystem.IsWindows())
                throw new PlatformNotSupportedException("SetSysTime sets the clock through Windows' kernel library, which this platform does not have.");
            return SetSystemTime(ToSystemTime(newdatetime));
        }

        /// <summary>The system-time record of a local time, shifted to universal time by whole hours.</summary>
        internal static SystemTime ToSystemTime(DateTime local) =>
            ToSystemTime(local, (int)TimeZoneInfo.Local.GetUtcOffset(new DateTime(2001, 9, 1)).TotalHours);

        internal static SystemTime ToSystemTime(DateTime local, int offsetHours)
        {
            // Shift the whole date, not the hour field alone, so an hour before the offset rolls back a day
            // instead of wrapping into a value the system refuses.
            var utc = local.AddHours(-offsetHours);
            return new SystemTime
            {
                year = (ushort)utc.Year,
                month = (ushort)utc.Month,
                day = (ushort)utc.Day,
                dayofweek = (ushort)utc.DayOfWeek,
                hour = (ushort)utc.Hour,
                minute = (ushort)utc.Minute,
                second = (ushort)utc.Second,
                milliseconds = (ushort)utc.Millisecond,
            };
        }
    }
}
