/*
 * Runs FontLocator.Find on a made-up set of existing files to check the order of preference and
 * how many problems it reports.
 */
using System.Collections.Generic;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Text;

public class FontLocatorTests
{
    /// <summary>
    /// Not the first entry, so finding it shows that the search goes on past standard places that
    /// do not exist.
    /// </summary>
    static readonly string Standard = FontLocator.StandardLocations[2];

    /// <summary>
    /// A null or empty setting counts as not given and reports nothing, while a named file that is
    /// missing adds one problem. In the last row both named files are missing, which makes 2:
    /// absent standard places add none.
    /// </summary>
    public static TheoryData<string?, string?, string[], string?, int> Cases => new()
    {
        // configured, environment, existing files, expected, problems reported
        { "/my/font.ttf", "/env/font.ttf", new[] { "/my/font.ttf", "/env/font.ttf", Standard }, "/my/font.ttf", 0 },
        { "/missing.ttf", "/env/font.ttf", new[] { "/env/font.ttf", Standard }, "/env/font.ttf", 1 },
        { null, "/missing.ttf", new[] { Standard }, Standard, 1 },
        { "", "", new[] { Standard }, Standard, 0 },
        { "/a.ttf", "/b.ttf", new string[0], null, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PrefersTheSettingThenTheEnvironmentThenStandardPlaces(
        string? configured, string? environment, string[] existing, string? expected, int problemCount)
    {
        var files = new HashSet<string>(existing);
        var problems = new List<string>();
        // The set's Contains stands in for the file check, so the result does not depend on the
        // machine's fonts.
        Assert.Equal(expected, FontLocator.Find(configured, environment, files.Contains, problems));
        Assert.Equal(problemCount, problems.Count);
    }

    [Fact]
    public void TheDebianChineseFontComesFirst() =>
        Assert.Equal("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", FontLocator.StandardLocations[0]);
}
