namespace Net.Event
{
    /// <summary>Log-file mode of the logger; only <see cref="None"/> (no file) differs from the others.</summary>
    public enum WriteLogMode
    {
        None = 0,
        Log = 1,
        Warn = 2,
        Error = 3,
        All = 4,
        WarnAndError = 5,
    }
}
