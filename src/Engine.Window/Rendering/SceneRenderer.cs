/*
 * Draws a frame in two passes: shapes and grids in 3-D through the first shown camera, then the
 * interface in screen space over them. Without a shown camera the 3-D pass is skipped, but the
 * background and interface still appear. Positions and matrices pass through WorldSpace, which
 * mirrors z for the right-handed renderer.
 */
using System;
using System.Collections.Generic;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;

namespace Engine.Window;

/// <summary>Draws one frame of the scene: the 3-D view through the camera, then the screen-space UI.</summary>
internal sealed partial class SceneRenderer
{
    // Bounds a grid set up with a runaway count to what a screen can show.
    const int MaxGridSlices = 1000;

    readonly TextFont font;
    readonly ShapeMeshes meshes;
    readonly Color background;
    /// <summary>
    /// Scratch list that DrawInterface clears and refills on each call, so that the list is not
    /// allocated anew each frame.
    /// </summary>
    readonly List<string?> texts = new();

    public SceneRenderer(TextFont font, ShapeMeshes meshes, Color background)
    {
        this.font = font;
        this.meshes = meshes;
        this.background = background;
    }

    public void Draw()
    {
        Camera? camera = FindCamera();
        // The fallback background serves both when there is no camera and when the camera sets no
        // colour.
        Raylib.ClearBackground(Colors.ToRender(camera?.backgroundColor ?? background));
        if (camera is not null)
        {
            Raylib.BeginMode3D(ToRenderCamera(camera));
            foreach (ShapeRenderer shape in SceneObject.FindAll<ShapeRenderer>())
                if (IsShown(shape))
                    meshes.Draw(shape.shape, WorldMatrix(shape.transform), shape.color);
            foreach (GridRenderer grid in SceneObject.FindAll<GridRenderer>())
                if (IsShown(grid))
                    DrawGrid(grid);
            // 3-D mode must end before the interface is drawn, as that uses screen coordinates.
            Raylib.EndMode3D();
        }
        DrawInterface();
    }

    static bool IsShown(Component component) =>
        component.enabled && component.sceneObject.activeInHierarchy;

    static Camera? FindCamera()
    {
        foreach (Camera camera in SceneObject.FindAll<Camera>())
            if (IsShown(camera))
                return camera;
        return null;
    }

    static Camera3D ToRenderCamera(Camera camera)
    {
        Transform t = camera.transform;
        NVector3 position = WorldSpace.ToRender(t.position);
        NVector3 forward = WorldSpace.ToRender(t.forward);
        NVector3 target = position + forward;
        NVector3 up = WorldSpace.ToRender(t.up);
        // A point equal to the position gives no direction, and normalizing the zero vector would
        // yield NaN; the forward direction is kept then.
        if (camera.target is Vector3 point && WorldSpace.ToRender(point) != position)
        {
            // Looking at a point keeps the horizon level, except straight up or down,
            // where the camera's own forward direction says which way is up on screen.
            target = WorldSpace.ToRender(point);
            NVector3 view = NVector3.Normalize(target - position);
            // For a unit view the squared cross product is the squared sine of the angle to the
            // vertical, so 1e-6 means within about 0.001 radians. Looking straight down, the
            // product is zero and forward becomes up.
            up = NVector3.Cross(view, NVector3.UnitY).LengthSquared() > 1e-6f ? NVector3.UnitY : forward;
            // Forward fails as well when the camera itself faces straight up or down along the
            // view; its own up direction is then used.
            if (NVector3.Cross(view, up).LengthSquared() <= 1e-6f)
                up = WorldSpace.ToRender(t.up);
        }
        // Clamp would let NaN through, so non-finite angles become 60 first.
        float fov = float.IsFinite(camera.fieldOfView) ? Math.Clamp(camera.fieldOfView, 1f, 179f) : 60f;
        return new Camera3D(position, target, up, fov, CameraProjection.Perspective);
    }

    /// <summary>The object's placement in render space, parents included.</summary>
    internal static NMatrix WorldMatrix(Transform transform) => WorldSpace.ToRender(transform.localToWorldMatrix);

    static void DrawGrid(GridRenderer grid)
    {
        int slices = Math.Clamp(grid.slices, 1, MaxGridSlices);
        float half = slices * grid.spacing / 2f;
        RlColor color = Colors.ToRender(grid.color);
        Rlgl.PushMatrix();
        // Transposed because the renderer's matrices are the transpose of the row-vector ones; the
        // push and pop keep this placement from affecting later drawing.
        Rlgl.MultMatrixf(NMatrix.Transpose(WorldMatrix(grid.transform)));
        // Includes both borders: 10 slices of spacing 1 give half = 5 and 11 lines each way, from
        // -5 to 5.
        for (int i = 0; i <= slices; i++)
        {
            float at = -half + i * grid.spacing;
            Raylib.DrawLine3D(new NVector3(at, 0, -half), new NVector3(at, 0, half), color);
            Raylib.DrawLine3D(new NVector3(-half, 0, at), new NVector3(half, 0, at), color);
        }
        Rlgl.PopMatrix();
    }
}
