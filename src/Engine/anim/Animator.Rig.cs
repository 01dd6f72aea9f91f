/*
 * Stores inverse-kinematics, look-at and humanoid bone settings that callers set and read back; no
 * solving happens here. Goals and hints live in dictionaries filled on first write, and a missing
 * entry reads as a default, so getters work before any setter. Each setter changes one part of an
 * entry and carries the rest over. Only the bone rotation setter reaches the scene, by writing to
 * the transform mapped for that bone, so the mapping has to come first.
 */
using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>Inverse-kinematics goals and hints, look-at and humanoid bones: kept for the code that reads them.</summary>
    public partial class Animator
    {
        private readonly Dictionary<IKGoal, (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight)> _ik = new();
        private readonly Dictionary<IKHint, (Vector3 Position, float Weight)> _hints = new();
        private readonly Dictionary<HumanBone, Transform> _bones = new();
        /// <summary>
        /// Kept apart from the transform map, so a rotation survives when its bone is unmapped or
        /// remapped.
        /// </summary>
        private readonly Dictionary<HumanBone, Quaternion> _boneRotations = new();

        public Vector3 lookAtPosition { get; private set; }
        /// <summary>weight, body, head, eyes, clamp.</summary>
        public (float Weight, float Body, float Head, float Eyes, float Clamp) lookAtWeights { get; private set; }
        public bool matchTargetInterrupted { get; private set; }


        /// <summary>
        /// The tuple is a value copy, so it must be stored back after the change. Setting a
        /// position leaves the goal's rotation and both weights as they were.
        /// </summary>
        public void SetIKPosition(IKGoal goal, Vector3 goalPosition) { var v = IK(goal); v.Position = goalPosition; _ik[goal] = v; }
        public void SetIKRotation(IKGoal goal, Quaternion goalRotation) { var v = IK(goal); v.Rotation = goalRotation; _ik[goal] = v; }
        /// <summary>
        /// Clamped on write: 1.5 is stored and read back as 1.
        /// </summary>
        public void SetIKPositionWeight(IKGoal goal, float value) { var v = IK(goal); v.PositionWeight = Math.Clamp(value, 0f, 1f); _ik[goal] = v; }
        public void SetIKRotationWeight(IKGoal goal, float value) { var v = IK(goal); v.RotationWeight = Math.Clamp(value, 0f, 1f); _ik[goal] = v; }
        public Vector3 GetIKPosition(IKGoal goal) => IK(goal).Position;
        public Quaternion GetIKRotation(IKGoal goal) => IK(goal).Rotation;
        public float GetIKPositionWeight(IKGoal goal) => IK(goal).PositionWeight;
        public float GetIKRotationWeight(IKGoal goal) => IK(goal).RotationWeight;

        /// <summary>
        /// The whole tuple is replaced, so the current weight is read first to keep it.
        /// </summary>
        public void SetIKHintPosition(IKHint hint, Vector3 hintPosition) => _hints[hint] = (hintPosition, GetIKHintPositionWeight(hint));
        public void SetIKHintPositionWeight(IKHint hint, float value) => _hints[hint] = (GetIKHintPosition(hint), Math.Clamp(value, 0f, 1f));
        public Vector3 GetIKHintPosition(IKHint hint) => _hints.TryGetValue(hint, out var v) ? v.Position : Vector3.zero;
        public float GetIKHintPositionWeight(IKHint hint) => _hints.TryGetValue(hint, out var v) ? v.Weight : 0f;

        public void SetLookAtPosition(Vector3 lookAtPosition) => this.lookAtPosition = lookAtPosition;
        /// <summary>
        /// The shorter overloads fill in fixed defaults: a call with 0.8 stores (0.8, 0, 1, 0,
        /// 0.5).
        /// </summary>
        public void SetLookAtWeight(float weight) => SetLookAtWeight(weight, 0f, 1f, 0f, 0.5f);
        public void SetLookAtWeight(float weight, float bodyWeight) => SetLookAtWeight(weight, bodyWeight, 1f, 0f, 0.5f);
        public void SetLookAtWeight(float weight, float bodyWeight, float headWeight) => SetLookAtWeight(weight, bodyWeight, headWeight, 0f, 0.5f);
        public void SetLookAtWeight(float weight, float bodyWeight, float headWeight, float eyesWeight) => SetLookAtWeight(weight, bodyWeight, headWeight, eyesWeight, 0.5f);

        public void SetLookAtWeight(float weight, float bodyWeight, float headWeight, float eyesWeight, float clampWeight) =>
            lookAtWeights = (Math.Clamp(weight, 0f, 1f), Math.Clamp(bodyWeight, 0f, 1f), Math.Clamp(headWeight, 0f, 1f),
                Math.Clamp(eyesWeight, 0f, 1f), Math.Clamp(clampWeight, 0f, 1f));

        /// <summary>Maps a humanoid bone to a transform of the rig.</summary>
        public void SetBoneTransform(HumanBone bone, Transform? boneTransform)
        {
            if (boneTransform is null) _bones.Remove(bone);
            else _bones[bone] = boneTransform;
        }

        public Transform? GetBoneTransform(HumanBone humanBoneId) =>
            _bones.TryGetValue(humanBoneId, out var t) && t != null ? t : null;

        /// <summary>
        /// The rotation is recorded even when the bone has no transform. Mapping one later does not
        /// apply it; this must be called again.
        /// </summary>
        public void SetBoneLocalRotation(HumanBone humanBoneId, Quaternion rotation)
        {
            _boneRotations[humanBoneId] = rotation;
            var t = GetBoneTransform(humanBoneId);
            if (t is not null) t.localRotation = rotation;
        }

        /// <summary>
        /// Returns the last rotation set here, not the transform's current one, which other code
        /// may have changed.
        /// </summary>
        public Quaternion GetBoneLocalRotation(HumanBone humanBoneId) =>
            _boneRotations.TryGetValue(humanBoneId, out var r) ? r : Quaternion.identity;

        public void InterruptMatchTarget() => matchTargetInterrupted = true;

        /// <summary>
        /// Reading an unset goal adds no entry; its zero weights and identity rotation are the base
        /// for the first partial write.
        /// </summary>
        private (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight) IK(IKGoal goal) =>
            _ik.TryGetValue(goal, out var v) ? v : (Vector3.zero, Quaternion.identity, 0f, 0f);
    }
}
