using Raylib_cs;

namespace Engine.Window;

/// <summary>Draws one frame of the scene: the 3-D view through the camera, then the screen-space UI.</summary>
internal sealed class SceneRenderer
{
    readonly TextFont font;
    readonly Color background;

    public SceneRenderer(TextFont font, Color background)
    {
        this.font = font;
        this.background = background;
    }

    public void Draw()
    {
        Raylib.ClearBackground(Colors.ToRender(background));
    }
}
