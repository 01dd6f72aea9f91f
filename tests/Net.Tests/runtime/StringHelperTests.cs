/*
 * Pins down StringHelper's counting, cutting, stripping and SQL escaping of strings, and its
 * string-like operations on lists of characters. Most cases are tables of input and expected
 * output, including empty input and positions outside the range. The escaping is also fuzzed: each
 * result is decoded by a small reader in this class and compared with the input. The list tests
 * turn strings into lists through Chars.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime
{
    public class StringHelperTests
    {
        [Theory]
        [InlineData("a[b[c", '[', 2)]
        [InlineData("", '[', 0)]
        [InlineData("abc", 'x', 0)]
        public void FindHitCount(string text, char value, int expected)
        {
            Assert.Equal(expected, StringHelper.FindHitCount(text, value));
        }

        [Theory]
        [InlineData("a]b]c", ']', 1, "a]b")]
        [InlineData("a]b]c", ']', 0, "a")]
        [InlineData("a]b]c", ']', 5, "a]b]c")]
        [InlineData("List`1[[System.Int32]]", ']', 1, "List`1[[System.Int32]")]
        public void RemoveHit(string text, char value, int hitCount, string expected)
        {
            // The first hitCount occurrences stay and the text is cut at the next one. For
            // "a]b]c", a count of 1 gives "a]b", 0 gives "a", and 5 finds too few occurrences and
            // leaves the text whole.
            StringHelper.RemoveHit(ref text, value, hitCount);
            Assert.Equal(expected, text);
        }

        [Theory]
        [InlineData("System.Collections.Generic.List<int>[]", new[] { ".", "<", ">", "[", "]" }, "SystemCollectionsGenericListint")]
        [InlineData("aXbXc", new[] { "X", "a" }, "bc")]
        [InlineData("abab", new[] { "ba" }, "ab")]
        [InlineData("Aa", new[] { "a" }, "A")]
        public void ReplaceClear(string self, string[] pars, string expected)
        {
            // Each listed element is deleted wherever it occurs, with case respected: "Aa" without
            // "a" leaves "A". Text joined by a deletion can be seen in "abab", where removing the
            // middle "ba" leaves "ab".
            Assert.Equal(expected, StringHelper.ReplaceClear(self, pars));
        }

        [Fact]
        public void ReplaceClear_RejectsEmptyAndAbsentElements()
        {
            Assert.Throws<ArgumentException>(() => StringHelper.ReplaceClear("abc", new[] { "" }));
            Assert.Throws<ArgumentNullException>(() => StringHelper.ReplaceClear("abc", new string[] { null! }));
        }

        [Theory]
        [InlineData("ab'c", 3, "ab")]
        [InlineData("ab'c", 10, "ab\\'c")]
        [InlineData("a\\b", 10, "a\\\\b")]
        [InlineData("a\\b", 2, "a")]
        [InlineData("a\\b", 3, "a\\\\")]
        [InlineData("\\'", 10, "\\\\\\'")]
        [InlineData("\\'", 3, "\\\\")]
        [InlineData("abc", 3, "abc")]
        [InlineData("abc", 0, "")]
        public void CheckSqlString(string value, int length, string expected)
        {
            // Quotes and backslashes gain a leading backslash, and the limit applies to the
            // escaped text without splitting a pair. For "ab'c" with length 3, the escaped form
            // would be cut just after the added backslash, so that is dropped too and "ab"
            // remains.
            StringHelper.CheckSqlString(ref value, length);
            Assert.Equal(expected, value);
        }

        [Fact]
        public void CheckSqlString_NegativeLengthFails()
        {
            string value = "x";
            Assert.Throws<ArgumentOutOfRangeException>(() => StringHelper.CheckSqlString(ref value, -1));
        }

        // Whatever the input and the cut, the escaped text stays inside its quotes: read back as a
        // backslash-escaping literal, it never contains an unescaped quote nor ends inside an escape.
        [Fact]
        public void CheckSqlString_Fuzz_NeverBreaksOutOfTheLiteral()
        {
            int seed = Environment.GetEnvironmentVariable("KORVIL_FUZZ_SEED") is string s ? int.Parse(s) : 7001;
            int rounds = Environment.GetEnvironmentVariable("KORVIL_FUZZ_ROUNDS") is string r ? int.Parse(r) : 20000;
            var random = new Random(seed);
            // With only eight characters, two of which need escaping, nearly every longer input
            // exercises the escapes and the cuts beside them.
            const string alphabet = "ab'\\\"; -";
            for (int round = 0; round < rounds; round++)
            {
                var chars = new char[random.Next(0, 12)];
                for (int i = 0; i < chars.Length; i++)
                    chars[i] = alphabet[random.Next(alphabet.Length)];
                string input = new string(chars);
                string value = input;
                // Limits run from 0 to 15 and inputs from 0 to 11 characters, so both cut and
                // uncut results occur.
                int length = random.Next(0, 16);
                StringHelper.CheckSqlString(ref value, length);

                string? decoded = DecodeLiteral(value);
                Assert.True(decoded != null, $"seed {seed}, round {round}: '{input}' cut at {length} gave '{value}'");
                // Decoding must give back a beginning of the input: cutting may lose the tail but
                // must not alter what is kept.
                Assert.StartsWith(decoded!, input);
                // A result longer than the limit is accepted only if it decodes to the complete
                // input.
                Assert.True(value.Length <= length || decoded == input, $"seed {seed}, round {round}: '{input}' kept {value.Length} > {length}");
            }
        }

        /// <summary>
        /// Reads the text as the inside of a single-quoted literal with backslash escapes. It
        /// returns null when a bare quote would end the literal early or a final backslash has
        /// nothing to escape; otherwise it returns the plain text.
        /// </summary>
        private static string? DecodeLiteral(string body)
        {
            var decoded = new StringBuilder();
            for (int i = 0; i < body.Length; i++)
            {
                char c = body[i];
                if (c == '\'')
                    return null;
                if (c == '\\')
                {
                    // Stepping past the backslash here takes the next character literally, so an
                    // escaped quote is not seen by the bare quote check above.
                    if (++i == body.Length)
                        return null;
                    c = body[i];
                }
                decoded.Append(c);
            }
            return decoded.ToString();
        }

        private static List<char> Chars(string text) => new List<char>(text);

        [Theory]
        [InlineData("xab", "ab", 1)]
        [InlineData("xab", "abc", 1)]
        [InlineData("xab", "bz", 2)]
        [InlineData("xab", "ac", -1)]
        [InlineData("", "ab", -1)]
        [InlineData("aab", "ab", 1)]
        public void IndexOf(string list, string text, int expected)
        {
            // A match may run off the end of the list: "abc" is found at 1 in "xab" because all
            // that remains there agrees, and "bz" at 2. "ac" fails since b contradicts c. In "aab"
            // the search fails at 0 and starts again at 1.
            Assert.Equal(expected, StringHelper.IndexOf(Chars(list), text));
        }

        [Fact]
        public void IndexOf_EmptyTextOnNonEmptyListFails()
        {
            // Empty text has no first character to compare, so the failure comes from indexing it.
            Assert.Throws<IndexOutOfRangeException>(() => StringHelper.IndexOf(Chars("a"), ""));
        }

        [Fact]
        public void RemoveToStringSubstring()
        {
            var chars = Chars("abcdef");
            // Substring leaves the source list whole, which is why Remove can then take b, c and d
            // from the full six characters.
            Assert.Equal("cd", StringHelper.ToString(StringHelper.Substring(chars, 2, 2)));
            StringHelper.Remove(chars, 1, 3);
            Assert.Equal("aef", StringHelper.ToString(chars));
            Assert.Equal("", StringHelper.ToString(new List<char>()));
        }

        [Theory]
        [InlineData(-1, 1)]
        [InlineData(0, -1)]
        [InlineData(2, 2)]
        [InlineData(4, 0)]
        public void RemoveAndSubstring_OutsideTheListFail(int index, int count)
        {
            // With three characters, start 2 and count 2 would end at 4, and start 4 lies past the
            // end even for a count of 0.
            var chars = Chars("abc");
            Assert.Throws<ArgumentOutOfRangeException>(() => StringHelper.Remove(chars, index, count));
            Assert.Throws<ArgumentOutOfRangeException>(() => StringHelper.Substring(chars, index, count));
            // The range is checked before anything is removed, so a rejected call leaves the list
            // as it was.
            Assert.Equal("abc", StringHelper.ToString(chars));
        }
    }
}
