using Net.System;

namespace Net.Server
{
    /// <summary>The user data of an asynchronous receive: whose bytes (none for the datagram socket) and into which pooled segment.</summary>
    public class UserToken<Player> where Player : NetPlayer
    {
        public Player? client;
        public ISegment? segment;
    }
}
