using System;
using Net.Event;

namespace Net.System
{
    /// <summary>
    /// The shared byte buffer. Indices are absolute into <see cref="Buffer"/>; the segment never
    /// grows. Ten operations are virtual, and every composite operation reaches the varint codec
    /// only through them, so a subclass can change the encoding in one place.
    /// </summary>
    public partial class Segment : ISegment
    {
        private byte[] _buffer;
        private int _offset;
        private int _count;
        private int _position;
        private readonly int _length;
        private int _isDespose; // 1 while pooled; an int so the pool can claim it atomically
        private bool _isRecovery;
        private int _referenceCount;

        public Segment(byte[] buffer, int index, int count, bool isRecovery = true)
        {
            _buffer = buffer;
            _offset = index;
            _count = count;
            _position = index;
            _length = buffer.Length;
            _isRecovery = isRecovery;
            _isDespose = isRecovery ? 0 : 1;
            // Received payloads are wrapped in non-recoverable segments by the thousand; they
            // have nothing to do at their end of life, so they skip the finalization queue.
            if (!isRecovery)
                GC.SuppressFinalize(this);
        }

        public Segment(byte[] buffer) : this(buffer, 0, buffer.Length, true) { }

        public Segment(byte[] buffer, bool isRecovery) : this(buffer, 0, buffer.Length, isRecovery) { }

        // A recoverable segment that nobody pushed goes back to the pool instead of being lost.
        ~Segment()
        {
            if (_isRecovery && BufferPool.Log)
                NDebug.LogError(BufferTexts.Kept.SegmentLeaked);
            if (_isRecovery)
                BufferPool.PushFromFinalizer(this);
        }

        public static implicit operator Segment(byte[] buffer) => new Segment(buffer);

        public static implicit operator byte[](Segment segment) => segment._buffer;

        public byte[] Buffer { get => _buffer; set => _buffer = value; }
        public int Offset { get => _offset; set => _offset = value; }
        public int Count { get => _count; set => _count = value; }
        public int Position { get => _position; set => _position = value; }
        public int Length => _length;
        public bool IsDespose { get => _isDespose != 0; set => _isDespose = value ? 1 : 0; }

        /// <summary>Marks the segment pooled unless it already is; of two racing releases only one wins.</summary>
        internal bool TryMarkPooled() => global::System.Threading.Interlocked.CompareExchange(ref _isDespose, 1, 0) == 0;
        public bool IsRecovery
        {
            get => _isRecovery;
            set
            {
                if (value && !_isRecovery)
                    GC.ReRegisterForFinalize(this); // it may reach the pool now, so its end of life matters again
                _isRecovery = value;
            }
        }
        public int ReferenceCount { get => _referenceCount; set => _referenceCount = value; }

        public byte this[int index]
        {
            get => _buffer[index];
            set => _buffer[index] = value;
        }

        public virtual void Init()
        {
            _offset = 0;
            _count = 0;
            _position = 0;
        }

        public virtual void SetPosition(int position) => _position = position;

        public void SetLength(int length)
        {
            if (length < _position)
                _position = length;
            _count = length;
        }

        public void SetPositionLength(int length)
        {
            _count = length;
            _position = length;
        }

        public virtual void Flush(bool resetPos = true)
        {
            if (_count < _position)
                _count = _position;
            if (resetPos)
                _position = _offset;
        }

        public byte[] ToArray(bool recovery = false, bool resetPos = false)
        {
            Flush(resetPos);
            byte[] result = SegmentCore.CopyOut(_buffer, _offset, _count);
            if (recovery)
                BufferPool.Push(this);
            return result;
        }

        public byte[] Read(int count)
        {
            int p = _position;
            var result = Wire.ReadBytes(_buffer, ref p, count);
            _position = p;
            return result;
        }

        public unsafe void Write(void* ptr, int count) => Wire.WriteRaw(_buffer, ref _position, ptr, count);

        public void Dispose()
        {
            if (_isRecovery)
                BufferPool.Push(this);
        }

        public void Close()
        {
            _isDespose = 1;
            _isRecovery = false;
            _buffer = null!;
        }

        public override string ToString() => SegmentCore.Describe(_buffer, _offset, _count);
    }

    /// <summary>Pieces of the segment operations that do not depend on the segment kind.</summary>
    internal static class SegmentCore
    {
        public static byte[] CopyOut(byte[] buffer, int offset, int count)
        {
            if (count < 0 || offset < 0 || (long)offset + count > buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(count), $"Offset {offset} and count {count} lie outside a buffer of {buffer.Length} bytes.");
            // A span copy: the range is checked above, and a small copy skips BlockCopy's type checks.
            return new ReadOnlySpan<byte>(buffer, offset, count).ToArray();
        }

        public static string Describe(byte[]? buffer, int offset, int count) =>
            $"byte[{(buffer is null ? 0 : buffer.Length)}] index:{offset} count:{count} size:{count - offset}";
    }
}
