using System.Collections.Generic;

namespace Engine;

/// <summary>What the devices report for one frame: held keys and buttons, the mouse and its wheel.</summary>
public sealed class InputState
{
    /// <summary>Keys and mouse buttons (Mouse0..Mouse6) held down.</summary>
    public HashSet<KeyCode> Held { get; init; } = new();

    /// <summary>
    /// Keys pressed and let go again since the last frame, so never seen held: a quick tap
    /// still reads as down and up in this frame.
    /// </summary>
    public HashSet<KeyCode> Tapped { get; init; } = new();

    /// <summary>Mouse position in window pixels, origin at the top-left corner.</summary>
    public Vector2 MousePosition { get; init; }

    /// <summary>Mouse movement since the last frame in pixels (y grows downwards).</summary>
    public Vector2 MouseDelta { get; init; }

    /// <summary>Wheel movement this frame in notches (y positive away from the user).</summary>
    public Vector2 Wheel { get; init; }
}
