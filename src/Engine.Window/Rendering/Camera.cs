namespace Engine.Window;

/// <summary>
/// The 3-D view: from the object's position, towards <see cref="target"/> when it is set, else along
/// the object's forward direction. The first enabled camera in the scene is the one drawn.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>A world point to look at; null looks along the transform's forward direction.</summary>
    public Vector3? target;

    /// <summary>Fills the screen behind the scene; null keeps the window's background.</summary>
    public Color? backgroundColor;
}
