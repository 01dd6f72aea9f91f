using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Net.Share
{
    /// <summary>Owns a native overlapped-I/O record and frees it once, when released (Windows, where such records are made).</summary>
    public sealed class SafeNativeOverlapped : SafeHandle
    {
        public SafeNativeOverlapped() : base(IntPtr.Zero, true)
        {
        }

        public SafeNativeOverlapped(IntPtr handle) : base(IntPtr.Zero, true) => SetHandle(handle);

        public unsafe SafeNativeOverlapped(NativeOverlapped* handle) : this((IntPtr)handle)
        {
        }

        public override bool IsInvalid => handle == IntPtr.Zero;

        protected override unsafe bool ReleaseHandle()
        {
            IntPtr old = Interlocked.Exchange(ref handle, IntPtr.Zero);
            // Overlapped records are made (packed) only on Windows; elsewhere there is nothing of theirs to free.
            if (old != IntPtr.Zero && OperatingSystem.IsWindows())
                Overlapped.Free((NativeOverlapped*)old);
            return true;
        }
    }
}
