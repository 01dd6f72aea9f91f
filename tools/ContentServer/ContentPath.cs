using System;
using System.IO;

namespace ContentServer
{
    /// <summary>
    /// Maps a request path onto a file of the root. Nothing outside the root is reachable: dot segments,
    /// empty segments, backslashes and NULs are refused, and links are not followed (a link inside the root
    /// may point anywhere).
    /// </summary>
    public static class ContentPath
    {
        /// <summary>The full path of the regular file the request names, or null.</summary>
        public static string? Resolve(string root, string? requestPath)
        {
            if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/' || requestPath.Length == 1) return null;
            var segments = requestPath[1..].Split('/');
            foreach (var s in segments)
                if (s.Length == 0 || s is "." or ".." || s.IndexOfAny(['\\', '\0']) >= 0) return null;

            var full = Path.GetFullPath(Path.Combine(root, string.Join(Path.DirectorySeparatorChar, segments)));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;

            var at = root;
            for (int i = 0; i < segments.Length; i++)
            {
                at = Path.Combine(at, segments[i]);
                FileSystemInfo info = i < segments.Length - 1 ? new DirectoryInfo(at) : new FileInfo(at);
                if (!info.Exists || info.LinkTarget != null) return null;
            }
            return full;
        }
    }
}
