using System;
using System.IO;
using Xunit;

namespace Engine.Window.Tests.Host;

/// <summary>On a virtual X screen, which offers no direct rendering, the window knows it draws in software.</summary>
[Collection(EngineState.Name)]
public sealed class SoftwareRenderingTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string folder = Path.Combine(Path.GetTempPath(), "korvil-window-" + Guid.NewGuid().ToString("N"));

    public SoftwareRenderingTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void AWindowOnXvfbDrawsInSoftwareAndStillDraws()
    {
        Skip.IfNot(screen.Available, screen.SkipReason);
        using var host = new WindowHost(new WindowOptions { Width = 64, Height = 48, TargetFrameRate = 0, Resizable = false, Engine = TestFolders.EngineOptions(folder) });
        host.Open();
        // Xvfb has neither DRI3 nor DRI2: without multisampling and with one raster thread, an idle window stays cheap.
        Assert.True(host.SoftwareRendering);
        Assert.True(host.Step());
        ScreenImage image = host.Capture();
        Assert.Equal((64, 48), (image.Width, image.Height));
    }
}
