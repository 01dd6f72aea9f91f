/*
 * Checks FilterTextHelper, which keeps forbidden words in a tree of FilterText nodes and finds or
 * masks them in a text. Most cases build a private tree through Trie and pass it in; one test uses
 * the overloads that work on the tree shared by the whole process, which is filled by Init.
 */
using System;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime
{
    public class FilterTextHelperTests
    {
        /// <summary>
        /// Builds a fresh tree from words separated by commas, so cases cannot influence each
        /// other.
        /// </summary>
        private static FilterText Trie(string words)
        {
            var root = new FilterText();
            foreach (var word in words.Split(','))
                FilterTextHelper.AddText(root, word);
            return root;
        }

        /// <summary>
        /// With containCount 0 a whole word must match: "abc" leaves "abx" alone. With 2, the two
        /// matching letters are enough and give "**x". Separators inside a match are passed over
        /// and kept, so "a-b" becomes "*-*". With "ab" and "abc" both listed, the shorter word ends
        /// the match. In "abca" the final a is masked too although the length is 2, so stars and
        /// length can differ.
        /// </summary>
        [Theory]
        [InlineData("ab", "xaby", 0, "x**y", 2)]
        [InlineData("ab", "a-b", 0, "*-*", 2)]
        [InlineData("ab", "abca", 0, "**c*", 2)]
        [InlineData("ab", "xyz", 0, "xyz", 0)]
        [InlineData("ab", "", 0, "", 0)]
        [InlineData("ab,cd", "ab cd", 0, "** cd", 2)]
        [InlineData("ab,abc", "abc", 0, "**c", 2)]
        [InlineData("abc", "abx", 2, "**x", 2)]
        [InlineData("abc", "abx", 0, "abx", 0)]
        [InlineData("x", "axbx", 0, "a*b*", 2)]
        [InlineData("敏感", "这是敏感词", 0, "这是**词", 2)]
        public void FilterText_MasksFirstMatch(string words, string text, int containCount, string expected, int expectedLen)
        {
            string result = FilterTextHelper.FilterText(Trie(words), text, containCount, out int filterLen);
            Assert.Equal(expected, result);
            Assert.Equal(expectedLen, filterLen);
        }

        /// <summary>
        /// Matching is case-sensitive, and spaces between the letters do not hide a word.
        /// </summary>
        [Theory]
        [InlineData("abc", "abx", false)]
        [InlineData("abc", "a b c", true)]
        [InlineData("ab", "", false)]
        [InlineData("Ab", "ab", false)]
        public void ContainsFilterText(string words, string text, bool expected)
        {
            Assert.Equal(expected, FilterTextHelper.ContainsFilterText(Trie(words), text));
        }

        [Fact]
        public void AddText_IgnoresEmptyAndAbsent()
        {
            var root = new FilterText();
            FilterTextHelper.AddText(root, "");
            FilterTextHelper.AddText(root, null);
            // Neither an empty nor a null word may leave a node behind.
            Assert.Empty(root.wordDic);
        }

        [Fact]
        public void SharedFilter_InitAndNullChecks()
        {
            // Words unique to this test: the shared trie only grows and is seen by the whole process.
            FilterTextHelper.Init(new[] { "\u2460\u2461", null!, "" });
            // The null and empty entries given to Init were skipped without hindering the real
            // word beside them.
            Assert.Equal("q**", FilterTextHelper.FilterText("q\u2460\u2461", 0, out int len));
            Assert.Equal(2, len);
            Assert.True(FilterTextHelper.ContainsFilterText("\u2460-\u2461"));
            Assert.Throws<ArgumentNullException>(() => FilterTextHelper.Init(null!));
            Assert.Throws<ArgumentNullException>(() => FilterTextHelper.FilterText(null!, 0, out _));
            Assert.Throws<ArgumentNullException>(() => FilterTextHelper.ContainsFilterText(null!));
        }

        [Fact]
        public void LongWordAndLongText_Terminate()
        {
            // The word makes a tree 2000 levels deep. A text that holds it matches, while one
            // letter less runs to the end of the text without completing the word.
            var word = new string('a', 2000);
            var root = Trie(word);
            Assert.True(FilterTextHelper.ContainsFilterText(root, word + "b"));
            Assert.False(FilterTextHelper.ContainsFilterText(root, new string('a', 1999)));
        }
    }
}
