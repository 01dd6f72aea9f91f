using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Engine.Window;

/// <summary>
/// The font that draws the texts on screen: a TrueType font whose atlas holds the code points
/// the texts have needed so far, or the library's built-in font (ASCII only) when none loads.
/// Needs the window to be open.
/// </summary>
internal sealed class TextFont : IDisposable
{
    readonly byte[]? fontData;
    readonly string? fontPath;
    readonly int atlasSize;
    readonly GlyphSet glyphs = new();
    Font font;
    bool ownsFont;

    TextFont(byte[]? fontData, string? fontPath, int atlasSize)
    {
        this.fontData = fontData;
        this.fontPath = fontPath;
        this.atlasSize = atlasSize;
        font = Raylib.GetFontDefault();
        if (fontData is not null)
            Reload();
    }

    /// <summary>The file the glyphs come from; null for the built-in font.</summary>
    public string? Path => ownsFont ? fontPath : null;

    public bool IsBuiltIn => !ownsFont;

    public int GlyphCount => font.GlyphCount;

    /// <summary>Finds and loads a CJK font, falling back to the built-in one with a warning.</summary>
    public static TextFont Open(string? configuredPath, int atlasSize)
    {
        var problems = new List<string>();
        string? path = FontLocator.Find(configuredPath, problems);
        foreach (string problem in problems)
            Log.Warning("Font: " + problem + ".");
        if (path is null)
        {
            Log.Warning($"Font: no CJK TrueType font found (set a font path or {FontLocator.EnvironmentVariable}, or install fonts-wqy-microhei); " +
                        "using the built-in font, which shows no Chinese text.");
            return new TextFont(null, null, atlasSize);
        }
        byte[] data;
        try
        {
            data = FontFile.Prepare(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font: cannot read '{path}' ({e.Message}); using the built-in font, which shows no Chinese text.");
            return new TextFont(null, null, atlasSize);
        }
        return new TextFont(data, path, atlasSize);
    }

    /// <summary>Makes sure the atlas holds every code point of <paramref name="texts"/>.</summary>
    public void Prepare(IEnumerable<string?> texts)
    {
        bool grown = false;
        foreach (string? text in texts)
            grown |= glyphs.Add(text);
        if (grown && ownsFont)
            Reload();
    }

    public void Draw(string text, NVector2 position, float size, RlColor color) =>
        Raylib.DrawTextEx(font, text, position, size, Spacing(size), color);

    // The built-in font is a 10-pixel bitmap font that expects one pixel of spacing per 10.
    float Spacing(float size) => ownsFont ? 0 : size / 10f;

    void Reload()
    {
        int[] codepoints = glyphs.ToArray();
        Font loaded = Raylib.LoadFontFromMemory(".ttf", fontData!, atlasSize, codepoints, codepoints.Length);
        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
        {
            if (loaded.Texture.Id != 0)
                Raylib.UnloadFont(loaded);
            Log.Warning($"Font: '{fontPath}' could not be loaded; using the built-in font, which shows no Chinese text.");
            Release();
            return;
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        Release();
        font = loaded;
        ownsFont = true;
    }

    void Release()
    {
        if (ownsFont)
            Raylib.UnloadFont(font);
        font = Raylib.GetFontDefault();
        ownsFont = false;
    }

    public void Dispose() => Release();
}
