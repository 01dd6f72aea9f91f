using System;
using System.Runtime.InteropServices;
using System.Threading.Tasks;

namespace Engine.Window;

/// <summary>
/// Opens the X display the way the window library will, with the user's X authority, and asks for
/// the GLX extension: without it the window library fails inside its own start-up and ends the process.
/// </summary>
internal static class XServerCheck
{
    const string LibX11 = "libX11.so.6";
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Null when the display opens and offers GLX; else why not.</summary>
    public static string? Check(string display)
    {
        // A server that accepts but never answers would block the open; bound the wait.
        var check = Task.Run(() => CheckNow(display));
        if (!check.Wait(AnswerTimeout))
            return $"the X display does not answer within {AnswerTimeout.TotalSeconds:0} s";
        return check.Result;
    }

    static string? CheckNow(string display)
    {
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X client library (libX11.so.6) is not installed: apt-get install libx11-6";
        }
        if (connection == IntPtr.Zero)
            return "the X server refused the connection (check the X authority, XAUTHORITY)";
        try
        {
            return XQueryExtension(connection, "GLX", out _, out _, out _) != 0
                ? null
                : "the X server has no GLX extension, so no OpenGL window can be made (for Xvfb: do not disable GLX; install libgl1-mesa-dri)";
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern IntPtr XOpenDisplay(string displayName);

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    static extern int XCloseDisplay(IntPtr display);
}
