using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using Engine.Window;

namespace Engine.Window.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY when it answers, else an Xvfb started on a
/// free display number and stopped again on dispose. <see cref="SkipReason"/> says why there is none.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    readonly Process? xvfb;
    readonly IDisposable? keepAlive;
    readonly string? previousDisplay;
    readonly bool changedDisplay;

    public VirtualScreen() : this(useCurrent: true, serverArguments: "", makeCurrent: true) { }

    /// <summary>A new Xvfb with extra server arguments, not made the process's display.</summary>
    public static VirtualScreen StartXvfb(string serverArguments) => new(useCurrent: false, serverArguments, makeCurrent: false);

    VirtualScreen(bool useCurrent, string serverArguments, bool makeCurrent)
    {
        previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        if (useCurrent && !string.IsNullOrEmpty(previousDisplay) && DisplayProbe.ProbeAndHold(out keepAlive).Available)
        {
            // Held open so that a server started without -noreset (xvfb-run) does not reset between tests.
            Display = previousDisplay;
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "no display and no virtual X screen on this system";
            return;
        }
        string? server = FindOnPath("Xvfb");
        if (server is null)
        {
            SkipReason = "no display and Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        try
        {
            // -displayfd makes the server pick a free display number and report it on stdout.
            // -terminate ends it when its last client leaves: the connection held below keeps it up
            // between tests, and if the test process dies the server goes with it.
            var start = new ProcessStartInfo(server, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -terminate " + serverArguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            Task<string?> line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, out int number))
            {
                SkipReason = "Xvfb did not report a display number";
                Stop();
                return;
            }
            Display = ":" + number;
            keepAlive = XConnection.Open(Display, StartTimeout);
            if (keepAlive is null)
            {
                SkipReason = $"Xvfb on {Display} does not accept connections";
                Stop();
                return;
            }
            if (makeCurrent)
            {
                SetDisplay(Display);
                changedDisplay = true;
                if (!DisplayProbe.Probe().Available)
                    SkipReason = $"Xvfb on {Display} does not answer";
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DllNotFoundException or System.ComponentModel.Win32Exception)
        {
            SkipReason = "Xvfb could not be started: " + e.Message;
            Stop();
        }
    }

    /// <summary>The display name in use; null when there is none.</summary>
    public string? Display { get; }

    public string? SkipReason { get; }

    /// <summary>True when this is an Xvfb started here, with no window manager to move the keyboard focus.</summary>
    public bool IsOwnServer => xvfb is not null && Available;

    public bool Available => SkipReason is null && Display is not null;

    public void Dispose()
    {
        keepAlive?.Dispose();
        if (changedDisplay)
        {
            if (previousDisplay is null)
            {
                unsetenv("DISPLAY");
                Environment.SetEnvironmentVariable("DISPLAY", null);
            }
            else
            {
                SetDisplay(previousDisplay);
            }
        }
        Stop();
    }

    void Stop()
    {
        if (xvfb is null)
            return;
        try
        {
            // SIGTERM lets the server remove its socket and lock file; SIGKILL only if it hangs.
            if (!xvfb.HasExited && (kill(xvfb.Id, SigTerm) != 0 || !xvfb.WaitForExit(5000)))
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        xvfb.Dispose();
    }

    // The native window library reads the process environment, which the managed one does not write through.
    static void SetDisplay(string display)
    {
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    static string? FindOnPath(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0)
                continue;
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int unsetenv(string name);

    const int SigTerm = 15;

    /// <summary>A bare X connection, opened with retries while the server comes up.</summary>
    sealed class XConnection : IDisposable
    {
        IntPtr display;

        XConnection(IntPtr display) => this.display = display;

        public static XConnection? Open(string name, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                IntPtr display = XOpenDisplay(name);
                if (display != IntPtr.Zero)
                    return new XConnection(display);
                Thread.Sleep(50);
            }
            return null;
        }

        public void Dispose()
        {
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
            display = IntPtr.Zero;
        }

        [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
        static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        static extern int XCloseDisplay(IntPtr display);
    }

    [DllImport("libc")]
    static extern int kill(int pid, int signal);
}
