using System.Collections.Generic;
using System.Text;

namespace Engine.Window;

/// <summary>
/// The code points a font atlas holds. A CJK font has tens of thousands of glyphs, so the atlas
/// holds printable ASCII plus what the texts on screen have used, and grows when a new one appears.
/// </summary>
internal sealed class GlyphSet
{
    const int FirstPrintable = 32;
    const int LastPrintable = 126;

    readonly SortedSet<int> codepoints = new();

    public GlyphSet()
    {
        for (int c = FirstPrintable; c <= LastPrintable; c++)
            codepoints.Add(c);
    }

    public int Count => codepoints.Count;

    public bool Contains(int codepoint) => codepoints.Contains(codepoint);

    /// <summary>Adds the code points of <paramref name="text"/>; true when any was new.</summary>
    public bool Add(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        bool added = false;
        foreach (Rune rune in text.EnumerateRunes())
        {
            // Control characters (line breaks) are laid out, not drawn.
            if (rune.Value < FirstPrintable)
                continue;
            added |= codepoints.Add(rune.Value);
        }
        return added;
    }

    public int[] ToArray()
    {
        var result = new int[codepoints.Count];
        codepoints.CopyTo(result);
        return result;
    }
}
