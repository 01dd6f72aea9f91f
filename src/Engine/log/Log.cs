using System;
using System.IO;

namespace Engine
{
    /// <summary>The engine's log: three levels, safe from any thread, to standard output and to subscribers.</summary>
    public static class Log
    {
        private static readonly object ConsoleGate = new();

        /// <summary>Raised on the logging thread for every line, after it is written to the console.</summary>
        public static event Action<LogLevel, string>? Message;

        /// <summary>Whether lines also go to standard output (on by default).</summary>
        public static bool ToConsole { get; set; } = true;

        public static void Info(string message) => Write(LogLevel.Info, message);
        public static void Warning(string message) => Write(LogLevel.Warning, message);
        public static void Error(string message) => Write(LogLevel.Error, message);
        public static void Error(Exception exception) => Write(LogLevel.Error, exception?.ToString() ?? "null");

        public static void Write(LogLevel level, string message)
        {
            message ??= "null";
            if (ToConsole)
            {
                // One lock so lines from different threads never interleave.
                lock (ConsoleGate)
                {
                    try
                    {
                        Console.Out.WriteLine(Prefix(level) + message);
                    }
                    catch (IOException)
                    {
                        // A closed standard output must not break the caller; subscribers still get the line.
                    }
                }
            }
            var handlers = Message;
            if (handlers == null) return;
            foreach (Action<LogLevel, string> handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(level, message);
                }
                catch (Exception e)
                {
                    // A broken subscriber must not silence the others or fail the caller.
                    if (ToConsole)
                    {
                        lock (ConsoleGate)
                        {
                            try { Console.Out.WriteLine("[Error] log subscriber failed: " + e.Message); }
                            catch (IOException) { }
                        }
                    }
                }
            }
        }

        private static string Prefix(LogLevel level) => level switch
        {
            LogLevel.Warning => "[Warning] ",
            LogLevel.Error => "[Error] ",
            _ => "[Info] ",
        };
    }
}
