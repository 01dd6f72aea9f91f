/*
 * Pins the framework's binding table and the SerializeObject and DeserializeObject calls to exact
 * values. FrameworkTable builds the table by reflection, and the table test walks it in order,
 * deriving each bind's name, bound type and code from a single list of row names. The remaining
 * tests work on the segment that SerializeObject hands out: its position stands behind the record,
 * so a read finds the record only after Flush.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Binding;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    /// <summary>The framework's own table, reached by name: this test module has a table of the same name.</summary>
    internal static class FrameworkTable
    {
        /// <summary>
        /// The lookup goes through the assembly that holds NetVector3Bind, because the bare name
        /// could resolve to this module's table. With throwOnError set, a missing type throws here
        /// instead of giving null.
        /// </summary>
        public static IBindingType Create() =>
            (IBindingType)Activator.CreateInstance(typeof(NetVector3Bind).Assembly.GetType("Binding.BindingType", true)!)!;

        public static Dictionary<Type, Type> Entries() => Create().BindTypes;
    }

    public class BindingTableTests
    {
        /// <summary>
        /// Row r names entries 3r to 3r + 2, so the order must match the table's; 19 names give the
        /// 57 entries.
        /// </summary>
        private static readonly string[] RowNames =
        {
            "NetVector2", "EngineVector2", "EngineVector2Int", "NetVector3", "EngineVector3", "EngineVector3Int", "NetVector4", "EngineVector4",
            "NetQuaternion", "EngineQuaternion", "NetRect", "EngineRect", "EngineRectInt", "NetColor", "NetColor32", "EngineColor", "EngineColor32",
            "NetShareOperation", "NetShareOperationList",
        };

        [Fact]
        public void The_table_lists_57_entries_in_triples_with_consecutive_codes()
        {
            var table = FrameworkTable.Create();
            Assert.Equal(0, table.SortingOrder);
            var entries = table.BindTypes.ToList();
            Assert.Equal(57, entries.Count);
            // Entry 4, for example, takes row 4 / 3 = 1, EngineVector2, and its element type from
            // entry 3; 4 % 3 = 1 then expects EngineVector2ArrayBind over the array type.
            for (int i = 0; i < entries.Count; i++)
            {
                var (type, bindType) = (entries[i].Key, entries[i].Value);
                var row = RowNames[i / 3];
                var element = entries[i - i % 3].Key;
                var expected = (i % 3) switch
                {
                    0 => (row + "Bind", element),
                    1 => (row + "ArrayBind", element.MakeArrayType()),
                    _ => ("SystemCollectionsGenericList" + row + "Bind", typeof(List<>).MakeGenericType(element)),
                };
                Assert.Equal(expected, (bindType.Name, type));
                // The code is 100 plus the entry's place, so an entry inserted midway shifts the
                // codes of those behind it.
                Assert.Equal(100 + i, ((ISerialize)Activator.CreateInstance(bindType)!).HashCode);
                // The bind's name is the bound type's full name without dots.
                if (i % 3 == 0)
                    Assert.Equal(row, type.FullName!.Replace(".", ""));
            }
        }

        [Fact]
        public void SerializeObject_leaves_the_record_at_the_start_of_a_pooled_segment_unflushed()
        {
            var zero = new Vector3(0, 0, 0).SerializeObject();
            Assert.Equal((0, 1, 0), (zero[0], zero.Position, zero.Count));
            BufferPool.Push(zero);

            var segment = new Vector3(1, 0, -2.5f).SerializeObject();
            Assert.Equal(11, segment.Position);
            // A0 marks x and z; five varint bytes follow for the bit image of 1 and five for -2.5,
            // which makes 11.
            Assert.Equal("A0 80 80 80 FC 03 80 80 80 81 0C", Hex.Of(segment.Buffer.AsSpan(0, 11).ToArray()));
            segment.Flush();
            var back = default(Vector3).DeserializeObject(segment, isPush: false);
            Assert.Equal((1f, 0f, -2.5f), (back.x, back.y, back.z));
            Assert.Equal(11, segment.Position);
            BufferPool.Push(segment);
        }

        [Fact]
        public void DeserializeObject_merges_into_a_copy_and_gives_the_segment_back_when_asked()
        {
            var segment = new Vector3(0, 5, 0).SerializeObject();
            segment.Flush();
            var start = new Vector3(1, 2, 3);
            // The record holds only y, so x and z keep the values of start.
            var merged = start.DeserializeObject(segment, isPush: true);
            Assert.Equal((1f, 5f, 3f), (merged.x, merged.y, merged.z));
            Assert.Equal((1f, 2f, 3f), (start.x, start.y, start.z));
            Assert.True(segment.IsDespose);

            var ops = new OperationList(7, new[] { new Operation(3) }).SerializeObject();
            ops.Flush();
            var read = new OperationList(9, null).DeserializeObject(ops);
            Assert.Equal(7u, read.frame);
            Assert.Equal(3, read.operations![0].cmd);
        }

        [Fact]
        public void Reading_straight_after_writing_reads_behind_the_record()
        {
            var segment = new global::Engine.Color32(1, 2, 3, 4).SerializeObject();
            // The record takes five bytes, and these two behind it form another one, in which only
            // r is present with the value 9. Without Flush the read begins here.
            segment.Buffer[segment.Position] = 0x80;
            segment.Buffer[segment.Position + 1] = 9;
            var back = default(global::Engine.Color32).DeserializeObject(segment, isPush: false);
            Assert.Equal((9, 0, 0, 0), (back.r, back.g, back.b, back.a));
            BufferPool.Push(segment);
        }
    }
}
