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
