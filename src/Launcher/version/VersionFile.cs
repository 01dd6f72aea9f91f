using System;
using System.Collections.Generic;
using System.IO;

namespace Main
{
    /// <summary>
    /// Reads and writes "VersionFile.bytes": one zlib stream holding, little-endian, an int32 item count, the
    /// version string (trimmed when read), then per bundle its name and MD5 strings (uint16 byte count and
    /// UTF-8), its uint64 size and two flag bytes (1 is true). Everything read is checked against the bytes
    /// that remain, so a damaged or hostile file fails with a clear error and never allocates beyond its size.
    /// </summary>
    public static class VersionFile
    {
        /// <summary>Smallest bundle item: two empty strings, the size and the two flags.</summary>
        private const int MinItemBytes = 2 + 2 + 8 + 1 + 1;

        /// <summary>Inflated size beyond which a version file is refused (a few hundred thousand bundles).</summary>
        public const long DefaultMaxInflatedBytes = 64L * 1024 * 1024;

        /// <summary>
        /// Parses the zlib bytes into bundles by name (later duplicates replace earlier ones, keeping the first
        /// one's place) and the version. Names that are not safe paths are left out and reported through
        /// <paramref name="refused"/>. Fails with <see cref="InvalidDataException"/> on bad data.
        /// </summary>
        public static Dictionary<string, AssetBundleInfoEntity> Parse(byte[] buffer, out string version,
            Action<string, string>? refused = null, long maxInflatedBytes = DefaultMaxInflatedBytes)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if (buffer.Length == 0) throw new InvalidDataException("Version file is empty.");
            var inflated = ZlibHelper.DeCompressBytes(buffer, maxInflatedBytes);
            var result = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
            version = "";
            using var ms = new MMO_MemoryStream(inflated);
            Need(ms, 4, "item count");
            int count = ms.ReadInt();
            if (count <= 0) return result;
            version = ReadString(ms, "version").Trim();
            long bundles = count - 1L;
            if (bundles > ms.Remaining / MinItemBytes)
                throw new InvalidDataException("Version file lists " + bundles + " bundles but holds " + ms.Remaining + " bytes for them.");
            for (long i = 0; i < bundles; i++)
            {
                var entity = new AssetBundleInfoEntity
                {
                    AssetBundleName = ReadString(ms, "bundle name"),
                    MD5 = ReadString(ms, "MD5"),
                };
                Need(ms, 10, "size and flags");
                entity.Size = ms.ReadULong();
                entity.IsFirstData = ms.ReadByte() == 1;
                entity.IsEncrypt = ms.ReadByte() == 1;
                var problem = BundlePath.Problem(entity.AssetBundleName);
                if (problem != null)
                {
                    refused?.Invoke(entity.AssetBundleName, problem);
                    continue;
                }
                result[entity.AssetBundleName] = entity;
            }
            return result;
        }

        private static string ReadString(MMO_MemoryStream ms, string what)
        {
            Need(ms, 2, what + " length");
            long start = ms.Position;
            ushort n = (ushort)(ms.ReadByte() | (ms.ReadByte() << 8));
            if (n > ms.Remaining)
                throw new InvalidDataException("Version file " + what + " at byte " + start + " claims " + n + " bytes; " + ms.Remaining + " remain.");
            ms.Position = start;
            return ms.ReadUTF8String();
        }

        private static void Need(MMO_MemoryStream ms, int bytes, string what)
        {
            if (ms.Remaining < bytes)
                throw new InvalidDataException("Version file ends inside the " + what + " at byte " + ms.Position + ".");
        }
    }
}
