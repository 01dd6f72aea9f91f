using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;
using IO = global::System.IO;

namespace Net.Tests
{
    /// <summary>What the README and the pages under docs/ name is there: repository paths, link targets and log texts.</summary>
    public class DocsPathTests
    {
        static readonly string[] RepoPrefixes = { "src/", "tests/", "tools/", "bench/", "demo/", "docs/", ".ci/" };

        // Named by the docs but made by a test run rather than kept in every checkout: the window tests write the
        // demo's screenshot.
        static readonly string[] MadeByTests = { "docs/screenshot.png" };

        static IEnumerable<string> Pages(string root) =>
            new[] { "README.md" }.Concat(IO.Directory.EnumerateFiles(IO.Path.Combine(root, "docs"), "*.md")
                .Select(f => "docs/" + IO.Path.GetFileName(f)).OrderBy(f => f, global::System.StringComparer.Ordinal));

        // Fenced blocks are code, not names: the quick start's text is checked by QuickStartTests.
        static string WithoutFences(string text) => Regex.Replace(text.Replace("\r\n", "\n"), "^```[^\n]*\n.*?^```\n", "", RegexOptions.Singleline | RegexOptions.Multiline);

        static IEnumerable<string> Spans(string text) => Regex.Matches(WithoutFences(text), "`([^`\n]+)`").Select(m => m.Groups[1].Value);

        // Indented lines are the commands a reader copies; their paths count as well.
        static IEnumerable<string> Commands(string text) => Regex.Matches(WithoutFences(text), "^    (.+)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value);

        static bool Exists(string root, string relative)
        {
            var path = IO.Path.GetFullPath(IO.Path.Combine(root, relative.Replace('/', IO.Path.DirectorySeparatorChar)));
            return IO.File.Exists(path) || IO.Directory.Exists(path);
        }

        [Fact]
        public void EveryRepositoryPathTheReadmeAndTheDocsNameInBackticksOrCommandsExists()
        {
            var root = RepoFiles.Root();
            var missing = new List<string>();
            foreach (var page in Pages(root))
            {
                var text = RepoFiles.Read(page);
                foreach (var span in Spans(text).Concat(Commands(text)))
                {
                    // A span may be a command: every word of it that looks like a repository path counts.
                    foreach (var word in span.Split(' ', '\t', '"', '\'', '(', ')', ',', ';', '='))
                    {
                        var path = word.TrimEnd('.', ':');
                        if (!RepoPrefixes.Any(p => path.StartsWith(p, global::System.StringComparison.Ordinal)) || MadeByTests.Contains(path))
                            continue;
                        if (!Exists(root, path))
                            missing.Add(page + ": `" + path + "`");
                    }
                }
            }
            Assert.True(missing.Count == 0,
                "These paths are named in the docs but do not exist in the repository; correct the doc or the path:\n" + string.Join("\n", missing.Distinct()));
        }

        [Fact]
        public void EveryRelativeLinkOfTheReadmeAndTheDocsLeadsToAFile()
        {
            var root = RepoFiles.Root();
            var missing = new List<string>();
            foreach (var page in Pages(root))
            {
                var folder = IO.Path.GetDirectoryName(page)!;
                foreach (Match m in Regex.Matches(WithoutFences(RepoFiles.Read(page)), @"\]\(([^)\s]+)\)"))
                {
                    var target = m.Groups[1].Value.Split('#')[0];
                    if (target.Length == 0 || target.Contains("://", global::System.StringComparison.Ordinal))
                        continue;
                    var relative = IO.Path.GetRelativePath(root, IO.Path.GetFullPath(IO.Path.Combine(root, folder, target))).Replace('\\', '/');
                    if (MadeByTests.Contains(relative))
                        continue;
                    if (!Exists(root, relative))
                        missing.Add(page + ": (" + m.Groups[1].Value + ") -> " + relative);
                }
            }
            Assert.True(missing.Count == 0,
                "These links of the docs lead nowhere (a link is relative to the page it stands in):\n" + string.Join("\n", missing.Distinct()));
        }

        [Fact]
        public void EveryChineseLogTextTheDocsQuoteStandsInTheCode()
        {
            var root = RepoFiles.Root();
            var code = new StringBuilder();
            foreach (var folder in new[] { "src", "demo" })
                foreach (var file in IO.Directory.EnumerateFiles(IO.Path.Combine(root, folder), "*.cs", IO.SearchOption.AllDirectories))
                    if (!file.Contains(IO.Path.DirectorySeparatorChar + "obj" + IO.Path.DirectorySeparatorChar, global::System.StringComparison.Ordinal))
                        code.Append(IO.File.ReadAllText(file)).Append('\n');
            var all = code.ToString();
            var missing = new List<string>();
            foreach (var page in Pages(root))
                foreach (var span in Spans(RepoFiles.Read(page)))
                    if (span.Any(c => c >= '\u4e00' && c <= '\u9fff') && !all.Contains(span, global::System.StringComparison.Ordinal))
                        missing.Add(page + ": `" + span + "`");
            Assert.True(missing.Count == 0,
                "These quoted texts are not (or no longer) written so in src/ or demo/; quote the text as the code has it:\n" + string.Join("\n", missing.Distinct()));
        }
    }
}
