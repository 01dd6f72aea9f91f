/*
 * Converts objects by way of their text: each method takes ToString and passes it to the type's
 * TryParse. Unreadable or out-of-range text gives zero or the type's default, so a caller cannot
 * tell a failure from a real zero. Parsing follows the current culture, and a null object throws.
 */
using System;

/// <summary>Reads any object as a primitive value by parsing its text, with a default instead of a failure.</summary>
public static class ObjectConverter
{
    private static string Text(object self) => self.ToString() ?? string.Empty;

    public static bool AsBool(this object self)
    {
        var text = Text(self);
        // Text that is neither true nor false counts as true unless it is exactly "0", so "1" and
        // "abc" give true.
        return bool.TryParse(text, out var value) ? value : text != "0";
    }

    /// <summary>
    /// Out-of-range text is not wrapped: "300" gives 0, not 44.
    /// </summary>
    public static byte AsByte(this object self) => byte.TryParse(Text(self), out var v) ? v : (byte)0;

    public static sbyte AsSbyte(this object self) => sbyte.TryParse(Text(self), out var v) ? v : (sbyte)0;

    public static short AsShort(this object self) => short.TryParse(Text(self), out var v) ? v : (short)0;

    public static ushort AsUshort(this object self) => ushort.TryParse(Text(self), out var v) ? v : (ushort)0;

    public static char AsChar(this object self) => char.TryParse(Text(self), out var v) ? v : '\0';

    /// <summary>
    /// Whole numbers only: a double 3.7 becomes the text "3.7" and gives 0, not 3.
    /// </summary>
    public static int AsInt(this object self) => int.TryParse(Text(self), out var v) ? v : 0;

    public static uint AsUint(this object self) => uint.TryParse(Text(self), out var v) ? v : 0u;

    public static float AsFloat(this object self) => float.TryParse(Text(self), out var v) ? v : 0f;

    public static long AsLong(this object self) => long.TryParse(Text(self), out var v) ? v : 0L;

    public static ulong AsUlong(this object self) => ulong.TryParse(Text(self), out var v) ? v : 0UL;

    public static double AsDouble(this object self) => double.TryParse(Text(self), out var v) ? v : 0d;

    public static decimal AsDecimal(this object self) => decimal.TryParse(Text(self), out var v) ? v : 0m;

    public static DateTime AsDateTime(this object self) => DateTime.TryParse(Text(self), out var v) ? v : default;

    public static string AsString(this object self) => Text(self);
}
