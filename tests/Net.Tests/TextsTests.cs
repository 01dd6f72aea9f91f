using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Net.Config;
using Net.Serialize;
using Xunit;

namespace Net.Tests
{
    /// <summary>
    /// The framework's own messages follow one rule, kept in one class per subsystem: English, and never a
    /// request to contact anyone. (The texts the framework has always printed in Chinese are not among them.)
    /// </summary>
    [Collection(Net.Tests.Runtime.RuntimeStatics.Name)]
    public class TextsTests
    {
        private static readonly Type[] TextClasses =
        {
            typeof(Net.System.CollectionTexts),
            typeof(Net.Helper.RuntimeTexts),
            typeof(Net.System.BufferTexts),
            typeof(SerializeTexts),
        };

        private static object Sample(Type type) =>
            type == typeof(string) ? "sample" :
            type == typeof(int) ? 7 :
            type == typeof(long) ? 7L :
            type == typeof(Type) ? typeof(int) :
            typeof(Exception).IsAssignableFrom(type) ? new InvalidOperationException("sample failure") :
            throw new NotSupportedException("no sample for " + type);

        /// <summary>Every text each class can produce, filled with sample values.</summary>
        public static IEnumerable<object[]> AllTexts()
        {
            foreach (var texts in TextClasses)
            {
                foreach (var field in texts.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(string)))
                    yield return new object[] { texts.Name + "." + field.Name, (string)field.GetValue(null)! };
                foreach (var property in texts.GetProperties(BindingFlags.Public | BindingFlags.Static))
                    yield return new object[] { texts.Name + "." + property.Name, (string)property.GetValue(null)! };
                foreach (var method in texts.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Where(m => !m.IsSpecialName))
                    yield return new object[] { texts.Name + "." + method.Name, (string)method.Invoke(null, method.GetParameters().Select(p => Sample(p.ParameterType)).ToArray())! };
            }
        }

        [Theory]
        [MemberData(nameof(AllTexts))]
        public void Our_own_texts_are_English_and_ask_nobody_to_be_contacted(string name, string text)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), name);
            Assert.DoesNotContain(text, c => c >= '\u2E80' && c <= '\uFFEF' && c != '\u00D7');
            Assert.DoesNotContain("contact", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("author", text, StringComparison.OrdinalIgnoreCase);
        }

        public static IEnumerable<object[]> Failures() => new[]
        {
            new object[] { (Action)(() => Net.Config.Config.Init(new[] { "no equals sign here" })), "The settings line 'no equals sign here' has no '='." },
            new object[] { (Action)(() => new TableConfig().LoadTable("[1]")), "The data tables must be one JSON object of named tables." },
            new object[] { (Action)(() => new TableConfig().LoadTable("{\"a\":[]}")), "The data table 'a' has no rows." },
            new object[] { (Action)(() => new TableConfig().LoadTable("{\"a\":[1]}")), "A row of the data table 'a' is not a JSON object." },
            new object[] { (Action)(() => NetConvertBinary.CheckRange(new byte[2], 1, 5)), "Index 1 and count 5 lie outside a buffer of 2 bytes." },
            new object[] { (Action)(() => NetConvertBinary.CheckInside(new Net.System.Segment(new byte[4], 0, 4, false) { Position = 3 }, 2)), "The record is cut short: a value runs past its end." },
        };

        /// <summary>
        /// Chinese texts live in the text classes only, so a translation or a fix of one changes one line; a literal
        /// elsewhere is a text that escaped them.
        /// </summary>
        [Fact]
        public void Chinese_texts_stand_in_the_text_classes_only()
        {
            var root = RepoFiles.Root();
            var literal = new global::System.Text.RegularExpressions.Regex("\"(?:[^\"\\\n]|\\.)*[\u4e00-\u9fff](?:[^\"\\\n]|\\.)*\"");
            var outside = new List<string>();
            foreach (var folder in new[] { "src", "demo", "tools" })
            {
                foreach (var file in global::System.IO.Directory.EnumerateFiles(global::System.IO.Path.Combine(root, folder), "*.cs", global::System.IO.SearchOption.AllDirectories))
                {
                    var relative = global::System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
                    if (relative.Contains("/obj/") || relative.Contains("/bin/") || relative.EndsWith("Texts.cs") || relative.EndsWith("Log.cs"))
                        continue;
                    int number = 0;
                    foreach (var line in global::System.IO.File.ReadLines(file))
                    {
                        number++;
                        var code = line.TrimStart();
                        if (code.StartsWith("//"))
                            continue;
                        if (literal.IsMatch(code))
                            outside.Add(relative + ":" + number + ": " + code);
                    }
                }
            }
            Assert.True(outside.Count == 0, "Chinese texts outside the text classes:\n" + string.Join("\n", outside));
        }

        [Theory]
        [MemberData(nameof(Failures))]
        public void Failures_of_our_own_read_in_English(Action failing, string message)
        {
            try
            {
                var error = Record.Exception(failing);
                Assert.NotNull(error);
                Assert.StartsWith(message, error!.Message);
            }
            finally
            {
                Net.Config.Config.SetForTests();
            }
        }
    }
}
