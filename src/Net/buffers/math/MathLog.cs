namespace Net
{
    /// <summary>Where the math helpers report failures.</summary>
    internal static class MathLog
    {
        internal static void Error(string message) => global::Engine.Log.Error(message);
    }
}
