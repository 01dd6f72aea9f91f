using System;
using System.Collections.Generic;
using System.Text;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Serialize
{
    /// <summary>The type-name and the index call formats, which share the header byte and the object bodies.</summary>
    public class RpcSerializerTests
    {
        // Each test starts with the network lookup's miss lines of a fresh window.
        public RpcSerializerTests() => Net.Helper.AssemblyHelper.NetworkMisses = new Net.Event.LogRateLimit();

        static RpcSerializerTests()
        {
            UserTypes.Register();
        }

        private static string NameHex(string text) => Hex.Of(new[] { (byte)Encoding.UTF8.GetByteCount(text) }) + " " + Hex.Of(Encoding.UTF8.GetBytes(text));

        [Fact]
        public void Type_name_payload_bytes()
        {
            var bytes = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "Move", new object?[] { 5 }));
            Assert.Equal("80 04 4D 6F 76 65 0C 53 79 73 74 65 6D 2E 49 6E 74 33 32 80 05", Hex.Of(bytes));
            bytes = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, 0, new object?[] { null }));
            Assert.Equal("00 " + NameHex("System.DBNull"), Hex.Of(bytes));
            bytes = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "a", null) { methodHash = 300 }, new byte[] { 7, 7 });
            Assert.Equal("07 07 C0 01 61 AC 02", Hex.Of(bytes));
        }

        [Fact]
        public void Index_payload_bytes()
        {
            var bytes = NetConvertFast.Serialize(new RPCModel(NetCmd.CallRpc, "Move", new object?[] { 5 }));
            Assert.Equal("80 04 4D 6F 76 65 01 80 05", Hex.Of(bytes));
            bytes = NetConvertFast.Serialize(new RPCModel(NetCmd.CallRpc, 0, new object?[] { null }));
            Assert.Equal("00 0F", Hex.Of(bytes));
            var data = NetConvertFast.Deserialize(bytes, 0, bytes.Length);
            Assert.False(data.error);
            Assert.Equal(new object?[] { null }, data.pars);
        }

        public static IEnumerable<object?[]> Calls() => new[]
        {
            new object?[] { "Move", (ushort)0, new object?[] { 5, "hi", new Vector3(1, 2, 3) } },
            new object?[] { null, (ushort)77, new object?[] { null, 1.5, (byte)3, new global::Engine.Vector3(4, 5, 6) } },
            new object?[] { "", (ushort)0, new object?[] { new List<int> { 1, 2 }, new[] { "a", "b" }, DayOfWeek.Sunday, 'c', 9m } },
            new object?[] { "x", (ushort)1, new object?[] { new Operation(1, "op"), new OperationList(2, new[] { new Operation(3) }) } },
            new object?[] { "x", (ushort)1, new object?[] { new GameItem { id = 7, name = "sword", position = new Vector3(0, 1, 0) } } },
        };

        [Theory]
        [MemberData(nameof(Calls))]
        public void Calls_round_trip_through_the_type_name_payload(string? func, ushort hash, object?[] pars)
        {
            foreach (var recordType in new[] { false, true })
            {
                // Under recordType every parameter type needs a registry index.
                if (recordType && Array.Exists(pars, p => p != null && !NetConvertBinary.TypeToHashDict.ContainsKey(p.GetType())))
                    continue;
                var bytes = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, func, pars) { methodHash = hash }, null, recordType);
                var data = NetConvert.Deserialize(bytes, 0, bytes.Length, recordType);
                AssertSameCall(func, hash, pars, data);
            }
        }

        [Theory]
        [MemberData(nameof(Calls))]
        public void Calls_round_trip_through_the_index_and_model_payloads(string? func, ushort hash, object?[] pars)
        {
            if (Array.Exists(pars, p => p != null && !NetConvertFast.TypeToHashDict.ContainsKey(p.GetType())))
                return;
            var model = new RPCModel(NetCmd.CallRpc, func, pars) { methodHash = hash };
            var bytes = NetConvertFast.Serialize(model);
            AssertSameCall(func, hash, pars, NetConvertFast.Deserialize(bytes, 0, bytes.Length));
            bytes = NetConvertBinary.SerializeModel(model);
            AssertSameCall(func, hash, pars, NetConvertBinary.DeserializeModel(bytes, 0, bytes.Length));
        }

        private static void AssertSameCall(string? func, ushort hash, object?[] pars, FuncData data)
        {
            Assert.False(data.error);
            Assert.Equal(string.IsNullOrEmpty(func) ? null : func, data.name);
            Assert.Equal(hash, data.hash);
            Assert.Equal(pars.Length, data.pars!.Length);
            for (int i = 0; i < pars.Length; i++)
            {
                if (pars[i] is Operation op)
                    Assert.Equal(op.name, ((Operation)data.pars[i]!).name);
                else if (pars[i] is OperationList list)
                    Assert.Equal(list.operations![0].cmd, ((OperationList)data.pars[i]!).operations![0].cmd);
                else if (pars[i] is GameItem item)
                    Assert.Equal((item.id, item.name, item.position), (((GameItem)data.pars[i]!).id, ((GameItem)data.pars[i]!).name, ((GameItem)data.pars[i]!).position));
                else
                    Assert.Equal(pars[i], data.pars[i]);
            }
        }

        [Fact]
        public void An_unresolved_name_marks_the_error_and_keeps_the_parameters_before_it()
        {
            var good = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "f", new object?[] { 1 }));
            var tail = Encoding.UTF8.GetBytes("System.IO.FileInfo");
            var bytes = new byte[good.Length + 1 + tail.Length + 1];
            good.CopyTo(bytes, 0);
            bytes[good.Length] = (byte)tail.Length;
            tail.CopyTo(bytes, good.Length + 1);
            using var log = new LogCapture();
            var data = NetConvert.Deserialize(bytes);
            Assert.True(data.error);
            Assert.Equal(new object?[] { 1 }, data.pars);
            Assert.Contains(log.Lines, l => l.StartsWith("找不到类型:System.IO.FileInfo"));
        }

        [Fact]
        public void A_failed_parameter_gives_an_empty_body_not_a_truncated_one()
        {
            using var log = new LogCapture();
            var node = new Node();
            node.next = node;
            Assert.Empty(NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "f", new object?[] { 1, node })));
            Assert.Contains(log.Lines, l => l.StartsWith("序列化:Net.Tests.Serialize.Node出错 详细信息:"));
            var huge = new string('x', 70000);
            Assert.Empty(NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "f", new object?[] { huge })));
        }

        /// <summary>A game type in a state that neither serializes nor prints.</summary>
        public class Grumpy
        {
            public Grumpy? next;

            public override string ToString() => throw new InvalidOperationException("no text");
        }

        public static IEnumerable<object[]> FailingWriters() => new[]
        {
            new object[] { "type-name call", (Func<object, int>)(p => NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "f", new[] { p })).Length) },
            new object[] { "model call", (Func<object, int>)(p => NetConvertBinary.SerializeModel(new RPCModel(NetCmd.CallRpc, "f", new[] { p })).Length) },
            new object[] { "plain call", (Func<object, int>)(p => NetConvertBinary.Serialize("f", new[] { p }).Length) },
            new object[] { "indexed object", (Func<object, int>)(p => NetConvertBinary.Serialize(p, false, true) == null ? 0 : 1) },
            new object[] { "object into a segment", (Func<object, int>)(p =>
            {
                var segment = Net.System.BufferPool.Take();
                NetConvertBinary.SerializeObject(segment, p, false, true);
                int count = segment.Count;
                Net.System.BufferPool.Push(segment);
                return count;
            }) },
        };

        [Theory]
        [MemberData(nameof(FailingWriters))]
        public void A_failure_is_logged_even_when_the_value_cannot_print_itself(string writer, Func<object, int> write)
        {
            var grumpy = new Grumpy();
            grumpy.next = grumpy;
            using var log = new LogCapture();
            Assert.Equal(0, write(grumpy));
            Assert.True(log.Lines.Exists(l => l.Contains("Net.Tests.Serialize.RpcSerializerTests+Grumpy") && l.Contains("详细信息:")), writer);
        }

        [Fact]
        public void Index_serializer_refuses_types_registered_only_with_the_reflection_serializer()
        {
            using var log = new LogCapture();
            Assert.Empty(NetConvertFast.Serialize(new RPCModel(NetCmd.CallRpc, "f", new object?[] { new GameItem() })));
            Assert.Contains(log.Lines, l => l.Contains("参数类型:[Net.Tests.Serialize.GameItem]没有被注册! 请使用NetConvertFast.AddSerializeType<Net.Tests.Serialize.GameItem>()添加序列化类型! 双端都要添加"));
        }

        [Fact]
        public void Index_payload_with_an_unassigned_index_marks_the_error()
        {
            using var log = new LogCapture();
            var bytes = Hex.Bytes("00 01 80 05 FF FF 03");
            var data = NetConvertFast.Deserialize(bytes, 0, bytes.Length);
            Assert.True(data.error);
            Assert.Equal(new object?[] { 5 }, data.pars);
            Assert.Contains(log.Lines, l => l.StartsWith("找不到哈希代码类型:65535, "));
        }

        [Fact]
        public void Index_registration_rules()
        {
            Assert.Equal(typeof(OperationList), NetConvertFast.GetTypeHash(78));
            var ex = Assert.Throws<Exception>(() => NetConvertFast.AddSerializeType<int>());
            Assert.Equal("已经添加System.Int32键，不需要添加了!", ex.Message);
        }

        [Theory]
        [InlineData(-1, 2)]
        [InlineData(0, 99)]
        [InlineData(5, 0)]
        public void Bad_ranges_and_empty_payloads_give_the_error_mark(int index, int count)
        {
            var bytes = new byte[4];
            Assert.True(NetConvert.Deserialize(bytes, index, count).error);
            Assert.True(NetConvertFast.Deserialize(bytes, index, count).error);
            Assert.True(NetConvertBinary.DeserializeModel(bytes, index, count).error);
            Assert.True(NetConvertBinary.Deserialize(bytes, index, count).error);
        }
    }
}
