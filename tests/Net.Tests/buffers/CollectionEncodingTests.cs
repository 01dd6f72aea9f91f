/*
 * Pins the bytes written for collections and for boxed or generic values, and what readers make of
 * given bytes, including malformed ones. A table pairs writers with expected hex, and a theory
 * runs a row on a fresh segment. Many read tests start from hand-written hex, so a reader is held
 * to the format without relying on a writer. A segment has one position that reads and writes both
 * move, so it is set back to 0 before written data is read. Failure tests often check that
 * position too, because it shows what a refused call had consumed.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using System.Linq;
using Net.System;
using Xunit;

namespace Net.Tests.Buffers
{
    /// <summary>
    /// Byte-based, for the enum list that cannot be read: ReadList(typeof(ByteEnum)) is expected to
    /// end in a cast error, while the int-based Int32Enum works.
    /// </summary>
    public enum ByteEnum : byte { A = 1 }

    public class CollectionEncodingTests
    {
        /// <summary>
        /// Counts and integers are packed seven bits per byte, low group first, with the top bit
        /// set while more follow: 300 is 2 * 128 + 44, so 44 | 0x80 = AC, then 02. A float packs
        /// its bit pattern the same way (1f is 3F800000, giving 80 80 80 FC 03), while bytes,
        /// sbytes and decimals are raw. A null string is a count of 0. WriteGeneric over object
        /// elements writes nothing, not even a count.
        /// </summary>
        private static readonly Dictionary<string, (Action<ISegment> write, string hex)> Writes = new()
        {
            ["int[] 1,300"] = (s => s.Write(new[] { 1, 300 }), "02 01 AC 02"),
            ["int[] empty"] = (s => s.Write(Array.Empty<int>()), "00"),
            ["bool[]"] = (s => s.Write(new[] { true, false, true }), "03 01 00 01"),
            ["string[]"] = (s => s.Write(new[] { "a", null!, "" }), "03 01 61 00 00"),
            ["short[]"] = (s => s.Write(new short[] { -1, 2 }), "02 FF FF 03 02"),
            ["float[]"] = (s => s.Write(new[] { 0f, 1f }), "02 00 80 80 80 FC 03"),
            ["decimal[]"] = (s => s.Write(new[] { 1.5m }), "01 00 00 01 00 00 00 00 00 0F 00 00 00 00 00 00 00"),
            ["timespan[]"] = (s => s.Write(new[] { TimeSpan.FromSeconds(1) }), "01 80 AD E2 04"),
            ["list int via WriteList"] = (s => s.WriteList(new List<int> { 2, 5 }), "02 02 05"),
            ["list int via WriteGeneric"] = (s => s.WriteGeneric(new List<int> { 2, 5 }), "02 02 05"),
            ["list int via ICollection"] = (s => s.Write((ICollection<int>)new List<int> { 2, 5 }), "02 02 05"),
            ["list enum via WriteList"] = (s => s.WriteList(new List<Int32Enum> { (Int32Enum)2, (Int32Enum)5 }), "02 02 05"),
            ["list sbyte enum via WriteList"] = (s => s.WriteList(new List<SByteEnum> { SByteEnum.X }), "01 FD 05"),
            ["ICollection<Enum>"] = (s => s.Write(new List<Enum> { Int32Enum.A, SByteEnum.X }), "02 03 FD 05"),
            ["hashset via WriteGeneric"] = (s => s.WriteGeneric(new HashSet<string> { "ab" }), "01 02 61 62"),
            ["WriteGeneric of other elements"] = (s => s.WriteGeneric(new List<object> { 1 }), ""),
            ["WriteArray timespan"] = (s => s.WriteArray(new[] { TimeSpan.FromTicks(1) }), "01 01"),
            ["WriteArray byte"] = (s => s.WriteArray(new byte[] { 9 }), "01 09"),
            ["WriteArray<T> long"] = (s => s.WriteArray(new[] { -1L }), "01 FF FF FF FF FF FF FF FF FF 01"),
            ["WriteArray dto"] = (s => s.WriteArray((object)new[] { new DateTimeOffset(1, TimeSpan.Zero) }), "01 01"),
            ["WriteValue int"] = (s => s.WriteValue(-1), "FF FF FF FF 0F"),
            ["WriteValue boxed short"] = (s => s.WriteValue<object>((short)-1), "FF FF 03"),
            ["WriteValue boxed bool"] = (s => s.WriteValue<object>(true), "01"),
            ["WriteValue enum"] = (s => s.WriteValue(SByteEnum.X), "FD 05"),
            ["WriteValue boxed enum"] = (s => s.WriteValue<object>(SByteEnum.X), "FD 05"),
            ["WriteValue string"] = (s => s.WriteValue("abc"), "03 61 62 63"),
            ["WriteValue timespan"] = (s => s.WriteValue(TimeSpan.FromSeconds(1)), "80 AD E2 04"),
            ["WriteValue decimal"] = (s => s.WriteValue<object>(1.5m), "00 00 01 00 00 00 00 00 0F 00 00 00 00 00 00 00"),
            ["WriteValue double"] = (s => s.WriteValue(1d), "80 80 80 80 80 80 80 F8 3F"),
            ["WriteValue sbyte"] = (s => s.WriteValue((sbyte)-2), "FE"),
            ["WriteValue byte"] = (s => s.WriteValue((byte)0x90), "90"),
            ["WriteValue char"] = (s => s.WriteValue('é'), "E9 01"),
            ["WriteValue ushort"] = (s => s.WriteValue((ushort)300), "AC 02"),
            ["WriteValue uint"] = (s => s.WriteValue<object>(300u), "AC 02"),
            ["WriteValue float"] = (s => s.WriteValue<object>(-1f), "80 80 80 FC 0B"),
            ["WriteValue long"] = (s => s.WriteValue<object>(-1L), "FF FF FF FF FF FF FF FF FF 01"),
            ["WriteValue ulong"] = (s => s.WriteValue(1UL << 63), "80 80 80 80 80 80 80 80 80 01"),
            ["WriteValue datetime"] = (s => s.WriteValue(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc)), "80 80 91 BF A4 C0 C8 E0 08"),
            ["WriteValue dto clock reading"] = (s => s.WriteValue<object>(new DateTimeOffset(1, TimeSpan.Zero)), "01"),
            ["WriteValue int enum"] = (s => s.WriteValue<object>((Int32Enum)(-1)), "FF FF FF FF 0F"),
        };

        /// <summary>
        /// Rows hold only the case name and Cross adds the segment kind, so a new table entry needs
        /// no other code to be run.
        /// </summary>
        public static IEnumerable<object[]> WriteNames() => Seg.Cross(Writes.Keys.Select(k => new object[] { k }));

        [Theory]
        [MemberData(nameof(WriteNames))]
        public void Writes_exact_bytes(Kind kind, string name)
        {
            var s = Seg.New(kind);
            Writes[name].write(s);
            Assert.Equal(Writes[name].hex, Seg.Written(s));
        }

        /// <summary>
        /// The int list 02 02 05 goes through four routes (typed, generic, by element type, by
        /// collection type), and they must agree.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Typed_readers_read_the_examples_back(Kind kind)
        {
            Assert.Equal(new[] { 1, 300 }, Seg.FromHex(kind, "02 01 AC 02").ReadInt32Array());
            Assert.Equal(new[] { true, false, true }, Seg.FromHex(kind, "03 01 00 01").ReadBooleanArray());
            // Only 01 counts as true, so the element 02 comes back false.
            Assert.Equal(new[] { true, false }, Seg.FromHex(kind, "02 01 02").ReadBooleanArray());
            // Null and empty strings share the encoding 00, so a null element comes back as an
            // empty string.
            Assert.Equal(new[] { "a", "", "" }, Seg.FromHex(kind, "03 01 61 00 00").ReadStringArray());
            Assert.Equal(new List<int> { 2, 5 }, Seg.FromHex(kind, "02 02 05").ReadInt32List());
            Assert.Equal(new List<int> { 2, 5 }, Seg.FromHex(kind, "02 02 05").ReadList<int>());
            Assert.Equal(new List<int> { 2, 5 }, (List<int>)Seg.FromHex(kind, "02 02 05").ReadList(typeof(int)));
            Assert.Equal(new List<int> { 2, 5 }, (List<int>)Seg.FromHex(kind, "02 02 05").ReadGeneric(typeof(List<int>)));
            // The result must be a real List<Int32Enum>, since this cast would fail on a
            // List<int>.
            Assert.Equal(new List<Int32Enum> { (Int32Enum)2, (Int32Enum)5 }, (List<Int32Enum>)Seg.FromHex(kind, "02 02 05").ReadList(typeof(Int32Enum)));
            Assert.Equal(new[] { 1f, 0f }, Seg.FromHex(kind, "02 80 80 80 FC 03 00").ReadFloatArray());
            Assert.Equal(new List<float> { 1f }, Seg.FromHex(kind, "01 80 80 80 FC 03").ReadFloatList());
            Assert.Equal(new HashSet<string> { "ab" }, Seg.FromHex(kind, "01 02 61 62").ReadStringGeneric<HashSet<string>>());
            Assert.Equal(new[] { TimeSpan.FromTicks(1) }, Seg.FromHex(kind, "01 01").ReadTimeSpanArray());
            Assert.Equal(new sbyte[] { -1 }, Seg.FromHex(kind, "01 FF").ReadSByteArray());
            // IsType compares the exact type. A cast would prove less, because the runtime lets a
            // byte[] held as object pass for sbyte[].
            Assert.IsType<sbyte[]>(Seg.FromHex(kind, "01 FF").ReadArray(TypeCode.SByte));
        }

        /// <summary>
        /// The offset is not stored and the time is not moved to UTC: 08:00 +08:00 is 00:00 UTC,
        /// yet it comes back as 08:00 +00:00. A caller who needs the instant must convert before
        /// writing.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Offsets_come_back_as_the_same_clock_reading_at_offset_zero(Kind kind)
        {
            var values = new List<DateTimeOffset>
            {
                new DateTimeOffset(2020, 5, 1, 8, 0, 0, TimeSpan.FromHours(8)),
                new DateTimeOffset(2021, 1, 2, 3, 4, 5, TimeSpan.FromHours(-5)),
            };
            var s = Seg.New(kind, 128);
            s.Write((ICollection<DateTimeOffset>)values);
            s.Position = 0;
            var back = s.ReadDateTimeOffsetList();
            // DateTimeOffset equality compares instants, which do change here, so clock reading
            // and offset are checked separately.
            Assert.Equal(values.Select(v => v.DateTime), back.Select(v => v.DateTime));
            Assert.All(back, v => Assert.Equal(TimeSpan.Zero, v.Offset));
        }

        /// <summary>
        /// Type.GetTypeCode gives TypeCode.Object for both TimeSpan and DateTimeOffset, so no code
        /// identifies their element reader. The refusal comes before the count is read, which
        /// leaves the segment usable for another call.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void By_type_reader_refuses_types_without_their_own_code_before_reading(Kind kind)
        {
            var s = Seg.FromHex(kind, "01 01");
            var ex = Assert.Throws<Exception>(() => s.ReadArray(typeof(TimeSpan)));
            Assert.Equal("错误!", ex.Message);
            Assert.Equal(0, s.Position);
            ex = Assert.Throws<Exception>(() => s.ReadList(typeof(DateTimeOffset)));
            Assert.Equal("错误!", ex.Message);
            Assert.Equal(0, s.Position);
            // The segment was not rewound, yet it still yields the whole array, so the two
            // refusals consumed nothing.
            Assert.Equal(new[] { TimeSpan.FromTicks(1) }, s.ReadTimeSpanArray());
        }

        /// <summary>
        /// Unlike the by-type array and list readers, ReadGeneric takes the count before it refuses
        /// the element type, which leaves the position at 1, past the 02. A caller that catches the
        /// exception and wants to retry must restore the position itself.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void ReadGeneric_consumes_the_count_then_refuses_unknown_elements(Kind kind)
        {
            var s = Seg.FromHex(kind, "02 01 02");
            var ex = Assert.Throws<Exception>(() => s.ReadGeneric(typeof(List<object>)));
            Assert.Equal("不是基础类型! 请联系作者解决!", ex.Message);
            Assert.Equal(1, s.Position);
            // A collection that is not a collection in the non-generic sense is a cast error.
            Assert.Throws<InvalidCastException>(() => Seg.FromHex(kind, "00").ReadGeneric(typeof(HashSet<int>)));
        }

        /// <summary>
        /// One segment goes through the whole series, so the closing position check shows that none
        /// of the refused calls left a byte behind, a count included.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Writers_refuse_what_they_cannot_write(Kind kind)
        {
            var s = Seg.New(kind);
            var ex = Assert.Throws<Exception>(() => s.WriteArray(new object[] { 1 }));
            Assert.Equal("错误!基类不能序列化这个类:System.Object[]", ex.Message);
            // The list is empty, so the refusal rests on the element type and not on an element.
            ex = Assert.Throws<Exception>(() => s.WriteList(new List<object>()));
            Assert.StartsWith("错误!基类不能序列化这个类:", ex.Message);
            // ArrayList has no generic argument to take an element type from, and the failure is
            // an index error instead of the message above.
            Assert.Throws<IndexOutOfRangeException>(() => s.WriteList(new ArrayList()));
            // Null has no type to name, so the message ends at the colon.
            ex = Assert.Throws<Exception>(() => s.WriteValue<object?>(null));
            Assert.Equal("错误!基类不能序列化这个类:", ex.Message);
            ex = Assert.Throws<Exception>(() => s.WriteValue(new object()));
            Assert.Equal("错误!基类不能序列化这个类:System.Object", ex.Message);
            // Absent arguments fail in two ways: a null int[] with NullReferenceException, a null
            // collection with ArgumentNullException naming its parameter.
            Assert.Throws<NullReferenceException>(() => s.Write((int[])null!));
            Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => s.WriteGeneric(null!)).ParamName);
            Assert.Equal(0, s.Position);
        }

        /// <summary>
        /// The last column guards the position: a right value that took too few or too many bytes
        /// would spoil the read after it. Empty and DBNull give null and consume nothing. As an
        /// example, 80 80 01 is 1 &lt;&lt; 14 = 16384 in 3 bytes.
        /// </summary>
        public static IEnumerable<object[]> ValuesByCode() => Seg.Cross(new[]
        {
            // (type code, bytes, the value read, bytes consumed)
            new object[] { TypeCode.Boolean, "02", false, 1 },
            new object[] { TypeCode.Char, "E9 01", 'é', 2 },
            new object[] { TypeCode.SByte, "FE", (sbyte)-2, 1 },
            new object[] { TypeCode.Byte, "FE", (byte)0xFE, 1 },
            new object[] { TypeCode.Int16, "FF FF 03", (short)-1, 3 },
            new object[] { TypeCode.UInt16, "AC 02", (ushort)300, 2 },
            new object[] { TypeCode.Int32, "FF FF FF FF 0F", -1, 5 },
            new object[] { TypeCode.UInt32, "80 80 01", 16384u, 3 },
            new object[] { TypeCode.Int64, "FF FF FF FF FF FF FF FF FF 01", -1L, 10 },
            new object[] { TypeCode.UInt64, "80 80 80 80 80 80 80 80 80 01", 1UL << 63, 10 },
            new object[] { TypeCode.Single, "80 80 80 FC 03", 1f, 5 },
            new object[] { TypeCode.Double, "80 80 80 80 80 80 80 F8 BF 01", -1d, 10 },
            new object[] { TypeCode.Decimal, "00 00 01 00 00 00 00 00 0F 00 00 00 00 00 00 00", 1.5m, 16 },
            new object[] { TypeCode.DateTime, "80 80 91 BF A4 C0 C8 E0 08", new DateTime(2000, 1, 1), 9 },
            new object[] { TypeCode.String, "00", "", 1 },
            new object[] { TypeCode.Empty, "01", null!, 0 },
            new object[] { TypeCode.DBNull, "01", null!, 0 },
        });

        [Theory]
        [MemberData(nameof(ValuesByCode))]
        public void ReadValue_reads_each_type_code_as_its_encoding(Kind kind, TypeCode code, string hex, object? value, int consumed)
        {
            var s = Seg.FromHex(kind, hex);
            Assert.Equal(value, s.ReadValue(code));
            Assert.Equal(consumed, s.Position);
        }

        /// <summary>
        /// The Object and TimeSpan reads come first because they must return null without moving,
        /// so the Int32 read can start at 0 with no rewind. The later reads take all 5 bytes and
        /// need one.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void ReadValue_dispatches_on_the_type_code(Kind kind)
        {
            var s = Seg.FromHex(kind, "FF FF FF FF 0F");
            Assert.Null(s.ReadValue(TypeCode.Object));
            Assert.Null(s.ReadValue(typeof(TimeSpan)));
            Assert.Equal(0, s.Position);
            Assert.Equal(-1, s.ReadValue(TypeCode.Int32));
            s.Position = 0;
            Assert.Equal(-1, s.ReadValue<int>());
            s.Position = 0;
            // The generic overload returns the enum itself, while the Type overload below returns
            // a boxed int.
            Assert.Equal((Int32Enum)(-1), s.ReadValue<Int32Enum>());
            s.Position = 0;
            Assert.Equal(-1, s.ReadValue(typeof(Int32Enum))); // an enumeration reads as its underlying integer
            Assert.Equal("ab", Seg.FromHex(kind, "02 61 62").ReadValue<string>());
            Assert.Equal((byte)7, Seg.FromHex(kind, "07").ReadValue(TypeCode.Byte));
            Assert.Equal(true, Seg.FromHex(kind, "01").ReadValue(TypeCode.Boolean));
            Assert.Equal('A', Seg.FromHex(kind, "41").ReadValue(TypeCode.Char));
        }

        /// <summary>
        /// Reading by Type gives an int[]; only the generic overload gives an Int32Enum[]. Code
        /// that holds just the Type gets plain integers.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Enum_arrays_read_as_their_underlying_integer(Kind kind)
        {
            var s = Seg.New(kind);
            s.WriteArray(new[] { Int32Enum.A }); // an int-based enum array is an int array to the runtime
            Assert.Equal("01 03", Seg.Written(s));
            s.Position = 0;
            Assert.IsType<int[]>(s.ReadArray(typeof(Int32Enum)));
            s.Position = 0;
            Assert.Equal(new[] { Int32Enum.A }, s.ReadArray<Int32Enum>());
            Assert.Throws<InvalidCastException>(() => Seg.FromHex(kind, "01 01").ReadList(typeof(ByteEnum)));
        }

        /// <summary>
        /// The rows span array, list and hash set readers, since a result of any of these shapes
        /// could be sized from the count. The Func casts are needed because a lambda with an
        /// untyped parameter cannot be stored as object.
        /// </summary>
        public static IEnumerable<object[]> CountPastEnd() => Seg.Cross(new[]
        {
            new object[] { "int[]", (Func<ISegment, object>)(s => s.ReadInt32Array()) },
            new object[] { "bool[]", (Func<ISegment, object>)(s => s.ReadBooleanArray()) },
            new object[] { "string[]", (Func<ISegment, object>)(s => s.ReadStringArray()) },
            new object[] { "decimal[]", (Func<ISegment, object>)(s => s.ReadDecimalArray()) },
            new object[] { "byte[]", (Func<ISegment, object>)(s => s.ReadByteArray()) },
            new object[] { "ReadArray", (Func<ISegment, object>)(s => s.ReadArray(TypeCode.Int64)) },
            new object[] { "ReadList", (Func<ISegment, object>)(s => s.ReadList(typeof(int))) },
            new object[] { "list", (Func<ISegment, object>)(s => s.ReadInt32List()) },
            new object[] { "generic", (Func<ISegment, object>)(s => s.ReadDoubleGeneric<HashSet<double>>()) },
            new object[] { "ReadGeneric", (Func<ISegment, object>)(s => s.ReadGeneric(typeof(List<string>))) },
        });

        /// <summary>
        /// The count must be held against the bytes that are left before a result is created. FF FF
        /// FF FF 07 is 28 one bits plus 7 &lt;&lt; 28, which makes 2^31-1.
        /// </summary>
        [Theory]
        [MemberData(nameof(CountPastEnd))]
        public void A_count_past_the_end_fails_before_allocating(Kind kind, string name, Func<ISegment, object> read)
        {
            // A count of 2^31-1 followed by two bytes: honouring it would allocate gigabytes.
            var s = Seg.FromHex(kind, "FF FF FF FF 07 01 01");
            // The counter is per thread, so tests running on other threads do not disturb the
            // measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var ex = Record.Exception(() => read(s));
            // Taken before the asserts, whose message strings allocate as well. The 64 KB limit
            // leaves room for the exception itself.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(ex is IndexOutOfRangeException, $"{name}: {ex?.GetType().Name ?? "no exception"}");
            Assert.True(allocated < 64 * 1024, $"{name} allocated {allocated} bytes");
        }

        /// <summary>
        /// FF FF FF FF 0F is -1 as an int. The runtime throws OverflowException for an array of
        /// negative length, and the array readers let that show. ReadList&lt;int&gt; fails like
        /// them although it returns a list, while ReadInt32List gives an empty one, so the two are
        /// not interchangeable on bad input.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void Negative_counts_fail_for_arrays_and_give_empty_collections(Kind kind)
        {
            const string minusOne = "FF FF FF FF 0F";
            Assert.Throws<OverflowException>(() => Seg.FromHex(kind, minusOne).ReadInt32Array());
            Assert.Throws<OverflowException>(() => Seg.FromHex(kind, minusOne).ReadArray(TypeCode.String));
            Assert.Throws<OverflowException>(() => Seg.FromHex(kind, minusOne).ReadList<int>());
            Assert.Empty(Seg.FromHex(kind, minusOne).ReadInt32List());
            Assert.Empty(Seg.FromHex(kind, minusOne).ReadStringGeneric<List<string>>());
            Assert.Empty((IList)Seg.FromHex(kind, minusOne).ReadGeneric(typeof(List<int>)));
        }

        /// <summary>
        /// There is no rollback. The count 04 and the elements 1, 2 and 3 fill the 4 bytes, the
        /// fourth element fails, and the written part stays in the buffer, so after such an
        /// exception its contents are not a complete sequence.
        /// </summary>
        [Theory]
        [MemberData(nameof(Seg.Kinds), MemberType = typeof(Seg))]
        public void A_sequence_that_does_not_fit_fails_part_way(Kind kind)
        {
            var s = Seg.New(kind, 4);
            Assert.Throws<IndexOutOfRangeException>(() => s.Write(new[] { 1, 2, 3, 4 }));
            Assert.Equal("04 01 02 03", Seg.Hex(s.Buffer));
        }

        /// <summary>
        /// The element type has to be found for a list type with no generic argument of its own and
        /// for a collection that is not a List&lt;T&gt;. Both calls append to one segment: count 1
        /// and 7, then count 1 and 8.
        /// </summary>
        [Fact]
        public void Derived_list_and_collection_types_are_written_like_their_base()
        {
            var s = Seg.New(Kind.Segment);
            s.WriteList(new IntList { 7 });
            s.WriteGeneric(new Collection<int> { 8 });
            Assert.Equal("01 07 01 08", Seg.Written(s));
        }

        /// <summary>
        /// Int appears only on the base class List&lt;int&gt;, so looking at this type's own
        /// generic arguments finds none.
        /// </summary>
        private sealed class IntList : List<int> { }
    }
}
