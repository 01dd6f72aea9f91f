using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Opens a desktop window and drives the engine from it: each window frame reads the input,
/// steps the engine's frame loop and draws the scene. Everything runs on the thread that
/// calls <see cref="Open"/>; only <see cref="Quit"/> may be called from another thread.
/// </summary>
public sealed class WindowHost : IDisposable
{
    static int openWindows;

    // How long a paused loop waits between looks at the window's focus.
    const double PausedWaitSeconds = 0.05;

    readonly WindowOptions options;
    HeadlessHost? engine;
    TextFont? font;
    ShapeMeshes? meshes;
    SceneRenderer? renderer;
    volatile bool quitRequested;
    bool holdsWindowSlot;
    bool open;
    bool disposed;

    public WindowHost(WindowOptions? options = null)
    {
        this.options = options ?? new WindowOptions();
    }

    public WindowOptions Options => options;

    /// <summary>True from a successful <see cref="Open"/> until the window closes.</summary>
    public bool IsOpen => open;

    /// <summary>Whether shapes are shaded by the light (false when the lighting shader did not compile).</summary>
    internal bool IsLit => meshes?.IsLit ?? false;

    /// <summary>Whether the display renders in software (no direct rendering), so the window draws without multisampling.</summary>
    public bool SoftwareRendering { get; private set; }

    // Mesa's software renderer reads its thread count from here when the window's context is made.
    const string RasterThreadsVariable = "LP_NUM_THREADS";

    // The runtime's own environment does not reach native code; the C library's does.
    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>Whether the window has the keyboard focus; tests put their own answer in.</summary>
    internal Func<bool> HasFocus { get; set; } = () => Raylib.IsWindowFocused();

    /// <summary>The font the texts are drawn with; null before <see cref="Open"/>.</summary>
    internal TextFont? Font => font;

    /// <summary>
    /// Opens the window and starts the engine. Throws <see cref="WindowUnavailableException"/>, before
    /// touching the native library, when no display can be reached.
    /// </summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (open)
            throw new InvalidOperationException("The window is already open.");
        // The native library keeps one window per process.
        if (Interlocked.CompareExchange(ref openWindows, 1, 0) != 0)
            throw new InvalidOperationException("Another window is open; dispose it first.");
        holdsWindowSlot = true;
        quitRequested = false;

        IDisposable? probeConnection = null;
        try
        {
            DisplayStatus display = DisplayProbe.ProbeAndHold(options.NoDisplayHint, out probeConnection);
            if (!display.Available)
                throw new WindowUnavailableException(display.Message);
            NativeLog.Route();
            // A software renderer spends far more on multisampling and on waking its raster threads than
            // the picture gains: an idle window would take several cores.
            SoftwareRendering = probeConnection is XServerCheck.Connection { DirectRendering: false };
            if (SoftwareRendering && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RasterThreadsVariable)))
                setenv(RasterThreadsVariable, "1", 0);
            var flags = SoftwareRendering ? 0 : ConfigFlags.Msaa4xHint;
            if (options.Resizable)
                flags |= ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
                throw new WindowUnavailableException(
                    "The window could not be created: the display has no usable OpenGL (install the Mesa drivers, e.g. libgl1-mesa-dri). " +
                    options.NoDisplayHint);
            // Escape belongs to the game; only the close button or Quit ends the loop.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(Math.Max(0, options.TargetFrameRate));
            open = true;
            probeConnection?.Dispose();

            font = TextFont.Open(options.FontPath, Math.Max(8, options.FontAtlasSize));
            meshes = new ShapeMeshes();
            renderer = new SceneRenderer(font, meshes, options.Background);
            Engine.Input.Reset();
            engine = new HeadlessHost(options.Engine);
            engine.Start();
        }
        catch
        {
            Close();
            throw;
        }
        finally
        {
            probeConnection?.Dispose();
        }
    }

    /// <summary>Runs one frame; false once the window has been asked to close (and is then closed).</summary>
    public bool Step()
    {
        CheckOpen();
        if (quitRequested || Raylib.WindowShouldClose() || !engine!.IsRunning)
        {
            Close();
            return false;
        }
        if (!Engine.Application.runInBackground && !HasFocus())
        {
            // Paused: the scene is still drawn, but no frame runs, and the loop waits instead of spinning.
            Draw(capture: false);
            Raylib.WaitTime(PausedWaitSeconds);
            return true;
        }
        Engine.Input.Update(RaylibInput.Read());
        float delta = options.FixedFrameTime > 0 ? options.FixedFrameTime : Raylib.GetFrameTime();
        if (delta <= 0)
            delta = 1f / (options.TargetFrameRate > 0 ? options.TargetFrameRate : 60);
        engine.Step(Math.Min(delta, 1f / 3f));
        if (!engine.IsRunning)
        {
            Close();
            return false;
        }
        Draw(capture: false);
        return true;
    }

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called or <paramref name="ct"/> is cancelled.</summary>
    public void Run(CancellationToken ct = default)
    {
        if (!open)
            Open();
        while (!ct.IsCancellationRequested && Step()) { }
        Close();
    }

    /// <summary>Asks the loop to close the window at its next frame; safe from any thread.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Draws the current state of the scene again and returns the pixels.</summary>
    public ScreenImage Capture() => Draw(capture: true)!;

    /// <summary>Draws the current state of the scene again and writes it to a PNG file.</summary>
    public ScreenImage SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ScreenImage image = Capture();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        PngWriter.Write(path, image);
        return image;
    }

    ScreenImage? Draw(bool capture)
    {
        CheckOpen();
        Raylib.BeginDrawing();
        renderer!.Draw();
        ScreenImage? image = capture ? ReadScreen() : null;
        Raylib.EndDrawing();
        return image;
    }

    static unsafe ScreenImage ReadScreen()
    {
        // Read the back buffer before it is presented; after the swap its content is undefined.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            var rgba = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
            return new ScreenImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void CheckOpen()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!open)
            throw new InvalidOperationException("The window is not open.");
    }

    void Close()
    {
        if (engine is not null)
        {
            engine.Dispose();
            engine = null;
        }
        font?.Dispose();
        font = null;
        meshes?.Dispose();
        meshes = null;
        renderer = null;
        if (open)
        {
            Raylib.CloseWindow();
            open = false;
        }
        if (holdsWindowSlot)
        {
            Engine.Input.Reset();
            holdsWindowSlot = false;
            Interlocked.Exchange(ref openWindows, 0);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        Close();
        disposed = true;
    }
}
