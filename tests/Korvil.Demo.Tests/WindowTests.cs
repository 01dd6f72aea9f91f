using System;
using System.IO;
using System.Linq;
using Engine.Window.Tests;
using Raylib_cs;
using Xunit;

namespace Korvil.Demo.Tests
{
    /// <summary>The demo in its window on a virtual screen: the progress window first, then the game.</summary>
    public sealed class WindowTests : IClassFixture<VirtualScreen>
    {
        private readonly VirtualScreen _screen;

        public WindowTests(VirtualScreen screen) => _screen = screen;

        private static int Bright(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (test(Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }

        [SkippableFact]
        public void While_the_bundle_downloads_the_progress_window_counts_the_files()
        {
            Skip.IfNot(_screen.Available, _screen.SkipReason);
            using var demo = new DemoProcess();
            // Content of our own, served with the bundle held back after its first bytes, so the download lasts.
            var modulesFolder = Path.Combine(Path.GetDirectoryName(DemoProcess.DemoDll)!, "modules");
            var modules = new Main.HotfixModules { EngineModule = "Net.Components.dll" };
            var bundle = Main.HotfixBundleBuilder.Create(modules, File.ReadAllBytes(Path.Combine(modulesFolder, "Game.dll")),
                File.ReadAllBytes(typeof(Net.Component.ClientManager).Assembly.Location), "Game.GameEntry").ToArray();
            var bundles = Path.Combine(demo.Root, "bundles");
            Directory.CreateDirectory(Path.Combine(bundles, "game", "download"));
            File.WriteAllBytes(Path.Combine(bundles, "game", "download", "hotfix.assetbundle"), bundle);
            var publish = new Publish.PublishOptions { BundleFolder = bundles, OutputRoot = Path.Combine(demo.Root, "root"), ResourceVersion = "1" };
            publish.FirstData.Add(new Publish.BundleGlob("**"));
            Publish.Publisher.Publish(publish);
            using var server = new ContentServer.ContentServerHost(new ContentServer.ContentServerOptions { Root = publish.OutputRoot, Port = 0 });
            server.Start();
            server.Faults.Add("path=" + ContentServer.ContentServerHost.ContentUrlPath("game/download/hotfix.assetbundle") + ";stall=-1;stall-after=20000");
            var settings = Path.Combine(demo.Root, "settings.json");
            File.WriteAllText(settings, "{ \"GradeParams\": [ { \"Key\": \"Download_RoutineCount\", \"LowValue\": 1, \"MiddleValue\": 1, \"HighValue\": 1 } ] }");
            var before = Path.Combine(demo.Root, "checking.png");
            var during = Path.Combine(demo.Root, "downloading.png");
            string[] Args(string shot, string frames) => demo.Folders.Concat(new[]
                { "--frames", frames, "--screenshot", shot, "--source-url", server.SourceUrl, "--settings", settings }).ToArray();

            var (exit, output, error) = demo.Run(_screen.Display, Args(before, "1"));
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            (exit, output, error) = demo.Run(_screen.Display, Args(during, "90"));
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("下载初始资源,文件数量==>>1", output);
            Assert.DoesNotContain("补充元数据Dll加载完毕", output);
            var a = Raylib.LoadImage(before);
            var b = Raylib.LoadImage(during);
            try
            {
                // Both show a line of text in the window; the counted one ("正在下载0/1") is not the first one.
                int text = Bright(b, 360, 310, 920, 360, c => c.R > 200 && c.G > 200 && c.B > 200);
                int changed = 0;
                for (int y = 310; y < 360; y++)
                    for (int x = 360; x < 920; x++)
                        if (Math.Abs(Raylib.GetImageColor(a, x, y).R - Raylib.GetImageColor(b, x, y).R) > 100) changed++;
                Assert.True(text > 100 && changed > 100, "the progress text shows " + text + " bright pixels, " + changed + " changed\n" + output);
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }

        /// <summary>
        /// The pixels below the HUD in strong colours (the ground, its grid and the background are grey), counted by
        /// hue, then the hues gathered into runs of neighbouring bins: one run per avatar, as each has its own colour.
        /// </summary>
        private static System.Collections.Generic.List<int> AvatarHues(Image image)
        {
            const int Bins = 36;
            var bins = new int[Bins];
            for (int y = 120; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                    if (max < 90 || max - min < 50) continue;
                    double h = max == c.R ? (c.G - c.B) / (double)(max - min) : max == c.G ? 2 + (c.B - c.R) / (double)(max - min) : 4 + (c.R - c.G) / (double)(max - min);
                    bins[(int)((h + 6) % 6 / 6 * Bins) % Bins]++;
                }
            // Runs of bins that hold a few pixels each, going round the colour circle from an empty bin.
            int start = Array.FindIndex(bins, n => n < 20);
            var runs = new System.Collections.Generic.List<int>();
            if (start < 0) return runs;
            int run = 0;
            for (int i = 1; i <= Bins; i++)
            {
                int n = bins[(start + i) % Bins];
                if (n >= 20) run += n;
                else if (run > 0) { runs.Add(run); run = 0; }
            }
            return runs;
        }

        [SkippableFact]
        public void With_a_second_player_walking_on_its_server_the_game_shows_two_avatars()
        {
            Skip.IfNot(_screen.Available, _screen.SkipReason);
            using var first = new DemoProcess();
            using var second = new DemoProcess();
            var shot = Path.Combine(first.Root, "two.png");
            // The window runs until it has placed the walker's avatar and seen it move, then is stopped and takes the picture.
            using var window = first.Start(_screen.Display, first.Folders.Concat(new[] { "--seconds", "50", "--screenshot", shot }).ToArray());
            var address = window.WaitForLine("demo server ").Trim()["demo server ".Length..];
            using var walker = second.Start(null, second.Folders.Concat(new[] { "--headless", "--walk", "--seconds", "50", "--server", address }).ToArray());
            var walkerUid = System.Text.RegularExpressions.Regex.Match(walker.WaitForLine("connected to the game server uid="), @"uid=(\d+)").Groups[1].Value;
            window.WaitForLine("another player's avatar at uid=" + walkerUid);
            window.Interrupt();

            var (exit, output, error) = window.WaitForExit();
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("screenshot written to " + shot, output);
            var image = Raylib.LoadImage(shot);
            try
            {
                // Below the HUD: this player's capsule and the walker's, each in the colour of its user.
                var hues = AvatarHues(image);
                Assert.True(hues.Count(n => n >= 300) >= 2, "pixels per colour below the HUD: " + string.Join(", ", hues) + "\n" + output);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            // The picture of the README's first screen: the main job in its window, a second player beside.
            if (Environment.GetEnvironmentVariable(WriteScreenshotVariable) == "1")
            {
                var docs = Path.Combine(DemoProcess.RepoRoot, "docs", "screenshot.png");
                Directory.CreateDirectory(Path.GetDirectoryName(docs)!);
                File.Copy(shot, docs, overwrite: true);
            }
        }

        /// <summary>Set to 1, the two-player test also writes its picture to docs/screenshot.png in the repository.</summary>
        public const string WriteScreenshotVariable = "KORVIL_WRITE_SCREENSHOT";

        [SkippableTheory]
        [InlineData("game server", "gave up on the game server")]
        [InlineData("content server", "UITipLogOut")]
        public void A_server_that_cannot_be_reached_is_named_in_the_window_and_the_exit_is_not_0(string which, string gaveUp)
        {
            Skip.IfNot(_screen.Available, _screen.SkipReason);
            using var demo = new DemoProcess();
            int port = DemoProcess.ClosedPort();
            var shot = Path.Combine(demo.Root, "failed.png");
            var where = which == "game server" ? new[] { "--server", "127.0.0.1:" + port } : new[] { "--source-url", "http://127.0.0.1:" + port };
            // The window stays open on the failure; it is stopped once the failure is in the log, and the picture shows the reason.
            using var window = demo.Start(_screen.Display, demo.Folders.Concat(new[] { "--seconds", "50", "--screenshot", shot }).Concat(where).ToArray());
            window.WaitForLine(gaveUp);
            window.Interrupt();
            var (exit, output, error) = window.WaitForExit();
            Assert.True(exit == 1, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("127.0.0.1:" + port, error);
            var image = Raylib.LoadImage(shot);
            try
            {
                // The game's status line under the HUD in red; or the progress window's text, now in three lines, above its bar.
                int text = which == "game server"
                    ? Bright(image, 28, 84, 720, 108, c => c.R > 200 && c.G < 160 && c.B < 160)
                    : Bright(image, 360, 358, 920, 375, c => c.R > 200 && c.G > 200 && c.B > 200);
                Assert.True(text > 100, "the reason shows " + text + " pixels\n" + output);
                // Nothing of it runs past the progress window's right edge.
                if (which == "content server") Assert.Equal(0, Bright(image, 945, 300, image.Width, 420, c => c.R > 200 && c.G > 200 && c.B > 200));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        [SkippableFact]
        public void The_progress_window_shows_during_the_check_and_gives_way_to_the_game()
        {
            Skip.IfNot(_screen.Available, _screen.SkipReason);
            using var demo = new DemoProcess();
            var early = Path.Combine(demo.Root, "progress.png");
            var late = Path.Combine(demo.Root, "game.png");

            var (exit, output, error) = demo.Run(_screen.Display, demo.Folders.Concat(new[] { "--frames", "2", "--screenshot", early }).ToArray());
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            var image = Raylib.LoadImage(early);
            try
            {
                // The window's text, white on its dark panel in the middle of the screen.
                int text = Bright(image, 360, 310, 920, 360, c => c.R > 200 && c.G > 200 && c.B > 200);
                Assert.True(text > 100, "the progress window's text shows only " + text + " bright pixels");
                Assert.Equal(0, Bright(image, 16, 16, 376, 72, c => c.G > 200 && c.R < 180));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            (exit, output, error) = demo.Run(_screen.Display, demo.Folders.Concat(new[] { "--seconds", "2.5", "--screenshot", late }).ToArray());
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("game scene created", output);
            image = Raylib.LoadImage(late);
            try
            {
                // The game's green HUD line at the top left; the progress window has removed itself.
                int hud = Bright(image, 16, 16, 376, 72, c => c.G > 200 && c.R < 180);
                Assert.True(hud > 100, "the game's HUD shows only " + hud + " green pixels");
                Assert.Equal(0, Bright(image, 360, 310, 920, 360, c => c.R > 200 && c.G > 200 && c.B > 200));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
