/*
 * Renders small scenes through a WindowHost on the shared VirtualScreen and compares pixels of a
 * saved screenshot with the colours expected there. A test calls Open first, builds its scene,
 * partly through AddCamera and AddShape, and then calls Frames, which steps the host and returns
 * the picture. Flat colours are compared exactly, while lit shapes go through AssertShadeOf
 * because lighting changes their brightness. ScreenX turns a world x and a depth into the column
 * to sample. The host and the temp folder belong to one test instance, and Dispose releases them
 * in that order.
 */
using System;
using System.IO;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Rendering;

/// <summary>Draws known scenes in a real window and checks the pixels that must show them.</summary>
[Collection(EngineState.Name)]
public sealed class SceneDrawingTests : IDisposable
{
    /// <summary>
    /// ScreenX, the grid's pixel scale and the sampled points all derive from this size, but the
    /// interface tests also use fixed pixel positions that must fit inside it.
    /// </summary>
    const int Width = 320;
    const int Height = 240;
    /// <summary>
    /// Dark enough that AssertShadeOf cannot take it for a lit shape: its blue of about 77 gives
    /// Blue a light of 0.3, below the 0.4 limit.
    /// </summary>
    static readonly Color Sky = new(0.1f, 0.2f, 0.3f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Blue = new(0f, 0f, 1f, 1f);
    static readonly Color Green = new(0f, 0.8f, 0f, 1f);

    readonly VirtualScreen screen;
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid keeps one test's engine files and
    /// screenshot apart from another's.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "korvil-window-" + Guid.NewGuid().ToString("N"));
    WindowHost? host;

    public SceneDrawingTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose()
    {
        // The host is null when the test was skipped in Open. It goes before the folder because
        // its engine was given that folder to work in.
        host?.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    void Open()
    {
        // Skips the test before any window is created; SkipReason is only set when the screen is
        // unavailable.
        Skip.IfNot(screen.Available, screen.SkipReason);
        host = new WindowHost(new WindowOptions
        {
            Width = Width,
            Height = Height,
            TargetFrameRate = 0,
            Resizable = false,
            Engine = TestFolders.EngineOptions(folder),
        });
        // The field is already assigned here, so Dispose still releases the host if opening
        // throws.
        host.Open();
    }

    /// <summary>
    /// A null target leaves the camera looking along its own forward axis. The 60 degree field of
    /// view must match the half angle of 30 degrees (PI / 6) in ScreenX and in the grid test.
    /// </summary>
    static Camera AddCamera(Vector3 position, Vector3? target)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.transform.position = position;
        camera.target = target;
        camera.fieldOfView = 60;
        camera.backgroundColor = Sky;
        return camera;
    }

    /// <summary>
    /// The position is local to the parent when there is one, otherwise it is the world position.
    /// </summary>
    static ShapeRenderer AddShape(PrimitiveShape shape, Color color, Vector3 position, Transform? parent = null)
    {
        var renderer = new SceneObject(shape.ToString()).AddComponent<ShapeRenderer>();
        renderer.shape = shape;
        renderer.color = color;
        if (parent is not null)
            renderer.transform.SetParent(parent, worldPositionStays: false);
        // Set after SetParent, so that the value is read in the parent's space.
        renderer.transform.localPosition = position;
        return renderer;
    }

    /// <summary>
    /// Needs Open to have run. A Step that returns false fails the test, and the picture is taken
    /// after the last step.
    /// </summary>
    ScreenImage Frames(int count = 3)
    {
        for (int i = 0; i < count; i++)
            Assert.True(host!.Step());
        return host!.SaveScreenshot(Path.Combine(folder, "scene.png"));
    }

    /// <summary>Lit faces show the shape's colour scaled by how much they face the light.</summary>
    static void AssertShadeOf(Color colour, Color32 pixel, string? what = null)
    {
        float[] want = { colour.r, colour.g, colour.b };
        int[] got = { pixel.r, pixel.g, pixel.b };
        // The strongest channel gives the most precise estimate of the light, and it avoids
        // dividing by a zero channel as long as the colour is not black.
        int brightest = Array.IndexOf(want, MathF.Max(want[0], MathF.Max(want[1], want[2])));
        // For Green, whose full value is 204, a pixel of (0, 102, 0) gives a light of 0.5.
        float light = got[brightest] / (want[brightest] * 255f);
        // The lower limit rejects surfaces too dark to tell from the background; the extra 0.01 at
        // the top leaves room for rounding.
        bool shade = light is >= 0.4f and <= 1.01f;
        // With the light known, all three channels must match the scaled colour within 4 levels,
        // so a wrong hue fails even at a plausible brightness.
        for (int i = 0; i < 3; i++)
            shade &= MathF.Abs(got[i] - want[i] * 255f * light) <= 4f;
        Assert.True(shade, $"{what} pixel {pixel.r},{pixel.g},{pixel.b} is not a shade of {colour}");
    }

    // Where a world point on the camera's forward axis plane lands, for a camera on -z looking at +z.
    static int ScreenX(float x, float depth) =>
        (int)MathF.Round(Width / 2f + x / (depth * MathF.Tan(MathF.PI / 6f) * Width / Height) * Width / 2f);

    [SkippableFact]
    public void ShapesShowInTheirColourWhereTheCameraSeesThem()
    {
        Open();
        AddCamera(new Vector3(0, 0, -10), Vector3.zero);
        AddShape(PrimitiveShape.Cube, Blue, Vector3.zero);
        AddShape(PrimitiveShape.Sphere, Red, new Vector3(3, 0, 0));

        ScreenImage image = Frames();

        Assert.Equal((Color32)Sky, image.GetPixel(2, 2));
        // The cube sits on the camera's axis, so it covers the centre pixel.
        AssertShadeOf(Blue, image.GetPixel(Width / 2, Height / 2));
        // The engine's +x is to the right of a camera looking along +z.
        AssertShadeOf(Red, image.GetPixel(ScreenX(3, 9.5f), Height / 2));
        // The mirrored column must stay empty, which catches a flipped x axis. At depth 9.5, half
        // a unit in front of the shapes' centres, x = 3 lands on column 226 and x = -3 on column
        // 94.
        Assert.Equal((Color32)Sky, image.GetPixel(ScreenX(-3, 9.5f), Height / 2));
    }

    [SkippableTheory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    public void EveryShapeCoversTheMiddleOfTheViewInItsColour(PrimitiveShape shape)
    {
        Open();
        // The plane lies flat, so it is seen from straight above; the others from the front.
        if (shape == PrimitiveShape.Plane)
            AddCamera(new Vector3(0, 10, 0), Vector3.zero);
        else
            AddCamera(new Vector3(0, 0, -5), Vector3.zero);
        AddShape(shape, Red, Vector3.zero);

        ScreenImage image = Frames();

        // Checks a patch of 7 by 7 pixels, so a hole or a stray edge near the centre fails too.
        for (int y = -3; y <= 3; y++)
            for (int x = -3; x <= 3; x++)
                AssertShadeOf(Red, image.GetPixel(Width / 2 + x, Height / 2 + y), shape.ToString());
        Assert.Equal((Color32)Sky, image.GetPixel(2, 2));
    }

    [SkippableFact]
    public void FacesTurnedToTheLightAreBrighter()
    {
        Open();
        // Comparing the two faces only means something when the lighting shader is in use, so its
        // absence fails here with a clear message.
        Assert.True(host!.IsLit, "the lighting shader compiles on the virtual screen's software renderer");
        AddCamera(new Vector3(0, 0, -5), Vector3.zero);
        var cube = AddShape(PrimitiveShape.Cube, Red, Vector3.zero);
        cube.transform.rotation = Quaternion.Euler(0, 45, 0); // two side faces towards the camera

        ScreenImage image = Frames();

        // The light comes from the left: the left face is the brighter one.
        Color32 left = image.GetPixel(Width / 2 - 15, Height / 2), right = image.GetPixel(Width / 2 + 15, Height / 2);
        AssertShadeOf(Red, left, "left face");
        AssertShadeOf(Red, right, "right face");
        // The samples lie 15 pixels either side of the cube's front edge, about halfway across
        // each face. The margin of 30 levels demands a visible difference, not just rounding.
        Assert.True(left.r > right.r + 30, $"left {left.r}, right {right.r}");
    }

    [SkippableFact]
    public void ChildrenAreDrawnWithTheirParentsTransform()
    {
        Open();
        AddCamera(new Vector3(0, 0, -10), null); // looks along its forward, +z
        var parent = new SceneObject("Parent").transform;
        parent.position = new Vector3(0, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0); // turns the child's local +z onto world +x
        parent.localScale = new Vector3(2, 2, 2);
        // The parent's scale takes the local z of 1.5 to 3 and its turn moves that onto x, giving
        // world (3, 0, 0). The front face is then at z = -1, which is the depth of 9 used below.
        AddShape(PrimitiveShape.Cube, Green, new Vector3(0, 0, 1.5f), parent);

        ScreenImage image = Frames();

        // Child at world (3, 0, 0) with sides of 2.
        AssertShadeOf(Green, image.GetPixel(ScreenX(3, 9f), Height / 2));
        // The cube would cover this pixel if the parent's rotation were ignored.
        Assert.Equal((Color32)Sky, image.GetPixel(Width / 2, Height / 2));
        // A turn in the wrong direction would put the cube here.
        Assert.Equal((Color32)Sky, image.GetPixel(ScreenX(-3, 9f), Height / 2));
    }

    [SkippableFact]
    public void GridLinesLieOnTheObjectsGroundPlaneEverySpacing()
    {
        Open();
        AddCamera(new Vector3(0, 10, 0), Vector3.zero);
        var grid = new SceneObject("Grid").AddComponent<GridRenderer>();
        grid.slices = 4;
        grid.spacing = 2;
        grid.color = Color.white;
        // The offset of half a spacing separates the two outcomes: a grid that ignored its
        // transform would have lines at x = 0 and -2, where none are allowed below.
        grid.transform.position = new Vector3(1, 0, 0); // lines at x = -3, -1, 1, 3, 5

        ScreenImage image = Frames();

        // From 10 above, one unit is Height / (2 × 10 × tan 30°) pixels.
        float unit = Height / (20f * MathF.Tan(MathF.PI / 6f));
        // One unit is about 20.8 pixels, so x = 1 falls on column 181 and x = -1 on column 139,
        // far enough from the columns checked for no line.
        Assert.True(LineNear(image, (int)MathF.Round(Width / 2f + 1 * unit)), "a line at x = 1");
        Assert.True(LineNear(image, (int)MathF.Round(Width / 2f - 1 * unit)), "a line at x = -1");
        Assert.False(LineNear(image, Width / 2), "no line at x = 0");
        Assert.False(LineNear(image, (int)MathF.Round(Width / 2f - 2 * unit)), "no line at x = -2");
    }

    static bool LineNear(ScreenImage image, int x)
    {
        // A vertical line, sampled a little above the middle row to stay off the horizontal ones.
        int y = Height / 2 - 10;
        // Two pixels of slack on either side absorb rounding in the computed column and in the
        // line's rasterising.
        for (int dx = -2; dx <= 2; dx++)
        {
            Color32 p = image.GetPixel(x + dx, y);
            // All three channels must be bright, which Sky never reaches, while a line dimmed by
            // blending still counts.
            if (p.r > 120 && p.g > 120 && p.b > 120)
                return true;
        }
        return false;
    }

    [SkippableFact]
    public void HiddenShapesAndObjectsBehindTheCameraAreNotDrawn()
    {
        Open();
        AddCamera(new Vector3(0, 0, -10), Vector3.zero);
        AddShape(PrimitiveShape.Cube, Red, Vector3.zero).enabled = false;
        // Lies 10 units behind the camera but on its axis, so projecting it without regard to the
        // sign of its depth would put it on the centre pixel, the same one the disabled red cube
        // would cover.
        AddShape(PrimitiveShape.Cube, Green, new Vector3(0, 0, -20));
        AddShape(PrimitiveShape.Cube, Blue, new Vector3(3, 0, 0)).sceneObject.SetActive(false);

        ScreenImage image = Frames();

        Assert.Equal((Color32)Sky, image.GetPixel(Width / 2, Height / 2));
        Assert.Equal((Color32)Sky, image.GetPixel(ScreenX(3, 9.5f), Height / 2));
    }

    [SkippableFact]
    public void WithoutACameraOnlyTheBackgroundShows()
    {
        Open();
        AddShape(PrimitiveShape.Plane, Red, Vector3.zero);
        ScreenImage image = Frames();
        // Open leaves Background unset, so a fresh WindowOptions holds the same default. Sky
        // belongs to a camera and cannot appear here.
        Assert.Equal((Color32)new WindowOptions().Background, image.GetPixel(Width / 2, Height / 2));
    }

    [SkippableFact]
    public void MovingObjectsAreDrawnWhereTheEngineMovedThem()
    {
        Open();
        AddCamera(new Vector3(0, 0, -10), Vector3.zero);
        var cube = AddShape(PrimitiveShape.Cube, Blue, new Vector3(-3, 0, 0));
        // Moves 0.1 units per update, so 60 updates carry the cube from x = -3 to x = 3. Its half
        // width of 0.5 lets the check pass even if the count is a few updates off.
        cube.AddComponent<MoveRight>();
        ScreenImage image = Frames(count: 60); // one second at the default frame time: 6 units right

        // The starting place must show the background again, so earlier frames leave no trail.
        Assert.Equal((Color32)Sky, image.GetPixel(ScreenX(-3, 9.5f), Height / 2));
        AssertShadeOf(Blue, image.GetPixel(ScreenX(3, 9.5f), Height / 2));
    }

    [SkippableFact]
    public void InterfaceDrawsPicturesScrollBarsAndChineseTextInScreenSpace()
    {
        Open();
        Skip.If(host!.Font!.IsBuiltIn, "no CJK font installed (fonts-wqy-microhei)");
        var ui = new SceneObject("UI");
        var picture = ui.AddComponent<Image>();
        // Covers x from 200 to 300 and y from 150 to 210; the checks sample its centre and a point
        // 10 pixels above its top edge.
        picture.screenRect = new Rect(200, 150, 100, 60);
        picture.color = Green;
        var bar = ui.AddComponent<ScrollBar>();
        bar.screenRect = new Rect(20, 200, 160, 20);
        bar.color = Red;
        // The handle takes half of the 160 pixels, from x = 20 to 100 while the bar is at its
        // start.
        bar.size = 0.5f;
        var label = ui.AddComponent<Label>();
        label.text = "网络连接成功";
        label.fontSize = 40;
        label.color = Color.white;
        label.screenPosition = new Vector2(10, 10);

        ScreenImage image = Frames();

        // There is no camera in this scene, so the window's own background is what shows behind
        // the interface.
        Color32 background = new WindowOptions().Background;
        Assert.Equal((Color32)Green, image.GetPixel(250, 180));
        Assert.Equal(background, image.GetPixel(250, 140));
        Assert.Equal((Color32)Red, image.GetPixel(60, 210));       // a quarter along: inside the handle
        Assert.NotEqual((Color32)Red, image.GetPixel(140, 210));   // three quarters along: the track
        // Together with the line above, this shows that the track is drawn, in a colour different
        // from both the handle and the background.
        Assert.NotEqual(background, image.GetPixel(140, 210));

        // Six glyphs of about 40 pixels: many white pixels inside the text's box, none outside it.
        int inside = 0, outside = 0;
        // The scan stops at row 150, where the picture begins.
        for (int y = 0; y < 150; y++)
            for (int x = 0; x < Width; x++)
            {
                // Exact white only, so softened glyph edges are not counted.
                if (image.GetPixel(x, y) != (Color32)Color.white)
                    continue;
                if (x >= 10 && x < 10 + 6 * 40 + 4 && y >= 10 && y < 10 + 40 + 4)
                    inside++;
                else
                    outside++;
            }
        // A low floor that shows glyphs were drawn without tying the test to the font's exact
        // shapes.
        Assert.True(inside > 300, $"only {inside} text pixels drawn");
        Assert.Equal(0, outside);
    }

    [SkippableFact]
    public void TextIsDrawnOnTopOfPicturesAndHiddenLabelsAreNot()
    {
        Open();
        var ui = new SceneObject("UI");
        var picture = ui.AddComponent<Image>();
        // Fills the whole window, so red pixels can only show if the label is drawn over the
        // picture.
        picture.screenRect = new Rect(0, 0, Width, Height);
        picture.color = Blue;
        var label = ui.AddComponent<Label>();
        label.text = "MMMM";
        label.fontSize = 48;
        label.color = Red;
        label.screenPosition = new Vector2(10, 10);
        var hidden = new SceneObject("Hidden").AddComponent<Label>();
        hidden.text = "MMMM";
        hidden.fontSize = 48;
        hidden.color = Green;
        // Placed well below the first label, so it would be plainly visible if it were drawn.
        hidden.screenPosition = new Vector2(10, 120);
        hidden.enabled = false;

        ScreenImage image = Frames();

        int red = 0, green = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                Color32 p = image.GetPixel(x, y);
                if (p == (Color32)Red) red++;
                // Blue and Red have no green at all, so this also catches blended pixels of the
                // hidden label, whose full value is 204.
                if (p.g > 150) green++;
            }
        Assert.True(red > 100, $"only {red} text pixels over the picture");
        Assert.Equal(0, green);
    }

    sealed class MoveRight : Component
    {
        /// <summary>
        /// A fixed step per update, not scaled by elapsed time, so the distance depends only on the
        /// number of frames.
        /// </summary>
        protected override void OnUpdate() => transform.position += new Vector3(6f / 60f, 0, 0);
    }
}
