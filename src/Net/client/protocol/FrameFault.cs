namespace Net.Share
{
    /// <summary>Why a frame, or the rest of one, was dropped. None of them is ever answered.</summary>
    public enum FrameFault
    {
        None = 0,
        /// <summary>The check byte does not match the length field, or the header is incomplete in a datagram.</summary>
        CheckByte,
        /// <summary>The length field is negative or above the package size.</summary>
        Size,
        /// <summary>The package adapter refused the body (digest mismatch).</summary>
        Refused,
        /// <summary>A record flag other than 'D' or 'J': the rest of the frame is dropped.</summary>
        Flag,
        /// <summary>A record header or payload runs past the frame's end: the rest of the frame is dropped.</summary>
        Truncated,
    }
}
