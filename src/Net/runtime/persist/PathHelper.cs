using System;
using System.IO;
using System.Text;

namespace Net.Helper
{
    /// <summary>Separator normalisation, joining of path pieces and relative paths.</summary>
    public class PathHelper
    {
        public PathHelper() { }

        /// <summary>Turns every separator into the platform's own and collapses runs of it into one.</summary>
        public static string PlatformReplace(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            char separator = Path.DirectorySeparatorChar;
            path = separator == '\\' ? path.Replace('/', '\\') : path.Replace('\\', '/');
            return CollapseRepeats(path, separator.ToString());
        }

        /// <summary>Turns every platform separator into <paramref name="separator"/> and collapses runs of it.</summary>
        public static string PlatformReplace(string path, string separator)
        {
            ArgumentNullException.ThrowIfNull(path);
            ArgumentException.ThrowIfNullOrEmpty(separator);
            path = path.Replace(Path.DirectorySeparatorChar.ToString(), separator, StringComparison.Ordinal);
            return CollapseRepeats(path, separator);
        }

        /// <summary>Every piece followed by the separator, normalised; the result always ends with one.</summary>
        public static string Combine(params string[] paths)
        {
            ArgumentNullException.ThrowIfNull(paths);
            var builder = new StringBuilder();
            foreach (var piece in paths)
                builder.Append(piece).Append(Path.DirectorySeparatorChar);
            return PlatformReplace(builder.ToString());
        }

        /// <summary>
        /// The relative reference from <paramref name="root"/> to <paramref name="fullPath"/>, both absolute,
        /// with "/" as separator and escaped as a URI reference. A last segment of the root without a
        /// trailing separator counts as a file.
        /// </summary>
        public static string GetRelativePath(string root, string fullPath, bool isRevise = false)
        {
            string relative = RelativeReference(root, fullPath);
            return isRevise ? PlatformReplace(relative) : relative;
        }

        public static string GetRelativePath(string root, string fullPath, string separator)
            => PlatformReplace(RelativeReference(root, fullPath), separator);

        private static string RelativeReference(string root, string fullPath)
        {
            var rootUri = new Uri(PlatformReplace(root), UriKind.Absolute);
            var fullUri = new Uri(PlatformReplace(fullPath), UriKind.Absolute);
            return rootUri.MakeRelativeUri(fullUri).OriginalString;
        }

        private static string CollapseRepeats(string path, string separator)
        {
            string pair = separator + separator;
            while (path.Contains(pair, StringComparison.Ordinal))
                path = path.Replace(pair, separator, StringComparison.Ordinal);
            return path;
        }
    }
}
