using System;
using System.Collections.Generic;
using System.Text;

/// <summary>
/// A view of [start, end) of a string or a text builder, without copying. Bounds are not checked: the
/// caller keeps them inside the source.
/// </summary>
public struct StringSlice : IEquatable<StringSlice>
{
    private const int ListPoolLimit = 10;

    public static readonly Queue<List<StringSlice>> ListSlicePool = new();

    private readonly StringBuilder? _sb;
    private readonly string _str;
    private readonly int _start;
    private readonly int _end;
    public int Length;

    public StringSlice(string? str) : this(str, 0, str?.Length ?? 0) { }

    public StringSlice(string? str, int start, int end)
    {
        _sb = null;
        _str = str ?? "";
        _start = start;
        _end = end;
        Length = end - start;
    }

    public StringSlice(StringBuilder sb) : this(sb, 0, sb.Length) { }

    public StringSlice(StringBuilder sb, int start, int end)
    {
        _sb = sb;
        _str = "";
        _start = start;
        _end = end;
        Length = end - start;
    }

    public bool HasValue => Length > 0;

    public char this[int i] => _sb != null ? _sb[_start + i] : _str[_start + i];

    private char At(int absolute) => _sb != null ? _sb[absolute] : _str[absolute];

    private StringSlice View(int start, int end) => _sb != null ? new StringSlice(_sb, start, end) : new StringSlice(_str, start, end);

    public StringSlice Substring(int start, int length) => View(_start + start, _start + start + length);

    public StringSlice Substring(int start) => View(_start + start, _end);

    public int IndexOfAny(char[] options)
    {
        for (int i = _start; i < _end; i++)
            if (Array.IndexOf(options, At(i)) >= 0) return i - _start;
        return -1;
    }

    public int IndexOf(char c)
    {
        int at = IndexOf2(c);
        return at < 0 ? -1 : at - _start;
    }

    /// <summary>The position in the source (not in the slice) of the first <paramref name="c"/>.</summary>
    public int IndexOf2(char c)
    {
        for (int i = _start; i < _end; i++)
            if (At(i) == c) return i;
        return -1;
    }

    public int IndexOf(string str) => IndexOf(new StringSlice(str));

    public int IndexOf(StringSlice str)
    {
        for (int i = _start; i <= _end - str.Length; i++)
        {
            int j = 0;
            while (j < str.Length && At(i + j) == str[j]) j++;
            if (j == str.Length) return i - _start;
        }
        return -1;
    }

    public bool StartsWith(string expected) => StartsWith(new StringSlice(expected));

    public bool StartsWith(StringSlice expected)
    {
        if (Length < expected.Length) return false;
        for (int i = 0; i < expected.Length; i++)
            if (this[i] != expected[i]) return false;
        return true;
    }

    public StringSlice TrimStart()
    {
        for (int i = _start; i < _end; i++)
            if (!char.IsWhiteSpace(At(i))) return View(i, _end);
        return new StringSlice("");
    }

    public StringSlice[] Split(char separator, int max = 100)
    {
        var pieces = new List<StringSlice>();
        SplitInto(pieces, separator, max, stopAtAnyMax: true);
        return pieces.ToArray();
    }

    /// <summary>The pieces in a pooled list; hand it back with <see cref="DelSliceList"/>.</summary>
    public List<StringSlice> SplitPoolList(char separator, int max = 100)
    {
        var pieces = PoolSliceList();
        SplitInto(pieces, separator, max, stopAtAnyMax: false);
        return pieces;
    }

    private void SplitInto(List<StringSlice> pieces, char separator, int max, bool stopAtAnyMax)
    {
        int pieceStart = _start;
        for (int i = _start; i < _end; i++)
        {
            if (At(i) != separator) continue;
            pieces.Add(View(pieceStart, i));
            pieceStart = i + 1;
            if ((stopAtAnyMax || max > 0) && pieces.Count >= max - 1) break;
        }
        // A separator at the very end adds no empty last piece.
        if (pieceStart < _end) pieces.Add(View(pieceStart, _end));
    }

    public static List<StringSlice> PoolSliceList() => ListSlicePool.TryDequeue(out var list) ? list : new List<StringSlice>();

    public static void DelSliceList(ref List<StringSlice>? listslice)
    {
        if (listslice == null) return;
        listslice.Clear();
        if (ListSlicePool.Count < ListPoolLimit) ListSlicePool.Enqueue(listslice);
        listslice = null;
    }

    public bool Equals(StringSlice other)
    {
        if (Length != other.Length) return false;
        for (int i = 0; i < Length; i++)
            if (this[i] != other[i]) return false;
        return true;
    }

    public bool Equals(string? other) => Equals(new StringSlice(other));

    /// <summary>Null equals an empty slice; a slice compares by its characters; anything else is unequal.</summary>
    public override bool Equals(object? obj) => obj switch
    {
        null => Length == 0,
        StringSlice s => Equals(s),
        string s => Equals(s),
        _ => false,
    };

    public override int GetHashCode()
    {
        int h = 0;
        unchecked
        {
            for (int i = _start; i < _end; i++) h = (h + At(i)) * 31;
        }
        return h;
    }

    public override string ToString()
    {
        if (Length <= 0) return "";
        if (_sb != null) return _sb.ToString(_start, Length);
        return _str.Substring(_start, Length);
    }

    public static int Compare(StringSlice a, StringSlice b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return a.Length.CompareTo(b.Length);
    }

    public int ToInt32()
    {
        bool negative;
        long sum = IntegerPart(IntegerEnd(), out negative);
        unchecked { return negative ? -(int)sum : (int)sum; }
    }

    public long ToInt64()
    {
        long sum = IntegerPart(IntegerEnd(), out bool negative);
        return negative ? -sum : sum;
    }

    public ulong ToUInt64()
    {
        long sum = IntegerPart(IntegerEnd(), out bool negative);
        return negative ? 0 : (ulong)sum;
    }

    public double ToDouble()
    {
        int dot = IndexOf2('.');
        double sum = 0;
        if (dot >= 0)
        {
            double place = 10;
            for (int i = dot + 1; i < _end; i++)
            {
                char c = At(i);
                if (c < '0' || c > '9') break;
                sum += (c - '0') / place;
                place *= 10;
            }
        }
        int end = dot >= 0 ? dot : _end;
        double whole = 0, weight = 1;
        bool negative = false;
        for (int i = end - 1; i >= _start; i--)
        {
            char c = At(i);
            if (c < '0' || c > '9')
            {
                negative = c == '-';
                break;
            }
            whole += (c - '0') * weight;
            weight *= 10;
        }
        sum += whole;
        return negative ? -sum : sum;
    }

    private int IntegerEnd()
    {
        int dot = IndexOf2('.');
        return dot >= 0 ? dot : _end;
    }

    // Digits read backwards from end; a '-' that ends the run makes it negative, any other character just ends it.
    private long IntegerPart(int end, out bool negative)
    {
        negative = false;
        long sum = 0, weight = 1;
        unchecked
        {
            for (int i = end - 1; i >= _start; i--)
            {
                char c = At(i);
                if (c < '0' || c > '9')
                {
                    negative = c == '-';
                    break;
                }
                sum += (c - '0') * weight;
                weight *= 10;
            }
        }
        return sum;
    }
}
