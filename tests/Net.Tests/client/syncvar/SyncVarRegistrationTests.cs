/*
 * Checks how registration turns the members of a target into table entries keyed by id, and what a
 * buffer then does to them. Tests register targets through SyncTables.With, and several then
 * change a value or build records by hand with Wire and pass the table to SyncVarHelper to write
 * or apply a buffer. Others cover what lies around that: refused targets, the collector that
 * receives variables with id 0, the choice of a registrar, list comparison and the texts of a
 * variable.
 */
using System;
using System.Collections.Generic;
using Net.Helper;
using Net.Share;
using Net.System;
using Net.Tests.Client.RpcRegistry;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>Finding the variables of a registered target: templates, hooks, ids and collectors.</summary>
    [Collection(SyncVarCollection.Name)]
    public class SyncVarRegistrationTests
    {
        private const uint T0 = 200_000;

        /// <summary>Structs get no generated accessors: a marked struct registered as a target has no template.</summary>
        internal struct NoAccessors
        {
            [SyncVar(id = 60)] public int x;
        }

        /// <summary>
        /// Each row pairs a target with text its error must contain: a full sentence for the first
        /// two, only the name of the hook or of the null field for the others.
        /// </summary>
        public static IEnumerable<object[]> Refused() => new[]
        {
            new object[] { new NoAccessors(), "请使用Quarn菜单Torvane/Network/InvokeHelper工具生成字段，属性同步辅助类!" },
            new object[] { new BadHook(), "BadHook.OneParameter 方法必须有两个参数, 第一个是oldValue, 第二个是newValue!" },
            new object[] { new MissingHook(), "Nowhere" },
            new object[] { new EmptyHolder(), "missing" },
        };

        [Theory]
        [MemberData(nameof(Refused))]
        public void A_target_whose_variables_cannot_be_made_is_refused_and_nothing_of_it_is_registered(object target, string message)
        {
            var tables = SyncTables.With();
            var error = Assert.ThrowsAny<Exception>(() => RpcHelper.AddRpc(tables, target, false, null));
            Assert.Contains(message, error.Message);
            Assert.Empty(tables.SyncVarDic);
            Assert.False(tables.RpcTargetHash.ContainsKey(target));
        }

        [Fact]
        public void Ids_decide_where_variables_go_table_collector_or_nowhere()
        {
            var holders = new Holders();
            var tables = SyncTables.With(holders);
            // Holders also has zero, whose id is 0; without a collector it lands in no table,
            // which leaves four of its five variables.
            Assert.Equal(new ushort[] { 12, 13, 14, 15 }, Keys(tables.SyncVarDic));

            var numbered = new Numbered();
            var collected = new List<SyncVarInfo>();
            RpcHelper.AddRpc(tables, numbered, false, collected.Add);
            Assert.Equal(4, collected.Count); // the auto-property's hidden field is not a second variable
            Assert.All(collected, v => Assert.True(v.EqualsTarget(numbered)));
            // Still the four of Holders: variables handed to the collector are not added to the
            // table as well.
            Assert.Equal(4, tables.SyncVarDic.Count);
        }

        [Fact]
        public void Inherited_members_are_the_derived_types_own_and_reach_its_fields()
        {
            var knight = new Knight { hp = 1, Gold = 2 };
            var tables = SyncTables.With(knight);
            // 8 is Knight's own and the rest come from Hero; 4 and 6 are missing because those
            // members are private to Hero.
            Assert.Equal(new ushort[] { 3, 5, 7, 8, 9, 10, 12 }, Keys(tables.SyncVarDic));
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.IntRecords((8, 40), (3, 41)), T0);
            Assert.Equal((40L, 41), (knight.Gold, knight.hp));
        }

        [Fact]
        public void Two_targets_with_one_id_the_second_replaces_the_first()
        {
            var first = new Hero();
            var second = new Hero();
            var tables = SyncTables.With(first, second);
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.IntRecords((3, 5)), T0);
            Assert.Equal((0, 5), (first.hp, second.hp));
            // Removing the replaced target leaves the replacing one registered.
            tables.RemoveRpc(first);
            // If removing first had dropped id 3 by number alone, second.hp would stay at 5.
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, Wire.IntRecords((3, 6)), T0);
            Assert.Equal(6, second.hp);
        }

        [Fact]
        public void A_SyncVariable_marked_changed_in_place_is_sent_and_its_callback_sees_value_and_value()
        {
            var holders = new Holders();
            var tables = SyncTables.With(holders);
            var seen = new List<(List<int>, List<int>)>();
            holders.list.OnValueChanged = (old, now) => seen.Add((old, now));
            holders.list.Value.Add(2);
            // Adding to the list in place goes unnoticed, so there is nothing to send until Set
            // marks the variable.
            Assert.Null(SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0));
            holders.list.Set();
            Assert.Single(seen);
            Assert.Same(seen[0].Item1, seen[0].Item2);
            var buffer = SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0)!;

            var receiver = new Holders();
            var receiverTables = SyncTables.With(receiver);
            SyncVarHelper.SyncVarHandler(receiverTables.SyncVarDic, buffer, T0);
            // The receiver started with { 1 }, so the incoming list replaces its value; appending
            // would give { 1, 1, 2 }.
            Assert.Equal(new[] { 1, 2 }, receiver.list.Value);
            Assert.Null(SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0 + 1));
        }

        [Fact]
        public void A_SyncVariable_record_is_its_id_then_the_binary_serializers_body()
        {
            var holders = new Holders();
            var tables = SyncTables.With(holders);
            holders.twelve.Value = 300;
            var body = Net.Serialize.NetConvertBinary.SerializeObject(300, false, true);
            // Id 12 is below 128, so its varint is the single byte 12.
            var expected = Wire.Concat(new byte[] { 12 }, body.ToArray(true));
            Assert.Equal(expected, SyncVarHelper.CheckSyncVar(true, tables.SyncVarDic, T0));
        }

        private sealed class LowRegistrar : ISyncVarHandler
        {
            public static int Calls;
            public int SortingOrder => -5;
            public void Init() => Calls++;
        }

        /// <summary>
        /// -2 is higher than -5, so this one must win. The static counters are not reset, so the
        /// exact counts hold for a single run of these registrars per process.
        /// </summary>
        private sealed class HighRegistrar : ISyncVarHandler
        {
            public static int Calls;
            public int SortingOrder => -2;
            public void Init() => Calls++;
        }

        [Fact]
        public void Of_several_registrars_only_the_one_with_the_highest_order_runs()
        {
            var chosen = SyncVarGetSetHelper.RunRegistrar(new[] { typeof(LowRegistrar), typeof(HighRegistrar) });
            Assert.IsType<HighRegistrar>(chosen);
            Assert.Equal((0, 1), (LowRegistrar.Calls, HighRegistrar.Calls));
            Assert.Null(SyncVarGetSetHelper.RunRegistrar(Array.Empty<Type>()));
        }

        /// <summary>
        /// The null rows are not symmetrical: a null first list counts as equal to { 1 }, but { 1 }
        /// does not equal a null second list, so the order of the arguments matters.
        /// </summary>
        [Theory]
        [InlineData(null, new[] { 1 }, true)]
        [InlineData(new[] { 1 }, null, false)]
        [InlineData(new[] { 1, 2 }, new[] { 1, 2 }, true)]
        [InlineData(new[] { 1, 2 }, new[] { 1 }, false)]
        [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, false)]
        public void ALEquals_compares_lists_element_by_element(int[]? a, int[]? b, bool equal) =>
            Assert.Equal(equal, SyncVarHelper.ALEquals(a, b));

        [Fact]
        public void Texts_name_the_id_the_target_and_the_member()
        {
            var hero = new Hero();
            var tables = SyncTables.With(hero);
            Assert.Equal("ID: 12 authorize: False target: Hero.level", tables.SyncVarDic[12].ToString());
            Assert.StartsWith("ID: 3 authorize: True target: Hero.A", tables.SyncVarDic[3].ToString());
            Assert.EndsWith("writeCount: 0 writeBytes: 0 readCount: 0 readBytes: 0", tables.SyncVarDic[3].ToString());
            Assert.StartsWith("<color=red>ID:3 Hero.A", tables.SyncVarDic[3].ToColorString("red"));
            // A SyncVariable's coloured text is its ToString wrapped whole, while the marked field
            // of id 3 has a format of its own, starting ID:3 without the space.
            Assert.Equal("<color=red>" + tables.SyncVarDic[12] + "</color>", tables.SyncVarDic[12].ToColorString("red"));
        }

        /// <summary>
        /// Sorted, so that the comparisons do not depend on the order in which the table lists its
        /// keys.
        /// </summary>
        private static ushort[] Keys(MyDictionary<ushort, SyncVarInfo> table)
        {
            var keys = new List<ushort>(table.Keys);
            keys.Sort();
            return keys.ToArray();
        }
    }
}
