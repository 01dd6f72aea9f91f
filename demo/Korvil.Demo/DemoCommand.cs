/*
 * Turns the argument array into a DemoCommand whose fields hold the options, or into null plus an
 * error text for the user. Parse walks the arguments once, left to right: folder options are
 * stepped over, flags are set at once, and options with a value take the next argument and check
 * it. Rules that join several options run after the loop, so the order on the command line does
 * not matter to them. The first problem found ends the parse, and a repeated option overwrites its
 * earlier value.
 */
using System;
using System.Globalization;
using System.Net;

namespace Korvil.Demo
{
    /// <summary>The demo's command line.</summary>
    internal sealed class DemoCommand
    {
        /// <summary>
        /// Written by hand, apart from Parse: a new option or a changed default has to be entered
        /// here as well.
        /// </summary>
        public const string Usage =
            "usage: Korvil.Demo [options]   (no display: xvfb-run -a dotnet run --project demo/Korvil.Demo, or --headless)\n" +
            "  --headless               run without a window\n" +
            "  --frames N               stop after N frames\n" +
            "  --seconds S              stop after S seconds\n" +
            "  --fps N                  frames per second of the window and the headless loop (default 60)\n" +
            "  --screenshot FILE.png    write the window's last frame to FILE.png (needs --frames or --seconds)\n" +
            "  --source-url URL         take the content from this content server instead of publishing it here\n" +
            "  --server HOST:PORT       join this game server instead of starting one here\n" +
            "  --udp                    speak reliable UDP to the game server instead of TCP\n" +
            "  --walk                   the player walks a small circle by itself\n" +
            "  --settings FILE.json     the launcher's settings\n" +
            "  --font FONT.ttf          the font of the window's texts (one with Chinese glyphs)\n" +
            "  --persistent-folder DIR  writable folder of downloads and records (one per running instance)\n" +
            "  --temp-folder DIR        temporary folder\n" +
            "  --readonly-folder DIR    read-only app folder\n" +
            "  --data-folder DIR        the installed app's own data folder\n" +
            "  -h, --help               print this and exit";

        public const int DefaultFramesPerSecond = 60;

        public bool Help;
        public bool Headless;
        public int FramesPerSecond = DefaultFramesPerSecond;
        /// <summary>
        /// Zero means not given, here and in Seconds: Parse refuses zero as a typed value, and its
        /// closing checks rely on that.
        /// </summary>
        public int Frames;
        public double Seconds;
        public string? Screenshot;
        public string? SourceUrl;
        public string? Server;
        public bool Udp;
        public bool Walk;
        public string? SettingsPath;
        public string? FontPath;

        /// <summary>Null with the parsed command, or the reason the command line is wrong.</summary>
        public static DemoCommand? Parse(string[] args, out string? error)
        {
            var c = new DemoCommand();
            error = null;
            for (int i = 0; i < args.Length; i++)
            {
                string name = args[i];
                // The engine reads its folders from the command line itself.
                if (Array.IndexOf(FolderOptions, name.Split('=', 2)[0]) >= 0)
                {
                    // The '=' form carries its value in the same argument. In the spaced form the
                    // value is stepped over below, or the next turn would read it as an option
                    // name.
                    if (name.Contains('=')) continue;
                    if (i + 1 >= args.Length) { error = name + " needs a value"; return null; }
                    i++;
                    continue;
                }
                switch (name)
                {
                    // Returns at once, so "--help --bogus" gives help, while "--bogus --help"
                    // stops at the unknown argument.
                    case "--help" or "-h": c.Help = true; return c;
                    case "--headless": c.Headless = true; continue;
                    case "--udp": c.Udp = true; continue;
                    case "--walk": c.Walk = true; continue;
                    // These names go on to take a value. One added here needs its own case in the
                    // second switch, whose default stores the value as the font path.
                    case "--frames" or "--fps" or "--seconds" or "--screenshot" or "--source-url" or "--server" or "--settings" or "--font":
                        break;
                    default:
                        error = "unknown argument '" + name + "'";
                        return null;
                }
                if (i + 1 >= args.Length) { error = name + " needs a value"; return null; }
                // Taken whatever it looks like: "--screenshot --walk" names a file "--walk" and
                // leaves Walk off.
                string value = args[++i];
                switch (name)
                {
                    case "--frames":
                        // NumberStyles.None accepts digits only, so "-5", "+5" and "1,000" fail to
                        // parse, as does a number too large for an int; "0" parses and fails the
                        // range test.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out c.Frames) || c.Frames <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        break;
                    case "--fps":
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out c.FramesPerSecond) || c.FramesPerSecond is <= 0 or > MaxFramesPerSecond)
                        { error = "--fps needs a whole number from 1 to " + MaxFramesPerSecond; return null; }
                        break;
                    case "--seconds":
                        // Written as !(x > 0) so that NaN is refused too; "x <= 0" would let it
                        // through. Infinity passes that test and needs its own.
                        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out c.Seconds) || !(c.Seconds > 0) || double.IsInfinity(c.Seconds))
                        { error = "--seconds needs a positive number"; return null; }
                        break;
                    case "--screenshot": c.Screenshot = value; break;
                    case "--source-url":
                        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        { error = "--source-url needs an http or https URL"; return null; }
                        c.SourceUrl = value.EndsWith('/') ? value : value + "/";
                        break;
                    case "--server":
                        if (!HostPort(value))
                        { error = "--server needs HOST:PORT (a host name or address, and a port from 1 to 65535), not '" + value + "'"; return null; }
                        c.Server = value;
                        break;
                    case "--settings": c.SettingsPath = value; break;
                    default: c.FontPath = value; break;
                }
            }
            // These need the whole command line: "--screenshot a.png --frames 5" is valid although
            // no limit is known yet when the screenshot is read.
            if (c.Frames > 0 && c.Seconds > 0) { error = "give --frames or --seconds, not both"; return null; }
            if (c.Screenshot != null && c.Headless) { error = "--screenshot needs the window; leave out --headless"; return null; }
            if (c.Screenshot != null && c.Frames == 0 && c.Seconds == 0) { error = "--screenshot needs --frames or --seconds: the picture is taken at the end"; return null; }
            return c;
        }

        private static readonly string[] FolderOptions = ["--readonly-folder", "--persistent-folder", "--temp-folder", "--data-folder"];

        private const int MaxFramesPerSecond = 1000;

        /// <summary>A host name, an IPv4 address or a bracketed IPv6 address, then a port: an address alone parses as port 0.</summary>
        private static bool HostPort(string value)
        {
            // The last colon splits off the port, so "[::1]:7000" gives "[::1]" and "7000". A
            // missing colon (-1) or an empty host (0) is refused.
            int colon = value.LastIndexOf(':');
            if (colon <= 0) return false;
            string host = value[..colon];
            if (host.StartsWith('[') != host.EndsWith(']')) return false;
            // Brackets must hold an IP address. Without them a colon in the host is refused,
            // because in "::1:7000" the port cannot be told from the address.
            if (host.StartsWith('[') ? !IPAddress.TryParse(host[1..^1], out _) : host.Contains(':')) return false;
            return Uri.CheckHostName(host.Trim('[', ']')) != UriHostNameType.Unknown &&
                   int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535;
        }
    }
}
