using System;
using System.Collections.Generic;

namespace Engine
{
    public enum AnimatorUpdateMode { Normal, AnimatePhysics, UnscaledTime }

    public enum AnimatorCulling { AlwaysAnimate, CullUpdateTransforms, CullCompletely }

    public enum AnimatorParameterType { Float, Int, Bool, Trigger }

    /// <summary>Inverse-kinematics end points of a humanoid.</summary>
    public enum IKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

    /// <summary>Inverse-kinematics bend hints of a humanoid.</summary>
    public enum IKHint { LeftKnee, RightKnee, LeftElbow, RightElbow }

    /// <summary>The main bones of a humanoid skeleton.</summary>
    public enum HumanBone
    {
        Hips, Spine, Chest, UpperChest, Neck, Head, Jaw, LeftEye, RightEye,
        LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
        RightShoulder, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
        RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
    }

    /// <summary>A named animator parameter with its default value.</summary>
    public sealed class AnimatorParameter
    {
        public AnimatorParameter(string name, AnimatorParameterType type)
        {
            this.name = name ?? throw new ArgumentNullException(nameof(name));
            this.type = type;
            nameHash = Animator.StringToHash(name);
        }

        public string name { get; }
        public int nameHash { get; }
        public AnimatorParameterType type { get; }
        public float defaultFloat;
        public int defaultInt;
        public bool defaultBool;
    }

    /// <summary>What a layer of an animator is playing.</summary>
    public readonly struct AnimatorStateInfo
    {
        internal AnimatorStateInfo(int hash, float normalizedTime, float length, float speed, bool loop)
        {
            fullPathHash = hash;
            shortNameHash = hash;
            this.normalizedTime = normalizedTime;
            this.length = length;
            this.speed = speed;
            this.loop = loop;
        }

        public int fullPathHash { get; }
        public int shortNameHash { get; }
        /// <summary>Time in the state as a fraction of its length; the whole part counts loops.</summary>
        public float normalizedTime { get; }
        public float length { get; }
        public float speed { get; }
        public bool loop { get; }
        public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash;
    }

    /// <summary>A layer's cross-fade in progress.</summary>
    public readonly struct AnimatorTransitionInfo
    {
        internal AnimatorTransitionInfo(int hash, float normalizedTime, float duration, bool anyState)
        {
            fullPathHash = hash;
            this.normalizedTime = normalizedTime;
            this.duration = duration;
            this.anyState = anyState;
        }

        /// <summary>The hash of the state the layer fades to.</summary>
        public int fullPathHash { get; }
        /// <summary>True when the transition left from any state.</summary>
        public bool anyState { get; }
        public float normalizedTime { get; }
        /// <summary>Seconds.</summary>
        public float duration { get; }
    }
}
