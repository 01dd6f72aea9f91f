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
        private const int FramesPerSecond = 60;

        public static int Main(string[] args)
        {
            var command = DemoCommand.Parse(args, out var error);
            if (command == null)
            {
                Console.Error.WriteLine(error);
                Console.Error.WriteLine(DemoCommand.Usage);
                return 2;
            }
            ParamsSettings settings;
            try
            {
                settings = command.SettingsPath != null ? ParamsSettings.FromFile(command.SettingsPath) : LauncherScene.DefaultSettings();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Console.Error.WriteLine("cannot read the settings " + command.SettingsPath + ": " + e.Message);
                return 2;
            }

            ContentServerHost? content = null;
            Net.Server.ServerBase<DemoPlayer, DemoScene>? gameServer = null;
            // A root of its own per run: a second window started beside the first publishes under another key.
            string? work = null;
            try
            {
                string sourceUrl;
                if (command.SourceUrl == null)
                {
                    work = Path.Combine(AppFolders.Temp, "demo-content", Guid.NewGuid().ToString("N"));
                    var root = Path.Combine(work, "root");
                    settings.VersionFilePublicKey = DemoContent.Publish(root, work);
                    content = new ContentServerHost(new ContentServerOptions { Root = root, Port = 0 });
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
                return command.Headless ? RunHeadless(command, settings, sourceUrl) : RunWindow(command, settings, sourceUrl);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Publish.PublishException)
            {
                Console.Error.WriteLine("cannot prepare the demo's content: " + e.Message);
                return 1;
            }
            finally
            {
                gameServer?.Close();
                content?.Dispose();
                if (work != null) DeleteQuietly(work);
            }
        }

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
            var period = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
            var last = TimeSpan.Zero;
            int frames = 0;
            while (!stop.Requested && host.IsRunning && !LimitReached(command, frames, clock))
            {
                if (watch.Failure != null) return Failed(watch.Failure);
                var now = clock.Elapsed;
                host.Step((float)Math.Min((now - last).TotalSeconds, 1.0 / 3));
                last = now;
                frames++;
                var wait = period - (clock.Elapsed - now);
                if (wait > TimeSpan.Zero) stop.Handle.WaitOne(wait);
            }
            if (watch.Failure != null) return Failed(watch.Failure);
            if (!watch.GameStarted) return Failed("the game did not start in " + frames + " frames");
            return 0;
        }

        private static int RunWindow(DemoCommand command, ParamsSettings settings, string sourceUrl)
        {
            using var stop = new StopSignal();
            using var window = new WindowHost(new WindowOptions { Title = "Korvil", FontPath = command.FontPath });
            try
            {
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
            while (!stop.Requested && !LimitReached(command, frames, clock) && window.Step())
            {
                frames++;
                if (watch.Failure != null && !shown)
                {
                    // The window stays open on the failure, so whoever started it can read why.
                    shown = true;
                    Console.Error.WriteLine("the launcher stopped: " + watch.Failure);
                    var tip = EngineObject.FindFirst<FormCheckVersion>()?.txtTip;
                    if (tip != null) tip.text = "启动失败: " + watch.Failure;
                }
            }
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

        private static bool LimitReached(DemoCommand command, int frames, Stopwatch clock) =>
            (command.Frames > 0 && frames >= command.Frames) || (command.Seconds > 0 && clock.Elapsed.TotalSeconds >= command.Seconds);

        private static int Failed(string reason)
        {
            Console.Error.WriteLine("the launcher stopped: " + reason);
            return 1;
        }
    }
}
