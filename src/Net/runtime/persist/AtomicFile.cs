using System;
using System.IO;

namespace Net.Helper
{
    /// <summary>
    /// Writes a whole file or nothing: the bytes go to a temporary file beside the target, reach the disk,
    /// and then take the target's name in one rename. A crash or a full disk mid-write leaves the old file
    /// (or no file), never a truncated one that would fail every later start.
    /// </summary>
    internal static class AtomicFile
    {
        /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
        public static void Replace(string path, byte[] bytes, bool ownerOnly = false)
        {
            Write(path, bytes, ownerOnly, overwrite: true);
        }

        /// <summary>Creates <paramref name="path"/> with <paramref name="bytes"/>; false, and nothing changed, when it already exists.</summary>
        public static bool TryCreate(string path, byte[] bytes, bool ownerOnly = false)
        {
            try
            {
                Write(path, bytes, ownerOnly, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
        }

        static void Write(string path, byte[] bytes, bool ownerOnly, bool overwrite)
        {
            string full = Path.GetFullPath(path);
            string temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(bytes, 0, bytes.Length);
                    stream.Flush(flushToDisk: true);
                }
                // Without overwrite the move fails when the target exists, so two creators never replace each other.
                File.Move(temp, full, overwrite);
            }
            catch
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
        }
    }
}
