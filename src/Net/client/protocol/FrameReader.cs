using System;
using Net.Adapter;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// Checks frames and hands their records on, without any socket: bytes in, records out through
    /// <see cref="Records"/>. A frame that fails a check is dropped and never answered; the connection stays.
    /// </summary>
    public sealed class FrameReader
    {
        IPackageAdapter adapter;
        int packageSize = Frame.DefaultPackageSize;
        int uid;
        // Boxed once, so reading a frame allocates nothing for the label its messages may need.
        object uidLabel = 0;

        public FrameReader() : this(new DataAdapter())
        {
        }

        public FrameReader(IPackageAdapter adapter)
        {
            this.adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        }

        public IPackageAdapter Adapter
        {
            get => adapter;
            set => adapter = value ?? throw new ArgumentNullException(nameof(value));
        }

        public RecordReader Records { get; } = new RecordReader();

        /// <summary>The user id given to the adapter and written into the messages.</summary>
        public int Uid
        {
            get => uid;
            set
            {
                uid = value;
                uidLabel = value;
            }
        }

        /// <summary>What the messages name instead of the user id (a server names the player); none: the user id.</summary>
        public object? Peer { get; set; }

        /// <summary>
        /// Largest length field accepted; it also bounds what a stream reader holds for one frame. A value beyond
        /// what a frame can hold with its header is taken as that most, so a frame's end never overflows.
        /// </summary>
        public int PackageSize
        {
            get => packageSize;
            set => packageSize = value >= 0 ? Math.Min(value, MaxPackageSize) : throw new ArgumentOutOfRangeException(nameof(value));
        }

        /// <summary>The largest body a frame can have: its header and body together still fit an int.</summary>
        public const int MaxPackageSize = int.MaxValue - Frame.HeaderSize;

        /// <summary>Whether check-byte and size faults are logged (the client does; a server only counts them).</summary>
        public bool LogHeaderFaults { get; set; } = true;

        /// <summary>Told of every dropped frame or rest of a frame, with the length field for <see cref="FrameFault.Size"/>.</summary>
        public Action<FrameFault, int>? OnFault { get; set; }

        /// <summary>Where the reader's own lines go; the framework logger by default. The adapters log through the framework logger.</summary>
        public Action<string> Log
        {
            get => Records.Log;
            set => Records.Log = value ?? throw new ArgumentNullException(nameof(value));
        }

        internal object Label => Peer ?? uidLabel;

        /// <summary>
        /// One whole frame from the segment's position to its count: one datagram, or one message the
        /// reliable-UDP kernel completed. The records run to the count, whatever the length field says.
        /// </summary>
        public FrameFault ReadDatagram(ISegment segment)
        {
            int start = segment.Position, end = segment.Count;
            if (start < 0 || end > segment.Buffer.Length || end - start < Frame.HeaderSize)
                return Fail(FrameFault.CheckByte, 0);
            var fault = Frame.CheckHeader(segment.Buffer.AsSpan(start, Frame.HeaderSize), packageSize, out int length);
            if (fault != FrameFault.None)
                return Fail(fault, length);
            segment.Position = start + Frame.HeaderSize;
            return ReadBody(segment);
        }

        /// <summary>
        /// The body of a frame whose header a stream reader has checked: position right after the header, count
        /// at the frame's end. The adapter restores it, then the records are handed on.
        /// </summary>
        public FrameFault ReadBody(ISegment segment)
        {
            if (!adapter.Unpack(segment, Frame.HeaderSize, Uid))
                return Fail(FrameFault.Refused, 0);
            var fault = Records.Read(segment, Label);
            if (fault != FrameFault.None)
                OnFault?.Invoke(fault, 0);
            return fault;
        }

        internal FrameFault Fail(FrameFault fault, int length)
        {
            // Only a size fault has a length worth reporting; a bad check byte makes the field meaningless.
            if (fault != FrameFault.Size)
                length = 0;
            if (LogHeaderFaults)
            {
                if (fault == FrameFault.CheckByte)
                    Log(string.Format(WireLog.CheckByteFailed, Label));
                else if (fault == FrameFault.Size)
                    Log(string.Format(WireLog.SizeRejected, Label, length));
            }
            OnFault?.Invoke(fault, length);
            return fault;
        }
    }
}
