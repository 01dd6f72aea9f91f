/*
 * Starts the built client in a child process and judges it by its exit code, its two output
 * streams and the screenshot it saves. RunClient is the single way in: it sets the display the
 * child sees, collects the output and enforces a deadline. Passing no display lets the argument
 * tests run without a screen, since the client then stops at opening the window at the latest. The
 * codes expected here are 0 for success, 1 when no window can be opened and 2 for bad arguments.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Raylib_cs;
using Xunit;

namespace Engine.Window.Tests;

/// <summary>Runs the desktop client as its own process, as a user would.</summary>
[Collection(EngineState.Name)]
public sealed class ProgramTests
{
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    readonly VirtualScreen screen;

    public ProgramTests(VirtualScreen screen) => this.screen = screen;

    [Fact]
    public void WithoutADisplayItSaysHowToRunAndFails()
    {
        var (exit, output, error) = RunClient(display: null);
        Assert.Equal(1, exit);
        Assert.Contains("xvfb-run -a dotnet run --project src/Engine.Window", error);
        // The user should read the client's own advice, not the window library's error, so both
        // streams are searched.
        Assert.DoesNotContain("GLFW", output + error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpPrintsEveryOptionOnALineOfItsOwn(string flag)
    {
        var (exit, output, error) = RunClient(display: null, flag);
        Assert.True(exit == 0, $"exit {exit}\n{error}");
        // Only the leading words that start with a dash count, without their commas: a line "-h,
        // --help  text" yields -h and --help. An option mentioned in another's description is thus
        // ignored, and Single demands exactly one line for each.
        foreach (string option in new[] { "--frames", "--fps", "--screenshot", "--font", "--persistent-folder", "--temp-folder", "--readonly-folder", "--data-folder", "--help" })
            Assert.Single(output.Split('\n'), l => l.TrimStart().Split(' ').TakeWhile(t => t.StartsWith('-')).Select(t => t.TrimEnd(',')).Contains(option));
    }

    [SkippableFact]
    public void OnAnXServerWithoutOpenGlItSaysSoInsteadOfCrashing()
    {
        // This server accepts connections but has GLX switched off, so the failure comes from
        // creating the OpenGL context and not from a missing display.
        using var noGl = VirtualScreen.StartXvfb("-extension GLX");
        Skip.IfNot(noGl.Available, noGl.SkipReason);
        var (exit, output, error) = RunClient(noGl.Display, "--frames", "5");
        Assert.True(exit == 1, $"exit {exit}\n{output}\n{error}");
        Assert.Contains("GLX", error);
    }

    /// <summary>
    /// The cases cover a zero, a missing value and an unknown option. A screenshot path on its own
    /// is refused as well; the demo test passes one together with --frames.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--colour", "red")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--persistent-folder")]
    [InlineData("--fps", "0")]
    public void BadArgumentsPrintTheUsage(params string[] args)
    {
        var (exit, _, error) = RunClient(display: null, args);
        Assert.Equal(2, exit);
        Assert.Contains("usage:", error);
    }

    /// <summary>
    /// Both spellings are covered, "--name value" and "--name=value", alone and mixed with
    /// --frames.
    /// </summary>
    [Theory]
    [InlineData("--persistent-folder", "/tmp/korvil-data")]
    [InlineData("--temp-folder=/tmp/korvil-temp", "--frames", "3")]
    [InlineData("--frames", "3", "--readonly-folder", "/tmp/korvil-app", "--data-folder=/tmp/korvil-app")]
    public void TheEngineFolderOptionsAreAccepted(params string[] args)
    {
        // Without a display the client gets as far as opening the window: past the argument check.
        var (exit, _, error) = RunClient(display: null, args);
        Assert.True(exit == 1, $"exit {exit}\n{error}");
        Assert.DoesNotContain("usage:", error);
    }

    [SkippableFact]
    public void DrawsTheDemoSceneAndSavesAScreenshot()
    {
        Skip.IfNot(screen.Available, screen.SkipReason);
        string path = Path.Combine(Path.GetTempPath(), "korvil-demo-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (exit, output, error) = RunClient(screen.Display, "--frames", "90", "--screenshot", path);
            Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
            Assert.True(File.Exists(path));
            Raylib_cs.Image image = Raylib.LoadImage(path);
            try
            {
                // No size is passed, so 1280 by 720 is the client's default.
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                var corner = Raylib.GetImageColor(image, 1270, 10);
                Assert.Equal((23, 28, 36), (corner.R, corner.G, corner.B)); // the camera's background
                // Counts bright pixels in the 268 by 44 box where the status line is drawn. The
                // background's green is 28, far below 200, so the count comes from what is drawn
                // over it, and the low bar of 100 does not depend on exact glyph shapes.
                int text = 0;
                for (int y = 28; y < 72; y++)
                    for (int x = 32; x < 300; x++)
                        if (Raylib.GetImageColor(image, x, y).G > 200)
                            text++;
                Assert.True(text > 100, $"the status line shows only {text} bright pixels");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Delete accepts a missing file, so a client that failed before saving does not hide
            // its error behind another one.
            File.Delete(path);
        }
    }

    static (int Exit, string Output, string Error) RunClient(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Engine.Window.dll"));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // Removed in both cases, so that DISPLAY alone decides whether the client finds a screen.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on writing
        // and would never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Deadline))
        {
            // Takes any processes the client started down with it, so a hung run leaves nothing
            // behind on the screen.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not exit within " + Deadline);
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
