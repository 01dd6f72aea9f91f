/*
 * Feeds random and cut-off bytes to the segment readers and judges each read by cursor movement,
 * exception type and bytes allocated. AllReaders joins the fixed Readers table with readers built
 * per TypeCode, and the first theory runs that list over inputs from RandomInput at falling
 * lengths. Expected decides which exceptions count as a proper refusal, and AllocatedBy repeats a
 * read that looked too expensive. The unmeasured warm-up has to run before the measured loop, or
 * first-use costs would land in the figures. The second theory starts from a valid payload instead
 * and accepts a single exception type.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    /// <summary>
    /// Random and truncated bytes into every reader: each either returns after moving the cursor
    /// forward or fails with one of the expected errors, never allocates much more than the input
    /// could hold, and never runs long. BUFFERS_FUZZ_SCALE raises the iteration count, BUFFERS_FUZZ_SEED
    /// replays the seed a failure printed.
    /// </summary>
    public class ReaderFuzzTests
    {
        /// <summary>
        /// The name is more than a label: the movement check exempts names that start with
        /// "ReadValue(". So "ReadValue(Type)" may return at position 0 while
        /// "ReadValue&lt;long&gt;" may not, and renaming an entry can change what is checked.
        /// Results come back as object, so a value type is boxed and the box counts towards the
        /// allocation limit.
        /// </summary>
        private static readonly (string name, Func<ISegment, object?> read)[] Readers =
        {
            ("ReadByte", s => s.ReadByte()), ("ReadSByte", s => s.ReadSByte()), ("ReadBoolean", s => s.ReadBoolean()),
            ("ReadInt16", s => s.ReadInt16()), ("ReadUInt16", s => s.ReadUInt16()), ("ReadUInt16Fixed", s => s.ReadUInt16Fixed()),
            ("ReadChar", s => s.ReadChar()), ("ReadInt32", s => s.ReadInt32()), ("ReadUInt32", s => s.ReadUInt32()),
            ("ReadUInt32Fixed", s => s.ReadUInt32Fixed()), ("ReadFloat", s => s.ReadFloat()), ("ReadSingle", s => s.ReadSingle()),
            ("ReadInt64", s => s.ReadInt64()), ("ReadUInt64", s => s.ReadUInt64()), ("ReadUInt64Fixed", s => s.ReadUInt64Fixed()),
            ("ReadDouble", s => s.ReadDouble()), ("ReadDateTime", s => s.ReadDateTime()), ("ReadTimeSpan", s => s.ReadTimeSpan()),
            ("ReadDateTimeOffset", s => s.ReadDateTimeOffset()), ("ReadDecimal", s => s.ReadDecimal()),
            ("ReadEnum<T>", s => s.ReadEnum<Int32Enum>()), ("ReadEnum<sbyte>", s => s.ReadEnum<SByteEnum>()),
            ("ReadEnum<long>", s => s.ReadEnum<Int64Enum>()), ("ReadEnum(Type)", s => s.ReadEnum(typeof(Int16Enum))),
            ("ReadString", s => s.ReadString()),
            ("ReadByteArray", s => s.ReadByteArray()), ("ReadSByteArray", s => s.ReadSByteArray()),
            ("ReadBooleanArray", s => s.ReadBooleanArray()), ("ReadInt16Array", s => s.ReadInt16Array()),
            ("ReadUInt16Array", s => s.ReadUInt16Array()), ("ReadCharArray", s => s.ReadCharArray()),
            ("ReadInt32Array", s => s.ReadInt32Array()), ("ReadUInt32Array", s => s.ReadUInt32Array()),
            ("ReadFloatArray", s => s.ReadFloatArray()), ("ReadSingleArray", s => s.ReadSingleArray()),
            ("ReadInt64Array", s => s.ReadInt64Array()), ("ReadUInt64Array", s => s.ReadUInt64Array()),
            ("ReadDoubleArray", s => s.ReadDoubleArray()), ("ReadDateTimeArray", s => s.ReadDateTimeArray()),
            ("ReadTimeSpanArray", s => s.ReadTimeSpanArray()), ("ReadDateTimeOffsetArray", s => s.ReadDateTimeOffsetArray()),
            ("ReadDecimalArray", s => s.ReadDecimalArray()), ("ReadStringArray", s => s.ReadStringArray()),
            ("ReadByteList", s => s.ReadByteList()), ("ReadSByteList", s => s.ReadSByteList()),
            ("ReadBooleanList", s => s.ReadBooleanList()), ("ReadInt16List", s => s.ReadInt16List()),
            ("ReadUInt16List", s => s.ReadUInt16List()), ("ReadCharList", s => s.ReadCharList()),
            ("ReadInt32List", s => s.ReadInt32List()), ("ReadUInt32List", s => s.ReadUInt32List()),
            ("ReadFloatList", s => s.ReadFloatList()), ("ReadSingleList", s => s.ReadSingleList()),
            ("ReadInt64List", s => s.ReadInt64List()), ("ReadUInt64List", s => s.ReadUInt64List()),
            ("ReadDoubleList", s => s.ReadDoubleList()), ("ReadDateTimeList", s => s.ReadDateTimeList()),
            ("ReadTimeSpanList", s => s.ReadTimeSpanList()), ("ReadDateTimeOffsetList", s => s.ReadDateTimeOffsetList()),
            ("ReadDecimalList", s => s.ReadDecimalList()), ("ReadStringList", s => s.ReadStringList()),
            ("ReadByteGeneric", s => s.ReadByteGeneric<List<byte>>()), ("ReadSByteGeneric", s => s.ReadSByteGeneric<List<sbyte>>()),
            ("ReadBooleanGeneric", s => s.ReadBooleanGeneric<List<bool>>()), ("ReadInt16Generic", s => s.ReadInt16Generic<List<short>>()),
            ("ReadUInt16Generic", s => s.ReadUInt16Generic<List<ushort>>()), ("ReadCharGeneric", s => s.ReadCharGeneric<List<char>>()),
            ("ReadInt32Generic", s => s.ReadInt32Generic<HashSet<int>>()), ("ReadUInt32Generic", s => s.ReadUInt32Generic<List<uint>>()),
            ("ReadSingleGeneric", s => s.ReadSingleGeneric<List<float>>()), ("ReadInt64Generic", s => s.ReadInt64Generic<List<long>>()),
            ("ReadUInt64Generic", s => s.ReadUInt64Generic<List<ulong>>()), ("ReadDoubleGeneric", s => s.ReadDoubleGeneric<List<double>>()),
            ("ReadDateTimeGeneric", s => s.ReadDateTimeGeneric<List<DateTime>>()), ("ReadTimeSpanGeneric", s => s.ReadTimeSpanGeneric<List<TimeSpan>>()),
            ("ReadDateTimeOffsetGeneric", s => s.ReadDateTimeOffsetGeneric<List<DateTimeOffset>>()),
            ("ReadDecimalGeneric", s => s.ReadDecimalGeneric<List<decimal>>()), ("ReadStringGeneric", s => s.ReadStringGeneric<HashSet<string>>()),
            ("ReadGeneric(List<int>)", s => s.ReadGeneric(typeof(List<int>))), ("ReadGeneric(List<string>)", s => s.ReadGeneric(typeof(List<string>))),
            ("ReadGeneric(List<decimal>)", s => s.ReadGeneric(typeof(List<decimal>))),
            ("ReadGeneric(List<DateTimeOffset>)", s => s.ReadGeneric(typeof(List<DateTimeOffset>))),
            ("ReadList(int)", s => s.ReadList(typeof(int))), ("ReadList(enum)", s => s.ReadList(typeof(Int32Enum))),
            ("ReadList<string>", s => s.ReadList<string>()), ("ReadArray<double>", s => s.ReadArray<double>()),
            ("ReadArray(Type)", s => s.ReadArray(typeof(char))),
            ("ReadValue<long>", s => s.ReadValue<long>()), ("ReadValue(Type)", s => s.ReadValue(typeof(float))),
            ("Read(4)", s => s.Read(4)),
        };

        private static IEnumerable<(string, Func<ISegment, object?>)> AllReaders()
        {
            foreach (var r in Readers)
                yield return r;
            // Every type code with its own reading, by array and by value.
            foreach (TypeCode code in Enum.GetValues<TypeCode>())
            {
                if (code is TypeCode.Empty or TypeCode.Object or TypeCode.DBNull)
                    continue;
                var c = code;
                yield return ($"ReadArray({c})", s => s.ReadArray(c));
                yield return ($"ReadValue({c})", s => s.ReadValue(c));
            }
        }

        /// <summary>
        /// The type tests accept subclasses too, so ArgumentOutOfRangeException passes.
        /// NullReferenceException and OutOfMemoryException do not match, and neither do xunit's
        /// assertion exceptions, so a failed Assert inside a try block is not swallowed by the
        /// filters that use this.
        /// </summary>
        private static bool Expected(Exception e) => e is IndexOutOfRangeException or OverflowException or InvalidDataException or ArgumentException;

        /// <summary>
        /// Fills 0 to 47 random bytes, then picks one of four shapes with equal odds. Shape 3 has
        /// no case and stays purely random, as do shapes 0 and 2 when the input is too short for
        /// their guard. An added or moved draw from rng changes the inputs that a seed replays.
        /// </summary>
        private static byte[] RandomInput(Random rng)
        {
            var bytes = new byte[rng.Next(0, 48)];
            rng.NextBytes(bytes);
            // Bias towards the shapes that stress readers: huge counts, long varints, small counts.
            switch (rng.Next(4))
            {
                // Four FF bytes give a seven-bit varint 28 set bits, and the fifth byte supplies
                // the bits above them and ends it. With 7 there the value is int.MaxValue, with 15
                // uint.MaxValue, and even 0 leaves 268,435,455, far more elements than the input
                // can hold.
                case 0 when bytes.Length >= 5: bytes[0] = bytes[1] = bytes[2] = bytes[3] = 0xFF; bytes[4] = (byte)rng.Next(0, 16); break;
                // With the high bit set in each byte no seven-bit varint ends, so a reader has to
                // stop at its own length limit or at the end of the input.
                case 1: for (int i = 0; i < bytes.Length; i++) bytes[i] |= 0x80; break;
                case 2 when bytes.Length > 0: bytes[0] = (byte)rng.Next(0, 8); break;
            }
            return bytes;
        }

        /// <summary>
        /// Repeats one read and returns only what it allocated. The segment and its copied bytes
        /// are made before the counter is read, so they are not charged to the reader, but an
        /// exception it throws is. The counter covers this thread alone, so tests running in
        /// parallel do not disturb it.
        /// </summary>
        private static long AllocatedBy(Func<ISegment, object?> read, Kind kind, byte[] input, int cut)
        {
            var s = Seg.Over(kind, input.AsSpan(0, cut).ToArray());
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                read(s);
            }
            catch (Exception e) when (Expected(e))
            {
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>
        /// A read passes if it returns with the cursor between 1 and cut, or throws an expected
        /// exception, and stays within the allocation limit either way. On an empty input no
        /// position meets both bounds, so a reader must throw there, apart from the exempt
        /// ReadValue names.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Random_and_truncated_input_never_crashes_hangs_or_overallocates(Kind kind)
        {
            // A fixed seed, printed on failure; BUFFERS_FUZZ_SEED replays or varies it.
            int seed = int.TryParse(Environment.GetEnvironmentVariable("BUFFERS_FUZZ_SEED"), out var given) ? given : 20261226 + (int)kind;
            // The warm-up has a generator of its own, so changing its length leaves the measured
            // inputs of a seed as they were.
            var rng = new Random(seed);
            var readers = AllReaders().ToArray();
            // The first throw of each failure path loads its message resources and stack-trace data once;
            // run every reader over a few inputs first so that one-time cost is not counted as over-allocation.
            var warmRng = new Random(seed ^ 0x5EED);
            for (int w = 0; w < 40; w++)
            {
                byte[] warm = RandomInput(warmRng);
                foreach (var (_, read) in readers)
                {
                    // Shrinks by a quarter plus one, so long inputs are sampled and short ones
                    // covered closely: 47 goes through 35, 26, 19, 14, 10, 7, 5, 3, 2, 1 and 0. At
                    // 0 the step is still 1, which makes cut negative and ends the loop.
                    for (int cut = warm.Length; cut >= 0; cut -= 1 + cut / 4)
                    {
                        try { read(Seg.Over(kind, warm.AsSpan(0, cut).ToArray())); }
                        catch (Exception e) when (Expected(e)) { }
                    }
                }
            }
            // Started after the warm-up, which therefore uses none of the time budget. At scale 1
            // the loop stops after 300 inputs or 10 seconds, whichever comes first; the clock is
            // checked only between inputs, and running out of time ends the loop without failing.
            var deadline = Stopwatch.StartNew();
            int iterations = 300 * RoundTripTests.Scale;
            for (int it = 0; it < iterations && deadline.Elapsed < TimeSpan.FromSeconds(10 * RoundTripTests.Scale); it++)
            {
                byte[] input = RandomInput(rng);
                foreach (var (name, read) in readers)
                {
                    // Whole input, and every prefix of it as a truncated payload.
                    for (int cut = input.Length; cut >= 0; cut -= 1 + cut / 4)
                    {
                        var s = Seg.Over(kind, input.AsSpan(0, cut).ToArray());
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        try
                        {
                            read(s);
                            bool readsNothing = name.StartsWith("ReadValue(") && s.Position == 0;
                            Assert.True(s.Position > 0 || readsNothing, $"seed {seed}: {name} returned without moving over {Seg.Hex(s.Buffer)}");
                            Assert.True(s.Position <= cut, $"seed {seed}: {name} ran past the end");
                        }
                        catch (Exception e) when (Expected(e))
                        {
                        }
                        catch (Exception e)
                        {
                            throw new Xunit.Sdk.XunitException($"seed {seed}: {name} over [{Seg.Hex(s.Buffer)}] threw {e}");
                        }
                        // Both assert messages above are built even when the asserts pass, so
                        // their strings are part of this figure. The repeat in AllocatedBy builds
                        // neither and measures the read alone.
                        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                        // A first run down a failure path can pay once for loading its message or stack-trace
                        // data; an over-allocation that is real repeats on the same input, a one-time cost does not.
                        if (allocated > 64L * cut + 16384)
                            allocated = AllocatedBy(read, kind, input, cut);
                        // Allows 64 bytes per input byte plus a fixed 16 KB for exceptions, boxes
                        // and messages: 19,392 for 47 input bytes, 16,384 for none. A reader that
                        // sized an array from a huge count before comparing it with the bytes left
                        // would break this.
                        Assert.True(allocated <= 64L * cut + 16384, $"seed {seed}: {name} allocated {allocated} bytes for {cut} input bytes");
                    }
                }
            }
        }

        /// <summary>
        /// Tries each length from 0 up to one byte short of the payload; at the full length the
        /// reads would succeed. The reads must keep the order of the writes, and the cut decides
        /// which of the three runs out.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Valid_sequences_cut_short_fail_with_a_range_error(Kind kind)
        {
            var full = Seg.New(kind, 256);
            full.Write(new[] { 1, 300, -1 });
            full.Write(new[] { "abc", "中文" });
            full.Write(new[] { 1.5m });
            int end = full.Position;
            for (int cut = 0; cut < end; cut++)
            {
                var s = Seg.Over(kind, full.Buffer.AsSpan(0, cut).ToArray());
                var ex = Record.Exception(() =>
                {
                    s.ReadInt32Array();
                    s.ReadStringArray();
                    s.ReadDecimalArray();
                });
                // Narrower than Expected: an OverflowException or ArgumentException fails here,
                // and so does a run without an exception, since ex is then null.
                Assert.True(ex is IndexOutOfRangeException, $"cut {cut}: {ex?.GetType().Name ?? "no exception"}");
            }
        }
    }
}
