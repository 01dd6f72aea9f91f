using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Net.Helper
{
    /// <summary>Text helpers used by the type lookup, the bind generator and the game's code.</summary>
    public static class StringHelper
    {
        public static int FindHitCount(string text, char value)
        {
            ArgumentNullException.ThrowIfNull(text);
            int count = 0;
            foreach (char c in text)
            {
                if (c == value)
                    count++;
            }
            return count;
        }

        /// <summary>
        /// Cuts <paramref name="text"/> at occurrence number <paramref name="hitCount"/> (from 0) of
        /// <paramref name="value"/>, dropping it and everything after; unchanged when there are fewer.
        /// </summary>
        public static void RemoveHit(ref string text, char value, int hitCount)
        {
            ArgumentNullException.ThrowIfNull(text);
            int hit = 0;
            for (int i = 0; i < text.Length; i++)
            {
                if (text[i] != value)
                    continue;
                if (hit == hitCount)
                {
                    text = text.Substring(0, i);
                    return;
                }
                hit++;
            }
        }

        /// <summary>Removes every occurrence of each element of <paramref name="pars"/>, in array order.</summary>
        public static string ReplaceClear(string self, string[] pars)
        {
            ArgumentNullException.ThrowIfNull(self);
            ArgumentNullException.ThrowIfNull(pars);
            foreach (var par in pars)
                self = self.Replace(par, string.Empty, StringComparison.Ordinal);
            return self;
        }

        /// <summary>
        /// Escapes a text for a single-quoted SQL literal of the backslash-escaping kind (MySQL's default):
        /// backslashes are doubled, then quotes get a backslash. When cut to <paramref name="length"/>, a
        /// trailing escape left without the character it escapes is dropped, so the literal can never be
        /// closed early by the cut.
        /// </summary>
        public static void CheckSqlString(ref string value, int length)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentOutOfRangeException.ThrowIfNegative(length);
            value = value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal);
            if (value.Length < length)
                return;
            value = value.Substring(0, length);
            int backslashes = 0;
            for (int i = value.Length - 1; i >= 0 && value[i] == '\\'; i--)
                backslashes++;
            if ((backslashes & 1) == 1)
                value = value.Substring(0, value.Length - 1);
        }

        /// <summary>
        /// The first index from which <paramref name="chars"/> holds <paramref name="text"/>; a match that
        /// runs into the end of the list after at least one matched character counts. −1 when none.
        /// </summary>
        public static int IndexOf(List<char> chars, string text)
        {
            ArgumentNullException.ThrowIfNull(chars);
            ArgumentNullException.ThrowIfNull(text);
            for (int i = 0; i < chars.Count; i++)
            {
                for (int k = 0; ; k++)
                {
                    if (chars[i + k] != text[k])
                        break;
                    if (k + 1 == text.Length || i + k + 1 == chars.Count)
                        return i;
                }
            }
            return -1;
        }

        public static void Remove(List<char> chars, int index, int count)
        {
            CheckRange(chars, index, count);
            chars.RemoveRange(index, count);
        }

        public static string ToString(List<char> chars)
        {
            ArgumentNullException.ThrowIfNull(chars);
            return new string(CollectionsMarshal.AsSpan(chars));
        }

        public static List<char> Substring(List<char> chars, int index, int count)
        {
            CheckRange(chars, index, count);
            return chars.GetRange(index, count);
        }

        private static void CheckRange(List<char> chars, int index, int count)
        {
            ArgumentNullException.ThrowIfNull(chars);
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            if (index > chars.Count - count)
                throw new ArgumentOutOfRangeException(nameof(count), "The range lies outside the list.");
        }
    }
}
