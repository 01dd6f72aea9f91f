using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Publish
{
    /// <summary>
    /// "VersionFile.bytes": one zlib stream whose content is, little-endian throughout, an int32 item count
    /// (bundles + 1), the resource version as a string, then per bundle its name and MD5 as strings, its size
    /// as uint64 and the two flags as one byte each (1 = true). A string is a uint16 UTF-8 byte count and
    /// the bytes.
    /// </summary>
    public static class VersionFile
    {
        // Only for printing files of unknown origin: a stream that inflates past this is refused.
        public const int MaxInflatedBytes = 256 * 1024 * 1024;

        /// <summary>The uncompressed records, in the order given.</summary>
        public static byte[] Encode(string version, IReadOnlyList<BundleEntry> bundles)
        {
            ArgumentNullException.ThrowIfNull(version);
            ArgumentNullException.ThrowIfNull(bundles);
            using var ms = new MemoryStream();
            Span<byte> word = stackalloc byte[8];
            BinaryPrimitives.WriteInt32LittleEndian(word, checked(bundles.Count + 1));
            ms.Write(word[..4]);
            WriteString(ms, version, "version");
            foreach (var b in bundles)
            {
                WriteString(ms, b.AssetBundleName, "bundle name");
                WriteString(ms, b.MD5, "MD5");
                BinaryPrimitives.WriteUInt64LittleEndian(word, b.Size);
                ms.Write(word);
                ms.WriteByte(b.IsFirstData ? (byte)1 : (byte)0);
                ms.WriteByte(b.IsEncrypt ? (byte)1 : (byte)0);
            }
            return ms.ToArray();
        }

        /// <summary>The file's bytes: the records as a zlib stream at zlib's default level.</summary>
        public static byte[] Write(string version, IReadOnlyList<BundleEntry> bundles)
        {
            var raw = Encode(version, bundles);
            using var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            return ms.ToArray();
        }

        /// <summary>
        /// Reads a version file. Later items of the same name replace earlier ones, as the launcher reads them;
        /// the list keeps the first position of each name. Truncated or inconsistent data fails with
        /// <see cref="InvalidDataException"/>.
        /// </summary>
        public static (string Version, List<BundleEntry> Bundles) Read(byte[] file)
        {
            ArgumentNullException.ThrowIfNull(file);
            var raw = Inflate(file);
            var bundles = new List<BundleEntry>();
            if (raw.Length < 4) throw new InvalidDataException("The version file holds no item count.");
            int count = BinaryPrimitives.ReadInt32LittleEndian(raw);
            int pos = 4;
            if (count <= 0) return ("", bundles);
            // Every bundle takes at least 14 bytes: two empty strings, the size and the flags.
            if ((count - 1L) * 14 > raw.Length - pos)
                throw new InvalidDataException("The version file announces " + count + " items but is too short for them.");
            string version = ReadString(raw, ref pos).Trim();
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 1; i < count; i++)
            {
                string name = ReadString(raw, ref pos);
                string md5 = ReadString(raw, ref pos);
                if (raw.Length - pos < 10) throw new InvalidDataException("The version file ends inside item " + i + ".");
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(raw.AsSpan(pos));
                var entry = new BundleEntry(name, md5, size, raw[pos + 8] == 1, raw[pos + 9] == 1);
                pos += 10;
                if (index.TryGetValue(name, out int at)) bundles[at] = entry;
                else
                {
                    index[name] = bundles.Count;
                    bundles.Add(entry);
                }
            }
            return (version, bundles);
        }

        private static byte[] Inflate(byte[] file)
        {
            try
            {
                using var z = new ZLibStream(new MemoryStream(file, writable: false), CompressionMode.Decompress);
                using var ms = new MemoryStream();
                var chunk = new byte[81920];
                int n;
                while ((n = z.Read(chunk)) > 0)
                {
                    if (ms.Length + n > MaxInflatedBytes) throw new InvalidDataException("The version file inflates past " + MaxInflatedBytes + " bytes.");
                    ms.Write(chunk, 0, n);
                }
                return ms.ToArray();
            }
            catch (InvalidDataException e) when (!e.Message.StartsWith("The version file", StringComparison.Ordinal))
            {
                throw new InvalidDataException("The version file is not a zlib stream: " + e.Message, e);
            }
            catch (IOException e)
            {
                // Some damaged streams surface as the inflater's own error rather than as bad data.
                throw new InvalidDataException("The version file is not a zlib stream: " + e.Message, e);
            }
        }

        private static void WriteString(Stream s, string? text, string what)
        {
            Span<byte> count = stackalloc byte[2];
            if (string.IsNullOrEmpty(text))
            {
                s.Write(count[..2]);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(text);
            if (bytes.Length > ushort.MaxValue) throw new ArgumentException("The " + what + " is longer than " + ushort.MaxValue + " UTF-8 bytes.");
            BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)bytes.Length);
            s.Write(count);
            s.Write(bytes);
        }

        private static string ReadString(byte[] raw, ref int pos)
        {
            if (raw.Length - pos < 2) throw new InvalidDataException("The version file ends inside a string length.");
            int n = BinaryPrimitives.ReadUInt16LittleEndian(raw.AsSpan(pos));
            pos += 2;
            if (raw.Length - pos < n) throw new InvalidDataException("The version file ends inside a string.");
            var text = Encoding.UTF8.GetString(raw, pos, n);
            pos += n;
            return text;
        }
    }
}
