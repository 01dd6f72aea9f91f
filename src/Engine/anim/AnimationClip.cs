using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// A named animation: curves that key properties of an object and its children over time, and how it
    /// wraps past its end. A curve names its target by a path of child names from the animated object
    /// ("" for the object itself), a component type and a property such as "localPosition.x",
    /// "localScale.y", "localRotation.w", "localEulerAngles.z" or "color.r".
    /// </summary>
    public sealed class AnimationClip : Asset
    {
        private readonly List<ClipCurve> _curves = new();
        private float? _length;

        public AnimationClip() { }

        public AnimationClip(string name) => this.name = name ?? "";

        public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default) : this(name)
        {
            this.length = length;
            this.wrapMode = wrapMode;
        }

        public WrapMode wrapMode;

        /// <summary>Seconds; the time of the last key of its curves unless set.</summary>
        public float length
        {
            get
            {
                if (_length is float set) return set;
                float end = 0f;
                foreach (var c in _curves) end = MathF.Max(end, c.Curve.TimeRange.End);
                return end;
            }
            set
            {
                if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "A clip's length is a finite number of seconds, 0 or more.");
                _length = value;
            }
        }

        public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

        /// <summary>True while the clip keys nothing.</summary>
        public bool empty => _curves.Count == 0;

        /// <summary>Bumped by each curve change, so players bind the clip's targets again.</summary>
        internal int Version { get; private set; }

        internal IReadOnlyList<ClipCurve> Curves => _curves;

        /// <summary>Keys a property of a component on the object at <paramref name="relativePath"/>; a null curve removes it.</summary>
        public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
        {
            ArgumentNullException.ThrowIfNull(relativePath);
            ArgumentNullException.ThrowIfNull(type);
            ArgumentException.ThrowIfNullOrEmpty(propertyName);
            if (!typeof(Component).IsAssignableFrom(type))
                throw new ArgumentException(type.FullName + " is not a component type.", nameof(type));
            if (!CurveTarget.TryParse(type, propertyName, out _, out string? error))
                throw new ArgumentException(error, nameof(propertyName));
            _curves.RemoveAll(c => c.Path == relativePath && c.Type == type && c.Property == propertyName);
            if (curve != null) _curves.Add(new ClipCurve(relativePath, type, propertyName, curve));
            Version++;
        }

        public void ClearCurves()
        {
            _curves.Clear();
            Version++;
        }

        /// <summary>Writes the clip's values at <paramref name="time"/> seconds onto <paramref name="root"/> and its children.</summary>
        public void SampleAnimation(SceneObject root, float time)
        {
            ArgumentNullException.ThrowIfNull(root);
            var properties = new AnimatedProperties(root, "AnimationClip '" + name + "'");
            var bound = properties.Bind(this);
            properties.BeginFrame();
            properties.BeginLayer();
            properties.Sample(bound, time, 1f);
            properties.EndLayer(1f);
            properties.Write(allBound: false);
        }
    }

    /// <summary>One keyed property of a clip.</summary>
    internal sealed record ClipCurve(string Path, Type Type, string Property, AnimationCurve Curve);
}
