using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Net.Serialize;
using Net.Share;

namespace Net.Bench.Serialize
{
    /// <summary>
    /// One call (method hash, int, string, Vector3) and a seven-member object through the framework's serializers,
    /// beside MemoryPack and MessagePack on the same data. Sizes are printed once at set-up.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class SerializerBenchmarks
    {
        private static readonly MessagePackSerializerOptions packOptions = MessagePackSerializerOptions.Standard.WithResolver(
            CompositeResolver.Create(new IMessagePackFormatter[] { new Vector3Formatter() }, new IFormatterResolver[] { StandardResolver.Instance }));

        private RPCModel call;
        private CallMessage callMessage = null!;
        private BenchObject item = null!;
        private byte[] callNetConvert = null!, callFast = null!, callBinary = null!, callMemoryPack = null!, callMessagePack = null!;
        private byte[] itemNetConvert = null!, itemFast = null!, itemBinary = null!, itemMemoryPack = null!, itemMessagePack = null!;

        [GlobalSetup]
        public void Setup()
        {
            if (!NetConvertBinary.TypeToHashDict.ContainsKey(typeof(BenchObject)))
            {
                NetConvertBinary.AddSerializeType<BenchObject>();
                NetConvertFast.AddSerializeType<BenchObject>();
            }
            var position = new Vector3(1.5f, 2f, -3.25f);
            call = new RPCModel(NetCmd.CallRpc, 4321, new object?[] { 42, "player-one", position });
            callMessage = new CallMessage { methodHash = 4321, value = 42, text = "player-one", position = position };
            item = new BenchObject { id = 7, name = "sword", speed = 3.5f, alive = true, score = 123456789L, position = position, data = new byte[] { 1, 2, 3, 4 } };

            callNetConvert = NetConvert.Serialize(call);
            callFast = NetConvertFast.Serialize(call);
            callBinary = NetConvertBinary.SerializeModel(call);
            callMemoryPack = MemoryPackSerializer.Serialize(callMessage);
            callMessagePack = MessagePackSerializer.Serialize(callMessage, packOptions);
            var itemCall = new RPCModel(NetCmd.CallRpc, 4321, new object?[] { item });
            itemNetConvert = NetConvert.Serialize(itemCall);
            itemFast = NetConvertFast.Serialize(itemCall);
            itemBinary = NetConvertBinary.SerializeObject(item).ToArray(true, false);
            itemMemoryPack = MemoryPackSerializer.Serialize(item);
            itemMessagePack = MessagePackSerializer.Serialize(item, packOptions);
            Console.WriteLine("// bytes: call NetConvert {0}, NetConvertFast {1}, NetConvertBinary {2}, MemoryPack {3}, MessagePack {4}",
                callNetConvert.Length, callFast.Length, callBinary.Length, callMemoryPack.Length, callMessagePack.Length);
            Console.WriteLine("// bytes: object NetConvert {0}, NetConvertFast {1}, NetConvertBinary {2}, MemoryPack {3}, MessagePack {4}",
                itemNetConvert.Length, itemFast.Length, itemBinary.Length, itemMemoryPack.Length, itemMessagePack.Length);
        }

        [Benchmark, BenchmarkCategory("CallSerialize")] public byte[] NetConvert_() => NetConvert.Serialize(call);
        [Benchmark, BenchmarkCategory("CallSerialize")] public byte[] NetConvertFast_() => NetConvertFast.Serialize(call);
        [Benchmark, BenchmarkCategory("CallSerialize")] public byte[] NetConvertBinary_() => NetConvertBinary.SerializeModel(call);
        [Benchmark, BenchmarkCategory("CallSerialize")] public byte[] MemoryPack_() => MemoryPackSerializer.Serialize(callMessage);
        [Benchmark, BenchmarkCategory("CallSerialize")] public byte[] MessagePack_() => MessagePackSerializer.Serialize(callMessage, packOptions);

        [Benchmark, BenchmarkCategory("CallDeserialize")] public FuncData NetConvertRead() => NetConvert.Deserialize(callNetConvert, 0, callNetConvert.Length);
        [Benchmark, BenchmarkCategory("CallDeserialize")] public FuncData NetConvertFastRead() => NetConvertFast.Deserialize(callFast, 0, callFast.Length);
        [Benchmark, BenchmarkCategory("CallDeserialize")] public FuncData NetConvertBinaryRead() => NetConvertBinary.DeserializeModel(callBinary, 0, callBinary.Length);
        [Benchmark, BenchmarkCategory("CallDeserialize")] public CallMessage? MemoryPackRead() => MemoryPackSerializer.Deserialize<CallMessage>(callMemoryPack);
        [Benchmark, BenchmarkCategory("CallDeserialize")] public CallMessage MessagePackRead() => MessagePackSerializer.Deserialize<CallMessage>(callMessagePack, packOptions);

        [Benchmark, BenchmarkCategory("ObjectSerialize")] public byte[] ObjNetConvert() => NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, 4321, new object?[] { item }));
        [Benchmark, BenchmarkCategory("ObjectSerialize")] public byte[] ObjNetConvertFast() => NetConvertFast.Serialize(new RPCModel(NetCmd.CallRpc, 4321, new object?[] { item }));
        [Benchmark, BenchmarkCategory("ObjectSerialize")] public byte[] ObjNetConvertBinary() => NetConvertBinary.SerializeObject(item).ToArray(true, false);
        [Benchmark, BenchmarkCategory("ObjectSerialize")] public byte[] ObjMemoryPack() => MemoryPackSerializer.Serialize(item);
        [Benchmark, BenchmarkCategory("ObjectSerialize")] public byte[] ObjMessagePack() => MessagePackSerializer.Serialize(item, packOptions);

        [Benchmark, BenchmarkCategory("ObjectDeserialize")] public FuncData ObjNetConvertRead() => NetConvert.Deserialize(itemNetConvert, 0, itemNetConvert.Length);
        [Benchmark, BenchmarkCategory("ObjectDeserialize")] public FuncData ObjNetConvertFastRead() => NetConvertFast.Deserialize(itemFast, 0, itemFast.Length);
        [Benchmark, BenchmarkCategory("ObjectDeserialize")] public BenchObject ObjNetConvertBinaryRead() => NetConvertBinary.DeserializeObject<BenchObject>(itemBinary, 0, itemBinary.Length);
        [Benchmark, BenchmarkCategory("ObjectDeserialize")] public BenchObject? ObjMemoryPackRead() => MemoryPackSerializer.Deserialize<BenchObject>(itemMemoryPack);
        [Benchmark, BenchmarkCategory("ObjectDeserialize")] public BenchObject ObjMessagePackRead() => MessagePackSerializer.Deserialize<BenchObject>(itemMessagePack, packOptions);
    }

    [MemoryPackable]
    [MessagePackObject]
    public partial class CallMessage
    {
        [Key(0)] public ushort methodHash;
        [Key(1)] public int value;
        [Key(2)] public string? text;
        [Key(3)] public Vector3 position;
    }

    [MemoryPackable]
    [MessagePackObject]
    public partial class BenchObject
    {
        [Key(0)] public int id;
        [Key(1)] public string? name;
        [Key(2)] public float speed;
        [Key(3)] public bool alive;
        [Key(4)] public long score;
        [Key(5)] public Vector3 position;
        [Key(6)] public byte[]? data;
    }

    /// <summary>The framework's vector as three floats for MessagePack, which has no formatter of its own for it.</summary>
    internal sealed class Vector3Formatter : IMessagePackFormatter<Vector3>
    {
        public void Serialize(ref MessagePackWriter writer, Vector3 value, MessagePackSerializerOptions options)
        {
            writer.WriteArrayHeader(3);
            writer.Write(value.x);
            writer.Write(value.y);
            writer.Write(value.z);
        }

        public Vector3 Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            reader.ReadArrayHeader();
            return new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        }
    }
}
