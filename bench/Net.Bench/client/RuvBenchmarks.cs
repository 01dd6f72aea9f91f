using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Bench.Client
{
    /// <summary>
    /// One message through two reliable-UDP kernels joined in memory without loss: cut, send, acknowledge,
    /// reassemble and release, until the receiver holds it and the sender has every acknowledgement. Quick windows
    /// and no byte limit, so the figure is the kernels' own cost, not the pacing.
    /// </summary>
    [MemoryDiagnoser]
    public class RuvBenchmarks
    {
        [Params(16, 1200, 60 * 1024)]
        public int MessageSize { get; set; } = 1200;

        RuvKernel sender = null!;
        RuvKernel receiver = null!;
        readonly Queue<byte[]> toReceiver = new Queue<byte[]>();
        readonly Queue<byte[]> toSender = new Queue<byte[]>();
        byte[] message = null!;
        int now;

        [GlobalSetup]
        public void Setup()
        {
            message = new byte[MessageSize];
            new Random(3).NextBytes(message);
            sender = Make(toReceiver);
            receiver = Make(toSender);
            if (Carry() != MessageSize)
                throw new InvalidOperationException("the message did not arrive whole");
        }

        RuvKernel Make(Queue<byte[]> output) => new RuvKernel
        {
            FlowControl = FlowControlMode.Quick,
            MTPS = int.MaxValue,
            OnSender = output.Enqueue,
            Clock = () => now,
        };

        [Benchmark]
        public int Carry()
        {
            sender.Send(message);
            int received = 0;
            for (int round = 0; round < 1000; round++)
            {
                // a fresh window each round, so acknowledgements are the only pacing
                now += 1000;
                sender.Update();
                while (toReceiver.TryDequeue(out var packet))
                {
                    receiver.Input(packet);
                    while (receiver.Receive(out var segment) is var length && length > 0)
                    {
                        received = length;
                        BufferPool.Push(segment!);
                    }
                }
                while (toSender.TryDequeue(out var ack))
                    sender.Input(ack);
                if (received > 0 && sender.UnackedPackages == 0)
                    return received;
            }
            throw new InvalidOperationException("the message did not settle");
        }
    }
}
