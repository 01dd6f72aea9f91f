/*
 * Assembles a small animated scene entirely in code, from engine objects and the motion components
 * of this namespace. Build creates the camera, grid, four solids and interface, using Shape for
 * the solids, Breathe for the capsule's clip and Moods for the sphere's animator. Animated
 * properties and the trigger are bound by name, as strings, so renaming one of them elsewhere
 * breaks the motion without a compile error.
 */
namespace Engine.Window;

/// <summary>The scene the desktop client shows until the game takes its place.</summary>
internal static class DemoScene
{
    public static void Build()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 5, -10);
        // OrbitControl does nothing without a target. The camera starts about 11 units from this
        // one, inside the 3 to 30 that OrbitControl enforces, so the first frame does not move it.
        camera.target = new Vector3(0, 0.5f, 0);
        camera.fieldOfView = 50;
        camera.backgroundColor = new Color(0.09f, 0.11f, 0.14f, 1f);
        camera.AddComponent<OrbitControl>();

        var grid = new SceneObject("Grid").AddComponent<GridRenderer>();
        grid.slices = 16;
        grid.color = new Color(0.32f, 0.36f, 0.42f, 1f);

        var cube = Shape("Cube", PrimitiveShape.Cube, new Color(0.90f, 0.25f, 0.25f), new Vector3(-3, 0.75f, 0));
        // Half of this scale is the 0.75 given as height, so a cube of unit size stands on the
        // ground plane.
        cube.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        cube.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 45, 0);
        cube.AddComponent<KeyboardMove>();

        var sphere = Shape("Sphere", PrimitiveShape.Sphere, new Color(0.25f, 0.55f, 0.95f), new Vector3(0, 1, 0));
        // Bob takes the position at its start as the middle, so the sphere swings between heights
        // 0.5 and 1.5.
        sphere.AddComponent<Bob>();
        sphere.AddComponent<Animator>().controller = Moods(sphere.color);
        // The name must match the parameter declared in Moods. Beat fires every 2 seconds by
        // default, which leaves time for the 0.6 fade to finish.
        sphere.AddComponent<Beat>().trigger = "Switch";

        var cylinder = Shape("Cylinder", PrimitiveShape.Cylinder, new Color(0.95f, 0.80f, 0.25f), new Vector3(3, 1, 0));
        cylinder.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 0, 60);

        var capsule = Shape("Capsule", PrimitiveShape.Capsule, new Color(0.35f, 0.85f, 0.55f), new Vector3(0, 1, 3));
        // At 30 degrees per second and 3 units from the axis, one round takes 12 seconds. The clip
        // below animates only scale and colour, so it does not compete with Orbit for the
        // position.
        capsule.AddComponent<Orbit>();
        capsule.AddComponent<Animation>().clip = Breathe();

        var ui = new SceneObject("Interface");
        var panel = ui.AddComponent<Image>();
        panel.screenRect = new Rect(16, 16, 420, 112);
        panel.color = new Color(0f, 0f, 0f, 0.45f);
        var status = ui.AddComponent<Label>();
        // The window's own scene, with no network and nothing to load: the texts say only that.
        status.text = "Korvil window demo";
        status.fontSize = 36;
        status.screenPosition = new Vector2(32, 28);
        status.color = new Color(0.55f, 0.95f, 0.65f);
        var bar = ui.AddComponent<ScrollBar>();
        bar.screenRect = new Rect(32, 80, 388, 14);
        bar.color = new Color(0.30f, 0.72f, 0.42f);
        bar.size = 0;
        var percent = new SceneObject("Progress text").AddComponent<Label>();
        percent.fontSize = 18;
        percent.screenPosition = new Vector2(32, 100);
        percent.color = new Color(0.85f, 0.88f, 0.92f);
        // Overwrites the bar size and the caption on each update, in a cycle of 6 seconds: 2.5
        // seconds in, it shows 50%.
        var fill = ui.AddComponent<ProgressFill>();
        fill.bar = bar;
        fill.caption = percent;
    }

    /// <summary>Swells and squashes the capsule while its colour turns from green to pink and back.</summary>
    internal static AnimationClip Breathe()
    {
        // The length of one direction; with PingPong a full swell and return takes 3 seconds.
        const float Seconds = 1.5f;
        var clip = new AnimationClip("Breathe") { wrapMode = WrapMode.PingPong };
        void Key(System.Type type, string property, float from, float to) =>
            clip.SetCurve("", type, property, AnimationCurve.EaseInOut(0, from, Seconds, to));
        // The first values repeat the colour Build gives the capsule, so the clip starts without a
        // jump. Change both together.
        Key(typeof(ShapeRenderer), "color.r", 0.35f, 0.95f);
        Key(typeof(ShapeRenderer), "color.g", 0.85f, 0.45f);
        Key(typeof(ShapeRenderer), "color.b", 0.55f, 0.80f);
        Key(typeof(Transform), "localScale.x", 1f, 1.3f);
        Key(typeof(Transform), "localScale.y", 1f, 0.85f);
        Key(typeof(Transform), "localScale.z", 1f, 1.3f);
        return clip;
    }

    /// <summary>Two colours the sphere fades between each time its "Switch" trigger is set.</summary>
    internal static AnimatorController Moods(Color calm)
    {
        var warm = new Color(0.98f, 0.55f, 0.20f);
        AnimationClip Tint(string name, Color c)
        {
            var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
            for (int i = 0; i < 3; i++)
                clip.SetCurve("", typeof(ShapeRenderer), "color." + "rgb"[i], AnimationCurve.Constant(0, 1, c[i]));
            return clip;
        }
        var controller = new AnimatorController();
        controller.AddParameter("Switch", AnimatorParameterType.Trigger);
        var calmState = controller.AddState("Calm", Tint("Calm", calm));
        var warmState = controller.AddState("Warm", Tint("Warm", warm));
        // One transition each way on the same trigger makes it a toggle: Calm goes to Warm, and
        // the next trigger leads back.
        foreach (var (from, to) in new[] { (calmState, warmState), (warmState, calmState) })
        {
            var t = from.AddTransition(to);
            t.duration = 0.6f;
            t.AddCondition(AnimatorConditionMode.If, 0, "Switch");
        }
        return controller;
    }

    /// <summary>
    /// Returns the renderer so that the caller can add motion to the same object; the scale is left
    /// at its default.
    /// </summary>
    static ShapeRenderer Shape(string name, PrimitiveShape shape, Color color, Vector3 position)
    {
        var renderer = new SceneObject(name).AddComponent<ShapeRenderer>();
        renderer.shape = shape;
        renderer.color = color;
        renderer.transform.position = position;
        return renderer;
    }
}
