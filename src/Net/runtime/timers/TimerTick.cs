using System.Threading;

namespace Net.Event
{
    /// <summary>Fixed-rate pacing without a list: tells a loop when its next frame of a one-second window is due.</summary>
    public class TimerTick
    {
        public uint frame;
        public uint startTick;
        public uint nextTick;

        public TimerTick() : this(TimerEvent.TickCount)
        {
        }

        internal TimerTick(uint tick)
        {
            startTick = tick;
            nextTick = unchecked(tick + 1000);
        }

        /// <summary>
        /// Whether the caller's next frame is due: a window grants frames 0 to 1000 / <paramref name="interval"/>,
        /// the k-th once k * interval ms of the window have passed; the call that ends a window grants none.
        /// </summary>
        public bool CheckTimeout(uint tick, uint interval, bool sleep = false)
        {
            unchecked
            {
                uint steps = interval == 0 ? 0 : 1000 / interval;
                if (tick >= nextTick)
                {
                    frame = 0;
                    startTick = tick;
                    nextTick = tick > uint.MaxValue - 1000 ? uint.MaxValue : tick + 1000;
                    return false;
                }
                if (frame <= steps && tick - startTick >= frame * interval)
                {
                    frame++;
                    return true;
                }
                if (sleep)
                    Thread.Sleep(1);
                if (nextTick - tick >= 2000)
                    nextTick = tick;
                return false;
            }
        }
    }
}
