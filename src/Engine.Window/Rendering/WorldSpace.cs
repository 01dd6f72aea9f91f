using NMatrix = System.Numerics.Matrix4x4;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Engine.Window;

/// <summary>
/// The engine's world is left-handed (x right, y up, z forward) and the renderer's right-handed,
/// so positions and rotations cross over with z mirrored. Matrices here use row vectors (v × M).
/// </summary>
internal static class WorldSpace
{
    public static NVector3 ToRender(Vector3 v) => new(v.x, v.y, -v.z);

    public static Vector3 FromRender(NVector3 v) => new(v.X, v.Y, -v.Z);

    // Mirroring z keeps the angle and turns the rotation axis (ax, ay, az) into (−ax, −ay, az).
    public static NQuaternion ToRender(Quaternion q)
    {
        var mirrored = new NQuaternion(-q.x, -q.y, q.z, q.w);
        // An unset rotation (all zero) draws as no rotation rather than collapsing the shape.
        return mirrored.LengthSquared() < 1e-12f ? NQuaternion.Identity : NQuaternion.Normalize(mirrored);
    }

    public static NMatrix LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        NMatrix.CreateScale(scale.x, scale.y, scale.z)
        * NMatrix.CreateFromQuaternion(ToRender(rotation))
        * NMatrix.CreateTranslation(ToRender(position));
}
