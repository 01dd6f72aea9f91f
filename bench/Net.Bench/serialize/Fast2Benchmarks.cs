using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MemoryPack;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;
using Net.Serialize;
using Net.Share;
using Net.System;

namespace Net.Bench.Serialize
{
    /// <summary>
    /// The bind serializer on the call and the seven-member object of <see cref="SerializerBenchmarks"/>, with
    /// MemoryPack (the baseline of each group) and MessagePack on the same data in the same run, and an
    /// operation-sync payload of 500 operations. Readers reuse one wrapping segment, as a receive loop would.
    /// Both call writers start from the caller's values on every iteration: the bind serializer's caller builds
    /// the parameter array and boxes the int and the vector, MemoryPack's caller builds its message object.
    /// Every read group has a read as its baseline.
    /// </summary>
    [MemoryDiagnoser]
    [MinColumn, MedianColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class Fast2Benchmarks
    {
        private static readonly MessagePackSerializerOptions packOptions = MessagePackSerializerOptions.Standard.WithResolver(
            CompositeResolver.Create(new IMessagePackFormatter[] { new Vector3Formatter() }, new IFormatterResolver[] { StandardResolver.Instance }));

        private RPCModel call;
        private int callValue;
        private string callText = null!;
        private Vector3 callPosition;
        private CallMessage callMessage = null!;
        private BenchObject item = null!;
        private OperationList batch;
        private byte[] callFast2 = null!, callMemoryPack = null!, callMessagePack = null!;
        private byte[] itemFast2 = null!, itemMemoryPack = null!, itemMessagePack = null!, batchFast2 = null!;
        private byte[] callTextBytes = null!;
        private ISegment emptyCallSegment = null!, callThroughSegment = null!;
        private ISegment callSegment = null!, itemSegment = null!, batchSegment = null!, scratch = null!;

        [GlobalSetup]
        public void Setup()
        {
            var position = new Vector3(1.5f, 2f, -3.25f);
            callValue = 42;
            callText = "player-one";
            callPosition = position;
            call = new RPCModel(NetCmd.CallRpc, 4321, new object?[] { callValue, callText, callPosition });
            callMessage = new CallMessage { methodHash = 4321, value = 42, text = "player-one", position = position };
            item = new BenchObject { id = 7, name = "sword", speed = 3.5f, alive = true, score = 123456789L, position = position, data = new byte[] { 1, 2, 3, 4 } };
            var ops = new Operation[500];
            for (int i = 0; i < ops.Length; i++)
                ops[i] = new Operation((byte)(i % 50), i, new Vector3(i, 0.5f, -i), new Quaternion(0, 0.7071f, 0, 0.7071f)) { index = i % 16, name = i % 10 == 0 ? "spawn" : null };
            batch = new OperationList(77, ops);

            callFast2 = NetConvertFast2.SerializeModel(call);
            callMemoryPack = MemoryPackSerializer.Serialize(callMessage);
            callMessagePack = MessagePackSerializer.Serialize(callMessage, packOptions);
            itemFast2 = NetConvertFast2.SerializeObject(item).ToArray(true, false);
            itemMemoryPack = MemoryPackSerializer.Serialize(item);
            itemMessagePack = MessagePackSerializer.Serialize(item, packOptions);
            batchFast2 = NetConvertFast2.SerializeObject(batch).ToArray(true, false);
            if (callFast2.Length == 0 || itemFast2.Length == 0 || batchFast2.Length == 0)
                throw new InvalidOperationException("NetConvertFast2 failed to write the benchmark data");
            callSegment = BufferPool.NewSegment(callFast2, 0, callFast2.Length);
            callThroughSegment = new OperationsSegment(callFast2);
            var emptyCall = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 4321, new object?[0]));
            emptyCallSegment = BufferPool.NewSegment(emptyCall, 0, emptyCall.Length);
            callTextBytes = global::System.Text.Encoding.UTF8.GetBytes(callText);
            itemSegment = BufferPool.NewSegment(itemFast2, 0, itemFast2.Length);
            batchSegment = BufferPool.NewSegment(batchFast2, 0, batchFast2.Length);
            scratch = BufferPool.NewSegment(new byte[65536], 0, 65536);
            Console.WriteLine("// bytes: call NetConvertFast2 {0}, MemoryPack {1}, MessagePack {2}", callFast2.Length, callMemoryPack.Length, callMessagePack.Length);
            Console.WriteLine("// bytes: object NetConvertFast2 {0}, MemoryPack {1}, MessagePack {2}", itemFast2.Length, itemMemoryPack.Length, itemMessagePack.Length);
            Console.WriteLine("// bytes: 500 operations NetConvertFast2 {0}", batchFast2.Length);
        }

        [Benchmark, BenchmarkCategory("CallSerialize")]
        public byte[] CallFast2() => NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 4321, new object?[] { callValue, callText, callPosition }));

        [Benchmark(Baseline = true), BenchmarkCategory("CallSerialize")]
        public byte[] CallMemoryPack() => MemoryPackSerializer.Serialize(new CallMessage { methodHash = 4321, value = callValue, text = callText, position = callPosition });

        [Benchmark, BenchmarkCategory("CallSerialize")]
        public byte[] CallMessagePack() => MessagePackSerializer.Serialize(new CallMessage { methodHash = 4321, value = callValue, text = callText, position = callPosition }, packOptions);

        // The call write alone, from a parameter array built once: what the building and boxing cost.
        [Benchmark, BenchmarkCategory("CallSerialize")] public byte[] CallFast2Prebuilt() => NetConvertFast2.SerializeModel(call);

        [Benchmark, BenchmarkCategory("CallDeserialize")]
        public FuncData CallFast2Read()
        {
            callSegment.Position = 0;
            return NetConvertFast2.DeserializeModel(callSegment, false);
        }

        // Where the time of CallFast2Read goes: a body with no parameters (the fixed cost), and the result alone,
        // built from the same values: the parameter array, the int and the vector boxed, the text decoded.
        [Benchmark, BenchmarkCategory("CallDeserialize")]
        public FuncData CallFast2ReadEmpty()
        {
            emptyCallSegment.Position = 0;
            return NetConvertFast2.DeserializeModel(emptyCallSegment, false);
        }

        // The same body read through the segment's own operations, the road of a subclass (which may change them)
        // and of the value-type segment: what reading the whole body through the array saves.
        [Benchmark, BenchmarkCategory("CallDeserialize")]
        public FuncData CallFast2ReadThrough()
        {
            callThroughSegment.Position = 0;
            return NetConvertFast2.DeserializeModel(callThroughSegment, false);
        }

        private sealed class OperationsSegment : Segment
        {
            public OperationsSegment(byte[] buffer) : base(buffer, 0, buffer.Length, false) { }
        }

        [Benchmark, BenchmarkCategory("CallDeserialize")]
        public object?[] CallResultFloor() => new object?[] { callValue, Wire.DecodeUtf8(callTextBytes), callPosition };

        [Benchmark(Baseline = true), BenchmarkCategory("CallDeserialize")] public CallMessage? CallMemoryPackRead() => MemoryPackSerializer.Deserialize<CallMessage>(callMemoryPack);
        [Benchmark, BenchmarkCategory("CallDeserialize")] public CallMessage CallMessagePackRead() => MessagePackSerializer.Deserialize<CallMessage>(callMessagePack, packOptions);

        [Benchmark, BenchmarkCategory("ObjectSerialize")] public byte[] ObjFast2() => NetConvertFast2.SerializeObject(item).ToArray(true, false);
        [Benchmark(Baseline = true), BenchmarkCategory("ObjectSerialize")] public byte[] ObjMemoryPack() => MemoryPackSerializer.Serialize(item);
        [Benchmark, BenchmarkCategory("ObjectSerialize")] public byte[] ObjMessagePack() => MessagePackSerializer.Serialize(item, packOptions);

        [Benchmark, BenchmarkCategory("ObjectDeserialize")]
        public BenchObject ObjFast2Read()
        {
            itemSegment.Position = 0;
            return NetConvertFast2.DeserializeObject<BenchObject>(itemSegment, false);
        }

        [Benchmark(Baseline = true), BenchmarkCategory("ObjectDeserialize")] public BenchObject? ObjMemoryPackRead() => MemoryPackSerializer.Deserialize<BenchObject>(itemMemoryPack);
        [Benchmark, BenchmarkCategory("ObjectDeserialize")] public BenchObject ObjMessagePackRead() => MessagePackSerializer.Deserialize<BenchObject>(itemMessagePack, packOptions);

        // Where the time of ObjFast2 goes: the record written into the caller's segment, and the pooled
        // segment's take, copy-out and push around a one-byte record (on one thread, from its own slot).
        [Benchmark, BenchmarkCategory("ObjectSerialize")]
        public int ObjFast2IntoSegment()
        {
            scratch.Position = 0;
            NetConvertFast2.SerializeObject(item, scratch);
            return scratch.Position;
        }

        // The floor under ObjFast2IntoSegment: the bind called directly, without the serializer's lookup.
        [Benchmark, BenchmarkCategory("ObjectSerialize")]
        public int ObjBindIntoSegment()
        {
            scratch.Position = 0;
            new Binding.NetBenchSerializeBenchObjectBind().Write(item, scratch);
            return scratch.Position;
        }

        [Benchmark, BenchmarkCategory("ObjectSerialize")]
        public byte[] PoolTakeCopyPush()
        {
            var segment = BufferPool.Take();
            segment.Write((byte)1);
            return segment.ToArray(true, false);
        }

        [Benchmark, BenchmarkCategory("Operations500")] public byte[] Batch500Fast2() => NetConvertFast2.SerializeObject(batch).ToArray(true, false);

        [Benchmark, BenchmarkCategory("Operations500")]
        public OperationList Batch500Fast2Read()
        {
            batchSegment.Position = 0;
            return NetConvertFast2.DeserializeObject<OperationList>(batchSegment, false);
        }
    }
}
