/*
 * Checks that GlyphSet starts with printable ASCII and that Add returns true only when the text
 * brings new code points.
 */
using System.Linq;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Text;

public class GlyphSetTests
{
    [Fact]
    public void StartsWithPrintableAscii()
    {
        var set = new GlyphSet();
        // Codes 32 to 126 inclusive make 95.
        Assert.Equal(95, set.Count);
        Assert.Equal(Enumerable.Range(32, 95), set.ToArray());
        Assert.False(set.Add("Hello, world! 123"));
    }

    [Fact]
    public void GrowsOnlyForNewCodePoints()
    {
        var set = new GlyphSet();
        Assert.True(set.Add("网络连接成功"));
        Assert.Equal(95 + 6, set.Count);
        Assert.False(set.Add("连接成功"));
        Assert.True(set.Add("连接失败"));
        // Of the four characters just added two were already known, so the total rises from 6 to
        // 8.
        Assert.Equal(95 + 8, set.Count);
        Assert.True(set.Contains('网'));
    }

    [Fact]
    public void CountsSurrogatePairsOnceAndSkipsControlCharacters()
    {
        var set = new GlyphSet();
        // Only the emoji is new: the letter is already in the set, the two control characters are
        // skipped, and the surrogate pair counts as one code point.
        Assert.True(set.Add("a\n\t\U0001F600"));
        Assert.Equal(96, set.Count);
        Assert.True(set.Contains(0x1F600));
        Assert.False(set.Contains('\n'));
        Assert.False(set.Add(null));
        Assert.False(set.Add(""));
    }
}
