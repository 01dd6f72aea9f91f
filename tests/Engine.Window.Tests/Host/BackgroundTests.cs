/*
 * Checks that a window without focus stops advancing engine frames unless the application runs in
 * the background. The test opens a WindowHost on the shared virtual screen, replaces its focus
 * query, and compares Time.frameCount after each Step. It is skipped when no screen is available.
 */
using System;
using System.IO;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Host;

/// <summary>Whether the engine's frames run while the window lacks focus.</summary>
[Collection(EngineState.Name)]
public sealed class BackgroundTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string folder = Path.Combine(Path.GetTempPath(), "korvil-window-" + Guid.NewGuid().ToString("N"));

    public BackgroundTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        // This setting is static, so it is put back to the value a started host has, or later
        // tests would inherit the pause.
        Engine.Application.runInBackground = true;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void WithoutFocusFramesPauseUnlessTheAppRunsInTheBackground()
    {
        Skip.IfNot(screen.Available, screen.SkipReason);
        using var host = new WindowHost(new WindowOptions
        {
            Width = 160,
            Height = 120,
            TargetFrameRate = 0,
            Resizable = false,
            Engine = TestFolders.EngineOptions(folder),
        });
        host.Open();
        bool focused = false;
        host.HasFocus = () => focused;

        Assert.True(Engine.Application.runInBackground); // a started host runs in the background
        Assert.True(host.Step());
        Assert.Equal(1, Time.frameCount);

        Engine.Application.runInBackground = false;
        // Step still returns true while paused; only the frame count stands still.
        for (int i = 0; i < 3; i++)
            Assert.True(host.Step());
        Assert.Equal(1, Time.frameCount);

        focused = true;
        Assert.True(host.Step());
        Assert.Equal(2, Time.frameCount);

        focused = false;
        // Still unfocused, so the next frame can only come from this setting.
        Engine.Application.runInBackground = true;
        Assert.True(host.Step());
        Assert.Equal(3, Time.frameCount);

        host.Quit();
        Assert.False(host.Step()); // a paused window still closes
    }
}
