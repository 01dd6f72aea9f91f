/*
 * Checks TransferTable, which holds outgoing and incoming transfers, cuts streams into chunks and
 * puts received chunks together in a file or in memory. Open and NextChunk are the sending side
 * and Receive the other; Carry joins two tables into a complete transfer, while other tests build
 * single records with Chunk and feed them to one table. Time is passed in as a plain number and
 * free space through a delegate, so stalls and full disks need no waiting. A received transfer
 * that is whole is ended with Finish or TakeBytes; an unfinished one goes by CloseAll, Sweep or a
 * fault.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Transfer
{
    /// <summary>The shared transfer core: two tables talk through records in memory, no connection.</summary>
    public class TransferTableTests
    {
        /// <summary>
        /// xUnit makes a new instance of the class for each test, so a change to these defaults
        /// would not reach another test. Tests that need other limits build their own settings.
        /// </summary>
        readonly TransferSettings settings = new TransferSettings();

        // Runs one transfer to its end as stop-and-wait: each chunk is read by the receiver before the next is taken.
        static (BigData received, List<int> chunks) Carry(TransferTable sender, BigData outgoing, TransferTable receiver, TransferSettings settings, string folder, Func<string, string?>? choose = null)
        {
            var chunks = new List<int>();
            while (true)
            {
                var record = sender.NextChunk(outgoing, 0, out bool last, out _)!;
                Assert.True(ChunkRecord.TryRead(record, 0, record.Length, out var chunk));
                chunks.Add(chunk.Count);
                // With `choose` null the file goes into `folder` under its reduced name; otherwise
                // the path that `choose` returns is used.
                Assert.Equal(TransferFault.None, receiver.Receive(chunk, 0, settings, choose, folder, out var data));
                bool whole = data!.Length >= data.Total;
                // `last` is the sender's view and `whole` the receiver's. Comparing them at each
                // step catches a sender that stops early as well as one that sends an extra empty
                // chunk.
                Assert.Equal(last, whole);
                if (whole)
                    return (data, chunks);
            }
        }

        [Fact]
        public void Files_of_each_size_arrive_whole_in_chunks_of_50000()
        {
            using var temp = new TempFolder();
            var folder = temp.Sub("download");
            foreach (int size in TransferKit.Sizes)
            {
                // The size also serves as the seed, so each file has its own contents.
                var path = temp.File("f" + size + ".bin", size, size);
                var sender = new TransferTable();
                var receiver = new TransferTable();
                // SharedChunkSize is evaluated before Open runs, while the table is still empty,
                // so this transfer gets the full 50000.
                var outgoing = sender.Open(30, File.OpenRead(path), "f" + size + ".bin", sender.SharedChunkSize(), 0)!;
                var (data, chunks) = Carry(sender, outgoing, receiver, settings, folder);

                // The number of chunks is rounded up, and is at least one because an empty file
                // still travels as a single chunk of 0 bytes. For 50001 it is 100000 / 50000 = 2,
                // with sizes 50000 and 1.
                var expected = Enumerable.Range(0, Math.Max(1, (size + 49999) / 50000)).Select(i => Math.Min(50000, size - i * 50000)).ToList();
                Assert.Equal(expected, chunks);
                // Taking the last chunk removes the transfer from the sender and closes its
                // stream. The receiver lets go of its own entry too, but the finished data is left
                // to the caller, who ends it with Finish.
                Assert.Equal(0, sender.Count);
                Assert.Equal(0, receiver.Count);
                Assert.Null(outgoing.Stream);
                Assert.Equal(Path.Combine(Path.GetFullPath(folder), "f" + size + ".bin1.temp"), data.FilePath);
                Assert.Equal(100f, data.Progress(data.Length));
                // False keeps the file, which is then read back for its digest.
                TransferTable.Finish(data, false);
                Assert.Equal(TransferKit.Digest(path), TransferKit.Digest(data.FilePath!));
                File.Delete(data.FilePath!);
            }
        }

        [Fact]
        public void An_in_memory_buffer_arrives_whole_and_the_stream_grows_with_what_came()
        {
            var bytes = TransferKit.Bytes(100000);
            var sender = new TransferTable();
            var receiver = new TransferTable();
            var outgoing = sender.Open(7, new MemoryStream(bytes, false), "", 50000, 0)!;
            Assert.False(outgoing.IsFile);
            // In-memory data needs no folder, so the name only fills the parameter. 100000 bytes
            // are exactly two chunks, and no empty third one follows.
            var (data, chunks) = Carry(sender, outgoing, receiver, settings, "unused");
            Assert.Equal(new[] { 50000, 50000 }, chunks);
            Assert.Equal((byte)7, data.Cmd);
            Assert.Equal(TransferKit.Digest(bytes), TransferKit.Digest(TransferTable.TakeBytes(data)));
        }

        [Theory]
        [InlineData(1, 50000)]
        [InlineData(2, 25000)]
        [InlineData(3, 16666)]
        [InlineData(8, 6250)]
        public void Transfers_open_at_once_share_the_chunk_size(int open, int size)
        {
            var table = new TransferTable();
            // One fewer than `open`, because the size is for the transfer about to be opened: with
            // two open, 50000 / 3 gives 16666, rounded down. Each pass needs a stream of its own,
            // as a stream whose transfer is still open is refused.
            for (int i = 0; i < open - 1; i++)
                table.Open(30, new MemoryStream(new byte[10]), "", 10, 0);
            Assert.Equal(size, table.SharedChunkSize());
        }

        [Fact]
        public void An_id_in_use_is_refused_and_outgoing_and_incoming_ids_never_meet()
        {
            var table = new TransferTable();
            var stream = new MemoryStream(new byte[100000]);
            var first = table.Open(7, stream, "", 50000, 0)!;
            // The same stream again, while its first transfer is open, gives null and leaves that
            // transfer as it was.
            Assert.Null(table.Open(7, stream, "", 50000, 0));

            // The peer happens to use our id for its own transfer: it opens in the incoming table, ours goes on.
            var chunk = ChunkRecord.Write(7, false, first.Id, 10, "", new byte[10], 0, 10);
            ChunkRecord.TryRead(chunk, 0, chunk.Length, out var record);
            Assert.Equal(TransferFault.None, table.Receive(record, 0, settings, null, "unused", out var incoming));
            Assert.NotSame(first, incoming);
            Assert.True(table.TryGetOutgoing(first.Id, out var still) && ReferenceEquals(still, first));
            Assert.NotNull(first.Stream);
        }

        /// <summary>
        /// Makes a record by writing it and reading it back, so what reaches the table has been
        /// through the parser. `count` zero bytes are sent whatever `total` says, which lets a test
        /// claim a huge size with a few bytes.
        /// </summary>
        static ChunkRecord Chunk(byte cmd, bool file, int id, long total, string name, int count)
        {
            var bytes = ChunkRecord.Write(cmd, file, id, total, name, new byte[count], 0, count);
            ChunkRecord.TryRead(bytes, 0, bytes.Length, out var record);
            return record;
        }

        [Fact]
        public void A_total_over_the_limit_is_refused_before_anything_is_taken()
        {
            using var temp = new TempFolder();
            var limits = new TransferSettings { MaxDataLength = 1000, MaxFileLength = 2000 };
            var table = new TransferTable();
            // A total equal to the limit passes and one byte more is refused. Each chunk carries
            // just ten bytes, so the verdict rests on the claimed total. 1L << 40 doesn't fit in
            // 32 bits, so the total has to be compared as a long.
            Assert.Equal(TransferFault.None, table.Receive(Chunk(7, false, 1, 1000, "", 10), 0, limits, null, temp.Path, out _));
            Assert.Equal(TransferFault.TooLarge, table.Receive(Chunk(7, false, 2, 1001, "", 10), 0, limits, null, temp.Path, out _));
            Assert.Equal(TransferFault.TooLarge, table.Receive(Chunk(7, false, 3, int.MaxValue, "", 10), 0, limits, null, temp.Path, out _));
            Assert.Equal(TransferFault.TooLarge, table.Receive(Chunk(30, true, 4, 2001, "f", 10), 0, limits, null, temp.Path, out _));
            Assert.Equal(TransferFault.TooLarge, table.Receive(Chunk(30, true, 5, 1L << 40, "f", 10), 0, limits, null, temp.Path, out _));
            // The one transfer left is the first, and it is held in memory, so there is no file
            // either.
            Assert.Equal(1, table.IncomingCount);
            Assert.Empty(temp.Files());
        }

        [Fact]
        public void The_default_file_cap_is_256_MiB()
        {
            using var temp = new TempFolder();
            // Unlimited free space leaves the cap as the only reason to refuse, whatever disk the
            // test runs on.
            var table = new TransferTable { FreeSpace = _ => long.MaxValue };
            Assert.Equal(256 << 20, settings.MaxFileLength);
            Assert.Equal(TransferFault.TooLarge, table.Receive(Chunk(30, true, 1, (256 << 20) + 1, "big", 10), 0, settings, null, temp.Path, out _));
            Assert.Equal(TransferFault.TooLarge, table.Receive(Chunk(30, true, 2, int.MaxValue, "big", 10), 0, settings, null, temp.Path, out _));
            Assert.Empty(temp.Files());
            // 268435456 bytes, the cap itself, is still allowed. Only ten bytes arrive, so the
            // transfer stays open until CloseAll, which deletes its file.
            Assert.Equal(TransferFault.None, table.Receive(Chunk(30, true, 3, 256 << 20, "big", 10), 0, settings, null, temp.Path, out _));
            table.CloseAll();
            Assert.Empty(temp.Files());
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_file_above_the_disks_free_space_is_refused_before_any_file_is_made(bool handler)
        {
            using var temp = new TempFolder();
            var asked = new List<string>();
            // 1000 bytes free; what the files being received still need counts as taken.
            var table = new TransferTable { FreeSpace = folder => { asked.Add(folder); return 1000; } };
            // Both roads lead to the same directory, so the same free space and the same asked
            // folder are expected with a handler and without one.
            Func<string, string?>? choose = handler ? name => Path.Combine(temp.Path, name + ".part") : null;
            Assert.Equal(TransferFault.NoSpace, table.Receive(Chunk(30, true, 1, 1001, "a", 10), 0, settings, choose, temp.Path, out _));
            Assert.Empty(temp.Files());
            // 100 of 600 bytes are in, so 500 are still to come. The delegate goes on reporting
            // 1000, which leaves 500 for others: 501 is refused and 500 just fits.
            Assert.Equal(TransferFault.None, table.Receive(Chunk(30, true, 2, 600, "b", 100), 0, settings, choose, temp.Path, out _));
            Assert.Equal(TransferFault.NoSpace, table.Receive(Chunk(30, true, 3, 501, "c", 10), 0, settings, choose, temp.Path, out _));
            Assert.Equal(TransferFault.None, table.Receive(Chunk(30, true, 4, 500, "d", 10), 0, settings, choose, temp.Path, out _));
            Assert.Equal(2, temp.Files().Length);
            // The folder may be passed with or without a closing separator, so both sides are
            // trimmed before they are compared.
            Assert.All(asked, folder => Assert.Equal(Path.GetFullPath(temp.Path).TrimEnd(Path.DirectorySeparatorChar), folder.TrimEnd(Path.DirectorySeparatorChar)));
            // In-memory data takes no disk.
            Assert.Equal(TransferFault.None, table.Receive(Chunk(7, false, 5, 5000, "", 10), 0, settings, choose, temp.Path, out _));
            table.CloseAll();
            Assert.Empty(temp.Files());
        }

        [Fact]
        public void Chunks_past_the_total_close_the_transfer_and_remove_its_file()
        {
            using var temp = new TempFolder();
            var table = new TransferTable();
            Assert.Equal(TransferFault.None, table.Receive(Chunk(30, true, 1, 100, "f", 60), 0, settings, null, temp.Path, out var data));
            Assert.Single(temp.Files());
            // 60 + 41 is 101, one past the total. The surplus is not cut off: the whole transfer
            // ends, its stream is closed and its file removed.
            Assert.Equal(TransferFault.PastTotal, table.Receive(Chunk(30, true, 1, 100, "f", 41), 0, settings, null, temp.Path, out _));
            Assert.Equal(0, table.Count);
            Assert.Null(data!.Stream);
            Assert.Empty(temp.Files());

            // A first chunk larger than its own total is refused the same way.
            Assert.Equal(TransferFault.PastTotal, table.Receive(Chunk(7, false, 2, 5, "", 6), 0, settings, null, temp.Path, out _));
            Assert.Equal(0, table.Count);
        }

        [Fact]
        public void A_chunk_that_does_not_match_its_transfer_ends_it()
        {
            using var temp = new TempFolder();
            var table = new TransferTable();
            table.Receive(Chunk(7, false, 1, 100, "", 10), 0, settings, null, temp.Path, out _);
            // The same id now claims 200 where it opened with 100. Not only the odd chunk is
            // refused, the open transfer goes as well.
            Assert.Equal(TransferFault.Mismatch, table.Receive(Chunk(7, false, 1, 200, "", 10), 0, settings, null, temp.Path, out _));
            Assert.Equal(0, table.Count);
        }

        [Fact]
        public void Open_incoming_transfers_are_capped()
        {
            using var temp = new TempFolder();
            var table = new TransferTable();
            var few = new TransferSettings { MaxIncoming = 3 };
            for (int id = 1; id <= 3; id++)
                Assert.Equal(TransferFault.None, table.Receive(Chunk(30, true, id, 100, "f", 10), 0, few, null, temp.Path, out _));
            // Ids 1 to 3 fill the cap, so a fourth is turned away before a file is made for it.
            Assert.Equal(TransferFault.TooMany, table.Receive(Chunk(30, true, 4, 100, "f", 10), 0, few, null, temp.Path, out _));
            Assert.Equal(3, temp.Files().Length);
            // Our own outgoing transfers do not count against the peer's share.
            table.Open(30, new MemoryStream(new byte[10]), "", 10, 0);
            // Id 2 is already open, so its next chunk is taken although the cap is full; the cap
            // holds back new transfers, not running ones.
            Assert.Equal(TransferFault.None, table.Receive(Chunk(30, true, 2, 100, "f", 10), 0, few, null, temp.Path, out _));
            table.CloseAll();
            Assert.Empty(temp.Files());
        }

        [Theory]
        [InlineData("../escape")]
        [InlineData("..\\escape")]
        [InlineData("/tmp/escape")]
        [InlineData("sub/../../escape")]
        [InlineData("..")]
        public void A_hostile_name_lands_inside_the_download_folder(string name)
        {
            using var temp = new TempFolder();
            var folder = temp.Sub("download");
            var table = new TransferTable();
            Assert.Equal(TransferFault.None, table.Receive(Chunk(30, true, 1, 4, name, 4), 0, settings, null, folder, out var data));
            // The direct parent is compared, so a file that landed in a subfolder would fail here
            // too.
            Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(data!.FilePath));
            TransferTable.Finish(data, false);
            // For the name .. nothing is left after the reduction, and the file is called just
            // 1.temp.
            Assert.Equal(new[] { Path.Combine("download", TransferTable.PlainName(name) + "1.temp") }, temp.Files());
        }

        [Fact]
        public void Two_files_of_one_name_are_numbered_and_the_handler_sees_the_plain_name()
        {
            using var temp = new TempFolder();
            var folder = temp.Sub("download");
            var table = new TransferTable();
            table.Receive(Chunk(30, true, 1, 100, "a", 1), 0, settings, null, folder, out var first);
            // x/a is reduced to a as well, and a1.temp is taken by the first transfer, so this one
            // gets the number 2.
            table.Receive(Chunk(30, true, 2, 100, "x/a", 1), 0, settings, null, folder, out var second);
            Assert.EndsWith("a1.temp", first!.FilePath);
            Assert.EndsWith("a2.temp", second!.FilePath);

            var asked = new List<string>();
            var chosen = Path.Combine(folder, "chosen.bin");
            // The handler is given the reduced name, and its answer is used as it is, with no
            // number or .temp added.
            table.Receive(Chunk(30, true, 3, 100, "../../b", 1), 0, settings, n => { asked.Add(n); return chosen; }, folder, out var third);
            Assert.Equal(new[] { "b" }, asked);
            Assert.Equal(chosen, third!.FilePath);

            // A chosen folder that does not exist: nothing opens.
            Assert.Equal(TransferFault.NoFile, table.Receive(Chunk(30, true, 4, 100, "c", 1), 0, settings, n => Path.Combine(folder, "missing", n), folder, out _));
            // This also deletes the unfinished file at the path the handler chose, not just the
            // numbered ones.
            table.CloseAll();
            Assert.Empty(temp.Files());
        }

        [Fact]
        public void A_stalled_transfer_is_swept_on_the_clock_and_its_file_removed()
        {
            using var temp = new TempFolder();
            var table = new TransferTable();
            var limits = new TransferSettings { StallTimeout = 30000 };
            // Both transfers were last active at 1000, so with a timeout of 30000 they are due at
            // 31000.
            table.Receive(Chunk(30, true, 1, 100, "f", 10), 1000, limits, null, temp.Path, out var incoming);
            var outgoing = table.Open(30, new MemoryStream(new byte[100]), "", 10, 1000)!;
            table.NextChunk(outgoing, 1000, out _, out _);

            // Idle for 29999, so nothing is due yet. The result is then null and not an empty
            // list, which a caller has to check for.
            Assert.Null(table.Sweep(30999, limits));
            // A chunk moves the incoming transfer's clock on.
            table.Receive(Chunk(30, true, 1, 100, "f", 10), 20000, limits, null, temp.Path, out _);
            var stalled = table.Sweep(31000, limits)!;
            // The outgoing transfer has been idle for exactly 30000 and goes. The incoming one got
            // a chunk at 20000, is idle for only 11000 and stays.
            Assert.Equal(new[] { outgoing }, stalled);
            Assert.Null(outgoing.Stream);
            Assert.Equal(1, table.IncomingCount);

            // 50000 - 20000 reaches the limit for the incoming transfer. Swept transfers are
            // handed back so the caller can report them, but their streams are closed by then.
            stalled = table.Sweep(50000, limits)!;
            Assert.Equal(new[] { incoming }, stalled);
            Assert.Equal(0, table.Count);
            Assert.Null(incoming!.Stream);
            Assert.Empty(temp.Files());
        }
    }
}
