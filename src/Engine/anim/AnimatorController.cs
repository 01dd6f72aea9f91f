using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>How a transition's condition tests its parameter against the threshold.</summary>
    public enum AnimatorConditionMode
    {
        /// <summary>A bool or trigger that is set.</summary>
        If = 1,
        /// <summary>A bool that is not set.</summary>
        IfNot = 2,
        /// <summary>A float or integer above the threshold.</summary>
        Greater = 3,
        /// <summary>A float or integer below the threshold.</summary>
        Less = 4,
        /// <summary>An integer equal to the threshold.</summary>
        Equals = 6,
        /// <summary>An integer other than the threshold.</summary>
        NotEqual = 7,
    }

    /// <summary>One test a transition needs to pass.</summary>
    public sealed class AnimatorCondition
    {
        public AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
        {
            this.mode = mode;
            this.threshold = threshold;
            this.parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));
        }

        public AnimatorConditionMode mode { get; }
        public float threshold { get; }
        public string parameter { get; }
    }

    /// <summary>
    /// A way from one state (or from any state) to another: it fires when all its conditions hold and, with an
    /// exit time, once the source state reaches that normalised time; then the layer cross-fades over its duration.
    /// </summary>
    public sealed class AnimatorStateTransition
    {
        internal AnimatorStateTransition(AnimatorState? source, AnimatorState destination)
        {
            sourceState = source;
            destinationState = destination ?? throw new ArgumentNullException(nameof(destination));
        }

        /// <summary>Null for a transition from any state.</summary>
        public AnimatorState? sourceState { get; }
        public AnimatorState destinationState { get; }
        public List<AnimatorCondition> conditions { get; } = new();
        /// <summary>Wait for the source state's normalised time to reach <see cref="exitTime"/> (each loop of a looping state).</summary>
        public bool hasExitTime;
        public float exitTime = 1f;
        /// <summary>True: <see cref="duration"/> is seconds; false: a fraction of the source state's length.</summary>
        public bool hasFixedDuration = true;
        public float duration = 0.25f;
        /// <summary>Normalised time the destination starts at.</summary>
        public float offset;
        /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
        public bool canTransitionToSelf = true;

        public void AddCondition(AnimatorConditionMode mode, float threshold, string parameter) =>
            conditions.Add(new AnimatorCondition(mode, threshold, parameter));
    }

    /// <summary>A state an animator can play: its name, its clip (or a length in seconds), looping, speed and layer.</summary>
    public sealed class AnimatorState
    {
        private readonly float _length;
        private readonly bool _loop;

        public AnimatorState(string name, float length = 1f, bool loop = false, int layer = 0)
        {
            this.name = name ?? throw new ArgumentNullException(nameof(name));
            _length = length;
            _loop = loop;
            this.layer = layer;
            nameHash = Animator.StringToHash(name);
        }

        /// <summary>A state that plays a clip: its length and looping are the clip's.</summary>
        public AnimatorState(string name, AnimationClip motion, int layer = 0) : this(name, 1f, false, layer)
        {
            this.motion = motion ?? throw new ArgumentNullException(nameof(motion));
        }

        public string name { get; }
        public int nameHash { get; }
        public AnimationClip? motion { get; }
        public float length => motion?.length ?? _length;
        public bool loop => motion?.isLooping ?? _loop;
        public int layer { get; }
        /// <summary>Multiplies the animator's speed while this state plays.</summary>
        public float speed = 1f;
        public List<AnimatorBehaviour> behaviours { get; } = new();
        public List<AnimatorStateTransition> transitions { get; } = new();

        /// <summary>Adds a transition to a state of the same layer.</summary>
        public AnimatorStateTransition AddTransition(AnimatorState destination)
        {
            ArgumentNullException.ThrowIfNull(destination);
            if (destination.layer != layer) throw new ArgumentException("A transition stays within its layer.", nameof(destination));
            var t = new AnimatorStateTransition(this, destination);
            transitions.Add(t);
            return t;
        }

        /// <summary>Where in its clip the state samples at <paramref name="time"/> seconds.</summary>
        internal float ClipTime(float time) =>
            AnimationState.Wrap(time, length, motion?.wrapMode == WrapMode.PingPong ? WrapMode.PingPong : loop ? WrapMode.Loop : WrapMode.Once);
    }

    /// <summary>Code attached to an animator state.</summary>
    public abstract class AnimatorBehaviour
    {
    }

    /// <summary>
    /// Describes what an animator drives: its parameters, its states by layer, each layer's entry state, and
    /// the transitions that may leave any state of a layer.
    /// </summary>
    public sealed class AnimatorController : Asset
    {
        public List<AnimatorParameter> parameters { get; } = new();
        public List<AnimatorState> states { get; } = new();
        public List<AnimatorStateTransition> anyStateTransitions { get; } = new();
        public int layerCount = 1;
        /// <summary>Entry state name per layer; a layer without one starts with no state.</summary>
        public Dictionary<int, string> entryStates { get; } = new();

        public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
        {
            var p = new AnimatorParameter(name, type);
            parameters.Add(p);
            return p;
        }

        /// <summary>Adds a state; the first state of a layer becomes its entry state.</summary>
        public AnimatorState AddState(string name, AnimationClip? motion = null, int layer = 0)
        {
            if (layer < 0) throw new ArgumentOutOfRangeException(nameof(layer), "Layers count from 0.");
            var s = motion != null ? new AnimatorState(name, motion, layer) : new AnimatorState(name, layer: layer);
            states.Add(s);
            layerCount = Math.Max(layerCount, layer + 1);
            entryStates.TryAdd(layer, name);
            return s;
        }

        /// <summary>Adds a transition that may fire from whatever state the destination's layer plays; these are tried first.</summary>
        public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
        {
            var t = new AnimatorStateTransition(null, destination);
            anyStateTransitions.Add(t);
            return t;
        }

        public AnimatorState? FindState(int hash, int layer)
        {
            foreach (var s in states)
                if (s.nameHash == hash && (layer < 0 || s.layer == layer)) return s;
            return null;
        }
    }
}
