using System;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Attributes;
using Net.Adapter;
using Net.Share;
using Net.System;

namespace Net.Bench.Client
{
    /// <summary>
    /// Packing and parsing one frame of 1000 small records (16-byte payloads) or of one 60 KiB record, with each
    /// package adapter. Pack writes the records into a segment and seals the frame in place; Parse copies the
    /// packed frame into the receive buffer (the enciphering adapters restore it in place) and reads it as a
    /// datagram, handing every record to an empty handler. FrameCopy is that copy alone. The overhead column
    /// is the frame's bytes beyond the payloads, per record.
    /// </summary>
    [MemoryDiagnoser]
    [Config(typeof(OverheadConfig))]
    public class FrameBenchmarks
    {
        public const int SmallPayload = 16;
        public const int LargePayload = 60 * 1024;

        [Params("data", "md5-head", "md5-body", "encrypt-body")]
        public string Adapter { get; set; } = "data";

        [Params("1000x16B", "1x60KiB")]
        public string Shape { get; set; } = "1000x16B";

        IPackageAdapter sender = null!;
        FrameReader reader = null!;
        Segment packSegment = null!;
        byte[] packed = null!;
        byte[] receive = null!;
        Segment receiveSegment = null!;
        byte[] payload = null!;
        int records;
        int handled;

        internal static IPackageAdapter Make(string name) => name switch
        {
            "data" => new DataAdapter(),
            "md5-head" => new MD5EncryptDataHeadAdapter(),
            "md5-body" => new MD5EncryptDataBodyAdapter(),
            _ => new EncryptDataBodyAdapter(),
        };

        internal static (int records, int payload) Dimensions(string shape) =>
            shape == "1x60KiB" ? (1, LargePayload) : (Frame.PackageLength, SmallPayload);

        [GlobalSetup]
        public void Setup()
        {
            (records, int size) = Dimensions(Shape);
            payload = new byte[size];
            new Random(1).NextBytes(payload);
            sender = Make(Adapter);
            packSegment = new Segment(new byte[BufferPool.Size], false);
            reader = new FrameReader(Make(Adapter));
            reader.Records.OnRecord = (model, segment) => handled++;
            int length = PackFrame();
            packed = packSegment.Buffer.AsSpan(0, length).ToArray();
            receive = new byte[packed.Length];
            receiveSegment = new Segment(receive, false);
            Parse();
            if (handled != records)
                throw new InvalidOperationException($"parsed {handled} of {records} records");
        }

        internal static int FrameLength(string adapter, string shape)
        {
            var bench = new FrameBenchmarks { Adapter = adapter, Shape = shape };
            bench.Setup();
            return bench.packed.Length;
        }

        int PackFrame()
        {
            FrameWriter.Begin(packSegment, sender);
            for (int i = 0; i < records; i++)
                RecordWriter.Write(packSegment, false, NetCmd.OtherCmd, payload);
            return FrameWriter.Seal(packSegment, sender);
        }

        [Benchmark]
        public int Pack() => PackFrame();

        [Benchmark]
        public int Parse()
        {
            handled = 0;
            packed.CopyTo(receive, 0);
            receiveSegment.Position = 0;
            receiveSegment.Count = packed.Length;
            reader.ReadDatagram(receiveSegment);
            return handled;
        }

        [Benchmark]
        public int FrameCopy()
        {
            packed.CopyTo(receive, 0);
            return receive[0];
        }
    }

    public sealed class OverheadConfig : ManualConfig
    {
        public OverheadConfig() => AddColumn(new OverheadColumn());
    }

    /// <summary>Bytes of a frame beyond its payloads, divided by its records: header, adapter head and record heads.</summary>
    public sealed class OverheadColumn : IColumn
    {
        public string Id => nameof(OverheadColumn);
        public string ColumnName => "Overhead/record";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Size;
        public string Legend => "Frame bytes beyond the payloads, per record";

        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var adapter = (string)benchmarkCase.Parameters["Adapter"];
            var shape = (string)benchmarkCase.Parameters["Shape"];
            var (records, payload) = FrameBenchmarks.Dimensions(shape);
            int length = FrameBenchmarks.FrameLength(adapter, shape);
            return $"{(length - (double)records * payload) / records:0.###} B";
        }
    }
}
