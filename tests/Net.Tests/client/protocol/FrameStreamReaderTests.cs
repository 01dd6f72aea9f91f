/*
 * Checks that frames are cut correctly out of a byte stream, however the reads fall.
 * FrameStreamReader keeps an incomplete frame in its hold between Feed calls and passes each
 * completed one to the Probe's reader, whose records, log lines and faults the tests compare. The
 * cases cover splits at every position, limits on the hold's size, and recovery: a bad header
 * costs the rest of the read, a bad record only the rest of its frame. State carries over from one
 * Feed to the next until a frame completes, a header fails or Reset is called.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.Adapter;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Protocol
{
    /// <summary>The stream form: frames cut out of reads of any size.</summary>
    public class FrameStreamReaderTests
    {
        /// <summary>
        /// Covers an empty frame between full ones and a 300-byte payload whose values wrap to 0
        /// after 255, so frames of quite different lengths follow each other.
        /// </summary>
        static readonly Rec[][] Frames =
        {
            new[] { Rec.Raw(NetCmd.Identify, 1, 0), Rec.Raw(NetCmd.SendHeartbeat) },
            Array.Empty<Rec>(),
            new[] { Rec.Call(NetCmd.CallRpc, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()) },
            new[] { Rec.Raw(NetCmd.QueueUp, 4, 2), Rec.Raw(NetCmd.ServerFull) },
        };

        /// <summary>
        /// Packs the sample frames with the given adapter and joins them with nothing in between;
        /// the length fields alone mark the boundaries.
        /// </summary>
        static byte[] Stream(IPackageAdapter adapter) => Frames.SelectMany(f => WireKit.Frame(adapter, f)).ToArray();

        /// <summary>
        /// The records expected from Stream, in order; the empty frame adds none.
        /// </summary>
        static Rec[] All => Frames.SelectMany(f => f).ToArray();

        /// <summary>
        /// Gives each caller a new Probe and stream reader, so no held bytes or collected records
        /// pass between tests.
        /// </summary>
        static (Probe probe, FrameStreamReader stream) Make(IPackageAdapter? adapter = null)
        {
            var probe = new Probe(adapter);
            return (probe, new FrameStreamReader(probe.Reader));
        }

        [Fact]
        public void Several_frames_in_one_read_are_all_handed_on_in_order()
        {
            var (probe, stream) = Make();
            stream.Feed(Stream(new DataAdapter()), 0, Stream(new DataAdapter()).Length);
            Assert.Equal(All, probe.Received, (a, b) => a.Same(b));
            Assert.Equal(0, stream.HeldCount);
        }

        /// <summary>
        /// The cuts include 0 and the full length, so one of the two reads is empty there and must
        /// change nothing.
        /// </summary>
        [Fact]
        public void Every_split_into_two_reads_gives_the_same_records()
        {
            var bytes = Stream(new DataAdapter());
            for (int cut = 0; cut <= bytes.Length; cut++)
            {
                var (probe, stream) = Make();
                stream.Feed(bytes, 0, cut);
                stream.Feed(bytes, cut, bytes.Length - cut);
                // Zip stops at the shorter sequence, so without the count comparison missing or
                // extra records would go unnoticed.
                Assert.True(All.Zip(probe.Received).All(p => p.First.Same(p.Second)) && probe.Received.Count == All.Length, "cut at " + cut);
                Assert.Empty(probe.Lines);
            }
        }

        /// <summary>
        /// Packing and reading use separate instances of the adapter. With one byte per read, each
        /// frame has to be assembled in the hold, header included, before it can be unpacked.
        /// </summary>
        [Theory]
        [InlineData(typeof(DataAdapter))]
        [InlineData(typeof(MD5EncryptDataHeadAdapter))]
        [InlineData(typeof(MD5EncryptDataBodyAdapter))]
        [InlineData(typeof(EncryptDataBodyAdapter))]
        public void Reads_of_one_byte_give_the_same_records_with_every_adapter(Type adapterType)
        {
            var bytes = Stream((IPackageAdapter)Activator.CreateInstance(adapterType)!);
            var (probe, stream) = Make((IPackageAdapter)Activator.CreateInstance(adapterType)!);
            for (int i = 0; i < bytes.Length; i++)
                stream.Feed(bytes, i, 1);
            Assert.Equal(All, probe.Received, (a, b) => a.Same(b));
        }

        /// <summary>
        /// A header takes five bytes, so with three the length cannot be checked yet and the reader
        /// must keep them without reporting a fault.
        /// </summary>
        [Fact]
        public void Three_header_bytes_are_held_and_the_next_read_completes_the_frame()
        {
            var frame = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 5));
            var (probe, stream) = Make();
            stream.Feed(frame, 0, 3);
            Assert.Equal(3, stream.HeldCount);
            Assert.Empty(probe.Received);
            stream.Feed(frame, 3, frame.Length - 3);
            Assert.Single(probe.Received);
            Assert.Equal(0, stream.HeldCount);
        }

        [Fact]
        public void A_frame_of_200000_bytes_in_64_KiB_reads_is_held_across_four_reads_and_handed_on_once()
        {
            // The frame header and the record header take five bytes each, which makes the whole
            // frame exactly 200,000 bytes.
            var payload = new byte[200000 - 10];
            new Random(5).NextBytes(payload);
            var frame = WireKit.Frame(new DataAdapter(), 210000, Rec.Raw(NetCmd.OtherCmd, payload));
            var (probe, stream) = Make();
            var progress = new List<(int held, int total)>();
            stream.OnProgress = (held, total) => progress.Add((held, total));
            int reads = 0;
            for (int p = 0; p < frame.Length; p += 65536, reads++)
                stream.Feed(frame, p, Math.Min(65536, frame.Length - p));
            Assert.Equal(4, reads);
            Assert.Single(probe.Received);
            Assert.Equal(payload, probe.Received[0].Payload);
            // Progress counts body bytes without the five header bytes: 131,067 and then 196,603
            // of 199,995. The first read, which starts the hold, reports nothing, and neither does
            // the fourth, which completes the frame.
            Assert.Equal(new[] { (131072 - 5, frame.Length - 5), (196608 - 5, frame.Length - 5) }, progress);
            // Once the large frame is handed on, the hold must not keep a buffer of that size.
            Assert.InRange(stream.HeldCapacity, 0, 65536);
        }

        [Fact]
        public void A_length_of_exactly_the_package_size_is_accepted()
        {
            // The record header takes six bytes at this size, so payload and header together fill
            // the package size exactly.
            var payload = new byte[Frame.DefaultPackageSize - 6];
            // Marks the last byte, so the check at the end shows that the payload arrived up to
            // its end.
            payload[^1] = 0xEE;
            var frame = WireKit.Frame(new DataAdapter(), Frame.DefaultPackageSize + 5, Rec.Raw(NetCmd.OtherCmd, payload));
            // Confirms that the length field sits exactly on the bound; otherwise the test would
            // pass without trying the limit.
            Assert.Equal(Frame.DefaultPackageSize, BitConverter.ToInt32(frame, 0));
            var (probe, stream) = Make();
            for (int p = 0; p < frame.Length; p += 65536)
                stream.Feed(frame, p, Math.Min(65536, frame.Length - p));
            Assert.Single(probe.Received);
            Assert.Equal(0xEE, probe.Received[0].Payload[^1]);
            Assert.Empty(probe.Lines);
        }

        /// <summary>
        /// Each case gives the bytes, the expected fault, the log template and the length to put
        /// into it. The check byte message has no place for a length, so its 0 is not shown.
        /// </summary>
        public static IEnumerable<object[]> BadHeaders()
        {
            var good = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 1));
            var crc = (byte[])good.Clone();
            crc[4] ^= 0x55;
            yield return new object[] { crc, FrameFault.CheckByte, "[{0}]CRC校验失败!", 0 };
            var big = WireKit.RawFrame(new byte[] { 0x4A, 1, 0 }, Frame.DefaultPackageSize + 1);
            yield return new object[] { big, FrameFault.Size, "[{0}]数据被拦截修改或数据量太大: size:{1}，如果想传输大数据，请设置PackageSize属性", Frame.DefaultPackageSize + 1 };
            var negative = WireKit.RawFrame(new byte[] { 0x4A, 1, 0 }, -5);
            yield return new object[] { negative, FrameFault.Size, "[{0}]数据被拦截修改或数据量太大: size:{1}，如果想传输大数据，请设置PackageSize属性", -5 };
        }

        [Theory]
        [MemberData(nameof(BadHeaders))]
        public void A_bad_header_logs_and_drops_the_rest_of_the_read_and_the_next_read_starts_afresh(byte[] bad, FrameFault fault, string text, int length)
        {
            var good = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 2));
            var (probe, stream) = Make();
            // The bad frame sits between two good ones. After a bad header its length cannot be
            // used to find the next frame, so the last good frame is dropped with the rest of the
            // read.
            var read = good.Concat(bad).Concat(good).ToArray();
            stream.Feed(read, 0, read.Length);
            Assert.Single(probe.Received);
            Assert.Equal(new[] { probe.Line(text, length) }, probe.Lines);
            Assert.Equal(fault, probe.Faults.Single().fault);
            // The fault must leave nothing held, or this frame would be read as the continuation
            // of the discarded bytes.
            stream.Feed(good, 0, good.Length);
            Assert.Equal(2, probe.Received.Count);
        }

        [Fact]
        public void A_bad_header_completed_by_a_later_read_forgets_what_was_held()
        {
            var bad = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 1));
            bad[4] ^= 1;
            var good = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 2));
            var (probe, stream) = Make();
            // Two bytes are too few to judge the header, so the fault only shows when the second
            // read completes it.
            stream.Feed(bad, 0, 2);
            var rest = bad[2..].Concat(good).ToArray();
            stream.Feed(rest, 0, rest.Length);
            // The good frame in the same read is lost too: the rule of dropping the rest of the
            // read also holds when the header began in an earlier one.
            Assert.Empty(probe.Received);
            Assert.Equal(0, stream.HeldCount);
            Assert.Equal(new[] { probe.Line("[{0}]CRC校验失败!") }, probe.Lines);
            stream.Feed(good, 0, good.Length);
            Assert.Single(probe.Received);
        }

        [Fact]
        public void A_frame_with_a_bad_record_loses_only_its_own_rest_and_the_next_frame_is_read()
        {
            // A good record, a record with the unknown flag 0x58 and another good record share one
            // frame with a valid header. The frame's end is therefore still known, and only the
            // record after the bad one is lost.
            var broken = WireKit.RawFrame(WireKit.Records(Rec.Raw(NetCmd.OtherCmd, 1)).Concat(new byte[] { 0x58, 1, 0 }).Concat(WireKit.Records(Rec.Raw(NetCmd.OtherCmd, 9))).ToArray());
            var good = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 2));
            var (probe, stream) = Make();
            var read = broken.Concat(good).ToArray();
            stream.Feed(read, 0, read.Length);
            Assert.Equal(new byte[][] { new byte[] { 1 }, new byte[] { 2 } }, probe.Received.Select(r => r.Payload));
            Assert.Equal(new[] { probe.Line("[{0}][可忽略]协议出错!") }, probe.Lines);
        }

        /// <summary>
        /// The header claims the largest default length but two body bytes follow, then 100 single
        /// bytes. The hold must grow with the 107 bytes that arrived, not with the claim.
        /// </summary>
        [Fact]
        public void A_length_field_alone_never_makes_the_reader_allocate_for_it()
        {
            var (probe, stream) = Make();
            var header = WireKit.RawFrame(new byte[] { 0x4A, 1 }, Frame.DefaultPackageSize);
            long before = GC.GetAllocatedBytesForCurrentThread();
            stream.Feed(header, 0, header.Length);
            for (int i = 0; i < 100; i++)
                stream.Feed(new byte[] { 0x4A }, 0, 1);
            // The figure includes the 100 one-byte arrays made by the loop, so the limit is looser
            // than the reader's own use.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(header.Length + 100, stream.HeldCount);
            Assert.InRange(stream.HeldCapacity, 0, 1024);
            Assert.InRange(allocated, 0, 64 * 1024);
        }

        [Fact]
        public void The_largest_package_size_still_keeps_a_frame_end_within_range()
        {
            // A program that lifts the bound as far as it goes must not let a peer's length overflow the frame's end,
            // or the reader would take a held frame as whole and lose its place in the stream.
            var probe = new Probe();
            probe.Reader.PackageSize = int.MaxValue;
            // The setter lowers the value by the header size, to 2,147,483,642, so header plus
            // body still fits in an int.
            Assert.Equal(int.MaxValue - Frame.HeaderSize, probe.Reader.PackageSize);
            var stream = new FrameStreamReader(probe.Reader, 16);
            var head = WireKit.RawFrame(new byte[] { 0x4A, 1, 0x85 }, int.MaxValue - Frame.HeaderSize);
            stream.Feed(head, 0, head.Length);
            // Sends three more bytes as the continuation of the body. The hold goes from 8 to 11
            // bytes, and the frame must still count as incomplete.
            stream.Feed(head, 5, 3);
            Assert.Equal(head.Length + 3, stream.HeldCount);
            Assert.InRange(stream.HeldCapacity, 0, 1024);
            Assert.Empty(probe.Received);
            Assert.Empty(probe.Faults);

            // Without the reset the next header would be taken as more body of the frame still
            // held.
            stream.Reset();
            // This length is five above the lowered bound, so it is refused as a size fault and
            // nothing is kept.
            var beyond = WireKit.RawFrame(new byte[] { 0x4A, 1, 0x85 }, int.MaxValue);
            stream.Feed(beyond, 0, beyond.Length);
            Assert.Equal(0, stream.HeldCount);
            Assert.Equal(new[] { (FrameFault.Size, int.MaxValue) }, probe.Faults);
        }

        /// <summary>
        /// The body is 4,996 payload bytes plus 4 of record header, exactly the package size. Plain
        /// doubling from 16 would end at 8,192, so growth has to be capped at the frame's 5,005
        /// bytes.
        /// </summary>
        [Fact]
        public void The_hold_never_grows_past_the_frame_it_holds()
        {
            var probe = new Probe();
            probe.Reader.PackageSize = 5000;
            var stream = new FrameStreamReader(probe.Reader, 16);
            var frame = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, new byte[4996]));
            Assert.Equal(5000, BitConverter.ToInt32(frame, 0));
            int max = 0;
            for (int p = 0; p < frame.Length; p += 7)
            {
                stream.Feed(frame, p, Math.Min(7, frame.Length - p));
                // Sampled after each small read, since the capacity at the end would not show a
                // peak reached on the way.
                max = Math.Max(max, stream.HeldCapacity);
            }
            Assert.Single(probe.Received);
            Assert.InRange(max, 0, 5005);
        }

        [Fact]
        public void Feeding_a_segment_reads_between_its_position_and_count_and_restores_the_count()
        {
            var bytes = Stream(new DataAdapter());
            var buffer = new byte[bytes.Length + 10];
            bytes.CopyTo(buffer, 4);
            // Count is the end position, 4 plus the stream length, which leaves six bytes of the
            // buffer outside the segment; reading starts at Position.
            var segment = new Segment(buffer, 0, 4 + bytes.Length, false) { Position = 4 };
            var (probe, stream) = Make();
            stream.Feed(segment);
            Assert.Equal(All.Length, probe.Received.Count);
            // The caller's segment must come back with the same end, whatever Feed does with it
            // while handing on frames.
            Assert.Equal(4 + bytes.Length, segment.Count);
        }

        [Fact]
        public void Reset_forgets_a_held_frame()
        {
            var frame = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 5));
            var (probe, stream) = Make();
            // All but the last byte is held. Without the reset, the first byte of the next feed
            // would complete this frame and the rest would be read out of place.
            stream.Feed(frame, 0, frame.Length - 1);
            stream.Reset();
            Assert.Equal(0, stream.HeldCount);
            stream.Feed(frame, 0, frame.Length);
            Assert.Single(probe.Received);
        }
    }
}
