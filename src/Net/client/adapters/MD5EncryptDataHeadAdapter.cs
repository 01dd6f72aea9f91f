using System;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>Plain records behind a head that holds their MD5 digest, enciphered with the password.</summary>
    public class MD5EncryptDataHeadAdapter : IPackageAdapter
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
            digest.Slice(0, n).CopyTo(buffer.AsSpan(head, n));
            // A head set larger than the digest is zeroed past it, so no stale buffer bytes go out.
            buffer.AsSpan(head + n, HeadCount - n).Clear();
            EncryptHelper.ToEncrypt(Password, buffer, head, n);
            stream.Position = end;
        }

        public bool Unpack(ISegment stream, int frame, int uid)
        {
            AdapterChecks.CheckPassword(Password);
            if (!AdapterChecks.TrySplit(stream, HeadCount, out int head, out int records, out int end))
                return AdapterChecks.Refuse(uid);
            var buffer = stream.Buffer;
            stream.Position = records;
            Span<byte> digest = stackalloc byte[AdapterChecks.DigestSize];
            AdapterChecks.Digest(buffer, records, end, digest);
            // The head lies in the receive buffer, which is ours until the frame is read: decipher it there.
            EncryptHelper.ToDecrypt(Password, buffer, head, Math.Min(HeadCount, AdapterChecks.DigestSize));
            return AdapterChecks.Matches(buffer, head, HeadCount, digest, uid);
        }
    }
}
