using System;
using System.Globalization;
using Engine;

namespace Main
{
    /// <summary>
    /// The launcher's entry component. Its state is static and published read-only: the settings, the device
    /// grade, the managers and the HTTP retry settings, set once at start-up. It also hosts the launcher's
    /// per-frame routines (web requests, waits).
    /// </summary>
    public partial class MainEntry : Component
    {
        public enum LogCategory
        {
            Framework = 0,
            Procedure = 1,
            Resource = 2,
            NetWork = 3,
        }

        public static MainEntry? Instance { get; private set; }
        public static ParamsSettings? ParamsSettings { get; private set; }
        public static ParamsSettings.DeviceGrade CurrDeviceGrade { get; private set; }
        public static DownloadManager? Download { get; private set; }
        public static ResourceManager? ResourceManager { get; private set; }
        public static ClassObjectPool? ClassObjectPool { get; private set; }
        public static SysDataMgr? Data { get; private set; }
        public static int HttpRetry { get; private set; }
        public static int HttpRetryInterval { get; private set; }

        /// <summary>Fills the static state; start-up and tests go through here, so nothing else writes it.</summary>
        internal static void Install(MainEntry? instance, ParamsSettings? settings, ParamsSettings.DeviceGrade grade,
            DownloadManager? download, ResourceManager? resources, ClassObjectPool? pool, SysDataMgr? data)
        {
            Instance = instance;
            ParamsSettings = settings;
            CurrDeviceGrade = grade;
            Download = download;
            ResourceManager = resources;
            ClassObjectPool = pool;
            Data = data;
            HttpRetry = settings?.GetGradeParamData(MhConstDefine.Http_Retry, grade) ?? 0;
            HttpRetryInterval = settings?.GetGradeParamData(MhConstDefine.Http_RetryInterval, grade) ?? 0;
        }

        /// <summary>Forgets the static state (tests start each case afresh).</summary>
        internal static void Uninstall() => Install(null, null, default, null, null, null, null);

        // Downloads advance once per frame and stop when the app quits.
        protected override void OnUpdate() => Download?.OnUpdate();

        protected override void OnAppQuit()
        {
            Download?.Dispose();
            ResourceManager?.LocalAssetsManager.FlushVersionFile();
        }

        public static void Log(LogCategory category, object? message, params object?[] args) =>
            Engine.Log.Info(FormatLine(category, message, args));

        public static void LogWarning(LogCategory category, object? message, params object?[] args) =>
            Engine.Log.Warning(FormatLine(category, message, args));

        public static void LogError(LogCategory category, object? message, params object?[] args) =>
            Engine.Log.Error(FormatLine(category, message, args));

        internal static string FormatLine(LogCategory category, object? message, object?[]? args)
        {
            string text = message?.ToString() ?? "";
            if (args is { Length: > 0 })
            {
                try
                {
                    text = string.Format(CultureInfo.CurrentCulture, text, args);
                }
                catch (FormatException)
                {
                    // A message with stray braces is still worth seeing; log it as it came.
                }
            }
            return "PellanLog==" + category + "==" + OneLine(text);
        }

        /// <summary>
        /// The text on one line: each line break, with the indentation around it, becomes one space, so indented
        /// JSON and multi-line error texts read as one line of the log, and no line looks like the start of another.
        /// </summary>
        internal static string OneLine(string text)
        {
            if (text.IndexOfAny(LineBreaks) < 0) return text;
            var sb = new System.Text.StringBuilder(text.Length);
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] is not ('\r' or '\n'))
                {
                    sb.Append(text[i++]);
                    continue;
                }
                while (sb.Length > 0 && sb[^1] is ' ' or '\t') sb.Length--;
                while (i < text.Length && text[i] is '\r' or '\n' or ' ' or '\t') i++;
                if (sb.Length > 0 && i < text.Length) sb.Append(' ');
            }
            return sb.ToString();
        }

        private static readonly char[] LineBreaks = { '\r', '\n' };
    }
}
