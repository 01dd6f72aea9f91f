using System;

namespace Engine
{
    /// <summary>How time past the ends of a clip is read.</summary>
    public enum WrapMode
    {
        /// <summary>The clip's mode, else the animation's, else <see cref="Once"/>.</summary>
        Default = 0,
        /// <summary>Plays to the end, then stops.</summary>
        Once = 1,
        Clamp = 1,
        Loop = 2,
        /// <summary>Forward to the end, back to the start, and again.</summary>
        PingPong = 4,
        /// <summary>Holds the last key and keeps playing.</summary>
        ClampForever = 8,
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
        /// <summary>A playing state advances and drives its clip's properties.</summary>
        public bool enabled;
        /// <summary>Its share of the mix within its layer.</summary>
        public float weight;
        /// <summary>Seconds since it started; wrapped only when its clip is sampled.</summary>
        public float time;
        public float speed = 1f;
        /// <summary>Higher layers lay their mix over lower ones.</summary>
        public int layer;
        public WrapMode wrapMode;
        public float length => clip.length;

        public float normalizedTime
        {
            get => length > 0f ? time / length : 0f;
            set => time = value * length;
        }

        /// <summary>Speed in clip lengths per second.</summary>
        public float normalizedSpeed
        {
            get => length > 0f ? speed / length : 0f;
            set => speed = value * length;
        }

        /// <summary>Where in the clip a state at <paramref name="time"/> seconds samples.</summary>
        internal static float Wrap(float time, float length, WrapMode mode)
        {
            if (length <= 0f) return 0f;
            switch (mode)
            {
                case WrapMode.Loop:
                    return Repeat(time, length);
                case WrapMode.PingPong:
                    float p = Repeat(time, 2f * length);
                    return p > length ? 2f * length - p : p;
                default:
                    return Math.Clamp(time, 0f, length);
            }
        }

        private static float Repeat(float t, float period)
        {
            float r = t - MathF.Floor(t / period) * period;
            return r >= period ? 0f : r;
        }
    }
}
