/*
 * Drives a whole client through sending and receiving big messages and files, with the test
 * playing the peer. TransferClient sets its own clock and download folder and collects progress
 * reports and received buffers in lists. Its Exchange feeds records, ticks, pumps and returns what
 * the client wrote, so a test is mostly a chain of such rounds. The timeout test moves Now by hand
 * and calls Sweep. Each test makes its own client and closes it at the end. The last class covers
 * the default folder, with the runtime host in place and the client ticking on a thread of its
 * own.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Net.Share;
using Net.Tests.Client.Core;
using Xunit;

namespace Net.Tests.Client.Transfer
{
    /// <summary>The client's transfers against raw records written in the tests, over an in-memory connection.</summary>
    public class ClientTransferTests
    {
        internal sealed class TransferClient : TestClient
        {
            public long Now = 1_000_000;
            public readonly List<RTProgress> Received = new();
            public readonly List<RTProgress> Sent = new();
            public readonly List<RPCModel> Buffers = new();

            public TransferClient(string? folder)
            {
                // The lambda reads the field at each call, so raising Now later moves the client's
                // time on without a wait.
                Clock = () => Now;
                DownloadFolder = folder;
                OnRevdFileProgress = Received.Add;
                OnSendFileProgress = Sent.Add;
                OnReceiveDataHandle = Buffers.Add;
                Attach();
            }

            public void Sweep() => CheckTransfers();

            /// <summary>Feeds one frame of records, runs a tick and the main-thread pump, and hands back the records written.</summary>
            public List<Rec> Exchange(params Rec[] records)
            {
                // Old writes are dropped first, so the result holds only what this round wrote. A
                // message queued by SendRT before the call still shows up, because its first chunk
                // leaves during the ticks below.
                Memory.ClearWrites();
                if (records.Length > 0)
                    Memory.Feed(Net.Tests.Client.Core.Frames.Of(records));
                Tick();
                Tick();
                Pump();
                // Parsing comes after both ticks and the pump, so records written in any of them
                // are returned. The frames are flattened into one list, and a test can't tell
                // which frame a record came in.
                return Net.Tests.Client.Core.Frames.Parse(Memory.Stream).SelectMany(f => f).ToList();
            }
        }

        internal static Rec Chunk(byte cmd, bool file, int id, int total, string name, byte[] data, int offset, int count) =>
            Rec.Raw(NetCmd.UploadData, ChunkRecord.Write(cmd, file, id, total, name, data, offset, count));

        [Fact]
        public void A_50000_byte_chunk_is_acknowledged_with_record_31_and_nothing_follows_the_last()
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            var data = TransferKit.Bytes(120000);

            var written = client.Exchange(Chunk(7, false, 5, 120000, "", data, 0, 50000));
            // 0705 is command 7 and id 5, as ChunkRecord.Request writes them: the acknowledgement
            // is also the request for the next chunk.
            Assert.Equal(new[] { "J:31:0705" }, written.Select(r => r.ToString()));
            written = client.Exchange(Chunk(7, false, 5, 120000, "", data, 50000, 50000));
            Assert.Equal(new[] { "J:31:0705" }, written.Select(r => r.ToString()));
            Assert.Empty(client.Buffers);

            // 100000 bytes are in and these 20000 reach the total, so the buffer is handed over
            // and no further chunk is asked for.
            written = client.Exchange(Chunk(7, false, 5, 120000, "", data, 100000, 20000));
            Assert.Empty(written);
            var model = client.Buffers.Single();
            Assert.Equal((byte)7, model.cmd);
            Assert.False(model.kernel);
            Assert.Equal(TransferKit.Digest(data), TransferKit.Digest(model.Buffer));
            Assert.Equal(0, client.BigDataDic.Count);
            client.Close(false, 0);
        }

        [Theory]
        [InlineData(65541, new[] { 50000, 15541 })]
        [InlineData(120000, new[] { 50000, 50000, 20000 })]
        public void A_big_raw_message_goes_one_chunk_per_request(int length, int[] chunks)
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            var bytes = TransferKit.Bytes(length);
            client.SendRT(9, bytes);
            var received = new MemoryStream();
            int id = 0;
            // The first chunk needs no request from the peer, so an empty round brings it out.
            var written = client.Exchange();
            foreach (int size in chunks)
            {
                var record = written.Single();
                Assert.Equal(NetCmd.UploadData, record.Cmd);
                Assert.True(ChunkRecord.TryRead(record.Payload, 0, record.Payload.Length, out var chunk));
                Assert.Equal((9, (byte)1, length, "", size), (chunk.Cmd, chunk.Kind, (int)chunk.Total, chunk.Name, chunk.Count));
                id = chunk.Id;
                received.Write(chunk.Chunk);
                // Nothing more leaves until the peer asks.
                Assert.Empty(client.Exchange());
                // The request has to carry the id the client chose, taken from the chunk just
                // read. `written` then holds the next chunk, or nothing after the last one.
                written = client.Exchange(Rec.Raw(NetCmd.Download, ChunkRecord.Request(9, id)));
            }
            // A request after the last chunk, or for an id never open, is ignored.
            Assert.Empty(written);
            Assert.Empty(client.Exchange(Rec.Raw(NetCmd.Download, ChunkRecord.Request(9, id)), Rec.Raw(NetCmd.Download, ChunkRecord.Request(9, 12345))));
            Assert.Equal(bytes, received.ToArray());
            Assert.Equal(0, client.BigDataDic.Count);
            client.Close(false, 0);
        }

        [Fact]
        public void A_received_file_with_a_hostile_name_lands_in_the_download_folder_and_without_a_handler_is_deleted()
        {
            using var temp = new TempFolder();
            var folder = Path.Combine(temp.Path, "download");
            var client = new TransferClient(folder);
            var data = TransferKit.Bytes(10);
            string? seen = null;
            string? digest = null;
            client.OnReceiveFileHandle = big =>
            {
                seen = big.FilePath;
                // The copy starts at the stream's current position and still yields all ten bytes,
                // so the handler gets the stream already set back to its start.
                digest = TransferKit.Digest(((Func<byte[]>)(() => { var ms = new MemoryStream(); big.Stream!.CopyTo(ms); return ms.ToArray(); }))());
                // False keeps the file on disk after the handler returns; true, as in the
                // empty-file test, has the client delete it.
                return false;
            };
            client.Exchange(Chunk(30, true, 1, 10, "../../../evil.sh", data, 0, 10));
            // The name is cut down to evil.sh, then a number and .temp are added, so the file lies
            // directly in the download folder.
            Assert.Equal(Path.Combine(Path.GetFullPath(folder), "evil.sh1.temp"), seen);
            Assert.Equal(TransferKit.Digest(data), digest);
            Assert.Equal(new[] { Path.Combine("download", "evil.sh1.temp") }, temp.Files());
            Assert.Equal(RTState.Complete, client.Received.Last().state);
            Assert.Equal(100f, client.Received.Last().progress);

            // The handler kept that one; without a handler the next file is deleted after its completion.
            client.OnReceiveFileHandle = null;
            client.Exchange(Chunk(30, true, 2, 10, "..\\..\\evil.sh", data, 0, 10));
            Assert.Equal(new[] { Path.Combine("download", "evil.sh1.temp") }, temp.Files());
            client.Close(false, 0);
        }

        [Fact]
        public void An_empty_file_completes_at_its_first_chunk_with_full_progress()
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            long length = -1;
            client.OnReceiveFileHandle = big => { length = big.Stream!.Length; return true; };
            // Total and count are both 0, so the transfer is whole at once: no request goes out,
            // and progress is reported as 100 although there is nothing to divide by.
            var written = client.Exchange(Chunk(30, true, 3, 0, "empty", Array.Empty<byte>(), 0, 0));
            Assert.Empty(written);
            Assert.Equal(0, length);
            Assert.Equal(new RTProgress("empty", 100f, RTState.Complete), client.Received.Single());
            Assert.Empty(temp.Files());
            client.Close(false, 0);
        }

        [Fact]
        public void Oversize_totals_and_unknown_chunks_past_the_total_are_refused_without_an_answer()
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            client.TransferSettings.MaxDataLength = 1000;
            var data = TransferKit.Bytes(100);
            // 1001 is one byte over the cap. In the next case the total of 50 is allowed, but the
            // first chunk alone brings 100 bytes.
            Assert.Empty(client.Exchange(Chunk(7, false, 1, 1001, "", data, 0, 100)));
            Assert.Empty(client.Exchange(Chunk(7, false, 2, 50, "", data, 0, 100)));
            // The first 100 of 150 bytes are accepted and may be answered with a request for more.
            // The same chunk again would make 200, past the total, which ends the transfer and
            // removes its file.
            Assert.DoesNotContain(client.Exchange(Chunk(30, true, 3, 150, "f", data, 0, 100)), r => r.Cmd != NetCmd.Download);
            Assert.Empty(client.Exchange(Chunk(30, true, 3, 150, "f", data, 0, 100)));
            Assert.Equal(0, client.BigDataDic.Count);
            Assert.Empty(temp.Files());
            Assert.Empty(client.Buffers);
            client.Close(false, 0);
        }

        // A file above the default cap, in-memory data above its cap, a file above the disk's free space.
        [Theory]
        [InlineData(true, (256 << 20) + 1, long.MaxValue, TransferFault.TooLarge)]
        [InlineData(false, 0xA00000 + 1, long.MaxValue, TransferFault.TooLarge)]
        [InlineData(true, 5000, 4999L, TransferFault.NoSpace)]
        public void A_transfer_too_large_for_its_cap_or_the_disk_is_refused_before_anything_is_written(bool file, int total, long free, TransferFault fault)
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            client.BigDataDic.FreeSpace = _ => free;
            var data = TransferKit.Bytes(100);
            using var log = new LogCapture();
            Assert.Empty(client.Exchange(Chunk(file ? NetCmd.UploadData : (byte)7, file, 1, total, file ? "big.bin" : "", data, 0, 100)));
            Assert.Equal(0, client.BigDataDic.Count);
            Assert.Empty(temp.Files());
            Assert.Empty(client.Buffers);
            Assert.Contains(log.Lines, l => l.Contains("transfer 1 was refused: " + fault));
            // The client goes on answering.
            var ping = new byte[] { 1, 2, 3, 4 };
            // The payload comes back unchanged, which shows that a refused transfer doesn't take
            // the connection down with it.
            Assert.Equal(new[] { Rec.Raw(NetCmd.PingCallback, ping).ToString() }, client.Exchange(Rec.Raw(NetCmd.Ping, ping)).Select(r => r.ToString()));
            client.Close(false, 0);
        }

        [Fact]
        public void A_stalled_transfer_times_out_on_the_clock_is_reported_failed_and_its_file_removed()
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            var data = TransferKit.Bytes(100);
            // With 40 of 100 bytes in, the receiving side waits for more. The file sent below
            // waits for a request that doesn't come, so one sweep covers both directions.
            client.Exchange(Chunk(30, true, 4, 100, "part", data, 0, 40));
            var path = temp.File("out.bin", 100000);
            Assert.True(client.SendFile(path));
            client.Exchange();
            Assert.Equal(2, client.BigDataDic.Count);
            // The file being sent lies in the same folder, so the filter on .temp is needed to
            // find just the partial download.
            Assert.Single(temp.Files(), f => f.EndsWith(".temp"));

            // One unit short of the limit both transfers stay; one more and both go, so a transfer
            // idle for exactly StallTimeout already counts as stalled.
            client.Now += client.TransferSettings.StallTimeout - 1;
            client.Sweep();
            Assert.Equal(2, client.BigDataDic.Count);
            client.Now += 1;
            client.Sweep();
            client.Pump();
            Assert.Equal(0, client.BigDataDic.Count);
            Assert.DoesNotContain(temp.Files(), f => f.EndsWith(".temp"));
            // FailSend is the state for a failed receive too. The progress stays at what had
            // arrived, 40 of 100 bytes.
            Assert.Equal(RTState.FailSend, client.Received.Last().state);
            Assert.Equal(40f, client.Received.Last().progress);
            Assert.Equal(RTState.FailSend, client.Sent.Last().state);
            // The file being sent is no longer held open.
            File.Delete(path);
            client.Close(false, 0);
        }

        [Fact]
        public void Close_ends_every_transfer_and_removes_partial_files()
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            var data = TransferKit.Bytes(100);
            client.Exchange(Chunk(30, true, 4, 100, "part", data, 0, 40));
            // The message opens its transfer at once, before any tick, so the count is 2 without
            // another Exchange.
            client.SendRT(9, new byte[70000]);
            Assert.Equal(2, client.BigDataDic.Count);
            client.Close(false, 0);
            Assert.Equal(0, client.BigDataDic.Count);
            Assert.Empty(temp.Files());
        }

        [Fact]
        public void A_missing_file_is_refused_with_the_error_line()
        {
            using var temp = new TempFolder();
            var client = new TransferClient(temp.Path);
            using var log = new LogCapture();
            Assert.False(client.SendFile(Path.Combine(temp.Path, "none.bin")));
            // The expected text says that the file does not exist. The missing file gives false
            // and this error line, not an exception.
            Assert.Contains(log.Errors, l => l.Contains("文件不存在!"));
            client.Close(false, 0);
        }
    }

    /// <summary>The default download folder, with the engine's dispatcher in place but no frame loop stepping it.</summary>
    [Collection(Net.Tests.Runtime.RuntimeStatics.Name)]
    public class ClientTransferFolderTests
    {
        [Fact]
        public void A_file_received_off_the_main_thread_lands_in_the_persistent_download_folder_without_waiting_for_a_frame()
        {
            using var runtime = new Net.Tests.Runtime.RuntimeHost();
            // With a null folder the client falls back to its default, the download folder under
            // the runtime's persistent path.
            var client = new ClientTransferTests.TransferClient(null);
            var data = TransferKit.Bytes(60000);
            var landed = new List<string?>();
            client.OnReceiveFileHandle = big =>
            {
                landed.Add(big.FilePath);
                return true;
            };
            // The network tick runs on a thread of its own, as in a headless client; nobody steps the frame loop.
            var network = new global::System.Threading.Thread(() =>
            {
                // The whole round, pump included, runs on this thread, so the handler can be
                // called without a step of the frame loop. The first 50000 bytes open the file and
                // the other 10000 complete it.
                client.Exchange(ClientTransferTests.Chunk(30, true, 1, 60000, "save.bin", data, 0, 50000));
                client.Exchange(ClientTransferTests.Chunk(30, true, 1, 60000, "save.bin", data, 50000, 10000));
            })
            { IsBackground = true };
            network.Start();
            // Ten seconds at most, so a tick that waits for a frame gives a failed test and not a
            // hung one.
            bool finished = network.Join(10000);
            if (!finished)
            {
                // Let a tick stuck on the main thread go, so the thread does not outlive the test.
                runtime.StepUntil(() => network.Join(1), 5000);
            }
            // Closing comes before the assertion, so the client is closed even when the check
            // fails.
            client.Close(false, 0);
            Assert.True(finished, "the network tick waited for the main thread");
            var folder = Path.GetFullPath(runtime.Persistent + "/download/");
            // `landed` is filled on the network thread and read only after the join. The handler
            // returned true, so its path was seen here but the folder is empty again.
            Assert.Equal(new[] { Path.Combine(folder, "save.bin1.temp") }, landed);
            Assert.Empty(Directory.GetFiles(folder));
        }
    }
}
