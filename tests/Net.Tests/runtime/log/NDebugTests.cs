/*
 * Checks NDebug, the static logger that passes each message to per-level handlers, the Output
 * event, one bound IDebug sink and, while ThreadManager.IsRuning is false, the engine's log. This
 * state is process-wide, so the class shares a collection with other tests that use such statics,
 * and the tests take off the handlers they add. The constructor sets IsRuning to true to keep the
 * engine's log quiet, and Dispose restores the flag, the limits and the sink. LogCapture collects
 * what reached the handlers and the engine.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Net.Event;
using Net.System;
using Xunit;

namespace Net.Tests.Runtime.Log
{
    [Collection(RuntimeStatics.Name)]
    public class NDebugTests : IDisposable
    {
        public NDebugTests()
        {
            ThreadManager.IsRuning = true; // keep the engine's log out unless a test asks for it
        }

        public void Dispose()
        {
            // Runs after each test, passed or failed, so that a bound sink or a limit of zero
            // cannot leak into the next one.
            NDebug.RemoveDebug();
            NDebug.LogMax = NDebug.LogWarningMax = NDebug.LogErrorMax = 10000;
            ThreadManager.IsRuning = false;
        }

        [Fact]
        public void Each_level_has_its_line_format()
        {
            var lines = new List<string>();
            Action<string> handler = lines.Add;
            NDebug.BindLogAll(handler);
            try
            {
                NDebug.Log("hello");
                NDebug.LogWarning(42);
                // A null message must not throw; it is logged as empty text, so the line ends
                // right after the level and a space.
                NDebug.LogError(null);
            }
            finally
            {
                NDebug.RemoveLogAll(handler);
            }
            Assert.Equal(3, lines.Count);
            const string time = @"\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\]";
            Assert.Matches(new Regex("^" + time + @"\[Log\] hello$"), lines[0]);
            Assert.Matches(new Regex("^" + time + @"\[Warning\] 42$"), lines[1]);
            Assert.Matches(new Regex("^" + time + @"\[Error\] $"), lines[2]);
            // Skips the opening bracket and takes 19 characters, the length of "yyyy-MM-dd
            // HH:mm:ss".
            var stamp = DateTime.ParseExact(lines[0].Substring(1, 19), "yyyy-MM-dd HH:mm:ss", null);
            // The stamp has whole seconds, so it can lag the real time by nearly one second even
            // without delay; the range leaves room for that and for a slow run.
            Assert.InRange((DateTime.Now - stamp).TotalSeconds, -1, 5);
        }

        // A number logged from a thread in any culture reads the same in every sink and log file.
        [Theory]
        [InlineData("de-DE")]
        [InlineData("sv-SE")]
        [InlineData("fa-IR")]
        public void Numbers_are_logged_in_plain_digits_whatever_the_culture(string culture)
        {
            var lines = new List<string>();
            var texts = new List<string>();
            Action<string> handler = lines.Add;
            // Held in a variable because the same delegate is needed for the removal; a second
            // lambda with the same body need not compare equal.
            Action<DateTime, LogType, string> output = (_, _, m) => texts.Add(m);
            var saved = CultureInfo.CurrentCulture;
            NDebug.BindLogAll(handler);
            NDebug.Output += output;
            try
            {
                // German uses a decimal comma, and Swedish can use the Unicode minus sign U+2212
                // instead of '-', so formatting with the thread's culture would change these
                // texts.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                NDebug.Log(-1.5);
                NDebug.LogWarning(-1234567);
                NDebug.LogError(2.25f);
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
                NDebug.Output -= output;
                NDebug.RemoveLogAll(handler);
            }
            // Output receives the bare message, while the handlers receive the finished line with
            // time and level, hence the EndsWith checks below.
            Assert.Equal(new[] { "-1.5", "-1234567", "2.25" }, texts);
            Assert.EndsWith("[Log] -1.5", lines[0]);
            Assert.EndsWith("[Warning] -1234567", lines[1]);
            Assert.EndsWith("[Error] 2.25", lines[2]);
        }

        [Fact]
        public void Output_receives_time_level_and_text()
        {
            var seen = new List<(DateTime, LogType, string)>();
            Action<DateTime, LogType, string> handler = (t, l, m) => seen.Add((t, l, m));
            NDebug.Output += handler;
            try
            {
                NDebug.Log("a");
                NDebug.LogWarning("b");
                NDebug.LogError(new InvalidOperationException("c"));
            }
            finally
            {
                NDebug.Output -= handler;
            }
            Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error }, seen.ConvertAll(s => s.Item2));
            Assert.Equal("a", seen[0].Item3);
            // The exception was created but not thrown, so its text has no stack trace and can be
            // compared exactly.
            Assert.Equal("System.InvalidOperationException: c", seen[2].Item3);
            Assert.InRange((DateTime.Now - seen[0].Item1).TotalSeconds, -1, 5);
        }

        [Fact]
        public void Engine_log_gets_messages_only_while_the_shared_timer_is_not_running()
        {
            using var log = new LogCapture();
            // With the flag off, messages go to the engine as well, as bare text under the
            // matching level. Switching it back on before "not shown" proves that the flag is
            // looked at for each message.
            ThreadManager.IsRuning = false;
            NDebug.Log("info line");
            NDebug.LogWarning("warning line");
            NDebug.LogError("error line");
            ThreadManager.IsRuning = true;
            NDebug.Log("not shown");
            Assert.Equal(new[] { (LogLevel.Info, "info line"), (LogLevel.Warning, "warning line"), (LogLevel.Error, "error line") },
                log.EngineSnapshot());
        }

        [Fact]
        public void Limit_of_zero_silences_only_its_level()
        {
            using var log = new LogCapture();
            ThreadManager.IsRuning = false;
            // A limit of zero stops the message before both the handlers and the engine's log; the
            // other two levels have limits of their own and still pass.
            NDebug.LogMax = 0;
            NDebug.Log("muted");
            NDebug.LogWarning("w");
            NDebug.LogError("e");
            Assert.Empty(log.Snapshot(log.Logs));
            Assert.Single(log.Snapshot(log.Warnings));
            Assert.Single(log.Snapshot(log.Errors));
            Assert.DoesNotContain(log.EngineSnapshot(), l => l.Text == "muted");
        }

        /// <summary>
        /// Follows the rules of delegates: each += adds an entry and each -= takes one away. The
        /// count goes from 2 to 3 with one handler left, then stays at 3 once both are gone.
        /// </summary>
        [Fact]
        public void Handler_added_twice_runs_twice_and_removing_once_leaves_one()
        {
            int calls = 0;
            Action<string> handler = _ => calls++;
            NDebug.LogHandle += handler;
            NDebug.LogHandle += handler;
            NDebug.Log("x");
            Assert.Equal(2, calls);
            NDebug.LogHandle -= handler;
            NDebug.Log("x");
            Assert.Equal(3, calls);
            NDebug.LogHandle -= handler;
            NDebug.LogHandle -= handler; // not there: no change
            NDebug.Log("x");
            Assert.Equal(3, calls);
        }

        [Fact]
        public void Throwing_subscriber_neither_fails_the_caller_nor_silences_the_others()
        {
            using var log = new LogCapture();
            var after = new List<string>();
            Action<string> bad = _ => throw new InvalidOperationException("subscriber broke");
            Action<string> good = after.Add;
            Action<DateTime, LogType, string> badOutput = (_, _, _) => throw new Exception("output broke");
            // The throwing handler goes first on purpose: a plain multicast call would stop there
            // and not reach the good one.
            NDebug.LogErrorHandle += bad;
            NDebug.LogErrorHandle += good;
            NDebug.Output += badOutput;
            try
            {
                NDebug.LogError("still delivered");
            }
            finally
            {
                NDebug.LogErrorHandle -= bad;
                NDebug.LogErrorHandle -= good;
                NDebug.Output -= badOutput;
            }
            Assert.Single(after);
            Assert.EndsWith("still delivered", after[0]);
            var engine = log.EngineSnapshot();
            // A subscriber's exception is reported straight to the engine's log, even though
            // IsRuning is true here and ordinary messages stay out of it. Reporting it through
            // LogError would call the same broken handler again.
            Assert.Contains(engine, l => l.Level == LogLevel.Error && l.Text.Contains("subscriber broke"));
            Assert.Contains(engine, l => l.Level == LogLevel.Error && l.Text.Contains("output broke"));
        }

        sealed class Sink : IDebug
        {
            public readonly List<string> Seen = new List<string>();
            public void Output(DateTime time, LogType log, string msg) => Seen.Add(msg);
        }

        [Fact]
        public void Binding_a_second_sink_replaces_the_first()
        {
            var first = new Sink();
            var second = new Sink();
            // Removing with nothing bound must be harmless, since Dispose does the same after
            // tests that bind no sink.
            NDebug.RemoveDebug(); // nothing bound: no change
            NDebug.BindDebug(first);
            NDebug.Log("one");
            // There is one sink slot, so binding the second must also detach the first; otherwise
            // "two" would reach both.
            NDebug.BindDebug(second);
            NDebug.Log("two");
            Assert.Same(second, NDebug.Debug);
            NDebug.RemoveDebug();
            NDebug.Log("three");
            Assert.Equal(new[] { "one" }, first.Seen);
            Assert.Equal(new[] { "two" }, second.Seen);
            Assert.Null(NDebug.Debug);
        }

        [Fact]
        public void Console_log_binds_a_console_sink_with_its_clearing_limit()
        {
            // The 7 ends up in the sink's count, the row limit after which the console is cleared.
            NDebug.BindConsoleLog(true, 7);
            var sink = Assert.IsType<ConsoleDebug>(NDebug.Debug);
            Assert.True(sink.collapse);
            Assert.Equal(7, sink.count);
            NDebug.RemoveConsoleLog();
            Assert.Null(NDebug.Debug);
        }

        [Fact]
        public async Task Adding_and_removing_from_many_threads_loses_no_handler()
        {
            var handlers = new Action<string>[64];
            int calls = 0;
            // Handlers run on many threads at once during the adding phase, so a plain calls++
            // could lose increments.
            for (int i = 0; i < handlers.Length; i++)
                handlers[i] = _ => Interlocked.Increment(ref calls);
            // Each task logs right after adding, so messages are delivered while the handler list
            // is changing. How many handlers such a message reaches depends on timing, which is
            // why calls is reset before the real count.
            await Task.WhenAll(Array.ConvertAll(handlers, h => Task.Run(() => { NDebug.LogHandle += h; NDebug.Log("x"); })));
            calls = 0;
            NDebug.Log("count");
            // An add that overwrote another thread's add would leave fewer than 64 entries and a
            // lower count.
            Assert.Equal(handlers.Length, calls);
            // The same race for removal: a lost removal would leave a handler behind and make the
            // last count more than zero.
            await Task.WhenAll(Array.ConvertAll(handlers, h => Task.Run(() => NDebug.LogHandle -= h)));
            calls = 0;
            NDebug.Log("none");
            Assert.Equal(0, calls);
        }
    }
}
