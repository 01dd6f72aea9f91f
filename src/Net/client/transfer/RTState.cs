namespace Net.Share
{
    /// <summary>State of a chunked transfer, of a frame gathered across reads or of a message the reliable-UDP kernel carries.</summary>
    public enum RTState
    {
        Sending = 0,
        Download = 1,
        FailSend = 2,
        Complete = 3,
        Retransmission = 4,
    }
}
