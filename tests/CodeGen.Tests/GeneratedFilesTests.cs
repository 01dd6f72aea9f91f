/*
 * Runs the code generators through Program.Run into temporary folders and compares what they write
 * with the repository: the set of paths first, then each file's bytes. A second test checks that
 * one bad name in the command line stops the good ones too. The root is searched for upward from
 * the test binaries, so these must lie inside the repository tree.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace CodeGen.Tests
{
    /// <summary>Each generator, run into an empty folder, writes exactly the files checked in, byte for byte.</summary>
    public class GeneratedFilesTests
    {
        public static IEnumerable<object[]> Commands => Generators.All.Select(g => new object[] { g.Command });

        static string RepositoryRoot =>
            Program.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no Korvil.slnx above " + AppContext.BaseDirectory);

        [Theory]
        [MemberData(nameof(Commands))]
        public void A_generator_writes_the_checked_in_files_unchanged(string command)
        {
            // Assert.Equal compares lists in order, so both sides are sorted ordinally; otherwise
            // the order of the generator or the file system would decide the result.
            var expected = Generators.All.Single(g => g.Command == command).Files().Select(f => f.Path).OrderBy(p => p, StringComparer.Ordinal).ToList();
            var folder = Path.Combine(Path.GetTempPath(), "codegen-" + Guid.NewGuid().ToString("N"));
            try
            {
                var error = new StringWriter();
                Assert.Equal(0, Program.Run(new[] { command, "--root", folder }, TextWriter.Null, error));
                Assert.Equal("", error.ToString());
                var written = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                    .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToList();
                Assert.Equal(expected, written);
                foreach (var path in written)
                {
                    var made = File.ReadAllBytes(Path.Combine(folder, path));
                    var checkedIn = File.ReadAllBytes(Path.Combine(RepositoryRoot, path));
                    // The message is built before the assert runs, so FirstDifference must cope
                    // with equal arrays too.
                    Assert.True(made.AsSpan().SequenceEqual(checkedIn),
                        path + " is not what its generator writes now" + FirstDifference(made, checkedIn) + "; run: dotnet run --project tools/CodeGen -- all");
                }
            }
            finally
            {
                // A run that fails early may have made no folder; deleting it unchecked would
                // throw and hide the real failure.
                if (Directory.Exists(folder))
                    Directory.Delete(folder, true);
            }
        }

        [Fact]
        public void An_unknown_generator_among_known_ones_writes_nothing()
        {
            var folder = Path.Combine(Path.GetTempPath(), "codegen-" + Guid.NewGuid().ToString("N"));
            // The known name comes first, so a run that checked names only as it reached them
            // would leave a folder behind.
            Assert.Equal(2, Program.Run(new[] { "binds", "no-such-generator", "--root", folder }, TextWriter.Null, TextWriter.Null));
            Assert.False(Directory.Exists(folder));
        }

        static string FirstDifference(byte[] made, byte[] checkedIn)
        {
            var a = new StreamReader(new MemoryStream(made)).ReadToEnd().Split('\n');
            var b = new StreamReader(new MemoryStream(checkedIn)).ReadToEnd().Split('\n');
            for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
            {
                var x = i < a.Length ? a[i] : "(end)";
                var y = i < b.Length ? b[i] : "(end)";
                if (x != y)
                    return $" (line {i + 1}: generator \"{x}\", file \"{y}\")";
            }
            // StreamReader swallows a UTF-8 byte order mark, so files that differ only in that
            // mark have equal lines and end up here.
            return " (the bytes differ: encoding or line ends)";
        }
    }
}
