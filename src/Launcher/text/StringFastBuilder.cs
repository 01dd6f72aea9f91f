using System;
using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// A character-array builder that allocates only when it grows and when a new result string is made;
/// <see cref="ToString"/> caches its result until the content changes.
/// </summary>
public class StringFastBuilder
{
    private char[] m_buffer;
    private int m_bufferPos;
    private int m_charsCapacity;
    private string m_stringGenerated = "";
    private bool m_isStringGenerated;
    private List<char>? m_replacement;
    private object? m_valueControl;
    private int m_valueControlInt = int.MinValue;

    public StringFastBuilder(int initialCapacity = 32)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        m_buffer = new char[initialCapacity];
        m_charsCapacity = initialCapacity;
    }

    /// <summary>Characters held.</summary>
    public int Length => m_bufferPos;

    /// <summary>Length of the character array.</summary>
    public int Capacity => m_charsCapacity;

    public bool IsEmpty() => m_bufferPos == 0;

    public bool IsModified(int newControlValue)
    {
        if (newControlValue == m_valueControlInt) return false;
        m_valueControlInt = newControlValue;
        return true;
    }

    public bool IsModified(object? newControlValue)
    {
        if (Equals(newControlValue, m_valueControl)) return false;
        m_valueControl = newControlValue;
        return true;
    }

    public override string ToString()
    {
        if (m_isStringGenerated) return m_stringGenerated;
        m_stringGenerated = new string(m_buffer, 0, m_bufferPos);
        m_isStringGenerated = true;
        return m_stringGenerated;
    }

    public StringFastBuilder Clear()
    {
        m_bufferPos = 0;
        m_isStringGenerated = false;
        return this;
    }

    public StringFastBuilder Set(string? str)
    {
        Clear();
        Append(str);
        m_stringGenerated = str ?? "";
        m_isStringGenerated = true;
        return this;
    }

    public StringFastBuilder Set(object? str) => Set(str?.ToString());

    public StringFastBuilder Set(object?[] str)
    {
        Clear();
        foreach (var s in str) Append(s);
        return this;
    }

    public StringFastBuilder Set<T1, T2>(T1 str1, T2 str2)
    {
        Clear();
        Append(str1?.ToString());
        Append(str2?.ToString());
        return this;
    }

    public StringFastBuilder Set<T1, T2, T3>(T1 str1, T2 str2, T3 str3)
    {
        Set(str1, str2);
        Append(str3?.ToString());
        return this;
    }

    public StringFastBuilder Set<T1, T2, T3, T4>(T1 str1, T2 str2, T3 str3, T4 str4)
    {
        Set(str1, str2, str3);
        Append(str4?.ToString());
        return this;
    }

    public StringFastBuilder Append(string? value)
    {
        if (value == null) return this;
        ReallocateIfNeeded(value.Length);
        value.CopyTo(0, m_buffer, m_bufferPos, value.Length);
        m_bufferPos += value.Length;
        m_isStringGenerated = false;
        return this;
    }

    public StringFastBuilder Append(object? value) => value == null ? this : Append(value.ToString());

    public StringFastBuilder Append(int value)
    {
        ReallocateIfNeeded(16);
        m_isStringGenerated = false;
        if (value < 0) m_buffer[m_bufferPos++] = '-';
        // The magnitude as unsigned, so int.MinValue keeps all its digits.
        AppendDigits(value < 0 ? (ulong)(-(long)value) : (ulong)value);
        return this;
    }

    public StringFastBuilder Append(ulong value)
    {
        ReallocateIfNeeded(32);
        m_isStringGenerated = false;
        AppendDigits(value);
        return this;
    }

    /// <summary>Seven significant digits in plain decimal notation, without trailing zeros; 0 for zero and NaN.</summary>
    public StringFastBuilder Append(float valueF)
    {
        ReallocateIfNeeded(32);
        m_isStringGenerated = false;
        if (valueF == 0f || float.IsNaN(valueF))
        {
            m_buffer[m_bufferPos++] = '0';
            return this;
        }
        if (valueF < 0f)
        {
            m_buffer[m_bufferPos++] = '-';
            valueF = -valueF;
        }
        double value = valueF;
        int decimals = 0;
        while (value < 1000000)
        {
            value *= 10;
            decimals++;
        }
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded >= 1.8e19)
        {
            // Beyond what the digit writer holds (infinity included): the platform's own text of the magnitude.
            return Append(valueF.ToString(CultureInfo.InvariantCulture));
        }
        AppendScaled((ulong)rounded, decimals);
        return this;
    }

    /// <summary>Replaces every occurrence of <paramref name="oldStr"/>; replaced text is not scanned again.</summary>
    public StringFastBuilder Replace(string? oldStr, string? newStr)
    {
        if (m_bufferPos == 0 || string.IsNullOrEmpty(oldStr)) return this;
        m_replacement ??= new List<char>();
        int i = 0;
        while (i < m_bufferPos)
        {
            if (Matches(i, oldStr))
            {
                if (newStr != null)
                    foreach (char c in newStr) m_replacement.Add(c);
                i += oldStr.Length;
            }
            else
            {
                m_replacement.Add(m_buffer[i]);
                i++;
            }
        }
        m_bufferPos = 0;
        ReallocateIfNeeded(m_replacement.Count);
        m_replacement.CopyTo(m_buffer, 0);
        m_bufferPos = m_replacement.Count;
        m_replacement.Clear();
        m_isStringGenerated = false;
        return this;
    }

    private bool Matches(int at, string value)
    {
        if (at + value.Length > m_bufferPos) return false;
        for (int j = 0; j < value.Length; j++)
            if (m_buffer[at + j] != value[j]) return false;
        return true;
    }

    private void AppendDigits(ulong value)
    {
        int start = m_bufferPos;
        do
        {
            m_buffer[m_bufferPos++] = (char)('0' + (int)(value % 10));
            value /= 10;
        } while (value != 0);
        Array.Reverse(m_buffer, start, m_bufferPos - start);
    }

    // n / 10^decimals in plain notation: a leading 0 when n has no more digits than decimals, fraction
    // padded with zeros, trailing zeros dropped, and no point when no fraction digit remains.
    private void AppendScaled(ulong n, int decimals)
    {
        Span<char> digits = stackalloc char[20];
        int count = 0;
        do
        {
            digits[count++] = (char)('0' + (int)(n % 10));
            n /= 10;
        } while (n != 0);
        // digits holds the least significant digit first.
        int fractionEnd = 0; // index of the lowest fraction digit kept
        while (fractionEnd < decimals && fractionEnd < count && digits[fractionEnd] == '0') fractionEnd++;
        bool anyFraction = false;
        int intDigits = count - decimals;
        if (intDigits <= 0) m_buffer[m_bufferPos++] = '0';
        else
            for (int k = count - 1; k >= decimals; k--) m_buffer[m_bufferPos++] = digits[k];
        int needed = decimals + 2;
        ReallocateIfNeeded(needed);
        for (int place = decimals - 1; place >= fractionEnd; place--)
        {
            if (!anyFraction)
            {
                m_buffer[m_bufferPos++] = '.';
                anyFraction = true;
            }
            m_buffer[m_bufferPos++] = place < count ? digits[place] : '0';
        }
    }

    private void ReallocateIfNeeded(int nbCharsToAdd)
    {
        if (m_charsCapacity >= m_bufferPos + nbCharsToAdd) return;
        m_charsCapacity = Math.Max(m_charsCapacity + nbCharsToAdd, m_charsCapacity * 2);
        var grown = new char[m_charsCapacity];
        Array.Copy(m_buffer, grown, m_bufferPos);
        m_buffer = grown;
    }
}
