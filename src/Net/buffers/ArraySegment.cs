/*
 * Wraps a byte array with a cursor, a filled count and the flags by which BufferPool tracks it. A
 * typical round writes at _position, calls Flush to raise _count and rewind, then reads or copies
 * the bytes out. Being a struct, it must be changed through the variable that holds it, since a
 * copy has its own cursor but shares the array.
 */
using System;

namespace Net.System
{
    /// <summary>
    /// The value-type twin of <see cref="Segment"/>: the same fields, operations and bytes, but
    /// copied on assignment. Used as an <see cref="ISegment"/> it lives in a boxed copy that all
    /// holders of that reference share.
    /// </summary>
    public partial struct ArraySegment : ISegment
    {
        private byte[] _buffer;
        private int _offset;
        private int _count;
        private int _position;
        /// <summary>
        /// Length of the whole array at construction. Setting Buffer does not update it, and the
        /// pool stores only a segment whose array still has this length.
        /// </summary>
        private int _length;
        private bool _isDespose;
        private bool _isRecovery;
        /// <summary>
        /// Raised by the pool at each Take and zeroed by its idle check, which closes a pooled
        /// segment still at zero.
        /// </summary>
        private int _referenceCount;

        public ArraySegment(byte[] buffer, int index, int count, bool isRecovery = true)
        {
            _buffer = buffer;
            _offset = index;
            _count = count;
            _position = index;
            _length = buffer.Length;
            _isRecovery = isRecovery;
            // Starts as not disposed only when poolable, because Push refuses a segment already
            // marked disposed.
            _isDespose = !isRecovery;
            _referenceCount = 0;
        }

        /// <summary>
        /// Count starts at the full array length, so Flush after 10 bytes written into a 256-byte
        /// array leaves it at 256 unless Init or SetLength lowered it first.
        /// </summary>
        public ArraySegment(byte[] buffer) : this(buffer, 0, buffer.Length, true) { }

        public ArraySegment(byte[] buffer, bool isRecovery) : this(buffer, 0, buffer.Length, isRecovery) { }

        public static implicit operator ArraySegment(byte[] buffer) => new ArraySegment(buffer);

        /// <summary>
        /// Hands out the array itself, not a copy of the filled part.
        /// </summary>
        public static implicit operator byte[](ArraySegment segment) => segment._buffer;

        public byte[] Buffer { get => _buffer; set => _buffer = value; }
        public int Offset { get => _offset; set => _offset = value; }
        public int Count { get => _count; set => _count = value; }
        public int Position { get => _position; set => _position = value; }
        public int Length => _length;
        public bool IsDespose { get => _isDespose; set => _isDespose = value; }
        public bool IsRecovery { get => _isRecovery; set => _isRecovery = value; }
        public int ReferenceCount { get => _referenceCount; set => _referenceCount = value; }

        public byte this[int index]
        {
            get => _buffer[index];
            set => _buffer[index] = value;
        }

        public void Init()
        {
            _offset = 0;
            _count = 0;
            _position = 0;
        }

        public void SetPosition(int position) => _position = position;

        public void SetLength(int length)
        {
            // Keeps the cursor within the new count: at position 10, SetLength(4) moves it to 4,
            // while SetLength(20) leaves it.
            if (length < _position)
                _position = length;
            _count = length;
        }

        public void SetPositionLength(int length)
        {
            _count = length;
            _position = length;
        }

        public void Flush(bool resetPos = true)
        {
            // Count only grows here, so rewriting 4 bytes over 10 keeps 10.
            if (_count < _position)
                _count = _position;
            if (resetPos)
                _position = _offset;
        }

        public byte[] ToArray(bool recovery = false, bool resetPos = false)
        {
            Flush(resetPos);
            // Must come before the Push, after which another thread may take the array and
            // overwrite it.
            byte[] result = SegmentCore.CopyOut(_buffer, _offset, _count);
            if (recovery && _isRecovery)
                BufferPool.Push(this); // a boxed copy taken after the flush
            return result;
        }

        public byte[] Read(int count)
        {
            // The cursor advances on a local, so a read that throws leaves _position where it was.
            int p = _position;
            var result = Wire.ReadBytes(_buffer, ref p, count);
            _position = p;
            return result;
        }

        public unsafe void Write(void* ptr, int count) => Wire.WriteRaw(_buffer, ref _position, ptr, count);

        /// <summary>Offers a boxed copy of this value to the pool; this value itself is not changed.</summary>
        public void Dispose()
        {
            if (_isRecovery)
                BufferPool.Push(this);
        }

        public void Close()
        {
            // With these flags Take drops the segment if it meets it on a stack; clearing _buffer
            // lets the array be collected.
            _isDespose = true;
            _isRecovery = false;
            _buffer = null!;
        }

        public override string ToString() => SegmentCore.Describe(_buffer, _offset, _count);
    }
}
