using System;
using System.IO;

namespace Main
{
    /// <summary>
    /// Bundle paths come from a downloaded file and become a file path, a URL and a key of the key-value store,
    /// so every one is checked before use: relative, forward slashes only, no empty, "." or ".." segment, no
    /// control characters, and none of the names the launcher and the engine keep beside the bundles.
    /// </summary>
    public static class BundlePath
    {
        // Files of their own in the writable folder that a bundle must never overwrite, and the store key of the
        // local version. Compared without case, as some file systems do.
        private static readonly string[] Reserved =
        {
            MhConstDefine.ResourceVersion, MhConstDefine.VersionFileName, Engine.Prefs.FileName, Engine.Device.IdFileName,
        };

        /// <summary>Null when the path is safe to use, else why it is not.</summary>
        public static string? Problem(string? path)
        {
            if (string.IsNullOrEmpty(path)) return "empty name";
            if (path.Length > 1024) return "name longer than 1024 characters";
            if (path.Contains('\\')) return "backslash in name";
            if (path[0] == '/' || Path.IsPathRooted(path) || (path.Length > 1 && path[1] == ':')) return "absolute name";
            foreach (char c in path)
                if (c < ' ' || c == 0x7F) return "control character in name";
            foreach (var segment in path.Split('/'))
            {
                if (segment.Length == 0) return "empty folder in name";
                if (segment == "." || segment == "..") return "\"" + segment + "\" in name";
            }
            foreach (var reserved in Reserved)
                if (string.Equals(path, reserved, StringComparison.OrdinalIgnoreCase) ||
                    string.Equals(path, reserved + ".tmp", StringComparison.OrdinalIgnoreCase))
                    return "reserved name";
            if (path.EndsWith(".temp", StringComparison.OrdinalIgnoreCase)) return "name of a download's temporary file";
            return null;
        }

        /// <summary>
        /// folder + "/" + path, after checking that the result lies inside the folder (a safe name always does;
        /// this also holds if the folder itself is reached through links).
        /// </summary>
        public static string Combine(string folder, string path)
        {
            var problem = Problem(path);
            if (problem != null) throw new ArgumentException("Unsafe bundle name \"" + path + "\": " + problem, nameof(path));
            var root = Path.GetFullPath(folder);
            var full = Path.GetFullPath(Path.Combine(root, path));
            var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (!full.StartsWith(prefix, StringComparison.Ordinal))
                throw new ArgumentException("Bundle name \"" + path + "\" leaves its folder.", nameof(path));
            return full;
        }

        /// <summary>The path as a URL tail: each segment escaped, so '#', '?' or '%' in a name stay part of it.</summary>
        public static string Escape(string path)
        {
            var segments = path.Split('/');
            for (int i = 0; i < segments.Length; i++) segments[i] = Uri.EscapeDataString(segments[i]);
            return string.Join("/", segments);
        }
    }
}
