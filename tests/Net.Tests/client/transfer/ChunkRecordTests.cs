/*
 * Fixes the byte layout of a chunk record and of the request for the next chunk, and the reduction
 * of a name from the peer to a plain file name. What ChunkRecord writes is compared with bytes
 * spelled out by hand, so a change made alike in writer and reader still shows. TryRead is then
 * given whole, shortened and altered records.
 */
using System;
using System.Linq;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Transfer
{
    public class ChunkRecordTests
    {
        [Fact]
        public void The_first_chunk_of_a_120000_byte_file_has_the_known_bytes()
        {
            var data = TransferKit.Bytes(50000);
            var record = ChunkRecord.Write(30, true, 5, 120000, "a.bin", data, 0, data.Length);
            // Command 30, then kind 0 for a file. Id, total, name length and count are varints,
            // low seven bits first: 120000 gives C0 A9 07 and 50000 gives D0 86 03.
            var head = new byte[] { 0x1E, 0x00, 0x05, 0xC0, 0xA9, 0x07, 0x05, (byte)'a', (byte)'.', (byte)'b', (byte)'i', (byte)'n', 0xD0, 0x86, 0x03 };
            Assert.Equal(head, record.Take(head.Length).ToArray());
            Assert.Equal(data, record.Skip(head.Length).ToArray());
            Assert.Equal(head.Length + 50000, record.Length);

            Assert.True(ChunkRecord.TryRead(record, 0, record.Length, out var read));
            Assert.Equal((30, (byte)0, 5, 120000L, "a.bin", 50000), (read.Cmd, read.Kind, read.Id, read.Total, read.Name, read.Count));
            Assert.True(read.Chunk.SequenceEqual(data));
        }

        /// <summary>
        /// 300 is 2 * 128 + 44, hence AC 02. A negative id goes out as its unsigned 32-bit value,
        /// in five bytes.
        /// </summary>
        [Theory]
        [InlineData(7, 5, "07 05")]
        [InlineData(30, 300, "1E AC 02")]
        [InlineData(30, -1, "1E FF FF FF FF 0F")]
        public void A_chunk_request_is_the_command_and_the_varint_id(byte cmd, int id, string hex)
        {
            Assert.Equal(hex.Replace(" ", ""), Convert.ToHexString(ChunkRecord.Request(cmd, id)));
        }

        [Fact]
        public void An_in_memory_chunk_has_kind_1_and_an_empty_name()
        {
            var record = ChunkRecord.Write(7, false, 1, 3, "", new byte[] { 9, 8, 7 }, 0, 3);
            Assert.Equal("0701010300" + "03090807", Convert.ToHexString(record));
        }

        [Fact]
        public void Every_cut_of_a_record_fails_to_read_and_nothing_reads_past_the_slice()
        {
            var record = ChunkRecord.Write(30, true, 77, 10, "name", new byte[10], 0, 10);
            for (int n = 0; n < record.Length; n++)
                Assert.False(ChunkRecord.TryRead(record, 0, n, out _), "cut at " + n);
            // A chunk count larger than what follows is refused, not read from the bytes beyond.
            var lying = (byte[])record.Clone();
            // The count byte sits just before the ten data bytes. It now claims 11, and the zeros
            // appended behind the slice must not make up the difference.
            lying[record.Length - 11] = 11;
            var padded = lying.Concat(new byte[20]).ToArray();
            Assert.False(ChunkRecord.TryRead(padded, 0, lying.Length, out _));
        }

        /// <summary>
        /// Both slashes separate, and what follows the last one is kept. A colon is only dropped,
        /// so C:x.bin gives Cx.bin.
        /// </summary>
        [Theory]
        [InlineData("a.txt", "a.txt")]
        [InlineData("../../etc/passwd", "passwd")]
        [InlineData("..\\..\\windows\\win.ini", "win.ini")]
        [InlineData("/etc/shadow", "shadow")]
        [InlineData("C:\\temp\\x.bin", "x.bin")]
        [InlineData("C:x.bin", "Cx.bin")]
        [InlineData("..", "")]
        [InlineData(".", "")]
        [InlineData("dir/", "")]
        [InlineData("a\0b\nc", "abc")]
        [InlineData("", "")]
        public void A_name_from_the_network_is_reduced_to_a_plain_file_name(string name, string plain)
        {
            Assert.Equal(plain, TransferTable.PlainName(name));
        }

        [Fact]
        public void A_long_name_is_cut()
        {
            Assert.Equal(TransferTable.MaxNameLength, TransferTable.PlainName(new string('x', 5000)).Length);
        }
    }
}
