using System;
using System.Globalization;

namespace ContentServer
{
    /// <summary>The one byte range a request asks for, read from its "Range" header.</summary>
    public readonly record struct ByteRange(long Start, long Length)
    {
        public long End => Start + Length - 1;

        public enum Kind
        {
            /// <summary>No header, another unit, several ranges or bad syntax: answer with the whole file.</summary>
            Whole,
            /// <summary>A range within the file: answer 206 with it.</summary>
            Partial,
            /// <summary>A range that starts at or past the end: answer 416.</summary>
            Unsatisfiable,
        }

        /// <summary>Reads "bytes=N-", "bytes=N-M" or "bytes=-S" against a file of <paramref name="length"/> bytes.</summary>
        public static Kind Parse(string? header, long length, out ByteRange range)
        {
            range = new ByteRange(0, length);
            if (string.IsNullOrEmpty(header)) return Kind.Whole;
            var h = header.AsSpan().Trim();
            if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Kind.Whole;
            var asked = h[6..].Trim();
            if (asked.Contains(',')) return Kind.Whole; // several ranges: the whole file is a valid answer
            int dash = asked.IndexOf('-');
            if (dash < 0) return Kind.Whole;
            var first = asked[..dash].Trim();
            var last = asked[(dash + 1)..].Trim();
            if (first.IsEmpty)
            {
                if (!TryNumber(last, out long suffix)) return Kind.Whole;
                if (suffix == 0 || length == 0) return Kind.Unsatisfiable;
                long n = Math.Min(suffix, length);
                range = new ByteRange(length - n, n);
                return Kind.Partial;
            }
            if (!TryNumber(first, out long start)) return Kind.Whole;
            long end = length - 1;
            if (!last.IsEmpty)
            {
                if (!TryNumber(last, out end) || end < start) return Kind.Whole;
                end = Math.Min(end, length - 1);
            }
            if (start >= length) return Kind.Unsatisfiable;
            range = new ByteRange(start, end - start + 1);
            return Kind.Partial;
        }

        private static bool TryNumber(ReadOnlySpan<char> s, out long n) =>
            long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }
}
