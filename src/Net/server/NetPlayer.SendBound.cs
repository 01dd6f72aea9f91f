namespace Net.Server
{
    public partial class NetPlayer
    {
        // Bytes of the messages in the send queue, as counted when they were queued.
        internal long queuedBytes;

        // Pooled bytes its received datagrams hold while they wait for its turn.
        internal long receivedBytes;

        // Bytes the send pass in progress took from the queue, until it has handed them on.
        internal long passBytes;

        // Bytes the connection or the reliable-UDP kernel still holds of what was handed to it, as last read.
        internal long heldBytes;

        // Tick count of the first send refused for want of room since the player last drained; 0 = none.
        internal uint overSince;
    }
}
