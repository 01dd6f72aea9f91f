using Net.System;

namespace Net.Share
{
    /// <summary>
    /// A transform of every frame body, between the 5-byte frame header and the records: a head of
    /// <see cref="HeadCount"/> bytes in front of the records and, optionally, enciphered records.
    /// Both ends of a connection must use the same adapter class with the same password.
    /// </summary>
    public interface IPackageAdapter : IAdapter
    {
        /// <summary>Size of the head in bytes.</summary>
        int HeadCount { get; set; }

        /// <summary>
        /// Transforms one outgoing frame in place. Called with the position at the first record byte (the
        /// <see cref="HeadCount"/> bytes before it are reserved for the head) and the count at the end of the
        /// records; on return the count must still be the frame's end.
        /// </summary>
        void Pack(ISegment stream);

        /// <summary>
        /// Checks and restores one incoming frame in place. Called with the position right after the header
        /// and the count at the frame's end; true leaves the position at the first record byte with the records
        /// plain, false drops the frame. <paramref name="uid"/> only labels the messages.
        /// </summary>
        bool Unpack(ISegment stream, int frame, int uid);
    }
}
