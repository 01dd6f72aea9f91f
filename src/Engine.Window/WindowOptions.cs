namespace Engine.Window;

/// <summary>Settings of a <see cref="WindowHost"/>; the defaults are the desktop client's.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Korvil";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Frames per second the loop waits for; 0 runs unthrottled.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Seconds of engine time each frame covers whatever the wall clock says (recordings, tests); 0 measures them.</summary>
    public float FixedFrameTime { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>A TrueType font (.ttf, .otf or .ttc) with Chinese glyphs; null searches the usual places.</summary>
    public string? FontPath { get; init; }

    /// <summary>Pixel height the glyphs are rasterised at; larger text is scaled up from it.</summary>
    public int FontAtlasSize { get; init; } = 48;

    /// <summary>Fills the screen behind the scene when no camera sets its own background.</summary>
    public Color Background { get; init; } = new(0.11f, 0.13f, 0.16f, 1f);

    /// <summary>
    /// Ends the message given when no window can be opened: what to run instead, named for the program the user
    /// started (under a virtual X screen, or without a window where the program can).
    /// </summary>
    public string NoDisplayHint { get; init; } = DisplayProbe.VirtualScreenHint;

    /// <summary>Settings of the engine the window drives.</summary>
    public HostOptions? Engine { get; init; }
}
