namespace Engine.Window;

/// <summary>A square grid of lines on the object's x-z plane, centred on the object.</summary>
public class GridRenderer : Component
{
    /// <summary>Cells along each side.</summary>
    public int slices = 10;

    /// <summary>Width of one cell.</summary>
    public float spacing = 1f;

    public Color color = new(0.5f, 0.5f, 0.5f, 1f);
}
