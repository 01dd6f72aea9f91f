/*
 * Keeps the animator's live state, which is parameter values by name hash and one record per
 * layer, and steps it each frame. EnsureInit builds both from the controller on first use, so
 * entry points that need them call it first; Rebind clears the flag to force a rebuild. Animate
 * advances the layers in index order and then calls Apply once to sample and write the result.
 * Within Advance, Choose picks a transition, ConsumeTriggers clears its triggers and
 * BeginTransition starts the fade, which Finish later completes. Layers share the parameter
 * values, so a trigger used by a lower layer is already clear when a higher one is advanced in
 * that frame.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Engine
{
    /// <summary>
    /// A state machine driven by named parameters. Each layer plays one state of the controller at a time;
    /// each frame (in the animation phase) the states advance by the frame's time times the speeds, the
    /// transitions whose conditions hold fire (consuming their triggers), cross-fades progress, and the
    /// states' clips are sampled and mixed onto the object: a layer's two states by the cross-fade's
    /// progress, higher layers over lower ones by their weights. Properties a clip keyed and the current
    /// states do not key go back to their rest values. A cross-fade runs to its end before the layer looks
    /// for the next transition; a play or cross-fade call replaces it. Inverse-kinematics goals, look-at and bone values
    /// are kept for code that reads them. Parameters not listed by the controller are created on first set.
    /// </summary>
    public partial class Animator : Component, IAnimatedComponent
    {
        /// <summary>
        /// Being a struct, a value read from the dictionary is a copy and must be stored back after
        /// a change. Type decides which of the other fields counts.
        /// </summary>
        private struct Parameter
        {
            public AnimatorParameterType Type;
            public float Float;
            public int Int;
            public bool Bool;
        }

        /// <summary>
        /// What one layer plays now and, during a cross-fade, what it is moving to. Times are in
        /// seconds and are not wrapped at the state's length, which lets exit times count loops.
        /// The state objects may be null while their hashes are set.
        /// </summary>
        private sealed class Layer
        {
            /// <summary>
            /// Zero means the layer plays nothing; Advance and Apply then skip it.
            /// </summary>
            public int Current;
            public AnimatorState? CurrentState;
            public float CurrentTime;
            public int Next;
            public AnimatorState? NextState;
            public float NextTime;
            public float Duration;
            public float Elapsed;
            public bool FromAnyState;
            public float Weight;
            /// <summary>
            /// The next hash doubles as the flag, so setting Next to 0 is what ends a cross-fade.
            /// Duration and Elapsed may hold old values outside one.
            /// </summary>
            public bool InTransition => Next != 0;
        }

        [Copied] private AnimatorController? _controller;
        [Copied] private bool _applyRootMotion;
        [Copied] private AnimatorUpdateMode _updateMode;
        [Copied] private float _speed = 1f;
        [Copied] private AnimatorCulling _cullingMode;

        /// <summary>
        /// Current values keyed by name hash. It can hold more entries than the parameter list,
        /// since a value set by hash alone has no name to list.
        /// </summary>
        private readonly Dictionary<int, Parameter> _values = new();
        private readonly List<AnimatorParameter> _parameters = new();
        private readonly List<Layer> _layers = new();
        /// <summary>
        /// Created by the first Apply after a start or Rebind, once there is something to sample
        /// onto the object.
        /// </summary>
        private AnimatedProperties? _properties;
        private bool _initialised;

        public AnimatorController? controller
        {
            get => _controller;
            set
            {
                _controller = value;
                // Assigning a controller restarts everything, even when it is the same one:
                // parameter values and playing states are lost.
                Rebind();
            }
        }

        public bool applyRootMotion { get => _applyRootMotion; set => _applyRootMotion = value; }
        public AnimatorUpdateMode updateMode { get => _updateMode; set => _updateMode = value; }
        /// <summary>Multiplies the time every layer advances by; 0 holds the animation, negative plays it backwards.</summary>
        public float speed { get => _speed; set => _speed = value; }
        public AnimatorCulling cullingMode { get => _cullingMode; set => _cullingMode = value; }

        public int layerCount { get { EnsureInit(); return _layers.Count; } }
        public int parameterCount { get { EnsureInit(); return _parameters.Count; } }
        /// <summary>
        /// A new array each call, so a caller's loop is not disturbed when setting an unknown
        /// parameter adds to the list.
        /// </summary>
        public AnimatorParameter[] parameters { get { EnsureInit(); return _parameters.ToArray(); } }

        /// <summary>The engine's integer hash of a parameter or state name (CRC-32 of its UTF-8 bytes).</summary>
        public static int StringToHash(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            // Starting from all ones and inverting at the end is standard CRC-32, as is the
            // reflected polynomial below. The check text "123456789" gives 0xCBF43926.
            uint crc = 0xFFFFFFFFu;
            foreach (byte b in Encoding.UTF8.GetBytes(name))
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
            // Hashes with the top bit set come out as negative ints, so a negative id is valid;
            // unchecked keeps the cast from throwing in a checked build.
            return unchecked((int)~crc);
        }

        protected override void OnCreate() => EnsureInit();

        void IAnimatedComponent.Animate()
        {
            EnsureInit();
            // A negative speed makes the step negative, so times run backwards from here on.
            float dt = (_updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * _speed;
            for (int i = 0; i < _layers.Count; i++) Advance(_layers[i], i, dt);
            Apply();
        }

        // ---- parameters ----

        public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
        /// <summary>
        /// Damp reads the stored value before the set, and the name is passed along so that a
        /// parameter created here is also listed.
        /// </summary>
        public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), Damp(StringToHash(name), value, dampTime, deltaTime), name);
        public void SetFloat(int id, float value) => SetFloat(id, value, null);
        public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, Damp(id, value, dampTime, deltaTime), null);
        public float GetFloat(string name) => GetFloat(StringToHash(name));
        /// <summary>
        /// An unknown id or a parameter of another type reads as 0 with no warning, unlike a
        /// mismatched set, which logs one.
        /// </summary>
        public float GetFloat(int id) => Get(id, out var p) && p.Type == AnimatorParameterType.Float ? p.Float : 0f;

        public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, b: value);
        public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, b: value);
        public bool GetBool(string name) => GetBool(StringToHash(name));
        /// <summary>
        /// Triggers can be read here as well, although setting one through SetBool is refused as a
        /// type mismatch.
        /// </summary>
        public bool GetBool(int id) => Get(id, out var p) && p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && p.Bool;

        public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, i: value);
        public void SetInteger(int id, int value) => Set(id, null, AnimatorParameterType.Int, i: value);
        public int GetInteger(string name) => GetInteger(StringToHash(name));
        public int GetInteger(int id) => Get(id, out var p) && p.Type == AnimatorParameterType.Int ? p.Int : 0;

        /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until reset.</summary>
        public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, b: true);
        public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, b: true);
        /// <summary>
        /// Resetting an unknown trigger creates it unset, since this takes the same path as setting
        /// one.
        /// </summary>
        public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, b: false);
        public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, b: false);

        public bool IsParameterControlledByCurve(string name) => false;
        public bool IsParameterControlledByCurve(int id) => false;

        public AnimatorParameter GetParameter(int index)
        {
            EnsureInit();
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // covers both ends.
            if ((uint)index >= (uint)_parameters.Count) throw new IndexOutOfRangeException("Animator parameter index out of range.");
            return _parameters[index];
        }

        /// <summary>
        /// Back to the controller's start: the animated properties at their rest values, parameters at their
        /// defaults, each layer at its entry state.
        /// </summary>
        public void Rebind()
        {
            // Restore has to run before the reference is dropped, as the next Apply binds through
            // a new object. Clearing the flag is what makes EnsureInit rebuild.
            _properties?.Restore();
            _properties = null;
            _initialised = false;
            EnsureInit();
        }

        // ---- frame ----

        private void Advance(Layer l, int index, float dt)
        {
            // An empty layer does not look for transitions, not even those from any state; a play
            // or cross-fade call has to start it.
            if (l.Current == 0) return;
            if (l.InTransition)
            {
                // Both states keep moving during the fade, each at its own speed.
                l.CurrentTime += dt * (l.CurrentState?.speed ?? 1f);
                l.NextTime += dt * (l.NextState?.speed ?? 1f);
                // The absolute step lets a fade progress while time runs backwards. State speeds
                // are left out, so they do not shorten or stretch the fade.
                l.Elapsed += MathF.Abs(dt);
                if (l.Elapsed >= l.Duration) Finish(l);
                return;
            }
            float length = l.CurrentState?.length ?? 1f;
            // The position is taken before time moves because a looping exit time is detected as a
            // crossing between the two positions.
            float before = Normalised(l.CurrentTime, length);
            l.CurrentTime += dt * (l.CurrentState?.speed ?? 1f);
            // A hash without a state object has no transitions to test, so its time just runs on.
            if (_controller == null || l.CurrentState == null) return;
            var fired = Choose(l, index, before, Normalised(l.CurrentTime, length));
            if (fired == null) return;
            // Triggers are cleared once the whole transition has passed; one that failed on
            // another condition leaves its triggers set for later frames.
            ConsumeTriggers(fired);
            var to = fired.destinationState;
            // Without a fixed duration the value is a fraction of the state being left: 0.25 of a
            // 2 second state is a 0.5 second fade. The offset below scales by the destination's
            // length.
            float duration = fired.hasFixedDuration ? fired.duration : fired.duration * length;
            BeginTransition(l, to.nameHash, to, duration, fired.offset * to.length, 0f);
            // Set after BeginTransition, since a duration of zero or less switches at once and
            // leaves no transition to describe.
            l.FromAnyState = l.InTransition && fired.sourceState == null;
        }

        // Transitions from any state are tried first, then the current state's, each in the order added.
        private AnimatorStateTransition? Choose(Layer l, int index, float before, float now)
        {
            foreach (var t in _controller!.anyStateTransitions)
            {
                // The controller keeps these transitions in one list for all layers, so those
                // leading to another layer's state are passed over.
                if (t.destinationState.layer != index) continue;
                // Without this check, a condition that stays true would restart the same state as
                // soon as each fade ended.
                if (!t.canTransitionToSelf && ReferenceEquals(t.destinationState, l.CurrentState)) continue;
                // An exit time on a transition from any state is measured against whatever state
                // the layer is playing.
                if (CanFire(t, l.CurrentState!, before, now)) return t;
            }
            foreach (var t in l.CurrentState!.transitions)
                if (CanFire(t, l.CurrentState, before, now)) return t;
            return null;
        }

        private bool CanFire(AnimatorStateTransition t, AnimatorState from, float before, float now)
        {
            // A transition with neither an exit time nor a condition would fire every frame: it never does.
            if (!t.hasExitTime && t.conditions.Count == 0) return false;
            // In a loop the exit time must be crossed during this step. With exit time 0.75, going
            // from 1.70 to 1.80 takes the floor from 0 to 1 and passes; from 1.80 to 1.90 it stays
            // at 1 and waits for the next loop.
            if (t.hasExitTime && !ExitTimeReached(t.exitTime, from.loop, before, now)) return false;
            // All conditions must hold. An empty list passes here, which leaves a transition with
            // just an exit time to depend on that alone.
            foreach (var c in t.conditions)
                if (!Holds(c)) return false;
            return true;
        }

        // A looping state reaches its exit time again on each loop; a state that ends stays past it.
        private static bool ExitTimeReached(float exitTime, bool loop, float before, float now) =>
            loop ? now >= exitTime && MathF.Floor(before - exitTime) < MathF.Floor(now - exitTime) : now >= exitTime;

        private bool Holds(AnimatorCondition c)
        {
            // A condition on an unknown parameter fails in every mode, including IfNot and
            // NotEqual.
            if (!_values.TryGetValue(StringToHash(c.parameter), out var p)) return false;
            switch (c.mode)
            {
                case AnimatorConditionMode.If: return p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && p.Bool;
                // Restricted to bools, so an unset trigger does not satisfy it.
                case AnimatorConditionMode.IfNot: return p.Type == AnimatorParameterType.Bool && !p.Bool;
                case AnimatorConditionMode.Greater:
                    // Integers are compared with the fractional threshold as it is: 2 is greater
                    // than 1.5.
                    return p.Type == AnimatorParameterType.Float ? p.Float > c.threshold : p.Type == AnimatorParameterType.Int && p.Int > c.threshold;
                case AnimatorConditionMode.Less:
                    return p.Type == AnimatorParameterType.Float ? p.Float < c.threshold : p.Type == AnimatorParameterType.Int && p.Int < c.threshold;
                // The cast drops the threshold's fraction, so 2.7 tests for 2. Floats fail both
                // equality modes.
                case AnimatorConditionMode.Equals: return p.Type == AnimatorParameterType.Int && p.Int == (int)c.threshold;
                case AnimatorConditionMode.NotEqual: return p.Type == AnimatorParameterType.Int && p.Int != (int)c.threshold;
                default: return false;
            }
        }

        private void ConsumeTriggers(AnimatorStateTransition t)
        {
            foreach (var c in t.conditions)
            {
                int id = StringToHash(c.parameter);
                // Bools in the same transition are left alone; their owner decides when they
                // change.
                if (_values.TryGetValue(id, out var p) && p.Type == AnimatorParameterType.Trigger)
                {
                    p.Bool = false;
                    // The entry was copied out, so without this store the trigger would stay set
                    // and could fire again.
                    _values[id] = p;
                }
            }
        }

        private void Apply()
        {
            _properties ??= new AnimatedProperties(sceneObject, "Animator");
            // The order matters: begin the frame, sample a layer's clips, close that layer with
            // its weight, and write once after the last layer.
            _properties.BeginFrame();
            for (int i = 0; i < _layers.Count; i++)
            {
                var l = _layers[i];
                if (l.Current == 0) continue;
                // The next state's share of the mix. At 0.1 of a 0.4 second fade it is 0.25 and
                // the current state gets 0.75; outside a fade the current state gets 1.
                float t = l.InTransition && l.Duration > 0f ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 0f;
                // A state without a clip samples nothing, though its time and transitions still
                // work.
                if (l.CurrentState?.motion is AnimationClip current)
                    _properties.Sample(_properties.Bind(current), l.CurrentState.ClipTime(l.CurrentTime), 1f - t);
                if (l.InTransition && l.NextState?.motion is AnimationClip next)
                    _properties.Sample(_properties.Bind(next), l.NextState.ClipTime(l.NextTime), t);
                // The base layer always counts in full.
                _properties.EndLayer(i == 0 ? 1f : l.Weight);
            }
            if (_properties.ChannelCount > 0) _properties.Write(allBound: true);
        }

        /// <summary>
        /// Not wrapped, so 3 seconds into a 2 second loop gives 1.5, that is, halfway through the
        /// second pass. A length of zero gives 0 instead of a division by zero.
        /// </summary>
        private static float Normalised(float time, float length) => length > 0f ? time / length : 0f;

        private void EnsureInit()
        {
            if (_initialised) return;
            // Raised before the tables are filled, so a nested call would return at once instead
            // of starting over.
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
                    // Defaults are copied into the live table, so later sets leave the
                    // controller's defaults alone. If two parameters share a hash, the later one's
                    // default wins.
                    _values[p.nameHash] = new Parameter { Type = p.type, Float = p.defaultFloat, Int = p.defaultInt, Bool = p.defaultBool };
                }
            }
            // At least one layer exists even without a controller, which gives play calls
            // somewhere to record their hash.
            int count = Math.Max(1, _controller?.layerCount ?? 1);
            for (int i = 0; i < count; i++)
            {
                // Higher layers start at weight 0 and stay out of the mix until SetLayerWeight
                // raises them.
                var layer = new Layer { Weight = i == 0 ? 1f : 0f };
                if (_controller != null && _controller.entryStates.TryGetValue(i, out var entry))
                {
                    int hash = StringToHash(entry);
                    // The hash is kept even if no state matches the entry name; the layer then
                    // runs with a null state and the one second default.
                    layer.Current = hash;
                    layer.CurrentState = _controller.FindState(hash, i);
                }
                _layers.Add(layer);
            }
        }

        private Layer? LayerAt(int index)
        {
            EnsureInit();
            // Null for an index out of range, negative ones included; callers turn that into a
            // default result or no action.
            return (uint)index < (uint)_layers.Count ? _layers[index] : null;
        }

        private (Layer?, AnimatorState?) Resolve(int hash, int layer)
        {
            EnsureInit();
            var state = _controller?.FindState(hash, layer);
            // An unknown hash is refused when the controller has states. With no controller or an
            // empty one there is nothing to check against, so the hash is accepted with a null
            // state.
            if (_controller != null && _controller.states.Count > 0 && state == null)
            {
                Log.Warning("Animator on '" + name + "': no state with hash " + hash + (layer >= 0 ? " on layer " + layer : "") + ".");
                return (null, null);
            }
            // An explicit layer wins; otherwise the found state's own layer is used, or layer 0
            // when there is no state.
            int index = layer >= 0 ? layer : state?.layer ?? 0;
            var l = LayerAt(index);
            if (l == null) Log.Warning("Animator on '" + name + "': no layer " + index + ".");
            // The layer may be null while the state is not, so callers must test the layer.
            return (l, state);
        }

        private static void SetCurrent(Layer l, int hash, AnimatorState? state, float time)
        {
            l.Current = hash;
            l.CurrentState = state;
            l.CurrentTime = time;
            // Clearing Next drops a cross-fade in progress, so this serves both a direct play and
            // the end of a fade.
            l.Next = 0;
            l.NextState = null;
            l.FromAnyState = false;
        }

        private static void BeginTransition(Layer l, int hash, AnimatorState? state, float duration, float offset, float normalizedTransitionTime)
        {
            // With nothing playing there is nothing to fade from, and without a duration no time
            // to fade in, so the state starts at its offset at once. Fades that go on therefore
            // have a positive duration to divide by.
            if (l.Current == 0 || duration <= 0f)
            {
                SetCurrent(l, hash, state, offset);
                return;
            }
            // Replaces the destination of a fade already running; the state being left and its
            // time stay as they are.
            l.Next = hash;
            l.NextState = state;
            l.NextTime = offset;
            l.Duration = duration;
            // A fade can start part way: 0.5 of a 0.4 second fade starts with 0.2 elapsed. A value
            // of 1 or more completes it on the spot.
            l.Elapsed = Math.Clamp(normalizedTransitionTime, 0f, 1f) * duration;
            if (l.Elapsed >= l.Duration) Finish(l);
        }

        /// <summary>
        /// The next state's fields are read as arguments before SetCurrent clears them. Its time
        /// carries over, so the clip continues from where the fade left it.
        /// </summary>
        private static void Finish(Layer l) => SetCurrent(l, l.Next, l.NextState, l.NextTime);

        private static AnimatorStateInfo Info(int hash, AnimatorState? state, float time)
        {
            float length = state?.length ?? 1f;
            // The normalised time keeps counting past 1, so its whole part tells how many passes
            // are complete. Without a state the speed is 1 and it does not loop.
            return new AnimatorStateInfo(hash, length > 0f ? time / length : 0f, length, state?.speed ?? 1f, state?.loop ?? false);
        }

        private bool Get(int id, out Parameter p)
        {
            EnsureInit();
            return _values.TryGetValue(id, out p);
        }

        private float Damp(int id, float target, float dampTime, float deltaTime)
        {
            // No damping, or no time passed, jumps straight to the target; it also keeps zero out
            // of the division below.
            if (dampTime <= 0f || deltaTime <= 0f) return target;
            float current = GetFloat(id);
            // Moves a fraction of the remaining gap: from 0 towards 10 with damping 0.1 and a step
            // of 0.02 gives 2. The cap at 1 stops a long step from overshooting.
            return current + (target - current) * Math.Min(1f, deltaTime / dampTime);
        }

        private void SetFloat(int id, float value, string? paramName) => Set(id, paramName, AnimatorParameterType.Float, f: value);

        private void Set(int id, string? paramName, AnimatorParameterType type, float f = 0f, int i = 0, bool b = false)
        {
            EnsureInit();
            if (!_values.TryGetValue(id, out var p))
            {
                p = new Parameter { Type = type };
                // A parameter first set by hash works in conditions but stays out of the list, as
                // its name is unknown.
                if (paramName != null) _parameters.Add(new AnimatorParameter(paramName, type));
            }
            else if (p.Type != type)
            {
                Log.Warning("Animator on '" + name + "': parameter " + (paramName ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " is a " + p.Type + ", not a " + type + ".");
                // A parameter keeps the type it was created with, so a set of another type changes
                // nothing.
                return;
            }
            switch (type)
            {
                case AnimatorParameterType.Float: p.Float = f; break;
                case AnimatorParameterType.Int: p.Int = i; break;
                // Covers bools and triggers, which share the Bool field.
                default: p.Bool = b; break;
            }
            // Stores the changed copy back, and for a new parameter this is what adds it to the
            // table.
            _values[id] = p;
        }
    }
}
