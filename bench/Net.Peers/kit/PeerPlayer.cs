using Net.Server;

namespace Net.Peers.Kit
{
    /// <summary>What a harness server does with each raw message a logged-in player sends.</summary>
    public enum ServerMode
    {
        /// <summary>Sends the payload straight back (ThreadRpc), for round trips and the fault runs.</summary>
        Echo,
        /// <summary>Counts it and checks its sequence number, sending nothing back, for one-way throughput.</summary>
        Sink,
    }

    public sealed class PeerPlayer : NetPlayer
    {
        /// <summary>The next sequence number this player's messages must carry; -1 once one came out of order.</summary>
        public long Expected;
        /// <summary>The connection epoch the client's current messages carry.</summary>
        public long Epoch;
        public long Received;
        public long Faults;
    }
}
