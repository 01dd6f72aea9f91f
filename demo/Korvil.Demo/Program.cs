/*
 * Runs one demo session and turns its outcome into an exit code: 0 for success or help, 1 for a
 * failed run, 2 for rejected arguments or unreadable settings. Main settles the settings and the
 * persistent folder first, then starts whichever of the two servers the command does not name, and
 * hands over to a headless or a windowed frame loop. Both loops bring up their host before calling
 * Start, which builds the launcher scene and returns the ChainWatch they poll for a failure.
 * Everything Main acquired is released in its finally block, after the loop has returned.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Threading;
using ContentServer;
using Engine;
using Engine.Window;
using Main;
using Newtonsoft.Json;

namespace Korvil.Demo
{
    /// <summary>
    /// The whole app in one command: publishes the demo game's bundle to a local content root and serves it
    /// (unless --source-url names a content server), starts the demo server over TCP, or reliable UDP with --udp
    /// (unless --server names one), then runs the launcher chain, with its progress window, into the game's code,
    /// in a window or headless.
    /// </summary>
    public static class Program
    {
        private const string NoDisplayHint =
            "To run without a display, start it under a virtual X screen: xvfb-run -a dotnet run --project demo/Korvil.Demo, or without a window: dotnet run --project demo/Korvil.Demo -- --headless";

        public static int Main(string[] args)
        {
            // A null command means the arguments were rejected and error says why. This and the
            // help case return before any folder is claimed or server started, so they have
            // nothing to release.
            var command = DemoCommand.Parse(args, out var error);
            if (command == null)
            {
                Console.Error.WriteLine(error);
                Console.Error.WriteLine(DemoCommand.Usage);
                return 2;
            }
            if (command.Help)
            {
                Console.WriteLine(DemoCommand.Usage);
                return 0;
            }
            ParamsSettings settings;
            try
            {
                // Read before the persistent folder is claimed, so a bad settings path ends the
                // run with code 2 and leaves no lock behind.
                settings = command.SettingsPath != null ? ParamsSettings.FromFile(command.SettingsPath) : LauncherScene.DefaultSettings();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Console.Error.WriteLine("cannot read the settings " + command.SettingsPath + ": " + e.Message);
                return 2;
            }

            FolderLock? persistent;
            try
            {
                // Two ways to fail: null with a refusal to print, or an exception when the folder
                // itself cannot be used. On success the lock is held until the last step of the
                // finally block.
                persistent = InstanceFolders.ClaimPersistent(out var refusal);
                if (persistent == null)
                {
                    Console.Error.WriteLine(refusal);
                    return 1;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder's path is in the message: reading it again would only fail again.
                Console.Error.WriteLine("cannot use the persistent folder: " + e.Message + " (choose another with --persistent-folder DIR)");
                return 1;
            }

            // Declared outside the try so that the finally block can release just what was
            // reached: whatever is still null was not created.
            ContentServerHost? content = null;
            Net.Server.ServerBase<DemoPlayer, DemoScene>? gameServer = null;
            // A root of its own per run: a second window started beside the first publishes under another key.
            FolderLock? work = null;
            try
            {
                string sourceUrl;
                if (command.SourceUrl == null)
                {
                    var runs = Path.Combine(AppFolders.Temp, "demo-content");
                    // Leftovers go before this run claims its own folder under the same parent.
                    foreach (var left in InstanceFolders.RemoveLeftovers(runs))
                        Console.WriteLine("removed " + left + ", the content of an earlier run that ended without removing it");
                    work = InstanceFolders.ClaimRunFolder(runs);
                    var root = Path.Combine(work.Folder, "root");
                    // The key returned for the freshly published content replaces the one in the
                    // settings. This has to happen before Start hands the settings to the launcher
                    // scene; with --source-url the key from the settings stays as it was.
                    settings.VersionFilePublicKey = DemoContent.Publish(root, work.Folder);
                    content = new ContentServerHost(new ContentServerOptions { Root = root, Port = 0 });
                    // The address is read only after the start, because port 0 leaves the choice
                    // of a free port to the system.
                    content.Start();
                    sourceUrl = content.SourceUrl;
                    Console.WriteLine("content server " + sourceUrl + " serving " + root);
                }
                else
                {
                    sourceUrl = command.SourceUrl;
                }
                if (command.Server == null)
                {
                    // The game speaks the transport --udp chose, so the embedded server serves that one.
                    gameServer = DemoServers.Start(IPAddress.Loopback, command.Udp, out int port);
                    command.Server = "127.0.0.1:" + port;
                    Console.WriteLine("demo server " + command.Server);
                }
                // The whole frame loop runs inside this try, so the servers and the run folder
                // outlive the game.
                return command.Headless ? RunHeadless(command, settings, sourceUrl) : RunWindow(command, settings, sourceUrl);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Publish.PublishException)
            {
                Console.Error.WriteLine("cannot prepare the demo's content: " + e.Message);
                return 1;
            }
            finally
            {
                // The order matters: the content server serves files from inside the run folder,
                // so it is disposed before that folder is deleted. The persistent folder's lock
                // goes last.
                gameServer?.Close();
                content?.Dispose();
                if (work != null)
                {
                    // Removed while still locked, so no other start takes it for a leftover half way.
                    DeleteQuietly(work.Folder);
                    work.Dispose();
                }
                persistent.Dispose();
            }
        }

        /// <summary>
        /// Registers the options as the text resource demo/options before building the scene, so
        /// they are in place by the time anything in the scene asks for them. The returned watch is
        /// how the loops learn of a failure or of the game's start.
        /// </summary>
        private static ChainWatch Start(DemoCommand command, ParamsSettings settings, string sourceUrl)
        {
            var options = JsonConvert.SerializeObject(new { Server = command.Server ?? "", command.Udp, command.Walk });
            Resources.Register("demo/options", new TextAsset("options", options));
            LauncherScene.Build(settings, sourceUrl);
            return new ChainWatch();
        }

        private static int RunHeadless(DemoCommand command, ParamsSettings settings, string sourceUrl)
        {
            using var stop = new StopSignal();
            using var host = new HeadlessHost();
            host.Start();
            var watch = Start(command, settings, sourceUrl);
            var clock = Stopwatch.StartNew();
            // The frame rate must be above zero, as it is the divisor here. At 50 frames per
            // second the period is 20 ms.
            var period = TimeSpan.FromSeconds(1.0 / command.FramesPerSecond);
            var last = TimeSpan.Zero;
            int frames = 0;
            // Ends on a stop request, when the host stops running, or at the frame or time limit.
            while (!stop.Requested && host.IsRunning && !LimitReached(command, frames, clock))
            {
                if (watch.Failure != null) return Failed(watch.Failure);
                var now = clock.Elapsed;
                // The step is capped at a third of a second: after a stall of 2 s the game
                // advances by about 0.33 s, not by one huge step.
                host.Step((float)Math.Min((now - last).TotalSeconds, 1.0 / 3));
                last = now;
                frames++;
                // Waits only for what is left of the period: with 20 ms per frame and a step of 5
                // ms, about 15 ms. A step that overran gives a negative value and the next frame
                // follows at once. Waiting on the stop handle lets Ctrl+C cut the pause short.
                var wait = period - (clock.Elapsed - now);
                if (wait > TimeSpan.Zero) stop.Handle.WaitOne(wait);
            }
            // Checked again because the loop may have ended right after the step in which the
            // failure arose.
            if (watch.Failure != null) return Failed(watch.Failure);
            // Reaching the limit, or being stopped, before the game has started counts as a
            // failure here; RunWindow makes no such check.
            if (!watch.GameStarted) return Failed("the game did not start in " + frames + " frames");
            return 0;
        }

        private static int RunWindow(DemoCommand command, ParamsSettings settings, string sourceUrl)
        {
            using var stop = new StopSignal();
            using var window = new WindowHost(new WindowOptions { Title = "Korvil", FontPath = command.FontPath, TargetFrameRate = command.FramesPerSecond, NoDisplayHint = NoDisplayHint });
            try
            {
                // Opened before the scene is built, so without a display the run ends with code 1
                // and the launcher never starts.
                window.Open();
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            var watch = Start(command, settings, sourceUrl);
            bool shown = false;
            var clock = Stopwatch.StartNew();
            int frames = 0;
            // Step comes last in the condition, so no further frame runs once a stop is requested
            // or the limit is reached. Pacing is left to the window through TargetFrameRate.
            while (!stop.Requested && !LimitReached(command, frames, clock) && window.Step())
            {
                frames++;
                // The failure stays set on later frames; shown makes sure it is reported once.
                if (watch.Failure != null && !shown)
                {
                    // The window stays open on the failure, so whoever started it can read why.
                    shown = true;
                    Console.Error.WriteLine("the launcher stopped: " + watch.Failure);
                    var tip = EngineObject.FindFirst<FormCheckVersion>()?.txtTip;
                    if (tip != null)
                    {
                        // Smaller, and broken into lines, so a long reason stays inside the progress window.
                        tip.fontSize = FailureFontSize;
                        tip.text = "Start-up failed:\n" + Wrapped(watch.Failure, FailureColumns, FailureLines);
                    }
                }
            }
            // Taken after the loop, so it needs a window that is still open, as after a frame
            // limit. A failed launch is captured too, and still returns 1.
            if (command.Screenshot != null && window.IsOpen)
            {
                try
                {
                    window.SaveScreenshot(command.Screenshot);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("cannot write the screenshot to " + command.Screenshot + ": " + e.Message);
                    return 1;
                }
                Console.WriteLine("screenshot written to " + command.Screenshot);
            }
            return watch.Failure == null ? 0 : 1;
        }

        private const int FailureFontSize = 18;
        /// <summary>
        /// Counted the way Wrapped counts: 58 narrow characters or 29 wide ones. The heading above
        /// the reason is not part of FailureLines.
        /// </summary>
        private const int FailureColumns = 58;
        private const int FailureLines = 2;

        /// <summary>The text in lines of at most <paramref name="columns"/> (a wide character counts two), broken at spaces where it can; past the last line it is cut.</summary>
        internal static string Wrapped(string text, int columns, int lines)
        {
            var result = new System.Text.StringBuilder();
            // lastSpace is an index into result, not into text, and is -1 while the current line
            // has no space to break at.
            int line = 0, width = 0, lastSpace = -1;
            foreach (char c in text)
            {
                // A rough split: each char from U+1100 up counts two, so a surrogate pair counts
                // four.
                int w = c >= 0x1100 ? 2 : 1;
                if (width + w > columns)
                {
                    // With 5 columns and 2 lines, "aaa bbb ccc" first breaks into "aaa" and "bbb",
                    // then overflows again at the second c of "ccc" and returns "aaa", a line
                    // break and "bbb c…".
                    if (++line == lines) return result.ToString().TrimEnd() + "…";
                    // Break at the last space of the line when there is one, carrying the word over.
                    string carried = "";
                    if (lastSpace >= 0)
                    {
                        carried = result.ToString(lastSpace + 1, result.Length - lastSpace - 1);
                        result.Length = lastSpace;
                    }
                    result.Append('\n').Append(carried);
                    width = carried.Length;
                    lastSpace = -1;
                    if (c == ' ') continue;
                }
                if (c == ' ') lastSpace = result.Length;
                result.Append(c);
                width += w;
            }
            return result.ToString();
        }

        /// <summary>
        /// Called from the finally block, so a failed delete is only reported: an exception here
        /// would skip releasing the locks and replace the exit code.
        /// </summary>
        private static void DeleteQuietly(string folder)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("could not remove " + folder + ": " + e.Message);
            }
        }

        /// <summary>
        /// A limit of zero or less is off, and with both off the loop runs until something else
        /// ends it. When both are set, the first one reached wins.
        /// </summary>
        private static bool LimitReached(DemoCommand command, int frames, Stopwatch clock) =>
            (command.Frames > 0 && frames >= command.Frames) || (command.Seconds > 0 && clock.Elapsed.TotalSeconds >= command.Seconds);

        private static int Failed(string reason)
        {
            Console.Error.WriteLine("the launcher stopped: " + reason);
            return 1;
        }
    }
}
