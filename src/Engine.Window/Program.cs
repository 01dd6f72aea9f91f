/*
 * Runs the desktop client from command line to exit code. Main answers a help request first, then
 * has TryParse check the arguments, opens the window host, builds the demo scene and steps the
 * host until the frame limit is reached or Step returns false. A requested screenshot is saved
 * after that loop, while the host is still open. Failures handled here are reported on standard
 * error.
 */
using System;
using System.Globalization;
using System.IO;

namespace Engine.Window;

/// <summary>The desktop client: opens the window on the demo scene.</summary>
public static class Program
{
    const string Usage =
        "usage: Engine.Window [options]   (no display: xvfb-run -a dotnet run --project src/Engine.Window)\n" +
        "  --frames N               stop after N frames\n" +
        "  --fps N                  frames per second (default 60)\n" +
        "  --screenshot FILE.png    write the last frame to FILE.png (needs --frames)\n" +
        "  --font FONT.ttf          the font of the texts (one with Chinese glyphs)\n" +
        "  --persistent-folder DIR  writable folder\n" +
        "  --temp-folder DIR        temporary folder\n" +
        "  --readonly-folder DIR    read-only app folder\n" +
        "  --data-folder DIR        the installed app's own data folder\n" +
        "  -h, --help               print this and exit";

    const int MaxFramesPerSecond = 1000;

    /// <summary>
    /// Returns 0 on success or help, 1 when the window cannot be opened or the screenshot cannot be
    /// written, and 2 for bad arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        // Help wins wherever it stands, even in the place of another option's value or beside
        // invalid arguments.
        if (Array.Exists(args, a => a is "--help" or "-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!TryParse(args, out int frames, out int fps, out string? screenshot, out string? fontPath, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var host = new WindowHost(new WindowOptions { Title = "Korvil", FontPath = fontPath, TargetFrameRate = fps });
        try
        {
            host.Open();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        DemoScene.Build();
        int drawn = 0;
        // Zero frames means no limit. The count is tested before Step, so --frames 3 makes at most
        // three calls, and no extra frame is drawn before the screenshot.
        while ((frames <= 0 || drawn < frames) && host.Step())
            drawn++;
        if (screenshot is not null && host.IsOpen)
        {
            try
            {
                host.SaveScreenshot(screenshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write the screenshot to {screenshot}: {e.Message}");
                return 1;
            }
            Console.WriteLine("screenshot written to " + screenshot);
        }
        return 0;
    }

    /// <summary>
    /// Returns false with error set at the first problem. When an option is repeated, the last
    /// value wins.
    /// </summary>
    static bool TryParse(string[] args, out int frames, out int fps, out string? screenshot, out string? fontPath, out string? error)
    {
        frames = 0;
        fps = 60;
        screenshot = null;
        fontPath = null;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // The engine reads its folders from the command line itself.
            if (Array.IndexOf(AppFolders.CommandLineOptions, name.Split('=', 2)[0]) >= 0)
            {
                // The form --temp-folder=DIR carries its own value; otherwise the next argument is
                // the value and is skipped, so that it is not taken for an unknown option.
                if (name.Contains('='))
                    continue;
                if (i + 1 >= args.Length)
                {
                    error = $"{name} needs a value";
                    return false;
                }
                i++;
                continue;
            }
            // These options are compared as whole arguments, so they take their value only as a
            // separate argument: --fps=30 ends up here as unknown.
            if (name is not ("--frames" or "--fps" or "--screenshot" or "--font"))
            {
                error = $"unknown argument '{name}'";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }
            // Advancing i consumes the value, whatever it looks like, so the loop does not read it
            // as an option.
            string value = args[++i];
            switch (name)
            {
                case "--frames":
                    // NumberStyles.None accepts digits only: a sign, a space or a number too large
                    // for an int fails, as does 0.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return false;
                    }
                    break;
                case "--fps":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out fps) || fps is <= 0 or > MaxFramesPerSecond)
                    {
                        error = $"--fps needs a whole number from 1 to {MaxFramesPerSecond}";
                        return false;
                    }
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                default:
                    fontPath = value;
                    break;
            }
        }
        // A given --frames is at least 1, so 0 here means it was absent. Testing after the loop
        // lets the two options come in either order.
        if (screenshot is not null && frames == 0)
        {
            error = "--screenshot needs --frames: the picture is taken after the last frame";
            return false;
        }
        return true;
    }
}
