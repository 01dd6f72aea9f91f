/*
 * Checks transform math against System.Numerics as an independent reference, and against
 * directions worked out by hand. The seeded test builds a random chain of four nested objects,
 * composes the same chain from Numerics matrices, and compares positions, directions and matrices
 * before moving and re-parenting the last object. The other test puts a child under a turned
 * parent and follows its axes through one operation after another, so its steps depend on the
 * state left by earlier ones.
 */
using System;
using Xunit;
using Num = System.Numerics;

namespace Engine.Tests.Scene
{
    public class TransformTests
    {
        private const float Tol = 2e-3f;

        private static void Near(Num.Vector3 expected, Vector3 actual, string what)
        {
            // The tolerance grows with the expected length once that exceeds 1: a vector of length
            // 10 may be off by 0.02, while short ones get a flat 0.002.
            Assert.True(Num.Vector3.Distance(expected, actual.ToNumerics()) < Tol * MathF.Max(1f, expected.Length()),
                $"{what}: expected {expected}, got {actual.ToString("F5")}");
        }

        /// <summary>
        /// Numerics treats vectors as rows multiplied from the left, so the product reads in order
        /// of use: scale, then rotate, then translate.
        /// </summary>
        private static Num.Matrix4x4 Trs(Vector3 p, Quaternion r, Vector3 s) =>
            Num.Matrix4x4.CreateScale(s.ToNumerics()) * Num.Matrix4x4.CreateFromQuaternion(r.ToNumerics()) *
            Num.Matrix4x4.CreateTranslation(p.ToNumerics());

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(4)]
        [InlineData(5)]
        public void Hierarchy_matches_numerics_matrices(int seed)
        {
            using var host = new TestHost();
            var rng = new Random(seed);
            // NextDouble starts at 0 and stays below 1, so results run from -range up to range. A
            // failing seed replays the same draws as long as the order of calls is unchanged.
            float F(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
            Vector3 V(float range) => new(F(range), F(range), F(range));

            var objects = new SceneObject[4];
            var world = Num.Matrix4x4.Identity;
            var worldRot = Num.Quaternion.Identity;
            var matrices = new Num.Matrix4x4[4];
            for (int i = 0; i < objects.Length; i++)
            {
                objects[i] = new SceneObject("n" + i);
                var t = objects[i].transform;
                // The parent is set first and all three local values are written afterwards, so
                // the earlier placement has no effect on the result.
                if (i > 0) t.SetParent(objects[i - 1].transform, false);
                var lp = V(5);
                var lr = Quaternion.Euler(V(180));
                // Uniform scale keeps world rotation a pure rotation, so it can be checked exactly.
                float k = 0.5f + (float)rng.NextDouble();
                // k lies between 0.5 and 1.5, never near zero, so each matrix in the chain can be
                // inverted below.
                var ls = new Vector3(k, k, k);
                t.localPosition = lp;
                t.localRotation = lr;
                t.localScale = ls;
                // The local matrix goes on the left: a row vector passes through it first, then
                // through the parents' accumulated matrix.
                world = Trs(lp, lr, ls) * world;
                // Concatenate applies its first argument first, which matches the matrix order
                // above.
                worldRot = Num.Quaternion.Concatenate(lr.ToNumerics(), worldRot);
                matrices[i] = world;
            }
            for (int i = 0; i < objects.Length; i++)
            {
                var t = objects[i].transform;
                var m = matrices[i];
                Near(m.Translation, t.position, $"position of {i} (seed {seed})");
                var point = V(3);
                Near(Num.Vector3.Transform(point.ToNumerics(), m), t.TransformPoint(point), "TransformPoint");
                Assert.True(Num.Matrix4x4.Invert(m, out var inv));
                Near(Num.Vector3.Transform(point.ToNumerics(), inv), t.InverseTransformPoint(point), "InverseTransformPoint");
                Near(Num.Vector3.TransformNormal(point.ToNumerics(), m), t.TransformVector(point), "TransformVector");
                // After the build loop worldRot holds just the last object's rotation. Earlier
                // objects use their own rotation property here and get their independent check
                // from the matrix lines that follow.
                var q = i == objects.Length - 1 ? worldRot : t.rotation.ToNumerics();
                Near(Num.Vector3.Transform(Num.Vector3.UnitZ, q), t.forward, "forward");
                // Normalizing removes the accumulated scale and leaves a unit direction.
                Near(Num.Vector3.Normalize(Num.Vector3.TransformNormal(Num.Vector3.UnitZ, m)), t.forward, "forward vs matrix");
                Near(Num.Vector3.Normalize(Num.Vector3.TransformNormal(Num.Vector3.UnitY, m)), t.up, "up vs matrix");
                Near(Num.Vector3.Normalize(Num.Vector3.TransformNormal(Num.Vector3.UnitX, m)), t.right, "right vs matrix");
                // Elements are compared index by index, so the engine matrix must share the
                // Numerics layout, with translation in the fourth row. The allowance here is a
                // flat 0.02 per element.
                var lm = t.localToWorldMatrix;
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++)
                        Assert.True(MathF.Abs(lm[r, c] - m[r, c]) < Tol * 10, $"matrix [{r},{c}]");
            }

            // Setting world values under a parent lands them exactly there.
            var leaf = objects[^1].transform;
            var target = V(10);
            var targetRot = Quaternion.Euler(V(180));
            leaf.SetPositionAndRotation(target, targetRot);
            Near(target.ToNumerics(), leaf.position, "set position");
            // A quaternion and its negation describe the same turn, so the absolute dot product is
            // what must be close to 1.
            Assert.True(MathF.Abs(Quaternion.Dot(leaf.rotation, targetRot)) > 1 - 1e-4f);

            // Re-parenting keeps the world placement.
            var before = leaf.position;
            var beforeFwd = leaf.forward;
            leaf.SetParent(objects[0].transform, true);
            Near(before.ToNumerics(), leaf.position, "kept position");
            Near(beforeFwd.ToNumerics(), leaf.forward, "kept forward");
            leaf.SetParent(null);
            Near(before.ToNumerics(), leaf.position, "kept position at root");
            // Any index from zero up maps to 0 and passes; a negative one maps to 1 and fails.
            Assert.Equal(0, leaf.GetSiblingIndex() >= 0 ? 0 : 1);
        }

        [Fact]
        public void Rotate_in_self_and_world_space_and_direction_helpers()
        {
            using var host = new TestHost();
            var parent = new SceneObject("p").transform;
            // A quarter turn about y points the parent's forward along world +x and its right
            // along world -z; the child starts with these axes.
            parent.rotation = Quaternion.Euler(0, 90, 0);
            var t = new SceneObject("t").transform;
            t.SetParent(parent, false);

            t.Rotate(new Vector3(90, 0, 0), Space.Self); // pitch about its own x, which points along world -z
            Near(new Num.Vector3(0, -1, 0), t.forward, "self pitch");
            // Back to the parent's orientation, so the world-space turn starts from the same axes
            // instead of adding to the pitch.
            t.localRotation = Quaternion.identity;
            t.Rotate(new Vector3(90, 0, 0), Space.World); // about world x
            // Forward lies on world x, so a turn about world x keeps it and swings right up.
            Near(new Num.Vector3(1, 0, 0), t.forward, "world pitch keeps forward");
            Near(new Num.Vector3(0, 1, 0), t.right, "world pitch");

            t.localRotation = Quaternion.identity;
            // LookAt depends on where the transform stands: from the origin, the target at z = -5
            // gives the direction (0, 0, -1).
            t.position = Vector3.zero;
            t.LookAt(new Vector3(0, 0, -5));
            Near(new Num.Vector3(0, 0, -1), t.forward, "look at");
            Near(new Num.Vector3(0, 1, 0), t.up, "look at keeps up");
            Near(new Num.Vector3(0, 0, -1), t.TransformDirection(Vector3.forward), "TransformDirection");
            Near(new Num.Vector3(0, 0, 1), t.InverseTransformDirection(new Vector3(0, 0, -1)), "InverseTransformDirection");

            // Without a space argument the move follows the transform's own axes. Forward is now
            // world -z, so two units end at z = -2, and the world-space move after it returns to
            // the origin.
            t.Translate(Vector3.forward * 2f);
            Near(new Num.Vector3(0, 0, -2), t.position, "translate self");
            t.Translate(Vector3.forward * 2f, Space.World);
            Near(new Num.Vector3(0, 0, 0), t.position, "translate world");

            t.eulerAngles = new Vector3(0, 45, 0);
            // The angles must read back as written, not as an equal turn such as -315 about y.
            Assert.True(Vector3.Distance(t.eulerAngles, new Vector3(0, 45, 0)) < 1e-2f, t.eulerAngles.ToString());
        }
    }
}
