/*
 * Tracks one child's local placement in two sets of fields: position, rotation and localScale hold
 * the last placement sent or taken over, and the net fields hold the target to follow. Init fills
 * both sets from the transform. Check compares the transform with the first set and queues an
 * operation on a difference; SyncTransform eases towards the net set, and SyncControlTransform
 * jumps to it. Without a transform these steps do nothing, except that Init still stores the
 * identity.
 */
using System;
using Net.Client;
using Net.Component;
using Net.Share;
using EQuaternion = Engine.Quaternion;
using EVector3 = Engine.Vector3;
using ETransform = Engine.Transform;

namespace Net.EngineComponent
{
    /// <summary>One child of a <see cref="NetworkTransformMulti"/>, synchronised in its parent's local space.</summary>
    [Serializable]
    public class ChildTransform
    {
        /// <summary>Children of a synchronised object follow at this fixed factor, whatever the object's own.</summary>
        public const float ChildLerp = 0.3f;

        public string name = string.Empty;
        public ETransform? transform;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 localScale;
        public SyncMode mode = SyncMode.Control;
        public bool syncPosition = true;
        public bool syncRotation = true;
        public bool syncScale;
        public int identity = -1;
        public Vector3 netPosition;
        public Quaternion netRotation;
        public Vector3 netLocalScale;

        public void Init(int identity)
        {
            this.identity = identity;
            if (transform == null)
                return;
            // Both sets start at the current placement, so the first Check sends nothing for a
            // child that has not moved and SyncTransform has no gap to close.
            position = netPosition = transform.localPosition;
            rotation = netRotation = transform.localRotation;
            localScale = netLocalScale = transform.localScale;
        }

        /// <summary>
        /// The parameter hides the field of the same name: the parameter becomes the operation's
        /// identity, while the child's own identity travels as index2.
        /// </summary>
        public void Check(int identity, int index, int netIndex)
        {
            var t = transform;
            if (t == null)
                return;
            // All three parts are compared whatever the sync flags say, so a change of scale alone
            // still sends an operation with syncScale off. There is no timed resend here, unlike
            // NetworkTransformBase.Check.
            if (!(t.localPosition != position || t.localRotation != rotation || t.localScale != localScale))
                return;
            position = t.localPosition;
            rotation = t.localRotation;
            localScale = t.localScale;
            // Parts that are not synchronised go out as zeros. For the rotation that means (0, 0,
            // 0, 0), which IsRotation rejects, so a receiver keeps the rotation it has.
            var opt = new Operation(Command.Transform, identity,
                syncScale ? localScale : Vector3.zero,
                syncPosition ? position : Vector3.zero,
                syncRotation ? rotation : new Quaternion(0f, 0f, 0f, 0f))
            {
                cmd1 = (byte)mode,
                uid = ClientBase.Instance?.UID ?? 0,
                index = index,
                index1 = netIndex,
                index2 = this.identity,
            };
            NetworkSceneManager.I?.AddOperation(opt);
        }

        public void SyncTransform()
        {
            var t = transform;
            if (t == null)
                return;
            if (syncPosition)
            {
                var p = t.localPosition;
                // Each call covers 30 percent of the remaining gap: from 0 towards 10 the child
                // goes to 3, then 5.1, then 6.57. The speed thus depends on how often this is
                // called.
                t.localPosition = p + ((EVector3)netPosition - p) * ChildLerp;
            }
            if (syncRotation && NetworkTransformBase.IsRotation(netRotation) && netRotation != Quaternion.identity)
                t.localRotation = EQuaternion.Lerp(t.localRotation, netRotation, ChildLerp);
            // Scale is set at once, without the easing used for position and rotation.
            if (syncScale)
                t.localScale = netLocalScale;
        }

        public void SyncControlTransform()
        {
            var t = transform;
            if (t == null)
                return;
            if (syncPosition)
            {
                // Storing the value in the compared set as well keeps the next Check from taking
                // the received placement for a local move and sending it back. The same holds for
                // rotation and scale below.
                position = netPosition;
                t.localPosition = netPosition;
            }
            if (syncRotation && NetworkTransformBase.IsRotation(netRotation))
            {
                rotation = netRotation;
                t.localRotation = netRotation;
            }
            if (syncScale)
            {
                localScale = netLocalScale;
                t.localScale = netLocalScale;
            }
        }
    }
}
