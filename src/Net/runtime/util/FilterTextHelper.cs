using System;
using System.Collections.Generic;

namespace Net.Helper
{
    /// <summary>
    /// Process-wide word filter over a trie of the words its caller supplies. The trie only grows;
    /// searches may run on several threads at once, but adding words must not overlap any other use.
    /// </summary>
    public class FilterTextHelper
    {
        private static readonly FilterText filter = new FilterText();

        public static void Init(string[] filterData)
        {
            ArgumentNullException.ThrowIfNull(filterData);
            foreach (var text in filterData)
                AddText(text);
        }

        public static void AddText(string? text) => AddText(filter, text);

        public static string FilterText(string text, int containCount, out int filterLen)
            => FilterText(filter, text, containCount, out filterLen);

        public static bool ContainsFilterText(string text) => ContainsFilterText(filter, text);

        internal static void AddText(FilterText root, string? text)
        {
            if (string.IsNullOrEmpty(text))
                return;
            FilterFor(root, text, 0);
        }

        /// <summary>
        /// Masks the characters of the first match. Every occurrence of a matched character is masked
        /// in the whole text, also outside the match.
        /// </summary>
        internal static string FilterText(FilterText root, string text, int containCount, out int filterLen)
        {
            ArgumentNullException.ThrowIfNull(text);
            List<int>? kept = null;
            for (int s = 0; s < text.Length; s++)
            {
                if (!root.wordDic.ContainsKey(text[s]))
                    continue;
                var positions = new List<int>();
                int count = 0;
                SearchFilterText(root, text, s, positions, ref count);
                if (count > 0 || (containCount != 0 && positions.Count >= containCount))
                {
                    kept = positions;
                    break;
                }
            }
            filterLen = kept?.Count ?? 0;
            if (kept == null)
                return text;
            foreach (int position in kept)
                text = text.Replace(text[position], '*');
            return text;
        }

        internal static bool ContainsFilterText(FilterText root, string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            for (int s = 0; s < text.Length; s++)
            {
                if (!root.wordDic.ContainsKey(text[s]))
                    continue;
                int count = 0;
                SearchFilterText(root, text, s, new List<int>(), ref count);
                if (count > 0)
                    return true;
            }
            return false;
        }

        private static void FilterFor(FilterText filterN, string text, int index)
        {
            for (; index < text.Length; index++)
            {
                if (!filterN.wordDic.TryGetValue(text[index], out var child))
                {
                    child = new FilterText();
                    filterN.wordDic.Add(text[index], child);
                }
                if (index == text.Length - 1)
                    child.wordEnd = true;
                filterN = child;
            }
        }

        // The characters of a word may lie apart ('a-b' holds 'ab'). After a word is counted the search
        // stays at the same node, so a later repeat of its last character counts again; a shorter word
        // that is a prefix of a longer one is counted and the longer one is not followed.
        // Recursion depth is bounded by the longest word of the list.
        private static void SearchFilterText(FilterText filterN, string text, int index, List<int> containList, ref int getCount)
        {
            for (; index < text.Length; index++)
            {
                if (!filterN.wordDic.TryGetValue(text[index], out var child))
                    continue;
                containList.Add(index);
                if (child.wordDic.Count == 0 || child.wordEnd)
                {
                    getCount++;
                }
                else if (index + 1 < text.Length)
                {
                    SearchFilterText(child, text, index + 1, containList, ref getCount);
                    return;
                }
            }
        }
    }
}
