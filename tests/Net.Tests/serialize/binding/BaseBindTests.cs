using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Binding;
using Net.Serialize;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    public class BaseBindTests
    {
        public static TheoryData<ISerialize, object?, string> Records => new TheoryData<ISerialize, object?, string>
        {
            { new SystemInt32Bind(), 300, "AC 02" },
            { new SystemInt32Bind(), -1, "FF FF FF FF 0F" },
            { new SystemInt16Bind(), (short)-1, "FF FF 03" },
            { new SystemByteBind(), (byte)200, "C8" },
            { new SystemBooleanBind(), true, "01" },
            { new SystemStringBind(), "abc", "03 61 62 63" },
            { new SystemStringBind(), null, "00" },
            { new SystemStringBind(), "", "00" },
            { new SystemSingleBind(), 0f, "00" },
            { new SystemSingleBind(), -0f, "80 80 80 80 08" },
            { new SystemSingleArrayBind(), new[] { 1f }, "01 80 80 80 FC 03" },
            { new SystemByteArrayBind(), new byte[] { 1, 2 }, "02 01 02" },
            { new SystemBooleanArrayBind(), new[] { true, false }, "02 01 00" },
            { new SystemCollectionsGenericListSystemInt32Bind(), new List<int> { 1, 300 }, "02 01 AC 02" },
            { new SystemEnumArrayBind<Mood>(), new[] { Mood.Happy, Mood.Angry }, "02 01 02" },
            { new SystemCollectionsGenericListSystemEnumBind<Mood>(), new List<Mood> { Mood.Angry }, "01 02" },
            { new SystemEnumBind<Mood>(), Mood.Angry, "02" },
            { new SystemInt32ArrayBind(), new int[0], "00" },
            { new SystemCollectionsGenericListSystemStringBind(), new List<string>(), "00" },
            { new SystemDBNullBind(), DBNull.Value, "" },
            { new SystemDBNullArrayBind(), new[] { DBNull.Value, DBNull.Value }, "" },
        };

        [Theory]
        [MemberData(nameof(Records))]
        public void Writes_the_segment_encoding_and_nothing_else(ISerialize bind, object? value, string hex)
        {
            Assert.Equal(hex, Hex.Of(BindHarness.WriteValue(bind, value)));
        }

        /// <summary>One sample per base type; each goes through its element, array and list bind.</summary>
        public static IEnumerable<object[]> Samples()
        {
            yield return new object[] { (byte)7 };
            yield return new object[] { (sbyte)-7 };
            yield return new object[] { true };
            yield return new object[] { (short)-300 };
            yield return new object[] { (ushort)65535 };
            yield return new object[] { 'Ω' };
            yield return new object[] { int.MinValue };
            yield return new object[] { uint.MaxValue };
            yield return new object[] { 1.25f };
            yield return new object[] { long.MinValue };
            yield return new object[] { ulong.MaxValue };
            yield return new object[] { -2.5e300 };
            yield return new object[] { "héllo 世界" };
            yield return new object[] { -79228162514264337593543950335m };
            yield return new object[] { new DateTime(2024, 2, 29, 12, 0, 0) };
            yield return new object[] { TimeSpan.FromTicks(-123456789) };
            yield return new object[] { new DateTimeOffset(2020, 1, 2, 3, 4, 5, TimeSpan.Zero) };
        }

        [Theory]
        [MemberData(nameof(Samples))]
        public void Every_base_bind_found_by_name_round_trips_its_value_array_and_list(object sample)
        {
            var type = sample.GetType();
            var array = Array.CreateInstance(type, 2);
            array.SetValue(sample, 1);
            array.SetValue(type == typeof(string) ? "" : Activator.CreateInstance(type), 0);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type))!;
            list.Add(sample);

            foreach (var (name, value, code) in new (string, object, int)[]
            {
                ("System" + type.Name + "Bind", sample, 0),
                ("System" + type.Name + "ArrayBind", array, 20),
                ("SystemCollectionsGenericListSystem" + type.Name + "Bind", list, 40),
            })
            {
                var bindType = typeof(SystemInt32Bind).Assembly.GetType("Binding." + name);
                Assert.NotNull(bindType);
                var bind = (ISerialize)Activator.CreateInstance(bindType!)!;
                Assert.Equal(BaseCode(type) + code, bind.HashCode);
                var back = BindHarness.ReadValue(bind, BindHarness.WriteValue(bind, value));
                Assert.Equal(value, back);
                Assert.Equal(value.GetType(), back!.GetType());
            }
        }

        private static int BaseCode(Type type) => Array.IndexOf(new[]
        {
            typeof(byte), typeof(sbyte), typeof(bool), typeof(short), typeof(ushort), typeof(char), typeof(int), typeof(uint), typeof(float),
            typeof(long), typeof(ulong), typeof(double), typeof(string), typeof(decimal), typeof(DateTime), typeof(TimeSpan), null, typeof(DateTimeOffset),
        }, type) + 1;

        [Fact]
        public void Every_bind_of_the_framework_answers_its_own_code()
        {
            var codes = new Dictionary<int, string>();
            foreach (var type in typeof(SystemInt32Bind).Assembly.GetTypes().Where(t => t.Namespace == "Binding" && t.IsValueType && typeof(ISerialize).IsAssignableFrom(t)))
            {
                var concrete = type.IsGenericTypeDefinition ? type.MakeGenericType(typeof(Mood)) : type;
                var code = ((ISerialize)Activator.CreateInstance(concrete)!).HashCode;
                Assert.False(codes.ContainsKey(code), $"{type.Name} and {(codes.TryGetValue(code, out var other) ? other : "")} share {code}");
                codes[code] = type.Name;
            }
            Assert.Equal(57 + 57, codes.Count);
            var expected = Enumerable.Range(1, 60).Where(c => c % 20 != 17).Concat(Enumerable.Range(100, 57)).ToArray();
            Assert.Equal(expected, codes.Keys.OrderBy(c => c).ToArray());
        }

        [Fact]
        public void Text_reads_back_empty_for_null_and_the_null_marker_binds_carry_nothing()
        {
            Assert.Equal("", BindHarness.ReadValue(new SystemStringBind(), BindHarness.WriteValue(new SystemStringBind(), null)));

            var segment = BindHarness.Over(new byte[] { 0x05, 0x05 });
            foreach (var bind in new ISerialize[] { new SystemDBNullBind(), new SystemDBNullArrayBind(), new SystemCollectionsGenericListSystemDBNullBind() })
            {
                bind.WriteValue(new List<DBNull> { DBNull.Value }, segment);
                Assert.Null(bind.ReadValue(segment));
                Assert.Equal(0, segment.Position);
                // They never touch the stream, so even a missing one is fine.
                bind.WriteValue(null, null!);
            }
        }

        [Fact]
        public void An_enumeration_value_is_accepted_by_the_bind_of_its_underlying_integer()
        {
            Assert.Equal("02", Hex.Of(BindHarness.WriteValue(new SystemInt32Bind(), Mood.Angry)));
        }

        public static TheoryData<ISerialize, object?, Type> BadValues => new TheoryData<ISerialize, object?, Type>
        {
            { new SystemInt32Bind(), null, typeof(NullReferenceException) },
            { new SystemInt32Bind(), 5L, typeof(InvalidCastException) },
            { new SystemStringBind(), 5, typeof(InvalidCastException) },
            { new SystemInt32ArrayBind(), new List<int>(), typeof(InvalidCastException) },
            { new SystemInt32ArrayBind(), null, typeof(NullReferenceException) },
            { new SystemCollectionsGenericListSystemInt32Bind(), null, typeof(NullReferenceException) },
            { new SystemEnumBind<Mood>(), null, typeof(NullReferenceException) },
            { new SystemEnumBind<Mood>(), Weather.Rain, typeof(InvalidCastException) },
            { new SystemEnumArrayBind<Mood>(), new[] { Weather.Rain }, typeof(InvalidCastException) },
        };

        [Theory]
        [MemberData(nameof(BadValues))]
        public void A_missing_or_wrongly_typed_value_fails_before_anything_is_written(ISerialize bind, object? value, Type error)
        {
            var segment = BindHarness.NewSegment();
            Assert.Throws(error, () => bind.WriteValue(value, segment));
            Assert.Equal(0, segment.Position);
        }

        [Theory]
        [InlineData("FF FF FF FF 0F", typeof(OverflowException), typeof(ArgumentOutOfRangeException))]
        [InlineData("FF FF FF FF 07", typeof(IndexOutOfRangeException), typeof(IndexOutOfRangeException))]
        public void Enumeration_counts_from_the_wire_are_bounded_before_allocation(string hex, Type arrayError, Type listError)
        {
            Assert.Throws(arrayError, () => new SystemEnumArrayBind<Mood>().Read(BindHarness.Over(Hex.Bytes(hex))));
            Assert.Throws(listError, () => new SystemCollectionsGenericListSystemEnumBind<Mood>().Read(BindHarness.Over(Hex.Bytes(hex))));
        }
    }
}
