using System.Diagnostics;

namespace Engine
{
    /// <summary>The frame clock. Written by the host at the start of each frame; read anywhere.</summary>
    public static class Time
    {
        private static readonly Stopwatch SinceStartup = Stopwatch.StartNew();
        private static float _timeScale = 1f;

        /// <summary>Scaled seconds since the host started, as of the start of this frame.</summary>
        public static float time => (float)timeAsDouble;
        public static double timeAsDouble { get; private set; }
        public static float unscaledTime => (float)unscaledTimeAsDouble;
        public static double unscaledTimeAsDouble { get; private set; }
        /// <summary>Scaled seconds the current frame covers.</summary>
        public static float deltaTime { get; private set; }
        public static float unscaledDeltaTime { get; private set; }
        /// <summary>Frames stepped so far; the first stepped frame is 1.</summary>
        public static int frameCount { get; private set; }
        public static float realtimeSinceStartup => (float)SinceStartup.Elapsed.TotalSeconds;

        public static float timeScale
        {
            get => _timeScale;
            set => _timeScale = value < 0f ? 0f : value;
        }

        internal static void BeginFrame(float unscaledDelta)
        {
            if (unscaledDelta < 0f) unscaledDelta = 0f;
            frameCount++;
            unscaledDeltaTime = unscaledDelta;
            deltaTime = unscaledDelta * _timeScale;
            unscaledTimeAsDouble += unscaledDelta;
            timeAsDouble += deltaTime;
        }

        internal static void Reset()
        {
            timeAsDouble = 0;
            unscaledTimeAsDouble = 0;
            deltaTime = 0f;
            unscaledDeltaTime = 0f;
            frameCount = 0;
            _timeScale = 1f;
        }
    }
}
