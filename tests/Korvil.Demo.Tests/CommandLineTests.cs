/*
 * Runs the demo as a child process with arguments that end it early, then checks its exit code and
 * both output streams. Help must win over a valid server option and leave stderr empty, while a
 * missing display or an unusable persistent folder must exit 1 with stderr text that names the way
 * out. Each test owns a DemoProcess and passes null as the display, which removes DISPLAY from the
 * child's environment.
 */
using System.Linq;
using Xunit;

namespace Korvil.Demo.Tests
{
    /// <summary>What the demo's command line tells a user before anything starts.</summary>
    public class CommandLineTests
    {
        private static readonly string[] Options =
        {
            "--headless", "--frames", "--seconds", "--fps", "--screenshot", "--source-url", "--server", "--udp", "--walk",
            "--settings", "--font", "--persistent-folder", "--temp-folder", "--readonly-folder", "--data-folder", "--help",
        };

        [Theory]
        [InlineData("--help")]
        [InlineData("-h")]
        public void Help_prints_every_option_on_a_line_of_its_own_and_exits_0(string flag)
        {
            using var demo = new DemoProcess();
            var (exit, output, error) = demo.Run(null, flag, "--server", "127.0.0.1:9543");
            Assert.True(exit == 0, "exit " + exit + "\n" + error);
            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            // Named keeps only the leading dash words of a line: "-h, --help  print this" gives
            // "-h" and "--help", then the empty word between the two spaces ends the run. An
            // option mentioned only in another option's description is therefore not counted.
            foreach (var option in Options)
                Assert.True(lines.Count(l => Named(l).Contains(option)) == 1, option + " is not on a line of its own:\n" + output);
            Assert.Empty(error);
        }

        /// <summary>The options a usage line starts with ("-h, --help  print this" names two).</summary>
        private static string[] Named(string line) =>
            line.TrimStart().Split(' ').TakeWhile(t => t.StartsWith('-')).Select(t => t.TrimEnd(',')).ToArray();

        [Fact]
        public void Without_a_display_it_names_the_demos_own_commands_and_fails()
        {
            using var demo = new DemoProcess();
            var (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--frames", "3" }).ToArray());
            Assert.True(exit == 1, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("xvfb-run -a dotnet run --project demo/Korvil.Demo", error);
            Assert.Contains("--headless", error);
            Assert.DoesNotContain("src/Engine.Window", error);
        }

        [Fact]
        public void A_persistent_folder_that_cannot_be_made_is_a_clear_error_naming_the_option()
        {
            using var demo = new DemoProcess();
            System.IO.Directory.CreateDirectory(demo.Root);
            var file = System.IO.Path.Combine(demo.Root, "a-file");
            // A regular file at this path keeps a folder from being created there. Root has to be
            // made first, since DemoProcess only computes its path.
            System.IO.File.WriteAllText(file, "");
            var (exit, output, error) = demo.Run(null, "--headless", "--frames", "3", "--persistent-folder", file);
            Assert.True(exit == 1, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("cannot use the persistent folder", error);
            Assert.Contains("--persistent-folder DIR", error);
            Assert.DoesNotContain("Unhandled exception", error);
        }
    }
}
