/*
 * Pins the encoding of single values: packed and fixed-width integers, floating point, decimals,
 * booleans, strings, enums, dates and byte arrays. A case table drives a round trip that writes,
 * compares the hex, rewinds and reads back, which ties writer and reader to the same bytes and
 * length. Other tests feed in malformed hex, or use short buffers to show that access stops at the
 * end of the array. The tests run on both segment kinds, which must behave alike, and the enums
 * declared here also serve the collection tests.
 */
using System;
using System.Collections.Generic;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    /// <summary>
    /// Also used as (Int32Enum)(-1), which has no name: the number is what is encoded, so undefined
    /// values must survive.
    /// </summary>
    public enum Int32Enum { A = 3 }
    /// <summary>
    /// Written as an int folded from the value: -3 ^ (-3 &lt;&lt; 8) is 0x2FD = 765, which packs to
    /// FD 05. The low byte is still FD, so cutting the number down to an sbyte restores -3.
    /// </summary>
    public enum SByteEnum : sbyte { X = -3 }
    /// <summary>
    /// Folded to FFFEFFFE, the 16 bits of -2 in both halves, and packed to FE FF FB FF 0F. The low
    /// half brings back -2.
    /// </summary>
    public enum Int16Enum : short { X = -2 }
    /// <summary>
    /// A 64-bit value is reduced to 32 bits by exclusive or of its halves: 1 ^ 2 = 3. It is written
    /// as 03 and reads back as (UInt64Enum)3, not as X.
    /// </summary>
    public enum UInt64Enum : ulong { X = 0x1_0000_0002 }
    /// <summary>
    /// Both halves are FFFFFFFF and cancel out, so X is written as 00 and reads back as 0. A 64-bit
    /// enum returns intact only if its value survives this folding.
    /// </summary>
    public enum Int64Enum : long { X = -1 }

    public class PrimitiveEncodingTests
    {
        // name -> (writer, expected bytes, reader returning the value read, the value written)
        private static readonly Dictionary<string, (Action<ISegment> write, string hex, Func<ISegment, object> read, object value)> Cases = new()
        {
            ["uint 0"] = (s => s.Write(0u), "00", s => s.ReadUInt32(), 0u),
            ["uint 127"] = (s => s.Write(127u), "7F", s => s.ReadUInt32(), 127u),
            ["uint 128"] = (s => s.Write(128u), "80 01", s => s.ReadUInt32(), 128u),
            ["uint 300"] = (s => s.Write(300u), "AC 02", s => s.ReadUInt32(), 300u),
            ["uint 16383"] = (s => s.Write(16383u), "FF 7F", s => s.ReadUInt32(), 16383u),
            ["uint 16384"] = (s => s.Write(16384u), "80 80 01", s => s.ReadUInt32(), 16384u),
            ["uint max"] = (s => s.Write(uint.MaxValue), "FF FF FF FF 0F", s => s.ReadUInt32(), uint.MaxValue),
            ["int -1"] = (s => s.Write(-1), "FF FF FF FF 0F", s => s.ReadInt32(), -1),
            ["short -1"] = (s => s.Write((short)-1), "FF FF 03", s => s.ReadInt16(), (short)-1),
            ["ushort 300"] = (s => s.Write((ushort)300), "AC 02", s => s.ReadUInt16(), (ushort)300),
            ["char A"] = (s => s.Write('A'), "41", s => s.ReadChar(), 'A'),
            ["long -1"] = (s => s.Write(-1L), "FF FF FF FF FF FF FF FF FF 01", s => s.ReadInt64(), -1L),
            ["ulong 2^63"] = (s => s.Write(1UL << 63), "80 80 80 80 80 80 80 80 80 01", s => s.ReadUInt64(), 1UL << 63),
            ["ulong max"] = (s => s.Write(ulong.MaxValue), "FF FF FF FF FF FF FF FF FF 01", s => s.ReadUInt64(), ulong.MaxValue),
            ["timespan -1 tick"] = (s => s.Write(TimeSpan.FromTicks(-1)), "FF FF FF FF FF FF FF FF FF 01", s => s.ReadTimeSpan(), TimeSpan.FromTicks(-1)),
            ["timespan 1 s"] = (s => s.Write(TimeSpan.FromSeconds(1)), "80 AD E2 04", s => s.ReadTimeSpan(), TimeSpan.FromSeconds(1)),
            ["float 0"] = (s => s.Write(0f), "00", s => s.ReadFloat(), 0f),
            ["float 1"] = (s => s.Write(1f), "80 80 80 FC 03", s => s.ReadSingle(), 1f),
            ["float -1"] = (s => s.Write(-1f), "80 80 80 FC 0B", s => s.ReadFloat(), -1f),
            ["float -0"] = (s => s.Write(-0f), "80 80 80 80 08", s => s.ReadFloat(), -0f),
            ["double 0"] = (s => s.Write(0d), "00", s => s.ReadDouble(), 0d),
            ["double 1"] = (s => s.Write(1d), "80 80 80 80 80 80 80 F8 3F", s => s.ReadDouble(), 1d),
            ["double -1"] = (s => s.Write(-1d), "80 80 80 80 80 80 80 F8 BF 01", s => s.ReadDouble(), -1d),
            ["datetime 2000"] = (s => s.Write(new DateTime(2000, 1, 1)), "80 80 91 BF A4 C0 C8 E0 08", s => s.ReadDateTime(), new DateTime(2000, 1, 1)),
            ["fixed uint 1"] = (s => s.WriteFixed(1u), "01 00 00 00", s => s.ReadUInt32Fixed(), 1u),
            ["fixed ushort"] = (s => s.WriteFixed((ushort)0x1234), "34 12", s => s.ReadUInt16Fixed(), (ushort)0x1234),
            ["fixed ulong"] = (s => s.WriteFixed(0x0102030405060708UL), "08 07 06 05 04 03 02 01", s => s.ReadUInt64Fixed(), 0x0102030405060708UL),
            ["decimal 1.5"] = (s => s.Write(1.5m), "00 00 01 00 00 00 00 00 0F 00 00 00 00 00 00 00", s => s.ReadDecimal(), 1.5m),
            ["decimal -max"] = (s => s.Write(decimal.MinValue), "00 00 00 80 FF FF FF FF FF FF FF FF FF FF FF FF", s => s.ReadDecimal(), decimal.MinValue),
            ["bool true"] = (s => s.Write(true), "01", s => s.ReadBoolean(), true),
            ["bool false"] = (s => s.Write(false), "00", s => s.ReadBoolean(), false),
            ["byte"] = (s => s.WriteByte(0xFE), "FE", s => s.ReadByte(), (byte)0xFE),
            ["byte alias"] = (s => s.Write((byte)0x7F), "7F", s => s.ReadByte(), (byte)0x7F),
            ["sbyte"] = (s => s.WriteSByte(-2), "FE", s => s.ReadSByte(), (sbyte)-2),
            ["sbyte alias"] = (s => s.Write((sbyte)-1), "FF", s => s.ReadSByte(), (sbyte)-1),
            ["string abc"] = (s => s.Write("abc"), "03 61 62 63", s => s.ReadString(), "abc"),
            ["string e acute"] = (s => s.Write("é"), "02 C3 A9", s => s.ReadString(), "é"),
            ["string cjk"] = (s => s.Write("中"), "03 E4 B8 AD", s => s.ReadString(), "中"),
            ["string ascii then cjk"] = (s => s.Write("ab中"), "05 61 62 E4 B8 AD", s => s.ReadString(), "ab中"),
            ["string empty"] = (s => s.Write(""), "00", s => s.ReadString(), ""),
            ["string absent"] = (s => s.Write((string?)null), "00", s => s.ReadString(), ""),
            ["string lone surrogate"] = (s => s.Write("\uD800"), "03 EF BF BD", s => s.ReadString(), "\uFFFD"),
            ["enum int 3"] = (s => s.Write(Int32Enum.A), "03", s => s.ReadEnum<Int32Enum>(), Int32Enum.A),
            ["enum int -1"] = (s => s.Write((Int32Enum)(-1)), "FF FF FF FF 0F", s => s.ReadEnum<Int32Enum>(), (Int32Enum)(-1)),
            ["enum sbyte -3"] = (s => s.Write(SByteEnum.X), "FD 05", s => s.ReadEnum<SByteEnum>(), SByteEnum.X),
            ["enum short -2"] = (s => s.Write(Int16Enum.X), "FE FF FB FF 0F", s => s.ReadEnum<Int16Enum>(), Int16Enum.X),
            ["enum long -1"] = (s => s.Write(Int64Enum.X), "00", s => s.ReadEnum(typeof(Int64Enum)), (Int64Enum)0),
            ["enum ulong hi^lo"] = (s => s.Write(UInt64Enum.X), "03", s => s.ReadEnum<UInt64Enum>(), (UInt64Enum)3),
            ["bytes counted"] = (s => s.Write(new byte[] { 1, 2, 3 }), "03 01 02 03", s => Seg.Hex(s.ReadByteArray()), "01 02 03"),
            ["bytes raw"] = (s => s.Write(new byte[] { 1, 2, 3 }, false), "01 02 03", s => Seg.Hex(s.Read(3)), "01 02 03"),
            ["bytes range"] = (s => s.Write(new byte[] { 1, 2, 3, 4 }, 1, 2), "02 03", s => Seg.Hex(s.Read(2)), "02 03"),
            ["sbytes counted"] = (s => s.Write(new sbyte[] { -1, 1 }), "02 FF 01", s => string.Join(",", s.ReadSByteArray()), "-1,1"),
        };

        /// <summary>
        /// Yields names and not delegates, so a row is plain data and the test looks the case up
        /// itself.
        /// </summary>
        public static IEnumerable<object[]> CaseNames()
        {
            foreach (var name in Cases.Keys)
            {
                yield return new object[] { Kind.Segment, name };
                yield return new object[] { Kind.ArraySegment, name };
            }
        }

        /// <summary>
        /// The last table entry is what the reader must return, which can differ from what was
        /// written: a null string comes back empty, a lone surrogate as U+FFFD, and the 64-bit
        /// enums as their folded numbers.
        /// </summary>
        [Theory]
        [MemberData(nameof(CaseNames))]
        public void Writes_exact_bytes_and_reads_them_back(Kind kind, string name)
        {
            var (write, hex, read, value) = Cases[name];
            var s = Seg.New(kind);
            write(s);
            // Comparing values alone can miss an error: -0f equals 0f, and only the bytes 80 80 80
            // 80 08, with bit 31 set, show that the sign was kept.
            Assert.Equal(hex, Seg.Written(s));
            int end = s.Position;

            s.Position = 0;
            Assert.Equal(value, read(s));
            // The reader must stop where the writer stopped, because the next value in a segment
            // starts there.
            Assert.Equal(end, s.Position);
        }

        /// <summary>
        /// Four bytes hold 28 bits, so a fifth has room for 4 more in a 32-bit result, and 7F
        /// &lt;&lt; 28 loses its upper three. Nine bytes hold 63, which leaves one bit for the
        /// tenth. Such excess bits are dropped without an error, while excess bytes are refused, as
        /// the next test shows.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Varint_readers_keep_the_low_bits_and_honour_the_byte_limits(Kind kind)
        {
            Assert.Equal((ushort)300, Seg.FromHex(kind, "AC 02").ReadUInt16());
            // ReadUInt16 takes up to a 32-bit varint and keeps the low 16 bits.
            Assert.Equal((ushort)0xFFFF, Seg.FromHex(kind, "FF FF FF FF 0F").ReadUInt16());
            // Bits past bit 31 in the fifth byte are dropped.
            Assert.Equal(0xFFFFFFFFu, Seg.FromHex(kind, "FF FF FF FF 7F").ReadUInt32());
            // The tenth byte supplies bit 63 only.
            Assert.Equal(1UL << 63, Seg.FromHex(kind, "80 80 80 80 80 80 80 80 80 7F").ReadUInt64());
        }

        /// <summary>
        /// The fifth byte of a 32-bit value, or the tenth of a 64-bit one, still has its top bit
        /// set and so announces a byte too many. The extra 01 is present in the buffer, so this is
        /// bad data and not an overrun, and the exception type differs accordingly.
        /// </summary>
        [Theory]
        [InlineData(Kind.Segment, "80 80 80 80 80 01", 32)]
        [InlineData(Kind.ArraySegment, "80 80 80 80 80 01", 32)]
        [InlineData(Kind.Segment, "80 80 80 80 80 80 80 80 80 80 01", 64)]
        [InlineData(Kind.ArraySegment, "80 80 80 80 80 80 80 80 80 80 01", 64)]
        public void Overlong_varint_fails_instead_of_reading_on(Kind kind, string hex, int width)
        {
            var s = Seg.FromHex(kind, hex);
            // The global:: prefix is required, because inside Net.Tests.Buffers a bare System
            // binds to the Net.System namespace.
            if (width == 32)
                Assert.Throws<global::System.IO.InvalidDataException>(() => s.ReadUInt32());
            else
                Assert.Throws<global::System.IO.InvalidDataException>(() => s.ReadUInt64());
        }

        /// <summary>
        /// The reader compares with 1 and does not test for non-zero, so 02 and FF give false. The
        /// four results line up with 02, 01, FF and 00, one byte per read.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Boolean_reader_takes_only_01_as_true(Kind kind)
        {
            var s = Seg.FromHex(kind, "02 01 FF 00");
            Assert.False(s.ReadBoolean());
            Assert.True(s.ReadBoolean());
            Assert.False(s.ReadBoolean());
            Assert.False(s.ReadBoolean());
        }

        /// <summary>
        /// Only the ticks of the clock reading are stored. 08:00 UTC and 08:00 +08:00 are different
        /// instants but are written as the same number.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Dates_drop_kind_and_offset(Kind kind)
        {
            var s = Seg.New(kind);
            s.Write(new DateTime(2020, 5, 1, 8, 0, 0, DateTimeKind.Utc));
            s.Write(new DateTimeOffset(2020, 5, 1, 8, 0, 0, TimeSpan.FromHours(8)));
            s.Write(DateTime.MaxValue);
            s.Position = 0;

            var date = s.ReadDateTime();
            // DateTime equality ignores Kind, so Kind needs an assert of its own.
            Assert.Equal(DateTimeKind.Unspecified, date.Kind);
            Assert.Equal(new DateTime(2020, 5, 1, 8, 0, 0).Ticks, date.Ticks);
            var offset = s.ReadDateTimeOffset();
            Assert.Equal(new DateTimeOffset(2020, 5, 1, 8, 0, 0, TimeSpan.Zero), offset);
            Assert.Equal(TimeSpan.Zero, offset.Offset);
            Assert.Equal(DateTime.MaxValue, s.ReadDateTime());
        }

        /// <summary>
        /// A tick count too large for a date gives IndexOutOfRangeException, not the
        /// ArgumentOutOfRangeException of the DateTime constructor, so a caller sees it as the same
        /// error as an overrun.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Tick_counts_outside_the_date_range_are_range_errors(Kind kind)
        {
            var s = Seg.New(kind);
            // DateTime.MaxValue.Ticks is 3155378975999999999, so this is the first count past the
            // range.
            s.Write((ulong)DateTime.MaxValue.Ticks + 1);
            s.Write(-1L);
            s.Position = 0;
            Assert.Throws<IndexOutOfRangeException>(() => s.ReadDateTime());
            s.Position = 0;
            Assert.Throws<IndexOutOfRangeException>(() => s.ReadDateTimeOffset());
            // A negative time span is a valid one.
            s.Position = 0;
            Assert.Equal(DateTime.MaxValue.Ticks + 1, s.ReadTimeSpan().Ticks);
        }

        /// <summary>
        /// The enum type arrives as a Type, which the compiler cannot check, so passing int must
        /// fail at run time as an argument error and not as bad data.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Enum_reader_with_a_non_enum_type_is_an_argument_error(Kind kind)
        {
            Assert.Throws<ArgumentException>(() => Seg.FromHex(kind, "01").ReadEnum(typeof(int)));
            Assert.Equal(Int32Enum.A, Seg.FromHex(kind, "03").ReadEnum(typeof(Int32Enum)));
        }

        /// <summary>
        /// The first 4 bytes are the flags, low byte first: the third holds the scale, 0 to 28, and
        /// the fourth the sign. 1D is 29 and is refused, as is the 01 in the first byte, where the
        /// bits must be zero.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Decimal_with_invalid_scale_or_flags_is_refused(Kind kind)
        {
            Assert.Throws<ArgumentException>(() => Seg.FromHex(kind, "00 00 1D 00 00 00 00 00 01 00 00 00 00 00 00 00").ReadDecimal());
            Assert.Throws<ArgumentException>(() => Seg.FromHex(kind, "01 00 00 00 00 00 00 00 01 00 00 00 00 00 00 00").ReadDecimal());
            // Scale 1C is 28, the largest allowed, and the number itself, starting at index 8, is
            // 1, so the value is 1 / 10^28.
            Assert.Equal(0.0000000000000000000000000001m, Seg.FromHex(kind, "00 00 1C 00 00 00 00 00 01 00 00 00 00 00 00 00").ReadDecimal());
        }

        /// <summary>
        /// Three packed bytes hold 21 bits, so 1 &lt;&lt; 21 is the smallest value that needs a
        /// fourth. With its count "abc" needs 4 bytes, and a decimal needs 16. Two read rows plant
        /// a count of 5 where only 2 bytes follow. Position -1 must fail just like a position past
        /// the end.
        /// </summary>
        public static IEnumerable<object[]> Overruns() => Seg.Cross(new[]
        {
            // (writer or reader at the last few bytes of a short array, array size)
            new object[] { "write varint 4 bytes into 3", 3, (Action<ISegment>)(s => s.Write(1u << 21)) },
            new object[] { "read varint whose 4th byte lies past the end", 3, (Action<ISegment>)(s => { s.Buffer[0] = s.Buffer[1] = s.Buffer[2] = 0x80; s.ReadUInt32(); }) },
            new object[] { "fixed uint", 3, (Action<ISegment>)(s => s.WriteFixed(1u)) },
            new object[] { "fixed ulong read", 7, (Action<ISegment>)(s => s.ReadUInt64Fixed()) },
            new object[] { "decimal", 15, (Action<ISegment>)(s => s.Write(1m)) },
            new object[] { "decimal read", 15, (Action<ISegment>)(s => s.ReadDecimal()) },
            new object[] { "string", 3, (Action<ISegment>)(s => s.Write("abc")) },
            new object[] { "string read", 3, (Action<ISegment>)(s => { s.Buffer[0] = 5; s.ReadString(); }) },
            new object[] { "bytes", 3, (Action<ISegment>)(s => s.Write(new byte[3])) },
            new object[] { "bytes read", 3, (Action<ISegment>)(s => { s.Buffer[0] = 5; s.ReadByteArray(); }) },
            new object[] { "raw read", 3, (Action<ISegment>)(s => s.Read(4)) },
            new object[] { "byte past end", 0, (Action<ISegment>)(s => s.WriteByte(1)) },
            new object[] { "negative position", 8, (Action<ISegment>)(s => { s.Position = -1; s.Write(1); }) },
            new object[] { "negative position fixed", 8, (Action<ISegment>)(s => { s.Position = -1; s.WriteFixed(1u); }) },
        });

        [Theory]
        [MemberData(nameof(Overruns))]
        public void Every_byte_is_bounded_by_the_array(Kind kind, string name, int size, Action<ISegment> act)
        {
            var s = Seg.New(kind, size);
            // Recording the exception lets the assert report the row's name and what was thrown,
            // or that nothing was.
            var ex = Record.Exception(() => act(s));
            Assert.True(ex is IndexOutOfRangeException, $"{name}: {ex?.GetType().Name ?? "no exception"}");
        }

        // Text read from peers: ASCII is taken byte for byte, anything else decoded as UTF-8 with U+FFFD for bad bytes.
        public static IEnumerable<object[]> ReceivedTexts() => Seg.Cross(new[]
        {
            new object[] { "0A 70 6C 61 79 65 72 2D 6F 6E 65", "player-one" },
            new object[] { "03 00 7F 41", "\0\u007FA" },
            new object[] { "05 61 62 63 E4 B8", "abc\uFFFD" },
            new object[] { "06 61 62 63 E4 B8 AD", "abc中" },
            new object[] { "03 41 80 42", "A\uFFFDB" },
            new object[] { "02 FF 41", "\uFFFDA" },
            new object[] { "02 C3 A9", "é" },
        });

        /// <summary>
        /// Bad bytes do not abort a read. E4 B8 lacks its third byte and becomes one U+FFFD; in 41
        /// 80 42 the stray 80 is replaced and B still follows. The position moves by the byte
        /// count, however many characters come out.
        /// </summary>
        [Theory]
        [MemberData(nameof(ReceivedTexts))]
        public void Received_text_is_ascii_or_decoded_utf8(Kind kind, string hex, string expected)
        {
            var s = Seg.FromHex(kind, hex);
            Assert.Equal(expected, s.ReadString());
            Assert.Equal(hex.Split(' ').Length, s.Position);
        }

        // Short texts take their own road (up to 16 bytes, checked and widened in a few wide steps): at every
        // length, with one byte past ASCII at every place or none, the text is what a UTF-8 decoder makes of it.
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Received_text_of_every_length_reads_as_utf8_decodes_it(Kind kind)
        {
            // The two false arguments mean no byte order mark and no exception on invalid bytes,
            // so this decoder replaces them with U+FFFD, as the segment must.
            var utf8 = new global::System.Text.UTF8Encoding(false, false);
            // The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
            var random = new Random(20261229);
            // Lengths to 40 go well past the 16-byte short path and, being under 128, keep the
            // count in one byte.
            for (int n = 1; n <= 40; n++)
            {
                // -1 means that the text is all ASCII; 0 to n - 1 is the place of its one high
                // byte.
                for (int high = -1; high < n; high++)
                {
                    var bytes = new byte[1 + n];
                    bytes[0] = (byte)n;
                    for (int i = 1; i <= n; i++)
                        bytes[i] = (byte)random.Next(0x80);
                    // The or with 0x80 gives 80 to FF. A single such byte with only ASCII around
                    // it is not valid UTF-8, so a replacement character is expected.
                    if (high >= 0)
                        bytes[1 + high] = (byte)(0x80 | random.Next(0x80));
                    var s = Seg.Over(kind, bytes);
                    string expected = utf8.GetString(bytes, 1, n);
                    string read = s.ReadString();
                    Assert.True(expected == read && s.Position == bytes.Length, $"{n} bytes, byte {high} past ASCII: [{Seg.Hex(bytes)}] read as \"{read}\"");
                }
            }
        }

        /// <summary>
        /// A count of -1 is an overflow here and not an empty result, unlike in ReadInt32List.
        /// Read(-1) gets its length from the caller and must fail the same way.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Negative_counts_fail_for_strings_and_byte_arrays(Kind kind)
        {
            Assert.Throws<OverflowException>(() => Seg.FromHex(kind, "FF FF FF FF 0F 00").ReadString());
            Assert.Throws<OverflowException>(() => Seg.FromHex(kind, "FF FF FF FF 0F 00").ReadByteArray());
            Assert.Throws<OverflowException>(() => Seg.FromHex(kind, "FF FF FF FF 0F 00").ReadSByteArray());
            Assert.Throws<OverflowException>(() => Seg.New(kind).Read(-1));
        }

        /// <summary>
        /// A null string is written as 00, but a null byte or sbyte array is refused. The check
        /// must precede the count, or a stray byte would stay in the segment.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Absent_byte_array_is_refused_before_anything_is_written(Kind kind)
        {
            var s = Seg.New(kind);
            Assert.Throws<ArgumentNullException>(() => s.Write((byte[])null!));
            Assert.Throws<ArgumentNullException>(() => s.Write((sbyte[])null!));
            Assert.Equal(0, s.Position);
        }

        /// <summary>
        /// The whole length is checked before copying. From position 1 in a 4-byte array only 3
        /// bytes fit, so a request for 4 must change nothing, whereas an int array that does not
        /// fit is written part way.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Raw_pointer_write_is_bounded_over_its_whole_range(Kind kind)
        {
            var s = Seg.New(kind, 4);
            // Reflection accepts an IntPtr for a void* parameter, so the call needs no unsafe
            // context.
            var write = typeof(ISegment).GetMethod("Write", new[] { typeof(void*), typeof(int) })!;
            IntPtr block = global::System.Runtime.InteropServices.Marshal.AllocHGlobal(8);
            try
            {
                // A little-endian machine stores the lowest byte first, so the block starts 01 02
                // 03, which the expected hex relies on.
                global::System.Runtime.InteropServices.Marshal.WriteInt64(block, 0x0807060504030201);
                s.Position = 1;
                // Reflection wraps what the method throws, so the bounds error is found in
                // InnerException.
                var ex = Assert.Throws<global::System.Reflection.TargetInvocationException>(() => write.Invoke(s, new object[] { block, 4 }));
                Assert.IsType<IndexOutOfRangeException>(ex.InnerException);
                Assert.Equal("00 00 00 00", Seg.Hex(s.Buffer));
                // The position is not set again, so bytes landing from index 1 also show that the
                // refused call did not move it.
                write.Invoke(s, new object[] { block, 3 });
                Assert.Equal("00 01 02 03", Seg.Hex(s.Buffer));
                Assert.Equal(4, s.Position);
            }
            finally
            {
                // Unmanaged memory is not garbage collected, so it is released even when an assert
                // above throws.
                global::System.Runtime.InteropServices.Marshal.FreeHGlobal(block);
            }
        }
    }
}
