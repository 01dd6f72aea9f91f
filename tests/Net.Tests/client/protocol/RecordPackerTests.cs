using System;
using System.Collections.Generic;
using System.Linq;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Protocol
{
    /// <summary>
    /// The packer both send roads share, driven directly: a 16-byte segment with records from byte 0 and an end that
    /// records what the roads would send or log, so each frame is seen byte for byte.
    /// </summary>
    public class RecordPackerTests
    {
        sealed class Log
        {
            public readonly List<string> Sent = new List<string>();
            public readonly List<string> Lines = new List<string>();
        }

        readonly struct End : IPackingEnd
        {
            readonly Log log;
            public End(Log log) => this.log = log;

            public void Taken(ReadOnlySpan<RPCModel> models)
            {
            }

            public byte[]? Serialize(in RPCModel model) => model.func switch
            {
                "throw" => throw new InvalidOperationException("no writer"),
                _ => Convert.FromHexString(model.func!),
            };

            public void CallNotSerialized(in RPCModel model, Exception ex) => log.Lines.Add($"fault {model.cmd} {ex.Message}");

            public bool Fits(ISegment segment, int length) => RecordWriter.Fits(segment, length);

            public bool HasRecords(ISegment segment, int records) => records > 0;

            public void NextFrame(ISegment segment)
            {
                log.Sent.Add(Convert.ToHexString(segment.Buffer, 0, segment.Position));
                segment.Position = 0;
            }

            public void RecordTooLarge(ISegment segment, in RPCModel model, int length) => log.Lines.Add($"too large {model.cmd} {length}");
        }

        // Messages, each with its 1-based place as command: Jhex raw, Bhex raw big-data, J*n raw of n bytes,
        // Dhex a call the serializer writes as hex (D alone: it writes nothing), D! a call whose serializer throws.
        static QueueSafe<RPCModel> Queue(string messages)
        {
            var queue = new QueueSafe<RPCModel>();
            byte cmd = 0;
            foreach (var m in messages.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                cmd++;
                string rest = m[1..];
                if (m[0] == 'D')
                {
                    queue.Enqueue(new RPCModel(cmd, rest == "!" ? "throw" : rest, null));
                    continue;
                }
                var payload = rest.StartsWith('*') ? new byte[int.Parse(rest[1..])] : Convert.FromHexString(rest);
                queue.Enqueue(new RPCModel(cmd, payload) { bigData = m[0] == 'B' });
            }
            return queue;
        }

        // Records are [4A raw or 44 call][command][length][payload]; sent frames are split by '|'.
        [Theory]
        // record limit
        [InlineData("J01 J02 J03 J04 J05", 5, 3, "", "4A010101 4A020102 4A030103", "", 2)]
        // no more than count
        [InlineData("J01 J02 J03 J04", 2, 10, "", "4A010101 4A020102", "", 2)]
        // big data ends the pass
        [InlineData("J01 B02 J03", 3, 10, "", "4A010101 4A020102", "", 1)]
        // a throwing serializer costs its call
        [InlineData("D01 D! D03", 3, 10, "", "44010101 44030103", "fault 2 no writer", 0)]
        // a call written as nothing is dropped
        [InlineData("D J02", 2, 10, "", "4A020102", "", 0)]
        // full frames split
        [InlineData("J01020304 J05060708 J090A0B0C J0D0E0F10 J11121314", 5, 10,
            "4A010401020304 4A020405060708 | 4A0304090A0B0C 4A04040D0E0F10", "4A050411121314", "", 0)]
        // the limit counts the open frame
        [InlineData("J01020304 J05060708 J09 J0A J0B J0C", 6, 3,
            "4A010401020304 4A020405060708", "4A030109 4A04010A 4A05010B", "", 1)]
        // too large behind records: the frame goes, the record is skipped
        [InlineData("J01 J*20 J03", 3, 10, "4A010101", "4A030103", "too large 2 20", 0)]
        // too large first: nothing to send, the record is skipped
        [InlineData("J*20 J02", 2, 10, "", "4A020102", "too large 1 20", 0)]
        public void A_pass_writes_these_frames(string messages, int count, int limit, string sent, string open, string lines, int left)
        {
            var log = new Log();
            var queue = Queue(messages);
            var segment = new Segment(new byte[16], false) { Position = 0 };

            int records = RecordPacker.Write(new End(log), segment, queue, count, limit);

            static string Hex(string s) => s.Replace(" ", "");
            Assert.Equal(sent.Length == 0 ? Array.Empty<string>() : sent.Split('|').Select(Hex).ToArray(), log.Sent);
            Assert.Equal(Hex(open), Convert.ToHexString(segment.Buffer, 0, segment.Position));
            Assert.Equal(open.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, records);
            Assert.Equal(lines.Length == 0 ? Array.Empty<string>() : lines.Split(';'), log.Lines);
            Assert.Equal(left, queue.Count);
        }
    }
}
