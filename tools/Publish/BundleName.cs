using System;
using System.Text;

namespace Publish
{
    /// <summary>
    /// Which bundle names may be published. A name becomes a path under the content root and under the
    /// app's writable folder, and a key of the app's key-value store (the resume marker), so it must stay
    /// inside both folders and must not collide with the launcher's own files and keys.
    /// </summary>
    public static class BundleName
    {
        /// <summary>Key of the local resource version in the app's key-value store.</summary>
        public const string ResourceVersionKey = "ResourceVersion";

        public const string VersionFileName = "VersionFile.bytes";

        /// <summary>The launcher downloads into the bundle's path plus this suffix.</summary>
        public const string DownloadSuffix = ".temp";

        // A string in the version file carries a 16-bit byte count.
        public const int MaxUtf8Bytes = ushort.MaxValue;

        /// <summary>Null when the name may be published, else why not.</summary>
        public static string? Check(string? name)
        {
            if (string.IsNullOrEmpty(name)) return "the name is empty";
            if (name.Contains('\\')) return "the name contains a backslash";
            if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':')) return "the name is an absolute path";
            foreach (char c in name)
                if (char.IsControl(c)) return "the name contains a control character";
            // The launcher appends the name to the content URL as it stands: these would end or change the path.
            int url = name.IndexOfAny(['?', '#', '%']);
            if (url >= 0) return "the name contains '" + name[url] + "', which cannot stand unescaped in a URL";
            foreach (var segment in name.Split('/'))
            {
                if (segment.Length == 0) return "the name has an empty path segment";
                if (segment is "." or "..") return "the name contains a '" + segment + "' segment";
            }
            if (string.Equals(name, ResourceVersionKey, StringComparison.Ordinal)) return "\"" + ResourceVersionKey + "\" is reserved";
            if (string.Equals(name, VersionFileName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(name, VersionSignature.FileName, StringComparison.OrdinalIgnoreCase))
                return "\"" + name + "\" is the version file's own name";
            if (Encoding.UTF8.GetByteCount(name) > MaxUtf8Bytes) return "the name is longer than " + MaxUtf8Bytes + " UTF-8 bytes";
            return null;
        }

        /// <summary>Throws <see cref="ArgumentException"/> with the reason when the name may not be published.</summary>
        public static void Validate(string? name)
        {
            var why = Check(name);
            if (why != null) throw new ArgumentException("Bundle name \"" + name + "\" refused: " + why + ".", nameof(name));
        }
    }
}
