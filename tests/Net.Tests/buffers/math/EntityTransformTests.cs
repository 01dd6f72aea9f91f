/*
 * Exercises EntityTransform, the NTransform variant with lower-case members, and the Matrix4Utils
 * helpers. The transform tests start from a new object, apply rotations, moves or look-at calls in
 * sequence, and read the result through the direction vectors, so each assertion depends on the
 * calls before it. The matrix tests read or overwrite one part of a matrix and check that the rest
 * is untouched. Results that pass through trigonometry are compared with the imported
 * near-equality helpers, stored values with Equals.
 */
using Net;
using Net.Common;
using Net.Component;
using Xunit;
using static Net.Tests.Buffers.MathTypes.MathAssert;
using static Net.Tests.Buffers.MathTypes.VectorTests;
using E = Engine;

namespace Net.Tests.Buffers.MathTypes
{
    public class EntityTransformTests
    {
        [Fact]
        public void NewTransform_FacesPlusZ()
        {
            var t = new EntityTransform();
            Assert.True(t.Forward.Equals(Vector3.forward));
            Assert.True(t.Back.Equals(Vector3.back));
            Assert.True(t.Left.Equals(Vector3.left));
            Assert.True(t.Down.Equals(Vector3.down));
            // Scale has to start at one and rotation at identity; a zero-filled struct would give
            // a zero scale and a quaternion that is no rotation.
            Assert.True(t.Scale.Equals(Vector3.one));
            Assert.True(t.Rotation.Equals(Quaternion.identity));
            Assert.True(t.Position.Equals(Vector3.zero));
            var at = new TransformEntity();
            Assert.True(at.LocalScale.Equals(Vector3.one));
        }

        [Fact]
        public void RotateThenTranslate_MovesInOwnAxes()
        {
            var t = new EntityTransform();
            t.Rotate(0f, 90f, 0f);
            // A yaw of 90 turns +z into +x and +x into -z.
            AssertNear(new Vector3(1f, 0f, 0f), t.Forward);
            AssertNear(new Vector3(0f, 0f, -1f), t.Right);
            AssertNear(new Vector3(0f, 0f, 1f), t.Left);
            AssertNear(new Vector3(0f, 90f, 0f), t.EulerAngles);

            // Without a Space argument the move follows the transform's own axes: its z now points
            // along world x, so x grows. With Space.World the same vector raises z.
            t.Translate(0f, 0f, 1f);
            AssertNear(new Vector3(1f, 0f, 0f), t.Position);
            t.Translate(0f, 0f, 1f, Space.World);
            AssertNear(new Vector3(1f, 0f, 1f), t.Position);
            // 7 is not a named Space value. After a pure yaw the own and world y axes coincide, so
            // the move is +2 in either frame; the call must move the transform and not throw.
            t.Translate(new Vector3(0f, 2f, 0f), (Space)7);
            AssertNear(new Vector3(1f, 2f, 1f), t.Position);
        }

        [Fact]
        public void Rotate_ComposesInLocalAxes()
        {
            var t = new EntityTransform();
            t.Rotate(new Vector3(0f, 90f, 0f));
            t.Rotate(new Vector3(90f, 0f, 0f));
            // The new rotation is multiplied on the right. Multiplied on the left, the same two
            // turns would leave the nose at +x instead of -y.
            Near(Quaternion.Euler(0f, 90f, 0f) * Quaternion.Euler(90f, 0f, 0f), t.Rotation);
            // Pitching down after a yaw of 90 points the nose at −y.
            AssertNear(new Vector3(0f, -1f, 0f), t.Forward);
        }

        [Fact]
        public void LookAt_IgnoresNearTargets()
        {
            var t = new EntityTransform();
            // A target only 0.03 away gives no dependable direction, so the call leaves the
            // rotation as it was.
            t.LookAt(new Vector3(0.03f, 0f, 0f));
            Assert.True(t.Rotation.Equals(Quaternion.identity));
            t.LookAt(new Vector3(0f, 0f, -5f));
            AssertNear(new Vector3(0f, 0f, -1f), t.Forward);
            t.Position = new Vector3(1f, 1f, 1f);
            // The target is straight above, parallel to world up, so another hint is needed to
            // define the roll.
            t.LookAt(new Vector3(1f, 5f, 1f), Vector3.forward);
            AssertNear(Vector3.up, t.Forward);
            Assert.True(t.Position.Equals(new Vector3(1f, 1f, 1f)));
        }

        [Fact]
        public void LookAt_AlongTheUpHintStoresTheDegenerateRotation()
        {
            var t = new EntityTransform();
            // The view direction is parallel to the hint, so their cross product is zero and no
            // right axis can be formed. The stored quaternion has length 0.707, not 1, and callers
            // must not treat it as normalised. A zero hint ends in the same value.
            t.LookAt(new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 1f));
            Near(new Quaternion(0f, 0f, 0f, 0.707106769f), t.Rotation, 1e-5f);
            var z = new EntityTransform();
            z.LookAt(new Vector3(0f, 0f, 3f), Vector3.zero);
            Near(new Quaternion(0f, 0f, 0f, 0.707106769f), z.Rotation, 1e-5f);
            Assert.True(z.Position.Equals(Vector3.zero));
            Assert.True(z.Scale.Equals(Vector3.one));
        }

        [Fact]
        public void ScaleAliasesAndEulerSetter()
        {
            var t = new EntityTransform(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 0f, 45f));
            t.LocalScale = new Vector3(2f, 3f, 4f);
            Assert.True(t.Scale.Equals(new Vector3(2f, 3f, 4f)));
            // Scaling multiplies per axis: (2 * 0.5, 3 * 2, 4 * 1) = (1, 6, 4).
            t.ScaleBy(new Vector3(0.5f, 2f, 1f));
            Assert.True(t.LocalScale.Equals(new Vector3(1f, 6f, 4f)));
            // Setting Euler angles replaces the rotation; nothing of the initial 45 degrees about
            // z may remain.
            t.EulerAngles = new Vector3(0f, 180f, 0f);
            Near(Quaternion.Euler(0f, 180f, 0f), t.LocalRotation);
            t.LocalRotation = Quaternion.identity;
            Assert.True(t.Rotation.Equals(Quaternion.identity));
        }

        [Fact]
        public void NTransform_HandsEngineTypes()
        {
            var t = new NTransform(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f));
            E.Vector3 s = t.localScale;
            // The constructor takes only position and rotation, so scale must default to one.
            Assert.Equal(1f, s.y);
            E.Quaternion r = t.localRotation;
            Assert.True(r == t.rotation);
            t.localRotation = new E.Quaternion(0f, 0f, 0f, 1f);
            Assert.True(t.rotation.Equals(Quaternion.identity));
            t.eulerAngles = new Vector3(0f, 90f, 0f);
            AssertNear(new Vector3(1f, 0f, 0f), t.forward);
            AssertNear(-t.forward, t.back);
            AssertNear(-t.right, t.left);
            AssertNear(-t.up, t.down);
            t.position = Vector3.one;
            // position and Position have to reach the same stored value.
            Assert.True(t.Position.Equals(Vector3.one));
        }

        [Fact]
        public void Matrix4Utils_ReadsAndWritesParts()
        {
            Matrix4x4 trs = Matrix4x4.TRS(Vector3.zero, Quaternion.Euler(0f, 0f, 90f), new Vector3(2f, 1f, 1f));
            // Rotating by 90 about z moves the x scale of 2 into the second row. The result equals
            // the row lengths, (1, 2, 1), not the (2, 1, 1) passed to TRS.
            AssertNear(new Vector3(1f, 2f, 1f), Matrix4Utils.GetScale(trs));

            Matrix4x4 m = Matrix4x4.identity;
            m.m03 = 4f; m.m13 = float.NaN; m.m23 = 6f;
            // A NaN translation component is read as 0, and the other two are kept.
            Assert.True(Matrix4Utils.GetPosition(m).Equals(new Vector3(4f, 0f, 6f)));

            Matrix4x4 target = Matrix4x4.Rotate(Quaternion.Euler(10f, 20f, 30f));
            target.m30 = 9f;
            Matrix4x4 before = target;
            Matrix4Utils.SetPosition(ref target, new Vector3(1f, 2f, 3f));
            // Indices 0 to 11 cover the first three columns, including the 9 put into m30; only
            // the translation in the fourth column may change.
            for (int i = 0; i < 12; i++) Assert.Equal(before[i], target[i]);
            Assert.Equal(new Vector3(1f, 2f, 3f), new Vector3(target.m03, target.m13, target.m23));

            Matrix4x4 translation = Matrix4Utils.GetPosition(new Vector3(7f, 8f, 9f));
            Assert.True(translation.Equals(Matrix4x4.Translate(new Vector3(7f, 8f, 9f))));
            // Given a vector, GetPosition builds a translation matrix, and the matrix it is called
            // on has no influence, not even an all-zero one.
            Assert.True(Matrix4x4.zero.GetPosition(new Vector3(7f, 8f, 9f)).Equals(translation));

            Matrix4x4 rot = Matrix4x4.zero;
            rot.m30 = 5f; rot.m03 = 6f;
            Quaternion q = Quaternion.Euler(0f, 45f, 0f);
            Matrix4Utils.Rotate(ref rot, q);
            // Rotate writes the 3x3 part and sets m33 to 1, but keeps what was in the bottom row
            // and the translation column.
            Assert.Equal(5f, rot.m30);
            Assert.Equal(6f, rot.m03);
            Assert.Equal(1f, rot.m33);
            SameRotation(q, Matrix4Utils.GetRotation(rot));
        }

        /// <summary>
        /// A half turn has a trace of 1 + 2 * cos(180) = -1 and w = 0, so a formula that divides by
        /// w breaks down. The three pure turns each make a different diagonal element the largest;
        /// the last row, with a trace near -0.97, comes close without reaching the limit.
        /// </summary>
        [Theory]
        [InlineData(180f, 0f, 0f)]
        [InlineData(0f, 180f, 0f)]
        [InlineData(0f, 0f, 180f)]
        [InlineData(170f, 10f, 0f)]
        public void GetRotation_HandlesNegativeTraces(float x, float y, float z)
        {
            Quaternion q = Quaternion.Euler(x, y, z);
            SameRotation(q, Matrix4Utils.GetRotation(Matrix4x4.Rotate(q)));
        }
    }
}
