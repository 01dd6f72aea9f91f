using System;
using System.IO;
using System.Net.Sockets;

namespace Engine.Window;

/// <summary>Whether a window can be opened, and if not, why.</summary>
public readonly record struct DisplayStatus(bool Available, string Message);

/// <summary>
/// Finds out whether a display can be reached before the native library is asked to open a window:
/// the library ends the process when it finds none, so this check is the only clean way to fail.
/// </summary>
public static class DisplayProbe
{
    public const string VirtualScreenHint =
        "To run without a display, start it under a virtual X screen: xvfb-run -a dotnet run --project src/Engine.Window";

    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    public static DisplayStatus Probe()
    {
        DisplayStatus status = ProbeAndHold(out IDisposable? connection);
        connection?.Dispose();
        return status;
    }

    /// <summary>Probes and, on success, keeps a connection to the display open until disposed.</summary>
    internal static DisplayStatus ProbeAndHold(out IDisposable? connection) => ProbeAndHold(VirtualScreenHint, out connection);

    /// <param name="hint">what to run instead, ending each message that says no window can be opened</param>
    internal static DisplayStatus ProbeAndHold(string hint, out IDisposable? connection) =>
        Probe(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), XServerCheck.Connect, out connection, hint);

    /// <param name="getVariable">reads an environment variable</param>
    /// <param name="desktopAlways">true where the desktop is part of the system (Windows, macOS)</param>
    /// <param name="connectServer">after the socket answers: an open connection when the X server can host an OpenGL window, else why not</param>
    /// <param name="connection">the open connection on success</param>
    /// <param name="hint">what to run instead, for the program the user started</param>
    internal static DisplayStatus Probe(Func<string, string?> getVariable, bool desktopAlways,
        Func<string, (string? Error, IDisposable? Connection)> connectServer, out IDisposable? connection, string hint = VirtualScreenHint)
    {
        connection = null;
        if (desktopAlways)
            return new DisplayStatus(true, "desktop");

        string? display = getVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            string? wayland = getVariable("WAYLAND_DISPLAY");
            string why = string.IsNullOrWhiteSpace(wayland)
                ? "No display: the DISPLAY environment variable is not set."
                : $"Only a Wayland display is set (WAYLAND_DISPLAY={wayland}); the window needs an X display (XWayland) in DISPLAY.";
            return new DisplayStatus(false, why + " " + hint);
        }

        if (!XDisplayName.TryParse(display, out XDisplayName name))
            return new DisplayStatus(false, $"The DISPLAY value '{display}' is not a valid X display name. {hint}");

        string? error = TryConnect(name);
        if (error is null)
            (error, connection) = connectServer(display);
        return error is null
            ? new DisplayStatus(true, $"X display {display}")
            : new DisplayStatus(false, $"The X display '{display}' cannot be used: {error}. {hint}");
    }

    static string? TryConnect(XDisplayName name)
    {
        if (name.IsLocal)
        {
            string path = name.SocketPath;
            if (TryUnix(path, out string? error))
                return null;
            // Linux X servers also listen on an abstract socket of the same name.
            if (OperatingSystem.IsLinux() && TryUnix("\0" + path, out _))
                return null;
            return error;
        }
        return TryTcp(name.Host, name.TcpPort);
    }

    static bool TryUnix(string path, out string? error)
    {
        error = null;
        if (path[0] != '\0' && !File.Exists(path))
        {
            error = $"no X server socket at {path}";
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            var connecting = socket.ConnectAsync(new UnixDomainSocketEndPoint(path));
            if (!connecting.Wait(ConnectTimeout))
            {
                error = $"connecting to {path.TrimStart('\0')} timed out";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            error = $"connecting to {path.TrimStart('\0')} failed ({(e.InnerException ?? e).Message})";
            return false;
        }
    }

    static string? TryTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            var connecting = client.ConnectAsync(host, port);
            if (!connecting.Wait(ConnectTimeout))
                return $"connecting to {host}:{port} timed out";
            return null;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return $"connecting to {host}:{port} failed ({(e.InnerException ?? e).Message})";
        }
    }
}
