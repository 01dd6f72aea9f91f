using System;

namespace Net.Share
{
    /// <summary>When an awaited acknowledgement is due, in local time.</summary>
    public class RevdAck
    {
        public DateTime time;

        public RevdAck(double seconds) => time = DateTime.Now.AddSeconds(seconds);
    }
}
