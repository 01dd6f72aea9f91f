using System;

namespace Net.Event
{
    /// <summary>An output sink bound to the logger with <see cref="NDebug.BindDebug"/>.</summary>
    public interface IDebug
    {
        void Output(DateTime time, LogType log, string msg);
    }
}
