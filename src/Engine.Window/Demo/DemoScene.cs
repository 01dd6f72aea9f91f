namespace Engine.Window;

/// <summary>The scene the desktop client shows until the game takes its place.</summary>
internal static class DemoScene
{
    public static void Build()
    {
    }
}
