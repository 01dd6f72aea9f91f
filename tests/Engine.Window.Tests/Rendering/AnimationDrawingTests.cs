/*
 * Checks that animation clips and animators change what is drawn. The first test opens a window
 * with a fixed frame time, plays a clip it builds itself and measures pixels in captured frames.
 * The other two run the demo scene in a HeadlessHost and read the components' values, so they need
 * no screen. Time advances by a set amount per step in all of them, so the expected values follow
 * from the number of steps and not from the speed of the machine.
 */
using System;
using System.IO;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Rendering;

/// <summary>Clips drive what the window draws, frame by frame on a fixed clock.</summary>
[Collection(EngineState.Name)]
public sealed class AnimationDrawingTests : IDisposable
{
    const int Width = 320;
    const int Height = 240;
    /// <summary>
    /// An eighth has an exact binary form, so eight frames add up to exactly one second.
    /// </summary>
    const float FrameTime = 0.125f;
    static readonly Color Sky = new(0.1f, 0.2f, 0.3f, 1f);

    readonly VirtualScreen screen;
    readonly string folder = Path.Combine(Path.GetTempPath(), "korvil-window-" + Guid.NewGuid().ToString("N"));
    WindowHost? host;

    public AnimationDrawingTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        // The headless tests never set the host, and a skipped test leaves it null too.
        host?.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void AClipTurnsTheCapsulesColourAndWidensItOverItsSecond()
    {
        Skip.IfNot(screen.Available, screen.SkipReason);
        host = new WindowHost(new WindowOptions
        {
            Width = Width,
            Height = Height,
            TargetFrameRate = 0,
            FixedFrameTime = FrameTime,
            Resizable = false,
            Engine = TestFolders.EngineOptions(folder),
        });
        host.Open();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -5);
        camera.target = Vector3.zero;
        camera.backgroundColor = Sky;
        var capsule = new SceneObject("Capsule").AddComponent<ShapeRenderer>();
        capsule.shape = PrimitiveShape.Capsule;
        capsule.color = new Color(1, 0, 0); // green stays 0: the clip keys red and blue
        // The clip lasts one second; clamping makes it hold its last key afterwards, which the
        // final frames check.
        var clip = new AnimationClip("fade") { wrapMode = WrapMode.ClampForever };
        // At time t the three curves give red 1 - t, blue t and an x scale of 1 + t.
        clip.SetCurve("", typeof(ShapeRenderer), "color.r", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("", typeof(ShapeRenderer), "color.b", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 1, 2));
        capsule.AddComponent<Animation>().clip = clip;

        ScreenImage start = Frames(1); // 1/8 s in: nearly red
        Color32 first = Middle(start);
        // At 0.125 s red is 0.875 and blue 0.125, a ratio of 7, so the factor of 6 leaves room for
        // shading and rounding.
        Assert.True(first.r > 6 * first.b && first.g < 5, $"{first} is not nearly red");

        // Four frames in all, so 0.5 s: red and blue are both 0.5 and may differ by a few byte
        // steps at most.
        ScreenImage half = Frames(3);
        Color32 mid = Middle(half);
        Assert.True(Math.Abs(mid.r - mid.b) <= 4 && mid.r > 40 && mid.g < 5, $"{mid} is not purple");

        // Eight frames in all, so exactly 1 s, where the last keys lie.
        ScreenImage end = Frames(4);
        Color32 last = Middle(end);
        Assert.True(last.r < 5 && last.b > 80, $"{last} is not blue");
        // The cast avoids integer division, which would cut the ratio to 1. The scales alone give
        // 2 / 1.125, about 1.78.
        float widening = (float)CoveredWidth(end) / CoveredWidth(start);
        Assert.InRange(widening, 1.6f, 2.0f); // scale x from 1.125 to 2, seen in perspective

        ScreenImage later = Frames(4); // clamped: the last key holds
        Assert.Equal(last, Middle(later));
        Assert.Equal(CoveredWidth(end), CoveredWidth(later));
    }

    [Fact]
    public void TheDemoCapsuleBreathesAndChangesColourAsTheSceneRuns()
    {
        using var engine = new HeadlessHost(TestFolders.EngineOptions(folder));
        engine.Start();
        DemoScene.Build();
        var capsule = SceneObject.Find("Capsule")!;
        var renderer = capsule.GetComponent<ShapeRenderer>()!;
        // Read before the first step, so it is the colour the clip must come back to.
        Color green = renderer.color;
        engine.Step(0.75f); // half of the clip's way out
        Assert.True(capsule.GetComponent<Animation>()!.isPlaying);
        Assert.True(renderer.color.r > green.r + 0.2f && renderer.color.g < green.g - 0.1f, $"colour {renderer.color}");
        Assert.True(capsule.transform.localScale.x > 1.1f, $"scale {capsule.transform.localScale}");
        engine.Step(0.75f);
        // The steps add up to 0.75 + 0.75 + 1.5 = 3 s: 1.5 s out to the far end and 1.5 s back.
        engine.Step(1.5f); // and back: the clip ping-pongs
        Assert.True(MathF.Abs(renderer.color.r - green.r) < 0.01f, $"colour {renderer.color}");
    }

    [Fact]
    public void TheDemoSphereFadesToTheOtherColourEachTimeItsTriggerIsSet()
    {
        using var engine = new HeadlessHost(TestFolders.EngineOptions(folder));
        engine.Start();
        DemoScene.Build();
        var sphere = SceneObject.Find("Sphere")!;
        var renderer = sphere.GetComponent<ShapeRenderer>()!;
        var animator = sphere.GetComponent<Animator>()!;
        Color calm = renderer.color;
        // Steps to an absolute time in quarter seconds. The small margin keeps a rounding error in
        // the summed time from causing one step too many.
        void Until(float time)
        {
            while (Time.time < time - 1e-4f)
                engine.Step(0.25f);
        }

        Until(2f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Calm"));
        Until(2.25f); // the trigger is set: the fade starts
        Assert.True(animator.IsInTransition(0));
        Until(3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Warm"));
        Assert.True(renderer.color.r > 0.9f && renderer.color.b < 0.3f, $"colour {renderer.color}");
        Assert.False(animator.GetBool("Switch")); // the transition took it
        Until(5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Calm"));
        // Back in Calm with no blend left over: the colour must equal the starting one exactly,
        // not just nearly.
        Assert.Equal(calm, renderer.color);
    }

    /// <summary>
    /// Advances the clock by count frames and captures the last one. Calls add up within a test, so
    /// the time reached depends on the calls before.
    /// </summary>
    ScreenImage Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Assert.True(host!.Step());
        return host!.Capture();
    }

    static Color32 Middle(ScreenImage image) => image.GetPixel(Width / 2, Height / 2);

    // Pixels of the middle row that are not the sky.
    static int CoveredWidth(ScreenImage image)
    {
        Color32 sky = Sky;
        int count = 0;
        // Counts over the whole row, so the capsule must be the sole thing drawn there for the
        // count to be its width.
        for (int x = 0; x < Width; x++)
            if (!image.GetPixel(x, Height / 2).Equals(sky))
                count++;
        return count;
    }
}
