/*
 * Checks ConsoleDebug against FakeScreen, an in-memory console that keeps its rows as text and
 * records colours and clears. Without collapse every Output call adds a row. With collapse, a
 * repeat of the same level and message goes back to its earlier row and rewrites it with a count,
 * which relies on the sink's dic and cursorTop agreeing with the screen. The tests compare both
 * sides, also after a clear and with several threads logging at once.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Net.Event;
using Xunit;

namespace Net.Tests.Runtime.Log
{
    public class ConsoleDebugTests
    {
        /// <summary>A screen of text rows with a cursor, recording the colours used.</summary>
        sealed class FakeScreen : IConsoleScreen
        {
            public readonly List<StringBuilder> Rows = new List<StringBuilder>();
            public readonly List<ConsoleColor> Colours = new List<ConsoleColor>();
            public int Left, Top, Clears;

            /// <summary>
            /// Writes character by character at the cursor, overwriting what is there as a real
            /// console does. A shorter text leaves the tail of the old row visible, so a faulty
            /// rewrite can be seen.
            /// </summary>
            public void Write(string text)
            {
                foreach (var c in text)
                {
                    if (c == '\r') { Left = 0; continue; }
                    // A line feed also returns to column 0, so both "\n" and "\r\n" move to the
                    // start of the next row.
                    if (c == '\n') { Top++; Left = 0; continue; }
                    while (Rows.Count <= Top) Rows.Add(new StringBuilder());
                    var row = Rows[Top];
                    if (Left < row.Length) row[Left] = c; else row.Append(c);
                    Left++;
                }
            }

            public void SetForeground(ConsoleColor color) => Colours.Add(color);
            public void ResetColor() { }
            public void Clear() { Rows.Clear(); Left = Top = 0; Clears++; }
            public void SetCursor(int left, int top) { Left = left; Top = top; }
            public int CursorTop => Top;
            public string Row(int i) => i < Rows.Count ? Rows[i].ToString() : "";
        }

        static readonly DateTime T1 = new DateTime(2026, 3, 4, 5, 6, 7);
        static readonly DateTime T2 = new DateTime(2026, 3, 4, 5, 6, 9);

        [Fact]
        public void Without_collapse_each_call_is_one_line_in_its_level_colour()
        {
            var screen = new FakeScreen();
            var sink = new ConsoleDebug(false, screen);
            sink.Output(T1, LogType.Log, "a");
            sink.Output(T1, LogType.Warning, "b");
            sink.Output(T1, LogType.Error, "c");
            sink.Output(T1, LogType.Log, "a");
            Assert.Equal("[2026-03-04 05:06:07][Log] a", screen.Row(0));
            Assert.Equal("[2026-03-04 05:06:07][Warning] b", screen.Row(1));
            Assert.Equal("[2026-03-04 05:06:07][Error] c", screen.Row(2));
            Assert.Equal("[2026-03-04 05:06:07][Log] a", screen.Row(3));
            // Colour follows the level, and the repeated "a" sets green again because it gets a
            // row of its own.
            Assert.Equal(new[] { ConsoleColor.Green, ConsoleColor.Yellow, ConsoleColor.Red, ConsoleColor.Green }, screen.Colours);
        }

        [Fact]
        public void Repeated_message_rewrites_its_row_with_the_latest_time_and_a_count()
        {
            var screen = new FakeScreen();
            var sink = new ConsoleDebug(true, screen);
            sink.Output(T1, LogType.Log, "same");
            sink.Output(T1, LogType.Log, "same");
            sink.Output(T2, LogType.Log, "same");
            sink.Output(T1, LogType.Warning, "same");
            // Three calls share the row, and the last one, at T2, supplies the time. The warning
            // has the same text but another level, so it gets its own row.
            Assert.Equal("[2026-03-04 05:06:09][Log] (3) same", screen.Row(0));
            Assert.Equal("[2026-03-04 05:06:07][Warning] same", screen.Row(1));
            Assert.Equal(2, screen.Rows.Count);
            // cursorTop is the next free row, so after a rewrite of row 0 the sink must return
            // below the last row.
            Assert.Equal(2, sink.cursorTop);
            // The key is the level followed by the message. The entity's own text keeps the first
            // call's time and carries no count, unlike the row on screen.
            Assert.Equal(3, sink.dic.TryGetValue("Logsame", out var entity) ? entity.count : -1);
            Assert.Equal("[2026-03-04 05:06:07][Log] same", entity!.ToString());
        }

        [Fact]
        public void Past_the_clearing_limit_the_screen_starts_afresh()
        {
            var screen = new FakeScreen();
            // With a limit of 2 the rows 0, 1 and 2 are still filled; the fourth message would go
            // to row 3, past the limit, and triggers the clear.
            var sink = new ConsoleDebug(true, screen) { count = 2 };
            sink.Output(T1, LogType.Log, "one");
            sink.Output(T1, LogType.Log, "two");
            sink.Output(T1, LogType.Log, "three");
            Assert.Equal(new[] { "one", "two", "three" }, Enumerable.Range(0, 3).Select(i => screen.Row(i).Split(' ').Last()));
            sink.Output(T1, LogType.Log, "four");
            Assert.Equal(1, screen.Clears);
            Assert.Equal("[2026-03-04 05:06:07][Log] four", screen.Row(0));
            // The dictionary has to be emptied with the screen, or a repeat of "one" would be
            // written to a row that now belongs to another message.
            Assert.Single(sink.dic);
            Assert.Equal(1, sink.cursorTop);
        }

        [Fact]
        public async Task Threads_logging_at_once_keep_one_whole_row_per_message()
        {
            var screen = new FakeScreen();
            var sink = new ConsoleDebug(true, screen);
            // Eight tasks with 200 calls each make 1600 calls over ten messages, so each message
            // is logged 160 times.
            await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
            {
                for (int i = 0; i < 200; i++)
                    sink.Output(T1, LogType.Log, "m" + (i % 10));
            })));
            Assert.Equal(10, screen.Rows.Count);
            var rows = Enumerable.Range(0, 10).Select(screen.Row).ToArray();
            foreach (var row in rows)
                Assert.Matches(@"^\[2026-03-04 05:06:07\]\[Log\] \(\d+\) m\d$", row);
            // The number between the brackets is the row's count. The sum is 1600 if no call was
            // lost; -1 makes the check fail when the dictionary does not hold ten entries.
            Assert.Equal(1600, sink.dic.Count == 10 ? rows.Sum(r => int.Parse(r.Split('(', ')')[1])) : -1);
        }
    }
}
