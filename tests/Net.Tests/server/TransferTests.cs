using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using Net.Share;
using Net.Tests.Client;
using Net.Tests.Client.Transfer;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>The server's transfers against raw records written in the tests, over the in-memory transport.</summary>
    public class TransferTests
    {
        sealed class Setup : IDisposable
        {
            public readonly TempFolder Temp = new TempFolder();
            public readonly TestServer Server = new TestServer();
            public readonly RawPeer Peer;
            public readonly TestPlayer Player;
            public readonly ConcurrentQueue<RTProgress> Received = new();
            public readonly ConcurrentQueue<RTProgress> Sent = new();
            public readonly ConcurrentQueue<RPCModel> Buffers = new();
            public readonly ConcurrentQueue<string?> Files = new();

            public Setup()
            {
                Server.DownloadFolder = Path.Combine(Temp.Path, "download");
                Server.OnRevdFileProgress += (p, r) => Received.Enqueue(r);
                Server.OnSendFileProgress += (p, r) => Sent.Enqueue(r);
                Server.OnRevdBufferHandle += (p, m) => Buffers.Enqueue(m);
                Server.OnReceiveFileHandle += (p, big) =>
                {
                    Files.Enqueue(big.FilePath);
                    return true;
                };
                var port = Server.StartOnNewPort();
                Peer = new RawPeer(port);
                Peer.LogIn();
                Player = Server.Players.Values.Single();
            }

            public void Dispose()
            {
                Peer.Dispose();
                Server.Close();
                Temp.Dispose();
            }
        }

        static Rec Chunk(byte cmd, bool file, int id, long total, string name, byte[] data, int offset, int count) =>
            Rec.Raw(NetCmd.UploadData, ChunkRecord.Write(cmd, file, id, total, name, data, offset, count));

        [Fact]
        public void A_50000_byte_chunk_is_acknowledged_with_record_31_and_the_whole_buffer_delivered_after_the_last()
        {
            using var s = new Setup();
            var data = TransferKit.Bytes(120000);
            s.Peer.Send(Chunk(9, false, 5, 120000, "", data, 0, 50000));
            Assert.Equal("J:31:0905", s.Peer.Drain().Single().ToString());
            s.Peer.Send(Chunk(9, false, 5, 120000, "", data, 50000, 50000));
            Assert.Equal("J:31:0905", s.Peer.Drain().Single().ToString());
            s.Peer.Send(Chunk(9, false, 5, 120000, "", data, 100000, 20000));
            Assert.Empty(s.Peer.Drain());
            var model = s.Buffers.Single();
            Assert.Equal((byte)9, model.cmd);
            Assert.Equal(TransferKit.Digest(data), TransferKit.Digest(model.Buffer));
            Assert.Equal(0, s.Player.BigDataDic.Count);
            // The completion of an in-memory transfer is reported too.
            Assert.Equal(RTState.Complete, s.Received.Single().state);
        }

        [Fact]
        public void A_big_message_to_a_player_goes_one_chunk_per_request_and_nothing_after_the_last()
        {
            using var s = new Setup();
            var bytes = TransferKit.Bytes(65541);
            s.Server.SendRT(s.Player, 9, bytes);
            var first = s.Peer.NextOf(NetCmd.UploadData);
            Assert.True(ChunkRecord.TryRead(first.Payload, 0, first.Payload.Length, out var one));
            Assert.Equal((9, (byte)1, 65541L, 50000), (one.Cmd, one.Kind, one.Total, one.Count));
            Assert.Empty(s.Peer.Drain());

            s.Peer.Send(Rec.Raw(NetCmd.Download, ChunkRecord.Request(9, one.Id)));
            var second = s.Peer.NextOf(NetCmd.UploadData);
            Assert.True(ChunkRecord.TryRead(second.Payload, 0, second.Payload.Length, out var two));
            Assert.Equal(15541, two.Count);
            Assert.Equal(bytes, one.Chunk.ToArray().Concat(two.Chunk.ToArray()).ToArray());

            s.Peer.Send(Rec.Raw(NetCmd.Download, ChunkRecord.Request(9, one.Id)), Rec.Raw(NetCmd.Download, ChunkRecord.Request(9, 4242)));
            Assert.Empty(s.Peer.Drain());
            Assert.Equal(0, s.Player.BigDataDic.Count);
        }

        [Theory]
        [InlineData(10485760, true)]
        [InlineData(10485761, false)]
        public void A_total_over_the_cache_length_is_counted_and_never_acknowledged(int total, bool accepted)
        {
            using var s = new Setup();
            s.Server.TransferSettings.MaxDataLength = int.MaxValue;
            s.Peer.Send(Chunk(9, false, 1, total, "", new byte[100], 0, 100), Chunk(9, false, 1, total, "", new byte[100], 0, 100));
            var answers = s.Peer.Drain();
            Assert.Equal(accepted ? 2 : 0, answers.Count(r => r.Cmd == NetCmd.Download));
            Assert.Equal(accepted ? 0 : 2, s.Player.BigDataCacheLengthError);
            Assert.Equal(accepted ? 1 : 0, s.Player.BigDataDic.IncomingCount);
        }

        [Fact]
        public void A_hostile_file_name_stays_in_the_download_folder_and_the_received_file_is_deleted()
        {
            using var s = new Setup();
            var data = TransferKit.Bytes(10);
            foreach (var name in new[] { "../../escape.txt", "..\\..\\escape.txt", "/tmp/escape.txt" })
            {
                s.Peer.Send(Chunk(30, true, name.Length, 10, name, data, 0, 10));
                s.Peer.Drain();
            }
            Assert.Equal(3, s.Files.Count);
            Assert.All(s.Files, f => Assert.Equal(Path.GetFullPath(s.Server.DownloadFolder!), Path.GetDirectoryName(f)));
            Assert.All(s.Files, f => Assert.StartsWith("escape.txt", Path.GetFileName(f)));
            // Handed over, then deleted: nothing is left anywhere under the test's folder.
            Assert.Empty(s.Temp.Files());
        }

        [Fact]
        public void A_handler_that_answers_false_owns_the_open_stream_and_the_file()
        {
            using var s = new Setup();
            BigData? kept = null;
            long positionAtCall = -1;
            s.Server.OnReceiveFileHandle += (p, big) =>
            {
                kept = big;
                positionAtCall = big.Stream!.Position;
                return false;
            };
            var data = TransferKit.Bytes(70000);
            s.Peer.Send(Chunk(30, true, 1, data.Length, "keep.bin", data, 0, 50000));
            s.Peer.Drain();
            s.Peer.Send(Chunk(30, true, 1, data.Length, "keep.bin", data, 50000, 20000));
            s.Peer.Drain();
            Assert.NotNull(kept);
            Assert.Equal(0, positionAtCall);
            // After the call the stream is still open where the handler left it, and reads the whole file.
            var stream = kept!.Stream!;
            Assert.True(stream.CanRead);
            Assert.Equal(0, stream.Position);
            var read = new byte[data.Length];
            stream.ReadExactly(read);
            Assert.Equal(data, read);
            stream.Dispose();
            Assert.True(File.Exists(kept.FilePath!));
            Assert.Equal(data, File.ReadAllBytes(kept.FilePath!));
            // The other handler (true) saw it too: answering true alongside a false one does not take it away.
            Assert.Equal(kept.FilePath, s.Files.Single());
        }

        [Fact]
        public void A_stall_closes_the_transfer_on_the_clock_and_removes_its_file()
        {
            using var s = new Setup();
            s.Peer.Send(Chunk(30, true, 8, 100, "part", new byte[40], 0, 40));
            s.Peer.Drain();
            Assert.Single(s.Temp.Files());
            var path = s.Temp.File("out.bin", 200000);
            Assert.True(s.Server.SendFile(s.Player, path, 50000));
            s.Peer.NextOf(NetCmd.UploadData);
            Assert.Equal(2, s.Player.BigDataDic.Count);

            s.Server.Advance(s.Server.TransferSettings.StallTimeout + 1000);
            Kit.WaitUntil(() => s.Player.BigDataDic.Count == 0, "the stall sweep");
            Assert.Equal(new[] { "out.bin" }, s.Temp.Files());
            Kit.WaitUntil(() => s.Received.Any(r => r.state == RTState.FailSend) && s.Sent.Any(r => r.state == RTState.FailSend), "the failure reports");
            Assert.Equal(40f, s.Received.Single(r => r.state == RTState.FailSend).progress);
            // The file being sent is no longer held.
            File.Delete(path);
        }

        [Fact]
        public void A_removed_player_closes_its_transfers()
        {
            using var s = new Setup();
            s.Peer.Send(Chunk(30, true, 8, 100, "part", new byte[40], 0, 40));
            s.Peer.Drain();
            Assert.Single(s.Temp.Files());
            s.Server.RemoveClient(s.Player);
            Assert.Equal(0, s.Player.BigDataDic.Count);
            Assert.Empty(s.Temp.Files());
        }

        [Fact]
        public void SendFile_into_a_missing_folder_is_refused_with_the_error_line()
        {
            using var s = new Setup();
            Assert.False(s.Server.SendFile(s.Player, Path.Combine(s.Temp.Path, "nope", "x.bin"), 50000));
            Assert.Contains(s.Server.LinesOf(Net.Event.LogType.Error), l => l.Contains("文件不存在!"));
            Assert.Throws<FileNotFoundException>(() => s.Server.SendFile(s.Player, Path.Combine(s.Temp.Path, "x.bin"), 50000));
        }
    }
}
