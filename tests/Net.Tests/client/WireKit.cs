using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Net.Adapter;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Tests.Client
{
    /// <summary>One record as a test states it: flag, command and payload bytes.</summary>
    public readonly record struct Rec(bool Kernel, byte Cmd, byte[] Payload)
    {
        public static Rec Raw(byte cmd, params byte[] payload) => new Rec(false, cmd, payload);
        public static Rec Call(byte cmd, params byte[] payload) => new Rec(true, cmd, payload);

        public bool Same(Rec other) => Kernel == other.Kernel && Cmd == other.Cmd && Payload.AsSpan().SequenceEqual(other.Payload);

        public override string ToString() => $"{(Kernel ? 'D' : 'J')}:{Cmd}:{Convert.ToHexString(Payload)}";
    }

    /// <summary>Builds frames and collects what a reader hands on.</summary>
    internal static class WireKit
    {
        static int nextUid = 7_300_000;

        /// <summary>A user id no other test uses, so log lines can be told apart under parallel runs.</summary>
        public static int NewUid() => Interlocked.Increment(ref nextUid);

        public static byte[] Records(params Rec[] records)
        {
            var segment = new Segment(new byte[records.Sum(r => RecordWriter.Size(r.Payload.Length)) + 1], false);
            foreach (var r in records)
                RecordWriter.Write(segment, r.Kernel, r.Cmd, r.Payload);
            return segment.Buffer.AsSpan(0, segment.Position).ToArray();
        }

        public static byte[] Frame(IPackageAdapter adapter, params Rec[] records) => Frame(adapter, 65536, records);

        public static byte[] Frame(IPackageAdapter adapter, int capacity, params Rec[] records)
        {
            var segment = new Segment(new byte[capacity], false);
            FrameWriter.Begin(segment, adapter);
            foreach (var r in records)
                RecordWriter.Write(segment, r.Kernel, r.Cmd, r.Payload);
            return FrameWriter.Pack(segment, adapter);
        }

        /// <summary>A frame built by hand: header over the given body bytes.</summary>
        public static byte[] RawFrame(byte[] body, int? length = null)
        {
            var frame = new byte[Net.Share.Frame.HeaderSize + body.Length];
            Net.Share.Frame.WriteHeader(frame, length ?? body.Length);
            body.CopyTo(frame, Net.Share.Frame.HeaderSize);
            return frame;
        }

        public static Segment View(byte[] bytes) => new Segment(bytes, 0, bytes.Length, false);
    }

    /// <summary>A frame reader over an adapter that records what it hands on and what it logs.</summary>
    internal sealed class Probe
    {
        public readonly List<Rec> Received = new List<Rec>();
        public readonly List<RPCModel> Models = new List<RPCModel>();
        public readonly List<string> Lines = new List<string>();
        public readonly List<(FrameFault fault, int length)> Faults = new List<(FrameFault, int)>();
        public readonly FrameReader Reader;
        public readonly int Uid;

        public Probe(IPackageAdapter? adapter = null)
        {
            Uid = WireKit.NewUid();
            Reader = new FrameReader(adapter ?? new DataAdapter()) { Uid = Uid, Log = Lines.Add };
            Reader.OnFault = (fault, length) => Faults.Add((fault, length));
            Reader.Records.OnRecord = (model, segment) =>
            {
                // The payload points into the receive buffer: copy it, as every real handler must.
                Received.Add(new Rec(model.kernel, model.cmd, model.buffer!.AsSpan(model.index, model.count).ToArray()));
                Models.Add(model);
            };
        }

        public string Line(string format, params object[] args) =>
            string.Format(format, new object[] { Uid }.Concat(args).ToArray());
    }

    /// <summary>Collects the framework logger's error lines that name one user id.</summary>
    internal sealed class ErrorLines : IDisposable
    {
        readonly string marker;
        readonly object gate = new object();
        readonly List<string> lines = new List<string>();

        public ErrorLines(int uid)
        {
            marker = "[" + uid + "]";
            NDebug.LogErrorHandle += OnLine;
        }

        public List<string> Lines
        {
            get
            {
                lock (gate)
                    return new List<string>(lines);
            }
        }

        void OnLine(string line)
        {
            if (!line.Contains(marker, StringComparison.Ordinal))
                return;
            lock (gate)
                lines.Add(line);
        }

        public void Dispose() => NDebug.LogErrorHandle -= OnLine;
    }
}
