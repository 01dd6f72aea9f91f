using System;
using System.Collections.Generic;
using System.Text;

/// <summary>
/// Edits and placeholder formatting on text builders that create no strings: insertions go through one
/// shared scratch array. One thread at a time.
/// </summary>
public static class StringBuilderExtension
{
    public const int MaxBufferCharLen = 1024;
    public const int MaxFormatArguments = 20;

    public static char[] bufferCharArray = new char[256];

    public static readonly string[] ParamNumArray =
    {
        "{0}", "{1}", "{2}", "{3}", "{4}", "{5}", "{6}", "{7}", "{8}",
        "{9}", "{10}", "{11}", "{12}", "{13}", "{14}", "{15}", "{16}", "{17}",
    };

    public static StringBuilder? InsertNoGC(this StringBuilder? sb, char from, int startIndex)
    {
        if (sb == null || startIndex < 0 || startIndex > sb.Length) return sb;
        int tail = sb.Length - startIndex;
        EnsureScratch(1 + tail);
        bufferCharArray[0] = from;
        sb.CopyTo(startIndex, bufferCharArray, 1, tail);
        sb.Length = startIndex;
        sb.Append(bufferCharArray, 0, 1 + tail);
        return sb;
    }

    public static StringBuilder? InsertNoGC(this StringBuilder? sb, string? from, int startIndex, int count = -1) =>
        from == null ? sb : Insert(sb, from, null, from.Length, startIndex, count);

    public static StringBuilder? InsertNoGC(this StringBuilder? sb, StringBuilder? from, int startIndex, int count = -1) =>
        from == null ? sb : Insert(sb, null, from, from.Length, startIndex, count);

    // One of text or builder is the inserted source, of the given length.
    private static StringBuilder? Insert(StringBuilder? sb, string? text, StringBuilder? builder, int length, int startIndex, int count)
    {
        if (sb == null || startIndex < 0 || startIndex > sb.Length) return sb;
        if (count < 0) count = length;
        if (length < count) return sb;
        int tail = sb.Length - startIndex;
        EnsureScratch(count + tail);
        if (text != null) text.CopyTo(0, bufferCharArray, 0, count);
        else builder!.CopyTo(0, bufferCharArray, 0, count);
        sb.CopyTo(startIndex, bufferCharArray, count, tail);
        sb.Length = startIndex;
        sb.Append(bufferCharArray, 0, count + tail);
        return sb;
    }

    public static StringBuilder AppendStringBuilderNoGC(this StringBuilder sb, StringBuilder? newValue)
    {
        if (newValue == null || newValue.Length == 0) return sb;
        sb.EnsureCapacity(sb.Length + newValue.Length);
        foreach (var chunk in newValue.GetChunks()) sb.Append(chunk.Span);
        return sb;
    }

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, string? newValue) =>
        ReplaceNoGC(sb, oldValue, newValue, 0, int.MaxValue);

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, StringSlice newValue)
    {
        if (sb.Length == 0 || string.IsNullOrEmpty(oldValue)) return sb;
        int at = IndexOf(sb, oldValue, 0);
        while (at >= 0)
        {
            sb.Remove(at, oldValue.Length);
            for (int i = 0; i < newValue.Length; i++) sb.InsertNoGC(newValue[i], at + i);
            at = IndexOf(sb, oldValue, at + newValue.Length);
        }
        return sb;
    }

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, StringBuilder? newValue) =>
        ReplaceNoGC(sb, oldValue, newValue, 0, int.MaxValue);

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, string? newValue, int startIndex, int count) =>
        Replace(sb, oldValue, null, newValue, null, startIndex, count);

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, string? oldValue, StringBuilder? newValue, int startIndex, int count) =>
        Replace(sb, oldValue, null, null, newValue, startIndex, count);

    public static StringBuilder ReplaceNoGC(this StringBuilder sb, StringBuilder? oldValue, string? newValue, int startIndex, int count) =>
        Replace(sb, null, oldValue, newValue, null, startIndex, count);

    // The searched value is oldText or oldBuilder, the replacement newText or newBuilder (both absent: remove).
    // Occurrences ending past startIndex + count, measured in the text as it is then, stop the walk.
    private static StringBuilder Replace(StringBuilder sb, string? oldText, StringBuilder? oldBuilder, string? newText, StringBuilder? newBuilder,
        int startIndex, int count)
    {
        int oldLength = oldText?.Length ?? oldBuilder?.Length ?? 0;
        if (sb.Length == 0 || oldLength == 0 || count == 0) return sb;
        long limit = (long)startIndex + count;
        int insert = newText?.Length ?? newBuilder?.Length ?? 0;
        int at = Search(sb, oldText, oldBuilder, oldLength, startIndex, false);
        while (at >= 0 && at + oldLength <= limit)
        {
            sb.Remove(at, oldLength);
            if (newText != null) sb.InsertNoGC(newText, at);
            else if (newBuilder != null) sb.InsertNoGC(newBuilder, at);
            at = Search(sb, oldText, oldBuilder, oldLength, at + insert, false);
        }
        return sb;
    }

    public static int IndexOf(this StringBuilder sb, string? value, int startIndex = 0, bool ignoreCase = false)
    {
        if (string.IsNullOrEmpty(value)) return -1;
        return Search(sb, value, null, value.Length, startIndex, ignoreCase);
    }

    public static int IndexOf(this StringBuilder sb, StringBuilder? value, int startIndex = 0, bool ignoreCase = false)
    {
        if (value == null || value.Length == 0) return -1;
        return Search(sb, null, value, value.Length, startIndex, ignoreCase);
    }

    public static int IndexOf(this StringBuilder sb, char value, int startIndex = 0, bool ignoreCase = false)
    {
        char want = ignoreCase ? char.ToLower(value) : value;
        for (int i = Math.Max(0, startIndex); i < sb.Length; i++)
        {
            char c = ignoreCase ? char.ToLower(sb[i]) : sb[i];
            if (c == want) return i;
        }
        return -1;
    }

    public static int LastIndexOf(this StringBuilder sb, string? value)
    {
        if (string.IsNullOrEmpty(value)) return -1;
        for (int i = sb.Length - value.Length; i >= 0; i--)
        {
            int j = 0;
            while (j < value.Length && sb[i + j] == value[j]) j++;
            if (j == value.Length) return i;
        }
        return -1;
    }

    public static int LastIndexOf(this StringBuilder sb, char ch)
    {
        for (int i = sb.Length - 1; i >= 0; i--)
            if (sb[i] == ch) return i;
        return -1;
    }

    /// <summary>Puts from's characters [startIndex, startIndex + count) in front of sb's content.</summary>
    public static StringBuilder SubStringBuilder(this StringBuilder sb, StringBuilder? from, int startIndex, int count)
    {
        if (from == null || startIndex < 0 || count < 0 || from.Length < startIndex + count) return sb;
        try
        {
            for (int i = count - 1; i >= 0; i--) sb.InsertNoGC(from[startIndex + i], 0);
        }
        catch (ArgumentException)
        {
            // A range that shrank under us leaves sb as far as it got, as documented.
        }
        return sb;
    }

    /// <summary>
    /// sb ← format with every "{k}" replaced by the text of argument k. Arguments that are null leave their
    /// placeholder; doubles are written truncated to integers; a format after a colon, as in "{0:f0}", is left as written.
    /// </summary>
    public static StringBuilder AppendFormatNoGC(this StringBuilder sb, string format, params object?[] args)
    {
        sb.Clear();
        sb.Append(format);
        if (args == null || args.Length == 0) return sb;
        if (args.Length > MaxFormatArguments)
            throw new ArgumentException("AppendFormatNoGC takes at most " + MaxFormatArguments + " arguments.", nameof(args));
        var texts = StringHelper.s_StringParamBuffer;
        for (int k = 0; k < args.Length; k++)
        {
            texts[k] = args[k] switch
            {
                null => null,
                double d => StringHelper.IntToStr((int)d),
                int i => StringHelper.IntToStr(i),
                ulong u => StringHelper.UlongToStr(u),
                float f => StringHelper.FloatToStr(f),
                var other => other.ToString(),
            };
        }
        for (int k = 0; k < args.Length; k++)
        {
            if (args[k] == null) continue;
            sb.ReplaceNoGC(Placeholder(k), texts[k]);
        }
        Array.Clear(texts, 0, args.Length);
        return sb;
    }

    public static StringBuilder AppendFormatNoGC_Int(this StringBuilder sb, string format, int arg0) =>
        Format2(sb, format, StringHelper.IntToStr(arg0), null);

    public static StringBuilder AppendFormatNoGC_Int_Int(this StringBuilder sb, string format, int arg0, int arg1) =>
        Format2(sb, format, StringHelper.IntToStr(arg0), StringHelper.IntToStr(arg1));

    public static StringBuilder AppendFormatNoGC_Int_String(this StringBuilder sb, string format, int arg0, string arg1) =>
        Format2(sb, format, StringHelper.IntToStr(arg0), arg1);

    public static StringBuilder AppendFormatNoGC_String(this StringBuilder sb, string format, string arg0) =>
        Format2(sb, format, arg0, null);

    public static StringBuilder AppendFormatNoGC_String_Int(this StringBuilder sb, string format, string arg0, int arg1) =>
        Format2(sb, format, arg0, StringHelper.IntToStr(arg1));

    public static StringBuilder AppendFormatNoGC_String_String(this StringBuilder sb, string format, string arg0, string arg1) =>
        Format2(sb, format, arg0, arg1);

    public static StringBuilder AppendFormatNoGCStringSlice(this StringBuilder sb, string format, List<StringSlice> slices)
    {
        sb.Clear();
        sb.Append(format);
        for (int i = 0; i < slices.Count; i++) sb.ReplaceNoGC(Placeholder(i), slices[i]);
        return sb;
    }

    /// <summary>Formats "{0}", "{1}", "{2}" with the slices and appends the result, keeping sb's content.</summary>
    public static StringBuilder AppendFormat3StringSlice(this StringBuilder sb, string format, StringSlice a, StringSlice b, StringSlice c)
    {
        StringBuilder? scratch = StringHelper.PoolNew(format);
        scratch.ReplaceNoGC(ParamNumArray[0], a).ReplaceNoGC(ParamNumArray[1], b).ReplaceNoGC(ParamNumArray[2], c);
        sb.AppendStringBuilderNoGC(scratch);
        StringHelper.PoolDel(ref scratch);
        return sb;
    }

    private static StringBuilder Format2(StringBuilder sb, string format, string? arg0, string? arg1)
    {
        sb.Clear();
        sb.Append(format);
        if (arg0 != null) sb.ReplaceNoGC(ParamNumArray[0], arg0);
        if (arg1 != null) sb.ReplaceNoGC(ParamNumArray[1], arg1);
        return sb;
    }

    private static string Placeholder(int k) => k < ParamNumArray.Length ? ParamNumArray[k] : "{" + StringHelper.IntToStr(k) + "}";

    // One of text or builder is the searched value; no delegate, so a search allocates nothing.
    private static int Search(StringBuilder sb, string? text, StringBuilder? builder, int length, int startIndex, bool ignoreCase)
    {
        if (text != null && !ignoreCase && startIndex <= sb.Length && SingleChunk(sb, out var content))
        {
            // A builder in one piece (the usual pooled one) is searched as a span, which the platform vectorizes.
            int at = content.Span[Math.Max(0, startIndex)..].IndexOf(text.AsSpan(), StringComparison.Ordinal);
            return at < 0 ? -1 : at + Math.Max(0, startIndex);
        }
        for (int i = Math.Max(0, startIndex); i + length <= sb.Length; i++)
        {
            int j = 0;
            for (; j < length; j++)
            {
                char a = sb[i + j], b = text != null ? text[j] : builder![j];
                if (ignoreCase) { a = char.ToLower(a); b = char.ToLower(b); }
                if (a != b) break;
            }
            if (j == length) return i;
        }
        return -1;
    }

    private static bool SingleChunk(StringBuilder sb, out ReadOnlyMemory<char> content)
    {
        content = default;
        var chunks = sb.GetChunks().GetEnumerator();
        if (!chunks.MoveNext())
        {
            return true; // empty
        }
        content = chunks.Current;
        return !chunks.MoveNext();
    }

    // Doubles up to MaxBufferCharLen, beyond that only to what is needed.
    private static void EnsureScratch(int needed)
    {
        if (bufferCharArray.Length >= needed) return;
        bufferCharArray = new char[Math.Max(Math.Min(2 * bufferCharArray.Length, MaxBufferCharLen), needed)];
    }
}
