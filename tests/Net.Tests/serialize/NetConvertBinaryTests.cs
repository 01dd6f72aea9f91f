/*
 * Pins the byte layout of the binary serializer and checks that what it writes reads back. Tests
 * either serialize a value and compare hex bytes or the returned object, or feed hand-made bytes
 * to the reader to see bad input refused. In the expected bytes a member bitmap comes first, its
 * highest bit standing for the first member, then the present values. Ints, counts and float bits
 * are cut into groups of seven bits, lowest first, and a set high bit means that more follow. The
 * type table is static, so the test types are registered before the first test runs.
 */
using System;
using System.Collections.Generic;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Serialize
{
    public class NetConvertBinaryTests
    {
        /// <summary>
        /// xUnit builds a new instance for each test, so a static constructor keeps registration to
        /// one run; adding a type that is already registered throws, as Registration_rules shows.
        /// </summary>
        static NetConvertBinaryTests()
        {
            UserTypes.Register();
        }

        private static string Body(object value, bool recordType = false)
        {
            var segment = NetConvertBinary.SerializeObject(value, recordType, true);
            var bytes = segment.ToArray(true, false);
            return Hex.Of(bytes);
        }

        /// <summary>
        /// Both directions get the same recordType, because the flag changes what the bytes carry.
        /// </summary>
        private static T RoundTrip<T>(T value, bool recordType = false)
        {
            var segment = NetConvertBinary.SerializeObject(value, recordType, true);
            return NetConvertBinary.DeserializeObject<T>(segment, true, recordType, true);
        }

        /// <summary>
        /// A bare value keeps its bitmap bit even when it is zero, unlike a zero member of an
        /// object. An int is written as its unsigned bits: -1 is 0xFFFFFFFF, so four groups of
        /// seven ones (FF) and the last four ones as 0F.
        /// </summary>
        [Theory]
        [InlineData(0, "80 00")]
        [InlineData(5, "80 05")]
        [InlineData(-1, "80 FF FF FF FF 0F")]
        public void Top_level_values_are_always_written(int value, string hex)
        {
            Assert.Equal(hex, Body(value));
        }

        [Fact]
        public void Worked_examples()
        {
            // 40 marks only the second member, y. 2.5f has the bits 0x40200000, whose groups from
            // the low end are 0, 0, 0, 1 and 4, hence 80 80 80 81 04.
            Assert.Equal("40 80 80 80 81 04", Body(new Vector3(0, 2.5f, 0)));
            Assert.Equal("80 00", Body(string.Empty));
            Assert.Equal(string.Empty, RoundTrip(string.Empty));
            var holder = new VectorListHolder { items = new List<Vector3> { new Vector3(0, 0, 0), new Vector3(1, 0, 0) } };
            // 80 marks items, 02 is the count and C0 the element bitmap with both set. The zero
            // vector still has a body, the lone 00; the second is 80 for x, then 1f (0x3F800000)
            // as 80 80 80 FC 03.
            Assert.Equal("80 02 C0 00 80 80 80 80 FC 03", Body(holder));
            // An int array has no element bitmap: the count is followed by 1 and by 300, which is
            // 2 times 128 plus 44, so AC 02.
            Assert.Equal("80 02 01 AC 02", Body(new[] { 1, 300 }));
        }

        [Fact]
        public void Bitmaps_and_defaults()
        {
            Assert.Equal("00", Body(new Empty()));
            // Two bitmap bytes mean more than eight members; i lights the top bit of the second
            // byte, so it is the ninth.
            Assert.Equal("00 00", Body(new Nine()));
            Assert.Equal("00 80 01", Body(new Nine { i = 1 }));
            // Negative zero compares equal to zero and is left out, losing its sign. NaN equals
            // nothing, so it is written, with the bits 0xFFC00000.
            Assert.Equal("00", Body(new Floats { f = -0f }));
            Assert.Equal("80 80 80 80 FE 0F", Body(new Floats { f = float.NaN }));
            // The zero is not sent, so the reader leaves the member as construction set it, here
            // 7.
            Assert.Equal(7, RoundTrip(new Defaults { a = 0 }).a);
        }

        [Fact]
        public void Known_member_lists()
        {
            Assert.Equal("F0 80 80 80 FC 03 80 80 80 FC 03 80 80 80 FC 03 80 80 80 FC 03", Body(new Quaternion(1, 1, 1, 1)));
            Assert.Equal("80 80 80 80 FC 03", Body(new Rect(1, 0, 0, 0)));
            Assert.Equal("80 80 80 80 FC 03", Body(new Color(1, 0, 0, 0) { hex = "FF000000" }));
            Assert.Equal("80 01", Body(new Color32(1, 0, 0, 0) { hex = "01000000" }));
            // Sixteen members need two bitmap bytes: 8F marks cmd, position, rotation, direction
            // and identity, and 04 marks buffer. The buffer itself is its length 01, then 09.
            var op = new Operation(1, 2) { buffer = new byte[] { 9 } };
            // Structure members are bodies even at zero: position, rotation and direction cost a byte each.
            Assert.Equal("8F 04 01 00 00 00 02 01 09", Body(op));
            var back = RoundTrip(new OperationList(3, new[] { new Operation(1, "n", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1)) }));
            Assert.Equal(3u, back.frame);
            Assert.Equal("n", back.operations![0].name);
            Assert.Equal(2f, back.operations[0].position.y);
        }

        /// <summary>
        /// The order of the names is the order of the bitmap bits and values, so moving, adding or
        /// dropping a member changes the bytes of that type.
        /// </summary>
        [Theory]
        [InlineData(62, "x y")]
        [InlineData(63, "x y z")]
        [InlineData(64, "x y z w")]
        [InlineData(65, "x y z w")]
        [InlineData(66, "x y width height")]
        [InlineData(67, "r g b a")]
        [InlineData(68, "r g b a")]
        [InlineData(69, "x y")]
        [InlineData(70, "x y z")]
        [InlineData(71, "x y z w")]
        [InlineData(72, "x y z w")]
        [InlineData(73, "x y width height")]
        [InlineData(74, "r g b a")]
        [InlineData(75, "r g b a")]
        [InlineData(76, "cmd cmd1 cmd2 name position rotation direction identity uid index index1 index2 index3 buffer name1 name2")]
        [InlineData(78, "frame operations")]
        public void Built_in_types_write_their_listed_members(ushort index, string names)
        {
            var type = NetConvertBinary.IndexToType(index)!;
            // GetMembers is private and looked up by name, so a rename still compiles and only
            // fails here at run time.
            var getMembers = typeof(NetConvertBinary).GetMethod("GetMembers", global::System.Reflection.BindingFlags.NonPublic | global::System.Reflection.BindingFlags.Static)!;
            var members = (NetConvertBinary.Member[])getMembers.Invoke(null, new object[] { type })!;
            Assert.Equal(names, string.Join(" ", Array.ConvertAll(members, m => m.name)));
        }

        [Fact]
        public void Collections_round_trip()
        {
            var value = new Bag
            {
                numbers = new List<int> { 2, 5 },
                set = new HashSet<int> { 4, 6 },
                items = new List<GameItem?> { new GameItem { id = 1 }, null, new GameItem { id = 3, name = "c" } },
                itemSet = new HashSet<GameItem> { new GameItem { id = 8 } },
                map = new Dictionary<string, GameItem> { ["a"] = new GameItem { id = 4 } },
                lists = new Dictionary<int, List<int>> { [1] = new List<int> { 7 } },
                queue = new Queue<int>(new[] { 1, 2 }),
                days = DayOfWeek.Friday,
                texts = new[] { "a", "" },
            };
            var back = RoundTrip(value);
            Assert.Equal(new[] { 2, 5 }, back.numbers);
            Assert.Equal(value.set, back.set);
            Assert.Equal(3, back.items!.Count);
            // The clear bit in the element bitmap keeps the place of the null, so the list does
            // not shrink to two.
            Assert.Null(back.items[1]);
            Assert.Equal("c", back.items[2]!.name);
            Assert.Single(back.itemSet!);
            Assert.Equal(4, back.map!["a"].id);
            Assert.Equal(7, back.lists![1][0]);
            // The two queued numbers are not carried; the member comes back as an empty queue, not
            // null.
            Assert.Empty(back.queue!);
            Assert.Equal(DayOfWeek.Friday, back.days);
            Assert.Equal(new[] { "a", "" }, back.texts);
        }

        /// <summary>
        /// Without the flag the reader builds the declared type, Animal, and bark is lost; with it
        /// on both sides the runtime type travels too.
        /// </summary>
        [Fact]
        public void Record_type_carries_the_subclass()
        {
            var value = new Zoo { animal = new Dog { name = "rex", bark = 3 } };
            Assert.IsType<Animal>(RoundTrip(value).animal);
            var back = RoundTrip(value, true);
            Assert.Equal(3, Assert.IsType<Dog>(back.animal).bark);
        }

        [Fact]
        public void Object_keys_fail_and_the_failure_is_logged_without_a_partial_body()
        {
            using var log = new LogCapture();
            var segment = BufferPool.Take();
            // This byte plays the part of data already in the segment. After the failure Position
            // and Count must be back at 1, so that it stays and no half-written map follows it.
            segment.Write((byte)0xAA);
            NetConvertBinary.SerializeObject(segment, new BadKeys { map = new Dictionary<Vector3, int> { [new Vector3()] = 1 } }, false, true);
            Assert.Equal(1, segment.Position);
            Assert.Equal(1, segment.Count);
            BufferPool.Push(segment);
            Assert.Contains(log.Lines, l => l.StartsWith("序列化:") && l.Contains("字典Key必须是基础类型！"));
        }

        [Fact]
        public void Unregistered_nested_type_fails_without_ignore()
        {
            var segment = BufferPool.Take();
            // WriteObject lets the exception out, where SerializeObject logs it and returns.
            var ex = Assert.Throws<Exception>(() => NetConvertBinary.WriteObject(segment, typeof(Zoo2), new Zoo2 { item = new Unregistered() }, false, false));
            Assert.StartsWith("你没有标记此类[Net.Tests.Serialize.Unregistered]为可序列化!", ex.Message);
            BufferPool.Push(segment);
        }

        [Fact]
        public void Model_payload_bytes()
        {
            var bytes = NetConvertBinary.SerializeModel(new RPCModel(NetCmd.CallRpc, "Move", new object?[] { 5 }));
            // 80 says that a name follows and no hash; 04 and four letters are the name, 01 is the
            // type index of int and 80 05 its body.
            Assert.Equal("80 04 4D 6F 76 65 01 80 05", Hex.Of(bytes));
            bytes = NetConvertBinary.SerializeModel(new RPCModel(NetCmd.CallRpc, "f", new object?[] { null }) { methodHash = 9 });
            // C0 adds the hash, 09. A null parameter is the bare index 0F without a body, so it
            // keeps its place.
            Assert.Equal("C0 01 66 09 0F", Hex.Of(bytes));
            var data = NetConvertBinary.DeserializeModel(bytes, 0, bytes.Length);
            Assert.Equal(("f", (ushort)9, false), (data.name, data.hash, data.error));
            Assert.Equal(new object?[] { null }, data.pars);
        }

        [Fact]
        public void Unassigned_index_ends_the_model_parameters_without_error()
        {
            // 00 means no name and no hash, 01 80 05 is the int 5, and FF FF 03 is index 65535,
            // which has no type. Reading stops there, so the well-formed 6 behind it is not
            // reached.
            var bytes = Hex.Bytes("00 01 80 05 FF FF 03 01 80 06");
            var data = NetConvertBinary.DeserializeModel(bytes, 0, bytes.Length);
            Assert.False(data.error);
            Assert.Equal(new object?[] { 5 }, data.pars);
        }

        [Fact]
        public void Model_with_an_unregistered_parameter_logs_and_gives_an_empty_body()
        {
            using var log = new LogCapture();
            var bytes = NetConvertBinary.SerializeModel(new RPCModel(NetCmd.CallRpc, "f", new object?[] { 1, new Unregistered() }));
            Assert.Empty(bytes);
            Assert.Contains(log.Lines, l => l.StartsWith("序列化:函数:f 参数:[1][Net.Tests.Serialize.Unregistered]方法出错 详细信息:"));
        }

        [Fact]
        public void Plain_call_payload_leaves_nulls_out()
        {
            // This form has no flag byte before the name. The null leaves no trace, so "x" moves
            // from position 2 to position 1 for the reader, unlike in SerializeModel.
            var bytes = NetConvertBinary.Serialize("go", new object?[] { 1, null, "x" });
            Assert.Equal("02 67 6F 01 80 01 0A 80 01 78", Hex.Of(bytes));
            var data = NetConvertBinary.Deserialize(bytes, 0, bytes.Length);
            Assert.Equal(new object?[] { 1, "x" }, data.pars);
            Assert.Equal(0, data.hash);
        }

        [Fact]
        public void Indexed_object_round_trip()
        {
            var segment = NetConvertBinary.Serialize(new Vector2(1, 2))!;
            Assert.Equal(62, segment.Buffer[0]);
            // Reading starts at the current position, so it has to go back to the type index
            // first.
            segment.Position = 0;
            Assert.Equal(new Vector2(1, 2), NetConvertBinary.Deserialize(segment));
            Assert.Null(NetConvertBinary.Serialize(null));
        }

        [Fact]
        public void Registration_rules()
        {
            // Indices go on the wire in place of type names, so both peers need the same table; a
            // type inserted earlier would shift these.
            Assert.Equal(typeof(decimal[]), NetConvertBinary.IndexToType(31));
            Assert.Equal(typeof(List<decimal>), NetConvertBinary.IndexToType(46));
            Assert.Equal(typeof(List<decimal[]>), NetConvertBinary.IndexToType(61));
            Assert.Equal(typeof(global::Engine.Color32), NetConvertBinary.IndexToType(75));
            Assert.Equal(typeof(OperationList), NetConvertBinary.IndexToType(78));
            var ex = Assert.Throws<Exception>(() => NetConvertBinary.AddSerializeType<Vector3>());
            Assert.Equal("已经添加Net.Vector3键，不需要添加了!", ex.Message);
            Assert.Throws<KeyNotFoundException>(() => NetConvertBinary.TypeToIndex(typeof(Unregistered)));
        }

        /// <summary>
        /// FF FF FF FF 07 decodes to int.MaxValue, FF FF FF 7F to 268435455, and 80 80 80 80 08 to
        /// 0x80000000, negative as an int. Each count must be checked against the bytes that remain
        /// before it sizes anything.
        /// </summary>
        [Theory]
        [InlineData(typeof(VectorListHolder), "80 FF FF FF FF 07")]
        [InlineData(typeof(int[]), "80 FF FF FF FF 07 01 02")]
        [InlineData(typeof(string), "80 FF FF FF 7F 61")]
        [InlineData(typeof(Bag), "20 FF FF FF FF 07 00")]
        [InlineData(typeof(Bag), "08 80 80 80 80 08")]
        public void Forged_counts_are_refused_before_anything_is_allocated(Type type, string hex)
        {
            var bytes = Hex.Bytes(hex);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<InvalidOperationException>(() => NetConvertBinary.DeserializeObject(Net.System.BufferPool.NewSegment(bytes, 0, bytes.Length), type, false, false, true));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        }

        [Theory]
        [InlineData(typeof(OperationList), "40")]
        [InlineData(typeof(VectorListHolder), "80")]
        public void Structure_elements_each_need_a_body_byte_so_a_blank_bitmap_cannot_inflate_them(Type type, string bitmap)
        {
            // 16000 elements behind a 2000-byte all-clear element bitmap: a writer never leaves a structure out.
            var bytes = new List<byte>(Hex.Bytes(bitmap)) { 0x80, 0xFD, 0x00 };
            // The count above is 0x7D times 128, or 16000. These 2000 bytes are all taken by the
            // bitmap, so no byte is left for a body.
            bytes.AddRange(new byte[2000]);
            var payload = bytes.ToArray();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<InvalidOperationException>(() => NetConvertBinary.DeserializeObject(BufferPool.NewSegment(payload, 0, payload.Length), type, false, false, true));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 256 * 1024);

            // As many elements as the bytes hold still read back, every one present.
            var list = new List<Vector3>();
            for (int i = 0; i < 100; i++)
                list.Add(new Vector3(i, 0, 0));
            var segment = NetConvertBinary.SerializeObject(new VectorListHolder { items = list }, false, true);
            Assert.Equal(list, NetConvertBinary.DeserializeObject<VectorListHolder>(segment, true, false, true).items);
        }

        [Fact]
        public void Deep_or_cyclic_objects_are_refused_instead_of_overflowing_the_stack()
        {
            using var log = new LogCapture();
            var node = new Node();
            // Following this reference never ends, and .NET cannot catch a stack overflow: the
            // whole test process would die. The depth limit turns it into a logged failure and an
            // empty segment.
            node.next = node;
            var segment = NetConvertBinary.SerializeObject(node, false, true);
            Assert.Equal(0, segment.Count);
            BufferPool.Push(segment);
            Assert.Contains(log.Lines, l => l.Contains("nested deeper than"));

            var deep = new byte[10000];
            // Each 80 marks the first member as present and so opens one more node, asking for
            // 10000 levels.
            for (int i = 0; i < deep.Length; i++)
                deep[i] = 0x80;
            Assert.Throws<InvalidOperationException>(() => NetConvertBinary.DeserializeObject<Node>(deep, 0, deep.Length, false, true));
        }
    }
}
