using System.Threading;

namespace Net.System
{
    /// <summary>A flag published behind a full fence: whoever sees it set also sees what was stored before it.</summary>
    internal struct VolatileBool
    {
        public volatile bool m_value;

        public VolatileBool(bool value)
        {
            Interlocked.MemoryBarrier();
            m_value = value;
        }
    }
}
