using System;
using BenchmarkDotNet.Attributes;
using Net.Event;
using Net.Helper;

namespace Net.Bench.Runtime
{
    /// <summary>The per-frame costs: the header check byte, the body cipher and one timer pass.</summary>
    [MemoryDiagnoser]
    public class RuntimeBenchmarks
    {
        readonly byte[] header = { 0x10, 0x27, 0x00, 0x00 };
        byte[] body = Array.Empty<byte>();
        TimerEvent timer = null!;

        [Params(1024)]
        public int BodySize;

        [GlobalSetup]
        public void Setup()
        {
            body = new byte[BodySize];
            new Random(1).NextBytes(body);
            timer = new TimerEvent();
            // 100 events, none due: a pass only walks them.
            for (int i = 0; i < 100; i++)
                timer.AddEvent("idle", int.MaxValue, () => true);
        }

        [Benchmark]
        public byte HeaderCheckByte() => CRCHelper.CRC8(header, 0, 4);

        [Benchmark]
        public byte[] CipherBody() => EncryptHelper.ToEncrypt(12345678, body, 0, body.Length);

        [Benchmark]
        public void TimerPassOverHundredEvents() => timer.UpdateEvent(0);
    }
}
