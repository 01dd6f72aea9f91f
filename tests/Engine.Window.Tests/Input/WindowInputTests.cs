/*
 * Sends fake key, button and pointer events to a real window through a separate X connection and
 * checks what the engine's Input and the components make of them. OpenWithDevices opens both ends
 * and keeps them in fields, so Dispose can release them even when a test stops halfway. An event's
 * arrival is not tied to a particular frame, so tests send it and then let StepUntil run frames
 * until its effect shows. Recorder takes a snapshot of Input in its update, which lets a test
 * examine the very frame in which something changed.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Window;
using Raylib_cs;
using Xunit;

namespace Engine.Window.Tests.Input;

/// <summary>Real key presses and mouse movement on the virtual screen reach components through Input.</summary>
[Collection(EngineState.Name)]
public sealed class WindowInputTests : IDisposable
{
    const int MaxFrames = 120;
    /// <summary>
    /// X keysyms for Latin letters equal their character codes; 0x61 is the lowercase a.
    /// </summary>
    const uint KeysymA = 0x61;

    readonly VirtualScreen screen;
    readonly string folder = Path.Combine(Path.GetTempPath(), "korvil-window-" + Guid.NewGuid().ToString("N"));
    WindowHost? host;
    FakeDevices? devices;

    public WindowInputTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        // Either field is still null when a test was skipped before it was set.
        devices?.Dispose();
        host?.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void KeysAndMouseReachComponentsInTheFrameTheyHappen()
    {
        (devices, host) = OpenWithDevices(resizable: false);
        var recorder = new SceneObject("Recorder").AddComponent<Recorder>();

        // Without a window manager the keyboard goes to the window under the pointer.
        var corner = Raylib.GetWindowPosition();
        // Fake motion takes screen coordinates, so the window's corner is added to the middle of
        // its 320 by 240 area.
        int cx = (int)corner.X + 160, cy = (int)corner.Y + 120;
        devices.MoveMouse(cx, cy);
        // The middle is 120 from the top and from the bottom, so this check holds whichever way
        // the y axis runs.
        StepUntil(() => Engine.Input.mousePosition == new Vector2(160, 120), "the pointer to reach the window's middle");

        devices.Key(KeysymA, down: true);
        // The wait ends on the first frame that reports the press, so the checks up to the next
        // Step all look at that same frame.
        StepUntil(() => recorder.Last.Down, "A to go down");
        Assert.True(recorder.Last.Held);
        // The axis is at its full -1 in the frame of the press, with no ramp towards it.
        Assert.Equal(-1f, recorder.Last.Horizontal);
        host.Step();
        Assert.False(recorder.Last.Down, "down only in the first frame");
        Assert.True(recorder.Last.Held);

        devices.Key(KeysymA, down: false);
        StepUntil(() => recorder.Last.Up, "A to come up");
        Assert.False(recorder.Last.Held);
        Assert.Equal(0f, recorder.Last.Horizontal);

        devices.Button(3, down: true); // the second (right) mouse button
        // X counts buttons from 1 and has the right one as 3, while Input counts from 0 and has it
        // as 1.
        StepUntil(() => Engine.Input.GetMouseButton(1), "the second mouse button");
        Assert.True(Engine.Input.GetKey((KeyCode)324));
        devices.Button(3, down: false);
        StepUntil(() => !Engine.Input.GetMouseButton(1), "the second mouse button to come up");

        devices.MoveMouse(cx + 20, cy);
        StepUntil(() => recorder.Last.MouseX != 0, "mouse movement");
        // The pointer jumps 20 pixels in one event, so the whole distance is expected in the first
        // frame that shows movement.
        Assert.Equal(20 * Engine.Input.MouseSensitivity, recorder.Last.MouseX, 3);

        devices.Button(4, down: true); // one wheel notch away from the user
        // X reports a wheel notch as a press and release of button 4, so both are sent before the
        // next frame.
        devices.Button(4, down: false);
        StepUntil(() => recorder.Last.Wheel != 0, "the wheel");
        Assert.Equal(Engine.Input.WheelSensitivity, recorder.Last.Wheel, 3);
    }

    [SkippableFact]
    public void TheCloseButtonEndsTheLoopAndTheEngineQuits()
    {
        (devices, host) = OpenWithDevices(resizable: true);
        var quitter = new SceneObject("Quitter").AddComponent<QuitRecorder>();
        Assert.True(host.Step());

        var corner = Raylib.GetWindowPosition();
        // With no window manager to wrap it in a frame, the root's child under the pointer is the
        // client's own window.
        IntPtr window = devices.WindowAt((int)corner.X + 160, (int)corner.Y + 120);
        Assert.NotEqual(IntPtr.Zero, window);
        devices.ClickCloseButton(window);
        int frames = 0;
        while (host.Step())
            Assert.True(++frames < MaxFrames, $"the window was still open after {MaxFrames} frames");

        Assert.False(host.IsOpen);
        Assert.True(quitter.QuitCalled, "components hear that the app quits");
    }

    /// <summary>
    /// A 320×240 window on the tests' own virtual screen with fake devices on it. Without a window
    /// manager the window under the pointer gets the keys and is the one a close request reaches; on a
    /// desktop the window manager decides, so the tests skip there. Both are kept in the fields for Dispose.
    /// </summary>
    (FakeDevices, WindowHost) OpenWithDevices(bool resizable)
    {
        Skip.IfNot(screen.Available, screen.SkipReason);
        Skip.IfNot(screen.IsOwnServer, $"DISPLAY={screen.Display} is not a virtual screen started by the tests");
        var opened = FakeDevices.Open(screen.Display!, out string? reason);
        Skip.If(opened is null, reason);
        // Stored before the window is created, so a failure from here on still closes the X
        // connection.
        devices = opened;
        var window = new WindowHost(new WindowOptions
        {
            Width = 320,
            Height = 240,
            TargetFrameRate = 0,
            Resizable = resizable,
            Engine = TestFolders.EngineOptions(folder),
        });
        // Stored before Open for the same reason: Dispose reaches the host even if opening throws.
        host = window;
        window.Open();
        return (opened, window);
    }

    sealed class QuitRecorder : Component
    {
        public bool QuitCalled { get; private set; }

        protected override void OnAppQuit() => QuitCalled = true;
    }

    /// <summary>
    /// Runs a frame before it first tests the condition, so the condition is judged on fresh input
    /// and at least one frame passes. A window that closes meanwhile fails the test at once.
    /// </summary>
    void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxFrames; i++)
        {
            Assert.True(host!.Step());
            if (condition())
                return;
        }
        Assert.Fail($"waited {MaxFrames} frames for {what}");
    }

    sealed class Recorder : Component
    {
        public readonly record struct Frame(bool Down, bool Held, bool Up, float Horizontal, float MouseX, float Wheel);

        public Frame Last { get; private set; }

        /// <summary>
        /// The snapshot is replaced on each update, so values that last one frame, such as Down,
        /// are lost unless read before the next Step.
        /// </summary>
        protected override void OnUpdate() => Last = new Frame(
            Engine.Input.GetKeyDown(KeyCode.A),
            Engine.Input.GetKey(KeyCode.A),
            Engine.Input.GetKeyUp(KeyCode.A),
            Engine.Input.GetAxis("Horizontal"),
            Engine.Input.GetAxis("Mouse X"),
            Engine.Input.GetAxis("Mouse ScrollWheel"));
    }
}
