namespace Net.Share
{
    /// <summary>A buffer kept for a reliable send, with whether it holds data.</summary>
    public class ReliableTemp
    {
        public bool hasData;
        public byte[]? buffer;

        public ReliableTemp()
        {
        }
    }
}
