/*
 * Writes and reads back sample values for each type in the bind registry, and checks the bytes,
 * the counters and the change test on the way. BindTypes lists type names, Resolve turns a name
 * back into its type, Samples builds two values of it, and RoundTrip runs the accessors with that
 * type as its generic argument. Expected bytes come straight from the type's bind through Bytes,
 * so the accessors are compared with the registry and not with themselves. The remaining tests
 * cover in-place changes, null against empty, and NaN.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>The accessors' change test and encoding, for every type the bind registry holds.</summary>
    [Collection(SyncVarCollection.Name)]
    public class SyncVarValueTests
    {
        /// <summary>Two different values of a type, built from its members; the registry's own types are all covered or the test says which is not.</summary>
        private static class Samples
        {
            /// <summary>
            /// The same type and seed give an equal value; elements and members are built by
            /// recursion with shifted seeds, so an int array from seed 3 is { 4, 5 }.
            /// </summary>
            public static object? Make(Type type, int seed)
            {
                if (type == typeof(string)) return "s" + seed + "名";
                // Has to come before IsPrimitive, where converting any non-zero number gives true;
                // the seeds 3 and 8 differ in parity and so give true and false.
                if (type == typeof(bool)) return seed % 2 == 1;
                if (type == typeof(char)) return (char)('a' + seed);
                if (type == typeof(decimal)) return 1.5m + seed;
                if (type == typeof(DateTime)) return new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seed);
                if (type == typeof(TimeSpan)) return TimeSpan.FromMilliseconds(seed * 7);
                if (type == typeof(DateTimeOffset)) return new DateTimeOffset(2020, 1, 1, 0, 0, seed, TimeSpan.Zero);
                // DBNull has a single value, so both samples are equal and RoundTrip expects one
                // record.
                if (type == typeof(DBNull)) return DBNull.Value;
                if (type.IsEnum) return Enum.ToObject(type, seed);
                if (type.IsPrimitive) return Convert.ChangeType(seed + 1, type);
                if (type.IsArray)
                {
                    var element = type.GetElementType()!;
                    var array = Array.CreateInstance(element, 2);
                    array.SetValue(Make(element, seed), 0);
                    array.SetValue(Make(element, seed + 1), 1);
                    return array;
                }
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var list = (IList)Activator.CreateInstance(type)!;
                    var element = type.GetGenericArguments()[0];
                    list.Add(Make(element, seed));
                    list.Add(Make(element, seed + 2));
                    return list;
                }
                // Held as object, so a struct stays in one box and the SetValue calls below all
                // fill that same value.
                var value = Activator.CreateInstance(type)!;
                int n = seed;
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    field.SetValue(value, Make(field.FieldType, ++n));
                foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    // CanWrite is also true for a non-public setter, so GetSetMethod is asked as
                    // well; indexers are skipped because they need arguments.
                    if (property.CanWrite && property.GetIndexParameters().Length == 0 && property.GetSetMethod() != null)
                        property.SetValue(value, Make(property.PropertyType, ++n));
                }
                return value;
            }
        }

        public static IEnumerable<object[]> BindTypes()
        {
            NetConvertFast2.Init();
            foreach (var type in NetConvertFast2.TypeToSerializeDict.Keys.OrderBy(t => t.ToString()))
                yield return new object[] { type.ToString() };
            // Enumerations travel without registration.
            yield return new object[] { typeof(Mood).ToString() };
            // The suffix keeps this row's name different from a plain registered type name;
            // Resolve matches it by its start and registers the array type then.
            yield return new object[] { typeof(Mood[]).ToString() + " (registered on demand)" };
        }

        private static Type Resolve(string name)
        {
            NetConvertFast2.Init();
            // An exact match, because the name of Mood[] starts with the name of Mood.
            if (name == typeof(Mood).ToString())
                return typeof(Mood);
            if (name.StartsWith(typeof(Mood[]).ToString(), StringComparison.Ordinal))
            {
                NetConvertFast2.AddSerializeType(typeof(Mood[]));
                return typeof(Mood[]);
            }
            return NetConvertFast2.TypeToSerializeDict.Keys.Single(t => t.ToString() == name);
        }

        [Theory]
        [MemberData(nameof(BindTypes))]
        public void A_change_is_written_once_as_id_and_bind_value_and_reads_back(string typeName)
        {
            var type = Resolve(typeName);
            // The type is known only at run time, so the generic method is closed by reflection; a
            // failed assertion inside leaves Invoke wrapped in a TargetInvocationException.
            typeof(SyncVarValueTests).GetMethod(nameof(RoundTrip), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).Invoke(null, new[] { Samples.Make(type, 3), Samples.Make(type, 8) });
        }

        private static void RoundTrip<V>(V first, V second)
        {
            var info = new SyncVarInfo();
            V last = default!;
            ISegment? segment = null;
            // last starts at the default, so first must differ from it or no segment is taken.
            // Write also updates last, which is why the repeat below writes nothing.
            SyncVarAccessor.Write(first, ref last, 300, ref segment, info);
            Assert.NotNull(segment);
            int afterFirst = segment!.Position;
            SyncVarAccessor.Write(first, ref last, 300, ref segment, info);
            Assert.Equal(afterFirst, segment!.Position); // unchanged: nothing written
            // Compared by encoding, since arrays, lists and plain classes would count as different
            // by reference even with equal content.
            bool distinct = !Bytes(first).SequenceEqual(Bytes(second));
            if (distinct)
                SyncVarAccessor.Write(second, ref last, 301, ref segment, info);
            byte[] written = segment!.Buffer.AsSpan(0, segment.Position).ToArray();
            BufferPool.Push(segment);

            // Exactly [varint id][the bind's bytes] per record, nothing between them.
            var expected = Wire.Concat(Wire.Varint(300), Bytes(first));
            if (distinct)
                expected = Wire.Concat(expected, Wire.Varint(301), Bytes(second));
            Assert.Equal(expected, written);
            Assert.Equal(distinct ? 2 : 1, info.writeCount);
            // The byte count covers the ids too; 300 alone takes two, 0xAC 0x02.
            Assert.Equal(written.Length, info.writeBytes);

            var reader = BufferPool.NewSegment(written, 0, written.Length, false);
            V kept = default!;
            Assert.Equal(300, reader.ReadUInt16());
            var read = SyncVarAccessor.Read(ref kept, reader, info);
            Assert.Equal(Bytes(first), Bytes(read));
            Assert.Equal(1, info.readCount);
        }

        private static byte[] Bytes<V>(V value)
        {
            var segment = BufferPool.Take();
            ((ISerialize<V>)BindOf(typeof(V))).Write(value, segment);
            var bytes = segment.Buffer.AsSpan(0, segment.Position).ToArray();
            BufferPool.Push(segment);
            return bytes;
        }

        /// <summary>
        /// A type without a registered bind is taken to be an enumeration, as Mood is, and gets the
        /// enumeration bind made for it.
        /// </summary>
        private static object BindOf(Type type) => NetConvertFast2.TypeToSerializeDict.TryGetValue(type, out var bind)
            ? bind
            : Activator.CreateInstance(typeof(Binding.SystemEnumBind<>).MakeGenericType(type))!;

        [Fact]
        public void Arrays_and_lists_changed_in_place_are_seen_because_the_last_value_is_a_copy()
        {
            var info = new SyncVarInfo();
            var marks = new[] { 1, 2 };
            int[] lastMarks = null!;
            var bag = new List<string> { "a" };
            List<string> lastBag = null!;
            ISegment? segment = null;
            SyncVarAccessor.Write(marks, ref lastMarks, 1, ref segment, info);
            SyncVarAccessor.Write(bag, ref lastBag, 2, ref segment, info);
            // If lastMarks were the same array, the edit of marks[1] below would change both and
            // the comparison would find nothing.
            Assert.NotSame(marks, lastMarks);
            Assert.NotSame(bag, lastBag);
            int position = segment!.Position;

            SyncVarAccessor.Write(marks, ref lastMarks, 1, ref segment, info);
            SyncVarAccessor.Write(bag, ref lastBag, 2, ref segment, info);
            Assert.Equal(position, segment!.Position);

            marks[1] = 9;
            bag.Add("b");
            SyncVarAccessor.Write(marks, ref lastMarks, 1, ref segment, info);
            SyncVarAccessor.Write(bag, ref lastBag, 2, ref segment, info);
            // Two writes in the first round, none in the second, two in the third.
            Assert.Equal(4, info.writeCount);
            BufferPool.Push(segment!);
        }

        [Fact]
        public void Null_and_empty_arrays_differ_and_NaN_equals_itself()
        {
            var info = new SyncVarInfo();
            int[]? last = null;
            ISegment? segment = null;
            SyncVarAccessor.Write<int[]?>(null, ref last, 1, ref segment, info);
            Assert.Null(segment); // no change, no segment taken
            SyncVarAccessor.Write<int[]?>(Array.Empty<int>(), ref last, 1, ref segment, info);
            Assert.Equal(1, info.writeCount);
            // NaN == NaN is false, so a plain comparison would send the value again at every
            // check.
            float lastFloat = float.NaN;
            SyncVarAccessor.Write(float.NaN, ref lastFloat, 2, ref segment, info);
            Assert.Equal(1, info.writeCount);
            BufferPool.Push(segment!);
        }
    }
}
