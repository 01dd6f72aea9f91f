using System.Collections.Generic;

namespace Net.Server
{
    public partial class NetPlayer
    {
        // Datagram players: frames their kernel had no room for, in order; they go before any new frame is packed.
        internal Queue<byte[]>? heldFrames;

        // Datagram players: whether anything was handed to the kernel yet, the deadline to prove that the peer
        // hears us, 1 while it has not (counted once against the server's limit), and 1 once the kernel gave up.
        internal bool sentToKernel;
        internal uint identifyDeadline;
        internal int awaitingIdentify;
        internal int kernelLost;

        // 1 while the player is listed for its group's next turn (work was queued for it since a turn looked at it).
        internal int turnMark;

        // A player turned away (ServerFull) stays until its farewell is acknowledged or this deadline.
        internal uint farewellDeadline;

        // Stream players: the send progress last seen, and when it last moved while frames were pending.
        internal long sendProgress;
        internal uint pendingSince;
    }
}
