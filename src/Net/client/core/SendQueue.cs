using Net.Share;
using Net.System;

namespace Net.Client
{
    /// <summary>The limit test every send makes on a send queue, client's and server's.</summary>
    internal static class SendQueue
    {
        /// <summary>
        /// Whether the queue holds fewer than <paramref name="limit"/> messages. The blocks between head and tail
        /// bound the count from above, and far below the limit that bound answers alone: an exact count reads both
        /// ends as one consistent pair, which a network thread draining the head keeps moving, so a sender asking it
        /// for every message spins against the drain and pulls its cache lines across.
        /// </summary>
        public static bool HasRoom(QueueSafe<RPCModel> queue, int limit)
        {
            var head = queue.m_head;
            var tail = queue.m_tail;
            long blocks = tail.m_index - head.m_index + 1;
            if (blocks > 0 && blocks * QueueSafe<RPCModel>.SEGMENT_SIZE < limit)
                return true;
            return queue.Count < limit;
        }
    }
}
