/*
 * Generates bind sources for the game types of this folder, compiles them in memory and checks the
 * loaded binds. The round-trip test opens the gate, calls Init so that the registry takes in the
 * new table, runs its helper checks one after another, then closes the gate and calls Init again.
 * Compact binds are reached through the registry, while the fast ones are created by name from the
 * compiled assembly. The remaining tests cover the error report of a failing compile, the names
 * allowed for sources and the references handed to the compiler.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text.RegularExpressions;
using Net.Helper;
using Net.Serialize;
using Net.Share;
using Net.System;
using Net.Tests.Serialize.Bindings;
using Xunit;

namespace Net.Tests.Serialize.Build
{
    /// <summary>Opens the table of binds compiled by the round-trip test only while that test runs.</summary>
    public static class GeneratedTableGate
    {
        /// <summary>
        /// Read by the constructor of the compiled table, so a change shows in the registry after
        /// the next Init; the test therefore calls Init each time it sets this.
        /// </summary>
        public static volatile bool Open;
    }

    /// <summary>
    /// The two in-memory compiles of the suite. They share the collection of the bind registry's tests. A module
    /// stays loaded for the rest of the process, so the table compiled here lists its binds only while its test
    /// is running: no later test of the registry meets types it does not know.
    /// </summary>
    [Collection(Fast2Registry.Name)]
    public class DynamicBuildTests
    {
        /// <summary>The generated table with a gate in front of its entries; everything else is compiled as generated.</summary>
        private static string Gated(string table)
        {
            // The gate is inserted by text, right behind this statement of the generated
            // constructor. The assertion makes a change in the generated text fail here, because
            // Replace would otherwise change nothing and leave the table without a gate.
            const string anchor = "SortingOrder = 1;\n";
            Assert.Contains(anchor, table);
            return table.Replace(anchor, anchor + "            if (!global::Net.Tests.Serialize.Build.GeneratedTableGate.Open)\n            {\n"
                + "                BindTypes = new global::System.Collections.Generic.Dictionary<global::System.Type, global::System.Type>();\n                return;\n            }\n");
        }

        [Fact]
        public void Generated_binds_compile_register_through_Init_and_round_trip_nested_values()
        {
            try
            {
                // The 41 shows up in the codes of the binds: Hero, the first type given, gets
                // 41001.
                var sources = Fast2BuildMethod.BuildSources(true, 41, new[] { typeof(Hero), typeof(Item), typeof(Stats), typeof(Outer.Gem), typeof(Node), typeof(Nine), typeof(Keywords), typeof(@fixed.@checked) });
                sources["Binding.BindingType.cs"] = Gated(sources["Binding.BindingType.cs"]);
                // Fast binds of another type in the same compile; they are used without a table.
                ushort counter = 42000;
                var collected = new List<string>();
                // The counter is passed by reference and runs on through the array bind; from
                // 42000, Runner's own bind gets 42001. Sources of further binds that Runner needs
                // arrive in collected and are added below as files of their own.
                var fast = Fast2BuildMethod.BuildNewFast(typeof(Runner), ref counter, true, true, new List<string>(), null, null, collected);
                fast.Append(Fast2BuildMethod.BuildArray(typeof(Runner), ref counter));
                sources.Add("RunnerBind.cs", fast.ToString());
                for (int i = 0; i < collected.Count; i++)
                    sources.Add("RunnerMember" + i + ".cs", collected[i]);
                // Starts another range of codes, apart from the one begun for Runner.
                counter = 42100;
                foreach (var type in new[] { typeof(Plain), typeof(Empty) })
                {
                    var plain = Fast2BuildMethod.BuildNewFast(type, ref counter, true, true, new List<string>());
                    plain.Append(Fast2BuildMethod.BuildArray(type, ref counter));
                    sources.Add(type.Name + "FastBind.cs", plain.ToString());
                }

                Assembly? assembly;
                // A failing compile returns null and logs its errors, so the captured lines become
                // the message of the assertion.
                using (var log = new LogCapture())
                {
                    assembly = AssemblyHelper.DynamicBuild(sources, Fast2BuildMethod.GetReferences(new[] { typeof(Hero), typeof(Runner) }));
                    Assert.True(assembly != null, string.Join("\n", log.Lines));
                }
                // Must come before Init: with the gate shut the table has no entries and the
                // lookups below would fail.
                GeneratedTableGate.Open = true;
                Assert.True(NetConvertFast2.Init());
                Assert.Equal(41001, NetConvertFast2.TypeToHashDict[typeof(Hero)]);
                Assert.Equal(41007, NetConvertFast2.TypeToHashDict[typeof(Hero[])]);
                Assert.True(NetConvertFast2.TypeToHashDict.ContainsKey(typeof(Dictionary<int, Item>)));

                // These helpers depend on the open gate and on the assembly compiled above, so
                // they run inside this try instead of being tests of their own.
                CompactRoundTrips();
                EveryRoad();
                DepthGuard();
                ExactRecords(assembly!);
                FastRoundTrips(assembly!);
                MangledRecords(assembly!);
                Shortcuts(assembly!);
            }
            finally
            {
                // Also reached when an assertion fails. Shutting the gate is not enough, as the
                // registry still holds the entries; the second Init drops them, which the last
                // assertion confirms for Hero.
                GeneratedTableGate.Open = false;
                NetConvertFast2.Init();
            }
            Assert.False(NetConvertFast2.TypeToHashDict.ContainsKey(typeof(Hero)));
        }

        /// <summary>
        /// Gives each serialized member a value other than its default, so a member lost on the way
        /// changes the description. The bag holds one item with null tags and one with empty tags,
        /// to show that the two stay apart.
        /// </summary>
        private static Hero FullHero() => new Hero
        {
            level = 7, alive = true, title = "knight", gold = -5_000_000_000, ratio = 0.25, price = 12.5m,
            born = new DateTime(2001, 2, 3, 4, 5, 6), mark = 'k', rank = Rank.Gold, position = new Vector3(1, 0, -2.5f),
            stats = new Stats { hp = 90, speed = 1.5f, rank = Rank.Bronze },
            weapon = new Item { id = 1, name = "sword", tags = new[] { 3, 4 }, gem = new Outer.Gem { carat = 24 } },
            bag = new[] { new Item { id = 2 }, new Item { name = "empty tags", tags = new int[0] } },
            blob = new byte[] { 0, 255 }, names = new[] { "a", "" }, ranks = new[] { Rank.Gold, Rank.None },
            party = new List<Item> { new Item { id = 3 } }, scores = new List<int> { 1, 300 },
            badges = new HashSet<string> { "first", "second" },
            counts = new Dictionary<string, int> { ["x"] = 1, ["y"] = -1 },
            items = new Dictionary<int, Item> { [5] = new Item { id = 5, tags = new[] { 9 } } },
            Energy = 42,
        };

        /// <summary>
        /// Text stands in for equality, which Item does not define. Null tags print as "null" and
        /// empty ones as "[]", but a null name and an empty one give the same text.
        /// </summary>
        private static string Describe(Item? item) => item == null ? "null" : item.id + "/" + item.name + "/" + List(item.tags?.Select(t => t.ToString())) + "/" + item.gem.carat;

        private static string List(IEnumerable<string>? items) => items == null ? "null" : "[" + string.Join(",", items) + "]";

        /// <summary>
        /// Badges are sorted because a set promises no order. The date is compared by its ticks,
        /// which leaves out its Kind, and the members that are not serialized do not appear.
        /// </summary>
        private static string Describe(Hero h) => string.Join(" | ", new[]
        {
            h.level.ToString(), h.alive.ToString(), h.title ?? "null", h.gold.ToString(), h.ratio.ToString(), h.price.ToString(), h.born.Ticks.ToString(),
            h.mark.ToString(), h.rank.ToString(), h.position.x + "," + h.position.y + "," + h.position.z,
            h.stats.hp + "," + h.stats.speed + "," + h.stats.rank, Describe(h.weapon), List(h.bag?.Select(Describe)),
            List(h.blob?.Select(b => b.ToString())), List(h.names), List(h.ranks?.Select(r => r.ToString())), List(h.party?.Select(Describe)),
            List(h.scores?.Select(s => s.ToString())), List(h.badges?.OrderBy(b => b, StringComparer.Ordinal)),
            List(h.counts?.Select(p => p.Key + "=" + p.Value)), List(h.items?.Select(p => p.Key + "=" + Describe(p.Value))), h.Energy.ToString(),
        });

        private static void CompactRoundTrips()
        {
            var hero = FullHero();
            var segment = NetConvertFast2.SerializeObject(hero);
            Assert.True(segment.Count > 0);
            var back = NetConvertFast2.DeserializeObject<Hero>(segment, true);
            Assert.Equal(Describe(hero), Describe(back));

            // A default value is its bitmap alone: 22 members take three bytes.
            var empty = NetConvertFast2.SerializeObject(new Hero());
            // The members fill 8 + 8 + 6 bits, so the last two bits of the third byte belong to no
            // member.
            Assert.Equal(new byte[] { 0, 0, 0 }, empty.ToArray(true, false));

            // As call parameters, tagged with their codes, beside shipped binds.
            var body = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "Join", new object?[] { hero, new[] { new Item { id = 8 } }, 5, null, new Stats { hp = 1 } }));
            Assert.NotEmpty(body);
            var call = NetConvertFast2.DeserializeModel(BufferPool.NewSegment(body, 0, body.Length), false);
            Assert.False(call.error);
            Assert.Equal(Describe(hero), Describe((Hero)call.pars![0]!));
            Assert.Equal(8, ((Item[])call.pars[1]!)[0].id);
            Assert.Equal(5, call.pars[2]);
            // The null sits between two other parameters, so the check after it also shows that a
            // null does not shift what follows.
            Assert.Null(call.pars[3]);
            Assert.Equal(1, ((Stats)call.pars[4]!).hp);

            // A forged list count is refused before anything is allocated for it.
            var forged = new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x00 };
            // The first five bytes are a varint with seven bits each, lowest first: four times
            // 0x7F and then 7 give 0x7FFFFFFF, or 2,147,483,647 elements, with a single byte of
            // data behind them.
            Assert.Throws<IndexOutOfRangeException>(() => NetConvertFast2.DeserializeObject<List<Item>>(BufferPool.NewSegment(forged, 0, forged.Length), false));
            Assert.Throws<IndexOutOfRangeException>(() => NetConvertFast2.DeserializeObject<Dictionary<int, Item>>(BufferPool.NewSegment(forged, 0, forged.Length), false));
        }

        /// <summary>
        /// The library's own segment takes the road through its array; a derived segment and the value-type segment go
        /// through the segment's calls. Both roads write the same records, nested and guarded ones included.
        /// </summary>
        private static void EveryRoad()
        {
            var chain = Chain(5);
            chain.children = new List<Node> { new Node { value = -1 } };
            // Edge values for the writers: empty but not null members, a negative enum, a
            // character beyond ASCII, and 1 << 28, the smallest number that needs a fifth varint
            // byte. NaN does no harm, since records are compared and not values.
            var values = new object[]
            {
                FullHero(), new Hero(), new Hero { title = "", blob = new byte[0], rank = (Rank)(-1), mark = '中', price = -0.5m },
                new Item { id = -1, name = "名", gem = new Outer.Gem { carat = 1 << 28 } }, new Stats { hp = int.MinValue, speed = float.NaN, rank = Rank.Gold },
                new Nine { m0 = 1, m8 = 255 }, chain, new Keywords { @class = 300, @event = "e" },
            };
            foreach (var value in values)
            {
                var bind = NetConvertFast2.TypeToSerializeDict[value.GetType()];
                var record = BindHarness.WriteOnEveryRoad(bind, value);
                // Ties the roads to the registry: the record from the harness must match what
                // SerializeObject writes for the same value.
                Assert.Equal(Hex(NetConvertFast2.SerializeObject(value)), BitConverter.ToString(record).Replace("-", " "));
            }
            // This segment counts the varints written through its own method. A bind that took the
            // shortcut through the array would leave the count low, even though the bytes were
            // right.
            var derived = new BindHarness.DerivedSegment(new byte[4096]);
            NetConvertFast2.TypeToSerializeDict[typeof(Hero)].WriteValue(FullHero(), derived);
            Assert.True(derived.VarintCalls > 10, derived.VarintCalls + " varints through the derived segment's own writer");
        }

        /// <summary>
        /// Links nodes with the values 0 to length - 1, so Chain(3) is 0, 1, 2 and a value tells
        /// the position. The head is made in any case, so a length of 0 still gives one node.
        /// </summary>
        private static Node Chain(int length)
        {
            var head = new Node { value = 0 };
            var current = head;
            for (int i = 1; i < length; i++)
                current = current.next = new Node { value = i };
            return head;
        }

        private static void DepthGuard()
        {
            var chain = Chain(20);
            chain.children = new List<Node> { new Node { value = 99 } };
            var back = NetConvertFast2.DeserializeObject<Node>(NetConvertFast2.SerializeObject(chain), true);
            int length = 0;
            // Each value must equal its index, which checks order and completeness at once; length
            // ends at 20.
            for (var n = back; n != null; n = n.next)
                Assert.Equal(length++, n.value);
            Assert.Equal((20, 99), (length, back.children![0].value));

            // Deeper than the guard allows: writing fails (logged, empty segment) instead of exhausting the stack.
            using (var log = new LogCapture())
            {
                var deep = NetConvertFast2.SerializeObject(Chain(BindNesting.MaxDepth + 1));
                Assert.Equal(0, deep.Count);
                Assert.Contains(log.Lines, l => l.Contains("nested deeper than"));
            }
            // A cycle has no last node, so the depth guard is what ends this write.
            var cyclic = new Node();
            cyclic.next = cyclic;
            Assert.Equal(0, NetConvertFast2.SerializeObject(cyclic).Count);

            // A forged record that announces "next" at every level is refused the same way.
            var forged = Enumerable.Repeat((byte)0x40, 100_000).ToArray();
            Assert.Throws<InvalidDataException>(() => NetConvertFast2.DeserializeObject<Node>(BufferPool.NewSegment(forged, 0, forged.Length), false));
            // The guard unwinds: the next read on this thread starts at depth 0.
            Assert.Equal(3, NetConvertFast2.DeserializeObject<Node>(NetConvertFast2.SerializeObject(Chain(3)), true).next!.next!.value + 1);
        }

        /// <summary>
        /// Finds a bind by its full name, without the registry, so it also serves binds that no
        /// table lists. A wrong name throws here instead of giving null.
        /// </summary>
        private static ISerialize BindOf(Assembly assembly, string name) => (ISerialize)Activator.CreateInstance(assembly.GetType(name, true)!)!;

        private static string Hex(ISegment segment) => BitConverter.ToString(segment.ToArray(true, false)).Replace("-", " ");

        private static string Written(ISerialize bind, object value)
        {
            var segment = BufferPool.Take();
            bind.WriteValue(value, segment);
            return Hex(segment);
        }

        /// <summary>
        /// Reads a record written as spaced hex and hands out the position reached, so a caller can
        /// check that the bind consumed the whole record and no more. The spaces are removed
        /// because FromHexString refuses them.
        /// </summary>
        private static object? ReadBack(ISerialize bind, string hex, out int position)
        {
            var bytes = Convert.FromHexString(hex.Replace(" ", ""));
            var segment = BufferPool.NewSegment(bytes, 0, bytes.Length);
            var value = bind.ReadValue(segment);
            position = segment.Position;
            return value;
        }

        /// <summary>Generated records byte for byte.</summary>
        private static void ExactRecords(Assembly assembly)
        {
            // Compact: member i at bit 0x80 >> (i mod 8) of bitmap byte i / 8; nine members take two bitmap bytes.
            Assert.Equal("80 00 01", Hex(NetConvertFast2.SerializeObject(new Nine { m0 = 1 })));
            Assert.Equal("01 00 07", Hex(NetConvertFast2.SerializeObject(new Nine { m7 = 7 })));
            // Member 8 gives byte 8 / 8 = 1 and bit 0x80 >> 0, hence 00 80. Members that are zero
            // add no bytes, so the value 5 follows at once.
            Assert.Equal("00 80 05", Hex(NetConvertFast2.SerializeObject(new Nine { m8 = 5 })));
            Assert.Equal(5, NetConvertFast2.DeserializeObject<Nine>(BufferPool.NewSegment(new byte[] { 0x00, 0x80, 0x05 }, 0, 3), false).m8);
            var keywords = NetConvertFast2.DeserializeObject<Keywords>(NetConvertFast2.SerializeObject(new Keywords { @class = 1, @event = "e", @params = new List<int> { 2 } }), true);
            Assert.Equal((1, "e", 2), (keywords.@class, keywords.@event, keywords.@params![0]));
            Assert.Equal("80 03", Hex(NetConvertFast2.SerializeObject(new @fixed.@checked { @base = 3 })));

            // Array, list and dictionary binds: a count, then the element records (keys by the segment's writer).
            Assert.Equal("01 80 01", Hex(NetConvertFast2.SerializeObject(new[] { new Item { id = 1 } })));
            Assert.Equal("01 80 01", Hex(NetConvertFast2.SerializeObject(new List<Item> { new Item { id = 1 } })));
            Assert.Equal("00", Hex(NetConvertFast2.SerializeObject(new List<Item>())));
            // Count 1, key 5, then the item's record: bitmap 80 for its id and the id 1.
            Assert.Equal("01 05 80 01", Hex(NetConvertFast2.SerializeObject(new Dictionary<int, Item> { [5] = new Item { id = 1 } })));
            // Count 2, then "x" as length 1 and byte 78 with the value 1, then "y" with -1. The
            // varint takes the 32 bits of -1 as they are: four groups of seven ones and a last
            // group of four, which makes five bytes.
            Assert.Equal("02 01 78 01 01 79 FF FF FF FF 0F", Hex(NetConvertFast2.SerializeObject(new Dictionary<string, int> { ["x"] = 1, ["y"] = -1 })));
            var set = BindOf(assembly, "Binding.SystemCollectionsGenericHashSetSystemStringBind");
            Assert.Equal("01 01 61", Written(set, new HashSet<string> { "a" }));
            Assert.Equal(new HashSet<string> { "a" }, (HashSet<string>)ReadBack(set, "01 01 61", out _)!);

            // Fast, plain members only: back to back, the position just behind them, read in the same order.
            var plain = BindOf(assembly, "Binding.NetTestsSerializeBuildPlainBind");
            var segment = BufferPool.Take();
            plain.WriteValue(new Plain { a = 1, b = true, c = "x" }, segment);
            // Four bytes for the int, one for the bool, four for the string's length and one for
            // "x". Numbers have a fixed width here with the lowest byte first, unlike the varints
            // of the compact records.
            Assert.Equal(10, segment.Position);
            Assert.Equal("01 00 00 00 01 01 00 00 00 78", Hex(segment));
            var back = (Plain)ReadBack(plain, "01 00 00 00 01 01 00 00 00 78", out int position)!;
            Assert.Equal((1, true, "x", 10), (back.a, back.b, back.c, position));

            // A record without members still takes a byte, so an array of them reads back to the last byte of its data.
            var empties = BindOf(assembly, "Binding.NetTestsSerializeBuildEmptyArrayBind");
            var three = Written(empties, new[] { new Empty(), new Empty(), new Empty() });
            Assert.Equal(3, ((Empty[])ReadBack(empties, three, out position)!).Length);
            // Two hex digits stand for one byte, so half the text length is the size of the data,
            // and the read must end exactly there.
            Assert.Equal(three.Replace(" ", "").Length / 2, position);
        }

        private static void FastRoundTrips(Assembly assembly)
        {
            var bind = BindOf(assembly, "Binding.NetTestsSerializeBuildRunnerBind");
            // The counter stood at 42000 when this bind was generated, and the first code handed
            // out is one higher.
            Assert.Equal(42001, bind.HashCode);
            // The tags mix null and an empty string, which have to come back as different values.
            var runner = new Runner
            {
                id = 3, on = true, speed = -1.5, cost = 1.05m, at = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), rank = Rank.Bronze,
                name = "ann", laps = new[] { 1, 2 }, tags = new[] { "x", null!, "" }, splits = new List<float> { 0.5f },
                notes = new List<string> { "n" }, shoe = new Item { id = 4 }, stats = new Stats { hp = 2 },
                marks = new Dictionary<int, string> { [1] = "one" },
            };
            var segment = BufferPool.Take();
            bind.WriteValue(runner, segment);
            // An array of exactly the record's length, so that the reads below meet the end of the
            // data where the record ends. It is also the base for the damaged copies.
            var bytes = segment.ToArray(true, false);
            var back = (Runner)bind.ReadValue(BufferPool.NewSegment(bytes, 0, bytes.Length))!;
            // Kind is compared on its own, because equality of DateTime looks at the ticks alone.
            Assert.Equal((3, true, -1.5, 1.05m, runner.at, DateTimeKind.Utc, Rank.Bronze, "ann"), (back.id, back.on, back.speed, back.cost, back.at, back.at.Kind, back.rank, back.name));
            Assert.Equal(runner.laps, back.laps);
            Assert.Equal(new[] { "x", null, "" }, back.tags);
            Assert.Equal(runner.splits, back.splits);
            Assert.Equal(runner.notes, back.notes);
            Assert.Equal((4, 2, "one"), (back.shoe!.id, back.stats.hp, back.marks![1]));

            // Nulls stay null: in the section by their count, elsewhere by the presence flag.
            var sparse = BufferPool.Take();
            bind.WriteValue(new Runner(), sparse);
            var sparseBytes = sparse.ToArray(true, false);
            var none = (Runner)bind.ReadValue(BufferPool.NewSegment(sparseBytes, 0, sparseBytes.Length))!;
            Assert.Equal((null, null, null, null, null, null), ((object?)none.name, (object?)none.laps, (object?)none.tags, (object?)none.splits, (object?)none.shoe, (object?)none.marks));

            // The section reads its counts through a span bounded by the buffer: a forged count fails before allocation.
            const int lapsCount = 4 + 1 + 8 + 16 + 8 + 4 + 4 + 3;
            var forged = (byte[])bytes.Clone();
            // Bytes 48 to 51 become FF FF FF 7F, lowest byte first, which is the count
            // 2,147,483,647.
            forged[lapsCount] = 0xFF;
            forged[lapsCount + 1] = 0xFF;
            forged[lapsCount + 2] = 0xFF;
            forged[lapsCount + 3] = 0x7F;
            Assert.Throws<IndexOutOfRangeException>(() => bind.ReadValue(BufferPool.NewSegment(forged, 0, forged.Length)));
            // Twenty bytes end inside cost, which takes bytes 13 to 28, so even the part of fixed
            // width is incomplete. ThrowsAny also accepts exceptions derived from the named one.
            var cut = new byte[20];
            Array.Copy(bytes, cut, cut.Length);
            Assert.ThrowsAny<ArgumentOutOfRangeException>(() => bind.ReadValue(BufferPool.NewSegment(cut, 0, cut.Length)));

            var array = BindOf(assembly, "Binding.NetTestsSerializeBuildRunnerArrayBind");
            var many = BufferPool.Take();
            // The second record starts where the first ends, so its id reads as 9 only if the
            // first was consumed exactly.
            array.WriteValue(new[] { runner, new Runner { id = 9 } }, many);
            var manyBytes = many.ToArray(true, false);
            var two = (Runner[])array.ReadValue(BufferPool.NewSegment(manyBytes, 0, manyBytes.Length))!;
            Assert.Equal((3, 9), (two[0].id, two[1].id));
        }

        /// <summary>
        /// A variable that is unset or not a whole number gives the fallback. Zero and negative
        /// numbers are taken as they are.
        /// </summary>
        private static int Setting(string name, int fallback) =>
            int.TryParse(Environment.GetEnvironmentVariable(name), out var value) ? value : fallback;

        /// <summary>
        /// Seeded mutations of generated records: reading fails with a bounded error or succeeds, never runs away.
        /// KORVIL_FUZZ_SEED, KORVIL_FUZZ_ITERATIONS and KORVIL_FUZZ_SECONDS make it a longer run.
        /// </summary>
        private static void MangledRecords(Assembly assembly)
        {
            // A fixed seed keeps the suite repeatable; KORVIL_FUZZ_SEED explores others.
            int seed = Setting("KORVIL_FUZZ_SEED", 20261226);
            // The loop stops at whichever limit is reached first, so a longer run usually needs
            // both the iterations and the seconds raised.
            int iterations = Setting("KORVIL_FUZZ_ITERATIONS", 3000);
            var budget = TimeSpan.FromSeconds(Setting("KORVIL_FUZZ_SECONDS", 2));
            var random = new Random(seed);
            var runnerBind = BindOf(assembly, "Binding.NetTestsSerializeBuildRunnerBind");
            var hero = NetConvertFast2.SerializeObject(FullHero()).ToArray(true, false);
            var runnerSegment = BufferPool.Take();
            runnerBind.WriteValue(new Runner { id = 1, name = "n", laps = new[] { 1 }, notes = new List<string> { "a" }, shoe = new Item(), marks = new Dictionary<int, string> { [1] = "x" } }, runnerSegment);
            var runner = runnerSegment.ToArray(true, false);
            var clock = Stopwatch.StartNew();
            // Declared outside the loop, like input, so that the error report below can name the
            // iteration and the bytes that failed.
            int done = 0;
            byte[] input = Array.Empty<byte>();
            try
            {
                for (; done < iterations && clock.Elapsed < budget; done++)
                {
                    // Even iterations damage the compact Hero record, odd ones the fast Runner
                    // record. A fresh clone each time keeps the changes from adding up.
                    bool fast = (done & 1) == 1;
                    input = (byte[])(fast ? runner : hero).Clone();
                    // One to four bytes are overwritten. A byte may be hit twice or get its old
                    // value again, so some inputs stay readable, and success is accepted too.
                    int changes = 1 + random.Next(4);
                    for (int i = 0; i < changes; i++)
                        input[random.Next(input.Length)] = (byte)random.Next(256);
                    // About one input in four is also cut, to anything from no bytes at all to one
                    // less than its length.
                    if (random.Next(4) == 0)
                        input = input[..random.Next(input.Length)];
                    // Counted for this thread alone, so tests running beside this one do not
                    // disturb the measure.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    // These four kinds of exception count as a proper refusal;
                    // ArgumentOutOfRangeException is among them as a kind of ArgumentException.
                    // Anything else goes on to the outer catch.
                    try
                    {
                        if (fast)
                            runnerBind.ReadValue(BufferPool.NewSegment(input, 0, input.Length));
                        else
                            NetConvertFast2.DeserializeObject<Hero>(BufferPool.NewSegment(input, 0, input.Length), false);
                    }
                    catch (Exception ex) when (ex is IndexOutOfRangeException or OverflowException or ArgumentException or InvalidDataException)
                    {
                    }
                    long used = GC.GetAllocatedBytesForCurrentThread() - before;
                    // The limit is a fixed 256 KiB plus 256 bytes per input byte: for 100 bytes,
                    // 262,144 + 25,600 = 287,744. A forged count that was allocated unchecked
                    // would go far beyond it.
                    Assert.True(used < 256 * 1024 + 256L * input.Length, used + " bytes allocated for " + input.Length + " input bytes");
                }
            }
            catch (Exception ex)
            {
                // Carries the damaged bytes themselves, so a failure can be replayed without
                // running the earlier iterations again; the first exception is kept inside.
                throw new Exception($"fuzz seed {seed}, iteration {done}, input {BitConverter.ToString(input)}", ex);
            }
            // Keeps the test from passing on hardly any work. A setting of 100 iterations or
            // fewer, or a time limit too short for more, fails here.
            Assert.True(done > 100, $"only {done} iterations ran (seed {seed})");
        }

        private static void Shortcuts(Assembly assembly)
        {
            // This class exists only in the assembly compiled at run time, so its methods are
            // found by reflection, with the exact parameter types choosing the overload.
            var shortcuts = assembly.GetType("BindingExtension", true)!;
            var segment = (ISegment)shortcuts.GetMethod("SerializeObject", new[] { typeof(Item) })!.Invoke(null, new object[] { new Item { id = 6 } })!;
            segment.Flush();
            // The written item has no name, so its record does not mention one. Reading into an
            // existing object therefore replaces the id and leaves "kept" alone.
            var into = new Item { id = 1, name = "kept" };
            var read = (Item)shortcuts.GetMethod("DeserializeObject", new[] { typeof(Item), typeof(ISegment), typeof(bool) })!.Invoke(null, new object[] { into, segment, true })!;
            Assert.Equal((6, "kept"), (read.id, read.name));
        }

        [Fact]
        public void A_failing_compile_reports_every_error_with_its_location_and_DynamicBuild_returns_false()
        {
            using var log = new LogCapture();
            // Orphan has a member of type Unbound, for which no bind is generated, so the source
            // of Orphan's bind does not compile.
            Assert.False(Fast2BuildMethod.DynamicBuild(true, 43, new[] { typeof(Orphan) }));
            var lines = log.Lines;
            Assert.Contains(lines, l => l.EndsWith("编译错误：", StringComparison.Ordinal));
            var errors = lines.Where(l => Regex.IsMatch(l, @"NetTestsSerializeBuildUnboundBind|NetTestsSerializeBuildUnbound")).ToList();
            Assert.NotEmpty(errors);
            // Each error has to carry file, line, column and compiler code, in the form
            // "name.cs(3,13): error CS0029".
            Assert.All(errors, e => Assert.Matches(@"Net\.Tests\.Serialize\.Build\.OrphanBind\.cs\(\d+,\d+\): error CS\d{4}", e));
            // Nothing was loaded, so the registry still has no table for the orphan.
            Assert.False(NetConvertFast2.TypeToHashDict.ContainsKey(typeof(Orphan)));

            // Against the loaded modules, every error is reported, each with its place.
            var broken = new Dictionary<string, string> { ["Broken.cs"] = "class A\n{\n    int x = \"text\";\n    Missing y;\n}\n" };
            Assert.Null(AssemblyHelper.DynamicBuild(broken));
            // The log still holds the lines of the first compile; the file name picks out those of
            // this one.
            var located = log.Lines.Where(l => l.Contains("Broken.cs(")).ToList();
            Assert.Equal(2, located.Count);
            // On the third line four spaces and "int x = " take 12 columns, so the text that
            // cannot become an int starts at column 13. On the fourth, the unknown type starts
            // behind four spaces, at column 5.
            Assert.Contains(located, l => l.Contains("Broken.cs(3,13): error CS0029"));
            Assert.Contains(located, l => l.Contains("Broken.cs(4,5): error CS0246"));

            // The sources were written to a private folder for the compile only; nothing is left behind.
            var folder = Regex.Match(located[0], @"korvil-build-[^/\\\s]+(?=[/\\]Broken\.cs\()");
            Assert.True(folder.Success, located[0]);
            var path = Path.Combine(Path.GetTempPath(), folder.Value);
            // Shows that the rebuilt path is the one the compile used. Without this, a wrongly
            // built path would pass the next check simply because it never existed.
            Assert.Contains(Path.Combine(path, "Broken.cs"), located[0]);
            Assert.False(Directory.Exists(path), path + " was left behind");
        }

        [Theory]
        [InlineData("../outside.cs")]
        [InlineData("sub/inner.cs")]
        [InlineData("..")]
        [InlineData("")]
        public void Source_names_must_be_plain_file_names(string name)
        {
            var codes = new Dictionary<string, string> { [name] = "class A { }" };
            // Throws accepts exactly ArgumentException, so a failure from the file system or a
            // derived exception does not pass for the refusal of the name.
            Assert.Throws<ArgumentException>(() => AssemblyHelper.DynamicBuild(codes, new HashSet<string>()));
        }

        [Fact]
        public void The_compile_references_the_running_framework_and_the_modules_of_the_given_types()
        {
            var framework = AssemblyHelper.GetFrameworkReferencePaths();
            Assert.Contains(framework, p => p.EndsWith("System.Runtime.dll", StringComparison.Ordinal));
            var references = Fast2BuildMethod.GetReferences(new[] { typeof(Hero) });
            // Only Hero is handed over, so the framework's own module and the engine's have to be
            // added by GetReferences.
            Assert.Contains(typeof(Hero).Assembly.Location, references);
            Assert.Contains(typeof(ISegment).Assembly.Location, references);
            Assert.Contains(typeof(global::Engine.Vector3).Assembly.Location, references);
            // At run time object lives in the runtime's private core library. Sources are compiled
            // against the public assemblies such as System.Runtime.dll, so the private one must
            // stay out of the list.
            Assert.DoesNotContain(typeof(object).Assembly.Location, references);
        }
    }
}
