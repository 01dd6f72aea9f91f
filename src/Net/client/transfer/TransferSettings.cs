namespace Net.Share
{
    /// <summary>
    /// Bounds of chunked transfers on one connection. What a peer announces is checked against them before any
    /// memory or file is taken for it.
    /// </summary>
    public sealed class TransferSettings
    {
        /// <summary>Chunk size a sender starts from; shared out among the transfers open at once.</summary>
        public const int ChunkSize = 50000;

        /// <summary>Largest in-memory buffer accepted from a peer (default 10 MiB).</summary>
        public int MaxDataLength { get; set; } = 0xA00000;

        /// <summary>
        /// Largest file accepted from a peer (default 256 MiB). A file is also refused when its total is more than the
        /// free space of the disk it would land on, less what the files already being received still need.
        /// </summary>
        public int MaxFileLength { get; set; } = 256 << 20;

        /// <summary>Most incoming transfers a peer may hold open at once; a further one is refused.</summary>
        public int MaxIncoming { get; set; } = 64;

        /// <summary>A transfer with no chunk or acknowledgement for this many milliseconds is closed as failed.</summary>
        public int StallTimeout { get; set; } = 30000;
    }
}
