using System;

namespace Net.Serialize
{
    /// <summary>Where the serializers report failures: the framework logger's error line.</summary>
    internal static class SerializeLog
    {
        /// <summary>Every error line, for tests that check the fixed texts.</summary>
        internal static event Action<string>? Logged;

        public static void Error(string message)
        {
            var logged = Logged;
            if (logged != null)
                logged(message);
            else
                Console.Error.WriteLine(message);
        }
    }
}
