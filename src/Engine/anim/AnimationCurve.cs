using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>A key of a curve: a value at a time, with the slopes the curve leaves it and arrives at it with.</summary>
    [Serializable]
    public struct Keyframe
    {
        public float time;
        public float value;
        /// <summary>Slope arriving at the key; infinite makes the segment before it hold its start value.</summary>
        public float inTangent;
        /// <summary>Slope leaving the key; infinite makes the segment after it hold this key's value.</summary>
        public float outTangent;

        public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

        public Keyframe(float time, float value, float inTangent, float outTangent)
        {
            this.time = time;
            this.value = value;
            this.inTangent = inTangent;
            this.outTangent = outTangent;
        }
    }

    /// <summary>
    /// A float over time, given by keys kept in time order and cubic Hermite segments between them.
    /// Before the first key and after the last the curve holds the end values.
    /// </summary>
    public sealed class AnimationCurve
    {
        private readonly List<Keyframe> _keys = new();

        public AnimationCurve(params Keyframe[] keys)
        {
            ArgumentNullException.ThrowIfNull(keys);
            foreach (var k in keys) AddKey(k);
        }

        public int length => _keys.Count;

        public Keyframe this[int index] => _keys[index];

        /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
        public Keyframe[] keys
        {
            get => _keys.ToArray();
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                _keys.Clear();
                foreach (var k in value) AddKey(k);
            }
        }

        /// <summary>Adds a key in time order and returns its index; -1 when a key already sits at that time.</summary>
        public int AddKey(Keyframe key)
        {
            if (!float.IsFinite(key.time) || !float.IsFinite(key.value))
                throw new ArgumentException("A key needs a finite time and value.", nameof(key));
            int i = Search(key.time);
            if (i >= 0) return -1;
            i = ~i;
            _keys.Insert(i, key);
            return i;
        }

        public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

        public void RemoveKey(int index)
        {
            if ((uint)index >= (uint)_keys.Count) throw new ArgumentOutOfRangeException(nameof(index), "No key at that index.");
            _keys.RemoveAt(index);
        }

        /// <summary>Time of the first and the last key; (0, 0) without keys.</summary>
        public (float Start, float End) TimeRange => _keys.Count == 0 ? (0f, 0f) : (_keys[0].time, _keys[^1].time);

        public float Evaluate(float time)
        {
            int n = _keys.Count;
            if (n == 0) return 0f;
            if (float.IsNaN(time) || time <= _keys[0].time) return _keys[0].value;
            if (time >= _keys[n - 1].time) return _keys[n - 1].value;
            int i = Search(time);
            if (i >= 0) return _keys[i].value;
            var k1 = _keys[~i];
            var k0 = _keys[~i - 1];
            if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return k0.value;
            float dt = k1.time - k0.time;
            float s = (time - k0.time) / dt;
            float s2 = s * s, s3 = s2 * s;
            return (2f * s3 - 3f * s2 + 1f) * k0.value + (s3 - 2f * s2 + s) * dt * k0.outTangent +
                   (-2f * s3 + 3f * s2) * k1.value + (s3 - s2) * dt * k1.inTangent;
        }

        /// <summary>A straight line between two keys (one key when the times are equal).</summary>
        public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        {
            if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
            float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
            return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
        }

        /// <summary>An S-shaped ease between two keys: flat at both ends.</summary>
        public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        {
            if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
            return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
        }

        public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

        /// <summary>Keys joined by straight lines: each key's tangents point at its neighbours.</summary>
        public static AnimationCurve Polyline(params (float Time, float Value)[] points)
        {
            ArgumentNullException.ThrowIfNull(points);
            var curve = new AnimationCurve();
            foreach (var (t, v) in points) curve.AddKey(t, v);
            var k = curve._keys;
            for (int i = 0; i < k.Count; i++)
            {
                var key = k[i];
                key.inTangent = i > 0 ? (key.value - k[i - 1].value) / (key.time - k[i - 1].time) : 0f;
                key.outTangent = i + 1 < k.Count ? (k[i + 1].value - key.value) / (k[i + 1].time - key.time) : 0f;
                k[i] = key;
            }
            return curve;
        }

        // Index of a key at exactly that time, or the complement of where one would be inserted.
        private int Search(float time)
        {
            int lo = 0, hi = _keys.Count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                float t = _keys[mid].time;
                if (t == time) return mid;
                if (t < time) lo = mid + 1;
                else hi = mid - 1;
            }
            return ~lo;
        }
    }
}
