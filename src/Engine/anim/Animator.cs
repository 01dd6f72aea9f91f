using System;
using System.Collections.Generic;
using System.Text;

namespace Engine
{
    /// <summary>
    /// A state machine driven by named parameters, headless: it keeps the parameters, the state each layer plays
    /// with its time, cross-fades in progress, inverse-kinematics targets and look-at weights, and advances time
    /// each frame. Poses are not computed; a renderer may read the states. Parameters not listed by the controller
    /// are created on first set.
    /// </summary>
    public class Animator : Component
    {
        private struct Parameter
        {
            public AnimatorParameterType Type;
            public float Float;
            public int Int;
            public bool Bool;
        }

        private sealed class Layer
        {
            public int Current;
            public AnimatorState? CurrentState;
            public float CurrentTime;
            public int Next;
            public AnimatorState? NextState;
            public float NextTime;
            public float Duration;
            public float Elapsed;
            public float Weight;
            public bool InTransition => Next != 0;
        }

        [Copied] private AnimatorController? _controller;
        [Copied] private bool _applyRootMotion;
        [Copied] private AnimatorUpdateMode _updateMode;
        [Copied] private float _speed = 1f;
        [Copied] private AnimatorCulling _cullingMode;

        private readonly Dictionary<int, Parameter> _values = new();
        private readonly List<AnimatorParameter> _parameters = new();
        private readonly List<Layer> _layers = new();
        private readonly Dictionary<IKGoal, (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight)> _ik = new();
        private readonly Dictionary<IKHint, (Vector3 Position, float Weight)> _hints = new();
        private readonly Dictionary<HumanBone, Transform> _bones = new();
        private readonly Dictionary<HumanBone, Quaternion> _boneRotations = new();
        private bool _initialised;

        public AnimatorController? controller
        {
            get => _controller;
            set
            {
                _controller = value;
                Rebind();
            }
        }

        public bool applyRootMotion { get => _applyRootMotion; set => _applyRootMotion = value; }
        public AnimatorUpdateMode updateMode { get => _updateMode; set => _updateMode = value; }
        public float speed { get => _speed; set => _speed = value; }
        public AnimatorCulling cullingMode { get => _cullingMode; set => _cullingMode = value; }

        public Vector3 lookAtPosition { get; private set; }
        /// <summary>weight, body, head, eyes, clamp.</summary>
        public (float Weight, float Body, float Head, float Eyes, float Clamp) lookAtWeights { get; private set; }
        public bool matchTargetInterrupted { get; private set; }

        public int layerCount { get { EnsureInit(); return _layers.Count; } }
        public int parameterCount { get { EnsureInit(); return _parameters.Count; } }
        public AnimatorParameter[] parameters { get { EnsureInit(); return _parameters.ToArray(); } }

        /// <summary>The engine's integer hash of a parameter or state name (CRC-32 of its UTF-8 bytes).</summary>
        public static int StringToHash(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            uint crc = 0xFFFFFFFFu;
            foreach (byte b in Encoding.UTF8.GetBytes(name))
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
            return unchecked((int)~crc);
        }

        protected override void OnCreate() => EnsureInit();

        protected override void OnUpdate()
        {
            EnsureInit();
            float dt = (_updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * _speed;
            foreach (var layer in _layers)
            {
                if (layer.Current == 0) continue;
                layer.CurrentTime += dt;
                if (!layer.InTransition) continue;
                layer.NextTime += dt;
                layer.Elapsed += MathF.Abs(dt);
                if (layer.Elapsed >= layer.Duration) Finish(layer);
            }
        }

        // ---- parameters ----

        public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
        public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), Damp(StringToHash(name), value, dampTime, deltaTime), name);
        public void SetFloat(int id, float value) => SetFloat(id, value, null);
        public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, Damp(id, value, dampTime, deltaTime), null);
        public float GetFloat(string name) => GetFloat(StringToHash(name));
        public float GetFloat(int id) => Get(id, out var p) && p.Type == AnimatorParameterType.Float ? p.Float : 0f;

        public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, b: value);
        public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, b: value);
        public bool GetBool(string name) => GetBool(StringToHash(name));
        public bool GetBool(int id) => Get(id, out var p) && p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && p.Bool;

        public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, i: value);
        public void SetInteger(int id, int value) => Set(id, null, AnimatorParameterType.Int, i: value);
        public int GetInteger(string name) => GetInteger(StringToHash(name));
        public int GetInteger(int id) => Get(id, out var p) && p.Type == AnimatorParameterType.Int ? p.Int : 0;

        /// <summary>Sets a trigger; it stays set until reset (there are no transitions here to consume it).</summary>
        public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, b: true);
        public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, b: true);
        public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, b: false);
        public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, b: false);

        public bool IsParameterControlledByCurve(string name) => false;
        public bool IsParameterControlledByCurve(int id) => false;

        public AnimatorParameter GetParameter(int index)
        {
            EnsureInit();
            if ((uint)index >= (uint)_parameters.Count) throw new IndexOutOfRangeException("Animator parameter index out of range.");
            return _parameters[index];
        }

        // ---- inverse kinematics, look-at and bones ----

        public void SetIKPosition(IKGoal goal, Vector3 goalPosition) { var v = IK(goal); v.Position = goalPosition; _ik[goal] = v; }
        public void SetIKRotation(IKGoal goal, Quaternion goalRotation) { var v = IK(goal); v.Rotation = goalRotation; _ik[goal] = v; }
        public void SetIKPositionWeight(IKGoal goal, float value) { var v = IK(goal); v.PositionWeight = Math.Clamp(value, 0f, 1f); _ik[goal] = v; }
        public void SetIKRotationWeight(IKGoal goal, float value) { var v = IK(goal); v.RotationWeight = Math.Clamp(value, 0f, 1f); _ik[goal] = v; }
        public Vector3 GetIKPosition(IKGoal goal) => IK(goal).Position;
        public Quaternion GetIKRotation(IKGoal goal) => IK(goal).Rotation;
        public float GetIKPositionWeight(IKGoal goal) => IK(goal).PositionWeight;
        public float GetIKRotationWeight(IKGoal goal) => IK(goal).RotationWeight;

        public void SetIKHintPosition(IKHint hint, Vector3 hintPosition) => _hints[hint] = (hintPosition, GetIKHintPositionWeight(hint));
        public void SetIKHintPositionWeight(IKHint hint, float value) => _hints[hint] = (GetIKHintPosition(hint), Math.Clamp(value, 0f, 1f));
        public Vector3 GetIKHintPosition(IKHint hint) => _hints.TryGetValue(hint, out var v) ? v.Position : Vector3.zero;
        public float GetIKHintPositionWeight(IKHint hint) => _hints.TryGetValue(hint, out var v) ? v.Weight : 0f;

        public void SetLookAtPosition(Vector3 lookAtPosition) => this.lookAtPosition = lookAtPosition;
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

        public void SetBoneLocalRotation(HumanBone humanBoneId, Quaternion rotation)
        {
            _boneRotations[humanBoneId] = rotation;
            var t = GetBoneTransform(humanBoneId);
            if (t is not null) t.localRotation = rotation;
        }

        public Quaternion GetBoneLocalRotation(HumanBone humanBoneId) =>
            _boneRotations.TryGetValue(humanBoneId, out var r) ? r : Quaternion.identity;

        public void InterruptMatchTarget() => matchTargetInterrupted = true;

        // ---- states ----

        public void Play(string stateName) => Play(StringToHash(stateName), -1, float.NegativeInfinity);
        public void Play(string stateName, int layer) => Play(StringToHash(stateName), layer, float.NegativeInfinity);
        public void Play(string stateName, int layer, float normalizedTime) => Play(StringToHash(stateName), layer, normalizedTime);
        public void Play(int stateNameHash) => Play(stateNameHash, -1, float.NegativeInfinity);
        public void Play(int stateNameHash, int layer) => Play(stateNameHash, layer, float.NegativeInfinity);

        /// <summary>Starts a state at a normalised time (negative infinity: from the start).</summary>
        public void Play(int stateNameHash, int layer, float normalizedTime)
        {
            var (l, state) = Resolve(stateNameHash, layer);
            if (l == null) return;
            float length = state?.length ?? 1f;
            SetCurrent(l, stateNameHash, state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * length);
        }

        public void PlayInFixedTime(string stateName) => PlayInFixedTime(StringToHash(stateName), -1, float.NegativeInfinity);
        public void PlayInFixedTime(string stateName, int layer) => PlayInFixedTime(StringToHash(stateName), layer, float.NegativeInfinity);
        public void PlayInFixedTime(string stateName, int layer, float fixedTime) => PlayInFixedTime(StringToHash(stateName), layer, fixedTime);
        public void PlayInFixedTime(int stateNameHash) => PlayInFixedTime(stateNameHash, -1, float.NegativeInfinity);
        public void PlayInFixedTime(int stateNameHash, int layer) => PlayInFixedTime(stateNameHash, layer, float.NegativeInfinity);

        /// <summary>Starts a state at a time in seconds (negative infinity: from the start).</summary>
        public void PlayInFixedTime(int stateNameHash, int layer, float fixedTime)
        {
            var (l, state) = Resolve(stateNameHash, layer);
            if (l == null) return;
            SetCurrent(l, stateNameHash, state, float.IsNegativeInfinity(fixedTime) ? 0f : fixedTime);
        }

        public void CrossFade(string stateName, float normalizedTransitionDuration) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, -1, float.NegativeInfinity, 0f);
        public void CrossFade(string stateName, float normalizedTransitionDuration, int layer) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, float.NegativeInfinity, 0f);
        public void CrossFade(string stateName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, 0f);
        public void CrossFade(string stateName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset, float normalizedTransitionTime) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, normalizedTransitionTime);
        public void CrossFade(int stateHashName, float normalizedTransitionDuration) => CrossFade(stateHashName, normalizedTransitionDuration, -1, float.NegativeInfinity, 0f);
        public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer) => CrossFade(stateHashName, normalizedTransitionDuration, layer, float.NegativeInfinity, 0f);
        public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset) => CrossFade(stateHashName, normalizedTransitionDuration, layer, normalizedTimeOffset, 0f);

        /// <summary>Fades to a state over a fraction of the current state's length.</summary>
        public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset, float normalizedTransitionTime)
        {
            var (l, state) = Resolve(stateHashName, layer);
            if (l == null) return;
            float currentLength = l.CurrentState?.length ?? 1f;
            float offset = float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset * (state?.length ?? 1f);
            BeginTransition(l, stateHashName, state, normalizedTransitionDuration * currentLength, offset, normalizedTransitionTime);
        }

        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, -1, 0f, 0f);
        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, 0f, 0f);
        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer, float fixedTimeOffset) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, 0f);
        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer, float fixedTimeOffset, float normalizedTransitionTime) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime);
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration) => CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, -1, 0f, 0f);
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer) => CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, layer, 0f, 0f);
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer, float fixedTimeOffset) => CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, 0f);

        /// <summary>Fades to a state over a duration in seconds.</summary>
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer, float fixedTimeOffset, float normalizedTransitionTime)
        {
            var (l, state) = Resolve(stateHashName, layer);
            if (l == null) return;
            BeginTransition(l, stateHashName, state, fixedTransitionDuration, fixedTimeOffset, normalizedTransitionTime);
        }

        public bool IsInTransition(int layerIndex) => LayerAt(layerIndex)?.InTransition ?? false;

        public float GetLayerWeight(int layerIndex) => LayerAt(layerIndex)?.Weight ?? 0f;

        public void SetLayerWeight(int layerIndex, float weight)
        {
            var l = LayerAt(layerIndex);
            if (l != null) l.Weight = Math.Clamp(weight, 0f, 1f);
        }

        public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
        {
            var l = LayerAt(layerIndex);
            if (l == null || l.Current == 0) return default;
            return Info(l.Current, l.CurrentState, l.CurrentTime);
        }

        public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
        {
            var l = LayerAt(layerIndex);
            if (l == null || !l.InTransition) return default;
            return Info(l.Next, l.NextState, l.NextTime);
        }

        public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
        {
            var l = LayerAt(layerIndex);
            if (l == null || !l.InTransition) return default;
            return new AnimatorTransitionInfo(l.Next, l.Duration > 0f ? l.Elapsed / l.Duration : 1f, l.Duration);
        }

        public int GetCurrentAnimatorClipInfoCount(int layerIndex) => LayerAt(layerIndex)?.CurrentState != null ? 1 : 0;
        public int GetNextAnimatorClipInfoCount(int layerIndex) => LayerAt(layerIndex) is { InTransition: true, NextState: not null } ? 1 : 0;

        public AnimatorBehaviour[] GetBehaviours(int fullPathHash, int layerIndex) =>
            _controller?.FindState(fullPathHash, layerIndex)?.behaviours.ToArray() ?? Array.Empty<AnimatorBehaviour>();

        /// <summary>Back to the controller's start: parameters at their defaults, each layer at its entry state.</summary>
        public void Rebind()
        {
            _initialised = false;
            EnsureInit();
        }

        // ---- internals ----

        private void EnsureInit()
        {
            if (_initialised) return;
            _initialised = true;
            _values.Clear();
            _parameters.Clear();
            _layers.Clear();
            matchTargetInterrupted = false;
            if (_controller != null)
            {
                foreach (var p in _controller.parameters)
                {
                    _parameters.Add(p);
                    _values[p.nameHash] = new Parameter { Type = p.type, Float = p.defaultFloat, Int = p.defaultInt, Bool = p.defaultBool };
                }
            }
            int count = Math.Max(1, _controller?.layerCount ?? 1);
            for (int i = 0; i < count; i++)
            {
                var layer = new Layer { Weight = i == 0 ? 1f : 0f };
                if (_controller != null && _controller.entryStates.TryGetValue(i, out var entry))
                {
                    int hash = StringToHash(entry);
                    layer.Current = hash;
                    layer.CurrentState = _controller.FindState(hash, i);
                }
                _layers.Add(layer);
            }
        }

        private Layer? LayerAt(int index)
        {
            EnsureInit();
            return (uint)index < (uint)_layers.Count ? _layers[index] : null;
        }

        private (Layer?, AnimatorState?) Resolve(int hash, int layer)
        {
            EnsureInit();
            var state = _controller?.FindState(hash, layer);
            if (_controller != null && _controller.states.Count > 0 && state == null)
            {
                Log.Warning("Animator on '" + name + "': no state with hash " + hash + (layer >= 0 ? " on layer " + layer : "") + ".");
                return (null, null);
            }
            int index = layer >= 0 ? layer : state?.layer ?? 0;
            var l = LayerAt(index);
            if (l == null) Log.Warning("Animator on '" + name + "': no layer " + index + ".");
            return (l, state);
        }

        private static void SetCurrent(Layer l, int hash, AnimatorState? state, float time)
        {
            l.Current = hash;
            l.CurrentState = state;
            l.CurrentTime = time;
            l.Next = 0;
            l.NextState = null;
        }

        private static void BeginTransition(Layer l, int hash, AnimatorState? state, float duration, float offset, float normalizedTransitionTime)
        {
            if (l.Current == 0 || duration <= 0f)
            {
                SetCurrent(l, hash, state, offset);
                return;
            }
            l.Next = hash;
            l.NextState = state;
            l.NextTime = offset;
            l.Duration = duration;
            l.Elapsed = Math.Clamp(normalizedTransitionTime, 0f, 1f) * duration;
            if (l.Elapsed >= l.Duration) Finish(l);
        }

        private static void Finish(Layer l) => SetCurrent(l, l.Next, l.NextState, l.NextTime);

        private static AnimatorStateInfo Info(int hash, AnimatorState? state, float time)
        {
            float length = state?.length ?? 1f;
            return new AnimatorStateInfo(hash, length > 0f ? time / length : 0f, length, 1f, state?.loop ?? false);
        }

        private (Vector3 Position, Quaternion Rotation, float PositionWeight, float RotationWeight) IK(IKGoal goal) =>
            _ik.TryGetValue(goal, out var v) ? v : (Vector3.zero, Quaternion.identity, 0f, 0f);

        private bool Get(int id, out Parameter p)
        {
            EnsureInit();
            return _values.TryGetValue(id, out p);
        }

        private float Damp(int id, float target, float dampTime, float deltaTime)
        {
            if (dampTime <= 0f || deltaTime <= 0f) return target;
            float current = GetFloat(id);
            return current + (target - current) * Math.Min(1f, deltaTime / dampTime);
        }

        private void SetFloat(int id, float value, string? paramName) => Set(id, paramName, AnimatorParameterType.Float, f: value);

        private void Set(int id, string? paramName, AnimatorParameterType type, float f = 0f, int i = 0, bool b = false)
        {
            EnsureInit();
            if (!_values.TryGetValue(id, out var p))
            {
                p = new Parameter { Type = type };
                if (paramName != null) _parameters.Add(new AnimatorParameter(paramName, type));
            }
            else if (p.Type != type)
            {
                Log.Warning("Animator on '" + name + "': parameter " + (paramName ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " is a " + p.Type + ", not a " + type + ".");
                return;
            }
            switch (type)
            {
                case AnimatorParameterType.Float: p.Float = f; break;
                case AnimatorParameterType.Int: p.Int = i; break;
                default: p.Bool = b; break;
            }
            _values[id] = p;
        }
    }
}
