namespace Net.Helper
{
    /// <summary>
    /// The runtime services' own messages, in one place and one language: English, one sentence each, naming
    /// what failed and where. Texts that the framework has always printed in Chinese (the timer's and the event
    /// thread's lines, the settings file's comments) are written at their call sites exactly as they have always read.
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
    }
}
