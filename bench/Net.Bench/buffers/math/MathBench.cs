/*
 * Times the engine-free vector, quaternion and matrix operations, some beside a System.Numerics
 * counterpart. Operands are instance fields built before timing, so their construction is not
 * measured, except in EulerFromDegrees, where it is the subject. Returning the result keeps the
 * JIT from dropping the work.
 */
using BenchmarkDotNet.Attributes;
using Net;
using N = System.Numerics;

namespace Net.Bench.Buffers.MathTypes
{
    /// <summary>The hot math of transform sync and the engine-free transform, beside System.Numerics.</summary>
    [MemoryDiagnoser]
    public class MathBench
    {
        private Quaternion q = Quaternion.Euler(10f, 20f, 30f);
        private Quaternion r = Quaternion.Euler(-40f, 5f, 70f);
        private Vector3 v = new Vector3(1f, 2f, 3f);
        private Matrix4x4 m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 30f), new Vector3(2f, 2f, 2f));
        /// <summary>
        /// Radians here, degrees in q: a yaw of 0.3 is about 17 degrees, not 20, so the pairs
        /// compare in time and not in result.
        /// </summary>
        private N.Quaternion nq = N.Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.5f);
        private N.Vector3 nv = new N.Vector3(1f, 2f, 3f);
        private N.Matrix4x4 nm = N.Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.5f) * N.Matrix4x4.CreateTranslation(1f, 2f, 3f);

        [Benchmark] public Vector3 RotateVector() => q * v;
        [Benchmark] public N.Vector3 NumericsRotateVector() => N.Vector3.Transform(nv, nq);
        [Benchmark] public Quaternion MultiplyQuaternions() => q * r;
        [Benchmark] public Quaternion EulerFromDegrees() => Quaternion.Euler(10f, 20f, 30f);
        [Benchmark] public Vector3 EulerAngles() => q.eulerAngles;
        [Benchmark] public Quaternion Slerp() => Quaternion.Slerp(q, r, 0.3f);
        [Benchmark] public Matrix4x4 MultiplyMatrices() => m * m;
        [Benchmark] public N.Matrix4x4 NumericsMultiplyMatrices() => nm * nm;
        [Benchmark] public Matrix4x4 InvertMatrix() => Matrix4x4.Invert(m);
        /// <summary>
        /// The success flag can be dropped because nm, a rotation times a translation, has
        /// determinant 1 and so an inverse.
        /// </summary>
        [Benchmark] public N.Matrix4x4 NumericsInvertMatrix() { N.Matrix4x4.Invert(nm, out var i); return i; }
        [Benchmark] public bool Vector3Equality() => v == Vector3.zero;
    }
}
