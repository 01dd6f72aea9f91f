/*
 * Checks that WorldSpace.ToRender carries engine positions and matrices into a render space whose
 * z axis points the other way. The rule tested throughout is that converting a point and then
 * applying the converted matrix gives the same result as transforming it in the engine and
 * converting afterwards. Fixed quarter turns pin down the direction of rotation, and seeded random
 * cases cover scale, rotation and translation together.
 */
using System;
using Engine.Window;
using Xunit;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Engine.Window.Tests.Rendering;

public class WorldSpaceTests
{
    /// <summary>
    /// Fixed so that a failing case, reported with its number, can be repeated.
    /// </summary>
    const int Seed = 5150;

    [Fact]
    public void PositionsCrossWithZMirrored()
    {
        Assert.Equal(new NVector3(1, 2, -3), WorldSpace.ToRender(new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]   // a quarter turn to the right turns forward into right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]  // pitching down by 90 turns forward into down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // rolling by 90 turns right into up
    public void RotationsTurnVectorsAsTheEngineDoes(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Quaternion.Euler(ex, ey, ez);
        var v = new Vector3(vx, vy, vz);
        NMatrix turn = WorldSpace.ToRender(NMatrix.CreateFromQuaternion(q.ToNumerics()));
        // In the first row forward (0, 0, 1) becomes (0, 0, -1) in render space, and the converted
        // turn must take it to (1, 0, 0).
        AssertNear(WorldSpace.ToRender(new Vector3(rx, ry, rz)), NVector3.Transform(WorldSpace.ToRender(v), turn));
    }

    [Fact]
    public void EngineMatricesPlaceTheSamePointsInRenderSpace()
    {
        var random = new Random(Seed);
        for (int i = 0; i < 200; i++)
        {
            var position = RandomVector(random, 10);
            var rotation = Quaternion.Euler(RandomVector(random, 360));
            // Components run from -3 to 3, so mirrored scales are covered too.
            var scale = RandomVector(random, 3);
            var point = RandomVector(random, 2);
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // then rotate, then move, the same order as the expected value below.
            NMatrix engine = NMatrix.CreateScale(scale.ToNumerics()) * NMatrix.CreateFromQuaternion(rotation.ToNumerics())
                             * NMatrix.CreateTranslation(position.ToNumerics());
            NMatrix m = WorldSpace.ToRender(engine);
            var expected = WorldSpace.ToRender(position + rotation * Vector3.Scale(point, scale));
            AssertNear(expected, NVector3.Transform(WorldSpace.ToRender(point), m), $"seed {Seed}, case {i}");
        }
    }

    static Vector3 RandomVector(Random random, float range) =>
        new((float)(random.NextDouble() * 2 - 1) * range, (float)(random.NextDouble() * 2 - 1) * range, (float)(random.NextDouble() * 2 - 1) * range);

    /// <summary>
    /// Compares by distance, since float rounding rules out exact equality after several products.
    /// </summary>
    static void AssertNear(NVector3 expected, NVector3 actual, string? because = null) =>
        Assert.True(NVector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual} {because}");
}
