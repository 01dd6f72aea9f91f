/*
 * Pins the check byte that CRCHelper.CRC8 computes, so that a change to the table or the
 * arithmetic shows as a failure. One list of frames with known results feeds both the array
 * overloads and the pointer overload, which must agree. The other cases cover the table itself,
 * empty ranges and bad arguments. In the ranged forms the last argument is an exclusive end index,
 * not a count.
 */
using System;
using System.Linq;
using System.Runtime.InteropServices;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime.Security
{
    public class CRCHelperTests
    {
        public static TheoryData<byte[], byte> Frames => new()
        {
            { new byte[] { 0x00, 0x00, 0x00, 0x00 }, 0x53 },
            { new byte[] { 0x05, 0x00, 0x00, 0x00 }, 0xCA },
            { new byte[] { 0x00, 0x00, 0x01, 0x00 }, 0xA7 },
            { new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, 0xD8 },
            { "abc"u8.ToArray(), 0x9A },
            { new byte[] { 0x00 }, 0x2D },
            { new byte[] { 0xFF }, 0xA9 },
        };

        [Theory]
        [MemberData(nameof(Frames))]
        public void Check_byte_matches_what_peers_compute(byte[] bytes, byte expected)
        {
            Assert.Equal(expected, CRCHelper.CRC8(bytes));
            Assert.Equal(expected, CRCHelper.CRC8(bytes, 0, bytes.Length));
        }

        // The raw-memory form that the frame readers use over pinned buffers; reached through reflection,
        // since this project compiles without unsafe code.
        [Theory]
        [MemberData(nameof(Frames))]
        public void Pointer_form_gives_the_same_check_byte(byte[] bytes, byte expected)
        {
            // The exact parameter types pick the pointer overload from those that share the name.
            var crc8 = typeof(CRCHelper).GetMethod(nameof(CRCHelper.CRC8), new[] { typeof(byte).MakePointerType(), typeof(int), typeof(int) })!;
            // Pinning stops the garbage collector from moving the array while its raw address is
            // in use; the finally block releases it even when an assertion fails.
            var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
            try
            {
                IntPtr start = handle.AddrOfPinnedObject();
                Assert.Equal(expected, (byte)crc8.Invoke(null, new object[] { start, 0, bytes.Length })!);
                // Start equal to end is an empty range, so the result is 0 and no byte counts.
                Assert.Equal((byte)0, (byte)crc8.Invoke(null, new object[] { start, 1, 1 })!);
                // A one-byte frame is left out because its range from 1 to 1 would only repeat the
                // empty case above.
                if (bytes.Length > 1)
                    Assert.Equal(CRCHelper.CRC8(bytes, 1, bytes.Length), (byte)crc8.Invoke(null, new object[] { start, 1, bytes.Length })!);
            }
            finally
            {
                handle.Free();
            }
        }

        [Fact]
        public void Table_is_a_permutation_and_one_byte_gives_its_entry()
        {
            Assert.Equal(256, CRCHelper.CRCCode.Distinct().Count());
            // A single byte selects the entry at its own value: 0x00 gives 0x2D in the frames
            // above, so entry 0 is 0x2D.
            for (int b = 0; b < 256; b++)
                Assert.Equal(CRCHelper.CRCCode[b], CRCHelper.CRC8(new[] { (byte)b }));
        }

        [Theory]
        [InlineData(2, 2)]
        [InlineData(3, 1)]
        [InlineData(50, -3)]
        public void Empty_or_reversed_range_is_zero(int off, int len)
        {
            // Offset 50 lies far outside the four bytes, yet nothing is thrown: with the end at or
            // before the start, no element may be touched.
            Assert.Equal(0, CRCHelper.CRC8(new byte[4] { 1, 2, 3, 4 }, off, len));
        }

        [Fact]
        public void End_index_limits_the_bytes_read()
        {
            var frame = new byte[10] { 0x05, 0, 0, 0, 9, 9, 9, 9, 9, 9 };
            // The nines after index 3 would alter the result if read; 0xCA is the value of the
            // frame 05 00 00 00 alone.
            Assert.Equal(0xCA, CRCHelper.CRC8(frame, 0, 4));
        }

        [Fact]
        public void Bad_arguments_fail_clearly()
        {
            Assert.Throws<ArgumentNullException>(() => CRCHelper.CRC8((byte[])null!));
            // The cast selects the array overload, since a bare null would fit the pointer form as
            // well.
            Assert.Throws<ArgumentNullException>(() => CRCHelper.CRC8((byte[])null!, 0, 4));
            Assert.Throws<IndexOutOfRangeException>(() => CRCHelper.CRC8(new byte[3], 0, 4));
            Assert.Throws<IndexOutOfRangeException>(() => CRCHelper.CRC8(new byte[3], -1, 2));
        }
    }
}
