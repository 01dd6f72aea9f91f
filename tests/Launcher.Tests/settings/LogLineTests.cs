/*
 * Checks that OneLine turns line breaks and the blanks around them into one space and trims both
 * ends, and that FormatLine applies this to its arguments too.
 */
using Main;
using Xunit;

namespace Launcher.Tests.Settings
{
    /// <summary>Every launcher log line is one line: indented JSON and multi-line texts are folded onto it.</summary>
    public class LogLineTests
    {
        [Theory]
        [InlineData("plain", "plain")]
        [InlineData("list==[\n  \"a.dll\",\n  \"b.dll\"\n]", "list==[ \"a.dll\", \"b.dll\" ]")]
        [InlineData("{\r\n  \"HasError\": false\r\n}", "{ \"HasError\": false }")]
        [InlineData("failed:\n   at A()\n   at B()\n", "failed: at A() at B()")]
        [InlineData("\n\nlead and trail \n", "lead and trail")]
        [InlineData("tabs\t\n\tkept\tinside", "tabs kept\tinside")]
        public void A_text_is_folded_onto_one_line(string text, string line) => Assert.Equal(line, MainEntry.OneLine(text));

        [Fact]
        public void A_formatted_line_with_a_multi_line_argument_stays_one_line()
        {
            // ToJson spreads the array over several lines, so the breaks enter through the
            // argument and not through the format text.
            var line = MainEntry.FormatLine(MainEntry.LogCategory.Resource, "删除旧资源=>{0}", new object[] { JsonHelper.ToJson(new[] { "x", "y" }) });
            Assert.Equal("PellanLog==Resource==删除旧资源=>[ \"x\", \"y\" ]", line);
        }
    }
}
