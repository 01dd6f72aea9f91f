using System;

namespace Net.Share
{
    /// <summary>A buffer with the time it was kept.</summary>
    public class RTBuffer
    {
        public DateTime time;
        public byte[]? buffer;

        public RTBuffer(byte[]? buffer) => this.buffer = buffer;

        public RTBuffer(DateTime time, byte[]? buffer)
        {
            this.time = time;
            this.buffer = buffer;
        }
    }
}
