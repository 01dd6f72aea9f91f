using System.Collections.Generic;

namespace Net.Helper
{
    /// <summary>One node of the word filter's trie.</summary>
    internal sealed class FilterText
    {
        /// <summary>True when a word of the list ends at this node.</summary>
        public bool wordEnd;

        /// <summary>Children by character, compared exactly (one UTF-16 code unit each).</summary>
        public readonly Dictionary<char, FilterText> wordDic = new Dictionary<char, FilterText>();
    }
}
