using System;
using System.Runtime.InteropServices;
using System.Threading;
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

    // A server started without -noreset (as by xvfb-run) resets when its last client leaves and
    // refuses connections meanwhile; a few short retries ride that out.
    const int OpenAttempts = 10;
    static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// On success an open connection, which the caller keeps until the window library has connected:
    /// it stops such a server from resetting in between.
    /// </summary>
    public static (string? Error, IDisposable? Connection) Connect(string display) =>
        Connect(display, ConnectNow, AnswerTimeout);

    internal static (string? Error, IDisposable? Connection) Connect(string display,
        Func<string, (string? Error, IDisposable? Connection)> connectNow, TimeSpan timeout)
    {
        // A server that accepts but never answers would block the open; bound the wait.
        var attempt = Task.Run(() => connectNow(display));
        if (!attempt.Wait(timeout))
        {
            // Nobody takes a connection that opens after the wait; close it then instead of leaking it.
            attempt.ContinueWith(t => t.Result.Connection?.Dispose(), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            return ($"the X display does not answer within {timeout.TotalSeconds:0} s", null);
        }
        return attempt.Result;
    }

    static (string?, IDisposable?) ConnectNow(string display)
    {
        IntPtr connection = IntPtr.Zero;
        try
        {
            for (int i = 0; i < OpenAttempts && connection == IntPtr.Zero; i++)
            {
                if (i > 0)
                    Thread.Sleep(RetryPause);
                connection = XOpenDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("the X client library (libX11.so.6) is not installed: apt-get install libx11-6", null);
        }
        if (connection == IntPtr.Zero)
            return ("the X server refused the connection (check the X authority, XAUTHORITY)", null);
        if (XQueryExtension(connection, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(connection);
            return ("the X server has no GLX extension, so no OpenGL window can be made (for Xvfb: do not disable GLX; install libgl1-mesa-dri)", null);
        }
        // Without DRI the client renders in software (Mesa's llvmpipe), as under Xvfb.
        bool direct = XQueryExtension(connection, "DRI3", out _, out _, out _) != 0 || XQueryExtension(connection, "DRI2", out _, out _, out _) != 0;
        return (null, new Connection(connection, direct));
    }

    /// <summary>An open display connection, and whether its server offers direct (hardware) rendering.</summary>
    internal sealed class Connection : IDisposable
    {
        IntPtr display;

        public Connection(IntPtr display, bool directRendering)
        {
            this.display = display;
            DirectRendering = directRendering;
        }

        public bool DirectRendering { get; }

        public void Dispose()
        {
            IntPtr open = Interlocked.Exchange(ref display, IntPtr.Zero);
            if (open != IntPtr.Zero)
                XCloseDisplay(open);
        }
    }

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern IntPtr XOpenDisplay(string displayName);

    [DllImport(LibX11, CharSet = CharSet.Ansi)]
    static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    static extern int XCloseDisplay(IntPtr display);
}
