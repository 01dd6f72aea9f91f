namespace Net
{
    /// <summary>The engine's frame delta time, for the overloads that take none.</summary>
    internal static class FrameTime
    {
        internal static float DeltaTime => global::Engine.Time.deltaTime;
    }
}
