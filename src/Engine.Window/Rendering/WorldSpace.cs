using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Engine.Window;

/// <summary>
/// The engine's world is left-handed (x right, y up, z forward) and the renderer's right-handed,
/// so positions and rotations cross over with z mirrored. Matrices here use row vectors (v × M).
/// </summary>
internal static class WorldSpace
{
    public static NVector3 ToRender(Vector3 v) => new(v.x, v.y, -v.z);

    static readonly NMatrix Mirror = NMatrix.CreateScale(1, 1, -1);

    /// <summary>An engine matrix (such as a transform's local-to-world) as the same placement in render space.</summary>
    public static NMatrix ToRender(NMatrix engine) => Mirror * engine * Mirror;
}
