using System;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    public class ArraySegmentTests
    {
        [Fact]
        public void A_copy_shares_the_bytes_but_not_the_cursor()
        {
            var original = new ArraySegment(new byte[16], 0, 16, false);
            var copy = original;
            copy.Write(300);
            copy.SetLength(5);
            Assert.Equal((0, 16), (original.Position, original.Count));
            Assert.Equal((2, 5), (copy.Position, copy.Count));
            Assert.Equal(300, original.ReadInt32()); // the bytes are shared
        }

        [Fact]
        public void Holders_of_one_boxed_copy_share_its_cursor()
        {
            var value = new ArraySegment(new byte[16], 0, 16, false);
            ISegment a = value;
            ISegment b = a;
            a.Write(1);
            Assert.Equal(1, b.Position);
            ISegment c = value; // a new box of the value as it was
            Assert.Equal(0, c.Position);
            Assert.Equal(0, value.Position);
        }

        [Fact]
        public void Default_value_has_no_buffer()
        {
            var value = default(ArraySegment);
            Assert.Null(value.Buffer);
            Assert.Equal((0, 0, 0, 0, 0), (value.Offset, value.Count, value.Position, value.Length, value.ReferenceCount));
            Assert.False(value.IsDespose || value.IsRecovery);
            Assert.Equal("byte[0] index:0 count:0 size:0", value.ToString());
            value.Dispose(); // reaches no pool
            Assert.Throws<NullReferenceException>(() => value.Write(1));
        }

        [Theory]
        [MemberData(nameof(RoundTripTests.Seeds), MemberType = typeof(RoundTripTests))]
        public void Both_kinds_give_the_same_bytes_and_read_each_other(int seed)
        {
            var rng = new Random(seed);
            var segment = new Segment(new byte[4096], false);
            ISegment value = new ArraySegment(new byte[4096], false);
            var script = RoundTripTests.RandomScript(rng, 40);
            foreach (var step in script)
            {
                step.Write(segment);
                step.Write(value);
            }
            Assert.Equal(segment.Position, value.Position);
            Assert.Equal(Seg.Written(segment), Seg.Written(value));

            ISegment swappedA = new ArraySegment(segment.Buffer, false);
            ISegment swappedB = new Segment(value.Buffer, false);
            foreach (var step in script)
            {
                step.Check(swappedA);
                step.Check(swappedB);
            }
        }

        [Fact]
        public void Sixty_four_bit_minus_one_takes_ten_bytes_and_int_five()
        {
            var value = new ArraySegment(new byte[32], false);
            value.Write(-1L);
            Assert.Equal(10, value.Position);
            value.Write(-1);
            Assert.Equal(15, value.Position);
            value.Position = 0;
            Assert.Equal(-1L, value.ReadInt64());
            Assert.Equal(-1, value.ReadInt32());
        }
    }
}
