using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Window;

/// <summary>Finds a TrueType font that covers Chinese text.</summary>
public static class FontLocator
{
    /// <summary>Environment variable naming a font file; used when no path is configured.</summary>
    public const string EnvironmentVariable = "KORVIL_FONT";

    /// <summary>Where common systems keep a CJK font, best first.</summary>
    public static IReadOnlyList<string> StandardLocations { get; } = new[]
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\simsun.ttc",
    };

    /// <summary>The configured path, else the environment variable, else the first standard location that exists.</summary>
    /// <param name="problems">receives a line for each named path that does not exist</param>
    public static string? Find(string? configured, ICollection<string>? problems = null) =>
        Find(configured, Environment.GetEnvironmentVariable(EnvironmentVariable), File.Exists, problems);

    internal static string? Find(string? configured, string? fromEnvironment, Func<string, bool> exists, ICollection<string>? problems)
    {
        foreach (var (path, source) in new[] { (configured, "configured font"), (fromEnvironment, EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(path))
                continue;
            if (exists(path))
                return path;
            problems?.Add($"{source} '{path}' does not exist");
        }
        foreach (string path in StandardLocations)
            if (exists(path))
                return path;
        return null;
    }
}
