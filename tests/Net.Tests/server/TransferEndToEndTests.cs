using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading.Tasks;
using Net.Client;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client.Transfer;
using Xunit;
using TcpClient = Net.Client.TcpClient;

namespace Net.Tests.Server
{
    /// <summary>Files and big buffers both ways between the TCP client and the server over loopback.</summary>
    public class TransferEndToEndTests
    {
        /// <summary>A server that notes the size of every chunk it receives, by transfer.</summary>
        public sealed class FileServer : TestServer
        {
            public readonly ConcurrentQueue<(int id, int count)> Chunks = new();
            public readonly ConcurrentQueue<(string name, string digest, long length)> Files = new();
            public readonly ConcurrentQueue<(byte cmd, string digest, int length)> Buffers = new();
            public readonly ConcurrentQueue<RTProgress> Progress = new();

            public FileServer()
            {
                Transport = new TcpServerTransport { Address = IPAddress.Loopback };
                OnReceiveFileHandle += (player, big) =>
                {
                    Files.Enqueue((big.Name, TransferKit.Digest(ReadAll(big.Stream!)), big.Stream!.Length));
                    return true;
                };
                OnRevdBufferHandle += (player, model) =>
                {
                    if (model.cmd == 9)
                        Buffers.Enqueue((model.cmd, TransferKit.Digest(model.Buffer), model.count));
                };
                OnRevdFileProgress += (player, p) => Progress.Enqueue(p);
            }

            protected override void DownloadDataHandler(TestPlayer client, ISegment segment)
            {
                if (ChunkRecord.TryRead(segment.Buffer, segment.Position, segment.Count - segment.Position, out var chunk))
                    Chunks.Enqueue((chunk.Id, chunk.Count));
                base.DownloadDataHandler(client, segment);
            }
        }

        static byte[] ReadAll(Stream stream)
        {
            var ms = new MemoryStream();
            stream.CopyTo(ms);
            return ms.ToArray();
        }

        sealed class Pair : IDisposable
        {
            public readonly TempFolder Temp = new TempFolder();
            public readonly FileServer Server = new FileServer();
            public readonly TcpClient Client = new TcpClient(false);
            public readonly ConcurrentQueue<(string name, string digest)> ClientFiles = new();
            public readonly ConcurrentQueue<RTProgress> ClientProgress = new();
            public readonly ConcurrentQueue<RTProgress> ClientSendProgress = new();
            public readonly ConcurrentQueue<RPCModel> ClientBuffers = new();
            public TestPlayer Player = null!;

            public async Task Open()
            {
                Server.DownloadFolder = Temp.Sub("server-download");
                Server.BigDataCacheLength = 64 << 20;
                Server.TransferSettings.MaxDataLength = 64 << 20;
                Server.Start(0);
                Client.DownloadFolder = Temp.Sub("client-download");
                Client.TransferSettings.MaxDataLength = 64 << 20;
                Client.OnReceiveFileHandle = big =>
                {
                    ClientFiles.Enqueue((big.Name, TransferKit.Digest(ReadAll(big.Stream!))));
                    return true;
                };
                Client.OnRevdFileProgress = ClientProgress.Enqueue;
                Client.OnSendFileProgress = ClientSendProgress.Enqueue;
                Client.OnReceiveDataHandle = model =>
                {
                    if (model.cmd == 9)
                        ClientBuffers.Enqueue(model);
                };
                int port = ((IPEndPoint)Server.Server!.LocalEndPoint!).Port;
                Assert.True(await Client.Connect("127.0.0.1", port));
                Client.Send(NetCmd.OtherCmd, new byte[] { 1 });
                Kit.WaitUntil(() => Server.OnlinePlayers == 1, "the login");
                Player = Server.Players.Values.Single();
            }

            public void Dispose()
            {
                Client.Close(false, 0);
                Server.Close();
                Temp.Dispose();
            }
        }

        static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

        [Fact]
        public async Task Files_of_each_size_arrive_byte_identical_both_ways_with_progress_to_full()
        {
            using var pair = new Pair();
            await pair.Open();
            foreach (int size in TransferKit.Sizes)
            {
                var path = pair.Temp.File("up" + size + ".bin", size, size);
                Assert.True(pair.Client.SendFile(path));
                Kit.WaitUntil(() => pair.Server.Files.Any(f => f.name == "up" + size + ".bin"), "the upload of " + size + " bytes");
                var got = pair.Server.Files.Single(f => f.name == "up" + size + ".bin");
                Assert.Equal((TransferKit.Digest(path), (long)size), (got.digest, got.length));

                var down = pair.Temp.File("down" + size + ".bin", size, size + 1);
                Assert.True(pair.Server.SendFile(pair.Player, down, 50000));
                Kit.WaitUntil(() => pair.ClientFiles.Any(f => f.name == "down" + size + ".bin"), "the download of " + size + " bytes");
                Assert.Equal(TransferKit.Digest(down), pair.ClientFiles.Single(f => f.name == "down" + size + ".bin").digest);
            }
            Kit.WaitUntil(() => pair.ClientSendProgress.Count(p => p.state == RTState.Complete) == TransferKit.Sizes.Length, "the send reports");
            foreach (var reports in new[] { pair.Server.Progress, pair.ClientProgress, pair.ClientSendProgress })
            {
                var complete = reports.Where(p => p.state == RTState.Complete).ToList();
                Assert.Equal(TransferKit.Sizes.Length, complete.Count);
                Assert.All(complete, p => Assert.Equal(100f, p.progress));
                Assert.All(reports, p => Assert.InRange(p.progress, 0f, 100f));
            }
            // Every received file was handed over and then deleted; nothing was left or written elsewhere.
            Assert.Empty(Directory.GetFiles(pair.Server.DownloadFolder!));
            Assert.Empty(Directory.GetFiles(pair.Client.DownloadFolder!));
            Assert.Equal(0, pair.Client.BigDataDic.Count);
            Assert.Equal(0, pair.Player.BigDataDic.Count);
        }

        [Fact]
        public async Task A_file_of_50_MiB_arrives_byte_identical_both_ways()
        {
            int size = Environment.GetEnvironmentVariable("KORVIL_TRANSFER_BIG_MIB") is { } mib ? int.Parse(mib) << 20 : 50 << 20;
            using var pair = new Pair();
            await pair.Open();
            var up = pair.Temp.File("big-up.bin", size, 11);
            Assert.True(pair.Client.SendFile(up));
            Kit.WaitUntil(() => pair.Server.Files.Any(), "the 50 MiB upload", Long);
            Assert.Equal(TransferKit.Digest(up), pair.Server.Files.Single().digest);

            var down = pair.Temp.File("big-down.bin", size, 12);
            Assert.True(pair.Server.SendFile(pair.Player, down, 50000));
            Kit.WaitUntil(() => pair.ClientFiles.Any(), "the 50 MiB download", Long);
            Assert.Equal(TransferKit.Digest(down), pair.ClientFiles.Single().digest);
        }

        [Theory]
        [InlineData(2)]
        [InlineData(8)]
        public async Task Transfers_started_at_once_each_take_their_share_of_the_chunk_size(int count)
        {
            using var pair = new Pair();
            await pair.Open();
            var paths = Enumerable.Range(0, count).Select(i => pair.Temp.File("many" + i + ".bin", 1 << 20, 100 + i)).ToArray();
            foreach (var path in paths)
                Assert.True(pair.Client.SendFile(path));
            Kit.WaitUntil(() => pair.Server.Files.Count == count, count + " uploads", Long);
            foreach (var path in paths)
                Assert.Equal(TransferKit.Digest(path), pair.Server.Files.Single(f => f.name == Path.GetFileName(path)).digest);

            // The first chunk of each transfer tells its chunk size: 50000 / (transfers open before it + 1).
            var firsts = pair.Server.Chunks.GroupBy(c => c.id).Select(g => g.First().count).OrderByDescending(n => n).ToArray();
            Assert.Equal(Enumerable.Range(1, count).Select(n => 50000 / n).ToArray(), firsts);
        }

        [Theory]
        [InlineData(65541)]
        [InlineData(200000)]
        public async Task A_big_buffer_takes_the_chunked_road_and_arrives_whole_both_ways(int length)
        {
            using var pair = new Pair();
            await pair.Open();
            var up = TransferKit.Bytes(length, 3);
            pair.Client.SendRT(9, up);
            Kit.WaitUntil(() => pair.Server.Buffers.Any(), "the buffer at the server");
            Assert.Equal((9, TransferKit.Digest(up), length), pair.Server.Buffers.Single());
            Assert.True(pair.Server.Chunks.Count >= 2);

            var down = TransferKit.Bytes(length, 4);
            pair.Server.SendRT(pair.Player, 9, down);
            Kit.WaitUntil(() => pair.ClientBuffers.Any(), "the buffer at the client");
            var model = pair.ClientBuffers.Single();
            Assert.Equal(TransferKit.Digest(down), TransferKit.Digest(model.Buffer));
        }
    }
}
