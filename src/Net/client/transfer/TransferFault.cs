namespace Net.Share
{
    /// <summary>Why a received chunk was refused.</summary>
    public enum TransferFault
    {
        None = 0,
        /// <summary>The record does not decode.</summary>
        Malformed,
        /// <summary>The declared total is negative or above the limit for its kind.</summary>
        TooLarge,
        /// <summary>The peer already holds the most incoming transfers allowed.</summary>
        TooMany,
        /// <summary>The folder chosen for the file does not exist, or no file could be made in it.</summary>
        NoFile,
        /// <summary>The chunk runs past the declared total.</summary>
        PastTotal,
        /// <summary>The chunk's command, kind or total differ from the transfer's first chunk.</summary>
        Mismatch,
        /// <summary>The file's total is more than the free space of the disk it would be written to.</summary>
        NoSpace,
    }
}
