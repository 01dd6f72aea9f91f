/*
 * Checks which type names from the network AssemblyHelper.GetNetworkType turns into types, and
 * that hostile floods of names cannot grow its caches or its log without bound. Accepted names go
 * through a round trip from Type.ToString, while refused ones must give null and a log line.
 * Registered types, remembered misses and log limiters are static state that outlives a test, so
 * tests install a fresh limiter, clear the cache or compare counter differences instead of relying
 * on absolute values.
 */
using System;
using System.Collections.Generic;
using Net.Helper;
using Xunit;

namespace Net.Tests.Serialize
{
    /// <summary>Names read from the network resolve only to types the serializers may build.</summary>
    public class NetworkTypeTests
    {
        // Each test starts with the miss lines of a fresh window, whatever the tests before it logged.
        public NetworkTypeTests() => AssemblyHelper.NetworkMisses = new Net.Event.LogRateLimit();

        /// <summary>
        /// Covers the shapes that must pass: primitives, enums, arrays, the supported collections,
        /// nested generics, a nested class, and the library, engine and test types. Vector3 is
        /// accepted here as a dictionary value; as a key it is refused below.
        /// </summary>
        public static IEnumerable<object[]> Allowed() => new[]
        {
            new object[] { typeof(int) },
            new object[] { typeof(string) },
            new object[] { typeof(DBNull) },
            new object[] { typeof(decimal) },
            new object[] { typeof(DayOfWeek) },
            new object[] { typeof(int[]) },
            new object[] { typeof(List<string>) },
            new object[] { typeof(HashSet<int>) },
            new object[] { typeof(Dictionary<string, Vector3>) },
            new object[] { typeof(Vector3) },
            new object[] { typeof(Net.Share.Operation) },
            new object[] { typeof(Net.Share.OperationList) },
            new object[] { typeof(global::Engine.Vector3) },
            new object[] { typeof(global::Engine.Vector3Int) },
            new object[] { typeof(GameItem) },
            new object[] { typeof(GameItem[]) },
            new object[] { typeof(List<GameItem>) },
            new object[] { typeof(Dictionary<int, List<GameItem>>) },
            new object[] { typeof(Outer.Inner) },
        };

        [Theory]
        [MemberData(nameof(Allowed))]
        public void Writable_types_resolve(Type type)
        {
            Assert.Equal(type, AssemblyHelper.GetNetworkType(type.ToString()));
        }

        /// <summary>
        /// The names fail for different reasons: types outside the permitted set, pointer, by-ref
        /// and multi-dimensional forms, assembly-qualified names, stray or missing brackets, six
        /// levels of array, an open generic, and types that cannot be built as plain data. Matching
        /// is exact, so a lower-case name or a leading space fails too. An allowed outer type does
        /// not help when its argument is refused, as with a list of FileInfo.
        /// </summary>
        [Theory]
        [InlineData("System.IO.FileInfo")]
        [InlineData("System.Diagnostics.Process")]
        [InlineData("System.Diagnostics.ProcessStartInfo")]
        [InlineData("System.Object")]
        [InlineData("System.Type")]
        [InlineData("System.Action")]
        [InlineData("System.TimeSpan")]
        [InlineData("System.Int32*")]
        [InlineData("System.Int32&")]
        [InlineData("System.Int32[,]")]
        [InlineData("System.Int32, System.Private.CoreLib")]
        [InlineData("System.Collections.Generic.List`1[[System.Int32, System.Private.CoreLib]]")]
        [InlineData("System.Collections.Generic.List`1[System.IO.FileInfo]")]
        [InlineData("System.Collections.Generic.List`1[System.Int32]x")]
        [InlineData("System.Collections.Generic.List`1[System.Int32]]")]
        [InlineData("System.Collections.Generic.List`1")]
        [InlineData("System.Collections.Generic.Dictionary`2[Net.Vector3,System.Int32]")]
        [InlineData("System.Collections.Generic.SortedSet`1[System.Int32]")]
        [InlineData("System.Lazy`1[System.Int32]")]
        [InlineData("System.Int32[][][][][][]")]
        [InlineData("Net.Helper.AssemblyHelper")]
        [InlineData("Net.Serialize.NetConvert")]
        [InlineData("Net.Tests.Serialize.GameAbstract")]
        [InlineData("Net.Tests.Serialize.GameCallback")]
        [InlineData("Net.Tests.Serialize.GameNoDefaultConstructor")]
        [InlineData("Net.Tests.Serialize.IGreeter")]
        [InlineData("Xunit.Assert")]
        [InlineData("System.Void")]
        [InlineData("System.Void[]")]
        [InlineData("System.Span`1[System.Int32]")]
        [InlineData("System.Collections.Generic.List`1[System.Void]")]
        [InlineData("Net.Tests.Serialize.GameBox`1[Net.Tests.Serialize.GameItem]")]
        [InlineData("Engine.SceneObject")]
        [InlineData("Net.Tests.Serialize.GameComponent")]
        [InlineData("system.int32")]
        [InlineData(" System.Int32")]
        [InlineData("")]
        public void Other_names_are_refused(string name)
        {
            using var log = new LogCapture();
            Assert.Null(AssemblyHelper.GetNetworkType(name));
            // Needs the fresh limiter from the constructor; with a used-up window the refusal
            // would still be null but leave no line.
            Assert.Contains(log.Lines, l => l.StartsWith("找不到类型:"));
        }

        // A registered type the runtime cannot put in an array or a collection: a peer that names such a
        // composite gets a refusal, and the trace of it stays within the limiter's lines.
        [Fact]
        public void A_composite_the_runtime_cannot_build_is_refused_with_a_bounded_trace()
        {
            // Registering the span makes it acceptable as an element, so the failure comes from
            // the runtime when it builds the composite: a ref struct cannot be an array element or
            // an ordinary type argument.
            AssemblyHelper.AddFindType(typeof(Span<int>));
            // Forgets misses remembered before the registration, so that each name is really
            // resolved again.
            AssemblyHelper.ClearNetworkCache();
            var names = new List<string>
            {
                "System.Span`1[System.Int32][]",
                "System.Collections.Generic.List`1[System.Span`1[System.Int32]]",
                "System.Collections.Generic.HashSet`1[System.Span`1[System.Int32]]",
            };
            // Adds fourteen dictionary names with different keys to the three above, so seventeen
            // distinct composites are tried.
            foreach (var key in new[] { "Boolean", "Byte", "SByte", "Int16", "UInt16", "Int32", "UInt32", "Int64", "UInt64", "Single", "Double", "Decimal", "Char", "String" })
                names.Add("System.Collections.Generic.Dictionary`2[System." + key + ",System.Span`1[System.Int32]]");
            var lines = new List<string>();
            int thread = Environment.CurrentManagedThreadId;
            // The output event is static and also carries lines from tests running in parallel, so
            // only warnings raised on this thread are kept.
            void OnLine(DateTime time, Net.Event.LogType type, string line)
            {
                if (type == Net.Event.LogType.Warning && Environment.CurrentManagedThreadId == thread && line.Contains("from the network was refused"))
                    lines.Add(line);
            }
            // Total keeps growing over the life of the process, so the test compares the
            // difference.
            long before = AssemblyHelper.NetworkRefusals.Total;
            Net.Event.NDebug.Output += OnLine;
            try
            {
                foreach (var name in names)
                    Assert.Null(AssemblyHelper.GetNetworkType(name));
            }
            finally
            {
                Net.Event.NDebug.Output -= OnLine;
            }
            // Each refusal is counted even when its line is held back, which is why the count is
            // exact and the number of lines is only a range.
            Assert.Equal(names.Count, AssemblyHelper.NetworkRefusals.Total - before);
            Assert.InRange(lines.Count, 1, AssemblyHelper.NetworkRefusals.LinesPerWindow);
            Assert.Contains(lines, l => l.Contains("TypeLoadException") || l.Contains("ArgumentException"));
        }

        [Fact]
        public void A_flood_of_unknown_names_logs_the_first_lines_then_a_count_per_window()
        {
            // The limiter reads this variable as its clock, so time stands still until the test
            // moves it and the whole flood falls in one window.
            long now = 0;
            var limit = new Net.Event.LogRateLimit(clock: () => now);
            AssemblyHelper.NetworkMisses = limit;
            var names = new List<string>();
            // The random part makes each name new to the process, so none is a remembered miss
            // from elsewhere.
            for (int i = 0; i < 200; i++)
                names.Add("Game.Unknown" + i + "x" + Guid.NewGuid().ToString("N"));
            using (var log = new LogCapture())
            {
                foreach (var name in names)
                    Assert.Null(AssemblyHelper.GetNetworkType(name));
                // Repeats of a remembered miss are floods too.
                for (int i = 0; i < 100; i++)
                    Assert.Null(AssemblyHelper.GetNetworkType(names[0]));
                var lines = log.Lines.FindAll(l => l.StartsWith("找不到类型:"));
                Assert.Equal(limit.LinesPerWindow, lines.Count);
                for (int i = 0; i < lines.Count; i++)
                    Assert.Equal("找不到类型:" + names[i] + ", 类型太复杂时需要使用 AssemblyHelper.AddFindType(type) 标记后面要查找的类", lines[i]);
            }
            // 200 distinct names and 100 repeats of the first; a cached miss counts just like a
            // new one.
            Assert.Equal(300, limit.Total);

            // The next window's first line says how many were held back.
            now += limit.WindowMilliseconds;
            using (var log = new LogCapture())
            {
                // One more miss after the window has passed gets its line again, with the number
                // held back in the last window: 300 less the lines that were logged.
                Assert.Null(AssemblyHelper.GetNetworkType(names[1]));
                var line = Assert.Single(log.Lines, l => l.StartsWith("找不到类型:"));
                Assert.EndsWith("(" + (300 - limit.LinesPerWindow) + " more like it were not logged)", line);
            }

            // The local lookup keeps its line at every request.
            using (var log = new LogCapture())
            {
                // GetType does not go through the limiter, so twenty requests for one name give
                // twenty lines.
                for (int i = 0; i < 20; i++)
                    Assert.Null(AssemblyHelper.GetType(names[2]));
                Assert.Equal(20, log.Lines.FindAll(l => l.StartsWith("找不到类型:" + names[2])).Count);
            }
        }

        /// <summary>
        /// The first lookup leaves a miss behind, and the cache is not cleared before the second.
        /// AddFindType therefore has to make the new type win over the remembered refusal.
        /// </summary>
        [Fact]
        public void A_registered_type_is_accepted()
        {
            var name = typeof(SortedSet<int>).ToString();
            Assert.Null(AssemblyHelper.GetNetworkType(name));
            AssemblyHelper.AddFindType(typeof(SortedSet<int>));
            Assert.Equal(typeof(SortedSet<int>), AssemblyHelper.GetNetworkType(name));
        }

        [Fact]
        public void Miss_caches_stay_bounded_under_a_flood_of_names()
        {
            // The fixed seed gives the same names on each run. Every third name has a generic
            // form, so that path is flooded as well, and each name goes through both the network
            // and the local lookup because they share the bounds checked below.
            var random = new Random(1234);
            for (int i = 0; i < 20000; i++)
            {
                var name = "Game.Flood" + random.Next() + (i % 3 == 0 ? "`1[System.Int32]" : "");
                AssemblyHelper.GetNetworkType(name);
                AssemblyHelper.GetType(name);
            }
            Assert.True(AssemblyHelper.NotTypes.Count <= AssemblyHelper.NotTypes.Capacity);
            Assert.True(AssemblyHelper.TypeDict.Count <= AssemblyHelper.TypeDictCapacity);
        }

        [Fact]
        public void Names_past_the_length_bound_are_refused_without_being_kept()
        {
            // The prefix alone adds 13 characters, so the name is over the limit. Such a name must
            // not be stored, or a peer could fill memory with few but huge entries.
            var longMiss = "Game.LongMiss" + new string('x', AssemblyHelper.NetworkNameMaxLength);
            using (new LogCapture())
                Assert.Null(AssemblyHelper.GetNetworkType(longMiss));
            Assert.False(AssemblyHelper.IsRememberedNetworkMiss(longMiss));
        }
    }

    /// <summary>
    /// The accepted case among the test types: a public class with an implicit parameterless
    /// constructor.
    /// </summary>
    public class GameItem
    {
        public int id;
        public string? name;
        public Vector3 position;
    }

    /// <summary>
    /// Refused as a generic of its own even when its argument, GameItem, is accepted.
    /// </summary>
    public class GameBox<T>
    {
        public T? item;
    }

    /// <summary>
    /// Refused although it has a parameterless constructor and no members of its own; its base is
    /// an engine component.
    /// </summary>
    public class GameComponent : global::Engine.Component
    {
    }

    public abstract class GameAbstract
    {
    }

    public delegate void GameCallback();

    /// <summary>
    /// Declaring this constructor removes the implicit parameterless one, which is what gets the
    /// type refused.
    /// </summary>
    public class GameNoDefaultConstructor
    {
        public GameNoDefaultConstructor(int value)
        {
            Value = value;
        }

        public int Value { get; set; }
    }
}
