using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Korvil.Demo
{
    /// <summary>
    /// The folders one running instance writes to: the persistent folder is locked for the run, and an instance
    /// that finds it taken uses one of its own under it; each run's published content sits in a locked folder
    /// of its own under the temporary folder, and a start removes those of runs whose process is gone.
    /// </summary>
    internal static class InstanceFolders
    {
        public const string InstancesFolder = "instances";

        // Bounds the folders a crowd of instances can make; past it the user is asked to choose.
        private const int MaxInstances = 16;

        // A folder without a lock file may be one another run is making this instant; only an old one is left over.
        private static readonly TimeSpan UnlockedLeftoverAge = TimeSpan.FromHours(1);

        /// <summary>The lock on this instance's persistent folder, switching the engine to a folder of its own when needed; null with the reason when none is free.</summary>
        public static FolderLock? ClaimPersistent(out string? refusal)
        {
            refusal = null;
            string root = AppFolders.Persistent;
            var held = FolderLock.TryTake(root);
            if (held != null) return held;
            for (int n = 2; n <= MaxInstances; n++)
            {
                string own = Path.Combine(root, InstancesFolder, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                held = FolderLock.TryTake(own);
                if (held == null) continue;
                AppFolders.Set(persistent: own);
                Console.WriteLine("the persistent folder " + root + " is in use by another instance; this instance uses " + own +
                                  " (give each instance its own with --persistent-folder DIR)");
                return held;
            }
            refusal = "the persistent folder " + root + " and its " + (MaxInstances - 1) + " instance folders are all in use by other instances; " +
                      "give this one a folder of its own with --persistent-folder DIR";
            return null;
        }

        /// <summary>A new folder for this run's content, locked while the run lasts.</summary>
        public static FolderLock ClaimRunFolder(string parent) =>
            FolderLock.TryTake(Path.Combine(parent, Guid.NewGuid().ToString("N"))) ?? throw new IOException("a new run folder under " + parent + " is already locked");

        /// <summary>Removes the run folders under <paramref name="parent"/> that no running process holds.</summary>
        public static List<string> RemoveLeftovers(string parent)
        {
            var removed = new List<string>();
            if (!Directory.Exists(parent)) return removed;
            foreach (var folder in Directory.GetDirectories(parent))
            {
                try
                {
                    if (!File.Exists(Path.Combine(folder, FolderLock.FileName)))
                    {
                        if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < UnlockedLeftoverAge) continue;
                        Directory.Delete(folder, true);
                    }
                    else
                    {
                        using var taken = FolderLock.TryTake(folder);
                        if (taken == null) continue;
                        Directory.Delete(folder, true);
                    }
                    removed.Add(folder);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("could not remove " + folder + ", left by an earlier run: " + e.Message);
                }
            }
            return removed;
        }
    }
}
