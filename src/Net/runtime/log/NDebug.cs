using System;
using System.Globalization;
using Net.System;

namespace Net.Event
{
    /// <summary>
    /// The process-wide logger. It prints nothing itself: each call goes to the subscribers, and to the engine's
    /// log while the shared timer is not running. A subscriber that throws is reported to the engine's log and
    /// skipped, so logging never fails the thread that logged.
    /// </summary>
    public static partial class NDebug
    {
        public static event Action<string>? LogHandle;
        public static event Action<string>? LogErrorHandle;
        public static event Action<string>? LogWarningHandle;
        public static event Action<DateTime, LogType, string>? Output;

        public static int LogMax { get; set; } = 10000;
        public static int LogErrorMax { get; set; } = 10000;
        public static int LogWarningMax { get; set; } = 10000;
        /// <summary>A setting for sinks; the logger itself does not consult it.</summary>
        public static int LogOutputMax { get; set; } = 300;

        // The level limits compare against these counts; nothing fills them, so only a limit of 0 or below silences a level.
        static readonly QueueSafe<object> logQueue = new QueueSafe<object>();
        static readonly QueueSafe<object> errorQueue = new QueueSafe<object>();
        static readonly QueueSafe<object> warningQueue = new QueueSafe<object>();

        /// <summary>The bound sink; writing it only stores the value, <see cref="BindDebug"/> also subscribes it.</summary>
        public static IDebug? Debug { get; set; }

        const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

        public static void Log(object? message)
        {
            if (logQueue.Count >= LogMax)
                return;
            Write(LogHandle, "[{0}][Log] {1}", LogType.Log, message);
        }

        public static void LogWarning(object? message)
        {
            if (warningQueue.Count >= LogWarningMax)
                return;
            Write(LogWarningHandle, "[{0}][Warning] {1}", LogType.Warning, message);
        }

        public static void LogError(object? message)
        {
            if (errorQueue.Count >= LogErrorMax)
                return;
            Write(LogErrorHandle, "[{0}][Error] {1}", LogType.Error, message);
        }

        static void Write(Action<string>? textHandlers, string format, LogType level, object? message)
        {
            // Numbers read the same whatever the logging thread's culture.
            var text = Convert.ToString(message, CultureInfo.InvariantCulture) ?? string.Empty;
            if (textHandlers != null)
            {
                var line = string.Format(CultureInfo.InvariantCulture, format, DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture), text);
                foreach (var handler in Delegate.EnumerateInvocationList(textHandlers))
                {
                    try { handler(line); }
                    catch (Exception ex) { ReportHandlerFailure(ex); }
                }
            }
            var output = Output;
            if (output != null)
            {
                var time = DateTime.Now;
                foreach (var handler in Delegate.EnumerateInvocationList(output))
                {
                    try { handler(time, level, text); }
                    catch (Exception ex) { ReportHandlerFailure(ex); }
                }
            }
            if (!ThreadManager.IsRuning)
                ToEngineLog(level, text);
        }

        static void ToEngineLog(LogType level, string text)
        {
            switch (level)
            {
                case LogType.Warning: global::Engine.Log.Warning(text); break;
                case LogType.Error: global::Engine.Log.Error(text); break;
                default: global::Engine.Log.Info(text); break;
            }
        }

        // Not through NDebug: a handler that fails on every line would otherwise feed itself.
        static void ReportHandlerFailure(Exception ex)
        {
            try { global::Engine.Log.Error("log subscriber failed: " + ex); }
            catch (Exception) { }
        }

        public static void BindLogAll(Action<string> log) => BindLogAll(log, log, log);

        public static void BindLogAll(Action<string>? log, Action<string>? warning, Action<string>? error)
        {
            if (log != null) LogHandle += log;
            if (warning != null) LogWarningHandle += warning;
            if (error != null) LogErrorHandle += error;
        }

        public static void RemoveLogAll(Action<string> log) => RemoveLogAll(log, log, log);

        public static void RemoveLogAll(Action<string>? log, Action<string>? warning, Action<string>? error)
        {
            if (log != null) LogHandle -= log;
            if (warning != null) LogWarningHandle -= warning;
            if (error != null) LogErrorHandle -= error;
        }

        public static void BindDebug(IDebug debug)
        {
            if (Debug != null)
                RemoveDebug();
            Debug = debug;
            Output += debug.Output;
        }

        public static void RemoveDebug()
        {
            var debug = Debug;
            if (debug == null)
                return;
            // Delegates to the same method on the same object are equal, so this finds the bound handler.
            Output -= debug.Output;
            Debug = null;
        }

        public static void BindConsoleLog(bool collapse = true, int logOutputMax = 1000)
        {
            var console = new ConsoleDebug(collapse) { count = logOutputMax };
            BindDebug(console);
        }

        public static void RemoveConsoleLog() => RemoveDebug();
    }
}
