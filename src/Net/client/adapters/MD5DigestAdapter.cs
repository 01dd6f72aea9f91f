using System;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>
    /// What the two digest adapters share: a head that holds the MD5 digest of the plain records. They differ
    /// only in what the password enciphers, the records behind the head or the head itself.
    /// </summary>
    public abstract class MD5DigestAdapter : IPackageAdapter
    {
        private readonly bool enciphersRecords;

        private protected MD5DigestAdapter(bool enciphersRecords) => this.enciphersRecords = enciphersRecords;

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
            if (enciphersRecords)
                EncryptHelper.ToEncrypt(Password, buffer, records, end - records);
            digest.Slice(0, n).CopyTo(buffer.AsSpan(head, n));
            // A head set larger than the digest is zeroed past it, so no stale buffer bytes go out.
            buffer.AsSpan(head + n, HeadCount - n).Clear();
            if (!enciphersRecords)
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
            if (enciphersRecords)
                EncryptHelper.ToDecrypt(Password, buffer, records, end - records);
            Span<byte> digest = stackalloc byte[AdapterChecks.DigestSize];
            AdapterChecks.Digest(buffer, records, end, digest);
            // The head lies in the receive buffer, which is ours until the frame is read: decipher it there.
            if (!enciphersRecords)
                EncryptHelper.ToDecrypt(Password, buffer, head, Math.Min(HeadCount, AdapterChecks.DigestSize));
            return AdapterChecks.Matches(buffer, head, HeadCount, digest, uid);
        }
    }
}
