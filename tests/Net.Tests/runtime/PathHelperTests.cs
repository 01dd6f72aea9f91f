/*
 * Checks PathHelper: bringing separators into one form, joining pieces into a folder path, and
 * working out one path relative to another by way of URIs. Expected values are written with "/"
 * and passed through P where the result uses the platform's separator, so the tests hold on each
 * system.
 */
using System;
using System.IO;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime
{
    public class PathHelperTests
    {
        private static readonly string S = Path.DirectorySeparatorChar.ToString();

        // Written with '/', turned into the platform's separator before comparing.
        private static string P(string path) => path.Replace("/", S);

        [Fact]
        public void PlatformReplace_MixedAndRepeatedSeparators()
        {
            // Both kinds of slash count as separators, and a run of them becomes a single one,
            // also at the start and end.
            Assert.Equal(P("a/b/c/d"), PathHelper.PlatformReplace("a\\b//c///d"));
            Assert.Equal(P("/x/"), PathHelper.PlatformReplace("//x\\\\"));
            Assert.Equal("", PathHelper.PlatformReplace(""));
        }

        [Fact]
        public void PlatformReplace_WithSeparator()
        {
            Assert.Equal("a|b|c", PathHelper.PlatformReplace(P("a/b//c"), "|"));
            Assert.Equal("a\\b", PathHelper.PlatformReplace(P("a//b"), "\\"));
            // An empty separator would run the parts of the path together, so it is refused.
            Assert.Throws<ArgumentException>(() => PathHelper.PlatformReplace("a", ""));
        }

        /// <summary>
        /// The result ends in exactly one separator, whether or not the last piece had one, so a
        /// file name can be appended directly.
        /// </summary>
        [Theory]
        [InlineData(new[] { "a" }, "a/")]
        [InlineData(new[] { "a", "b" }, "a/b/")]
        [InlineData(new[] { "a/", "/b" }, "a/b/")]
        [InlineData(new[] { "/root", "/Log/2026/12/" }, "/root/Log/2026/12/")]
        public void Combine(string[] pieces, string expected)
        {
            Assert.Equal(P(expected), PathHelper.Combine(pieces));
        }

        /// <summary>
        /// A URI needs an absolute path, and on Windows that takes a drive letter.
        /// </summary>
        private static string Root => OperatingSystem.IsWindows() ? "C:/game" : "/game";

        [Fact]
        public void GetRelativePath_RootFolderAndRootFile()
        {
            Assert.Equal("data/x.txt", PathHelper.GetRelativePath(Root + "/", Root + "/data/x.txt"));
            // Without the final slash the last part counts as a file, so the result is relative to
            // its parent and begins with "game/".
            Assert.Equal("game/data/x.txt", PathHelper.GetRelativePath(Root, Root + "/data/x.txt"));
            Assert.Equal("../other/y.txt", PathHelper.GetRelativePath(Root + "/a/", Root + "/other/y.txt"));
        }

        [Fact]
        public void GetRelativePath_EscapesAndRevises()
        {
            // The result is a URI reference, so the space and the three UTF-8 bytes of the Chinese
            // character come out percent-encoded.
            Assert.Equal("a%20b/%E4%B8%AD.txt", PathHelper.GetRelativePath(Root + "/", Root + "/a b/中.txt"));
            Assert.Equal(P("d/x.txt"), PathHelper.GetRelativePath(Root + "/", Root + "/d/x.txt", true));
            // The URI reference uses "/", so only a platform whose separator is "/" sees it replaced.
            Assert.Equal("d/x.txt".Replace(S, "|"), PathHelper.GetRelativePath(Root + "/", Root + "/d/x.txt", "|"));
        }

        [Fact]
        public void GetRelativePath_RelativeInputFails()
        {
            // "a/b" has no root and cannot become an absolute URI, so the call fails instead of
            // guessing a base folder.
            Assert.Throws<UriFormatException>(() => PathHelper.GetRelativePath("a/b", Root + "/x"));
        }
    }
}
