using System;
using System.Globalization;
using System.Net;

namespace Korvil.Demo
{
    /// <summary>The demo's command line.</summary>
    internal sealed class DemoCommand
    {
        public const string Usage =
            "usage: Korvil.Demo [--headless] [--frames N | --seconds S] [--screenshot FILE.png] [--source-url URL] [--server HOST:PORT] [--udp] [--walk]\n" +
            "                   [--settings FILE.json] [--font FONT.ttf] [--readonly-folder|--persistent-folder|--temp-folder|--data-folder DIR]";

        public bool Headless;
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
                    if (name.Contains('=')) continue;
                    if (i + 1 >= args.Length) { error = name + " needs a value"; return null; }
                    i++;
                    continue;
                }
                switch (name)
                {
                    case "--headless": c.Headless = true; continue;
                    case "--udp": c.Udp = true; continue;
                    case "--walk": c.Walk = true; continue;
                    case "--frames" or "--seconds" or "--screenshot" or "--source-url" or "--server" or "--settings" or "--font":
                        break;
                    default:
                        error = "unknown argument '" + name + "'";
                        return null;
                }
                if (i + 1 >= args.Length) { error = name + " needs a value"; return null; }
                string value = args[++i];
                switch (name)
                {
                    case "--frames":
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out c.Frames) || c.Frames <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        break;
                    case "--seconds":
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
                        if (!IPEndPoint.TryParse(value, out _) && !HostPort(value))
                        { error = "--server needs HOST:PORT"; return null; }
                        c.Server = value;
                        break;
                    case "--settings": c.SettingsPath = value; break;
                    default: c.FontPath = value; break;
                }
            }
            if (c.Frames > 0 && c.Seconds > 0) { error = "give --frames or --seconds, not both"; return null; }
            if (c.Screenshot != null && c.Headless) { error = "--screenshot needs the window; leave out --headless"; return null; }
            if (c.Screenshot != null && c.Frames == 0 && c.Seconds == 0) { error = "--screenshot needs --frames or --seconds: the picture is taken at the end"; return null; }
            return c;
        }

        private static readonly string[] FolderOptions = ["--readonly-folder", "--persistent-folder", "--temp-folder", "--data-folder"];

        private static bool HostPort(string value)
        {
            int colon = value.LastIndexOf(':');
            return colon > 0 && Uri.CheckHostName(value[..colon]) != UriHostNameType.Unknown &&
                   int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535;
        }
    }
}
