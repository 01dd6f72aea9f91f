namespace Engine.Window;

internal sealed partial class SceneRenderer
{
    void DrawInterface()
    {
    }
}
