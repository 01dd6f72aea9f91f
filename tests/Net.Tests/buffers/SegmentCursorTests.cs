/*
 * Holds the SegmentCursor writers, which take a buffer and a position and return the new position,
 * to the behaviour of Segment.Write. Build fills Writers with pairs of delegates, one for each
 * road, bound to the same value; Names hands the keys to two theories, which look the pair up
 * again. One theory compares bytes and end position, the other what happens when the buffer is a
 * byte too short. A separate theory checks Wire's seven-bit grouping against a plain loop.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    public class SegmentCursorTests
    {
        // name -> (the segment's writer, the cursor's writer over the same value)
        private static readonly Dictionary<string, (Action<Segment> segment, Func<byte[], int, int> cursor)> Writers = Build();

        private static Dictionary<string, (Action<Segment>, Func<byte[], int, int>)> Build()
        {
            var table = new Dictionary<string, (Action<Segment>, Func<byte[], int, int>)>();
            // Callers name T explicitly, which selects the overload behind the method group
            // SegmentCursor.Write and converts literals such as 0 to the narrow types. Both
            // lambdas capture the same value, so the two roads cannot drift apart.
            void Add<T>(string kind, Action<Segment, T> segment, Func<byte[], int, T, int> cursor, params T[] values)
            {
                foreach (var value in values)
                    table[kind + " " + Show(value)] = (s => segment(s, value), (b, p) => cursor(b, p, value));
            }
            Add<bool>("bool", (s, v) => s.Write(v), SegmentCursor.Write, false, true);
            Add<byte>("byte", (s, v) => s.Write(v), SegmentCursor.Write, 0, 0x80, 0xFF);
            Add<sbyte>("sbyte", (s, v) => s.Write(v), SegmentCursor.Write, 0, -1, sbyte.MinValue);
            Add<short>("short", (s, v) => s.Write(v), SegmentCursor.Write, 0, 127, 128, -1, short.MinValue, short.MaxValue);
            Add<ushort>("ushort", (s, v) => s.Write(v), SegmentCursor.Write, 0, 127, 128, 16383, 16384, ushort.MaxValue);
            Add<char>("char", (s, v) => s.Write(v), SegmentCursor.Write, 'A', 'é', '中', '\uFFFF');
            // The pairs lie on either side of 2^7, 2^14, 2^21 and 2^28, where an unsigned
            // seven-bit varint grows by a byte.
            Add<int>("int", (s, v) => s.Write(v), SegmentCursor.Write, 0, 127, 128, 16383, 16384, (1 << 21) - 1, 1 << 21, (1 << 28) - 1, 1 << 28, int.MaxValue, -1, int.MinValue);
            Add<uint>("uint", (s, v) => s.Write(v), SegmentCursor.Write, 0u, 300u, 1u << 28, 0x8080_8080u, uint.MaxValue);
            Add<float>("float", (s, v) => s.Write(v), SegmentCursor.Write, 0f, -0f, 1f, -2.5f, float.Epsilon, float.MaxValue, float.NaN, float.NegativeInfinity);
            Add<long>("long", (s, v) => s.Write(v), SegmentCursor.Write, 0L, 127L, 128L, 16384L, 123456789L, 1L << 35, long.MaxValue, -1L, long.MinValue);
            Add<ulong>("ulong", (s, v) => s.Write(v), SegmentCursor.Write, 0UL, 1UL << 56, 1UL << 63, ulong.MaxValue);
            Add<double>("double", (s, v) => s.Write(v), SegmentCursor.Write, 0d, 1d, -0.25, double.NaN, double.MaxValue);
            Add<decimal>("decimal", (s, v) => s.Write(v), SegmentCursor.Write, 0m, 1.05m, -79228162514264337593543950335m, 0.0000000000000000000000000001m);
            Add<DateTime>("date", (s, v) => s.Write(v), SegmentCursor.Write, default, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc), DateTime.MaxValue);
            // At no more than three UTF-8 bytes per char, 42 chars need at most 126 bytes and 43
            // at most 129, on either side of 127, the largest one-byte varint. The lone surrogate
            // has no valid UTF-8 form, so both roads must treat it alike.
            Add<string?>("text", (s, v) => s.Write(v), SegmentCursor.Write, null, "", "a", "player-one", "名前", new string('x', 42), new string('x', 43), new string('é', 42), new string('y', 300), "\uD800 lone");
            Add<byte[]>("bytes", (s, v) => s.Write(v), SegmentCursor.Write, new byte[0], new byte[] { 1, 2, 3, 4 }, Enumerable.Range(0, 200).Select(i => (byte)i).ToArray());
            Add<Int32Enum>("enum", (s, v) => s.Write(v), SegmentCursor.WriteEnum, Int32Enum.A, (Int32Enum)(-1));
            Add<SByteEnum>("enum", (s, v) => s.Write(v), SegmentCursor.WriteEnum, SByteEnum.X);
            Add<Int16Enum>("enum", (s, v) => s.Write(v), SegmentCursor.WriteEnum, Int16Enum.X);
            Add<UInt64Enum>("enum", (s, v) => s.Write(v), SegmentCursor.WriteEnum, UInt64Enum.X);
            Add<Int64Enum>("enum", (s, v) => s.Write(v), SegmentCursor.WriteEnum, Int64Enum.X);
            return table;
        }

        /// <summary>
        /// Floats and doubles are named by their bits, which keeps the name free of rounding and
        /// culture: 1f becomes 3F800000. Long or malformed text is described instead of quoted,
        /// while text of up to 12 chars falls through to the last arm and appears as it is.
        /// </summary>
        private static string Show<T>(T value) => value switch
        {
            null => "null",
            byte[] bytes => "byte[" + bytes.Length + "]",
            string text when text.Length > 12 => "text of " + text.Length,
            string text when text.Any(char.IsSurrogate) => "text with a lone surrogate",
            float f => BitConverter.SingleToInt32Bits(f).ToString("X8"),
            double d => BitConverter.DoubleToInt64Bits(d).ToString("X16"),
            _ => value.ToString()!,
        };

        public static IEnumerable<object[]> Names() => Writers.Keys.Select(k => new object[] { k });

        [Theory]
        [MemberData(nameof(Names))]
        public void The_cursor_writes_the_bytes_of_the_segment_and_returns_its_position(string name)
        {
            var (segment, cursor) = Writers[name];
            // Behind a prefix that must stay as it is, in a buffer with stale bytes after the cursor.
            var expected = Filled(1024);
            // Starts at 3, the same position the cursor gets below. Both buffers are compared
            // whole, so a stray write before or after the value shows up too.
            var plain = new Segment(expected, 0, expected.Length, false) { Position = 3 };
            segment(plain);
            var actual = Filled(1024);
            int end = cursor(actual, 3);
            Assert.Equal(plain.Position, end);
            Assert.Equal(Hex(expected), Hex(actual));
        }

        [Theory]
        [MemberData(nameof(Names))]
        public void A_value_that_does_not_fit_fails_with_the_range_error_as_on_the_segment(string name)
        {
            var (segment, cursor) = Writers[name];
            var room = new Segment(new byte[1024], 0, 1024, false);
            segment(room);
            // The length measured in a roomy buffer sets both sizes. A value of 5 bytes written at
            // position 2 gets a buffer of 7, which it fills exactly, and then one of 6, which
            // leaves only 4. A value that writes nothing cannot run out of room, hence the early
            // return.
            int length = room.Position;
            // Exactly its room fits; a byte less fails on both roads.
            Assert.Equal(length + 2, cursor(new byte[length + 2], 2));
            if (length == 0)
                return;
            var shortBuffer = new byte[length + 1];
            Assert.Throws<IndexOutOfRangeException>(() => segment(new Segment(shortBuffer, 0, shortBuffer.Length, false) { Position = 2 }));
            Assert.Throws<IndexOutOfRangeException>(() => cursor(new byte[length + 1], 2));
        }

        /// <summary>
        /// Unlike a null string, which the table above lists as a writable value, a null array must
        /// throw. The cast picks the byte[] overload.
        /// </summary>
        [Fact]
        public void A_null_byte_array_is_refused_as_the_segment_refuses_it()
        {
            Assert.Throws<ArgumentNullException>(() => new Segment(new byte[8], 0, 8, false).Write((byte[])null!));
            Assert.Throws<ArgumentNullException>(() => SegmentCursor.Write(new byte[8], 0, (byte[])null!));
        }

        [Theory]
        [InlineData(0u)]
        [InlineData(0x7Fu)]
        [InlineData(0x80u)]
        [InlineData(0x3FFFu)]
        [InlineData(0x0FFF_FFFFu)]
        [InlineData(0x1000_0000u)]
        [InlineData(0x5555_5555u)]
        [InlineData(0xAAAA_AAAAu)]
        [InlineData(0xFFFF_FFFFu)]
        public void The_seven_bit_groups_are_the_same_by_shifts_as_by_bit_deposit(uint value)
        {
            // The bytes of the five-byte form by the plain rule: seven bits each, lowest first.
            uint expected = 0;
            // Only bits 0 to 27 land in these four bytes; the top four bits of the value are left
            // out, as they belong to the fifth byte. So 0x80 becomes 0x0100, 0x3FFF becomes
            // 0x7F7F, and 0x1000_0000 becomes 0.
            for (int i = 0; i < 4; i++)
                expected |= ((value >> (7 * i)) & 0x7F) << (8 * i);
            Assert.Equal(expected, Wire.SevenBitGroupsByShifts(value));
            Assert.Equal(expected, Wire.SevenBitGroups(value));
        }

        /// <summary>
        /// Neighbouring bytes differ (A5, A4, A7, A6 and so on), so a shifted or stray write stands
        /// out more than it would among zeros.
        /// </summary>
        private static byte[] Filled(int length) => Enumerable.Range(0, length).Select(i => (byte)(0xA5 ^ i)).ToArray();

        private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
    }
}
