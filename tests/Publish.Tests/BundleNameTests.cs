/*
 * Pins down which bundle names may be published and which names a glob pattern selects.
 * BundleName.Check returns null for a good name and otherwise a text with the reason, so the
 * refusal tests look for a fragment of that text. BundleGlob is built from a pattern and asked
 * about one name at a time.
 */
using Xunit;

namespace Publish.Tests
{
    public class BundleNameTests
    {
        [Theory]
        [InlineData("a")]
        [InlineData("game/download/hotfix.assetbundle")]
        [InlineData("ui/界面.bundle")]
        [InlineData(".hidden/x")]
        [InlineData("a..b/c...d")]
        [InlineData("with space/and+plus&=,;!'()[]@$~.bundle")]
        [InlineData("sub/ResourceVersion")]
        [InlineData("sub/VersionFile.bytes")]
        [InlineData("resourceversion")] // the store's keys are exact
        public void Accepted(string name) => Assert.Null(BundleName.Check(name));

        /// <summary>
        /// The reason is checked as well as the refusal, so a name can't pass this test by failing
        /// another rule. Case matters for "ResourceVersion", whose lower-case form is accepted
        /// above, but not for the version file's name.
        /// </summary>
        [Theory]
        [InlineData("", "empty")]
        [InlineData("/etc/passwd", "absolute")]
        [InlineData("C:/Windows/x", "absolute")]
        [InlineData("c:x", "absolute")]
        [InlineData("..", "'..' segment")]
        [InlineData("../x", "'..' segment")]
        [InlineData("a/../../x", "'..' segment")]
        [InlineData("a/..", "'..' segment")]
        [InlineData("./a", "'.' segment")]
        [InlineData("a\\b", "backslash")]
        [InlineData("..\\x", "backslash")]
        [InlineData("a//b", "empty path segment")]
        [InlineData("a/", "empty path segment")]
        [InlineData("a\0b", "control character")]
        [InlineData("a\nb", "control character")]
        [InlineData("a?b", "unescaped in a URL")]
        [InlineData("a#b", "unescaped in a URL")]
        [InlineData("a%41", "unescaped in a URL")]
        [InlineData("ResourceVersion", "reserved")]
        [InlineData("VersionFile.bytes", "version file")]
        [InlineData("versionfile.BYTES", "version file")]
        [InlineData("VersionFile.bytes.sig", "version file")]
        public void Refused(string name, string reason)
        {
            var why = BundleName.Check(name);
            Assert.NotNull(why);
            Assert.Contains(reason, why);
        }

        [Fact]
        public void Names_over_the_16_bit_count_are_refused()
        {
            // 65535 is the largest 16-bit count, and 'n' is one byte, so this name just fits. The
            // last case has only 21846 characters at three bytes each, which shows that bytes are
            // counted.
            Assert.Null(BundleName.Check(new string('n', 65535)));
            Assert.Contains("65535", BundleName.Check(new string('n', 65536)));
            Assert.Contains("65535", BundleName.Check(new string('界', 21846))); // 65538 UTF-8 bytes
        }
    }

    public class BundleGlobTests
    {
        [Theory]
        [InlineData("**", "a", true)]
        [InlineData("**", "a/b/c", true)]
        [InlineData("*", "a", true)]
        [InlineData("*", "a/b", false)]
        [InlineData("game/**", "game/download/hotfix.assetbundle", true)]
        [InlineData("game/**", "gamex/a", false)]
        [InlineData("**/*.bundle", "x.bundle", true)]
        [InlineData("**/*.bundle", "a/b/x.bundle", true)]
        [InlineData("**/*.bundle", "a/b/x.bundlex", false)]
        [InlineData("ui/*.bundle", "ui/a.bundle", true)]
        [InlineData("ui/*.bundle", "ui/a/b.bundle", false)]
        [InlineData("a?c", "abc", true)]
        [InlineData("a?c", "a/c", false)]
        [InlineData("a.b", "axb", false)] // dots are literal
        [InlineData("a+(b)", "a+(b)", true)]
        public void Matching(string pattern, string name, bool expected) => Assert.Equal(expected, new BundleGlob(pattern).IsMatch(name));
    }
}
