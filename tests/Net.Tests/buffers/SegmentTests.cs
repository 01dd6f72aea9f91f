/*
 * Checks how Segment and ArraySegment move their cursor, count and offset, driving both through
 * the ISegment interface they share, so most cases run once per kind. Seg builds most of the
 * instances, with the recovery flag off. Each test sets Offset, Count or Position directly, calls
 * one operation and compares the fields afterwards, so the order of statements inside a test
 * matters. Offset, Position and the indexer are absolute places in the array, while Count can mean
 * either a length from Offset or the end of the data written from zero. The last test swaps in a
 * subclass to show which calls go through the virtual 32-bit codec.
 */
using System;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    public class SegmentTests
    {
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Flush_raises_count_to_the_cursor_and_resets_to_offset(Kind kind)
        {
            var s = Seg.New(kind, 256);
            // A new segment starts with Count at the full array length, here 256. Flush only
            // raises Count, so without Init the count would stay 256 instead of becoming 10.
            s.Init();
            for (int i = 0; i < 10; i++)
                s.WriteByte((byte)i);
            s.Flush();
            Assert.Equal((10, 0), (s.Count, s.Position));
            Assert.Equal("byte[256] index:0 count:10 size:10", s.ToString());

            s.Position = 4;
            s.Flush(false);
            Assert.Equal((10, 4), (s.Count, s.Position)); // never lowers Count
            // A cursor of 12 lies past the count of 10, so Flush raises Count to 12. The second
            // call shows that repeating it changes nothing, and false keeps the cursor where it
            // is.
            s.Position = 12;
            s.Flush(false);
            s.Flush(false);
            Assert.Equal((12, 12), (s.Count, s.Position));
        }

        /// <summary>
        /// Length 5 is below the cursor at 8, so both become 5. Length 20 is above it, so the
        /// cursor stays at 8 and only Count changes.
        /// </summary>
        [Theory]
        [InlineData(Kind.Segment, 8, 5, 5, 5)]
        [InlineData(Kind.Segment, 8, 20, 8, 20)]
        [InlineData(Kind.ArraySegment, 8, 5, 5, 5)]
        [InlineData(Kind.ArraySegment, 8, 20, 8, 20)]
        public void SetLength_pulls_the_cursor_back_only_when_it_lies_beyond(Kind kind, int position, int length, int expectedPosition, int expectedCount)
        {
            var s = Seg.New(kind);
            s.Position = position;
            s.SetLength(length);
            Assert.Equal((expectedPosition, expectedCount), (s.Position, s.Count));
            s.SetPositionLength(3);
            Assert.Equal((3, 3), (s.Position, s.Count));
            s.SetPosition(-7); // unchecked until the next access
            Assert.Equal(-7, s.Position);
            Assert.Throws<IndexOutOfRangeException>(() => s.ReadByte());
        }

        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void A_payload_slice_keeps_count_as_a_length_from_offset(Kind kind)
        {
            // Every byte holds its own index, so a copied value tells which absolute place it came
            // from.
            var bytes = new byte[100];
            for (int i = 0; i < bytes.Length; i++)
                bytes[i] = (byte)i;
            ISegment s = kind == Kind.Segment ? new Segment(bytes, 10, 20, false) : new ArraySegment(bytes, 10, 20, false);
            Assert.Equal((10, 10, 20, 100), (s.Offset, s.Position, s.Count, s.Length));
            Assert.Equal(20, s.Read(20).Length);
            // Position is absolute: reading 20 bytes from offset 10 ends at 30, beyond the Count
            // of 20, because Count is a length here and not an end index.
            Assert.Equal(30, s.Position);

            s.Position = 10;
            var copy = s.ToArray();
            Assert.Equal(20, copy.Length);
            Assert.Equal((byte)10, copy[0]);
            Assert.Equal((byte)29, copy[19]);
        }

        [Theory]
        [InlineData(Kind.Segment)]
        [InlineData(Kind.ArraySegment)]
        public void ToArray_with_reset_copies_up_to_the_cursor(Kind kind)
        {
            // The cursor at 7 is past the count of 3, and seven bytes come back, so the copy's
            // length follows the cursor. Afterwards Count is 7 and the cursor is back at the
            // start.
            var s = Seg.New(kind, 16);
            s.Count = 3;
            s.Position = 7;
            var bytes = s.ToArray(false, true);
            Assert.Equal(7, bytes.Length);
            Assert.Equal((7, 0), (s.Count, s.Position));
        }

        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void ToArray_and_Read_check_their_range(Kind kind)
        {
            var s = Seg.New(kind, 8);
            s.Position = -2;
            s.Count = -5;
            Assert.ThrowsAny<ArgumentException>(() => s.ToArray());
            s.Position = 0;
            // Offset 4 plus count 5 ends at 9, one past the 8-byte array, so the copy is refused
            // with an argument error.
            s.Offset = 4;
            s.Count = 5;
            Assert.ThrowsAny<ArgumentException>(() => s.ToArray());
            // Reading 3 bytes from 6 also ends at 9, but Read reports it as an index error and not
            // as an argument error.
            s.Position = 6;
            Assert.Throws<IndexOutOfRangeException>(() => s.Read(3));
        }

        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Close_releases_the_buffer_and_every_byte_access_fails(Kind kind)
        {
            var s = Seg.New(kind, 32);
            s.Offset = 2;
            s.Count = 9;
            s.Close();
            Assert.True(s.IsDespose);
            Assert.False(s.IsRecovery);
            // Length still reports 32 after the buffer is gone, and Offset and Count keep their
            // values. The size in the text is count less offset, 9 - 2 = 7.
            Assert.Equal(32, s.Length);
            Assert.Equal("byte[0] index:2 count:9 size:7", s.ToString());
            Assert.Throws<NullReferenceException>(() => s.Write(1));
            Assert.Throws<NullReferenceException>(() => s.ReadInt32());
            Assert.Throws<NullReferenceException>(() => s.Write("x"));
            Assert.Throws<NullReferenceException>(() => s.ToArray());
            Assert.Throws<NullReferenceException>(() => s[0]);
            s.SetPositionLength(4); // cursor operations still work
            Assert.Equal(4, s.Position);
        }

        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Indexer_is_absolute_and_checked(Kind kind)
        {
            var bytes = new byte[8];
            ISegment s = kind == Kind.Segment ? new Segment(bytes, 4, 4, false) : new ArraySegment(bytes, 4, 4, false);
            // Offset 4 is not added to the index: s[1] reaches bytes[1], which lies in front of
            // the slice.
            s[1] = 9;
            Assert.Equal(9, bytes[1]);
            Assert.Throws<IndexOutOfRangeException>(() => s[8]);
            Assert.Throws<IndexOutOfRangeException>(() => s[-1] = 1);
        }

        [Fact]
        public void Constructors_set_the_fields_of_the_table()
        {
            var bytes = new byte[40];
            // When the flag is left out, IsRecovery is true. Position starts at the offset, not at
            // zero.
            AssertFields(new Segment(bytes), 0, 40, 0, true);
            AssertFields(new Segment(bytes, false), 0, 40, 0, false);
            AssertFields(new Segment(bytes, 5, 6), 5, 6, 5, true);
            AssertFields(new ArraySegment(bytes), 0, 40, 0, true);
            AssertFields(new ArraySegment(bytes, false), 0, 40, 0, false);
            AssertFields(new ArraySegment(bytes, 5, 6, false), 5, 6, 5, false);
            Segment implicitSegment = bytes;
            AssertFields(implicitSegment, 0, 40, 0, true);
            ArraySegment implicitValue = bytes;
            AssertFields(implicitValue, 0, 40, 0, true);
            byte[] back = new Segment(bytes, 3, 2, false);
            Assert.Same(bytes, back); // the whole array, not the slice
            byte[] backValue = new ArraySegment(bytes, 3, 2, false);
            Assert.Same(bytes, backValue);

            static void AssertFields(ISegment s, int offset, int count, int position, bool recovery)
            {
                // The 40 is the length of the shared array above, so a segment passed here must
                // wrap an array of that size.
                Assert.Equal((offset, count, position, 40), (s.Offset, s.Count, s.Position, s.Length));
                // IsDespose starts as the opposite of IsRecovery, so a segment made with the flag
                // off reports itself as disposed from the beginning.
                Assert.Equal((recovery, !recovery, 0), (s.IsRecovery, s.IsDespose, s.ReferenceCount));
            }
        }

        [Fact]
        public void Init_resets_the_cursor_fields_only()
        {
            // Every field starts at a value other than the one Init writes, so a field that was
            // skipped would show up. The flags, the reference count and the array contents must
            // survive.
            var s = new Segment(new byte[] { 1, 2, 3 }, 1, 2, true) { ReferenceCount = 4 };
            s.Position = 3;
            s.Init();
            Assert.Equal((0, 0, 0), (s.Offset, s.Count, s.Position));
            Assert.Equal((true, false, 4), (s.IsRecovery, s.IsDespose, s.ReferenceCount));
            Assert.Equal(2, s[1]);
            s.Close();
        }

        /// <summary>A subclass that changes the 32-bit varint sees every composite use it.</summary>
        private sealed class FixedWidthSegment : Segment
        {
            public FixedWidthSegment(byte[] buffer) : base(buffer, false) { }
            /// <summary>
            /// Four fixed bytes replace the varint, so the length of the output shows whether a
            /// composite write came through this override. ReadUInt32 must stay its mirror image,
            /// or the values would not read back.
            /// </summary>
            public override void Write(uint value) => WriteFixed(value);
            public override uint ReadUInt32() => ReadUInt32Fixed();
        }

        [Fact]
        public void Composite_operations_go_through_the_overridable_varint_codec()
        {
            var s = new FixedWidthSegment(new byte[64]);
            s.Write(new[] { 1 });
            s.Write(-1);
            s.Write(1f);
            // In order: the array length 1, its element 1, then -1 as its plain 32 bits, then the
            // bits of 1f (3F800000), each low byte first.
            Assert.Equal("01 00 00 00 01 00 00 00 FF FF FF FF 00 00 80 3F", Seg.Written(s));
            s.Position = 0;
            Assert.Equal(new[] { 1 }, s.ReadInt32Array());
            Assert.Equal(-1, s.ReadInt32());
            Assert.Equal(1f, s.ReadSingle());
        }
    }
}
