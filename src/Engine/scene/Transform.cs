/*
 * Stores placement relative to the parent and works out world values on demand by walking up the
 * parent chain; nothing is cached, so a moved parent shows at once in its descendants. World
 * setters go the other way and convert into the parent's frame before storing. SetParent checks
 * the move, leaves the relinking to SceneRuntime.Reparent and then restores the world placement if
 * asked. Parent and child links are two separate records that must be changed together.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Num = System.Numerics;

namespace Engine
{
    /// <summary>
    /// Placement of a scene object: local position, rotation and scale relative to its parent, and the world
    /// values derived through the hierarchy (world = local TRS applied, then the parent's).
    /// </summary>
    public sealed class Transform : Component, IEnumerable<Transform>
    {
        private Vector3 _localPosition;
        private Quaternion _localRotation = Quaternion.identity;
        private Vector3 _localScale = Vector3.one;
        private Transform? _parent;
        /// <summary>
        /// The order here is the sibling order. SceneRuntime edits this list directly, and must set
        /// the child's parent link to match.
        /// </summary>
        internal readonly List<Transform> _children = new();

        internal Transform() { }

        public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
        /// <summary>Stored as given when it is a unit quaternion (so values read back bit for bit), else normalised.</summary>
        public Quaternion localRotation
        {
            get => _localRotation;
            // The squared length decides: (0, 0, 0, 2) gives 4 and is normalised, while 1.000001
            // is within the tolerance and kept.
            set => _localRotation = MathF.Abs(Quaternion.Dot(value, value) - 1f) < 1e-5f ? value : Quaternion.Normalize(value);
        }
        public Vector3 localScale { get => _localScale; set => _localScale = value; }

        /// <summary>
        /// Angles are not stored; reading derives them from the quaternion.
        /// </summary>
        public Vector3 localEulerAngles
        {
            get => _localRotation.eulerAngles;
            set => _localRotation = Quaternion.Euler(value);
        }

        /// <summary>
        /// With an unrotated parent at x = 10 and scale 2, setting world x = 14 stores local x = 2,
        /// and reading gives 2 * 2 + 10 = 14 again.
        /// </summary>
        public Vector3 position
        {
            get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
            set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }

        public Quaternion rotation
        {
            get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
            // Cancels the parent's rotation, then goes through the localRotation setter so
            // rounding drift is normalised away.
            set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }

        public Vector3 eulerAngles
        {
            get => rotation.eulerAngles;
            set => rotation = Quaternion.Euler(value);
        }

        /// <summary>World scale as far as a vector can hold it (exact without rotated non-uniform parents).</summary>
        public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

        public Vector3 forward
        {
            get => rotation * Vector3.forward;
            set => rotation = Quaternion.LookRotation(value);
        }

        public Vector3 right
        {
            get => rotation * Vector3.right;
            // The turn is measured from the fixed world axis, not from the current direction, so
            // the previous rotation is replaced entirely.
            set => rotation = Quaternion.FromToRotation(Vector3.right, value);
        }

        public Vector3 up
        {
            get => rotation * Vector3.up;
            set => rotation = Quaternion.FromToRotation(Vector3.up, value);
        }

        /// <summary>Local to world, in the row-vector convention of System.Numerics (v' = v * M).</summary>
        public Num.Matrix4x4 localToWorldMatrix
        {
            get
            {
                // With row vectors the leftmost matrix applies first: scale, then rotation, then
                // translation, and the parent's matrix last.
                var local = Num.Matrix4x4.CreateScale(_localScale.ToNumerics()) *
                            Num.Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics()) *
                            Num.Matrix4x4.CreateTranslation(_localPosition.ToNumerics());
                return _parent is null ? local : local * _parent.localToWorldMatrix;
            }
        }

        /// <summary>
        /// A matrix that cannot be inverted, for example with a zero scale on one axis, yields the
        /// identity.
        /// </summary>
        public Num.Matrix4x4 worldToLocalMatrix =>
            Num.Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Num.Matrix4x4.Identity;

        public Transform? parent
        {
            get => _parent;
            set => SetParent(value, true);
        }

        public Transform root
        {
            get
            {
                var t = this;
                while (t._parent is not null) t = t._parent;
                return t;
            }
        }

        public int childCount => _children.Count;

        public Transform GetChild(int index)
        {
            // The unsigned cast turns a negative index into a very large number, so one comparison
            // covers both ends.
            if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds.");
            return _children[index];
        }

        /// <summary>
        /// Walks a copy of the direct children, so a loop may reparent or detach them as it goes.
        /// </summary>
        public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
        public Transform? Find(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            Transform? current = this;
            // Empty parts are dropped: "a//b/" means the same as "a/b", and an empty path returns
            // this transform.
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                Transform? next = null;
                foreach (var c in current!._children)
                    if (c.sceneObject.name == part) { next = c; break; }
                if (next is null) return null;
                current = next;
            }
            return current;
        }

        /// <summary>
        /// Counts a transform as a child of itself; SetParent relies on this to refuse a move under
        /// itself.
        /// </summary>
        public bool IsChildOf(Transform ancestor)
        {
            for (var t = this; t is not null; t = t._parent)
                if (ReferenceEquals(t, ancestor)) return true;
            return false;
        }

        public void SetParent(Transform? newParent) => SetParent(newParent, true);

        /// <summary>Moves under <paramref name="newParent"/> (null: to the scene root); keeps the world placement when asked.</summary>
        public void SetParent(Transform? newParent, bool worldPositionStays)
        {
            // Setting the same parent again changes nothing, sibling order included.
            if (ReferenceEquals(newParent, _parent)) return;
            if (newParent is not null && newParent.IsChildOf(this))
                throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
            if (newParent is not null && newParent.IsDestroyed)
                throw new InvalidOperationException("The new parent has been destroyed.");
            Vector3 worldPos = default, scale = default;
            Quaternion worldRot = default;
            if (worldPositionStays)
            {
                // Read before relinking, since these values are derived through the old parent.
                worldPos = position;
                worldRot = rotation;
                scale = lossyScale;
            }
            SceneRuntime.Reparent(this, newParent);
            if (worldPositionStays)
            {
                position = worldPos;
                rotation = worldRot;
                var parentScale = newParent?.lossyScale ?? Vector3.one;
                // Divides out the new parent's scale: world scale 2 under a parent of scale 4 is
                // stored as 0.5. A zero parent axis stores 0.
                _localScale = new Vector3(SafeDivide(scale.x, parentScale.x), SafeDivide(scale.y, parentScale.y), SafeDivide(scale.z, parentScale.z));
            }
        }

        /// <summary>
        /// Changes just the child's side of the link; the caller must update the _children lists
        /// and scene roots.
        /// </summary>
        internal void SetParentRaw(Transform? newParent) => _parent = newParent;

        public int GetSiblingIndex() => SceneRuntime.Siblings(this).IndexOf(this);

        public void SetSiblingIndex(int index)
        {
            var list = SceneRuntime.Siblings(this);
            list.Remove(this);
            // The upper limit is the count after removal. In a list of four, int.MaxValue becomes
            // 3 and puts the transform last; a negative index becomes 0.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }

        public void SetAsFirstSibling() => SetSiblingIndex(0);
        public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

        public void DetachChildren()
        {
            // Iterates over a copy because each SetParent removes an entry from _children.
            foreach (var c in _children.ToArray()) c.SetParent(null, true);
        }

        public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
        {
            position = worldPosition;
            rotation = worldRotation;
        }

        public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
        {
            _localPosition = newLocalPosition;
            // Uses the property rather than the field, so a non-unit quaternion is normalised.
            localRotation = newLocalRotation;
        }

        /// <summary>
        /// Applies scale, rotation and translation at this level, then passes the result up to the
        /// root. Unrotated at x = 5 with scale 2, local x = 1 becomes 7.
        /// </summary>
        public Vector3 TransformPoint(Vector3 point)
        {
            var p = _localRotation * Vector3.Scale(point, _localScale) + _localPosition;
            return _parent is null ? p : _parent.TransformPoint(p);
        }

        /// <summary>
        /// Undoes TransformPoint in reverse, starting at the root: 7 minus 5 is 2, divided by scale
        /// 2 gives 1. An axis with zero scale comes back as 0.
        /// </summary>
        public Vector3 InverseTransformPoint(Vector3 point)
        {
            var p = _parent is null ? point : _parent.InverseTransformPoint(point);
            var q = Quaternion.Inverse(_localRotation) * (p - _localPosition);
            return new Vector3(SafeDivide(q.x, _localScale.x), SafeDivide(q.y, _localScale.y), SafeDivide(q.z, _localScale.z));
        }

        /// <summary>Rotates a direction into world space; scale does not apply.</summary>
        public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
        public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

        /// <summary>Transforms a vector with rotation and scale but without translation.</summary>
        public Vector3 TransformVector(Vector3 vector)
        {
            var v = _localRotation * Vector3.Scale(vector, _localScale);
            return _parent is null ? v : _parent.TransformVector(v);
        }

        /// <summary>
        /// Reverses TransformVector from the root down; positions play no part.
        /// </summary>
        public Vector3 InverseTransformVector(Vector3 vector)
        {
            var v = _parent is null ? vector : _parent.InverseTransformVector(vector);
            var q = Quaternion.Inverse(_localRotation) * v;
            return new Vector3(SafeDivide(q.x, _localScale.x), SafeDivide(q.y, _localScale.y), SafeDivide(q.z, _localScale.z));
        }

        public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        {
            // The local case goes through TransformDirection, which ignores scale, so a
            // translation of 1 moves one world unit even under a scaled parent.
            position += relativeTo == Space.World ? translation : TransformDirection(translation);
        }

        public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

        /// <summary>Turns by Euler angles in degrees (z, then x, then y) about the local axes or the world axes.</summary>
        public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
        {
            var turn = Quaternion.Euler(eulers);
            // Multiplying on the right turns about the object's own axes, on the left about the
            // world axes.
            if (relativeTo == Space.Self) localRotation = _localRotation * turn;
            else rotation = turn * rotation;
        }

        public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
            Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

        public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
        {
            var turn = Quaternion.AngleAxis(angle, axis);
            if (relativeTo == Space.Self) localRotation = _localRotation * turn;
            else rotation = turn * rotation;
        }

        public void RotateAround(Vector3 point, Vector3 axis, float angle)
        {
            var turn = Quaternion.AngleAxis(angle, axis);
            // Turns the offset from the pivot: at x = 3 around x = 1, a half turn about y makes
            // the offset 2 into -2 and the position -1.
            position = point + turn * (position - point);
            rotation = turn * rotation;
        }

        public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

        public void LookAt(Vector3 worldPosition, Vector3 worldUp)
        {
            var dir = worldPosition - position;
            // A target at this very position gives no direction, so the rotation is left as it is.
            if (dir.sqrMagnitude > 0f) rotation = Quaternion.LookRotation(dir, worldUp);
        }

        /// <summary>
        /// Reads the target's position once; it does not keep following it.
        /// </summary>
        public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
        public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

        /// <summary>
        /// Guards against exact zero; a tiny divisor still gives a large quotient.
        /// </summary>
        private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
    }
}
