using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine
{
    public enum AnimationCulling { AlwaysAnimate, BasedOnRenderers }

    /// <summary>Which other animations a play call stops.</summary>
    public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

    /// <summary>When a queued animation starts.</summary>
    public enum QueueMode { CompleteOthers = 0, PlayNow = 2 }

    /// <summary>
    /// Named clips played, cross-faded, blended and queued. Each frame (in the animation phase) the playing
    /// states advance by the frame's time, their weights move toward their fade targets, and their clips'
    /// curves are sampled and mixed by weight and layer onto the object and its children.
    /// </summary>
    public class Animation : Component, IEnumerable<AnimationState>, IAnimatedComponent
    {
        private const string QueuedSuffix = " - Queued Clone";
        private const float DefaultFade = 0.3f;

        private sealed class Queued
        {
            public Queued(AnimationState state, QueueMode mode, PlayMode play, float fade)
            {
                State = state;
                Mode = mode;
                Play = play;
                Fade = fade;
            }

            public readonly AnimationState State;
            public readonly QueueMode Mode;
            public readonly PlayMode Play;
            public readonly float Fade;
        }

        [Copied] private AnimationClip? _clip;
        [Copied] private bool _playAutomatically = true;
        [Copied] private WrapMode _wrapMode;
        [Copied] private bool _animatePhysics;
        [Copied] private AnimationCulling _cullingType;
        [Copied] private List<AnimationClip> _clips = new();

        private readonly List<AnimationState> _states = new();
        private readonly List<Queued> _queue = new();
        private readonly List<AnimationState> _ending = new();
        private AnimatedProperties? _properties;
        private bool _statesBuilt;

        /// <summary>The default clip; setting one also gives it a state under its name, unless that state already plays it.</summary>
        public AnimationClip? clip
        {
            get => _clip;
            set
            {
                _clip = value;
                if (value != null && value.name.Length > 0 && !ReferenceEquals(Find(value.name)?.clip, value)) AddClip(value, value.name);
            }
        }
        public bool playAutomatically { get => _playAutomatically; set => _playAutomatically = value; }
        /// <summary>The wrap mode of states whose own mode and clip's mode are <see cref="WrapMode.Default"/>.</summary>
        public WrapMode wrapMode { get => _wrapMode; set => _wrapMode = value; }
        public bool animatePhysics { get => _animatePhysics; set => _animatePhysics = value; }
        public AnimationCulling cullingType { get => _cullingType; set => _cullingType = value; }

        public bool isPlaying
        {
            get
            {
                Build();
                foreach (var s in _states)
                    if (s.enabled) return true;
                return false;
            }
        }

        public AnimationState? this[string name] => Find(name);

        public IEnumerator<AnimationState> GetEnumerator()
        {
            Build();
            return ((IEnumerable<AnimationState>)_states.ToArray()).GetEnumerator();
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public int GetClipCount()
        {
            Build();
            return _states.FindAll(s => !s.QueuedClone).Count;
        }

        /// <summary>Adds a state named <paramref name="newName"/> for the clip, replacing a state of that name.</summary>
        public void AddClip(AnimationClip clip, string newName)
        {
            ArgumentNullException.ThrowIfNull(clip);
            ArgumentException.ThrowIfNullOrEmpty(newName);
            Build();
            if (!_clips.Contains(clip)) _clips.Add(clip);
            _states.RemoveAll(s => s.name == newName);
            _states.Add(new AnimationState(newName, clip));
        }

        public void RemoveClip(string clipName)
        {
            Build();
            _states.RemoveAll(s => s.name == clipName);
            _queue.RemoveAll(q => !_states.Contains(q.State));
        }

        public void RemoveClip(AnimationClip clip)
        {
            Build();
            _states.RemoveAll(s => ReferenceEquals(s.clip, clip));
            _queue.RemoveAll(q => !_states.Contains(q.State));
            _clips.Remove(clip);
        }

        public AnimationClip? GetClip(string name) => Find(name)?.clip;

        public bool IsPlaying(string name) => Find(name)?.enabled ?? false;

        /// <summary>Stops every animation and drops the queue; the properties keep their last values.</summary>
        public void Stop()
        {
            Build();
            foreach (var s in _states) StopState(s);
            _queue.Clear();
            _states.RemoveAll(s => s.QueuedClone);
        }

        public void Stop(string name)
        {
            var s = Find(name);
            if (s != null) StopState(s);
        }

        public void Rewind()
        {
            Build();
            foreach (var s in _states) s.time = 0f;
        }

        public void Rewind(string name)
        {
            var s = Find(name);
            if (s != null) s.time = 0f;
        }

        /// <summary>Plays the default clip; false when there is none.</summary>
        public bool Play() => Play(PlayMode.StopSameLayer);

        public bool Play(PlayMode mode) => _clip != null && Play(_clip.name, mode);

        public bool Play(string animation) => Play(animation, PlayMode.StopSameLayer);

        /// <summary>Plays at full weight at once and stops the others the mode names; a state already playing keeps its time.</summary>
        public bool Play(string animation, PlayMode mode)
        {
            var s = Find(animation);
            if (s == null) return Missing(animation);
            StopOthers(s, mode);
            if (!s.enabled) s.time = 0f;
            s.enabled = true;
            s.weight = 1f;
            s.TargetWeight = 1f;
            s.FadeSpeed = 0f;
            s.StopWhenFaded = false;
            return true;
        }

        public void CrossFade(string animation) => CrossFade(animation, DefaultFade, PlayMode.StopSameLayer);
        public void CrossFade(string animation, float fadeLength) => CrossFade(animation, fadeLength, PlayMode.StopSameLayer);

        /// <summary>Fades the animation in and the others the mode names out over <paramref name="fadeLength"/> seconds.</summary>
        public void CrossFade(string animation, float fadeLength, PlayMode mode)
        {
            var s = Find(animation);
            if (s == null)
            {
                Missing(animation);
                return;
            }
            FadeIn(s, fadeLength, mode);
        }

        public void Blend(string animation) => Blend(animation, 1f, DefaultFade);
        public void Blend(string animation, float targetWeight) => Blend(animation, targetWeight, DefaultFade);

        /// <summary>Moves one animation's weight toward <paramref name="targetWeight"/> over <paramref name="fadeLength"/> seconds; the others play on.</summary>
        public void Blend(string animation, float targetWeight, float fadeLength)
        {
            var s = Find(animation);
            if (s == null)
            {
                Missing(animation);
                return;
            }
            if (!s.enabled)
            {
                s.enabled = true;
                s.weight = 0f;
                s.time = 0f;
            }
            FadeTo(s, Math.Max(0f, targetWeight), fadeLength, stop: false);
        }

        public AnimationState? CrossFadeQueued(string animation) => CrossFadeQueued(animation, DefaultFade, QueueMode.CompleteOthers, PlayMode.StopSameLayer);
        public AnimationState? CrossFadeQueued(string animation, float fadeLength) => CrossFadeQueued(animation, fadeLength, QueueMode.CompleteOthers, PlayMode.StopSameLayer);
        public AnimationState? CrossFadeQueued(string animation, float fadeLength, QueueMode queue) => CrossFadeQueued(animation, fadeLength, queue, PlayMode.StopSameLayer);

        /// <summary>
        /// Cross-fades to a copy of the animation once the others have played (with <see cref="QueueMode.CompleteOthers"/>
        /// the fade starts when what plays has <paramref name="fadeLength"/> seconds left) or at once.
        /// </summary>
        public AnimationState? CrossFadeQueued(string animation, float fadeLength, QueueMode queue, PlayMode mode) =>
            Enqueue(animation, queue, mode, Math.Max(0f, fadeLength));

        public AnimationState? PlayQueued(string animation) => PlayQueued(animation, QueueMode.CompleteOthers, PlayMode.StopSameLayer);
        public AnimationState? PlayQueued(string animation, QueueMode queue) => PlayQueued(animation, queue, PlayMode.StopSameLayer);

        /// <summary>Plays a copy of the animation once the others have stopped, or at once.</summary>
        public AnimationState? PlayQueued(string animation, QueueMode queue, PlayMode mode) => Enqueue(animation, queue, mode, 0f);

        /// <summary>Writes the playing states' values at their current times without advancing them.</summary>
        public void Sample()
        {
            Build();
            Apply();
        }

        protected override void OnStart()
        {
            Build();
            if (_playAutomatically && _clip != null) Play();
        }

        void IAnimatedComponent.Animate()
        {
            Build();
            float dt = Time.deltaTime;
            _ending.Clear();
            foreach (var s in _states)
            {
                if (!s.enabled) continue;
                if (s.FadeSpeed > 0f)
                {
                    s.weight = MoveTowards(s.weight, s.TargetWeight, s.FadeSpeed * dt);
                    if (s.weight == s.TargetWeight)
                    {
                        s.FadeSpeed = 0f;
                        if (s.StopWhenFaded && s.weight <= 0f)
                        {
                            _ending.Add(s);
                            continue;
                        }
                    }
                }
                s.time += dt * s.speed;
                if (StopsAtEnd(s) && (s.time >= s.length || s.time < 0f))
                {
                    // Sampled once more at its end, so the last key is where it stops.
                    s.time = Math.Clamp(s.time, 0f, s.length);
                    _ending.Add(s);
                }
            }
            foreach (var s in _ending)
                if (s.StopWhenFaded && s.weight <= 0f) StopState(s);
            Apply();
            foreach (var s in _ending) StopState(s);
            _states.RemoveAll(s => s.QueuedClone && !s.enabled && !IsQueued(s));
            StartQueued();
        }

        private void Apply()
        {
            _properties ??= new AnimatedProperties(sceneObject, "Animation");
            _properties.BeginFrame();
            bool any = false;
            int layer = int.MinValue;
            // Layers mix from the lowest up; within one, the states' weights share it.
            while (NextLayer(layer) is int next)
            {
                layer = next;
                foreach (var s in _states)
                {
                    if (!s.enabled || s.layer != layer) continue;
                    any = true;
                    _properties.Sample(_properties.Bind(s.clip), AnimationState.Wrap(s.time, s.length, EffectiveWrap(s)), s.weight);
                }
                _properties.EndLayer(1f);
            }
            if (any) _properties.Write(allBound: false);
        }

        private int? NextLayer(int above)
        {
            int? next = null;
            foreach (var s in _states)
                if (s.enabled && s.layer > above && (next == null || s.layer < next)) next = s.layer;
            return next;
        }

        private WrapMode EffectiveWrap(AnimationState s) =>
            s.wrapMode != WrapMode.Default ? s.wrapMode :
            _wrapMode != WrapMode.Default ? _wrapMode : WrapMode.Once;

        private bool StopsAtEnd(AnimationState s) => EffectiveWrap(s) == WrapMode.Once;

        private void FadeIn(AnimationState s, float fadeLength, PlayMode mode)
        {
            foreach (var other in _states)
                if (!ReferenceEquals(other, s) && other.enabled && !IsQueued(other) && (mode == PlayMode.StopAll || other.layer == s.layer))
                    FadeTo(other, 0f, fadeLength, stop: true);
            if (!s.enabled)
            {
                s.enabled = true;
                s.time = 0f;
                s.weight = 0f;
            }
            FadeTo(s, 1f, fadeLength, stop: false);
        }

        private AnimationState? Enqueue(string animation, QueueMode queue, PlayMode mode, float fade)
        {
            var source = Find(animation);
            if (source == null)
            {
                Missing(animation);
                return null;
            }
            // A queued play runs on its own copy so the original may keep playing meanwhile.
            var copy = new AnimationState(animation + QueuedSuffix, source.clip)
            {
                wrapMode = source.wrapMode, layer = source.layer, speed = source.speed, QueuedClone = true,
            };
            _states.Add(copy);
            _queue.Add(new Queued(copy, queue, mode, fade));
            StartQueued();
            return copy;
        }

        // Starts queued entries in order; one that must wait for the others holds back the rest.
        private void StartQueued()
        {
            while (_queue.Count > 0)
            {
                var q = _queue[0];
                if (q.Mode == QueueMode.CompleteOthers && !OthersDone(q)) return;
                _queue.RemoveAt(0);
                if (q.Fade > 0f)
                {
                    FadeIn(q.State, q.Fade, q.Play);
                }
                else
                {
                    StopOthers(q.State, q.Play);
                    q.State.enabled = true;
                    q.State.time = 0f;
                    q.State.weight = 1f;
                    q.State.TargetWeight = 1f;
                }
            }
        }

        // Done when nothing else plays, or for a cross-fade when what plays ends within the fade.
        private bool OthersDone(Queued q)
        {
            foreach (var s in _states)
            {
                if (!s.enabled || ReferenceEquals(s, q.State) || IsQueued(s) || s.StopWhenFaded) continue;
                if (q.Fade <= 0f || !StopsAtEnd(s) || s.speed == 0f) return false;
                float left = s.speed > 0f ? (s.length - s.time) / s.speed : s.time / -s.speed;
                if (left > q.Fade) return false;
            }
            return true;
        }

        private bool IsQueued(AnimationState s)
        {
            foreach (var q in _queue)
                if (ReferenceEquals(q.State, s)) return true;
            return false;
        }

        private void StopOthers(AnimationState keep, PlayMode mode)
        {
            foreach (var other in _states)
                if (!ReferenceEquals(other, keep) && !IsQueued(other) && (mode == PlayMode.StopAll || other.layer == keep.layer)) StopState(other);
        }

        private static void StopState(AnimationState s)
        {
            s.enabled = false;
            s.weight = 0f;
            s.time = 0f;
            s.FadeSpeed = 0f;
            s.StopWhenFaded = false;
        }

        private static void FadeTo(AnimationState s, float target, float fadeLength, bool stop)
        {
            s.TargetWeight = target;
            s.StopWhenFaded = stop;
            float distance = MathF.Abs(target - s.weight);
            if (!(fadeLength > 0f) || distance == 0f)
            {
                s.weight = target;
                s.FadeSpeed = 0f;
                if (stop && target <= 0f) StopState(s);
                return;
            }
            // Whatever weight it starts from, the fade takes fadeLength seconds.
            s.FadeSpeed = distance / fadeLength;
        }

        private static float MoveTowards(float current, float target, float maxDelta) =>
            MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

        private AnimationState? Find(string name)
        {
            Build();
            foreach (var s in _states)
                if (s.name == name) return s;
            return null;
        }

        private bool Missing(string animation)
        {
            Log.Warning("Animation on '" + name + "': no clip named '" + animation + "'.");
            return false;
        }

        // States are rebuilt from the clip list on first use, so an instantiated copy gets states of its own.
        private void Build()
        {
            if (_statesBuilt) return;
            _statesBuilt = true;
            foreach (var c in _clips)
                if (!_states.Exists(s => s.name == c.name))
                    _states.Add(new AnimationState(c.name, c));
            if (_clip != null && !_states.Exists(s => s.name == _clip.name))
                _states.Add(new AnimationState(_clip.name, _clip));
        }
    }
}
