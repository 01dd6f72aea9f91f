using System;
using System.Security.Cryptography;
using System.Text;
using Net.System;

namespace Net.Helper
{
    /// <summary>
    /// The package adapters' byte cipher and two small text helpers.
    /// The byte cipher is obfuscation, not encryption: its key stream is a seeded subtractive generator that
    /// every peer derives from the same integer password, so it is a wire format and must not change.
    /// </summary>
    public class EncryptHelper
    {
        public const int MinPassword = 10000000;
        const string PasswordTooSmall = RuntimeTexts.Kept.PasswordTooSmall;

        public static byte[] ToEncrypt(int password, byte[] buffer)
        {
            CheckPassword(password);
            ArgumentNullException.ThrowIfNull(buffer);
            return ToEncrypt(password, buffer, 0, buffer.Length);
        }

        /// <summary>Scrambles <paramref name="count"/> bytes from <paramref name="index"/> in place; each call starts the key stream anew.</summary>
        public static byte[] ToEncrypt(int password, byte[] buffer, int index, int count)
        {
            if (!Prepare(password, buffer, index, count, out var stream))
                return buffer;
            int end = index + count;
            for (int i = index; i < end; i++)
                buffer[i] = unchecked((byte)(buffer[i] + stream.Next(0, 255)));
            return buffer;
        }

        public static byte[] ToDecrypt(int password, byte[] buffer)
        {
            CheckPassword(password);
            ArgumentNullException.ThrowIfNull(buffer);
            return ToDecrypt(password, buffer, 0, buffer.Length);
        }

        /// <summary>Undoes <see cref="ToEncrypt(int, byte[], int, int)"/> over the same range with the same password.</summary>
        public static byte[] ToDecrypt(int password, byte[] buffer, int index, int count)
        {
            if (!Prepare(password, buffer, index, count, out var stream))
                return buffer;
            int end = index + count;
            for (int i = index; i < end; i++)
                buffer[i] = unchecked((byte)(buffer[i] - stream.Next(0, 255)));
            return buffer;
        }

        // False when the range is empty. The range is checked before any byte changes, so a bad range
        // never leaves a half-scrambled buffer behind. The key stream is the one a RandomSafe of the
        // password gives, drawn without its lock: each call owns its generator.
        static bool Prepare(int password, byte[] buffer, int index, int count, out SubtractiveStream stream)
        {
            stream = default;
            CheckPassword(password);
            ArgumentNullException.ThrowIfNull(buffer);
            long end = (long)index + count;
            if (end <= index)
                return false;
            if (index < 0 || end > buffer.Length)
                throw new IndexOutOfRangeException();
            stream = new SubtractiveStream(password);
            return true;
        }

        static void CheckPassword(int password)
        {
            if (password < MinPassword)
                throw new ArgumentException(PasswordTooSmall);
        }

        /// <summary>AES in ECB mode with PKCS#7 padding, keyed by the UTF-8 bytes of the key as they are; the result is Base64.</summary>
        public static string DESEncrypt(string encryptKey, string text)
        {
            if (string.IsNullOrEmpty(text))
                return string.Empty;
            using var aes = CreateAes(encryptKey);
            var plain = Encoding.UTF8.GetBytes(text);
            return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
        }

        public static string DESDecrypt(string encryptKey, string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (text.Length < 2)
                return string.Empty;
            var cipher = Convert.FromBase64String(text);
            using var aes = CreateAes(encryptKey);
            return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
        }

        static Aes CreateAes(string encryptKey)
        {
            ArgumentNullException.ThrowIfNull(encryptKey);
            var aes = Aes.Create();
            try
            {
                aes.Key = Encoding.UTF8.GetBytes(encryptKey);
            }
            catch
            {
                aes.Dispose();
                throw;
            }
            return aes;
        }

        /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
        public static string GetMD5(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var digest = MD5.HashData(Encoding.UTF8.GetBytes(text));
            return Convert.ToHexStringLower(digest);
        }
    }
}
