/*
 * Opens real windows on the shared virtual screen and checks how a host lives and ends: stepping,
 * capturing, quitting from another thread, closing by message, refusing a second window and
 * choosing a font. OpenHost builds the window for these tests and skips them when there is no
 * screen. A test's using declaration closes its window before Dispose deletes the folder the
 * engine was given. Membership of the EngineState collection keeps these tests from running in
 * parallel with others in it, which matters because one open window makes another host's Open
 * fail.
 */
using System;
using System.IO;
using System.Threading;
using Engine.Window;
using Raylib_cs;
using Xunit;

namespace Engine.Window.Tests.Host;

[Collection(EngineState.Name)]
public sealed class WindowHostTests : IDisposable
{
    /// <summary>
    /// Times 255 the channels come to about 51, 102 and 153, close to whole numbers, so the pixel
    /// checks do not hinge on how a half is rounded.
    /// </summary>
    static readonly Color Background = new(0.2f, 0.4f, 0.6f, 1f);

    readonly VirtualScreen screen;
    readonly string folder = Path.Combine(Path.GetTempPath(), "korvil-window-" + Guid.NewGuid().ToString("N"));

    public WindowHostTests(VirtualScreen screen)
    {
        this.screen = screen;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    WindowHost OpenHost(int width = 320, int height = 240, string? fontPath = null, string title = "Korvil")
    {
        // Skip works by throwing, so callers need the SkippableFact attribute for this to count as
        // a skip and not a failure.
        Skip.IfNot(screen.Available, screen.SkipReason);
        var host = new WindowHost(new WindowOptions
        {
            Title = title,
            FontPath = fontPath,
            Width = width,
            Height = height,
            TargetFrameRate = 0,
            Resizable = false,
            Background = Background,
            Engine = TestFolders.EngineOptions(folder),
        });
        host.Open();
        return host;
    }

    [SkippableFact]
    public void ScreenshotShowsTheBackgroundAndRoundTripsThroughPng()
    {
        using var host = OpenHost();
        for (int i = 0; i < 3; i++)
            Assert.True(host.Step());
        // The constructor creates the outer folder but not "shot", so saving has to create the
        // missing directory.
        string path = Path.Combine(folder, "shot", "frame.png");
        ScreenImage image = host.SaveScreenshot(path);

        Assert.Equal(320, image.Width);
        Assert.Equal(240, image.Height);
        Color32 expected = Background;
        foreach (var (x, y) in new[] { (0, 0), (319, 0), (0, 239), (160, 120) })
            Assert.Equal(expected, image.GetPixel(x, y));

        // Reading the file back with Raylib's decoder checks what is on disk, not just the image
        // returned from memory.
        Raylib_cs.Image file = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(320, file.Width);
            Assert.Equal(240, file.Height);
            var pixel = Raylib.GetImageColor(file, 5, 7);
            Assert.Equal(expected, new Color32(pixel.R, pixel.G, pixel.B, pixel.A));
        }
        finally
        {
            Raylib.UnloadImage(file);
        }
    }

    [SkippableFact]
    public void QuitFromAnotherThreadEndsTheLoopAndClosesTheWindow()
    {
        using var host = OpenHost();
        // The callback runs once, after 200 ms, on a thread pool thread while Run holds the test's
        // own thread.
        using var timer = new Timer(_ => host.Quit(), null, 200, Timeout.Infinite);
        // If Quit had no effect, this token would end Run after 20 seconds, and the check below
        // would report it instead of the test hanging.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        host.Run(deadline.Token);
        Assert.False(deadline.IsCancellationRequested, "Quit did not end the loop");
        Assert.False(host.IsOpen);
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }

    public sealed class QuitNote : Component
    {
        /// <summary>
        /// Static, so the count can be read without keeping the component; the test resets it
        /// before adding one.
        /// </summary>
        public static int Quits;
        protected override void OnAppQuit() => Quits++;
    }

    [SkippableFact]
    public void TheCloseButtonEndsTheLoopQuitsTheEngineAndClosesTheWindow()
    {
        // CloseButton finds windows by exact title, so a unique one keeps it from hitting some
        // other window on the display.
        string title = "close-" + Guid.NewGuid().ToString("N");
        using var host = OpenHost(title: title);
        Skip.IfNot(OperatingSystem.IsLinux(), "the close message is sent through X11");
        QuitNote.Quits = 0;
        new SceneObject("note").AddComponent<QuitNote>();
        Assert.True(host.Step());
        Assert.True(CloseButton.Press(title), "the window is not on the X display");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The message travels through the X server, so some steps may still return true before the
        // host sees it; the time limit stops an endless wait.
        while (host.Step())
            Assert.True(DateTime.UtcNow < until, "the close button did not end the loop");
        Assert.False(host.IsOpen);
        Assert.Equal(1, QuitNote.Quits);
    }

    [SkippableFact]
    public void ASecondWindowIsRefusedWhileOneIsOpen()
    {
        using var host = OpenHost();
        using var second = new WindowHost();
        Assert.Throws<InvalidOperationException>(second.Open);
        // Disposed here, ahead of its using declaration, so that the next line can check the first
        // window afterwards. The second host is therefore disposed twice.
        second.Dispose();
        Assert.True(host.Step(), "disposing the refused host must leave the open one alone");
    }

    [SkippableFact]
    public void ADamagedFontFallsBackToTheBuiltInOneWithAWarning()
    {
        string path = Path.Combine(folder, "broken.ttf");
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 200, 1, 2, 3 });
        var warnings = new System.Collections.Generic.List<string>();
        void Capture(LogLevel level, string text)
        {
            if (level == LogLevel.Warning)
                lock (warnings) warnings.Add(text);
        }
        // Attached before the host opens, since the font is loaded by the time OpenHost returns.
        // The finally block detaches it so that later tests do not write to this list.
        Log.Message += Capture;
        try
        {
            using var host = OpenHost(fontPath: path);
            Assert.True(host.Font!.IsBuiltIn);
            Assert.True(host.Step());
        }
        finally
        {
            Log.Message -= Capture;
        }
        Assert.Contains(warnings, w => w.Contains(path) && w.Contains("built-in font"));
    }

    [SkippableFact]
    public void LoadsTheChineseFontWhenInstalled()
    {
        using var host = OpenHost();
        Skip.IfNot(File.Exists(FontLocator.StandardLocations[0]), "fonts-wqy-microhei is not installed");
        Assert.False(host.Font!.IsBuiltIn);
        Assert.Equal(FontLocator.StandardLocations[0], host.Font.Path);
        int before = host.Font.GlyphCount;
        host.Font.Prepare(new[] { "网络连接成功" });
        // The text has six different characters, so the count rises by exactly 6 only if none of
        // them had been loaded before.
        Assert.Equal(before + 6, host.Font.GlyphCount);
    }
}
