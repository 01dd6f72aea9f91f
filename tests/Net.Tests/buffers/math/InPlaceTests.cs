/*
 * Guards the ref/out math helpers against aliasing, where one variable is both operand and result.
 * Cases maps a name to a delegate that runs a helper twice, first into a fresh variable and then
 * over an operand, and returns both results. Names feeds the keys to the theory, which looks up
 * the delegate, runs it and compares the pair. The operands are shared static values that the
 * delegates copy into locals, because the in-place call overwrites its input.
 */
using System;
using System.Collections.Generic;
using Net;
using Xunit;

namespace Net.Tests.Buffers.MathTypes
{
    /// <summary>The ref/out helpers give the same result when the caller passes one variable as operand and result.</summary>
    public class InPlaceTests
    {
        /// <summary>
        /// Rotation, translation and uneven scale together fill the matrix with differing values,
        /// so a misread element changes the result. The scales multiply to 6, so the matrix can be
        /// inverted.
        /// </summary>
        private static readonly Matrix4x4 A = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 30f), new Vector3(1f, 2f, 3f));
        private static readonly Matrix4x4 B = Matrix4x4.Rotate(Quaternion.Euler(40f, 50f, 60f));
        private static readonly Quaternion P = Quaternion.Euler(10f, 20f, 30f);
        private static readonly Quaternion Q = Quaternion.Euler(-40f, 5f, 70f);
        private static readonly Vector4 V4 = new Vector4(5f, -5f, 0.5f, 2f);
        private static readonly Vector4 W4 = new Vector4(1f, 2f, -3f, 4f);
        private static readonly Vector3 V3 = new Vector3(5f, -5f, 0.5f);
        private static readonly Vector3 W3 = new Vector3(1f, 2f, -3f);
        private static readonly Vector2 V2 = new Vector2(5f, -0.5f);
        private static readonly Vector2 W2 = new Vector2(1f, 2f);

        // Each case: (result into a separate variable, result into the first operand's own variable).
        private static readonly Dictionary<string, Func<(object, object)>> Cases = new Dictionary<string, Func<(object, object)>>
        {
            // Entries use indexer syntax, so a repeated name would silently replace the earlier
            // case instead of throwing.
            ["Matrix4x4.Multiply, result over the left operand"] = () =>
            {
                Matrix4x4 a = A, b = B;
                // The separate result has to come first: after the in-place call the operand is
                // gone, and r would be computed from the wrong input. The other cases keep the
                // same order.
                Matrix4x4.Multiply(ref a, ref b, out Matrix4x4 r);
                Matrix4x4.Multiply(ref a, ref b, out a);
                return (r, a);
            },
            ["Matrix4x4.Multiply, result over the right operand"] = () =>
            {
                Matrix4x4 a = A, b = B;
                Matrix4x4.Multiply(ref a, ref b, out Matrix4x4 r);
                // Writing over b needs its own case, since a helper may protect its left operand
                // and still read the right one after writing to it.
                Matrix4x4.Multiply(ref a, ref b, out b);
                return (r, b);
            },
            ["Matrix4x4.Transpose"] = () =>
            {
                Matrix4x4 a = A;
                Matrix4x4.Transpose(ref a, out Matrix4x4 r);
                // Without a copy, storing m10 in m01 would lose the old m01 before it reaches m10.
                Matrix4x4.Transpose(ref a, out a);
                return (r, a);
            },
            ["Matrix4x4.Invert"] = () =>
            {
                Matrix4x4 a = A;
                Matrix4x4.Invert(ref a, out Matrix4x4 r);
                // An inverse element depends on many input elements, so they must all be read
                // before the first write.
                Matrix4x4.Invert(ref a, out a);
                return (r, a);
            },
            ["Matrix4x4.Add"] = () =>
            {
                Matrix4x4 a = A, b = B;
                Matrix4x4.Add(ref a, ref b, out Matrix4x4 r);
                Matrix4x4.Add(ref a, ref b, out a);
                return (r, a);
            },
            ["Matrix4x4.TransformVector4"] = () =>
            {
                Matrix4x4 m = A;
                Vector4 v = W4;
                Matrix4x4.TransformVector4(ref m, ref v, out Vector4 r);
                // The result is a vector, so here it overwrites the second operand and not the
                // matrix. TransformPosition and Quaternion.Rotate work the same way.
                Matrix4x4.TransformVector4(ref m, ref v, out v);
                return (r, v);
            },
            ["Matrix4x4.TransformPosition"] = () =>
            {
                Matrix4x4 m = A;
                Vector3 v = W3;
                Matrix4x4.TransformPosition(ref m, ref v, out Vector3 r);
                Matrix4x4.TransformPosition(ref m, ref v, out v);
                return (r, v);
            },
            ["Vector4.Clamp"] = () =>
            {
                // The components lie above, below, inside and again above the 0 to 1 range, giving
                // (1, 0, 0.5, 1).
                Vector4 v = V4, min = Vector4.zero, max = Vector4.one;
                Vector4.Clamp(ref v, ref min, ref max, out Vector4 r);
                Vector4.Clamp(ref v, ref min, ref max, out v);
                return (r, v);
            },
            ["Vector4.Hermite"] = () =>
            {
                // t2 holds the same numbers as a but is a separate variable, so only a is
                // overwritten.
                Vector4 a = V4, t1 = W4, b = W4, t2 = V4;
                Vector4.Hermite(ref a, ref t1, ref b, ref t2, 0.3f, out Vector4 r);
                Vector4.Hermite(ref a, ref t1, ref b, ref t2, 0.3f, out a);
                return (r, a);
            },
            ["Vector4.Normalize"] = () =>
            {
                Vector4 v = V4;
                Vector4.Normalize(ref v, out Vector4 r);
                // The length, the square root of 54.25, must be known before x is replaced, or y,
                // z and w would be divided by a different one.
                Vector4.Normalize(ref v, out v);
                return (r, v);
            },
            ["Vector3.Clamp"] = () =>
            {
                Vector3 v = V3, min = Vector3.zero, max = Vector3.one;
                Vector3.Clamp(ref v, ref min, ref max, out Vector3 r);
                Vector3.Clamp(ref v, ref min, ref max, out v);
                return (r, v);
            },
            ["Vector3.Cross"] = () =>
            {
                Vector3 a = V3, b = W3;
                Vector3.Cross(ref a, ref b, out Vector3 r);
                // Correct values are x = 15 - 1 = 14 and y = 0.5 * 1 - 5 * (-3) = 15.5. Were x
                // stored early, y would be 0.5 + 14 * 3 = 42.5.
                Vector3.Cross(ref a, ref b, out a);
                return (r, a);
            },
            ["Vector3.Reflect"] = () =>
            {
                // The normal is normalised because the reflection formula a - 2 * dot(a, n) * n
                // assumes unit length. The dot product needs all of a before any component is
                // written.
                Vector3 a = V3, n = W3.normalized;
                Vector3.Reflect(ref a, ref n, out Vector3 r);
                Vector3.Reflect(ref a, ref n, out a);
                return (r, a);
            },
            ["Vector3.Hermite"] = () =>
            {
                Vector3 a = V3, t1 = W3, b = W3, t2 = V3;
                Vector3.Hermite(ref a, ref t1, ref b, ref t2, 0.3f, out Vector3 r);
                Vector3.Hermite(ref a, ref t1, ref b, ref t2, 0.3f, out a);
                return (r, a);
            },
            ["Vector2.Clamp"] = () =>
            {
                Vector2 v = V2, min = Vector2.zero, max = Vector2.one;
                Vector2.Clamp(ref v, ref min, ref max, out Vector2 r);
                Vector2.Clamp(ref v, ref min, ref max, out v);
                return (r, v);
            },
            ["Vector2.Reflect"] = () =>
            {
                Vector2 a = V2, n = W2.normalized;
                Vector2.Reflect(ref a, ref n, out Vector2 r);
                // The dot term removes 2 * (4 / 5) * (1, 2) = (1.6, 3.2), so (5, -0.5) becomes
                // (3.4, -3.7).
                Vector2.Reflect(ref a, ref n, out a);
                return (r, a);
            },
            ["Quaternion.Multiply"] = () =>
            {
                Quaternion p = P, q = Q;
                Quaternion.Multiply(ref p, ref q, out Quaternion r);
                // Each component of a quaternion product mixes all four components of p, so an
                // early write would spoil the remaining three.
                Quaternion.Multiply(ref p, ref q, out p);
                return (r, p);
            },
            ["Quaternion.Slerp"] = () =>
            {
                Quaternion p = P, q = Q;
                Quaternion.Slerp(ref p, ref q, 0.3f, out Quaternion r);
                // The blend weights depend on the angle between p and q, which must be taken from
                // the untouched p.
                Quaternion.Slerp(ref p, ref q, 0.3f, out p);
                return (r, p);
            },
            ["Quaternion.Lerp"] = () =>
            {
                Quaternion p = P, q = Q;
                Quaternion.Lerp(ref p, ref q, 0.3f, out Quaternion r);
                Quaternion.Lerp(ref p, ref q, 0.3f, out p);
                return (r, p);
            },
            ["Quaternion.Inverse"] = () =>
            {
                Quaternion p = P;
                Quaternion.Inverse(ref p, out Quaternion r);
                Quaternion.Inverse(ref p, out p);
                return (r, p);
            },
            ["Quaternion.Rotate"] = () =>
            {
                Quaternion p = P;
                Vector3 v = W3;
                Quaternion.Rotate(ref p, ref v, out Vector3 r);
                Quaternion.Rotate(ref p, ref v, out v);
                return (r, v);
            },
        };

        public static TheoryData<string> Names()
        {
            // Strings are used instead of the delegates because xUnit can serialise them, which
            // lets it list each case under its own name.
            var data = new TheoryData<string>();
            foreach (string name in Cases.Keys) data.Add(name);
            return data;
        }

        [Theory]
        [MemberData(nameof(Names))]
        public void ResultIntoAnOperandsOwnVariable(string name)
        {
            (object separate, object inPlace) = Cases[name]();
            // The values are boxed so that matrices, vectors and quaternions fit one table. No
            // precision is passed: both calls do the same arithmetic on the same input, so the
            // results should match exactly.
            Assert.Equal(separate, inPlace);
        }
    }
}
