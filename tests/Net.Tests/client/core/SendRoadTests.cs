/*
 * Checks how queued messages become frames: SendDirect takes them from the queue, packs them into
 * a segment and writes each finished frame to an in-memory connection. The tests queue messages,
 * run one or more passes by hand and parse the bytes written. They pin down where a frame or a
 * pass ends, that order is kept around messages that are dropped, and what is counted or reported
 * when a write is short or fails. Clearing the writes between passes is what lets a test tell one
 * pass from the next.
 */
using System;
using System.Linq;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Core
{
    public class SendRoadTests
    {
        /// <summary>Writes each frame from the pass's segment, as the TCP client does, instead of from an array of its own.</summary>
        sealed class InPlaceClient : TestClient
        {
            protected override void SendFrame(ISegment segment)
            {
                int length = FrameWriter.Seal(segment, PackageAdapter);
                // A sealed length no greater than Frame means there are no records behind the
                // header, so nothing is written.
                if (length > Frame)
                    WriteFrame(segment.Buffer, segment.Offset, length);
            }
        }

        /// <summary>
        /// The package adapter is put in place before Attach, so the connection never runs with the
        /// default one.
        /// </summary>
        static TestClient Attached(IPackageAdapter? adapter = null, bool inPlace = false)
        {
            var client = inPlace ? new InPlaceClient() : new TestClient();
            if (adapter != null)
                client.PackageAdapter = adapter;
            client.Attach();
            return client;
        }

        /// <summary>
        /// The cast keeps the low eight bits: with seed 1, index 37 gives 260 and is stored as 4.
        /// Seeds that differ by 256 give the same bytes.
        /// </summary>
        static byte[] Payload(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();

        [Theory]
        [InlineData(typeof(DataAdapter))]
        [InlineData(typeof(MD5EncryptDataHeadAdapter))]
        [InlineData(typeof(EncryptDataBodyAdapter))]
        public void Queued_messages_leave_as_the_frame_a_reader_builds_from_the_same_records(Type adapterType)
        {
            var client = Attached((IPackageAdapter)Activator.CreateInstance(adapterType)!);
            var records = new[]
            {
                Rec.Raw(NetCmd.OtherCmd, 1, 2, 3),
                Rec.Raw(40, Payload(300, 1)),
                Rec.Call(NetCmd.CallRpc, 9, 9),
                Rec.Raw(NetCmd.Disconnect),
            };
            // Passing the Kernel flag on keeps the mark that separates calls from raw data, which
            // the byte comparison covers too.
            foreach (var r in records)
                client.Enqueue(new RPCModel(r.Cmd, r.Payload, r.Kernel, false));

            client.SendDirect();

            // Built with a second adapter instance, so state in the client's own adapter cannot
            // make the two sides agree.
            var expected = WireKit.Frame((IPackageAdapter)Activator.CreateInstance(adapterType)!, records);
            Assert.Equal(expected, client.Memory.Stream);
            Assert.Equal(expected.Length, client.sendCount);
            Assert.Equal(1, client.sendAmount);
        }

        [Fact]
        public void A_pass_ends_at_a_frame_of_1000_records_and_the_rest_waits_for_the_next_ticks()
        {
            // With two-byte payloads the record count is reached long before the segment is full,
            // so 2500 messages leave as 1000, 1000 and 500, and the fourth pass finds nothing.
            var client = Attached();
            for (int i = 0; i < 2500; i++)
                client.Enqueue(new RPCModel(NetCmd.OtherCmd, new[] { (byte)i, (byte)(i >> 8) }));

            var perTick = new int[4];
            for (int t = 0; t < 4; t++)
            {
                client.Memory.ClearWrites();
                client.SendDirect();
                perTick[t] = Frames.Parse(client.Memory.Stream).Sum(f => f.Count);
            }

            Assert.Equal(new[] { 1000, 1000, 500, 0 }, perTick);
        }

        [Fact]
        public void Messages_that_fill_a_segment_leave_in_full_frames_within_one_pass_and_in_order()
        {
            var client = Attached();
            for (int i = 0; i < 2500; i++)
                client.Enqueue(new RPCModel(NetCmd.OtherCmd, Payload(1000, i)));

            client.SendDirect();

            var frames = Frames.Parse(client.Memory.Stream);
            Assert.Equal(2500, frames.Sum(f => f.Count));
            // A record here takes 1004 bytes, so about 65 fit in 65536. The last frame holds
            // whatever remains and is left out of the check. No frame comes near 1000 records,
            // which is why one pass can carry all 2500.
            Assert.All(frames.Take(frames.Count - 1), f => Assert.InRange(f.Count, 64, 66));
            Assert.All(client.Memory.Writes, w => Assert.True(w.Length <= 65536));
            var all = frames.SelectMany(f => f).ToList();
            Assert.Equal(Payload(1000, 1234), all[1234].Payload);
        }

        [Fact]
        public void A_big_raw_message_ends_its_pass()
        {
            var client = Attached();
            // The bigData mark ends the pass after this message, although the two small ones are
            // already waiting; they share a frame in the next pass.
            client.Send(new RPCModel(NetCmd.OtherCmd, Payload(40000, 3)) { bigData = true });
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { 1 }));
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { 2 }));

            client.SendDirect();
            var first = Frames.Parse(client.Memory.Stream);
            client.Memory.ClearWrites();
            client.SendDirect();
            var second = Frames.Parse(client.Memory.Stream);

            Assert.Equal(40000, first.Single().Single().Payload.Length);
            Assert.Equal(2, second.Single().Count);
        }

        [Theory]
        [InlineData(1)]
        [InlineData(5)]
        [InlineData(31)]
        [InlineData(32)]
        [InlineData(33)]
        public void A_big_raw_message_behind_small_ones_ends_its_pass_and_those_behind_it_wait(int before)
        {
            var client = Attached();
            for (int i = 0; i < before; i++)
                client.Enqueue(new RPCModel(NetCmd.OtherCmd, new[] { (byte)i }));
            client.Send(new RPCModel(NetCmd.OtherCmd, Payload(40000, 3)) { bigData = true });
            // Numbered from 100 so they cannot be mistaken for the small messages in front, which
            // go no higher than 32.
            for (int i = 0; i < 40; i++)
                client.Enqueue(new RPCModel(NetCmd.OtherCmd, new[] { (byte)(100 + i) }));

            client.SendDirect();
            var first = Frames.Parse(client.Memory.Stream).SelectMany(f => f).ToList();
            client.Memory.ClearWrites();
            client.SendDirect();
            var second = Frames.Parse(client.Memory.Stream).SelectMany(f => f).ToList();

            // With 5 messages in front, the first pass carries those 5 and the big one, 6 records
            // in all, and the 40 behind wait.
            Assert.Equal(before + 1, first.Count);
            Assert.Equal(Enumerable.Range(0, before).Select(i => (byte)i), first.Take(before).Select(r => r.Payload.Single()));
            Assert.Equal(40000, first[^1].Payload.Length);
            Assert.Equal(Enumerable.Range(100, 40).Select(i => (byte)i), second.Select(r => r.Payload.Single()));
        }

        /// <summary>
        /// The failing call comes first, in the middle and last in the queue.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(7)]
        [InlineData(39)]
        public void A_call_whose_serializer_throws_costs_itself_only_and_the_messages_around_it_leave_in_order(int bad)
        {
            var client = Attached();
            using var log = new LogCapture();
            // A good call becomes one byte holding its index, so the payloads that arrive show
            // both which calls left and in what order.
            client.OnSerializeRPC = m => m.func == "bad" ? throw new InvalidOperationException("no writer") : new[] { (byte)(int)m.pars![0]! };
            for (int i = 0; i < 40; i++)
                client.Send(i == bad ? "bad" : "good", i);

            client.SendDirect();

            var payloads = Frames.Parse(client.Memory.Stream).SelectMany(f => f).Select(r => r.Payload.Single()).ToList();
            Assert.Equal(Enumerable.Range(0, 40).Where(i => i != bad).Select(i => (byte)i), payloads);
            Assert.Contains(log.Errors, l => l.Contains("could not be serialized") && l.Contains("no writer"));
            // The failed call has been removed as well; left in the queue, it would fail again on
            // every pass.
            Assert.True(client.RpcModels.IsEmpty);
        }

        [Fact]
        public void Messages_of_several_senders_racing_the_passes_all_leave_once_and_each_sender_in_its_order()
        {
            var client = Attached();
            const int senders = 4, each = 20000;
            // A starved pass would otherwise let the queue reach its limit, where sends are refused by design.
            client.LimitQueueCount = senders * each + 1;
            var threads = Enumerable.Range(0, senders).Select(s => new Thread(() =>
            {
                for (int i = 0; i < each; i++)
                {
                    var payload = new byte[5];
                    // Byte 0 names the sender and bytes 1 to 4 hold its running number, which is
                    // all the reader needs to check each sender separately.
                    payload[0] = (byte)s;
                    BitConverter.TryWriteBytes(payload.AsSpan(1), i);
                    client.SendRT(NetCmd.OtherCmd, payload);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Living threads are looked at before the queue: once no sender is alive nothing more
            // can be added, so an empty queue is then final. The deadline keeps a stuck pass from
            // hanging the test run.
            while ((threads.Any(t => t.IsAlive) || !client.RpcModels.IsEmpty) && DateTime.UtcNow < deadline)
                client.SendDirect();
            threads.ForEach(t => t.Join());
            client.SendDirect();

            var next = new int[senders];
            foreach (var record in Frames.Parse(client.Memory.Stream).SelectMany(f => f))
            {
                int s = record.Payload[0];
                // Each sender's numbers must arrive as 0, 1, 2 and so on. A lost, repeated or
                // swapped message breaks the equality; the order between different senders is left
                // open.
                Assert.Equal(next[s], BitConverter.ToInt32(record.Payload, 1));
                next[s]++;
            }
            Assert.All(next, n => Assert.Equal(each, n));
        }

        [Fact]
        public void A_record_that_cannot_fit_an_empty_segment_is_refused_with_an_error_and_the_next_one_goes()
        {
            var client = Attached();
            using var log = new LogCapture();
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { 1 }));
            // Records start at byte 5, so 65530 bytes of payload would leave a single byte of the
            // 65536 for the record's own header.
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[65530]));
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { 2 }));

            client.SendDirect();

            var frames = Frames.Parse(client.Memory.Stream);
            Assert.Equal(new[] { new byte[] { 1 }, new byte[] { 2 } }, frames.SelectMany(f => f).Select(r => r.Payload));
            Assert.Contains(log.Errors, l => l.Contains("65530") && l.Contains("does not fit"));
        }

        // The client keeps a header's size and a byte to spare beyond a record's payload: behind a record of 1000 bytes
        // (1004 bytes from byte 5), a payload of 64521 bytes still joins the frame and one of 64522 starts the next.
        [Theory]
        [InlineData(64521, 1)]
        [InlineData(64522, 2)]
        public void A_record_joins_the_open_frame_only_within_the_clients_margin(int second, int frames)
        {
            var client = Attached();
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, Payload(1000, 1)));
            // The first record ends at byte 1009. Adding 64521 reaches 65530 and leaves six bytes
            // of the 65536, which is just enough; 64522 leaves five and closes the frame.
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, Payload(second, 2)));

            client.SendDirect();

            var parsed = Frames.Parse(client.Memory.Stream);
            Assert.Equal(frames, parsed.Count);
            Assert.Equal(new[] { Payload(1000, 1), Payload(second, 2) }, parsed.SelectMany(f => f).Select(r => r.Payload));
        }

        [Fact]
        public void The_largest_record_the_send_api_accepts_still_leaves_in_one_frame_within_the_segment()
        {
            var client = Attached();
            // Asked of the client, so the test follows its limit: whatever the send methods accept
            // must also fit when packed.
            int max = client.MaxRecordPayload;
            client.SendRT(NetCmd.OtherCmd, Payload(max, 5));

            client.SendDirect();

            var write = client.Memory.Writes.Single();
            Assert.True(write.Length <= 65536);
            Assert.Equal(Payload(max, 5), Frames.Parse(write).Single().Single().Payload);
        }

        [Fact]
        public void A_call_whose_serializer_gives_no_bytes_is_dropped_and_the_next_message_is_packed()
        {
            var client = Attached();
            // An empty result counts as a failed serialization, not as a call with an empty
            // payload.
            client.OnSerializeRPC = m => m.func == "bad" ? Array.Empty<byte>() : new byte[] { 7 };
            client.Send("bad", 1);
            client.Send("good", 2);

            client.SendDirect();

            var record = Frames.Parse(client.Memory.Stream).Single().Single();
            Assert.True(record.Kernel);
            Assert.Equal(new byte[] { 7 }, record.Payload);
        }

        [Fact]
        public void Nothing_is_sent_when_every_message_of_a_pass_is_dropped_even_with_a_head_adapter()
        {
            var client = Attached(new MD5EncryptDataHeadAdapter());
            // Every message is dropped while packing, so the frame ends up without records and
            // must not go out as a bare header.
            client.OnSerializeRPC = m => Array.Empty<byte>();
            client.Send("bad");
            client.SendDirect();
            Assert.Empty(client.Memory.Writes);
            Assert.Equal(0, client.sendAmount);
        }

        [Fact]
        public void Pending_operations_leave_in_lists_of_500_behind_the_messages_queued_before_them()
        {
            var client = Attached();
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { 42 }));
            // 1201 operations need two full lists of 500 and one of 201, and all three leave in
            // the same pass.
            for (int i = 0; i < 1201; i++)
                client.AddOperation(new Operation(66, i));

            client.SendDirect();

            var records = Frames.Parse(client.Memory.Stream).SelectMany(f => f).ToList();
            Assert.Equal(NetCmd.OtherCmd, records[0].Cmd);
            var lists = records.Skip(1).Select(r =>
            {
                // These checks run for each record when ToList draws the sequence.
                Assert.Equal(NetCmd.OperationSync, r.Cmd);
                Assert.False(r.Kernel);
                return NetConvertFast2.DeserializeObject<OperationList>(new Segment(r.Payload, false), false);
            }).ToList();
            Assert.Equal(new[] { 500, 500, 201 }, lists.Select(l => l.operations!.Length));
            // The identities number the operations, so this shows that none is lost or moved where
            // one list ends and the next begins.
            Assert.Equal(Enumerable.Range(0, 1201), lists.SelectMany(l => l.operations!).Select(o => o.identity));
            Assert.All(lists, l => Assert.Equal(0u, l.frame));
            Assert.Empty(client.operations);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_short_write_is_completed_and_only_what_went_out_is_counted(bool inPlace)
        {
            var client = Attached(inPlace: inPlace);
            // The connection takes at most 3 bytes per send, so the client must carry on from
            // where each send stopped until the whole frame is out.
            client.Memory.MaxPerSend = 3;
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, Payload(50, 1)));

            client.SendDirect();

            var stream = client.Memory.Stream;
            Assert.Equal(Frames.Of(Rec.Raw(NetCmd.OtherCmd, Payload(50, 1))), stream);
            Assert.True(client.Memory.Writes.Length > 1);
            Assert.Equal(stream.Length, client.sendCount);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_write_that_breaks_mid_frame_is_a_lost_connection_and_is_not_counted_as_a_sent_frame(bool inPlace)
        {
            var client = Attached(inPlace: inPlace);
            using var log = new LogCapture();
            client.Memory.MaxPerSend = 10;
            // Two sends of 10 bytes succeed and the next one fails, so 20 bytes are counted but no
            // frame is.
            client.Memory.FailAfterBytes = 20;
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, Payload(50, 1)));

            // Tick turns the failed write into a lost connection, whereas a direct SendDirect call
            // lets the SocketException through to its caller.
            client.Tick();

            Assert.Equal(NetworkState.ConnectLost, client.NetworkState);
            Assert.False(client.Connected);
            Assert.Equal(20, client.sendCount);
            Assert.Equal(0, client.sendAmount);
            Assert.Contains(log.Errors, l => l.Contains("20 of"));
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_frame_that_does_not_go_out_at_all_reaches_the_send_error_callback(bool inPlace)
        {
            var client = Attached(inPlace: inPlace);
            byte[]? unsent = null;
            client.OnSendErrorHandle = f => unsent = f;
            client.Memory.FailAfterBytes = 0;
            client.Enqueue(new RPCModel(NetCmd.OtherCmd, new byte[] { 5 }));

            Assert.Throws<SocketException>(() => client.SendDirect());

            // The callback gets exactly the frame, header included and without the unused rest of
            // the segment, also when the client writes from the segment itself.
            Assert.Equal(Frames.Of(Rec.Raw(NetCmd.OtherCmd, 5)), unsent);
            Assert.Equal(0, client.sendCount);
        }
    }
}
