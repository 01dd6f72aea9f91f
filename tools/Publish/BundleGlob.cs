using System;
using System.Text;
using System.Text.RegularExpressions;

namespace Publish
{
    /// <summary>
    /// A pattern over bundle names: "*" matches within one path segment, "**" across segments ("**/" also
    /// matches no segment at all), "?" one character other than "/"; the rest matches itself.
    /// </summary>
    public sealed class BundleGlob
    {
        private readonly Regex _regex;

        public BundleGlob(string pattern)
        {
            ArgumentException.ThrowIfNullOrEmpty(pattern);
            Pattern = pattern;
            var sb = new StringBuilder("^");
            for (int i = 0; i < pattern.Length; i++)
            {
                char c = pattern[i];
                if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
                {
                    bool slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                    sb.Append(slash ? "(?:.*/)?" : ".*");
                    i += slash ? 2 : 1;
                }
                else if (c == '*') sb.Append("[^/]*");
                else if (c == '?') sb.Append("[^/]");
                else sb.Append(Regex.Escape(c.ToString()));
            }
            sb.Append('$');
            _regex = new Regex(sb.ToString(), RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        }

        public string Pattern { get; }

        public bool IsMatch(string name) => _regex.IsMatch(name);

        public override string ToString() => Pattern;
    }
}
