/*
 * Tests both directions of variable syncing. CheckSyncVar compares the variables of a table with
 * their last known values and writes the changed ones as records of an id followed by a value;
 * SyncVarHandler reads such a buffer and sets the members of the targets in another table.
 * Registering a target takes its current values as the baseline, so tests register first and
 * change members afterwards. The tick is passed in by hand, which lets the hold after a received
 * value be tested without waiting.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;
using Net.Tests.Client.RpcRegistry;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>Collecting changes into sync buffers and applying received ones, on an injected clock.</summary>
    [Collection(SyncVarCollection.Name)]
    public class SyncVarBufferTests
    {
        /// <summary>
        /// Starting tick in milliseconds; the tests add to it to move time forward.
        /// </summary>
        private const uint T0 = 100_000;

        [Fact]
        public void A_value_present_at_registration_is_not_a_change_and_a_change_is_sent_once()
        {
            var hero = new Hero { hp = 7 };
            var tables = SyncTables.With(hero);
            // The 7 was set before registration, so it is the baseline. With nothing to send, the
            // result is null and not an empty array.
            Assert.Null(SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0));

            hero.hp = 300;
            Assert.Equal(Wire.IntRecords((3, 300)), SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0));
            // Writing a value makes it the last known one, so the same 300 is not sent again.
            Assert.Null(SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 1));
        }

        [Fact]
        public void Applying_a_buffer_sets_the_member_calls_the_hook_with_old_and_new_and_holds_the_variable_500_ms()
        {
            var hero = new Hero { Name = "ann" };
            var tables = SyncTables.With(hero);
            // Starts with the same name as the receiver, so just the two assignments below become
            // records.
            var sender = new Hero { Name = "ann" };
            var senderTables = SyncTables.With(sender);
            sender.Name = "bob";
            sender.hp = -2;
            var buffer = SyncVarHelper.CheckSyncVar(true, senderTables.SyncVarDic, T0)!;

            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, buffer, T0);
            Assert.Equal("bob", hero.Name);
            Assert.Equal(-2, hero.hp);
            Assert.Equal(new[] { ("ann", "bob") }, hero.Renames);
            // Applied values are the last known ones: nothing to echo.
            Assert.Null(SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 600));

            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.IntRecords((3, 5)), T0);
            // Changed while the variable is held. The change is not lost: 6 still differs from the
            // received 5 and goes out once the hold ends.
            hero.hp = 6;
            // The hold covers 0 to 499 ms after receipt; at exactly 500 the variable is free
            // again.
            foreach (uint held in new uint[] { 0, 1, 250, 499 })
                Assert.Null(SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + held));
            Assert.Equal(Wire.IntRecords((3, 6)), SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 500));
        }

        [Theory]
        [InlineData(true, new ushort[] { 3, 7 })]   // the owner sends everything
        [InlineData(false, new ushort[] { 3 })]     // a copy sends only what authorize allows
        public void Authorize_limits_what_a_copy_that_is_not_the_owner_sends(bool isLocal, ushort[] sent)
        {
            var hero = new Hero();
            var tables = SyncTables.With(hero);
            hero.hp = 1;
            hero.secret = 2.5f;
            // Both hp (id 3) and secret (id 7) have changed, so an id missing from the buffer was
            // left out by the authorize rule and not for lack of a change.
            var buffer = SyncVarHelper.CheckSyncVar(isLocal, tables.SyncVarDic, T0)!;
            Assert.Equal(sent, Ids(buffer, tables));
        }

        [Fact]
        public void An_unknown_id_ends_the_buffer_after_the_records_before_it_are_applied_and_is_logged_without_throwing()
        {
            var hero = new Hero();
            var tables = SyncTables.With(hero);
            using var warnings = new LevelCapture(LogType.Warning);
            // Logging is bounded to once a second; a tick far from any other test's keeps this one's line.
            uint tick = T0 + 7_000_000;
            // Records carry no length, so the value after unknown id 99 cannot be skipped and
            // reading has to stop. hp has already become 44, while mood, behind the 99, keeps its
            // value.
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.IntRecords((3, 44), (99, 1), (9, 300)), tick);
            Assert.Equal(44, hero.hp);
            Assert.Equal(Mood.Calm, hero.mood);
            Assert.Contains(warnings.Lines, l => l.Contains("99"));

            // Here the unknown id comes first, so the 45 for hp is not reached and hp stays 44.
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.IntRecords((99, 1), (3, 45)), tick + 2000);
            Assert.Equal(44, hero.hp);
        }

        [Fact]
        public void Truncated_or_unreadable_values_stop_the_buffer_without_throwing()
        {
            var hero = new Hero();
            var tables = SyncTables.With(hero);
            var cases = new[]
            {
                new byte[] { 0x83 },                    // an id cut in the middle
                new byte[] { 3 },                       // an id without its value
                new byte[] { 3, 0xFF, 0xFF },           // a varint that runs off the end
                Wire.Concat(new byte[] { 4 }, Wire.Varint(1_000_000)), // a string longer than the buffer
                Wire.Concat(new byte[] { 10 }, Wire.Varint(int.MaxValue)), // an array count past the end
            };
            // One hero takes all the buffers in turn, so no case may leave a half-read value
            // behind for the checks below.
            foreach (var buffer in cases)
                SyncVarHelper.SyncVarHandler(tables.SyncVarDic, buffer, T0);
            Assert.Equal("", hero.Name);
            Assert.Null(hero.marks);
        }

        [Fact]
        public void A_failing_hook_is_logged_and_the_records_after_it_still_apply()
        {
            var hero = new Hooked();
            var tables = SyncTables.With(hero);
            using var errors = new LevelCapture(LogType.Error);
            // The hook of id 50 throws. The member is set all the same, the error goes to the log,
            // and reading continues with id 51.
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.IntRecords((50, 1), (51, 2)), T0);
            Assert.Equal(1, hero.a);
            Assert.Equal(2, hero.b);
            Assert.Contains(errors.Lines, l => l.Contains("boom"));
        }

        [Fact]
        public void A_value_that_fails_to_write_takes_its_id_back_out_is_reported_once_and_the_next_variable_travels()
        {
            var faulty = new Faulty();
            var tables = SyncTables.With(faulty);
            using var errors = new LevelCapture(LogType.Error);
            faulty.broken.x = 1;
            faulty.fine = 300;
            var buffer = SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0);
            // The buffer must match byte for byte: if the id of the failed value stayed in it, a
            // receiver would take the next id for that value and misread the rest.
            Assert.Equal(Wire.IntRecords((21, 300)), buffer);
            Assert.Single(errors.Lines, l => l.Contains("A sync variable could not be written"));

            // Still pending, tried again after the hold, and not logged again.
            faulty.fine = 301;
            // The failed value is due again at this tick, but the log must still hold a single
            // line for it, or a lasting fault would fill the log.
            Assert.Equal(Wire.IntRecords((21, 301)), SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 500));
            Assert.Single(errors.Lines, l => l.Contains("A sync variable could not be written"));
        }

        [Fact]
        public void A_SyncVariable_whose_value_writes_nothing_leaves_no_id_behind()
        {
            var holders = new Holders();
            var tables = SyncTables.With(holders);
            using var errors = new LevelCapture(LogType.Error);
            // A null Value writes no bytes, which counts as a failed write, so the id must be
            // taken back here too.
            holders.text.Value = null;
            holders.after.Value = 300;
            var buffer = SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0)!;

            var receiver = new Holders();
            var receiverTables = SyncTables.With(receiver);
            SyncVarHelper.SyncVarHandler(receiverTables.SyncVarDic, buffer, T0);
            // The receiver keeps its initial "a", which shows that no record for text arrived.
            Assert.Equal("a", receiver.text.Value);
            Assert.Equal(300, receiver.after.Value);
            Assert.Contains(errors.Lines, l => l.Contains("A sync variable could not be written"));
        }

        [Fact]
        public void Changes_beyond_one_segment_go_in_the_next_buffer_and_none_is_lost_or_written_past_the_segment()
        {
            var big = new Big();
            var tables = SyncTables.With(big);
            // Three such strings fit in one buffer and a fourth does not, so the five need two
            // buffers.
            string Text(char c) => new string(c, 20_000);
            big.a = Text('a'); big.b = Text('b'); big.c = Text('c'); big.d = Text('d'); big.e = Text('e');
            big.small = 5;

            var buffers = new List<byte[]>();
            // The overload with a callback hands over buffers until no change is left and returns
            // how many it made.
            Assert.Equal(2, SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0, buffers.Add));
            Assert.All(buffers, b => Assert.True(b.Length <= SyncVarHelper.BufferSize));
            var receiver = new Big();
            var receiverTables = SyncTables.With(receiver);
            foreach (var buffer in buffers)
                SyncVarHelper.SyncVarHandler(receiverTables.SyncVarDic, buffer, T0);
            Assert.Equal((big.a, big.b, big.c, big.d, big.e, 5), (receiver.a, receiver.b, receiver.c, receiver.d, receiver.e, receiver.small));

            // One buffer per check: what does not fit waits for the next check, in order, once each.
            big.a = Text('A'); big.b = Text('B'); big.c = Text('C'); big.d = Text('D'); big.e = Text('E');
            // The overload without a callback makes one buffer per call: a, b and c (ids 40 to 42)
            // now, d and e at the next tick. Sending starts no hold, so these changes can go 1 ms
            // after the last ones.
            var first = SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 1)!;
            var second = SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 2)!;
            Assert.Null(SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 3));
            Assert.Equal(new ushort[] { 40, 41, 42 }, Ids(first, tables));
            Assert.Equal(new ushort[] { 43, 44 }, Ids(second, tables));
        }

        [Fact]
        public void A_value_too_large_for_any_buffer_is_reported_and_the_others_still_travel()
        {
            var big = new Big();
            var tables = SyncTables.With(big);
            using var errors = new LevelCapture(LogType.Error);
            // The text alone fills a whole buffer, so with its id and length it cannot fit in any.
            // It must not block small, which travels by itself.
            big.a = new string('x', SyncVarHelper.BufferSize);
            big.small = 9;
            var buffers = new List<byte[]>();
            SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0, buffers.Add);
            Assert.Equal(Wire.IntRecords((45, 9)), Assert.Single(buffers));
            Assert.Contains(errors.Lines, l => l.Contains("A sync variable could not be written"));
        }

        [Fact]
        public void Removal_releases_the_target_and_values_still_arriving_for_it_are_stepped_over()
        {
            // A network object's own table: variables made from the templates, outside any registry.
            var table = new MyDictionary<ushort, SyncVarInfo>();
            var other = new Faulty();
            AddVariables(table, other);
            // The hero is created in a separate method so that no local variable here keeps it
            // alive through the collections below.
            var weak = AddAndRemoveHero(table);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(weak.IsAlive);

            // The removed id 3 is read and dropped; the record after it still applies.
            SyncVarHelper.SyncVarHandler(table, Wire.IntRecords((3, 1), (21, 2)), T0);
            Assert.Equal(2, other.fine);
            // Removal keeps the entry, marked as disposed. Its value type is still known, so a
            // late record can be stepped over, unlike one with an unknown id, which ends the
            // buffer.
            Assert.True(table[3].IsDispose);
            // Well past the hold, still nothing to send: the received 2 is the last known value of
            // fine, and the removed hero's hp of 99 is not looked at.
            Assert.Null(SyncVarHelper.CheckSyncVar(true, table, T0 + 1000));
        }

        private static void AddVariables(MyDictionary<ushort, SyncVarInfo> table, object target)
        {
            SyncVarGetSetHelper.Init();
            // Non-public members are included, since they can be sync variables too. The global::
            // prefix is needed because System alone would mean Net.System inside this namespace.
            foreach (var member in target.GetType().GetMembers(global::System.Reflection.BindingFlags.Instance | global::System.Reflection.BindingFlags.Public | global::System.Reflection.BindingFlags.NonPublic))
            {
                // InitSyncVar passes a template to the callback; cloning it with the target gives
                // the variable for this object, which is stored under its id.
                if (member is global::System.Reflection.FieldInfo || member is global::System.Reflection.PropertyInfo)
                    SyncVarHelper.InitSyncVar(member, target, template => { var v = template.Clone(target); table.TryAdd(v.id, v); });
            }
        }

        private static WeakReference AddAndRemoveHero(MyDictionary<ushort, SyncVarInfo> table)
        {
            var hero = new Hero();
            AddVariables(table, hero);
            // Two variables come from the Faulty added before and eight from the hero.
            Assert.Equal(2 + 8, table.Count);
            SyncVarHelper.RemoveSyncVar(table, hero);
            // Changed after removal, so a variable still watching the hero would show up in the
            // caller's last check.
            hero.hp = 99;
            return new WeakReference(hero);
        }

        [Fact]
        public void Registry_removal_also_releases_the_target_and_steps_over_its_values()
        {
            var tables = SyncTables.With();
            var weak = RegisterAndUnregister(tables);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(weak.IsAlive);
            var later = new Faulty();
            RpcHelper.AddRpc(tables, later, false, null);
            // Id 12 belonged to the removed hero: its 4 must be read and dropped for the 8 of id
            // 21 to be found.
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.Concat(Wire.IntRecords((12, 4)), Wire.IntRecords((21, 8))), T0);
            Assert.Equal(8, later.fine);
        }

        private static WeakReference RegisterAndUnregister(Tables tables)
        {
            var hero = new Hero();
            RpcHelper.AddRpc(tables, hero, false, null);
            Assert.True(tables.SyncVarDic.ContainsKey(12)); // the SyncVariable's own id, not its template's
            tables.RemoveRpc(hero);
            return new WeakReference(hero);
        }

        [Fact]
        public void SetDefaultValue_resends_an_accessor_variable_and_leaves_a_SyncVariable_alone()
        {
            var hero = new Hero { hp = 4 };
            var tables = SyncTables.With(hero);
            // Makes the accessor variable count as changed, so hp is sent again although it is
            // still 4. The same call on id 12 adds no record.
            tables.SyncVarDic[3].SetDefaultValue();
            tables.SyncVarDic[12].SetDefaultValue();
            Assert.Equal(Wire.IntRecords((3, 4)), SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0));
        }

        private static ushort[] Ids(byte[] buffer, Tables tables)
        {
            // Reads the buffer back through a scratch table of the same variables, recording the ids in order.
            var ids = new List<ushort>();
            var reader = BufferPool.NewSegment(buffer, 0, buffer.Length, false);
            ISegment? segment = reader;
            while (reader.Position < buffer.Length)
            {
                ushort id = reader.ReadUInt16();
                ids.Add(id);
                // With no lengths in the buffer, the next id is found only by reading the value
                // through a variable of the right type. The clone works on a throwaway target, so
                // the objects under test do not change.
                tables.SyncVarDic[id].Clone(Activator.CreateInstance(TargetOf(tables.SyncVarDic[id]))!).CheckHandlerValue(ref segment, false);
            }
            return ids.ToArray();
        }

        /// <summary>
        /// Relies on the target's type being the first generic argument of the variable's class;
        /// the caller then creates that type, which needs a parameterless constructor.
        /// </summary>
        private static Type TargetOf(SyncVarInfo variable) => variable.GetType().GetGenericArguments()[0];
    }

    /// <summary>
    /// Receiving id 50 runs Boom, which throws; id 51 has no hook and shows whether reading went
    /// on.
    /// </summary>
    internal sealed class Hooked
    {
        [SyncVar(nameof(Boom), id = 50)] public int a;
        [SyncVar(id = 51)] public int b;

        private void Boom(int old, int now) => throw new InvalidOperationException("boom");
    }
}
