using System;
using System.Globalization;

namespace Net.Event
{
    /// <summary>One row of the collapsing console: a (level, message) pair and how often it was seen.</summary>
    public class LogEntity
    {
        public int count;
        public int row;
        public DateTime time;
        public LogType log;
        public string msg;

        public LogEntity(DateTime time, LogType log, string msg)
        {
            row = -1;
            this.time = time;
            this.log = log;
            this.msg = msg;
        }

        public override string ToString()
        {
            return string.Format(CultureInfo.InvariantCulture, "[{0}][{1}] {2}", time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), log, msg);
        }
    }
}
