namespace Net.Plugins
{
    /// <summary>One sent fragment waiting for its acknowledgement; its packet is built once and resent as is.</summary>
    public class DataFrame
    {
        /// <summary>The fragment index.</summary>
        public int hashCode;
        /// <summary>The whole Frame packet.</summary>
        public byte[] buffer;
        /// <summary>Tick count from which it may be sent (again).</summary>
        public int tick;
        /// <summary>How many times it has gone out unanswered.</summary>
        public int sends;
        /// <summary>Tick count of its last sending; a round trip is timed from it when it went out only once.</summary>
        public int sentAt;
        /// <summary>The doublings of the estimated wait in force at its last sending.</summary>
        public int backoff;
        // For a fragment sent from its message rather than from a packet of its own (buffer then empty): the
        // message, where the fragment's data starts in it and how long it is, and the message's length.
        internal byte[]? message;
        internal int offset;
        internal int length;
        internal int total;

        public DataFrame(int index, byte[] buffer)
        {
            hashCode = index;
            this.buffer = buffer;
        }

        public DataFrame(int index, byte[] buffer, int tick) : this(index, buffer)
        {
            this.tick = tick;
        }

        public override int GetHashCode() => hashCode;
    }
}
