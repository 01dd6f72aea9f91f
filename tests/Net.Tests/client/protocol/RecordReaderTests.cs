/*
 * Checks how RecordReader walks the records of a frame body, which reaches it without the frame
 * header. It hands each record on in order, stops at the first malformed one, and steps over a
 * call whose body cannot be decoded. Most tests go through a Probe that gathers the records,
 * models and log lines; one installs its own OnRecord handler to watch the segment during the
 * call. Tests that need a particular decoding result replace the Deserialize function before
 * reading.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Protocol
{
    public class RecordReaderTests
    {
        // body hex → records handed on ("flag:cmd:payload"), fault, whether the protocol error is logged
        public static IEnumerable<object[]> Bodies() => new[]
        {
            new object[] { "", "", FrameFault.None, false },
            new object[] { "4A0800", "J:8:", FrameFault.None, false },
            new object[] { "440102AABB4A0900", "D:1:AABB J:9:", FrameFault.None, false },
            new object[] { "4A018100AA", "J:1:AA", FrameFault.None, false },
            new object[] { "4A0800580100 4A0900", "J:8:", FrameFault.Flag, true },
            new object[] { "000100", "", FrameFault.Flag, true },
            new object[] { "4A0800 4A0105AA 4A0900", "J:8:", FrameFault.Truncated, false },
            new object[] { "4A0800 44", "J:8:", FrameFault.Truncated, false },
            new object[] { "4A0800 4401", "J:8:", FrameFault.Truncated, false },
            new object[] { "4A018080", "", FrameFault.Truncated, false },
            new object[] { "4A01808080808000", "", FrameFault.Truncated, false },
            new object[] { "4A01FFFFFFFF0F", "", FrameFault.Truncated, false },
        };

        /// <summary>
        /// A flag other than 4A or 44, such as 58, ends reading with Flag, and the good record
        /// behind it is not handed on. A length that is unfinished, longer than five bytes or
        /// larger than what remains gives Truncated: 4A 01 05 claims five bytes where four are
        /// left. A padded length is accepted, so 81 00 counts as 1.
        /// </summary>
        [Theory]
        [MemberData(nameof(Bodies))]
        public void Records_are_handed_on_in_order_until_the_first_bad_one(string bodyHex, string expected, FrameFault fault, bool logged)
        {
            var body = Convert.FromHexString(bodyHex.Replace(" ", ""));
            var probe = new Probe();
            // Stale bytes after the frame's end must never be read as part of it.
            var buffer = body.Concat(Enumerable.Repeat((byte)0x4A, 8)).ToArray();
            // The segment ends at body.Length although the buffer goes on. Reading further in the
            // 44 01 row would take the stale 4A as a payload length.
            var segment = new Segment(buffer, 0, body.Length, false);
            Assert.Equal(fault, probe.Reader.Records.Read(segment, probe.Uid));
            Assert.Equal(expected, string.Join(" ", probe.Received));
            // The position ends up at the end of the body after a fault too, so the unread rest of
            // the frame is given up and not retried.
            Assert.Equal(body.Length, segment.Position);
            Assert.Equal(logged ? new[] { probe.Line("[{0}][可忽略]协议出错!") } : Array.Empty<string>(), probe.Lines);
        }

        [Fact]
        public void A_handler_sees_its_payload_at_the_position_and_whatever_it_reads_the_next_record_follows()
        {
            // A record's head is three bytes here, so the payloads start at 3, 8 and 11 in a body
            // of 12 bytes. The empty Disconnect payload at 8 is also where the next record begins.
            var body = WireKit.Records(Rec.Raw(NetCmd.QueueUp, 5, 2), Rec.Raw(NetCmd.Disconnect), Rec.Raw(NetCmd.OtherCmd, 9));
            var segment = WireKit.View(body);
            var seen = new List<(byte cmd, int position, int count, int index)>();
            var reader = new RecordReader
            {
                OnRecord = (model, s) =>
                {
                    // The segment's Count seen here is the end of the whole body, 12 for each
                    // record, and not the size of the payload. A handler has to take that size
                    // from the model.
                    seen.Add((model.cmd, s.Position, s.Count, model.index));
                    s.Position = s.Count; // a handler that reads too far
                },
            };
            Assert.Equal(FrameFault.None, reader.Read(segment, 1));
            Assert.Equal(new[] { NetCmd.QueueUp, NetCmd.Disconnect, NetCmd.OtherCmd }, seen.Select(s => s.cmd));
            Assert.All(seen, s => Assert.Equal(s.index, s.position));
            Assert.All(seen, s => Assert.Equal(body.Length, s.count));
            // These indexes hold only if the reader works out the next record from its own
            // bookkeeping. Had it continued from the position the handler left at the end, the
            // second and third records would be lost.
            Assert.Equal(new[] { 3, 8, 11 }, seen.Select(s => s.index));
        }

        [Fact]
        public void A_call_that_does_not_decode_is_skipped_and_reading_goes_on()
        {
            var good = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "Move", new object?[] { 3, "x" }));
            // The first body consists of FF bytes, which the Deserialize function below takes as
            // its sign to refuse. This relies on the properly serialized call not starting with
            // FF.
            var body = WireKit.Records(new Rec(true, NetCmd.CallRpc, new byte[] { 0xFF, 0xFF, 0xFF }), new Rec(true, NetCmd.CallRpc, good), Rec.Raw(NetCmd.OtherCmd, 1));
            var probe = new Probe();
            // The refusal is stated here rather than provoked in the serializer, whose error lines other tests watch.
            probe.Reader.Records.Deserialize = (b, i, c) => b[i] == 0xFF ? new FuncData { error = true } : NetConvert.Deserialize(b, i, c);
            Assert.Equal(FrameFault.None, probe.Reader.Records.Read(WireKit.View(body), probe.Uid));
            Assert.Equal(2, probe.Models.Count);
            Assert.Equal("Move", probe.Models[0].func);
            Assert.Equal(new object?[] { 3, "x" }, probe.Models[0].pars);
            Assert.True(probe.Models[0].kernel);
            // The last model comes from a raw record, which is not run through Deserialize and so
            // has no parameters.
            Assert.Null(probe.Models[1].pars);
        }

        [Fact]
        public void A_call_reader_that_throws_skips_only_its_record()
        {
            // A serialize adapter installed by name from the server's Identify may fail on garbage instead of
            // setting the error mark; that must not take the rest of the frame, or the stream, with it.
            var body = WireKit.Records(Rec.Call(NetCmd.CallRpc, 0xEE), Rec.Raw(NetCmd.OtherCmd, 1), Rec.Call(NetCmd.CallRpc, 0x01));
            var probe = new Probe();
            // The function throws for the first call only. The later call body, 01, decodes to the
            // name ok, which shows that calls are still decoded after the failure.
            probe.Reader.Records.Deserialize = (b, i, c) => b[i] == 0xEE ? throw new InvalidOperationException("bad body") : new FuncData { name = "ok" };
            var segment = WireKit.View(body);
            Assert.Equal(FrameFault.None, probe.Reader.Records.Read(segment, probe.Uid));
            Assert.Equal("J:12:01 D:1:01", string.Join(" ", probe.Received));
            Assert.Equal("ok", probe.Models[1].func);
            Assert.Equal(body.Length, segment.Position);
            // The exception costs one log line with its message, and the read as a whole still
            // returns None, so a caller does not treat the frame as broken.
            Assert.Equal(new[] { probe.Line("[{0}]bad body") }, probe.Lines);
        }

        [Fact]
        public void A_server_keeps_relayed_calls_as_bytes_and_decodes_the_rest()
        {
            var call = NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "Say", new object?[] { "hi" }));
            // All three records carry the same call bytes and differ only in the command, so the
            // command alone decides whether a body is decoded.
            var body = WireKit.Records(new Rec(true, NetCmd.Notice, call), new Rec(true, NetCmd.CallRpc, call), new Rec(true, NetCmd.LocalRT, call));
            var probe = new Probe();
            probe.Reader.Records.Deserialize = (b, i, c) => NetConvert.Deserialize(b, i, c);
            probe.Reader.Records.DecodeRelayedCalls = false;
            probe.Reader.Records.Read(WireKit.View(body), probe.Uid);
            // A null func marks a call that was left undecoded: Notice and LocalRT are relayed,
            // CallRpc is not. The payload bytes must be intact in all three cases, since a relayed
            // call is passed on in that form.
            Assert.Equal(new[] { null, "Say", null }, probe.Models.Select(m => m.func));
            Assert.All(probe.Received, r => Assert.Equal(call, r.Payload));
            // Trying all 256 command values fixes the relayed set from both sides: adding a
            // command to it fails this check just as removing one does.
            var relayed = Enumerable.Range(0, 256).Where(c => RecordReader.IsRelayed((byte)c));
            Assert.Equal(new[] { 3, 4, 5, 6, 7, 23 }, relayed);
        }
    }
}
