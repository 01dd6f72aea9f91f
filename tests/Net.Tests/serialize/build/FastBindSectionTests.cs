/*
 * Pins the bytes that FastBindSection writes into a caller's buffer and what its readers accept or
 * refuse. The calls take a buffer and an offset by reference and move the offset forward, so
 * values must be read back in the order they were written. The layout cases compare hex text and
 * the round trip compares values. The remaining tests supply malformed counts, dates and decimals,
 * or too small a buffer, and expect a particular kind of exception.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Net.Serialize;
using Xunit;

namespace Net.Tests.Serialize.Build
{
    /// <summary>The fixed-width section of fast binds: exact bytes, round trips, and bounds on everything read.</summary>
    public class FastBindSectionTests
    {
        /// <summary>
        /// Formats only the first count bytes, which keeps the unused tail of the buffer out of the
        /// comparison.
        /// </summary>
        private static string Hex(byte[] bytes, int count) => BitConverter.ToString(bytes, 0, count).Replace("-", " ");

        /// <summary>
        /// Numbers go low byte first: 300 is 0x012C and becomes 2C 01 00 00. Strings, arrays and
        /// collections start with a four-byte count, where -1 (FF FF FF FF) means null and 0 means
        /// empty, so the two stay distinct.
        /// </summary>
        public static TheoryData<Action<byte[], Ref>, string> Layouts => new TheoryData<Action<byte[], Ref>, string>
        {
            { (b, r) => FastBindSection.Write(b, ref r.Offset, 300), "2C 01 00 00" },
            { (b, r) => FastBindSection.Write(b, ref r.Offset, true), "01" },
            { (b, r) => FastBindSection.Write(b, ref r.Offset, (short)-2), "FE FF" },
            { (b, r) => FastBindSection.Write(b, ref r.Offset, 'A'), "41 00" },
            { (b, r) => FastBindSection.Write(b, ref r.Offset, 1.0f), "00 00 80 3F" },
            { (b, r) => FastBindSection.Write(b, ref r.Offset, Rank.Gold), "02 00 00 00" },
            { (b, r) => FastBindSection.Write(b, ref r.Offset, 1m), "01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00" },
            { (b, r) => FastBindSection.WriteString(b, ref r.Offset, "ab"), "02 00 00 00 61 62" },
            { (b, r) => FastBindSection.WriteString(b, ref r.Offset, ""), "00 00 00 00" },
            { (b, r) => FastBindSection.WriteString(b, ref r.Offset, null), "FF FF FF FF" },
            { (b, r) => FastBindSection.WriteArray(b, ref r.Offset, new byte[] { 7, 8 }), "02 00 00 00 07 08" },
            { (b, r) => FastBindSection.WriteArray<int>(b, ref r.Offset, null), "FF FF FF FF" },
            { (b, r) => FastBindSection.WriteCollection(b, ref r.Offset, new List<ushort> { 1 }), "01 00 00 00 01 00" },
            { (b, r) => FastBindSection.WriteStrings(b, ref r.Offset, new[] { "a", null! }), "02 00 00 00 01 00 00 00 61 FF FF FF FF" },
        };

        /// <summary>
        /// A lambda cannot capture a ref parameter, so this object carries the offset: each case
        /// passes the field by reference and the test reads the final value from it.
        /// </summary>
        public sealed class Ref
        {
            public int Offset;
        }

        [Theory]
        [MemberData(nameof(Layouts))]
        public void Values_strings_arrays_and_collections_have_a_fixed_little_endian_layout(Action<byte[], Ref> write, string hex)
        {
            var buffer = new byte[64];
            var at = new Ref();
            write(buffer, at);
            // The offset decides how many bytes are formatted, so a write that advances too far or
            // too little fails here even if its bytes are right.
            Assert.Equal(hex, Hex(buffer, at.Offset));
        }

        [Fact]
        public void Everything_written_reads_back_in_order_and_the_offset_ends_behind_it()
        {
            var buffer = new byte[256];
            int offset = 0;
            var when = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
            FastBindSection.Write(buffer, ref offset, -1L);
            FastBindSection.Write(buffer, ref offset, double.NaN);
            // This is the lowest decimal, with all 96 value bits and the sign set, so a lost or
            // swapped part would show.
            FastBindSection.Write(buffer, ref offset, -79228162514264337593543950335m);
            FastBindSection.Write(buffer, ref offset, when);
            FastBindSection.WriteString(buffer, ref offset, "héllo");
            FastBindSection.WriteArray(buffer, ref offset, new[] { Rank.Bronze, Rank.None });
            FastBindSection.WriteCollection(buffer, ref offset, new HashSet<int> { 5 });
            FastBindSection.WriteStrings(buffer, ref offset, new List<string> { "x", "" });
            FastBindSection.WriteStrings(buffer, ref offset, null);
            int end = offset;

            // The layout holds no type marks, so the reads below must repeat the types and order
            // of the writes above.
            offset = 0;
            Assert.Equal(-1L, FastBindSection.Read<long>(buffer, ref offset));
            Assert.True(double.IsNaN(FastBindSection.Read<double>(buffer, ref offset)));
            Assert.Equal(-79228162514264337593543950335m, FastBindSection.Read<decimal>(buffer, ref offset));
            var time = FastBindSection.Read<DateTime>(buffer, ref offset);
            // DateTime equality looks at ticks alone, so the kind is compared separately.
            Assert.Equal((when.Ticks, DateTimeKind.Local), (time.Ticks, time.Kind));
            Assert.Equal("héllo", FastBindSection.ReadString(buffer, ref offset));
            Assert.Equal(new[] { Rank.Bronze, Rank.None }, FastBindSection.ReadArray<Rank>(buffer, ref offset));
            Assert.Equal(new HashSet<int> { 5 }, FastBindSection.ReadCollection<HashSet<int>, int>(buffer, ref offset));
            Assert.Equal(new List<string> { "x", "" }, FastBindSection.ReadStringCollection<List<string>>(buffer, ref offset));
            Assert.Null(FastBindSection.ReadStringArray(buffer, ref offset));
            Assert.Equal(end, offset);
        }

        /// <summary>
        /// The second case claims 16 elements with two bytes left, and the third is -2, one below
        /// the null mark of -1.
        /// </summary>
        public static TheoryData<string, Type> Hostile => new TheoryData<string, Type>
        {
            // A count that the remaining bytes cannot hold, before anything is allocated.
            { "FF FF FF 7F", typeof(IndexOutOfRangeException) },
            { "10 00 00 00 01 02", typeof(IndexOutOfRangeException) },
            // Below the null mark.
            { "FE FF FF FF", typeof(InvalidDataException) },
            // The count itself cut off.
            { "01 00", typeof(ArgumentOutOfRangeException) },
        };

        [Theory]
        [MemberData(nameof(Hostile))]
        public void Counts_from_the_wire_are_bounded_by_the_span(string hex, Type error)
        {
            var bytes = Convert.FromHexString(hex.Replace(" ", ""));
            // Assert.Throws wants the exact exception type, so a subclass or a related range
            // exception would not pass. All four readers must fail in the same way.
            Assert.Throws(error, () => { int o = 0; FastBindSection.ReadArray<int>(bytes, ref o); });
            Assert.Throws(error, () => { int o = 0; FastBindSection.ReadString(bytes, ref o); });
            Assert.Throws(error, () => { int o = 0; FastBindSection.ReadStringArray(bytes, ref o); });
            Assert.Throws(error, () => { int o = 0; FastBindSection.ReadCollection<List<long>, long>(bytes, ref o); });
        }

        /// <summary>
        /// With all bits set, the ticks lie beyond DateTime.MaxValue. The second value has zero
        /// ticks, which is valid, but 3 in its top two bits, where DateTimeKind defines only 0 to
        /// 2.
        /// </summary>
        [Theory]
        [InlineData("FF FF FF FF FF FF FF FF")]
        [InlineData("00 00 00 00 00 00 00 C0")]
        public void Date_times_outside_the_calendar_or_of_no_kind_are_refused(string hex)
        {
            var bytes = Convert.FromHexString(hex.Replace(" ", ""));
            Assert.ThrowsAny<ArgumentException>(() => { int o = 0; FastBindSection.Read<DateTime>(bytes, ref o); });
        }

        [Fact]
        public void A_decimal_with_an_impossible_scale_is_refused()
        {
            var bytes = new byte[16];
            // Byte 14 holds the scale within the last four bytes, the flags. A decimal allows
            // scales 0 to 28, so 29 is the first one out of range.
            bytes[14] = 29;
            Assert.Throws<ArgumentException>(() => { int o = 0; FastBindSection.Read<decimal>(bytes, ref o); });
        }

        [Fact]
        public void Writing_past_the_end_of_the_buffer_fails_instead_of_running_on()
        {
            // Three bytes remain after offset 2 while a long needs eight. The offset must still be
            // 2 after the failure, so it may advance only once the write has succeeded.
            var buffer = new byte[5];
            int offset = 2;
            Assert.Throws<ArgumentOutOfRangeException>(() => FastBindSection.Write(buffer, ref offset, 1L));
            Assert.Equal(2, offset);
            var text = new byte[8];
            int at = 0;
            // The four-byte count would fit in the eight bytes, but count and seven characters
            // need eleven.
            Assert.Throws<ArgumentOutOfRangeException>(() => FastBindSection.WriteString(text, ref at, "toolong"));
        }
    }
}
