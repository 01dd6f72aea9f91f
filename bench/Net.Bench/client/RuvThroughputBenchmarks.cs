using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Bench.Client
{
    /// <summary>
    /// A batch of 1000 messages of 1 KiB from one reliable-UDP kernel to another over an in-memory path that loses
    /// a share of the packets both ways (seeded) and delivers the rest one millisecond later, on a fake clock that
    /// moves one millisecond per step, both kernels updating every step as a network thread would. The kernels
    /// keep their defaults (RTO 1000 ms, MTU 1300) except that the byte limit per second is lifted, so the time is
    /// the kernels' own work, idle steps while a resend is awaited included. The columns give the wall-clock
    /// rates and the simulated time the batch took.
    /// </summary>
    [MemoryDiagnoser]
    [Config(typeof(RuvThroughputConfig))]
    public class RuvThroughputBenchmarks
    {
        public const int Messages = 1000;
        public const int MessageSize = 1024;

        [Params(0.0, 0.01, 0.05)]
        public double Loss { get; set; }

        [Params(FlowControlMode.Normal, FlowControlMode.Quick)]
        public FlowControlMode Mode { get; set; }

        /// <summary>Resends on the measured round trip (EstimateRTO) instead of after RTO.</summary>
        [Params(false, true)]
        public bool Estimate { get; set; }

        LossyPath path = null!;

        [GlobalSetup]
        public void Setup() => path = new LossyPath(Loss, Mode, 42, Estimate);

        [Benchmark(OperationsPerInvoke = Messages)]
        public long Batch() => path.CarryBatch();

        /// <summary>Simulated milliseconds one batch takes on a fresh path.</summary>
        public static long SimulatedMilliseconds(double loss, FlowControlMode mode, bool estimate)
        {
            var fresh = new LossyPath(loss, mode, 42, estimate);
            fresh.CarryBatch();
            return fresh.LastBatchMilliseconds;
        }
    }

    /// <summary>Two kernels joined by a seeded path that drops packets and delays the others by one step.</summary>
    internal sealed class LossyPath
    {
        readonly Random random;
        readonly double loss;
        readonly RuvKernel sender;
        readonly RuvKernel receiver;
        readonly List<byte[]> toReceiver = new List<byte[]>();
        readonly List<byte[]> toSender = new List<byte[]>();
        readonly List<byte[]> arriving = new List<byte[]>();
        readonly byte[] message = new byte[RuvThroughputBenchmarks.MessageSize];
        int now = 1_000_000;

        public long LastBatchMilliseconds { get; private set; }

        public LossyPath(double loss, FlowControlMode mode, int seed, bool estimate = false)
        {
            random = new Random(seed);
            this.loss = loss;
            new Random(seed).NextBytes(message);
            sender = Make(mode, toReceiver, estimate);
            receiver = Make(mode, toSender, estimate);
        }

        RuvKernel Make(FlowControlMode mode, List<byte[]> output, bool estimate) => new RuvKernel
        {
            EstimateRTO = estimate,
            FlowControl = mode,
            MTPS = int.MaxValue,
            ResendLimit = int.MaxValue,
            Clock = () => now,
            OnSender = packet =>
            {
                if (random.NextDouble() >= loss)
                    output.Add(packet);
            },
        };

        public long CarryBatch()
        {
            int start = now;
            for (int i = 0; i < RuvThroughputBenchmarks.Messages; i++)
                sender.Send(message);
            long received = 0;
            int messages = 0;
            while (messages < RuvThroughputBenchmarks.Messages || sender.UnackedPackages > 0 || sender.QueuedMessages > 0)
            {
                now++;
                sender.Update();
                receiver.Update();
                Deliver(toReceiver, receiver);
                while (receiver.Receive(out var segment) is var length && length > 0)
                {
                    received += length;
                    messages++;
                    BufferPool.Push(segment!);
                }
                Deliver(toSender, sender);
                if (unchecked(now - start) > 100_000_000)
                    throw new InvalidOperationException("the batch did not settle");
            }
            LastBatchMilliseconds = unchecked(now - start);
            return received;
        }

        void Deliver(List<byte[]> queue, RuvKernel to)
        {
            // what was sent during this step arrives at the next; answers go out into the other queue meanwhile
            arriving.Clear();
            arriving.AddRange(queue);
            queue.Clear();
            foreach (var packet in arriving)
                to.Input(packet);
        }
    }

    public sealed class RuvThroughputConfig : ManualConfig
    {
        public RuvThroughputConfig()
        {
            AddColumn(new RateColumn("MB/s", "Megabytes (10^6) of messages carried per wall-clock second", RuvThroughputBenchmarks.MessageSize / 1e6));
            AddColumn(new RateColumn("msg/s", "Messages carried per wall-clock second", 1));
            AddColumn(new SimulatedColumn());
        }
    }

    /// <summary>A rate per wall-clock second from the mean time per message.</summary>
    public sealed class RateColumn : IColumn
    {
        readonly double perMessage;

        public RateColumn(string name, string legend, double perMessage)
        {
            ColumnName = name;
            Legend = legend;
            this.perMessage = perMessage;
        }

        public string Id => nameof(RateColumn) + ColumnName;
        public string ColumnName { get; }
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend { get; }

        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } statistics)
                return "-";
            double seconds = statistics.Mean / 1e9;
            return $"{perMessage / seconds:N1}";
        }
    }

    /// <summary>Simulated time one batch takes: the pacing of windows and resends, apart from the CPU.</summary>
    public sealed class SimulatedColumn : IColumn
    {
        public string Id => nameof(SimulatedColumn);
        public string ColumnName => "Simulated ms/batch";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Milliseconds of the fake clock one batch of 1000 messages takes on a fresh path";

        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var loss = (double)benchmarkCase.Parameters["Loss"];
            var mode = (FlowControlMode)benchmarkCase.Parameters["Mode"];
            var estimate = (bool)benchmarkCase.Parameters["Estimate"];
            return RuvThroughputBenchmarks.SimulatedMilliseconds(loss, mode, estimate).ToString();
        }
    }
}
