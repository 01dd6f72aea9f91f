using System;

namespace Engine
{
    /// <summary>A UI scroll bar whose handle covers <see cref="size"/> of the track at <see cref="value"/> (both 0..1); also used as a progress bar.</summary>
    public class ScrollBar : Component
    {
        [Copied] private float _size = 0.2f;
        [Copied] private float _value;
        public Rect screenRect;
        public Color color = Color.white;

        public float size
        {
            get => _size;
            set => _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }

        public float value
        {
            get => _value;
            set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }
    }
}
