using System;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// Packs records written into one segment into a frame: the header at the segment's offset, the adapter's
    /// head after it, then the records. The segment never grows, so the frame lives within its capacity.
    /// </summary>
    public static class FrameWriter
    {
        /// <summary>Offset of the first record byte for this adapter.</summary>
        public static int RecordsStart(ISegment segment, IPackageAdapter adapter) => segment.Offset + Frame.HeaderSize + adapter.HeadCount;

        /// <summary>Starts an empty frame: position and count at the first record byte.</summary>
        public static void Begin(ISegment segment, IPackageAdapter adapter) => segment.SetPositionLength(RecordsStart(segment, adapter));

        /// <summary>
        /// Lets the adapter transform the records and fill its head, then writes the header in front, in place.
        /// Returns the frame's length; its bytes lie from the segment's offset to its count.
        /// </summary>
        public static int Seal(ISegment segment, IPackageAdapter adapter)
        {
            segment.Flush(false);
            segment.Position = RecordsStart(segment, adapter);
            adapter.Pack(segment);
            int length = segment.Count - segment.Offset;
            Frame.WriteHeader(segment.Buffer.AsSpan(segment.Offset, Frame.HeaderSize), length - Frame.HeaderSize);
            return length;
        }

        /// <summary><see cref="Seal"/>, then the frame's bytes as an array of their own.</summary>
        public static byte[] Pack(ISegment segment, IPackageAdapter adapter)
        {
            int length = Seal(segment, adapter);
            return segment.Buffer.AsSpan(segment.Offset, length).ToArray();
        }
    }
}
