namespace Net.Share
{
    /// <summary>An acknowledgement waiting to go out: frame number and fragment index.</summary>
    public class AckQueue
    {
        public uint frame;
        public ushort index;

        public AckQueue()
        {
        }

        public AckQueue(uint frame, ushort index)
        {
            this.frame = frame;
            this.index = index;
        }
    }
}
