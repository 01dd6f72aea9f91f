/*
 * Checks the table that leads from the engine's key codes to Raylib's keys. One test compares the
 * table with the whole enum, so a key code added without an entry fails by name; the other pins
 * sample pairs, because a complete table could still map a key to the wrong one.
 */
using System;
using System.Linq;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Input;

public class KeyMapTests
{
    [Fact]
    public void EveryKeyCodeButTheMouseButtonsReadsOneDistinctWindowKey()
    {
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && (k < KeyCode.Mouse0 || k > KeyCode.Mouse6)).ToList();
        var unmapped = keys.Where(k => !RaylibInput.Keys.ContainsKey(k)).ToList();
        Assert.True(unmapped.Count == 0, "unmapped: " + string.Join(", ", unmapped));
        // Two codes sharing a window key would leave fewer distinct values than entries.
        Assert.Equal(RaylibInput.Keys.Count, RaylibInput.Keys.Values.Distinct().Count());
        Assert.False(RaylibInput.Keys.ContainsKey(KeyCode.None));
    }

    [Theory]
    [InlineData(KeyCode.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(KeyCode.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha7, Raylib_cs.KeyboardKey.Seven)]
    [InlineData(KeyCode.Keypad3, Raylib_cs.KeyboardKey.Kp3)]
    [InlineData(KeyCode.F12, Raylib_cs.KeyboardKey.F12)]
    [InlineData(KeyCode.UpArrow, Raylib_cs.KeyboardKey.Up)]
    [InlineData(KeyCode.Return, Raylib_cs.KeyboardKey.Enter)]
    [InlineData(KeyCode.LeftShift, Raylib_cs.KeyboardKey.LeftShift)]
    public void KeysMapByMeaning(KeyCode code, Raylib_cs.KeyboardKey key) => Assert.Equal(key, RaylibInput.Keys[code]);
}
