/*
 * Pins the behaviour of NetConvertFast2: which types are registered under which codes, the exact
 * bytes of call bodies and object payloads, and what happens on broken input. Call bodies go
 * through SerializeModel and DeserializeModel, where failures become an empty body or an error
 * mark; payloads go through SerializeObject and DeserializeObject, where a failed read throws to
 * the caller. The type dictionaries and the table finder are static, so a test that registers
 * something ends by calling Init, which rebuilds the start-up state the other tests count on.
 * LogCapture collects the log lines that tell logged failures from silent ones.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    /// <summary>The registries are process-wide; every test that reads or changes them runs in this one collection.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public class Fast2Registry
    {
        public const string Name = "NetConvertFast2 registry";
    }

    /// <summary>
    /// Has no bind at start-up, so it serves as the unbound type until a test adds AnimalBind for
    /// it.
    /// </summary>
    public class Animal
    {
        public int legs;
    }

    /// <summary>
    /// Gets no bind in these tests, which makes it the parameter that cannot be written, even while
    /// its base class is registered.
    /// </summary>
    public class Cat : Animal
    {
    }

    [Collection(Fast2Registry.Name)]
    public class NetConvertFast2Tests
    {
        /// <summary>
        /// The segment covers the whole array, so its length is the limit a read has to respect.
        /// </summary>
        private static ISegment Body(byte[] bytes) => BufferPool.NewSegment(bytes, 0, bytes.Length);

        /// <summary>
        /// The last argument says whether the segment is given back to the pool after reading;
        /// false leaves it alone.
        /// </summary>
        private static FuncData Read(byte[] bytes) => NetConvertFast2.DeserializeModel(Body(bytes), false);

        [Fact]
        public void Start_up_registers_the_base_types_the_framework_table_and_every_other_table()
        {
            Assert.True(NetConvertFast2.Init());
            // 54 base types, 57 from the framework's table and 3 for Pet, its array and its list.
            // The 60 entries expected in BindTypes below are 57 + 3, because the base types are
            // not listed there.
            Assert.Equal(54 + 57 + 3, NetConvertFast2.HashToTypeDict.Count);
            Assert.Equal(NetConvertFast2.HashToTypeDict.Count, NetConvertFast2.TypeToSerializeDict.Count);
            Assert.Equal(7, NetConvertFast2.TypeToHashDict[typeof(int)]);
            Assert.Equal(59, NetConvertFast2.TypeToHashDict[typeof(List<DBNull>)]);
            Assert.Equal(typeof(List<Operation>), NetConvertFast2.HashToTypeDict[153]);
            Assert.Equal(1001, NetConvertFast2.TypeToHashDict[typeof(Pet)]);
            Assert.Equal(60, NetConvertFast2.BindTypes.Count);
            // The framework's table (order 0) is registered before this module's (order 1).
            Assert.Equal(typeof(Vector2), NetConvertFast2.BindTypes.Keys.First());
            Assert.Equal(typeof(List<Pet>), NetConvertFast2.BindTypes.Keys.Last());
        }

        /// <summary>
        /// The first byte is a header: 80 marks a name, 40 a method hash, C0 both. Each parameter
        /// then follows its type code, and numbers take 7 bits per byte, low bits first: AC 02 is
        /// 44 + 2 * 128 = 300, and 97 01 is code 151 for Operation. Code 13 stands for null and has
        /// no value bytes. A null and an empty name both give header 00.
        /// </summary>
        public static TheoryData<RPCModel, string> Bodies => new TheoryData<RPCModel, string>
        {
            { new RPCModel(NetCmd.CallRpc, 5, new object?[] { 300 }), "40 05 07 AC 02" },
            { new RPCModel(NetCmd.CallRpc, (string?)null, new object?[0]), "00" },
            { new RPCModel(NetCmd.CallRpc, "", new object?[0]), "00" },
            { new RPCModel(NetCmd.CallRpc, "ab", new object?[] { null, "abc" }) { methodHash = 300 }, "C0 02 61 62 AC 02 13 0D 03 61 62 63" },
            { new RPCModel(NetCmd.CallRpc, (string?)null, new object?[] { new Operation(5) { identity = 7 } }), "00 97 01 81 00 05 07" },
            { new RPCModel(NetCmd.CallRpc, (string?)null, new object?[] { Mood.Angry }), "00 14 02" },
        };

        [Theory]
        [MemberData(nameof(Bodies))]
        public void Call_bodies_carry_the_header_and_each_parameter_behind_its_code(RPCModel model, string hex)
        {
            // Mood is not registered at start-up, so its row has to add it first and remove it
            // again through Init.
            bool mood = model.pars!.Any(p => p is Mood);
            if (mood)
                NetConvertFast2.AddSerializeType<Mood>();
            try
            {
                var bytes = NetConvertFast2.SerializeModel(model);
                Assert.Equal(hex, Hex.Of(bytes));
                var back = Read(bytes);
                Assert.False(back.error);
                // An empty name is not written, so it comes back as null.
                Assert.Equal(string.IsNullOrEmpty(model.func) ? null : model.func, back.name);
                Assert.Equal(model.methodHash, back.hash);
                Assert.Equal(model.pars!.Length, back.pars!.Length);
                for (int i = 0; i < back.pars.Length; i++)
                {
                    if (model.pars[i] is Operation op)
                        CompositeBindTests.AssertSame(op, (Operation)back.pars[i]!);
                    else
                        Assert.Equal(model.pars[i], back.pars[i]);
                }
            }
            finally
            {
                if (mood)
                    NetConvertFast2.Init();
            }
        }

        [Fact]
        public void Every_registered_kind_of_parameter_round_trips_in_one_call()
        {
            // Assert.Equal compares the arrays element by element, so the Pet entries rely on Pet
            // comparing by value.
            var pars = new object?[]
            {
                (byte)1, (sbyte)-1, true, (short)-2, (ushort)3, 'x', -4, 5u, 6.5f, -7L, 8UL, 9.25, "text", 10.5m, new DateTime(2000, 1, 1), TimeSpan.FromSeconds(3),
                new DateTimeOffset(2001, 1, 1, 0, 0, 0, TimeSpan.Zero), null, new byte[] { 1, 2 }, new[] { "a", "" }, new List<float> { 1, 2 },
                new Vector3(1, 2, 3), new global::Engine.RectInt(1, 2, 3, 4), new[] { new Quaternion(0, 0, 0, 1) }, new List<Color32> { new Color32(1, 2, 3, 4) { hex = null } },
                new Pet { id = 3, name = "rex" }, new List<Pet> { new Pet { id = 1 } },
            };
            var bytes = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "All", pars));
            var back = Read(bytes);
            Assert.False(back.error);
            Assert.Equal("All", back.name);
            Assert.Equal(pars, back.pars);
        }

        [Fact]
        public void An_unknown_code_sets_the_error_mark_keeps_what_came_before_and_logs_nothing()
        {
            // After the header, 07 05 is the int 5 and 11 is code 17, which has no bind. A value
            // of unknown type has no known length, so reading cannot go on to the 07 06 behind it
            // and the result holds just the 5. Among the codes tried further down, FF FF 03 is
            // 65535, the largest a ushort can hold.
            var pooled = BufferPool.Take();
            pooled.Write(Hex.Bytes("00 07 05 11 07 06"), 0, 6);
            pooled.Flush();
            using var log = new LogCapture();
            var data = NetConvertFast2.DeserializeModel(pooled, true);
            Assert.True(data.error);
            Assert.Equal(new object?[] { 5 }, data.pars);
            Assert.DoesNotContain(log.Lines, l => l.Contains("解析"));
            // Passing true hands the segment back even though the read ended with an error.
            Assert.True(pooled.IsDespose);

            // Codes of no bind at all: 17, 37, 57, 61 to 99, and any code a peer invents.
            foreach (var code in new[] { "11", "25", "39", "3D", "63", "FF FF 03" })
                Assert.True(Read(Hex.Bytes("00 " + code)).error);
        }

        /// <summary>
        /// These differ from an unknown code: the bytes end early or a count is impossible, so the
        /// parameters already read are dropped as well. The count FF FF FF FF 07 decodes to
        /// 2147483647, and with 0F as its last byte to -1.
        /// </summary>
        public static TheoryData<string> BrokenBodies => new TheoryData<string>
        {
            "",
            "80 05 61",              // the name runs past the end
            "00 07",                 // the value is missing
            "00 97 01 FF",           // an Operation record cut short
            "00 98 01 FF FF FF FF 07", // a forged element count
            "00 98 01 FF FF FF FF 0F", // a negative element count
        };

        [Theory]
        [MemberData(nameof(BrokenBodies))]
        public void A_broken_body_is_logged_and_gives_the_error_mark_without_parameters(string hex)
        {
            using var log = new LogCapture();
            var data = Read(Hex.Bytes(hex));
            Assert.True(data.error);
            Assert.Null(data.pars);
            Assert.Contains(log.Lines, l => l.StartsWith("解析func:["));
        }

        [Fact]
        public void A_parameter_may_not_borrow_bytes_from_behind_its_body()
        {
            // The body ends after the code; the int's byte lies behind it in the shared buffer.
            var buffer = Hex.Bytes("AA 00 07 05 BB");
            using var log = new LogCapture();
            // Offset 1 and length 2 cover 00 and 07. The 05 at index 3 would read as a valid int,
            // so checking against the array's end instead of the segment's would wrongly succeed.
            var data = NetConvertFast2.DeserializeModel(BufferPool.NewSegment(buffer, 1, 2), false);
            Assert.True(data.error);
            Assert.Null(data.pars);
        }

        [Fact]
        public void An_unregistered_parameter_type_is_logged_and_gives_an_empty_body()
        {
            // The name and the int 1 can be written before Cat fails, yet the result is empty: a
            // body is delivered whole or not at all.
            using var log = new LogCapture();
            Assert.Empty(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "Hit", new object?[] { 1, new Cat() })));
            Assert.Contains(log.Lines, l => l.StartsWith("序列化func:[Hit]hash:[0]出错 详细信息:") && l.Contains("没有注册[" + typeof(Cat) + "]类为序列化对象"));
            // A null parameter array fails too, unlike an empty array, which gives a valid body
            // without parameters.
            Assert.Empty(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "Hit", null)));
        }

        /// <summary>A bind for the base class only, as a game's generator would write for Animal alone.</summary>
        private readonly struct AnimalBind : ISerialize<Animal>, ISerialize
        {
            /// <summary>
            /// Appears in the body as EC 0E, since 108 + 14 * 128 = 1900.
            /// </summary>
            public ushort HashCode => 1900;
            public void Write(Animal value, ISegment stream) => stream.Write(value.legs);
            public Animal Read(ISegment stream) => new Animal { legs = stream.ReadInt32() };
            /// <summary>
            /// The cast would accept a Cat as well, so the exact-type lookup is what keeps a Cat
            /// from being written, and later read back, as a plain Animal.
            /// </summary>
            public void WriteValue(object? value, ISegment stream) => Write((Animal)value!, stream);
            public object? ReadValue(ISegment stream) => Read(stream);
        }

        [Fact]
        public void A_parameter_is_looked_up_by_its_exact_type_so_a_derived_class_needs_its_own_bind()
        {
            try
            {
                // The entry in BindTypes must come first: AddSerializeType looks the bind up there
                // and throws for a type it does not find.
                NetConvertFast2.BindTypes.Add(typeof(Animal), typeof(AnimalBind));
                NetConvertFast2.AddSerializeType<Animal>();
                // Header 80, length 3, "Hit", code 1900 and then legs as 04.
                Assert.Equal("80 03 48 69 74 EC 0E 04", Hex.Of(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "Hit", new object?[] { new Animal { legs = 4 } }))));
                using var log = new LogCapture();
                Assert.Empty(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "Hit", new object?[] { new Cat { legs = 4 } })));
                Assert.Single(log.Lines, l => l.StartsWith("序列化func:[Hit]hash:[0]出错 详细信息:")
                    && l.Contains("没有注册[" + typeof(Cat) + "]类为序列化对象, 请使用序列化生成工具生成" + typeof(Cat) + "绑定类! (如果是基类,请联系作者修复!谢谢)"));
            }
            finally
            {
                Assert.True(NetConvertFast2.Init());
            }
        }

        [Fact]
        public void Registering_a_registered_or_unbound_type_fails_with_its_message()
        {
            // int is taken at start-up, while Animal has no entry in BindTypes. The second case
            // holds because the tests that add Animal undo it with Init.
            var again = Assert.Throws<Exception>(() => NetConvertFast2.AddSerializeType<int>());
            Assert.Equal("已经添加System.Int32键，不需要添加了!", again.Message);
            var unbound = Assert.Throws<Exception>(() => NetConvertFast2.AddSerializeType<Animal>());
            Assert.Equal("类型" + typeof(Animal) + "尚未实现绑定类型,请使用工具生成绑定类型!", unbound.Message);
            // Only the platform's list reads back as itself; another collection of an enumeration has no bind.
            Assert.Throws<Exception>(() => NetConvertFast2.AddSerializeType<HashSet<Mood>>());
        }

        [Fact]
        public void Enumerations_share_codes_20_40_60_so_only_the_first_registers()
        {
            try
            {
                // One call registers the enumeration, its array and its list. No entry in
                // BindTypes is needed for them.
                NetConvertFast2.AddSerializeType3<Mood>();
                Assert.Equal(typeof(Mood), NetConvertFast2.HashToTypeDict[20]);
                Assert.Equal(typeof(Mood[]), NetConvertFast2.HashToTypeDict[40]);
                Assert.Equal(typeof(List<Mood>), NetConvertFast2.HashToTypeDict[60]);

                // Weather asks for code 20, which Mood holds. The failed attempt must leave no
                // trace in TypeToHashDict, or Weather would be written under Mood's code.
                var clash = Assert.Throws<ArgumentException>(() => NetConvertFast2.AddSerializeType<Weather>());
                Assert.Equal("已经有20键存在!, 添加失败!", clash.Message);
                Assert.False(NetConvertFast2.TypeToHashDict.ContainsKey(typeof(Weather)));
                var read = Assert.Throws<Exception>(() => NetConvertFast2.DeserializeObject<Weather>(Body(new byte[] { 1 }), false));
                Assert.Equal("请注册或绑定:" + typeof(Weather) + "类型后才能反序列化!", read.Message);

                // The record is the count 2 followed by the values 1 and 2, with no type code in
                // front.
                var list = NetConvertFast2.SerializeObject(new List<Mood> { Mood.Happy, Mood.Angry });
                Assert.Equal("02 01 02", Hex.Of(list.ToArray(true, false)));
            }
            finally
            {
                NetConvertFast2.Init();
            }
        }

        /// <summary>A table whose entries clash half-way must not leave the entries after the clash unregistered.</summary>
        private sealed class ClashingTable : IBindingType
        {
            /// <summary>
            /// Higher than the framework's 0, so in a full Init this table is registered later and
            /// its Vector3 is the duplicate.
            /// </summary>
            public int SortingOrder => 5;

            /// <summary>
            /// The entry order matters: Mood takes code 20, Weather clashes with it, Vector3 is
            /// already registered by type, and Mood[] comes last to show that code 40 is still
            /// handed out after two failures.
            /// </summary>
            public Dictionary<Type, Type> BindTypes { get; } = new Dictionary<Type, Type>
            {
                { typeof(Mood), typeof(Binding.SystemEnumBind<Mood>) },
                { typeof(Weather), typeof(Binding.SystemEnumBind<Weather>) },
                { typeof(Vector3), typeof(Binding.NetVector3Bind) },
                { typeof(Mood[]), typeof(Binding.SystemEnumArrayBind<Mood>) },
            };
        }

        [Fact]
        public void A_failing_entry_is_reported_and_the_entries_after_it_still_register()
        {
            try
            {
                // RegisterTables adds to what is already registered instead of starting over, so
                // Vector3 from start-up is still there to clash with. Failures are collected in
                // the list rather than thrown.
                var failures = new List<Exception>();
                NetConvertFast2.RegisterTables(new List<IBindingType> { new ClashingTable() }, failures);
                Assert.Equal(new[] { "已经有20键存在!, 添加失败!", "已经有" + typeof(Vector3) + "键存在!, 添加失败!" }, failures.Select(f => f.Message));
                Assert.Equal(40, NetConvertFast2.TypeToHashDict[typeof(Mood[])]);
                Assert.False(NetConvertFast2.TypeToHashDict.ContainsKey(typeof(Weather)));
                // The failed duplicate leaves the first registration and its code 109 in place.
                Assert.Equal(109, NetConvertFast2.TypeToHashDict[typeof(Vector3)]);
            }
            finally
            {
                Assert.True(NetConvertFast2.Init());
            }
        }

        private sealed class TableWithoutBinds : IBindingType
        {
            /// <summary>
            /// Sorts before ClashingTable's 5, so its failure is expected ahead of the two clashes.
            /// </summary>
            public int SortingOrder => 3;

            public Dictionary<Type, Type> BindTypes => null!;
        }

        private sealed class TableWhoseOrderFails : IBindingType
        {
            /// <summary>
            /// Throws while the tables are being ordered, before any entry could be read.
            /// </summary>
            public int SortingOrder => throw new InvalidOperationException("order");

            public Dictionary<Type, Type> BindTypes => throw new InvalidOperationException("binds");
        }

        [Fact]
        public void A_table_whose_order_or_list_fails_is_skipped_and_the_other_tables_still_register()
        {
            try
            {
                var failures = new List<Exception>();
                NetConvertFast2.RegisterTables(new List<IBindingType> { new TableWhoseOrderFails(), new TableWithoutBinds(), new ClashingTable() }, failures);
                // One for the failing order, one for the null list and two for the clashes in
                // ClashingTable. The "binds" exception is not among them, because a table whose
                // order fails is dropped at once.
                Assert.Equal(4, failures.Count);
                Assert.Equal("order", failures[0].Message);
                Assert.Contains(nameof(TableWithoutBinds), failures[1].Message);
                Assert.Equal(40, NetConvertFast2.TypeToHashDict[typeof(Mood[])]);
            }
            finally
            {
                Assert.True(NetConvertFast2.Init());
            }
        }

        /// <summary>
        /// Does not implement IBindingType, so it stands for a found type that cannot be used as a
        /// table.
        /// </summary>
        private sealed class NotATable
        {
        }

        [Fact]
        public void Init_with_a_broken_table_still_registers_everything_else_and_reports_false()
        {
            // The table is fetched by name from the assembly that holds NetVector3Bind; true makes
            // a missing type throw here instead of passing null into the list below.
            var framework = typeof(Binding.NetVector3Bind).Assembly.GetType("Binding.BindingType", true)!;
            var original = NetConvertFast2.FindTableTypes;
            // Replaces the search for tables, so this module's own table with the three Pet types
            // is left out. The framework's table is listed last to show that SortingOrder decides,
            // not the order of discovery.
            NetConvertFast2.FindTableTypes = _ => new List<Type> { typeof(NotATable), typeof(ClashingTable), framework };
            using var log = new LogCapture();
            try
            {
                // False reports that something failed, though the rest is registered. The count
                // below is 54 + 57 plus Mood and Mood[], and the three log lines belong to
                // NotATable, Weather and Vector3.
                Assert.False(NetConvertFast2.Init());
                // Order 0 comes first, so the clashing table's Vector3 is the one that fails, not the framework's.
                Assert.Equal(54 + 57 + 2, NetConvertFast2.HashToTypeDict.Count);
                Assert.Equal(typeof(Binding.NetVector3Bind), NetConvertFast2.TypeToSerializeDict[typeof(Vector3)].GetType());
                Assert.Equal(20, NetConvertFast2.TypeToHashDict[typeof(Mood)]);
                Assert.Equal(40, NetConvertFast2.TypeToHashDict[typeof(Mood[])]);
                Assert.Equal(3, log.Lines.Count(l => l.StartsWith("A bind table could not be registered:")));
                Assert.Contains(log.Lines, l => l.Contains(typeof(NotATable).Assembly.GetName().Name!));
            }
            finally
            {
                // Must be restored before Init runs; otherwise Init would load the broken list
                // again, return false and leave the following tests without Pet.
                NetConvertFast2.FindTableTypes = original;
                Assert.True(NetConvertFast2.Init());
            }
        }

        [Fact]
        public void Many_threads_write_and_read_calls_at_once()
        {
            // The threads share this array and only read it. Pet sits at index 4, where the check
            // in the loop looks for it.
            var pars = new object?[] { 1, "two", new Vector3(3, 0, 0), new[] { new Operation(4) }, new Pet { id = 5 }, null };
            var failures = new ConcurrentQueue<string>();
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 2000; i++)
                {
                    // The name differs per thread and the hash per call, so bytes mixed up between
                    // threads show as a wrong name or hash. Hash 0 in the first call also covers a
                    // body without a hash.
                    var bytes = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "T" + t, pars) { methodHash = (ushort)i });
                    var back = NetConvertFast2.DeserializeModel(BufferPool.NewSegment(bytes, 0, bytes.Length), true);
                    if (back.error || back.name != "T" + t || back.hash != i || back.pars!.Length != pars.Length || !Equals(back.pars[4], pars[4]))
                        failures.Enqueue($"thread {t} call {i}");
                }
            })).ToList();
            threads.ForEach(th => th.Start());
            // The time limit turns a deadlock into a failed test instead of a run that hangs.
            threads.ForEach(th => Assert.True(th.Join(TimeSpan.FromSeconds(30))));
            Assert.Empty(failures);
        }

        [Fact]
        public void SerializeObject_gives_the_untagged_record_from_index_zero()
        {
            // A0 marks x and z; y is zero and takes no bytes. The bits of 1f, 3F800000, become 80
            // 80 80 FC 03 and those of -2.5f, C0200000, become 80 80 80 81 0C, so the record has 1
            // + 5 + 5 = 11 bytes.
            var segment = NetConvertFast2.SerializeObject(new Vector3(1, 0, -2.5f));
            Assert.Equal((0, 11), (segment.Position, segment.Count));
            Assert.Equal("A0 80 80 80 FC 03 80 80 80 81 0C", Hex.Of(segment.ToArray(true, false)));

            // The bind is found from the runtime type although the argument is an object. 80 marks
            // id as present, and the null name takes no bytes.
            var boxed = NetConvertFast2.SerializeObject((object)new Pet { id = 2 });
            Assert.Equal("80 02", Hex.Of(boxed.ToArray(true, false)));
            var back = NetConvertFast2.DeserializeObject(typeof(Pet), Body(new byte[] { 0x80, 2 }), true);
            Assert.Equal(new Pet { id = 2 }, back);
        }

        [Fact]
        public void SerializeObject_of_an_unregistered_type_logs_and_comes_back_empty()
        {
            using var log = new LogCapture();
            // A failed write gives an empty segment rather than null or an exception, and the
            // caller still has to push it back to the pool.
            var segment = NetConvertFast2.SerializeObject(new Cat());
            Assert.Equal((0, 0), (segment.Position, segment.Count));
            Assert.Single(log.Lines, l => l.StartsWith("序列化:" + typeof(Cat) + "出错 详细信息:"));
            BufferPool.Push(segment);

            var typed = NetConvertFast2.SerializeObject<Animal>(new Animal());
            Assert.Equal((0, 0), (typed.Position, typed.Count));
            BufferPool.Push(typed);
        }

        [Theory]
        [InlineData(0, false, "00")]
        [InlineData(0, true, "40 00")]
        public void The_operation_sync_payload_is_the_untagged_list_record(uint frame, bool empty, string hex)
        {
            // Null and empty stay distinct: a null array leaves its mark unset and gives 00, while
            // an empty one sets 40 and writes the count 0. Frame 0 takes no bytes in either case.
            var payload = NetConvertFast2.SerializeObject(new OperationList(frame, empty ? new Operation[0] : null)).ToArray(true, false);
            Assert.Equal(hex, Hex.Of(payload));
        }

        [Fact]
        public void A_batch_of_500_operations_round_trips_through_the_payload()
        {
            var random = new Random(500);
            var ops = new Operation[500];
            for (int i = 0; i < ops.Length; i++)
            {
                // The values mix present and absent fields: the direction is zero for every third
                // index, and one in seven records has a buffer. The cast wraps, so index 259
                // stores the byte 3.
                ops[i] = new Operation((byte)random.Next(256), "entity" + i, new Vector3(random.Next(-100, 100), 1, 2), new Quaternion(0, 0, 0, 1))
                {
                    identity = random.Next(), index = i, buffer = i % 7 == 0 ? new byte[] { (byte)i } : null, direction = new Vector3(0, 0, i % 3),
                };
            }
            var payload = NetConvertFast2.SerializeObject(new OperationList(123456, ops)).ToArray(true, false);
            // 80 marks the non-zero frame and 40 the operations.
            Assert.Equal(0xC0, payload[0]);
            // Writing through the bind directly must give the same bytes, which shows that
            // SerializeObject adds no code or length of its own.
            var direct = BindHarness.NewSegment(65536);
            new Binding.NetShareOperationListBind().Write(new OperationList(123456, ops), direct);
            Assert.Equal(payload, BindHarness.Bytes(direct));

            var back = NetConvertFast2.DeserializeObject<OperationList>(BufferPool.NewSegment(payload, 0, payload.Length), true);
            Assert.Equal(123456u, back.frame);
            Assert.Equal(500, back.operations!.Length);
            for (int i = 0; i < ops.Length; i++)
                CompositeBindTests.AssertSame(ops[i], back.operations[i]);
        }

        [Fact]
        public void A_batch_too_large_for_the_segment_becomes_an_empty_payload_and_a_log_line()
        {
            // The names alone need 3000 * 40 = 120,000 bytes, more than the segment takes. What
            // was written before the overflow must not remain, hence the count of 0.
            var big = Enumerable.Range(0, 3000).Select(i => new Operation(1, new string('n', 40))).ToArray();
            using var log = new LogCapture();
            var segment = NetConvertFast2.SerializeObject(new OperationList(1, big));
            Assert.Equal(0, segment.Count);
            Assert.Contains(log.Lines, l => l.StartsWith("序列化:"));
            BufferPool.Push(segment);
        }

        [Fact]
        public void Reading_a_type_without_a_bind_fails_to_the_caller()
        {
            // Unlike DeserializeModel, which turns failures into an error mark, DeserializeObject
            // lets them through, so callers have to catch them. In the last case 40 announces
            // operations and the count is 2147483647 with no data behind it, which ends in an
            // IndexOutOfRangeException.
            var error = Assert.Throws<Exception>(() => NetConvertFast2.DeserializeObject<Animal>(Body(new byte[] { 0 }), true));
            Assert.Equal("请注册或绑定:" + typeof(Animal) + "类型后才能反序列化!", error.Message);
            Assert.Throws<IndexOutOfRangeException>(() => NetConvertFast2.DeserializeObject<OperationList>(Body(Hex.Bytes("40 FF FF FF FF 07")), true));
        }
    }
}
