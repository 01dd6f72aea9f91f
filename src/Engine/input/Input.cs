using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Keys, mouse buttons, mouse movement and named axes, as components read them each frame.
/// A host calls <see cref="Update"/> once per frame before the components run; without a host
/// (headless) nothing is ever held and every axis reads 0. Main thread only.
/// </summary>
public static class Input
{
    /// <summary>Axis units per pixel of mouse movement.</summary>
    public const float MouseSensitivity = 0.1f;

    /// <summary>Axis units per wheel notch.</summary>
    public const float WheelSensitivity = 0.1f;

    const int MouseButtonCount = KeyCode.Mouse6 - KeyCode.Mouse0 + 1;

    static HashSet<KeyCode> held = new();
    static HashSet<KeyCode> heldBefore = new();
    static readonly HashSet<KeyCode> tapped = new();

    /// <summary>Mouse position in window pixels, origin at the top-left corner.</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame in pixels (y grows downwards).</summary>
    public static Vector2 mousePositionDelta { get; private set; }

    /// <summary>Wheel movement this frame in notches.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Takes the devices' state for the frame that begins.</summary>
    public static void Update(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        (heldBefore, held) = (held, heldBefore);
        held.Clear();
        held.UnionWith(state.Held);
        tapped.Clear();
        tapped.UnionWith(state.Tapped);
        tapped.ExceptWith(held);
        mousePosition = state.MousePosition;
        mousePositionDelta = state.MouseDelta;
        mouseScrollDelta = state.Wheel;
    }

    /// <summary>Forgets all state, as if no device had reported yet.</summary>
    public static void Reset()
    {
        held.Clear();
        heldBefore.Clear();
        tapped.Clear();
        mousePosition = default;
        mousePositionDelta = default;
        mouseScrollDelta = default;
    }

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => held.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => (held.Contains(key) && !heldBefore.Contains(key)) || tapped.Contains(key);

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(KeyCode key) => (!held.Contains(key) && heldBefore.Contains(key)) || tapped.Contains(key);

    /// <summary>True while mouse button <paramref name="button"/> (0 first, 1 second, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    /// <summary>
    /// "Horizontal" and "Vertical": −1, 0 or 1 from A/D or ←/→ and S/W or ↓/↑;
    /// "Mouse X" and "Mouse Y": mouse movement this frame × <see cref="MouseSensitivity"/>, Y positive upwards;
    /// "Mouse ScrollWheel": wheel notches this frame × <see cref="WheelSensitivity"/>.
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => Direction(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Direction(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "Mouse X" => mousePositionDelta.x * MouseSensitivity,
        "Mouse Y" => -mousePositionDelta.y * MouseSensitivity,
        "Mouse ScrollWheel" => mouseScrollDelta.y * WheelSensitivity,
        null => throw new ArgumentNullException(nameof(axisName)),
        _ => throw new ArgumentException($"Input axis '{axisName}' is not set up.", nameof(axisName)),
    };

    static float Direction(KeyCode plus, KeyCode plusAlt, KeyCode minus, KeyCode minusAlt)
    {
        float value = 0;
        if (GetKey(plus) || GetKey(plusAlt))
            value += 1;
        if (GetKey(minus) || GetKey(minusAlt))
            value -= 1;
        return value;
    }

    static KeyCode MouseKey(int button)
    {
        if ((uint)button >= MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are numbered 0 to 6");
        return KeyCode.Mouse0 + button;
    }
}
