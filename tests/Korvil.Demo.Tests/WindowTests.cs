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

        /// <summary>The avatars' orange, lit or shaded.</summary>
        private static bool AvatarColoured(Color c) => c.R > 120 && c.R - c.B > 60 && c.G > c.B && c.R - c.G > 30;

        /// <summary>The widths of the runs of columns that hold a good few avatar-coloured pixels, left to right.</summary>
        private static System.Collections.Generic.List<int> AvatarColumns(Image image)
        {
            var runs = new System.Collections.Generic.List<int>();
            int run = 0;
            for (int x = 0; x < image.Width; x++)
            {
                if (Bright(image, x, 120, x + 1, image.Height, AvatarColoured) >= 20) run++;
                else if (run > 0) { runs.Add(run); run = 0; }
            }
            if (run > 0) runs.Add(run);
            return runs;
        }

        [SkippableFact]
        public void With_a_second_player_walking_on_its_server_the_game_shows_two_avatars()
        {
            Skip.IfNot(_screen.Available, _screen.SkipReason);
            using var first = new DemoProcess();
            using var second = new DemoProcess();
            var shot = Path.Combine(first.Root, "two.png");
            using var window = first.Start(_screen.Display, first.Folders.Concat(new[] { "--seconds", "8", "--screenshot", shot }).ToArray());
            var address = window.WaitForLine("demo server ").Trim()["demo server ".Length..];
            // The walker outlives the window's run and is stopped after it.
            using var walker = second.Start(null, second.Folders.Concat(new[] { "--headless", "--walk", "--seconds", "50", "--server", address }).ToArray());

            var (exit, output, error) = window.WaitForExit();
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("其他玩家的化身出现 uid=", output);
            var image = Raylib.LoadImage(shot);
            try
            {
                // Below the HUD: this player's capsule in the middle, the walker's a little way beside it.
                var runs = AvatarColumns(image);
                Assert.True(runs.Count(w => w >= 30) >= 2, "avatar-coloured column runs: " + string.Join(", ", runs) + "\n" + output);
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
            Assert.Contains("游戏场景已创建", output);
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
