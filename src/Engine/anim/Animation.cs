using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine
{
    public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

    public enum AnimationCulling { AlwaysAnimate, BasedOnRenderers }

    /// <summary>Which other animations a play call stops.</summary>
    public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

    /// <summary>When a queued animation starts.</summary>
    public enum QueueMode { CompleteOthers = 0, PlayNow = 2 }

    /// <summary>A named animation of a given length, played by <see cref="Animation"/>.</summary>
    public sealed class AnimationClip : Asset
    {
        public AnimationClip() { }

        public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
        {
            this.name = name ?? "";
            this.length = length;
            this.wrapMode = wrapMode;
        }

        public float length;
        public WrapMode wrapMode;
    }

    /// <summary>The playing state of one clip inside an <see cref="Animation"/>.</summary>
    public sealed class AnimationState
    {
        internal float TargetWeight;
        internal float FadeSpeed;
        internal bool StopWhenFaded;
        internal bool QueuedClone;

        internal AnimationState(string name, AnimationClip clip)
        {
            this.name = name;
            this.clip = clip;
            wrapMode = clip.wrapMode;
        }

        public string name { get; }
        public AnimationClip clip { get; }
        public bool enabled;
        public float weight;
        public float time;
        public float speed = 1f;
        public int layer;
        public WrapMode wrapMode;
        public float length => clip.length;

        public float normalizedTime
        {
            get => length > 0f ? time / length : 0f;
            set => time = value * length;
        }
    }

    /// <summary>
    /// Named clips played, cross-faded, blended and queued, headless: it keeps each clip's state (enabled,
    /// weight, time) and advances it each frame; poses are not computed.
    /// </summary>
    public class Animation : Component, IEnumerable<AnimationState>
    {
        private const string QueuedSuffix = " - Queued Clone";

        [Copied] private AnimationClip? _clip;
        [Copied] private bool _playAutomatically = true;
        [Copied] private WrapMode _wrapMode;
        [Copied] private bool _animatePhysics;
        [Copied] private AnimationCulling _cullingType;
        [Copied] private List<AnimationClip> _clips = new();

        private readonly List<AnimationState> _states = new();
        private readonly List<(AnimationState State, QueueMode Mode, float Fade)> _queue = new();
        private bool _statesBuilt;

        public AnimationClip? clip { get => _clip; set { _clip = value; if (value != null && value.name.Length > 0) AddClip(value, value.name); } }
        public bool playAutomatically { get => _playAutomatically; set => _playAutomatically = value; }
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

        public void AddClip(AnimationClip clip, string newName)
        {
            ArgumentNullException.ThrowIfNull(clip);
            ArgumentException.ThrowIfNullOrEmpty(newName);
            Build();
            if (!_clips.Contains(clip)) _clips.Add(clip);
            _states.RemoveAll(s => s.name == newName);
            _states.Add(new AnimationState(newName, clip) { wrapMode = clip.wrapMode == WrapMode.Default ? _wrapMode : clip.wrapMode });
        }

        public void RemoveClip(string clipName)
        {
            Build();
            _states.RemoveAll(s => s.name == clipName);
        }

        public void RemoveClip(AnimationClip clip)
        {
            Build();
            _states.RemoveAll(s => ReferenceEquals(s.clip, clip));
            _clips.Remove(clip);
        }

        public AnimationClip? GetClip(string name) => Find(name)?.clip;

        public bool IsPlaying(string name) => Find(name)?.enabled ?? false;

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

        public bool Play(string animation, PlayMode mode)
        {
            var s = Find(animation);
            if (s == null) return Missing(animation);
            StopOthers(s, mode);
            s.enabled = true;
            s.weight = 1f;
            s.TargetWeight = 1f;
            s.FadeSpeed = 0f;
            s.StopWhenFaded = false;
            s.time = 0f;
            return true;
        }

        public void CrossFade(string animation) => CrossFade(animation, 0.3f, PlayMode.StopSameLayer);
        public void CrossFade(string animation, float fadeLength) => CrossFade(animation, fadeLength, PlayMode.StopSameLayer);

        public void CrossFade(string animation, float fadeLength, PlayMode mode)
        {
            var s = Find(animation);
            if (s == null)
            {
                Missing(animation);
                return;
            }
            foreach (var other in _states)
                if (!ReferenceEquals(other, s) && other.enabled && (mode == PlayMode.StopAll || other.layer == s.layer))
                    FadeTo(other, 0f, fadeLength, stop: true);
            if (!s.enabled)
            {
                s.enabled = true;
                s.time = 0f;
                s.weight = 0f;
            }
            FadeTo(s, 1f, fadeLength, stop: false);
        }

        public void Blend(string animation) => Blend(animation, 1f, 0.3f);
        public void Blend(string animation, float targetWeight) => Blend(animation, targetWeight, 0.3f);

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
            }
            FadeTo(s, targetWeight, fadeLength, stop: false);
        }

        public AnimationState? CrossFadeQueued(string animation) => CrossFadeQueued(animation, 0.3f, QueueMode.CompleteOthers, PlayMode.StopSameLayer);
        public AnimationState? CrossFadeQueued(string animation, float fadeLength) => CrossFadeQueued(animation, fadeLength, QueueMode.CompleteOthers, PlayMode.StopSameLayer);
        public AnimationState? CrossFadeQueued(string animation, float fadeLength, QueueMode queue) => CrossFadeQueued(animation, fadeLength, queue, PlayMode.StopSameLayer);

        public AnimationState? CrossFadeQueued(string animation, float fadeLength, QueueMode queue, PlayMode mode)
        {
            _ = mode;
            return Enqueue(animation, queue, Math.Max(0f, fadeLength));
        }

        public AnimationState? PlayQueued(string animation) => PlayQueued(animation, QueueMode.CompleteOthers, PlayMode.StopSameLayer);
        public AnimationState? PlayQueued(string animation, QueueMode queue) => PlayQueued(animation, queue, PlayMode.StopSameLayer);

        public AnimationState? PlayQueued(string animation, QueueMode queue, PlayMode mode)
        {
            _ = mode;
            return Enqueue(animation, queue, 0f);
        }

        protected override void OnStart()
        {
            Build();
            if (_playAutomatically && _clip != null) Play();
        }

        protected override void OnUpdate()
        {
            Build();
            float dt = Time.deltaTime;
            foreach (var s in _states.ToArray())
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
                            StopState(s);
                            continue;
                        }
                    }
                }
                s.time += dt * s.speed;
                var mode = s.wrapMode == WrapMode.Default ? _wrapMode : s.wrapMode;
                if ((mode == WrapMode.Once || mode == WrapMode.Default) && s.length > 0f && s.time >= s.length)
                    StopState(s);
            }
            _states.RemoveAll(s => s.QueuedClone && !s.enabled && !_queue.Exists(q => ReferenceEquals(q.State, s)));
            StartQueued();
        }

        private AnimationState? Enqueue(string animation, QueueMode queue, float fade)
        {
            var source = Find(animation);
            if (source == null)
            {
                Missing(animation);
                return null;
            }
            // A queued play runs on its own copy so the original may keep playing meanwhile.
            var copy = new AnimationState(animation + QueuedSuffix, source.clip) { wrapMode = source.wrapMode, layer = source.layer, speed = source.speed, QueuedClone = true };
            _states.Add(copy);
            _queue.Add((copy, queue, fade));
            StartQueued();
            return copy;
        }

        private void StartQueued()
        {
            while (_queue.Count > 0)
            {
                var (state, mode, fade) = _queue[0];
                if (mode == QueueMode.CompleteOthers)
                {
                    bool othersPlaying = false;
                    foreach (var s in _states)
                        if (s.enabled && !ReferenceEquals(s, state) && !_queue.Exists(q => ReferenceEquals(q.State, s))) othersPlaying = true;
                    if (othersPlaying) return;
                }
                _queue.RemoveAt(0);
                state.enabled = true;
                state.time = 0f;
                if (fade > 0f)
                {
                    state.weight = 0f;
                    FadeTo(state, 1f, fade, stop: false);
                }
                else
                {
                    state.weight = 1f;
                }
            }
        }

        private void StopOthers(AnimationState keep, PlayMode mode)
        {
            foreach (var other in _states)
                if (!ReferenceEquals(other, keep) && (mode == PlayMode.StopAll || other.layer == keep.layer)) StopState(other);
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
            if (fadeLength <= 0f)
            {
                s.weight = target;
                s.FadeSpeed = 0f;
                if (stop && target <= 0f) StopState(s);
                return;
            }
            s.FadeSpeed = 1f / fadeLength;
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
                    _states.Add(new AnimationState(c.name, c) { wrapMode = c.wrapMode });
            if (_clip != null && !_states.Exists(s => s.name == _clip.name))
                _states.Add(new AnimationState(_clip.name, _clip) { wrapMode = _clip.wrapMode });
        }
    }
}
