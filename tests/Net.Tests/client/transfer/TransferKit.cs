using System;
using System.IO;
using System.Security.Cryptography;
using System.Threading;

namespace Net.Tests.Client.Transfer
{
    /// <summary>A temporary folder of one test, removed with everything in it when the test ends.</summary>
    internal sealed class TempFolder : IDisposable
    {
        static int next;

        public readonly string Path;

        public TempFolder()
        {
            Path = global::System.IO.Path.Combine(global::System.IO.Path.GetTempPath(), "korvil-transfer-" + Environment.ProcessId + "-" + Interlocked.Increment(ref next));
            Directory.CreateDirectory(Path);
        }

        public string Sub(string name)
        {
            var path = global::System.IO.Path.Combine(Path, name);
            Directory.CreateDirectory(path);
            return path;
        }

        /// <summary>A file of seeded bytes.</summary>
        public string File(string name, int length, int seed = 1)
        {
            var path = global::System.IO.Path.Combine(Path, name);
            global::System.IO.File.WriteAllBytes(path, TransferKit.Bytes(length, seed));
            return path;
        }

        /// <summary>Every file under the folder, as paths relative to it.</summary>
        public string[] Files() =>
            Array.ConvertAll(Directory.GetFiles(Path, "*", SearchOption.AllDirectories), f => global::System.IO.Path.GetRelativePath(Path, f));

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, true);
            }
            catch (IOException)
            {
            }
        }
    }

    internal static class TransferKit
    {
        public static byte[] Bytes(int length, int seed = 1)
        {
            var bytes = new byte[length];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        public static string Digest(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

        public static string Digest(string path)
        {
            using var stream = global::System.IO.File.OpenRead(path);
            return Convert.ToHexString(SHA256.HashData(stream));
        }

        /// <summary>The sizes every road is checked with: empty, one byte, exactly one chunk, one byte over, several chunks.</summary>
        public static readonly int[] Sizes = { 0, 1, 50000, 50001, 120000 };
    }
}
