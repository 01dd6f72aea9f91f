using System;
using BenchmarkDotNet.Attributes;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Bench.Client
{
    /// <summary>
    /// One check of a table of 1000 sync variables (100 objects of 10 int members), with Changed of them changed
    /// since the last check: the accessors' compare, the records and the buffer.
    /// </summary>
    [MemoryDiagnoser]
    public class SyncVarBenchmarks
    {
        public sealed class Unit
        {
            [SyncVar] public int a, b, c, d, e, f, g, h, i, j;
        }

        [Params(0, 10)]
        public int Changed { get; set; } = 10;

        readonly MyDictionary<ushort, SyncVarInfo> table = new MyDictionary<ushort, SyncVarInfo>(1000);
        readonly Unit[] units = new Unit[100];
        int round;

        sealed class Registry : IRpcHandler
        {
            public MyDictionary<string, RPCMethodBody> RpcDic { get; set; } = new();
            public MyDictionary<ushort, RPCMethodBody> RpcHashDic { get; set; } = new();
            public MyDictionary<Type, global::System.Collections.Generic.List<MemberData>> MemberInfos { get; set; } = new();
            public MyDictionary<object, MemberDataList> RpcTargetHash { get; set; } = new();
            public MyDictionary<ushort, SyncVarInfo> SyncVarDic { get; set; } = new();
            public QueueSafe<IRPCData> RpcWorkQueue { get; set; } = new();
            public void RemoveRpc(object target) => RpcHelper.RemoveRpc(this, target);
        }

        [GlobalSetup]
        public void Setup()
        {
            SyncVarGetSetHelper.Init();
            var registry = new Registry();
            ushort id = 1;
            for (int n = 0; n < units.Length; n++)
            {
                units[n] = new Unit();
                // Numbered by the collector, as a network object numbers its behaviours' variables.
                RpcHelper.AddRpc(registry, units[n], false, variable =>
                {
                    variable.id = id++;
                    table.Add(variable.id, variable);
                });
            }
            if (table.Count != 1000)
                throw new InvalidOperationException("expected 1000 variables, got " + table.Count);
        }

        [Benchmark]
        public byte[]? Check()
        {
            round++;
            // Ten members spread over the table: one field of ten different objects.
            for (int n = 0; n < Changed; n++)
                units[n * 10].e = round;
            return SyncVarHelper.CheckSyncVar(true, table, 1000);
        }
    }
}
