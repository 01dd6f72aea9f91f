/*
 * Carries a universal time from Win32KernelAPI to SetSystemTime, which reads eight 16-bit values
 * by position, so the fields' order and width must stay.
 */
using System.Runtime.InteropServices;

namespace Net.Share
{
    /// <summary>The operating system's system-time record, field for field.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public class SystemTime
    {
        public ushort year;
        public ushort month;
        public ushort dayofweek;
        public ushort day;
        public ushort hour;
        public ushort minute;
        public ushort second;
        public ushort milliseconds;

        public SystemTime()
        {
        }
    }
}
