using System;
using System.Buffers.Binary;
using System.IO;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Net.System;

namespace Net.Bench.Buffers
{
    /// <summary>
    /// 64-bit varints of 1, 2, 3, 5 and 10 bytes through both segment kinds, beside a plain LEB128 loop
    /// over a span (the speed limit of this encoding, and the baseline of each group), the platform's
    /// fixed-width writer and its 7-bit encoded writer. 1000 values per call; writes and reads are
    /// grouped apart, so every read row is compared with a read. Every row holds the value and the writer in
    /// locals, so none pays for reloading the benchmark's fields after each store.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    public class VarintBenchmarks
    {
        private const int N = 1000;
        private byte[] _bytes = null!;
        private Segment _segment = null!;
        private ArraySegment _value;
        private BinaryWriter _writer = null!;
        private BinaryReader _reader = null!;
        private MemoryStream _stream = null!;
        private ulong _number;

        [Params(1, 2, 3, 5, 10)]
        public int Bytes { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            _number = Bytes switch
            {
                1 => 100UL,
                2 => 300UL,
                3 => 20000UL,
                5 => 1UL << 30,
                _ => ulong.MaxValue,
            };
            _bytes = new byte[N * 10];
            _segment = new Segment(_bytes, false);
            _value = new ArraySegment(_bytes, false);
            _stream = new MemoryStream(_bytes, true);
            _writer = new BinaryWriter(_stream);
            _reader = new BinaryReader(_stream);
            for (int i = 0; i < N; i++)
                _segment.Write(_number);
            if (_segment.Position != N * Bytes)
                throw new InvalidOperationException("the benchmark value has the wrong width");
        }

        // The reference: the encoding written as the plainest loop over a span.
        private static int WriteLeb128(Span<byte> span, ulong value)
        {
            int i = 0;
            while (value >= 0x80)
            {
                span[i++] = (byte)(value | 0x80);
                value >>= 7;
            }
            span[i++] = (byte)value;
            return i;
        }

        private static ulong ReadLeb128(ReadOnlySpan<byte> span, ref int position)
        {
            ulong result = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                ulong b = span[position++];
                result |= (b & 0x7F) << shift;
                if (b < 0x80)
                    return result;
            }
            throw new InvalidDataException();
        }

        [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Write")]
        public int Leb128SpanWrite()
        {
            var span = _bytes.AsSpan();
            ulong number = _number;
            int p = 0;
            for (int i = 0; i < N; i++)
                p += WriteLeb128(span.Slice(p), number);
            return p;
        }

        [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Read")]
        public ulong Leb128SpanRead()
        {
            ReadOnlySpan<byte> span = _bytes;
            int p = 0;
            ulong sum = 0;
            for (int i = 0; i < N; i++)
                sum += ReadLeb128(span, ref p);
            return sum;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Write")]
        public int SegmentWrite()
        {
            var segment = _segment;
            ulong number = _number;
            segment.Position = 0;
            for (int i = 0; i < N; i++)
                segment.Write(number);
            return segment.Position;
        }

        // The same varints through the segment's array with the cursor in a local, as generated binds write the
        // members of a record into the library's own segment.
        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Write")]
        public int SegmentCursorWrite()
        {
            var buffer = _segment.Buffer;
            ulong number = _number;
            int p = 0;
            for (int i = 0; i < N; i++)
                p = SegmentCursor.Write(buffer, p, number);
            return p;
        }

        // The floor of any writer that keeps its cursor in an object, as the segment does: one byte stored and
        // the cursor field read and written back per value, which the span loop keeps in a register. It writes one
        // byte per value at every width: it belongs beside the one-byte rows.
        private sealed class FieldCursor
        {
            public byte[] Buffer = null!;
            public int Position;

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void Write(byte value) => Buffer[Position++] = value;
        }

        private readonly FieldCursor _cursor = new FieldCursor();

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Write")]
        public int FieldCursorByteWrite()
        {
            var cursor = _cursor;
            cursor.Buffer = _bytes;
            cursor.Position = 0;
            byte value = (byte)_number;
            for (int i = 0; i < N; i++)
                cursor.Write(value);
            return cursor.Position;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Read")]
        public ulong SegmentRead()
        {
            var segment = _segment;
            segment.Position = 0;
            ulong sum = 0;
            for (int i = 0; i < N; i++)
                sum += segment.ReadUInt64();
            return sum;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Write")]
        public int ArraySegmentWrite()
        {
            ulong number = _number;
            _value.Position = 0;
            for (int i = 0; i < N; i++)
                _value.Write(number);
            return _value.Position;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Read")]
        public ulong ArraySegmentRead()
        {
            _value.Position = 0;
            ulong sum = 0;
            for (int i = 0; i < N; i++)
                sum += _value.ReadUInt64();
            return sum;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Write")]
        public int BinaryPrimitivesWriteFixed64()
        {
            var span = _bytes.AsSpan();
            ulong number = _number;
            int p = 0;
            for (int i = 0; i < N; i++, p += 8)
                BinaryPrimitives.WriteUInt64LittleEndian(span.Slice(p), number);
            return p;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Read")]
        public ulong BinaryPrimitivesReadFixed64()
        {
            ReadOnlySpan<byte> span = _bytes;
            ulong sum = 0;
            for (int i = 0, p = 0; i < N; i++, p += 8)
                sum += BinaryPrimitives.ReadUInt64LittleEndian(span.Slice(p));
            return sum;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Write")]
        public long BinaryWriter7BitEncoded()
        {
            long number = (long)_number;
            _stream.Position = 0;
            for (int i = 0; i < N; i++)
                _writer.Write7BitEncodedInt64(number);
            return _stream.Position;
        }

        [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Read")]
        public long BinaryReader7BitEncoded()
        {
            _stream.Position = 0; // the setup wrote the varint form, which is the same bytes
            long sum = 0;
            for (int i = 0; i < N; i++)
                sum += _reader.Read7BitEncodedInt64();
            return sum;
        }
    }
}
