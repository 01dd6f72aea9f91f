using System;
using BenchmarkDotNet.Attributes;
using Net.Client;
using Net.Share;

namespace Net.Bench.Client
{
    /// <summary>A connection that takes every write and has nothing to read: the send road alone is measured.</summary>
    internal sealed class SinkTransport : IClientTransport
    {
        public long Bytes;
        public bool Connected => true;
        public bool CanWrite => true;
        public void Open(string host, int port, int localPort) { }
        public int Send(byte[] buffer, int offset, int count)
        {
            Bytes += count;
            return count;
        }
        public bool Poll(int microseconds) => false;
        public int Receive(byte[] buffer, int offset, int count) => 0;
        public void Close() { }
        public void Dispose() { }
    }

    internal sealed class BenchClient : ClientBase
    {
        public readonly SinkTransport Sink = new SinkTransport();

        public BenchClient() : base(true)
        {
            SetDefaultHooks();
            OpenTransport(host, port, -1);
            openClientFlag = true;
            Connected = true;
        }

        protected override IClientTransport CreateTransport() => Sink;
    }

    internal sealed class BenchTarget
    {
        public int Hits;

        [RPC(NetCmd.ThreadRpc, hash = 10)]
        public void OnThread(int a, string b) => Hits++;

        [RPC(hash = 11)]
        public void OnMain(int a, string b) => Hits++;
    }

    /// <summary>
    /// One client's send road: 1000 small calls queued, then one pass packs them (serializer, records, frame, write)
    /// into the in-memory sink. Divide by 1000 for a message; the bytes column is what left per pass.
    /// </summary>
    [MemoryDiagnoser]
    public class SendRoadBenchmarks
    {
        BenchClient client = null!;
        readonly object?[] pars = { 7, "hello" };
        byte[] raw = null!;

        [GlobalSetup]
        public void Setup()
        {
            client = new BenchClient();
            raw = new byte[16];
        }

        [Benchmark(OperationsPerInvoke = 1000, Description = "1000 calls by hash a tick, per call")]
        public long CallsByHash()
        {
            for (int i = 0; i < 1000; i++)
                client.Send((ushort)10, pars);
            client.SendDirect();
            return client.Sink.Bytes;
        }

        [Benchmark(OperationsPerInvoke = 1000, Description = "1000 raw 16 B messages a tick, per message")]
        public long RawMessages()
        {
            for (int i = 0; i < 1000; i++)
                client.Send(NetCmd.OtherCmd, raw);
            client.SendDirect();
            return client.Sink.Bytes;
        }
    }

    /// <summary>Dispatch of one received call by hash: run at once on the receiving thread, or queued and pumped.</summary>
    [MemoryDiagnoser]
    public class DispatchBenchmarks
    {
        BenchClient client = null!;
        BenchTarget target = null!;
        RPCModel onThread, onMain;

        [GlobalSetup]
        public void Setup()
        {
            client = new BenchClient();
            target = new BenchTarget();
            client.AddRpc(target);
            var pars = new object?[] { 7, "hello" };
            onThread = new RPCModel(NetCmd.CallRpc, (ushort)10, pars);
            onMain = new RPCModel(NetCmd.CallRpc, (ushort)11, pars);
        }

        [Benchmark(Description = "by hash, thread method")]
        public int ThreadMethod()
        {
            client.PushRpcData(onThread);
            return target.Hits;
        }

        [Benchmark(Description = "by hash, queued and pumped")]
        public int QueuedAndPumped()
        {
            client.PushRpcData(onMain);
            client.NetworkUpdate();
            return target.Hits;
        }
    }
}
