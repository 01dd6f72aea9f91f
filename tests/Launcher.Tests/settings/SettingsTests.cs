/*
 * Covers the launcher's settings lookup, log line format, channel configuration, object pool and
 * event dispatch. The log tests attach to the static Log.Message event, so they detach in a
 * finally block; otherwise their handlers would go on collecting lines from later tests. The pool
 * and event tests build their own instances and work by sequence: what each step returns depends
 * on the calls before it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Main;
using Xunit;

namespace Launcher.Tests.Settings
{
    public class SettingsTests
    {
        /// <summary>
        /// Both lists hold one key twice in different case and with different values, so a lookup
        /// that took the later entry would return 2, or 7 to 9, and be caught.
        /// </summary>
        private static ParamsSettings Sample() => ParamsSettings.FromJson("""
            {
              "PostIsEncrypt": true,
              "PostContentType": "application/json",
              "GeneralParams": [ { "Key": "Speed", "Value": 1 }, { "Key": "SPEED", "Value": 2 } ],
              "GradeParams": [
                { "Key": "Download_Retry", "LowValue": 1, "MiddleValue": 2, "HighValue": 3 },
                { "Key": "download_retry", "LowValue": 7, "MiddleValue": 8, "HighValue": 9 }
              ]
            }
            """);

        public static IEnumerable<object[]> GradedReads() => new[]
        {
            new object[] { "Download_Retry", ParamsSettings.DeviceGrade.Low, 1 },
            new object[] { "Download_Retry", ParamsSettings.DeviceGrade.Middle, 2 },
            new object[] { "Download_Retry", ParamsSettings.DeviceGrade.High, 3 },
            new object[] { "DOWNLOAD_RETRY", ParamsSettings.DeviceGrade.High, 3 }, // first match wins, whatever the case
            new object[] { "Download_Retry", (ParamsSettings.DeviceGrade)7, 1 },  // outside the grades: the low value
            new object[] { "Download_Retry", (ParamsSettings.DeviceGrade)(-1), 1 },
        };

        [Theory]
        [MemberData(nameof(GradedReads))]
        public void Graded_reads_take_the_first_key_ignoring_case(string key, ParamsSettings.DeviceGrade grade, int expected)
        {
            var settings = Sample();
            Assert.Equal(expected, settings.GetGradeParamData(key, grade));
            // Both entries are counted: duplicates stay in the list, and only the lookup prefers
            // the first.
            Assert.Equal(2, settings.m_LenGradeParams);
        }

        /// <summary>
        /// The overload without a grade reads GeneralParams, not GradeParams. Each spelling finds
        /// the first entry, whose value is 1, even "SPEED", which matches the second entry exactly.
        /// </summary>
        [Theory]
        [InlineData("Speed", 1)]
        [InlineData("speed", 1)]
        [InlineData("SPEED", 1)]
        public void General_reads_take_the_first_key_ignoring_case(string key, int expected) =>
            Assert.Equal(expected, Sample().GetGradeParamData(key));

        [Fact]
        public void A_missing_key_reads_zero_and_logs_the_failure_line()
        {
            var lines = new List<(LogLevel, string)>();
            void Capture(LogLevel l, string t) => lines.Add((l, t));
            Log.Message += Capture;
            try
            {
                var settings = Sample();
                // Zero is also a legal setting, so the logged line is the only sign that the key
                // was missing. Both overloads must write it.
                Assert.Equal(0, settings.GetGradeParamData("Nope", ParamsSettings.DeviceGrade.High));
                Assert.Equal(0, settings.GetGradeParamData("Other"));
            }
            finally
            {
                Log.Message -= Capture;
            }
            // Lines without the launcher's prefix are filtered out, so other engine messages do
            // not disturb the comparison; the order of the two failures still counts.
            Assert.Equal(new[]
            {
                (LogLevel.Error, "PellanLog==Framework==GetGradeParamData Fail key=Nope"),
                (LogLevel.Error, "PellanLog==Framework==GetGradeParamData Fail key=Other"),
            }, lines.Where(l => l.Item2.StartsWith("PellanLog")).ToArray());
        }

        [Fact]
        public void Settings_read_from_json_keep_switches()
        {
            var s = Sample();
            Assert.True(s.PostIsEncrypt);
            Assert.Equal("application/json", s.PostContentType);
            // An empty object must leave an empty list and an empty string, not null, so readers
            // need no null checks for them.
            var empty = ParamsSettings.FromJson("{}");
            Assert.Empty(empty.GradeParams);
            Assert.Equal("", empty.PostContentType);
        }

        /// <summary>
        /// With no arguments the text is not treated as a format, so "kept {0} {1}" survives;
        /// string.Format would throw on it. With arguments the usual format codes apply: 45.6 under
        /// f0 becomes 46. A message that is not a string is turned into text, and null leaves just
        /// the prefix and category.
        /// </summary>
        public static IEnumerable<object?[]> LogLines() => new[]
        {
            new object?[] { MainEntry.LogCategory.Resource, "plain", Array.Empty<object>(), "PellanLog==Resource==plain" },
            new object?[] { MainEntry.LogCategory.NetWork, "Get请求:{0}, {1}次重试", new object[] { "http://x/", 2 }, "PellanLog==NetWork==Get请求:http://x/, 2次重试" },
            new object?[] { MainEntry.LogCategory.Framework, "{0:f0}%", new object[] { 45.6 }, "PellanLog==Framework==46%" },
            new object?[] { MainEntry.LogCategory.Procedure, "kept {0} {1}", Array.Empty<object>(), "PellanLog==Procedure==kept {0} {1}" },
            new object?[] { MainEntry.LogCategory.Resource, 42, Array.Empty<object>(), "PellanLog==Resource==42" },
            new object?[] { MainEntry.LogCategory.Resource, null, Array.Empty<object>(), "PellanLog==Resource==" },
        };

        [Theory]
        [MemberData(nameof(LogLines))]
        public void Log_lines_carry_the_category_and_the_formatted_text(MainEntry.LogCategory category, object? message, object[] args, string expected)
        {
            var before = System.Globalization.CultureInfo.CurrentCulture;
            // Number formatting follows the current culture, so it is pinned for the call and then
            // put back for the tests that follow.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            try
            {
                Assert.Equal(expected, MainEntry.FormatLine(category, message, args));
            }
            finally
            {
                System.Globalization.CultureInfo.CurrentCulture = before;
            }
        }

        [Fact]
        public void The_three_log_functions_write_to_the_matching_engine_level()
        {
            var lines = new List<(LogLevel, string)>();
            void Capture(LogLevel l, string t) => lines.Add((l, t));
            // ToConsole is static too, so its value is saved here and restored below, even when an
            // assertion throws.
            bool console = Log.ToConsole;
            Log.ToConsole = false;
            Log.Message += Capture;
            try
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, "a{0}", 1);
                MainEntry.LogWarning(MainEntry.LogCategory.Resource, "b");
                MainEntry.LogError(MainEntry.LogCategory.Resource, "c");
            }
            finally
            {
                Log.Message -= Capture;
                Log.ToConsole = console;
            }
            // Nothing is filtered here, so each call must yield exactly one message, at its own
            // level and in call order.
            Assert.Equal(new[]
            {
                (LogLevel.Info, "PellanLog==Resource==a1"),
                (LogLevel.Warning, "PellanLog==Resource==b"),
                (LogLevel.Error, "PellanLog==Resource==c"),
            }, lines.ToArray());
        }

        [Fact]
        public void Real_source_url_is_fixed_at_first_use()
        {
            var channel = new ChannelConfigEntity { SourceUrl = "http://127.0.0.1:9/" };
            Assert.Equal(146, channel.ChannelId);
            Assert.Equal("1.0.0", channel.SourceVersion);
            // The first read joins SourceUrl, SourceVersion and the platform folder and keeps the
            // result. The changes below therefore come too late, and code that sets either
            // property must do so before anything reads this one.
            Assert.Equal("http://127.0.0.1:9/1.0.0/Android/", channel.RealSourceUrl);
            channel.SourceUrl = "http://elsewhere/";
            channel.SourceVersion = "2.0.0";
            Assert.Equal("http://127.0.0.1:9/1.0.0/Android/", channel.RealSourceUrl);
            Assert.EndsWith(":8000/", new ChannelConfigEntity().SourceUrl);
        }

        [Fact]
        public void Server_time_is_the_channel_offset_plus_whole_seconds_since_launch()
        {
            using var host = new LauncherHost();
            host.Data.CurrChannelConfig.ServerTime = 1000;
            // Only whole seconds are added: 2.7 counts as 2, giving 1000 + 2 = 1002.
            host.Step(1, 2.7f);
            Assert.Equal(1002, host.Data.CurrServerTime);
        }

        [Fact]
        public void Base_params_reset_clears_every_field()
        {
            // The fields set here span all the kinds of parameter, numbers, text and vector, so a
            // reset that missed one kind would leave a value behind. Text goes back to null, not
            // to "".
            var p = new BaseParams { IntParam1 = 1, IntParam5 = 5, ULongParam3 = 3, FloatParam2 = 2, StringParam4 = "x", Vector3Param1 = Vector3.one };
            p.Reset();
            Assert.Equal(0, p.IntParam1 + p.IntParam5);
            Assert.Equal(0UL, p.ULongParam3);
            Assert.Equal(0f, p.FloatParam2);
            Assert.Null(p.StringParam4);
            Assert.Equal(Vector3.zero, p.Vector3Param1);
        }
    }

    public class PoolAndEventTests
    {
        private sealed class Thing { }
        private sealed class Other { }

        [Fact]
        public void Pool_gives_new_objects_until_one_is_handed_back()
        {
            var pool = new ClassObjectPool();
            var a = pool.Dequeue<Thing>();
            var b = pool.Dequeue<Thing>();
            Assert.NotSame(a, b);
            pool.Enqueue(a);
            Assert.Same(a, pool.Dequeue<Thing>());
        }

        [Fact]
        public void Pool_is_first_in_first_out_and_drops_classes_never_taken()
        {
            var pool = new ClassObjectPool();
            // ToArray takes all three objects before any goes back. Taken and returned one by one,
            // the pool would keep handing out the same object.
            var items = Enumerable.Range(0, 3).Select(_ => pool.Dequeue<Thing>()).ToArray();
            foreach (var t in items) pool.Enqueue(t);
            pool.Enqueue(new Other()); // Other never came from the pool
            Assert.Same(items[0], pool.Dequeue<Thing>());
            Assert.Same(items[1], pool.Dequeue<Thing>());
            // The dropped object does not block its class: asking for it now still yields an
            // instance.
            Assert.NotNull(pool.Dequeue<Other>());
        }

        /// <summary>
        /// Four objects are queued in order. With a resident count of 2, Release drops the two
        /// oldest and leaves items 2 and 3; with 9 there is nothing to drop, so all four stay.
        /// </summary>
        [Theory]
        [InlineData(-1, 0)] // no resident count: the queue empties
        [InlineData(2, 2)]
        [InlineData(9, 4)]
        public void Release_keeps_the_newest_resident_objects(int reside, int kept)
        {
            var pool = new ClassObjectPool();
            var items = Enumerable.Range(0, 4).Select(_ => pool.Dequeue<Thing>()).ToArray();
            foreach (var t in items) pool.Enqueue(t);
            if (reside >= 0) pool.SetResideCount<Thing>((byte)reside);
            pool.Release();
            var left = new List<Thing>();
            for (int i = 0; i < kept; i++) left.Add(pool.Dequeue<Thing>());
            Assert.Equal(items.Skip(4 - kept), left);
            // The kept objects have been taken out again, so the next one must be new. Getting an
            // old one would mean that Release kept too many.
            Assert.DoesNotContain(pool.Dequeue<Thing>(), items);
            // Release trims the queue but not the setting, so the count stays 9 even though only
            // four objects were there. The dictionary is keyed by the hash code of the type.
            if (reside >= 0) Assert.Equal((byte)reside, pool.ClassObjectCount[typeof(Thing).GetHashCode()]);
        }

        [Fact]
        public void Dispose_forgets_queues_but_keeps_resident_counts()
        {
            var pool = new ClassObjectPool();
            var a = pool.Dequeue<Thing>();
            pool.Enqueue(a);
            pool.SetResideCount<Thing>(3);
            pool.Dispose();
            // The pool still works after Dispose; it has lost the queued object and creates
            // another.
            Assert.NotSame(a, pool.Dequeue<Thing>());
            Assert.Equal(3, pool.ClassObjectCount[typeof(Thing).GetHashCode()]);
        }

        [Fact]
        public void Events_run_in_order_twice_when_added_twice_and_remove_one_at_a_time()
        {
            var ev = new CommonEvent();
            var calls = new List<string>();
            // Held in variables because removal has to be given the same delegate again; a second
            // lambda with the same body would not be equal to it.
            OnActionHandler a = d => calls.Add("a" + d);
            OnActionHandler b = d => calls.Add("b" + d);
            ev.Dispatch("never"); // no listener: nothing
            ev.AddEventListener("k", a);
            ev.AddEventListener("k", b);
            ev.AddEventListener("k", a);
            ev.Dispatch("k", 1);
            // Removes only the first of the two registrations of a. What remains is b then a,
            // which is why the next dispatch gives b2 before a2.
            ev.RemoveEventListener("k", a);
            ev.Dispatch("k", 2);
            ev.RemoveEventListenerAll("k");
            // The name stays as a key with no listeners left, so the dispatch of 3 must cope with
            // an empty entry and adds nothing to the calls.
            Assert.True(ev.dic.ContainsKey("k"));
            ev.Dispatch("k", 3);
            ev.AddEventListener("k", b);
            // No argument reaches the listener as null, which adds nothing to the text, so the
            // last call is recorded as plain "b".
            ev.Dispatch("k");
            Assert.Equal(new[] { "a1", "b1", "a1", "b2", "a2", "b" }, calls);
            Assert.DoesNotContain("K", ev.dic.Keys); // names are exact
        }

        [Fact]
        public void Data_manager_events_are_named_after_the_enumeration_members()
        {
            var data = new SysDataMgr();
            object? got = null;
            data.AddEventListener(SysDataMgr.EventName.PreloadUpdate, d => got = d);
            // Sends by plain string what was registered by enumeration member, so the two must
            // agree on the name. Renaming a member therefore changes the event for anyone who uses
            // the string.
            data.CommonEvent.Dispatch("PreloadUpdate", 0.5f);
            Assert.Equal(0.5f, got);
            data.Dispatch(SysDataMgr.EventName.PreloadUpdate, 0.75f);
            Assert.Equal(0.75f, got);
            data.RemoveEventListenerAll(SysDataMgr.EventName.PreloadUpdate);
            data.Dispatch(SysDataMgr.EventName.PreloadUpdate, 1f);
            // The value from before the removal is still there, so the dispatch of 1 reached
            // nobody.
            Assert.Equal(0.75f, got);
            Assert.Equal(146, data.CurrChannelConfig.ChannelId);
        }
    }
}
