using System;
using System.IO;

namespace Korvil.Demo
{
    /// <summary>
    /// An exclusive lock on a folder, held through a lock file inside it for as long as this object lives. The
    /// system lets it go when the process ends in any way, a SIGKILL included, so a folder whose lock can be
    /// taken belongs to no running instance.
    /// </summary>
    internal sealed class FolderLock : IDisposable
    {
        public const string FileName = ".instance.lock";

        private readonly FileStream _file;

        private FolderLock(string folder, FileStream file)
        {
            Folder = folder;
            _file = file;
        }

        public string Folder { get; }

        /// <summary>The lock, or null when another process holds it. Creates the folder when it is missing.</summary>
        public static FolderLock? TryTake(string folder)
        {
            Directory.CreateDirectory(folder);
            try
            {
                return new FolderLock(folder, new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (File.Exists(Path.Combine(folder, FileName)))
            {
                return null;
            }
        }

        public void Dispose() => _file.Dispose();
    }
}
