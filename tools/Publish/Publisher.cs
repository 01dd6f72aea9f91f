/*
 * Publish drives the run: it checks the options, gets the bundle names from CollectNames, passes
 * each file through CopyWithDigest and turns the resulting records into the version file. The
 * copying has to finish first, because each record needs the MD5 and size that its copy yields.
 * With a signing key set, the signature is made over those same version file bytes. No state is
 * kept between calls, and refused options or names surface as PublishException, while I/O errors
 * during copying pass through unchanged.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;

namespace Publish
{
    /// <summary>
    /// SignaturePath is null when no key was set, Version is the trimmed resource version, and
    /// Bundles keeps the ordinal name order of the version file.
    /// </summary>
    public sealed record PublishResult(string ContentFolder, string VersionFilePath, string? SignaturePath, string Version, IReadOnlyList<BundleEntry> Bundles);

    /// <summary>Fails a publish with a message meant for the person running it.</summary>
    public sealed class PublishException : Exception
    {
        public PublishException(string message) : base(message) { }
    }

    /// <summary>
    /// Copies a folder of bundles into a content root and writes the version file that lists them. Every file
    /// lands under a temporary name and is renamed into place, the version file last, so a server reading the
    /// root meanwhile serves whole files only.
    /// </summary>
    public static class Publisher
    {
        public static string ContentFolder(string outputRoot, string sourceVersion) =>
            Path.Combine(Path.GetFullPath(outputRoot), sourceVersion, PublishOptions.Platform);

        public static PublishResult Publish(PublishOptions options)
        {
            ArgumentNullException.ThrowIfNull(options);
            if (string.IsNullOrWhiteSpace(options.ResourceVersion)) throw new PublishException("A resource version is required.");
            // The length is measured before the Trim further down, so surrounding blanks count
            // towards the limit.
            if (System.Text.Encoding.UTF8.GetByteCount(options.ResourceVersion) > BundleName.MaxUtf8Bytes)
                throw new PublishException("The resource version is longer than " + BundleName.MaxUtf8Bytes + " UTF-8 bytes.");
            var sv = options.SourceVersion;
            // A separator or ".." here would move the content folder to another level under or
            // outside the output root.
            if (string.IsNullOrEmpty(sv) || sv is "." or ".." || sv.IndexOfAny(['/', '\\', ':']) >= 0 || sv.Any(char.IsControl))
                throw new PublishException("The source version \"" + sv + "\" is not a single folder name.");
            if (string.IsNullOrEmpty(options.BundleFolder) || !Directory.Exists(options.BundleFolder))
                throw new PublishException("The bundle folder \"" + options.BundleFolder + "\" does not exist.");
            if (string.IsNullOrEmpty(options.OutputRoot)) throw new PublishException("An output root is required.");

            var source = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.BundleFolder));
            var content = ContentFolder(options.OutputRoot, sv);
            // Both directions matter: content inside the source would be collected as bundles on
            // the next run, and a source inside the content folder would sit among the published
            // files. Equal paths count as overlapping too.
            if (IsInside(content, source) || IsInside(source, content))
                throw new PublishException("The bundle folder and the content folder \"" + content + "\" overlap.");

            // Names are collected before the content folder is created, so a refused name leaves
            // the output untouched.
            var names = CollectNames(source);
            var bundles = new List<BundleEntry>(names.Count);
            Directory.CreateDirectory(content);
            foreach (var name in names)
            {
                var from = Path.Combine(source, name.Replace('/', Path.DirectorySeparatorChar));
                var to = Path.Combine(content, name.Replace('/', Path.DirectorySeparatorChar));
                var (md5, size) = CopyWithDigest(from, to);
                // The globs see the name with '/' separators on every platform; an empty list
                // leaves its flag false.
                bundles.Add(new BundleEntry(name, md5, size,
                    options.FirstData.Any(g => g.IsMatch(name)), options.Encrypt.Any(g => g.IsMatch(name))));
            }

            // VersionFile.Read trims the version as well, so the value returned here equals the
            // one read back.
            var version = options.ResourceVersion.Trim();
            var file = VersionFile.Write(version, bundles);
            var versionPath = Path.Combine(content, BundleName.VersionFileName);
            var signaturePath = Path.Combine(content, VersionSignature.FileName);
            byte[]? signature = null;
            if (options.SigningKeyPath != null)
            {
                // Loading the key and signing come before either file is replaced, so an unusable
                // key leaves the previous version file and signature in place.
                using var key = VersionSignature.LoadPrivateKey(options.SigningKeyPath);
                signature = VersionSignature.Sign(file, key);
            }
            WriteReplacing(versionPath, file);
            if (signature != null) WriteReplacing(signaturePath, signature);
            else File.Delete(signaturePath); // a signature of an older file would only be refused
            return new PublishResult(content, versionPath, signature != null ? signaturePath : null, version, bundles);
        }

        /// <summary>The bundle names of a folder, sorted; throws listing every name that may not be published.</summary>
        public static List<string> CollectNames(string folder)
        {
            var names = new List<string>();
            var refused = new List<string>();
            // By default EnumerationOptions skips hidden and system files; zero brings them in, to
            // be accepted or refused by name like the rest.
            var files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 });
            foreach (var path in files)
            {
                var relative = Path.GetRelativePath(folder, path);
                // Where '/' is already the separator, a backslash is an ordinary file name
                // character and must reach the check unchanged.
                if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
                var why = BundleName.Check(relative);
                if (why != null) refused.Add("\"" + relative + "\": " + why);
                else names.Add(relative);
            }
            // Ordinal order depends neither on the culture nor on the enumeration order, so the
            // same names are always listed alike.
            names.Sort(StringComparer.Ordinal);
            var set = new HashSet<string>(names, StringComparer.Ordinal);
            // A name ending in the download suffix is refused only if the name without it is also
            // a bundle; alone it passes.
            foreach (var name in names)
                if (name.EndsWith(BundleName.DownloadSuffix, StringComparison.Ordinal) && set.Contains(name[..^BundleName.DownloadSuffix.Length]))
                    refused.Add("\"" + name + "\": it is the download file of the bundle \"" + name[..^BundleName.DownloadSuffix.Length] + "\"");
            if (refused.Count > 0)
                throw new PublishException("Bundle names refused:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", refused));
            return names;
        }

        /// <summary>
        /// Hash and size come from the very bytes written, in one read, so the record describes the
        /// copy. The MD5 is 32 upper-case hex digits.
        /// </summary>
        private static (string Md5, ulong Size) CopyWithDigest(string from, string to)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            var temp = TempName(to);
            try
            {
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                ulong size = 0;
                using (var input = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
                using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    var buffer = new byte[1 << 20];
                    int n;
                    // Read may return fewer bytes than asked, so only the first n are used; an
                    // empty file skips the loop and gets size 0.
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        md5.AppendData(buffer, 0, n);
                        output.Write(buffer, 0, n);
                        size += (ulong)n;
                    }
                    output.Flush(flushToDisk: true);
                }
                // Both streams are closed by now; the output was opened with FileShare.None, which
                // on Windows would block the rename.
                File.Move(temp, to, overwrite: true);
                return (Convert.ToHexString(md5.GetHashAndReset()), size);
            }
            finally
            {
                // After a successful move the temporary name is gone and Delete does nothing;
                // after a failure it removes the partial copy.
                File.Delete(temp);
            }
        }

        private static void WriteReplacing(string path, byte[] bytes)
        {
            var temp = TempName(path);
            try
            {
                using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    output.Write(bytes);
                    output.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                File.Delete(temp);
            }
        }

        /// <summary>
        /// For "ui/main" this gives a name like "ui/.main.1a2b3c4d.publishing". Staying in the
        /// target's folder keeps the move a rename within one directory.
        /// </summary>
        private static string TempName(string path) =>
            Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".publishing");

        private static bool IsInside(string path, string folder)
        {
            // The closing separator makes whole folder names compare: "/out/ab/" does not start
            // with "/out/a/", though "/out/ab" starts with "/out/a".
            var f = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
            var p = Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar;
            return p.StartsWith(f, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
        }
    }
}
