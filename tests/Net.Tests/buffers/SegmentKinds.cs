using System;
using System.Collections.Generic;
using System.Linq;
using Net.System;

namespace Net.Tests.Buffers
{
    public enum Kind
    {
        Segment,
        ArraySegment,
    }

    /// <summary>Makes either segment kind over a fresh array, never pooled.</summary>
    internal static class Seg
    {
        public static ISegment New(Kind kind, int size = 64) => Over(kind, new byte[size]);

        public static ISegment Over(Kind kind, byte[] bytes) => kind == Kind.Segment
            ? new Segment(bytes, 0, bytes.Length, false)
            : new ArraySegment(bytes, 0, bytes.Length, false);

        public static ISegment FromHex(Kind kind, string hex) => Over(kind, Bytes(hex));

        public static byte[] Bytes(string hex) =>
            hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();

        /// <summary>The bytes from the start of the array up to the cursor, as spaced hex.</summary>
        public static string Written(ISegment s) => Hex(s.Buffer.AsSpan(0, s.Position).ToArray());

        public static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

        public static IEnumerable<object[]> Kinds() => new[] { new object[] { Kind.Segment }, new object[] { Kind.ArraySegment } };

        /// <summary>Each row of a table once for each kind, the kind first.</summary>
        public static IEnumerable<object[]> Cross(IEnumerable<object[]> rows) =>
            from row in rows from kind in new[] { Kind.Segment, Kind.ArraySegment } select new object[] { kind }.Concat(row).ToArray();
    }
}
