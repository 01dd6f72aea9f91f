/*
 * Feeds hand-made device snapshots to the static Engine.Input and checks the keys, buttons and
 * axes it reports. One call to Update stands for one frame, and down and up are judged against the
 * frame before, so the order of calls within a test matters. The input state is shared by the
 * whole process, so it is reset around each test. The last behaviour test reads axes from a
 * component run by a TestHost instead.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.Input;

public class InputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and Dispose after it.
    /// Without the pair, a key held at the end of one test would show up as held or released in the
    /// next.
    /// </summary>
    public InputTests() => Engine.Input.Reset();

    public void Dispose() => Engine.Input.Reset();

    /// <summary>
    /// Sets only the held keys; taps and mouse movement stay at their defaults. Calling it with no
    /// keys is a frame in which everything has been let go.
    /// </summary>
    static void Frame(params KeyCode[] held) => Engine.Input.Update(new InputState { Held = new(held) });

    [Fact]
    public void KeyGoesDownIsHeldAndComesUp()
    {
        // The rows are consecutive frames and must stay in order. The same held key reads as down
        // in the second row and not in the third, because it was already held.
        var frames = new[]
        {
            // held this frame, down, held, up
            (new KeyCode[0], false, false, false),
            (new[] { KeyCode.Space }, true, true, false),
            (new[] { KeyCode.Space }, false, true, false),
            (new KeyCode[0], false, false, true),
            (new KeyCode[0], false, false, false),
        };
        foreach (var (held, down, isHeld, up) in frames)
        {
            Frame(held);
            Assert.Equal(down, Engine.Input.GetKeyDown(KeyCode.Space));
            Assert.Equal(isHeld, Engine.Input.GetKey(KeyCode.Space));
            Assert.Equal(up, Engine.Input.GetKeyUp(KeyCode.Space));
        }
    }

    [Fact]
    public void A_tap_between_two_frames_reads_as_down_and_up_in_one_frame()
    {
        // Tapped reports a press that may have ended before the frame was read. With the key not
        // held, it gives down and up together and never held. The last row follows a frame in
        // which the key was held, and the new press must still count as down.
        var frames = new[]
        {
            // held, tapped this frame; then down, held, up
            (new KeyCode[0], new[] { KeyCode.Return }, true, false, true),
            (new KeyCode[0], new KeyCode[0], false, false, false),
            // a key that is held is held, whatever the queue of presses says
            (new[] { KeyCode.Return }, new[] { KeyCode.Return }, true, true, false),
            (new[] { KeyCode.Return }, new KeyCode[0], false, true, false),
            // let go, pressed and let go again between two frames
            (new KeyCode[0], new[] { KeyCode.Return }, true, false, true),
        };
        foreach (var (held, tapped, down, isHeld, up) in frames)
        {
            Engine.Input.Update(new InputState { Held = new(held), Tapped = new(tapped) });
            Assert.Equal((down, isHeld, up), (Engine.Input.GetKeyDown(KeyCode.Return), Engine.Input.GetKey(KeyCode.Return), Engine.Input.GetKeyUp(KeyCode.Return)));
        }
    }

    /// <summary>
    /// Button n is read as the key code Mouse0 + n, so button 1 and key code 324 are the same
    /// input. Numbers outside the button range throw instead of reading some other key.
    /// </summary>
    [Fact]
    public void MouseButtonsAreKeyCodesFromMouse0()
    {
        Assert.Equal(324, (int)KeyCode.Mouse1);
        Frame(KeyCode.Mouse1);
        Assert.True(Engine.Input.GetMouseButton(1));
        Assert.True(Engine.Input.GetMouseButtonDown(1));
        Assert.True(Engine.Input.GetKey((KeyCode)324));
        Assert.False(Engine.Input.GetMouseButton(0));
        Frame();
        Assert.True(Engine.Input.GetMouseButtonUp(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetMouseButton(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetMouseButton(-1));
    }

    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction still give 1, not 2. The axes
    /// are independent, so a diagonal is -1 on both and is not shortened to unit length.
    /// </summary>
    public static TheoryData<KeyCode[], float, float> MoveKeys => new()
    {
        { new KeyCode[0], 0, 0 },
        { new[] { KeyCode.D }, 1, 0 },
        { new[] { KeyCode.LeftArrow }, -1, 0 },
        { new[] { KeyCode.A, KeyCode.D }, 0, 0 },
        { new[] { KeyCode.D, KeyCode.RightArrow }, 1, 0 },
        { new[] { KeyCode.W }, 0, 1 },
        { new[] { KeyCode.DownArrow, KeyCode.A }, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(MoveKeys))]
    public void HorizontalAndVerticalFollowTheMoveKeys(KeyCode[] held, float horizontal, float vertical)
    {
        Frame(held);
        Assert.Equal(horizontal, Engine.Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, Engine.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void MouseAxesScaleThisFramesMovementAndWheel()
    {
        Engine.Input.Update(new InputState
        {
            MousePosition = new Vector2(100, 50),
            MouseDelta = new Vector2(20, 10),
            Wheel = new Vector2(0, -2),
        });
        // Movement and wheel are scaled by 0.1: 20 becomes 2, and -2 on the wheel becomes -0.2.
        // The 5 is the number of decimals compared.
        Assert.Equal(2f, Engine.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-1f, Engine.Input.GetAxis("Mouse Y"), 5); // the screen's y grows downwards
        Assert.Equal(-0.2f, Engine.Input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(new Vector2(100, 50), Engine.Input.mousePosition);

        // Movement belongs to a single frame, so a frame that reports none brings the axes back to
        // 0.
        Frame();
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void UnknownAxisIsAnError()
    {
        // The message must name the axis asked for. Assert.Throws wants the exact type, so the
        // null case below is checked separately as ArgumentNullException.
        var e = Assert.Throws<ArgumentException>(() => Engine.Input.GetAxis("Jump"));
        Assert.Contains("Jump", e.Message);
        Assert.Throws<ArgumentNullException>(() => Engine.Input.GetAxis(null!));
    }

    /// <summary>
    /// Relies on the Reset in the constructor and makes no Update call, so queries must work before
    /// the first snapshot.
    /// </summary>
    [Fact]
    public void NothingIsHeldBeforeAnyDeviceReports()
    {
        Assert.False(Engine.Input.GetKey(KeyCode.A));
        Assert.Equal(0f, Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void HeadlessComponentsReadEveryAxisAsZero()
    {
        using var test = new TestHost();
        var reader = new SceneObject("Reader").AddComponent<AxisReader>();
        test.Step(2);
        // Proves that the component did run in both steps; otherwise the zeros below would say
        // nothing.
        Assert.Equal(2, reader.Frames);
        Assert.All(AxisReader.Axes, axis => Assert.Equal(0f, reader.Last[axis]));
        Assert.Empty(test.Errors());
    }

    /// <summary>
    /// Records what a component sees from inside its own update. Last keeps the values of the
    /// latest frame only.
    /// </summary>
    sealed class AxisReader : Component
    {
        public static readonly string[] Axes = { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel" };

        public Dictionary<string, float> Last { get; } = new();
        public int Frames { get; private set; }

        protected override void OnUpdate()
        {
            Frames++;
            foreach (string axis in Axes)
                Last[axis] = Engine.Input.GetAxis(axis);
        }
    }

    /// <summary>
    /// Pins the numeric values, so reordering or inserting enum members fails here.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, 97)]
    [InlineData(KeyCode.Space, 32)]
    [InlineData(KeyCode.Mouse0, 323)]
    [InlineData(KeyCode.Mouse1, 324)]
    [InlineData(KeyCode.UpArrow, 273)]
    [InlineData(KeyCode.F1, 282)]
    public void KeyCodesKeepTheEngineNumbers(KeyCode code, int number) => Assert.Equal(number, (int)code);
}
