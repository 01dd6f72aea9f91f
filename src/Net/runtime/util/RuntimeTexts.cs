namespace Net.Helper
{
    /// <summary>
    /// The runtime services' own messages, in one place and one language: English, one sentence each, naming
    /// what failed and where. Texts that the framework has always printed in Chinese (the timer's and the event
    /// thread's lines, the settings file's comments) stay word for word in <see cref="Kept"/>.
    /// </summary>
    internal static class RuntimeTexts
    {
        public static string StartupMethodUnmarked(string typeName, string method) =>
            $"The start-up list names {typeName}.{method}, which does not carry the StartupOnLoad marker; it is not run.";

        public static string StartupMethodOverloaded(string typeName, string method) =>
            $"The start-up list names {typeName}.{method}, which has several overloads; give it one.";

        public static string ConfigLineWithoutEquals(string row) =>
            $"The settings line '{row}' has no '='.";

        public static string TableMissing(string sheetName) =>
            $"No data table is named '{sheetName}'.";

        public static string TablesNotAnObject =>
            "The data tables must be one JSON object of named tables.";

        public static string TableWithoutRows(string sheetName) =>
            $"The data table '{sheetName}' has no rows.";

        public static string TableRowNotAnObject(string sheetName) =>
            $"A row of the data table '{sheetName}' is not a JSON object.";

        public const string DispatcherMissing =
            "The main-thread dispatcher is not installed: the engine has not run its load-time hooks yet.";

        /// <summary>Texts the runtime services have always printed, word for word: users search their logs for them.</summary>
        internal static class Kept
        {
            public const string ConfigInitFailed = "初始化配置错误:";
            public const string UseMemoryStreamComment = "#使用运行内存作为缓冲区? 否则使用文件流作为缓冲区";
            public const string BaseCapacityComment = "#当客户端连接时分配的初始缓冲区大小";
            public const string MainThreadTickComment = "#在主线程处理所有网络功能? 否则会在多线程进行";
            public const string TableReadFailed = "获取Excel表数据异常: ";
            public const string TimerFailed = "计时器异常:";
            public const string EventThreadStopped = "事件线程:";
            public const string EventThreadFailed = "事件线程异常:";
            public const string PasswordTooSmall = "密码值不能小于10000000";
        }
    }
}
