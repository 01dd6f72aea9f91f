using System;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>Records enciphered with the password behind a head that holds the MD5 digest of the plain records.</summary>
    public class MD5EncryptDataBodyAdapter : IPackageAdapter
    {
        public int HeadCount { get; set; } = AdapterChecks.DigestSize;

        public int Password { get; set; } = PackageAdapterSettings.Password;

        public void Pack(ISegment stream)
        {
            AdapterChecks.CheckPassword(Password);
            var buffer = stream.Buffer;
            int records = stream.Position, end = stream.Count, head = records - HeadCount;
            int n = Math.Min(HeadCount, AdapterChecks.DigestSize);
            Span<byte> digest = stackalloc byte[AdapterChecks.DigestSize];
            AdapterChecks.Digest(buffer, records, end, digest);
            EncryptHelper.ToEncrypt(Password, buffer, records, end - records);
            digest.Slice(0, n).CopyTo(buffer.AsSpan(head, n));
            // A head set larger than the digest is zeroed past it, so no stale buffer bytes go out.
            buffer.AsSpan(head + n, HeadCount - n).Clear();
            stream.Position = end;
        }

        public bool Unpack(ISegment stream, int frame, int uid)
        {
            AdapterChecks.CheckPassword(Password);
            if (!AdapterChecks.TrySplit(stream, HeadCount, out int head, out int records, out int end))
                return AdapterChecks.Refuse(uid);
            var buffer = stream.Buffer;
            stream.Position = records;
            EncryptHelper.ToDecrypt(Password, buffer, records, end - records);
            Span<byte> digest = stackalloc byte[AdapterChecks.DigestSize];
            AdapterChecks.Digest(buffer, records, end, digest);
            return AdapterChecks.Matches(buffer, head, HeadCount, digest, uid);
        }
    }
}
