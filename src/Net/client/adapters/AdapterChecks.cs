using System;
using System.Security.Cryptography;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>Pieces shared by the digest and cipher adapters.</summary>
    internal static class AdapterChecks
    {
        public const string PasswordTooSmall = Net.Helper.RuntimeTexts.Kept.PasswordTooSmall;
        public const int DigestSize = 16;

        /// <summary>Raises the cipher's own error for a password below the minimum, even on frames with nothing to cipher.</summary>
        public static void CheckPassword(int password)
        {
            if (password < EncryptHelper.MinPassword)
                throw new ArgumentException(PasswordTooSmall);
        }

        /// <summary>
        /// The head starts at the position and the records follow it up to the count. A body too short to hold
        /// the head, or a negative head size, cannot be trusted and is refused.
        /// </summary>
        public static bool TrySplit(ISegment stream, int headCount, out int head, out int records, out int end)
        {
            head = stream.Position;
            end = stream.Count;
            records = head + headCount;
            return headCount >= 0 && head >= 0 && end <= stream.Buffer.Length && records <= end;
        }

        public static void Digest(byte[] buffer, int index, int end, Span<byte> digest) =>
            MD5.HashData(buffer.AsSpan(index, end - index), digest);

        /// <summary>Compares over the head's length (at most the digest's 16 bytes); a mismatch is logged with the user id.</summary>
        public static bool Matches(byte[] buffer, int head, int headCount, ReadOnlySpan<byte> digest, int uid)
        {
            int n = Math.Min(headCount, DigestSize);
            if (buffer.AsSpan(head, n).SequenceEqual(digest.Slice(0, n)))
                return true;
            WireLog.Error(string.Format(WireLog.DigestFailed, uid));
            return false;
        }

        public static bool Refuse(int uid)
        {
            WireLog.Error(string.Format(WireLog.DigestFailed, uid));
            return false;
        }
    }
}
