/*
 * Severity levels that NDebug passes to Output subscribers and switches on for engine logging.
 */
namespace Net.Event
{
    public enum LogType
    {
        Log = 0,
        Warning = 1,
        Error = 2,
    }
}
