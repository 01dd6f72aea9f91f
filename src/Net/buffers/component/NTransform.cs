/*
 * Gives the inherited EntityTransform members lower-case names and stores nothing itself, so each
 * read or write goes straight to the base property.
 */
using Net;
using Net.Common;
using EngineQuaternion = Engine.Quaternion;
using EngineVector3 = Engine.Vector3;

namespace Net.Component
{
    /// <summary>The engine-free transform with the engine's lower-case names, handing engine types where engine code wants them.</summary>
    public class NTransform : EntityTransform
    {
        public NTransform()
        {
        }

        public NTransform(Vector3 position, Quaternion rotation) : base(position, rotation)
        {
        }

        public Vector3 position { get => Position; set => Position = value; }
        public Quaternion rotation { get => Rotation; set => Rotation = value; }
        /// <summary>
        /// There is no setter under this name; the value read is the inherited Scale.
        /// </summary>
        public EngineVector3 localScale => Scale;

        /// <summary>
        /// Reads and writes the same Rotation as the rotation property, with no parent involved, so
        /// setting either one changes both.
        /// </summary>
        public EngineQuaternion localRotation
        {
            get => Rotation;
            set => Rotation = value;
        }

        public Vector3 eulerAngles { get => EulerAngles; set => EulerAngles = value; }
        public Vector3 left => Left;
        public Vector3 right => Right;
        public Vector3 up => Up;
        public Vector3 down => Down;
        public Vector3 forward => Forward;
        public Vector3 back => Back;
    }
}
