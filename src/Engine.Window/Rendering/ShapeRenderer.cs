namespace Engine.Window;

/// <summary>Draws a primitive shape in one colour at the object's position, rotation and scale.</summary>
public class ShapeRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Color color = Color.white;
}
