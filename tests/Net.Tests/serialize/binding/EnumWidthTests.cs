using System;
using Binding;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    public enum Tiny : byte { A = 1, Top = 255 }
    public enum Signed : int { Minus = -1 }
    public enum Small : sbyte { Minus = -1, Five = 5 }
    public enum Short : short { Minus = -2, Three = 3 }
    public enum Unsigned : uint { Top = uint.MaxValue }
    public enum Wide : long { Small = 5, Bit31 = 1L << 31, High = (1L << 32) | 1 }

    public class EnumWidthTests
    {
        // value, its bytes under the enumeration bind, whether it reads back as itself
        public static TheoryData<Enum, string, bool> Values => new TheoryData<Enum, string, bool>
        {
            { Tiny.A, "01", true },
            { Tiny.Top, "FF 01", true },
            { Signed.Minus, "FF FF FF FF 0F", true },
            { Unsigned.Top, "FF FF FF FF 0F", true },
            // Narrow signed widths are folded into 32 bits; the reader keeps the low bits of the width.
            { Small.Minus, "FF 01", true },
            { Small.Five, "85 0A", true },
            { Short.Minus, "FE FF FB FF 0F", true },
            { Short.Three, "83 80 0C", true },
            // 64 bits: low half XOR high half, read back sign-extended; only values below 2^31 survive.
            { Wide.Small, "05", true },
            { Wide.Bit31, "80 80 80 80 08", false },
            { Wide.High, "00", false },
        };

        [Theory]
        [MemberData(nameof(Values))]
        public void An_enumeration_travels_as_the_varint_of_its_32_bit_image(Enum value, string hex, bool survives)
        {
            var bind = (Net.Serialize.ISerialize)Activator.CreateInstance(typeof(SystemEnumBind<>).MakeGenericType(value.GetType()))!;
            Assert.Equal(20, bind.HashCode);
            var bytes = BindHarness.WriteValue(bind, value);
            Assert.Equal(hex, Hex.Of(bytes));
            var back = BindHarness.ReadValue(bind, bytes);
            Assert.IsType(value.GetType(), back);
            Assert.Equal(survives, value.Equals(back));
        }
    }
}
