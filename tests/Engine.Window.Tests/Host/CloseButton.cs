/*
 * Sends a window the close request that a window manager would send, over an X connection of its
 * own. Press opens the display, lets FindWindow look the title up among the root window's direct
 * children, builds one event in unmanaged memory and flushes it to the server. The connection and
 * the event buffer belong to a single call, and the finally block releases both whether the window
 * was found or not. A true result means the request was sent; the window acts on it when its own
 * loop reads its events.
 */
using System;
using System.Runtime.InteropServices;

namespace Engine.Window.Tests.Host;

/// <summary>Presses a window's close button the way a window manager does: a WM_DELETE_WINDOW message.</summary>
internal static class CloseButton
{
    const string LibX11 = "libX11.so.6";
    const int ClientMessage = 33;
    /// <summary>
    /// Xlib's XEvent union is padded to 24 longs, so 24 * 8 = 192 bytes on a 64-bit system, more
    /// than the client message itself fills.
    /// </summary>
    const int XEventSize = 192;

    /// <summary>Presses the close button of the top-level window titled <paramref name="title"/>; false when there is none.</summary>
    public static bool Press(string title)
    {
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("cannot open the X display named in DISPLAY");
        IntPtr ev = Marshal.AllocHGlobal(XEventSize);
        try
        {
            IntPtr window = FindWindow(display, title);
            if (window == IntPtr.Zero)
                return false;
            // AllocHGlobal does not clear its memory, so the fields left unset below, such as
            // serial and data.l[1] to data.l[4], would hold garbage without this loop.
            for (int i = 0; i < XEventSize; i++)
                Marshal.WriteByte(ev, i, 0);
            // XClientMessageEvent on a 64-bit system: type, serial, send_event, display, window, message_type, format, data.l[5].
            Marshal.WriteInt32(ev, 0, ClientMessage);
            Marshal.WriteInt32(ev, 16, 1);
            Marshal.WriteIntPtr(ev, 24, display);
            Marshal.WriteIntPtr(ev, 32, window);
            Marshal.WriteIntPtr(ev, 40, XInternAtom(display, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteIntPtr(ev, 56, XInternAtom(display, "WM_DELETE_WINDOW", false));
            // With an empty event mask the X server delivers the event to the client that created
            // the window, whatever events that client selected.
            XSendEvent(display, window, false, IntPtr.Zero, ev);
            XFlush(display);
            return true;
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(display);
        }
    }

    // Without a window manager the client's windows are children of the root window.
    static IntPtr FindWindow(IntPtr display, string title)
    {
        IntPtr root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0)
            return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // Windows that carry no name are passed over.
                if (XFetchName(display, window, out IntPtr name) == 0 || name == IntPtr.Zero)
                    continue;
                // The name is copied into a managed string before XFree releases the memory it
                // points to.
                string? text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title)
                    return window;
            }
            return IntPtr.Zero;
        }
        finally
        {
            // A root window without children gives a null list and a count of 0, so there is
            // nothing to free.
            if (children != IntPtr.Zero)
                XFree(children);
        }
    }

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport(LibX11)]
    static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(LibX11)]
    static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport(LibX11)]
    static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport(LibX11)]
    static extern int XFree(IntPtr data);

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(LibX11)]
    static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr eventMask, IntPtr ev);

    [DllImport(LibX11)]
    static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    static extern int XCloseDisplay(IntPtr display);
}
