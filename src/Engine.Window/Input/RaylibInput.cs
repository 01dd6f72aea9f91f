/*
 * Polls raylib for the keyboard, mouse buttons, pointer and wheel and returns them as a fresh
 * InputState. Two tables drive it, both built once when the type is initialized: one from engine
 * key codes to raylib keys, and its reverse. Read walks the forward table to find the keys that
 * are down now, then takes presses from raylib's queue and translates them through the reverse
 * table to catch keys already released. A key missing from the forward table is therefore ignored
 * by both steps.
 */
using System.Collections.Generic;
using Raylib_cs;

namespace Engine.Window;

/// <summary>Reads the window's keyboard and mouse into an <see cref="InputState"/>.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Must stay declared above codesByKey: static initializers run in textual order, so the other
    /// way round ReverseMap would receive null and type initialization would fail.
    /// </summary>
    internal static readonly IReadOnlyDictionary<KeyCode, KeyboardKey> Keys = BuildKeyMap();
    static readonly Dictionary<int, KeyCode> codesByKey = ReverseMap(Keys);

    // The native library holds one state per key for the frame, so a press and release between two
    // frames leaves nothing held; its queue of presses still has the key.
    const int MaxQueuedPresses = 64;

    /// <summary>
    /// Taking presses from the queue removes them, so a second call in the same frame would no
    /// longer report the same taps.
    /// </summary>
    public static InputState Read()
    {
        var state = new InputState
        {
            MousePosition = FromNumerics(Raylib.GetMousePosition()),
            MouseDelta = FromNumerics(Raylib.GetMouseDelta()),
            Wheel = FromNumerics(Raylib.GetMouseWheelMoveV()),
        };
        // Held has to be filled before the queue is read, because the next loop uses it to tell a
        // tap from a key that is still down.
        foreach (var (code, key) in Keys)
            if (Raylib.IsKeyDown(key))
                state.Held.Add(code);
        // Key 0 means the queue is empty. A key pressed and still down is skipped since it is
        // already in Held; one pressed and released since the last frame lands in Tapped. Unmapped
        // keys are dropped but still count towards the limit.
        for (int i = 0, key; i < MaxQueuedPresses && (key = Raylib.GetKeyPressed()) != 0; i++)
            if (codesByKey.TryGetValue(key, out var code) && !state.Held.Contains(code))
                state.Tapped.Add(code);
        // Relies on the mouse codes following Mouse0 in the same order as raylib's buttons: button
        // 1 becomes Mouse0 + 1.
        for (int button = 0; button <= (int)MouseButton.Back; button++)
            if (Raylib.IsMouseButtonDown((MouseButton)button))
                state.Held.Add(KeyCode.Mouse0 + button);
        return state;
    }

    /// <summary>
    /// TryAdd keeps the first code when two codes share a raylib key, where Add would throw and
    /// break type initialization.
    /// </summary>
    static Dictionary<int, KeyCode> ReverseMap(IReadOnlyDictionary<KeyCode, KeyboardKey> keys)
    {
        var map = new Dictionary<int, KeyCode>();
        foreach (var (code, key) in keys)
            map.TryAdd((int)key, code);
        return map;
    }

    static Vector2 FromNumerics(System.Numerics.Vector2 v) => new(v.X, v.Y);

    static Dictionary<KeyCode, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<KeyCode, KeyboardKey>
        {
            [KeyCode.Backspace] = KeyboardKey.Backspace,
            [KeyCode.Tab] = KeyboardKey.Tab,
            [KeyCode.Return] = KeyboardKey.Enter,
            [KeyCode.Pause] = KeyboardKey.Pause,
            [KeyCode.Escape] = KeyboardKey.Escape,
            [KeyCode.Space] = KeyboardKey.Space,
            [KeyCode.Quote] = KeyboardKey.Apostrophe,
            [KeyCode.Comma] = KeyboardKey.Comma,
            [KeyCode.Minus] = KeyboardKey.Minus,
            [KeyCode.Period] = KeyboardKey.Period,
            [KeyCode.Slash] = KeyboardKey.Slash,
            [KeyCode.Semicolon] = KeyboardKey.Semicolon,
            [KeyCode.Equals] = KeyboardKey.Equal,
            [KeyCode.LeftBracket] = KeyboardKey.LeftBracket,
            [KeyCode.Backslash] = KeyboardKey.Backslash,
            [KeyCode.RightBracket] = KeyboardKey.RightBracket,
            [KeyCode.BackQuote] = KeyboardKey.Grave,
            [KeyCode.Delete] = KeyboardKey.Delete,
            [KeyCode.KeypadPeriod] = KeyboardKey.KpDecimal,
            [KeyCode.KeypadDivide] = KeyboardKey.KpDivide,
            [KeyCode.KeypadMultiply] = KeyboardKey.KpMultiply,
            [KeyCode.KeypadMinus] = KeyboardKey.KpSubtract,
            [KeyCode.KeypadPlus] = KeyboardKey.KpAdd,
            [KeyCode.KeypadEnter] = KeyboardKey.KpEnter,
            [KeyCode.KeypadEquals] = KeyboardKey.KpEqual,
            [KeyCode.UpArrow] = KeyboardKey.Up,
            [KeyCode.DownArrow] = KeyboardKey.Down,
            [KeyCode.RightArrow] = KeyboardKey.Right,
            [KeyCode.LeftArrow] = KeyboardKey.Left,
            [KeyCode.Insert] = KeyboardKey.Insert,
            [KeyCode.Home] = KeyboardKey.Home,
            [KeyCode.End] = KeyboardKey.End,
            [KeyCode.PageUp] = KeyboardKey.PageUp,
            [KeyCode.PageDown] = KeyboardKey.PageDown,
            [KeyCode.Numlock] = KeyboardKey.NumLock,
            [KeyCode.CapsLock] = KeyboardKey.CapsLock,
            [KeyCode.ScrollLock] = KeyboardKey.ScrollLock,
            [KeyCode.RightShift] = KeyboardKey.RightShift,
            [KeyCode.LeftShift] = KeyboardKey.LeftShift,
            [KeyCode.RightControl] = KeyboardKey.RightControl,
            [KeyCode.LeftControl] = KeyboardKey.LeftControl,
            [KeyCode.RightAlt] = KeyboardKey.RightAlt,
            [KeyCode.LeftAlt] = KeyboardKey.LeftAlt,
            [KeyCode.LeftWindows] = KeyboardKey.LeftSuper,
            [KeyCode.RightWindows] = KeyboardKey.RightSuper,
            [KeyCode.Print] = KeyboardKey.PrintScreen,
            [KeyCode.Menu] = KeyboardKey.KeyboardMenu,
        };
        // Works by offset, so the digits must be consecutive in both enums: i = 3 pairs Alpha3
        // with Three and Keypad3 with Kp3.
        for (int i = 0; i < 10; i++)
        {
            map[KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
            map[KeyCode.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        // Offsets 0 to 25 cover A to Z; i = 2 pairs C with C.
        for (int i = 0; i < 26; i++)
            map[KeyCode.A + i] = KeyboardKey.A + i;
        // Offsets 0 to 11 cover F1 to F12.
        for (int i = 0; i < 12; i++)
            map[KeyCode.F1 + i] = KeyboardKey.F1 + i;
        return map;
    }
}
