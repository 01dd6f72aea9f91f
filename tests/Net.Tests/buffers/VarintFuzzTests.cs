using System;
using System.IO;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    /// <summary>
    /// The varint readers, which take a checked road near the end of the array and an unchecked one
    /// elsewhere, against the byte-at-a-time decoding they replaced: random bytes at every distance from
    /// the end give the same value, the same cursor and the same error on both roads. VARINT_FUZZ_SEED
    /// replays the seed a failure printed, VARINT_FUZZ_SCALE raises the iteration count.
    /// </summary>
    public class VarintFuzzTests
    {
        // The decoding before the unchecked road: one checked byte at a time.
        private static (ulong value, int end, Type? error) OldRead(byte[] bytes, int position, int maxBytes)
        {
            ulong result = 0;
            int p = position;
            for (int shift = 0; shift < maxBytes * 7; shift += 7)
            {
                if (p >= bytes.Length)
                    return (0, position, typeof(IndexOutOfRangeException));
                ulong b = bytes[p++];
                result |= maxBytes == 5 ? (ulong)(uint)((uint)(b & 0x7F) << shift) : (b & 0x7F) << shift;
                if (b < 0x80)
                    return (result, p, null);
            }
            return (0, position, typeof(InvalidDataException));
        }

        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Readers_match_the_old_decoding_at_every_distance_from_the_end(Kind kind)
        {
            int seed = TestSettings.Int("VARINT_FUZZ_SEED", 20261229 + (int)kind);
            int rounds = 4000 * Math.Max(1, TestSettings.Int("VARINT_FUZZ_SCALE", 1));
            var rng = new Random(seed);
            for (int round = 0; round < rounds; round++)
            {
                var bytes = new byte[1 + rng.Next(24)];
                // Mostly continuation bytes, so long and overlong forms are common.
                for (int i = 0; i < bytes.Length; i++)
                    bytes[i] = (byte)(rng.Next(4) == 0 ? rng.Next(0x80) : 0x80 | rng.Next(0x80));
                int position = rng.Next(bytes.Length);
                foreach (int width in new[] { 5, 10 })
                {
                    var (value, end, error) = OldRead(bytes, position, width);
                    var s = Seg.Over(kind, bytes);
                    s.Position = position;
                    string where = $"seed {seed} round {round}: {width}-byte varint at {position} of [{Seg.Hex(bytes)}]";
                    if (error != null)
                    {
                        var thrown = Record.Exception(() => { if (width == 5) s.ReadUInt32(); else s.ReadUInt64(); });
                        Assert.True(thrown != null && thrown.GetType() == error, $"{where}: expected {error.Name}, got {thrown?.GetType().Name ?? "a value"}");
                        continue;
                    }
                    ulong read = width == 5 ? s.ReadUInt32() : s.ReadUInt64();
                    Assert.True(read == value && s.Position == end, $"{where}: read {read:X} to {s.Position}, expected {value:X} to {end}");
                }
            }
        }

        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Every_width_reads_back_far_from_and_near_the_end(Kind kind)
        {
            for (int bits = 0; bits <= 64; bits++)
            {
                ulong value = bits == 0 ? 0 : ulong.MaxValue >> (64 - bits);
                foreach (int room in new[] { 0, 3, 16 })
                {
                    var s = Seg.New(kind, 10 + room);
                    s.Write(value);
                    int width = s.Position;
                    var exact = Seg.Over(kind, s.Buffer.AsSpan(0, width).ToArray());
                    Assert.Equal(value, exact.ReadUInt64());
                    s.Position = 0;
                    Assert.Equal(value, s.ReadUInt64());
                    Assert.Equal(width, s.Position);
                    if (bits <= 32)
                    {
                        s.Position = 0;
                        s.Write((uint)value);
                        var exact32 = Seg.Over(kind, s.Buffer.AsSpan(0, s.Position).ToArray());
                        Assert.Equal((uint)value, exact32.ReadUInt32());
                    }
                }
            }
        }
    }
}
