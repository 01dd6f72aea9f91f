using System;
using System.Globalization;

namespace Engine.Window;

/// <summary>An X display name, "[host]:display[.screen]", as found in DISPLAY.</summary>
internal readonly record struct XDisplayName(string Host, int Display, int Screen)
{
    /// <summary>Served on the local Unix socket (no host, or "unix"); any other host is reached over TCP.</summary>
    public bool IsLocal => Host.Length == 0 || Host == "unix";

    public string SocketPath => "/tmp/.X11-unix/X" + Display.ToString(CultureInfo.InvariantCulture);

    public int TcpPort => 6000 + Display;

    public static bool TryParse(string text, out XDisplayName name)
    {
        name = default;
        int colon = text.LastIndexOf(':');
        if (colon < 0)
            return false;
        string host = text[..colon];
        string rest = text[(colon + 1)..];
        int screen = 0;
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            if (!int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out screen))
                return false;
            rest = rest[..dot];
        }
        // Bounded so that the TCP port stays a valid port.
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int display) || display > 59535)
            return false;
        name = new XDisplayName(host, display, screen);
        return true;
    }
}
