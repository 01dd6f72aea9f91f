/*
 * Keeps an entity's placement in three fields that the properties and movement methods read and
 * write directly. With no parent to account for, the local properties share storage with the plain
 * ones. Direction vectors and Euler angles are computed from the rotation on each read, so they
 * follow any turn at once.
 */
using Net;

namespace Net.Common
{
    /// <summary>Position, rotation and scale of an entity, without an engine or a hierarchy.</summary>
    public class EntityTransform
    {
        private Vector3 position;
        private Quaternion rotation;
        private Vector3 scale;

        public EntityTransform()
        {
            position = Vector3.zero;
            // Identity is set explicitly because an all-zero quaternion is not a valid rotation.
            rotation = Quaternion.identity;
            scale = Vector3.one;
        }

        public EntityTransform(Vector3 position, Quaternion rotation)
        {
            this.position = position;
            this.rotation = rotation;
            scale = Vector3.one;
        }

        public Vector3 Position { get => position; set => position = value; }
        public Quaternion Rotation { get => rotation; set => rotation = value; }
        public Quaternion LocalRotation { get => rotation; set => rotation = value; }
        public Vector3 Scale { get => scale; set => scale = value; }
        public Vector3 LocalScale { get => scale; set => scale = value; }

        /// <summary>
        /// The angles are not stored, so a read may return a different triple describing the same
        /// rotation.
        /// </summary>
        public Vector3 EulerAngles
        {
            get => rotation.eulerAngles;
            set => rotation = Quaternion.Euler(value);
        }

        public Vector3 Right => rotation * new Vector3(1f, 0f, 0f);
        public Vector3 Up => rotation * new Vector3(0f, 1f, 0f);
        public Vector3 Forward => rotation * new Vector3(0f, 0f, 1f);
        public Vector3 Left => -Right;
        public Vector3 Down => -Up;
        public Vector3 Back => -Forward;

        public void Translate(float x, float y, float z, Space relativeTo = Space.Self) =>
            Translate(new Vector3(x, y, z), relativeTo);

        public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        {
            // A Self move is turned into world axes first. After a half turn about y, (0, 0, 1)
            // moves the entity by -1 in z; with World it moves by +1. Scale plays no part.
            if (relativeTo == Space.Self)
                translation = rotation * translation;
            position += translation;
        }

        /// <summary>
        /// The vector overload multiplies the new turn on the right of the current rotation; the
        /// reverse order would turn about world axes.
        /// </summary>
        public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

        /// <summary>Turns by Euler degrees about the entity's own axes.</summary>
        public void Rotate(Vector3 eulerRotation) => rotation *= Quaternion.Euler(eulerRotation);

        /// <summary>
        /// Multiplies into the current scale, so a zero factor cannot be undone by later calls.
        /// </summary>
        public void ScaleBy(Vector3 scaleFactor) => scale = Vector3.Scale(scale, scaleFactor);

        public void LookAt(Vector3 targetPosition) => LookAt(targetPosition, new Vector3(0f, 1f, 0f));

        public void LookAt(Vector3 targetPosition, Vector3 worldUp)
        {
            Vector3 d = targetPosition - position;
            // Compares squared distance, so a target within about 0.032 units leaves the rotation
            // unchanged, as its direction is too weak to use.
            if (d.sqrMagnitude <= 0.001f) return;
            rotation = Quaternion.LookRotation(d, worldUp);
        }
    }
}
