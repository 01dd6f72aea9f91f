using System;
using System.IO;
using Xunit;

namespace Net.Tests
{
    /// <summary>Finds the repository's files from a test's output folder, and cuts text between two markers.</summary>
    internal static class RepoFiles
    {
        /// <summary>The folder that holds Korvil.slnx.</summary>
        public static string Root()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Korvil.slnx")))
                dir = dir.Parent;
            Assert.True(dir != null, "Korvil.slnx not found above " + AppContext.BaseDirectory);
            return dir!.FullName;
        }

        /// <summary>A file of the repository by its path from the root, with '/' between folders.</summary>
        public static string Read(string relative) => File.ReadAllText(Path.Combine(Root(), relative));

        /// <summary>The text after the first <paramref name="begin"/> up to the next <paramref name="end"/>, line ends made "\n".</summary>
        public static string Between(string text, string begin, string end)
        {
            text = text.Replace("\r\n", "\n");
            int start = text.IndexOf(begin, StringComparison.Ordinal);
            Assert.True(start >= 0, "marker not found: " + begin.Trim());
            start += begin.Length;
            int stop = text.IndexOf(end, start, StringComparison.Ordinal);
            Assert.True(stop >= 0, "marker not found: " + end.Trim());
            return text.Substring(start, stop - start);
        }
    }
}
