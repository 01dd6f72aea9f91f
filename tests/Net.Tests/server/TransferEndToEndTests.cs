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
using Net.Event;
using Net.System;
using Net.Tests.Client.Transfer;
using Xunit;
using TcpClient = Net.Client.TcpClient;

namespace Net.Tests.Server
{
    /// <summary>Files and big buffers both ways between the client and the server over loopback TCP and UDP.</summary>
    public class TransferEndToEndTests
    {
        /// <summary>A TCP server that notes the size of every chunk it receives, by transfer.</summary>
        public sealed class FileServer : TestServer
        {
            public readonly ConcurrentQueue<(int id, int count)> Chunks = new();

            public FileServer()
            {
                Transport = new TcpAcceptor { Address = IPAddress.Loopback };
            }

            protected override void DownloadDataHandler(TestPlayer client, ISegment segment)
            {
                Note(Chunks, segment);
                base.DownloadDataHandler(client, segment);
            }
        }

        /// <summary>The same over UDP.</summary>
        public sealed class UdpFileServer : UdpServer<TestPlayer, JournalScene>
        {
            public readonly ConcurrentQueue<(int id, int count)> Chunks = new();

            public UdpFileServer()
            {
                Address = IPAddress.Loopback;
                MaxThread = 2;
                Timer = new TimerEvent();
            }

            protected override void DownloadDataHandler(TestPlayer client, ISegment segment)
            {
                Note(Chunks, segment);
                base.DownloadDataHandler(client, segment);
            }
        }

        static void Note(ConcurrentQueue<(int id, int count)> chunks, ISegment segment)
        {
            if (ChunkRecord.TryRead(segment.Buffer, segment.Position, segment.Count - segment.Position, out var chunk))
                chunks.Enqueue((chunk.Id, chunk.Count));
        }

        static byte[] ReadAll(Stream stream)
        {
            var ms = new MemoryStream();
            stream.CopyTo(ms);
            return ms.ToArray();
        }

        public enum Road
        {
            Tcp,
            Udp,
        }

        sealed class Pair : IDisposable
        {
            public readonly TempFolder Temp = new TempFolder();
            public readonly ServerBase<TestPlayer> Server;
            public readonly ClientBase Client;
            public readonly ConcurrentQueue<(string name, string digest, long length)> ServerFiles = new();
            public readonly ConcurrentQueue<(byte cmd, string digest, int length)> ServerBuffers = new();
            public readonly ConcurrentQueue<RTProgress> ServerProgress = new();
            public readonly ConcurrentQueue<(string name, string digest)> ClientFiles = new();
            public readonly ConcurrentQueue<RTProgress> ClientProgress = new();
            public readonly ConcurrentQueue<RTProgress> ClientSendProgress = new();
            public readonly ConcurrentQueue<RPCModel> ClientBuffers = new();
            public TestPlayer Player = null!;

            public Pair(Road road)
            {
                if (road == Road.Tcp)
                {
                    Server = new FileServer();
                    Client = new TcpClient(false);
                }
                else
                {
                    Server = new UdpFileServer();
                    Client = new UdpClient(false);
                }
            }

            public ConcurrentQueue<(int id, int count)> Chunks => Server is FileServer tcp ? tcp.Chunks : ((UdpFileServer)Server).Chunks;

            public async Task Open()
            {
                Server.DownloadFolder = Temp.Sub("server-download");
                Server.BigDataCacheLength = 64 << 20;
                Server.TransferSettings.MaxDataLength = 64 << 20;
                Server.OnReceiveFileHandle += (player, big) =>
                {
                    ServerFiles.Enqueue((big.Name, TransferKit.Digest(ReadAll(big.Stream!)), big.Stream!.Length));
                    return true;
                };
                Server.OnRevdBufferHandle += (player, model) =>
                {
                    if (model.cmd == 9)
                        ServerBuffers.Enqueue((model.cmd, TransferKit.Digest(model.Buffer), model.count));
                };
                Server.OnRevdFileProgress += (player, p) => ServerProgress.Enqueue(p);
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

        [Theory]
        [InlineData(Road.Tcp)]
        [InlineData(Road.Udp)]
        public async Task Files_of_each_size_arrive_byte_identical_both_ways_with_progress_to_full(Road road)
        {
            using var pair = new Pair(road);
            await pair.Open();
            foreach (int size in TransferKit.Sizes)
            {
                var path = pair.Temp.File("up" + size + ".bin", size, size);
                Assert.True(pair.Client.SendFile(path));
                Kit.WaitUntil(() => pair.ServerFiles.Any(f => f.name == "up" + size + ".bin"), "the upload of " + size + " bytes");
                var got = pair.ServerFiles.Single(f => f.name == "up" + size + ".bin");
                Assert.Equal((TransferKit.Digest(path), (long)size), (got.digest, got.length));

                var down = pair.Temp.File("down" + size + ".bin", size, size + 1);
                Assert.True(pair.Server.SendFile(pair.Player, down, 50000));
                Kit.WaitUntil(() => pair.ClientFiles.Any(f => f.name == "down" + size + ".bin"), "the download of " + size + " bytes");
                Assert.Equal(TransferKit.Digest(down), pair.ClientFiles.Single(f => f.name == "down" + size + ".bin").digest);
            }
            Kit.WaitUntil(() => pair.ClientSendProgress.Count(p => p.state == RTState.Complete) == TransferKit.Sizes.Length, "the send reports");
            foreach (var reports in new[] { pair.ServerProgress, pair.ClientProgress, pair.ClientSendProgress })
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

        [Theory]
        [InlineData(Road.Tcp)]
        [InlineData(Road.Udp)]
        public async Task A_large_file_arrives_byte_identical_both_ways_50_MiB_over_TCP(Road road)
        {
            // The reliable-UDP kernel paces a connection at MTPS bytes a second (1 MiB by default), so the suite sends
            // 2 MiB that way; KORVIL_TRANSFER_UDP_MIB=50 sends the full size (about 100 s).
            string? set = Environment.GetEnvironmentVariable(road == Road.Tcp ? "KORVIL_TRANSFER_TCP_MIB" : "KORVIL_TRANSFER_UDP_MIB");
            int size = (set != null ? int.Parse(set) : road == Road.Tcp ? 50 : 2) << 20;
            using var pair = new Pair(road);
            await pair.Open();
            var up = pair.Temp.File("big-up.bin", size, 11);
            Assert.True(pair.Client.SendFile(up));
            Kit.WaitUntil(() => pair.ServerFiles.Any(), "the 50 MiB upload", Long);
            Assert.Equal(TransferKit.Digest(up), pair.ServerFiles.Single().digest);

            var down = pair.Temp.File("big-down.bin", size, 12);
            Assert.True(pair.Server.SendFile(pair.Player, down, 50000));
            Kit.WaitUntil(() => pair.ClientFiles.Any(), "the 50 MiB download", Long);
            Assert.Equal(TransferKit.Digest(down), pair.ClientFiles.Single().digest);
        }

        [Theory]
        [InlineData(Road.Tcp, 2, 1 << 20)]
        [InlineData(Road.Tcp, 8, 1 << 20)]
        [InlineData(Road.Udp, 2, 200000)]
        [InlineData(Road.Udp, 8, 100000)]
        public async Task Transfers_started_at_once_each_take_their_share_of_the_chunk_size(Road road, int count, int size)
        {
            using var pair = new Pair(road);
            await pair.Open();
            var paths = Enumerable.Range(0, count).Select(i => pair.Temp.File("many" + i + ".bin", size, 100 + i)).ToArray();
            foreach (var path in paths)
                Assert.True(pair.Client.SendFile(path));
            Kit.WaitUntil(() => pair.ServerFiles.Count == count, count + " uploads", Long);
            foreach (var path in paths)
                Assert.Equal(TransferKit.Digest(path), pair.ServerFiles.Single(f => f.name == Path.GetFileName(path)).digest);

            // The first chunk of each transfer tells its chunk size: 50000 / (transfers open before it + 1).
            var firsts = pair.Chunks.GroupBy(c => c.id).Select(g => g.First().count).OrderByDescending(n => n).ToArray();
            Assert.Equal(Enumerable.Range(1, count).Select(n => 50000 / n).ToArray(), firsts);
        }

        [Theory]
        [InlineData(Road.Tcp, 65541)]
        [InlineData(Road.Tcp, 200000)]
        [InlineData(Road.Udp, 65541)]
        [InlineData(Road.Udp, 200000)]
        public async Task A_big_buffer_takes_the_chunked_road_and_arrives_whole_both_ways(Road road, int length)
        {
            using var pair = new Pair(road);
            await pair.Open();
            var up = TransferKit.Bytes(length, 3);
            pair.Client.SendRT(9, up);
            Kit.WaitUntil(() => pair.ServerBuffers.Any(), "the buffer at the server");
            Assert.Equal((9, TransferKit.Digest(up), length), pair.ServerBuffers.Single());
            Assert.True(pair.Chunks.Count >= 2);

            var down = TransferKit.Bytes(length, 4);
            pair.Server.SendRT(pair.Player, 9, down);
            Kit.WaitUntil(() => pair.ClientBuffers.Any(), "the buffer at the client");
            var model = pair.ClientBuffers.Single();
            Assert.Equal(TransferKit.Digest(down), TransferKit.Digest(model.Buffer));
        }
    }
}
