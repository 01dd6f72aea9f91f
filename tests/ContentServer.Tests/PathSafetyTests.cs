/*
 * Tries to read a file beside the content root through a running server, then tests
 * ContentPath.Resolve alone on a small folder. The server test sends its targets with Raw, so that
 * dots and escapes arrive as written.
 */
using System;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Xunit;

namespace ContentServer.Tests
{
    public class PathSafetyTests
    {
        private const string Secret = "secret beside the root";

        [Fact]
        public async Task Nothing_outside_the_root_is_served()
        {
            string? outside = null;
            // The callback runs after publishing, so 1.0.0/Android exists for the links, and
            // before the server starts. It also sets outside, which is null until the constructor
            // returns.
            using var s = new Served(prepareRoot: root =>
            {
                outside = Path.Combine(Path.GetDirectoryName(root)!, "secret.txt");
                File.WriteAllText(outside, Secret);
                Directory.CreateSymbolicLink(Path.Combine(root, "1.0.0", "Android", "linked"), Path.GetDirectoryName(root)!);
                File.CreateSymbolicLink(Path.Combine(root, "1.0.0", "Android", "secret-link"), outside);
            });
            // The targets climb by plain, escaped and backslash dots, follow links, or name the
            // absolute path. The rest are malformed or name folders: they cannot reach the secret,
            // so only the status check below tests them.
            var targets = new[]
            {
                "/../secret.txt",
                "/1.0.0/Android/../../../secret.txt",
                "/1.0.0/Android/%2e%2e/%2e%2e/%2e%2e/secret.txt",
                "/1.0.0/Android/..%2f..%2f..%2fsecret.txt",
                "/1.0.0/Android/..%5c..%5c..%5csecret.txt",
                "/1.0.0/Android/%2E%2E%5C%2E%2E%5C%2E%2E%5Csecret.txt",
                "/%2e%2e/secret.txt",
                "/1.0.0/Android/linked/secret.txt",
                "/1.0.0/Android/secret-link",
                "/1.0.0/Android/one.bundle%00.txt",
                "//" + outside!.TrimStart('/'),
                "/" + Uri.EscapeDataString(outside!),
                "/1.0.0//Android/one.bundle",
                "/1.0.0/Android/",
                "/1.0.0/Android",
                "/",
                "http://127.0.0.1/../secret.txt",
            };
            foreach (var target in targets)
            {
                var (head, body) = await Raw.Get(s.Host.Port, target);
                Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(body));
                // Which refusal comes back is left open; only a successful answer fails the test.
                Assert.False(head.StartsWith("HTTP/1.1 200", StringComparison.Ordinal) || head.StartsWith("HTTP/1.1 206", StringComparison.Ordinal), target + " => " + head);
            }
            // The same server still serves its own files.
            var (okHead, okBody) = await Raw.Get(s.Host.Port, "/1.0.0/Android/one.bundle");
            // Without this, a server that refused everything would pass.
            Assert.StartsWith("HTTP/1.1 200 ", okHead);
            Assert.Equal(s.Bundles["one.bundle"], okBody);
        }

        [Theory]
        [InlineData("/a/b", "a/b")]
        [InlineData("/a/../b", null)]
        [InlineData("/a/./b", null)]
        [InlineData("/a//b", null)]
        [InlineData("/a\\b", null)]
        [InlineData("/a\0b", null)]
        [InlineData("a/b", null)]
        [InlineData("/", null)]
        [InlineData("", null)]
        [InlineData("/a/b/", null)]
        [InlineData("/a", null)] // a folder
        public void Resolving_request_paths(string requestPath, string? expected)
        {
            // The one file is a/b. Tidied up, /a/./b and /a//b would lead to it, so a null there
            // shows that the form of the path is refused, not that a file is missing.
            var root = Path.Combine(Path.GetTempPath(), "korvil-content-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(root, "a"));
            File.WriteAllText(Path.Combine(root, "a", "b"), "x");
            try
            {
                var got = ContentPath.Resolve(root, requestPath);
                Assert.Equal(expected == null ? null : Path.Combine(root, expected), got);
            }
            finally
            {
                Directory.Delete(root, true);
            }
        }
    }
}
