/*
 * Converts quaternions and matrices to and from System.Numerics and compares results within a
 * tolerance, so that library can serve as the reference. A test converts its inputs with ToN,
 * computes there, brings the result back with FromN and hands both values to Close, Near or
 * SameRotation. The random helpers draw from the caller's generator, so a fixed seed repeats the
 * same cases.
 */
using System;
using Net;
using Xunit;
using N = System.Numerics;

namespace Net.Tests.Buffers.MathTypes
{
    /// <summary>Comparisons and conversions against System.Numerics (row vectors: its matrices are our transposes).</summary>
    internal static class MathAssert
    {
        internal static N.Quaternion ToN(Quaternion q) => new N.Quaternion(q.x, q.y, q.z, q.w);
        internal static Quaternion FromN(N.Quaternion q) => new Quaternion(q.X, q.Y, q.Z, q.W);

        internal static Matrix4x4 FromN(N.Matrix4x4 n)
        {
            Matrix4x4 m = default;
            // Swapping the indices transposes: a translation at m[0, 3] comes from n[3, 0]. Hence
            // a * b must be checked against ToN(b) * ToN(a).
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    m[r, c] = n[c, r];
            return m;
        }

        internal static N.Matrix4x4 ToN(Matrix4x4 m)
        {
            N.Matrix4x4 n = default;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    n[c, r] = m[r, c];
            return n;
        }

        /// <summary>Equal within a tolerance relative to the size of the expected value (at least 1).</summary>
        internal static void Close(float expected, float actual, float tolerance = 1e-5f)
        {
            // With 1e-5, an expected 200 allows 0.002, while an expected 0.001 still allows
            // 0.00001.
            float scale = Math.Max(1f, Math.Abs(expected));
            Assert.True(Math.Abs(expected - actual) <= tolerance * scale, $"expected {expected:R}, got {actual:R}");
        }

        internal static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
        {
            // The sign counts, so q and −q differ here.
            float d = Math.Abs(expected.x - actual.x) + Math.Abs(expected.y - actual.y) + Math.Abs(expected.z - actual.z) + Math.Abs(expected.w - actual.w);
            Assert.True(d <= tolerance, $"expected {expected.ToString("F6")}, got {actual.ToString("F6")}");
        }

        /// <summary>Same rotation: q or −q.</summary>
        internal static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
        {
            // The dot is the cosine of half the angle between unit quaternions, so 1e-4 admits a
            // turn of about 1.6°.
            float dot = Math.Abs(Quaternion.Dot(expected, actual));
            Assert.True(Math.Abs(dot - 1f) <= tolerance, $"expected ±{expected.ToString("F6")}, got {actual.ToString("F6")}");
        }

        internal static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
        {
            for (int i = 0; i < 16; i++)
            {
                float scale = Math.Max(1f, Math.Abs(expected[i]));
                Assert.True(Math.Abs(expected[i] - actual[i]) <= tolerance * scale,
                    $"element {i}: expected\n{expected}got\n{actual}");
            }
        }

        internal static Quaternion RandomRotation(Random r)
        {
            var q = new Quaternion((float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1));
            return Quaternion.Normalize(q);
        }

        internal static Matrix4x4 RandomMatrix(Random r)
        {
            Matrix4x4 m = default;
            // Nothing prevents a nearly singular matrix, so check the determinant before
            // inverting.
            for (int i = 0; i < 16; i++) m[i] = (float)(r.NextDouble() * 4 - 2);
            return m;
        }
    }
}
