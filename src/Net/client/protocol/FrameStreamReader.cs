using System;
using System.IO;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// Cuts frames out of a byte stream: frames split across reads are held until complete, several frames in
    /// one read are read in order. A bad check byte or length drops the rest of that read and anything held;
    /// the next read is taken as the start of a frame.
    /// </summary>
    public sealed class FrameStreamReader
    {
        // A held buffer this large is given up after its frame, so one big frame does not pin its memory.
        const int KeepCapacity = 65536;

        readonly int initialCapacity;
        // The held bytes live in a growable stream a stream transport shows its subclasses; the array is its buffer.
        readonly MemoryStream hold;
        byte[] held;
        Segment heldView;
        int heldCount;
        int heldLength = -1; // body length of the held frame, -1 while its header is incomplete
        int heldReads;

        public FrameStreamReader(FrameReader reader, int initialCapacity = 1024)
        {
            Reader = reader ?? throw new ArgumentNullException(nameof(reader));
            if (initialCapacity < Frame.HeaderSize)
                initialCapacity = Frame.HeaderSize;
            this.initialCapacity = initialCapacity;
            hold = new MemoryStream(initialCapacity);
            held = hold.GetBuffer();
            heldView = new Segment(held, false);
        }

        public FrameReader Reader { get; }

        /// <summary>After a read that continued a held frame without completing it: body bytes held, body length.</summary>
        public Action<int, int>? OnProgress { get; set; }

        /// <summary>Bytes of an incomplete frame held, header included.</summary>
        public int HeldCount => heldCount;

        /// <summary>The held bytes as a stream: its length is <see cref="HeldCount"/>. Read it, never write it.</summary>
        public MemoryStream HeldStream => hold;

        /// <summary>Reads whose bytes are held: 0 when nothing is held.</summary>
        public int HeldReads => heldReads;

        /// <summary>Body length of the held frame; 0 while its header is incomplete or nothing is held.</summary>
        public int HeldLength => heldCount == 0 || heldLength < 0 ? 0 : heldLength;

        /// <summary>Capacity of the hold; never above the header plus <see cref="FrameReader.PackageSize"/> (or the initial capacity).</summary>
        public int HeldCapacity => held.Length;

        /// <summary>Forgets anything held (a new connection).</summary>
        public void Reset() => Forget();

        /// <summary>One read's bytes, from the segment's position to its count. The segment's count is restored when done.</summary>
        public void Feed(ISegment segment)
        {
            int start = segment.Position, end = segment.Count;
            if (start < 0 || start > end || end > segment.Buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(segment), "The segment's position and count lie outside its buffer.");
            try
            {
                Consume(segment, start, end);
            }
            finally
            {
                segment.Count = end;
                segment.Position = end;
            }
        }

        /// <summary>One read's bytes, <paramref name="count"/> of them from <paramref name="offset"/>.</summary>
        public void Feed(byte[] buffer, int offset, int count)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if (offset < 0 || count < 0 || (long)offset + count > buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(count));
            if (count == 0)
                return;
            Feed(new Segment(buffer, offset, offset + count, false));
        }

        void Consume(ISegment segment, int p, int end)
        {
            var buffer = segment.Buffer;
            if (heldCount > 0)
            {
                p = ContinueHeld(buffer, p, end);
                if (p < 0)
                    return;
            }
            while (p < end)
            {
                if (end - p < Frame.HeaderSize)
                {
                    Hold(buffer, p, end, -1);
                    return;
                }
                var fault = Frame.CheckHeader(buffer.AsSpan(p, Frame.HeaderSize), Reader.PackageSize, out int length);
                if (fault != FrameFault.None)
                {
                    Reader.Fail(fault, length);
                    return;
                }
                int body = p + Frame.HeaderSize;
                if (end - body < length)
                {
                    Hold(buffer, p, end, length);
                    return;
                }
                segment.Position = body;
                segment.Count = body + length;
                Reader.ReadBody(segment);
                segment.Count = end;
                p = body + length;
            }
        }

        // Completes the held frame from the new bytes. Returns where the rest of the read starts, or -1 when
        // the read is used up (still incomplete) or dropped.
        int ContinueHeld(byte[] buffer, int p, int end)
        {
            heldReads++;
            if (heldLength < 0)
            {
                int take = Math.Min(Frame.HeaderSize - heldCount, end - p);
                Append(buffer, p, take, Frame.HeaderSize);
                p += take;
                if (heldCount < Frame.HeaderSize)
                    return -1;
                var fault = Frame.CheckHeader(held.AsSpan(0, Frame.HeaderSize), Reader.PackageSize, out int length);
                if (fault != FrameFault.None)
                {
                    Forget();
                    Reader.Fail(fault, length);
                    return -1;
                }
                heldLength = length;
            }
            int frameEnd = Frame.HeaderSize + heldLength;
            int more = Math.Min(frameEnd - heldCount, end - p);
            Append(buffer, p, more, frameEnd);
            p += more;
            if (heldCount < frameEnd)
            {
                OnProgress?.Invoke(heldCount - Frame.HeaderSize, heldLength);
                return -1;
            }
            // The frame is whole: read it from the hold, then forget it before the rest of the read.
            var view = heldView;
            view.Offset = 0;
            view.Position = Frame.HeaderSize;
            view.Count = frameEnd;
            try
            {
                Reader.ReadBody(view);
            }
            finally
            {
                Forget();
            }
            return p;
        }

        void Hold(byte[] buffer, int start, int end, int length)
        {
            heldCount = 0;
            heldLength = length;
            heldReads = 1;
            hold.SetLength(0);
            Append(buffer, start, end - start, length < 0 ? Frame.HeaderSize : Frame.HeaderSize + length);
        }

        // Grows the hold with the bytes that arrived, never past the frame's own end (limit), which a checked
        // length keeps within the package size: a length field alone never makes it allocate.
        void Append(byte[] buffer, int start, int count, int limit)
        {
            int need = heldCount + count;
            if (need > hold.Capacity)
            {
                hold.Capacity = (int)Math.Min(limit, Math.Max((long)hold.Capacity * 2, need));
                Refresh();
            }
            hold.Position = heldCount;
            hold.Write(buffer, start, count);
            heldCount = need;
        }

        void Forget()
        {
            heldCount = 0;
            heldLength = -1;
            heldReads = 0;
            hold.SetLength(0);
            if (hold.Capacity > KeepCapacity)
            {
                hold.Capacity = initialCapacity;
                Refresh();
            }
        }

        // The stream's buffer changes when its capacity does.
        void Refresh()
        {
            held = hold.GetBuffer();
            heldView = new Segment(held, false);
        }
    }
}
