namespace Net.Share
{
    /// <summary>
    /// Command codes of the wire protocol, shared by client and server. Code 16 is not assigned.
    /// Subclasses add their own codes from 100; <see cref="RPCModel.ToString"/> names only the codes declared here.
    /// </summary>
    public class NetCmd
    {
        /// <summary>A call to the player object's own methods on the server (<c>NetPlayer</c>'s <c>[Rpc]</c> methods); on the client, a call dispatched locally.</summary>
        public const byte EntityRpc = 0;
        /// <summary>A call of a registered method by name or hash. Where it runs is the method attribute's command: see <see cref="Rpc"/>.</summary>
        public const byte CallRpc = 1;
        /// <summary>In an <c>[Rpc(NetCmd.SafeCall)]</c> attribute on the server: the method runs on the player's processing thread with the calling player as its first parameter. As a command it is sent and handled like <see cref="CallRpc"/>.</summary>
        public const byte SafeCall = 2;
        /// <summary>Sent back to the sender only, by the server: a call the client makes on itself through the server.</summary>
        public const byte Local = 3;
        /// <summary>Relayed by the server to every player in the sender's scene, the sender included.</summary>
        public const byte Scene = 4;
        /// <summary>As <see cref="Scene"/>.</summary>
        public const byte SceneRT = 5;
        /// <summary>Relayed by the server to every player, the sender included.</summary>
        public const byte Notice = 6;
        /// <summary>As <see cref="Notice"/>.</summary>
        public const byte NoticeRT = 7;
        /// <summary>A heartbeat; the other end answers with <see cref="RevdHeartbeat"/>.</summary>
        public const byte SendHeartbeat = 8;
        /// <summary>The answer to a heartbeat.</summary>
        public const byte RevdHeartbeat = 9;
        /// <summary>In an <c>[Rpc(NetCmd.ThreadRpc)]</c> attribute on the client: the method runs on the network thread that received it instead of in <c>NetworkUpdate</c>.</summary>
        public const byte ThreadRpc = 10;
        /// <summary>Assigned; the framework sends and handles none.</summary>
        public const byte QuitGame = 11;
        /// <summary>Raw bytes for the game: <c>Send(byte[])</c> sends them, the server's <c>OnReceiveBuffer</c> receives them. A connection's first request, the login, is often sent so.</summary>
        public const byte OtherCmd = 12;
        /// <summary>In an <c>[Rpc(NetCmd.SafeCallAsync)]</c> attribute on the server: as <see cref="SafeCall"/>, but the method runs on the thread pool.</summary>
        public const byte SafeCallAsync = 13;
        /// <summary>Sync-variable data of the player's object.</summary>
        public const byte SyncPropertyData = 14;
        /// <summary>A reliable-UDP kernel packet carrying frames.</summary>
        public const byte ReliableTransport = 15;
        /// <summary>From the server: connect to another host and port (the payload names them).</summary>
        public const byte SwitchPort = 17;
        /// <summary>The identify exchange: the client asks for its user id, the server answers with it (and again with the player id after the login).</summary>
        public const byte Identify = 18;
        /// <summary>A list of object operations (positions, spawns, animation) for the object sync of a scene.</summary>
        public const byte OperationSync = 19;
        /// <summary>The LAN discovery probe; answered before any login, over datagrams only.</summary>
        public const byte Broadcast = 20;
        /// <summary>The connect probe; answered before any login, over datagrams only.</summary>
        public const byte Connect = 21;
        /// <summary>The goodbye: the sender leaves, and the server removes the player.</summary>
        public const byte Disconnect = 22;
        /// <summary>As <see cref="Local"/>.</summary>
        public const byte LocalRT = 23;
        /// <summary>A ping; the other end answers with <see cref="PingCallback"/>.</summary>
        public const byte Ping = 24;
        /// <summary>The answer to a ping, which carries the round trip.</summary>
        public const byte PingCallback = 25;
        /// <summary>An object operation asking for the sync variables of an object (object sync).</summary>
        public const byte SyncVarGet = 26;
        /// <summary>An object operation carrying an object's sync variables (object sync).</summary>
        public const byte SyncVarNetObj = 27;
        /// <summary>A request for another player's address by user id; the server answers with its IPv4 end point.</summary>
        public const byte P2P = 28;
        /// <summary>Changed sync variables of the player, applied to the player's own table on the server.</summary>
        public const byte SyncVarP2P = 29;
        /// <summary>A chunk of a transfer: a file (<c>SendFile</c>) or a message too large for one frame.</summary>
        public const byte UploadData = 30;
        /// <summary>A request or acknowledgement of a transfer's chunks.</summary>
        public const byte Download = 31;
        /// <summary>In an <c>[Rpc(NetCmd.SingleCall)]</c> attribute on the server: the method runs from the server's timer, with the calling player first.</summary>
        public const byte SingleCall = 32;
        /// <summary>Assigned; the framework sends and handles none.</summary>
        public const byte Response = 33;
        /// <summary>Assigned; the framework sends and handles none.</summary>
        public const byte GatewayRelay = 34;
        /// <summary>From the server: the server is full and the client waits in the queue (the payload holds the queue's length and the client's place).</summary>
        public const byte QueueUp = 35;
        /// <summary>From the server: the client's wait in the queue is over; it is let in.</summary>
        public const byte QueueCancellation = 36;
        /// <summary>From the server: the server and its queue are full; the connection is refused.</summary>
        public const byte ServerFull = 37;

        protected NetCmd() { }
    }
}
