/*
 * Writes a shuffled script of random values into a segment, rewinds it, and reads the script back
 * in the same order, checking each value and the final cursor. Generators build the steps through
 * Make, which ties a write and its matching read to one captured value, so a script can be
 * replayed on more than one segment kind. Bits varies the magnitude of the numbers so that short
 * and long encodings both occur. A second theory compares the length of written varints with a
 * computed one. ReaderFuzzTests uses Scale as well, for its iteration count and time limit.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    /// <summary>
    /// Seeded round trips over every primitive encoding. Longer runs:
    /// BUFFERS_FUZZ_SCALE=100 dotnet test tests/Net.Tests --filter "FullyQualifiedName~Net.Tests.Buffers"
    /// </summary>
    public class RoundTripTests
    {
        /// <summary>
        /// A missing, non-numeric, zero or negative setting gives 1, so the loops that multiply by
        /// this still run.
        /// </summary>
        internal static int Scale => int.TryParse(Environment.GetEnvironmentVariable("BUFFERS_FUZZ_SCALE"), out var n) && n > 0 ? n : 1;

        public static IEnumerable<object[]> Seeds() => new[] { 1, 2, 3, 20261226 }.Select(s => new object[] { s });

        public sealed record Step(string Name, Action<ISegment> Write, Action<ISegment> Check);

        /// <summary>
        /// The default comparer goes through Equals, under which NaN equals NaN; with == a random
        /// bit pattern that happens to be NaN would fail although it was read back correctly. The
        /// value goes into the step's name, so a failure shows what was written.
        /// </summary>
        private static Step Make<T>(string name, T value, Action<ISegment, T> write, Func<ISegment, T> read) =>
            new Step($"{name}({value})", s => write(s, value), s =>
            {
                var got = read(s);
                if (!EqualityComparer<T>.Default.Equals(got, value))
                    throw new Xunit.Sdk.XunitException($"{name}: wrote {value}, read {got}");
            });

        private static ulong Bits(Random rng)
        {
            // Spread over every varint length: pick a width, then random bits within it.
            int width = rng.Next(0, 65);
            // NextInt64 is never negative, so one draw leaves bit 63 clear; the second draw,
            // shifted left by one, can set it.
            ulong v = (ulong)rng.NextInt64() ^ ((ulong)rng.NextInt64() << 1);
            // Width 64 needs its own branch because C# takes the shift count modulo 64: 1UL << 64
            // is 1, and the mask would be 0. Width 0 gives 0, and width 7 gives 0 to 127.
            return width == 64 ? v : v & ((1UL << width) - 1);
        }

        /// <summary>
        /// Ranges stay within what the constructors accept: a decimal scale of 0 to 28, and ticks
        /// up to and including DateTime.MaxValue, since the upper bound of a draw is exclusive.
        /// RandomScript picks entries by index, so adding or moving one changes the script a seed
        /// produces.
        /// </summary>
        private static readonly Func<Random, Step>[] Generators =
        {
            r => Make("byte", (byte)Bits(r), (s, v) => s.Write(v), s => s.ReadByte()),
            r => Make("sbyte", (sbyte)Bits(r), (s, v) => s.Write(v), s => s.ReadSByte()),
            r => Make("bool", r.Next(2) == 1, (s, v) => s.Write(v), s => s.ReadBoolean()),
            r => Make("short", (short)Bits(r), (s, v) => s.Write(v), s => s.ReadInt16()),
            r => Make("ushort", (ushort)Bits(r), (s, v) => s.Write(v), s => s.ReadUInt16()),
            r => Make("ushortFixed", (ushort)Bits(r), (s, v) => s.WriteFixed(v), s => s.ReadUInt16Fixed()),
            r => Make("char", (char)Bits(r), (s, v) => s.Write(v), s => s.ReadChar()),
            r => Make("int", (int)Bits(r), (s, v) => s.Write(v), s => s.ReadInt32()),
            r => Make("uint", (uint)Bits(r), (s, v) => s.Write(v), s => s.ReadUInt32()),
            r => Make("uintFixed", (uint)Bits(r), (s, v) => s.WriteFixed(v), s => s.ReadUInt32Fixed()),
            r => Make("float", BitConverter.UInt32BitsToSingle((uint)Bits(r)), (s, v) => s.Write(v), s => s.ReadFloat()),
            r => Make("long", (long)Bits(r), (s, v) => s.Write(v), s => s.ReadInt64()),
            r => Make("ulong", Bits(r), (s, v) => s.Write(v), s => s.ReadUInt64()),
            r => Make("ulongFixed", Bits(r), (s, v) => s.WriteFixed(v), s => s.ReadUInt64Fixed()),
            r => Make("double", BitConverter.UInt64BitsToDouble(Bits(r)), (s, v) => s.Write(v), s => s.ReadDouble()),
            r => Make("decimal", new decimal((int)Bits(r), (int)Bits(r), (int)Bits(r), r.Next(2) == 1, (byte)r.Next(29)), (s, v) => s.Write(v), s => s.ReadDecimal()),
            r => Make("DateTime", new DateTime(r.NextInt64(DateTime.MaxValue.Ticks + 1)), (s, v) => s.Write(v), s => s.ReadDateTime()),
            r => Make("TimeSpan", new TimeSpan((long)Bits(r)), (s, v) => s.Write(v), s => s.ReadTimeSpan()),
            r => Make("DateTimeOffset", new DateTimeOffset(r.NextInt64(DateTime.MaxValue.Ticks + 1), TimeSpan.Zero), (s, v) => s.Write(v), s => s.ReadDateTimeOffset()),
            r => Make("enum", (Int32Enum)(int)Bits(r), (s, v) => s.Write(v), s => s.ReadEnum<Int32Enum>()),
            r => Make("sbyteEnum", (SByteEnum)(sbyte)Bits(r), (s, v) => s.Write(v), s => s.ReadEnum<SByteEnum>()),
            r => Make("shortEnum", (Int16Enum)(short)Bits(r), (s, v) => s.Write(v), s => s.ReadEnum<Int16Enum>()),
            r => Make("string", RandomString(r), (s, v) => s.Write(v), s => s.ReadString()),
        };

        private static string RandomString(Random r)
        {
            int n = r.Next(0, 12);
            var chars = new char[n];
            for (int i = 0; i < n; i++)
            {
                // ASCII, Latin, CJK and astral characters, all valid UTF-16.
                switch (r.Next(4))
                {
                    case 0: chars[i] = (char)r.Next(0x20, 0x7F); break;
                    case 1: chars[i] = (char)r.Next(0xA0, 0x800); break;
                    case 2: chars[i] = (char)r.Next(0x4E00, 0x9FFF); break;
                    default:
                        // A surrogate pair fills two slots, hence the extra i++, and gives U+1F400
                        // to U+1F5FF. In the last slot there is no room for the second half, so a
                        // plain letter keeps the string valid.
                        if (i + 1 < n) { chars[i++] = '\uD83D'; chars[i] = (char)r.Next(0xDC00, 0xDE00); }
                        else chars[i] = 'z';
                        break;
                }
            }
            return new string(chars);
        }

        internal static List<Step> RandomScript(Random rng, int length)
        {
            var steps = new List<Step>();
            // Every generator at least once, then random ones.
            foreach (var g in Generators)
                steps.Add(g(rng));
            for (int i = 0; i < length; i++)
                steps.Add(Generators[rng.Next(Generators.Length)](rng));
            // ToList fixes the shuffle. Left lazy, the query would draw new sort keys on each
            // enumeration, and the steps would be checked in a different order from the one they
            // were written in.
            return steps.OrderBy(_ => rng.Next()).ToList();
        }

        [Theory]
        [MemberData(nameof(Seeds))]
        public void Every_primitive_reads_back_what_was_written(int seed)
        {
            for (int round = 0; round < 50 * Scale; round++)
            {
                // Each round gets its own generator, so the seed and round in a failure message
                // are enough to rebuild that script without running the earlier rounds.
                var rng = new Random(seed * 7919 + round);
                var script = RandomScript(rng, 60);
                foreach (var kind in new[] { Kind.Segment, Kind.ArraySegment })
                {
                    var s = Seg.New(kind, 8192);
                    foreach (var step in script)
                        step.Write(s);
                    int end = s.Position;
                    s.Position = 0;
                    foreach (var step in script)
                    {
                        try
                        {
                            step.Check(s);
                        }
                        catch (Exception e)
                        {
                            throw new Xunit.Sdk.XunitException($"seed {seed} round {round} {kind} {step.Name}: {e.Message}");
                        }
                    }
                    // Catches a last step that returns the right value but consumes too few or too
                    // many bytes, which no later read would reveal.
                    Assert.Equal(end, s.Position);
                }
            }
        }

        [Theory]
        [MemberData(nameof(Seeds))]
        public void Varint_lengths_follow_the_value(int seed)
        {
            var rng = new Random(seed);
            var s = Seg.New(Kind.Segment, 16);
            for (int i = 0; i < 2000 * Scale; i++)
            {
                ulong v = Bits(rng);
                int expected = 1;
                // Adds a byte for each further seven bits: 300 is at least 128 but below 16384, so
                // it takes 2. The stop at 10 covers all 64 bits, and it comes first because a
                // shift by 70 would wrap round to 6.
                while (expected < 10 && v >= 1UL << (7 * expected))
                    expected++;
                s.Position = 0;
                s.Write(v);
                Assert.True(expected == s.Position, $"seed {seed}: {v} took {s.Position} bytes, expected {expected}");
                if (v <= uint.MaxValue)
                {
                    s.Position = 0;
                    s.Write((uint)v);
                    Assert.Equal(expected, s.Position);
                }
            }
        }
    }
}
