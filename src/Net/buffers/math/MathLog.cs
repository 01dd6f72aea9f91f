using Net.Event;

namespace Net
{
    /// <summary>Where the math helpers report failures.</summary>
    internal static class MathLog
    {
        internal static void Error(string message) => NDebug.LogError(message);
    }
}
