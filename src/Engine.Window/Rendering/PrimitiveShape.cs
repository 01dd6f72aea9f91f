namespace Engine.Window;

/// <summary>The built-in shapes, in their unit sizes before the object's scale.</summary>
public enum PrimitiveShape
{
    /// <summary>A cube with sides of 1.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 2, standing on y.</summary>
    Cylinder,
    /// <summary>A capsule of diameter 1 and overall height 2, standing on y.</summary>
    Capsule,
    /// <summary>A flat square of 10 by 10 on the x-z plane, seen from above.</summary>
    Plane,
}
