using System;
using System.Runtime.InteropServices;

namespace Engine.Window.Tests.Input;

/// <summary>Presses keys and moves the mouse on an X display through the XTEST extension, as a user would.</summary>
internal sealed class FakeDevices : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXtst = "libXtst.so.6";

    readonly IntPtr display;

    FakeDevices(IntPtr display) => this.display = display;

    /// <summary>Null with <paramref name="reason"/> when the display or the extension cannot be had.</summary>
    public static FakeDevices? Open(string displayName, out string? reason)
    {
        reason = null;
        try
        {
            IntPtr display = XOpenDisplay(displayName);
            if (display == IntPtr.Zero)
            {
                reason = "cannot open " + displayName;
                return null;
            }
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                reason = "the X server has no XTEST extension";
                return null;
            }
            return new FakeDevices(display);
        }
        catch (DllNotFoundException e)
        {
            reason = "libXtst is not installed: " + e.Message;
            return null;
        }
    }

    public void MoveMouse(int x, int y) => Flush(XTestFakeMotionEvent(display, -1, x, y, 0));

    /// <summary>X buttons: 1 left, 2 middle, 3 right, 4 and 5 the wheel up and down.</summary>
    public void Button(uint button, bool down) => Flush(XTestFakeButtonEvent(display, button, down ? 1 : 0, 0));

    /// <summary>A key by its X keysym (for letters, the lowercase character).</summary>
    public void Key(uint keysym, bool down) => Flush(XTestFakeKeyEvent(display, XKeysymToKeycode(display, (UIntPtr)keysym), down ? 1 : 0, 0));

    /// <summary>The top-level window under the pointer after moving it to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public IntPtr WindowAt(int x, int y)
    {
        MoveMouse(x, y);
        XQueryPointer(display, XDefaultRootWindow(display), out _, out IntPtr child, out _, out _, out _, out _, out _);
        return child;
    }

    /// <summary>Asks the window to close, as a window manager does when its close button is clicked.</summary>
    public void ClickCloseButton(IntPtr window)
    {
        const int ClientMessage = 33;
        const int XEventSize = 192;
        IntPtr protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
        IntPtr deleteWindow = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.l[5]
        var e = new byte[XEventSize];
        BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(e.AsSpan(16), 1);
        BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);
        BitConverter.TryWriteBytes(e.AsSpan(32), (long)window);
        BitConverter.TryWriteBytes(e.AsSpan(40), (long)protocols);
        BitConverter.TryWriteBytes(e.AsSpan(48), 32);
        BitConverter.TryWriteBytes(e.AsSpan(56), (long)deleteWindow);
        Flush(XSendEvent(display, window, 0, 0, e));
    }

    void Flush(int _) => XFlush(display);

    public void Dispose() => XCloseDisplay(display);

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport(LibX11)]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport(LibX11)]
    static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(LibX11)]
    static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(LibX11)]
    static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, long eventMask, byte[] xevent);

    [DllImport(LibX11)]
    static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport(LibXtst)]
    static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(LibXtst)]
    static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [DllImport(LibXtst)]
    static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [DllImport(LibXtst)]
    static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
