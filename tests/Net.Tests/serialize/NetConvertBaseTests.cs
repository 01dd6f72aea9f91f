/*
 * Pins down the text parsing and bit helpers of NetConvertBase. StringToValue picks a parser from
 * a type name or a Type and gives null where it has none or the parts do not fit. The bit helpers
 * count positions from 1 at the highest bit to 8 at the lowest.
 */
using System;
using Net.Serialize;
using Xunit;

namespace Net.Tests.Serialize
{
    public class NetConvertBaseTests
    {
        [Theory]
        [InlineData("System.Boolean", "True", true)]
        [InlineData("System.Boolean", "false", false)]
        [InlineData("System.Int32", "-12", -12)]
        [InlineData("System.Byte", "200", (byte)200)]
        [InlineData("System.Char", "z", 'z')]
        [InlineData("System.String", " as is ", " as is ")]
        [InlineData("System.Double", "1.5", 1.5)]
        public void Text_to_values(string type, string text, object expected)
        {
            Assert.Equal(expected, NetConvertBase.StringToValue(type, text));
        }

        /// <summary>
        /// Decimal and DateTime are refused although the texts are valid for them, and Vector2 is
        /// refused because it gets three parts.
        /// </summary>
        [Theory]
        [InlineData("System.Decimal", "1")]
        [InlineData("System.DateTime", "2020-01-01")]
        [InlineData("Engine.Vector2", "1,2,3")]
        public void Unknown_types_and_wrong_part_counts_give_null(string type, string text)
        {
            Assert.Null(NetConvertBase.StringToValue(type, text));
        }

        [Fact]
        public void Engine_values_parse_from_their_printed_forms()
        {
            // Called without arguments, so this checks the default values of the parameters.
            Assert.Equal(new global::Engine.Vector3(0.1f, 0.5f, 1f), NetConvertBase.ToVector2_3_4());
            // Labelled text and plain comma-separated numbers must both give the same rectangle.
            Assert.Equal(new global::Engine.Rect(1, 2, 3, 4), NetConvertBase.StringToValue("Engine.Rect", "(x:1.00, y:2.00, width:3.00, height:4.00)"));
            Assert.Equal(new global::Engine.Rect(1, 2, 3, 4), NetConvertBase.ToRect("Engine.Rect", "1,2,3,4"));
            Assert.Equal(new global::Engine.Color(1, 0.5f, 0, 1), NetConvertBase.ToColor("Engine.Color", "RGBA(1.000, 0.500, 0.000, 1.000)"));
            Assert.Equal(new global::Engine.Color32(1, 2, 3, 4), NetConvertBase.StringToValue(typeof(global::Engine.Color32), "RGBA(1, 2, 3, 4)"));
            Assert.Equal(new global::Engine.Vector3(1, 2, 3), NetConvertBase.StringToValue("Engine.Vector3", new global::Engine.Vector3(1, 2, 3).ToString()));
        }

        /// <summary>
        /// Position n has the mask 0x80 &gt;&gt; (n - 1), so 1 gives 0x80 and 8 gives 0x01.
        /// Positions 0 and 9 lie outside the byte and leave it unchanged.
        /// </summary>
        [Theory]
        [InlineData(1, 0x80)]
        [InlineData(8, 0x01)]
        [InlineData(0, 0x00)]
        [InlineData(9, 0x00)]
        public void SetBit_positions(int index, int expected)
        {
            byte data = 0;
            NetConvertBase.SetBit(ref data, index, true);
            Assert.Equal(expected, data);
            NetConvertBase.SetBit(ref data, index, false);
            Assert.Equal(0, data);
        }

        [Fact]
        public void Bit_ranges()
        {
            Assert.False(NetConvertBase.GetBit(0xFF, 0));
            // The end position is exclusive. 0xA0 is 1010 0000, and positions 1 and 2 hold 10,
            // which stay in place and give 0x80.
            Assert.Equal(0x80, NetConvertBase.GetByteBits(0xA0, 1, 3));
            // The fourth argument is where the result starts: positions 1 to 3 hold 101 and move
            // to positions 6 to 8, giving 0x05.
            Assert.Equal(0x05, NetConvertBase.GetByteBits(0xA0, 1, 4, 6));
            Assert.Equal(0, NetConvertBase.GetByteBits(0xA0, 4, 4));
            byte data = 0;
            // The source is read from its highest bit, so the four leading ones of 0xF0 land in
            // positions 5 to 8.
            NetConvertBase.SetByteBits(ref data, 5, 9, 0xF0);
            Assert.Equal(0x0F, data);
            data = 0x55;
            // A start beyond the end is an empty range and changes nothing.
            NetConvertBase.SetByteBits(ref data, 6, 2, 0xFF);
            Assert.Equal(0x55, data);
        }
    }
}
