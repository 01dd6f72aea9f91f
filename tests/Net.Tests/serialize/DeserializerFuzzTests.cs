/*
 * Feeds damaged input to nine named deserializer setups and checks that each one fails in a
 * controlled way. Target turns a name into a corpus of valid bodies, a read function and a flag
 * that says whether exceptions are acceptable. The test first reads the corpus undamaged, then
 * loops over inputs from Mutate or KnownNamePayload, measuring the memory each read allocates. All
 * randomness comes from one seeded generator, so the same seed gives the same sequence of inputs.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Serialize
{
    /// <summary>
    /// Random, truncated and bit-flipped bodies for every deserializer: no crash, no hang, no allocation out of
    /// proportion to the input. KORVIL_FUZZ_ITERATIONS raises the iteration count (default 3000 per deserializer),
    /// KORVIL_FUZZ_SECONDS the time budget (default 3).
    /// </summary>
    public class DeserializerFuzzTests
    {
        /// <summary>
        /// Runs before any other use of the class, so the user types are registered before a corpus
        /// is written or read.
        /// </summary>
        static DeserializerFuzzTests()
        {
            UserTypes.Register();
        }

        /// <summary>
        /// Unset, unreadable, zero and negative values all give the fallback, so a seed or limit
        /// has to be a positive int to take effect.
        /// </summary>
        private static int Setting(string name, int fallback) =>
            int.TryParse(Environment.GetEnvironmentVariable(name), out var value) && value > 0 ? value : fallback;

        /// <summary>
        /// Each row is the argument list of one call. Together they mix nulls, primitives, strings,
        /// arrays, nested lists, engine values and user classes, so that mutations land in many
        /// kinds of body.
        /// </summary>
        private static readonly object?[][] Calls =
        {
            new object?[] { 5, "hi", new Vector3(1, 2, 3) },
            new object?[] { null, 1.5, (byte)3, new global::Engine.Quaternion(0, 0, 0, 1), new List<int> { 1, 2 } },
            new object?[] { new[] { "a", "b" }, 'c', 9m, DateTime.MinValue, new List<string[]> { new[] { "x" } } },
            new object?[] { new OperationList(2, new[] { new Operation(3, "op", new Vector3(1, 0, 0), new Quaternion(0, 0, 0, 1)) }) },
            new object?[] { new SmallObject { id = 1, name = "n", speed = 2, alive = true, score = 99, position = new Vector3(1, 2, 3), data = new byte[] { 1, 2 } } },
        };

        /// <summary>
        /// Serves twice: ObjectCorpus writes these values, and ReadEach takes their runtime types
        /// as the types to read. A new entry therefore widens both.
        /// </summary>
        private static readonly object[] Objects =
        {
            new Bag
            {
                numbers = new List<int> { 2, 5 }, set = new HashSet<int> { 4 }, items = new List<GameItem?> { new GameItem { id = 1 }, null },
                itemSet = new HashSet<GameItem> { new GameItem() }, map = new Dictionary<string, GameItem> { ["a"] = new GameItem() },
                lists = new Dictionary<int, List<int>> { [1] = new List<int> { 7 } }, days = DayOfWeek.Friday, texts = new[] { "a" },
            },
            new OperationList(3, new[] { new Operation(1, 2) { buffer = new byte[] { 1, 2, 3 }, name1 = "q" } }),
            new Zoo { animal = new Dog { name = "d", bark = 1 } },
            new SmallObject { id = 1, name = "n", position = new Vector3(1, 2, 3), data = new byte[] { 1 } },
        };

        /// <summary>
        /// Writes every row of Calls with the given writer, so each corpus is in the format that
        /// its reader expects.
        /// </summary>
        private static List<byte[]> Corpus(Func<RPCModel, byte[]> writer)
        {
            var corpus = new List<byte[]>();
            foreach (var pars in Calls)
                corpus.Add(writer(new RPCModel(NetCmd.CallRpc, "Method", pars) { methodHash = 513 }));
            return corpus;
        }

        /// <summary>
        /// With recordType set, the bodies are written for readers that are given only object as
        /// the type; without it, the reader has to name the type itself.
        /// </summary>
        private static List<byte[]> ObjectCorpus(bool recordType)
        {
            var corpus = new List<byte[]>();
            foreach (var value in Objects)
            {
                var segment = NetConvertBinary.SerializeObject(value, recordType, true);
                corpus.Add(segment.ToArray(true, false));
            }
            return corpus;
        }

        /// <summary>
        /// Names are passed instead of delegates, and Target maps them back. IndexedObject has no
        /// case of its own there and is served by the default branch, as a misspelled name would
        /// be.
        /// </summary>
        public static IEnumerable<object[]> Deserializers() => new[]
        {
            new object[] { "NetConvert" },
            new object[] { "NetConvertRecordType" },
            new object[] { "NetConvertFast" },
            new object[] { "DeserializeModel" },
            new object[] { "PlainCall" },
            new object[] { "DeserializeObject" },
            new object[] { "DeserializeObjectRecordType" },
            new object[] { "IndexedObject" },
            new object[] { "NetConvertKnownNames" },
        };

        // Names that resolve, each followed by random bytes, so the bodies of many types meet hostile data.
        private static readonly string[] KnownNames =
        {
            "System.Int32", "System.String", "System.Decimal", "System.DateTime", "System.DayOfWeek", "System.Int32[]", "System.String[]",
            "System.Collections.Generic.List`1[System.Single]", "System.Collections.Generic.HashSet`1[System.Int64]",
            "System.Collections.Generic.Dictionary`2[System.String,Net.Tests.Serialize.GameItem]",
            "System.Collections.Generic.List`1[Net.Tests.Serialize.GameItem]", "Net.Vector3", "Net.Quaternion", "Net.Rect", "Net.Color",
            "Engine.Color32", "Net.Share.Operation", "Net.Share.Operation[]", "Net.Share.OperationList", "Net.Tests.Serialize.Bag",
            "Net.Tests.Serialize.Zoo", "Net.Tests.Serialize.SmallObject", "Net.Tests.Serialize.Node",
        };

        /// <summary>
        /// Builds one to three type names, each followed by 0 to 23 random bytes. Purely random
        /// bytes would hardly ever spell a type name, so the readers of these types would otherwise
        /// seldom be reached.
        /// </summary>
        private static byte[] KnownNamePayload(Random random)
        {
            var segment = Net.System.BufferPool.Take();
            segment.Write((byte)0);
            int count = random.Next(1, 4);
            for (int i = 0; i < count; i++)
            {
                segment.Write(KnownNames[random.Next(KnownNames.Length)]);
                var junk = new byte[random.Next(0, 24)];
                random.NextBytes(junk);
                segment.Write(junk, 0, junk.Length);
            }
            return segment.ToArray(true, false);
        }

        /// <summary>
        /// The corpus is written right here, while the read function runs later, once per input.
        /// When mayThrow is false, any exception from the reader fails the test; such readers are
        /// expected to report trouble through their result.
        /// </summary>
        private static (List<byte[]> corpus, Func<byte[], object?> read, bool mayThrow) Target(string name)
        {
            switch (name)
            {
                case "NetConvert":
                    return (Corpus(m => NetConvert.Serialize(m)), b => NetConvert.Deserialize(b, 0, b.Length), false);
                case "NetConvertRecordType":
                    return (Corpus(m => NetConvert.Serialize(m, null, true)), b => NetConvert.Deserialize(b, 0, b.Length, true), false);
                case "NetConvertFast":
                    return (Corpus(m => NetConvertFast.Serialize(m)), b => NetConvertFast.Deserialize(b, 0, b.Length), false);
                case "DeserializeModel":
                    return (Corpus(m => NetConvertBinary.SerializeModel(m)), b => NetConvertBinary.DeserializeModel(b, 0, b.Length), false);
                // Only the function name and arguments go into this format, so the method hash set
                // by Corpus is not part of these bodies.
                case "PlainCall":
                    return (Corpus(m => NetConvertBinary.Serialize(m.func, m.pars)), b => NetConvertBinary.Deserialize(b, 0, b.Length), false);
                case "DeserializeObject":
                    // Object readers let errors reach their caller; they must still fail cleanly.
                    return (ObjectCorpus(false), b => ReadEach(b, false), true);
                case "DeserializeObjectRecordType":
                    return (ObjectCorpus(true), b => NetConvertBinary.DeserializeObject<object>(b, 0, b.Length, true, true), true);
                case "NetConvertKnownNames":
                    // This corpus is used only for the first undamaged reads; the loop replaces it
                    // with inputs from KnownNamePayload.
                    return (Corpus(m => NetConvert.Serialize(m)), b => NetConvert.Deserialize(b, 0, b.Length), false);
                default:
                    return (ObjectCorpus(true), b => NetConvertBinary.Deserialize(Net.System.BufferPool.NewSegment(b, 0, b.Length), false, true, true), true);
            }
        }

        /// <summary>
        /// Reads the same bytes as each type in Objects, so a body also meets readers it was not
        /// written for. A clean failure with one type must not keep the others from being tried,
        /// hence the catch inside the loop. The result is null, so the caller has nothing further
        /// to inspect.
        /// </summary>
        private static object? ReadEach(byte[] bytes, bool recordType)
        {
            foreach (var value in Objects)
            {
                try
                {
                    NetConvertBinary.DeserializeObject<object>(Net.System.BufferPool.NewSegment(bytes, 0, bytes.Length), value.GetType(), false, recordType, true);
                }
                catch (Exception ex) when (IsCleanFailure(ex))
                {
                }
            }
            return null;
        }

        /// <summary>
        /// Running out of memory or stack means that the input controlled the size or depth of the
        /// work, which is the very thing being tested for. Other exceptions count as an orderly
        /// refusal.
        /// </summary>
        private static bool IsCleanFailure(Exception ex) => ex is not OutOfMemoryException && ex is not InsufficientExecutionStackException;

        private static byte[] Mutate(Random random, List<byte[]> corpus)
        {
            // Drawn before the kind of damage is chosen, even though case 0 does not use it.
            // Changing the number or order of random draws changes which inputs a seed produces.
            var seed = corpus[random.Next(corpus.Count)];
            switch (random.Next(4))
            {
                case 0:
                {
                    var bytes = new byte[random.Next(0, 48)];
                    random.NextBytes(bytes);
                    return bytes;
                }
                case 1:
                    // The upper bound is exclusive, so the result is always shorter than the seed:
                    // a 10-byte body is cut to between 0 and 9 bytes.
                    return seed[..random.Next(0, seed.Length)];
                case 2:
                {
                    // Works on a clone because the corpus array is drawn again in later iterations
                    // and damage would pile up in it.
                    var bytes = (byte[])seed.Clone();
                    int flips = random.Next(1, 5);
                    // Flips one to four bits. The same bit can be hit twice, which restores it, so
                    // an input may come out unchanged.
                    for (int i = 0; i < flips && bytes.Length > 0; i++)
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    return bytes;
                }
                default:
                {
                    var bytes = (byte[])seed.Clone();
                    if (bytes.Length > 0)
                        bytes[random.Next(bytes.Length)] = (byte)(random.Next(2) == 0 ? 0xFF : random.Next(256));
                    return bytes;
                }
            }
        }

        [Theory]
        [MemberData(nameof(Deserializers))]
        public void Deserializers_survive_hostile_bodies(string name)
        {
            // The string hash of the platform changes from run to run; this one does not, so a printed seed replays.
            int nameHash = 0;
            foreach (char c in name)
                nameHash = unchecked(nameHash * 31 + c);
            // The & binds tighter than the ^, so the mask clears the sign of the name hash alone.
            // As Setting returns a positive number, the seed is never negative. Each name gets its
            // own sequence from one shared setting.
            int seed = Setting("KORVIL_FUZZ_SEED", 20261226) ^ nameHash & 0x7FFFFFFF;
            int iterations = Setting("KORVIL_FUZZ_ITERATIONS", 3000);
            var budget = TimeSpan.FromSeconds(Setting("KORVIL_FUZZ_SECONDS", 3));
            var (corpus, read, mayThrow) = Target(name);
            var random = new Random(seed);
            using var log = new LogCapture();
            // The assertion below matters to Mutate, which indexes into the corpus and would throw
            // on an empty one.
            corpus.RemoveAll(body => body.Length == 0);
            Assert.NotEmpty(corpus);
            // Undamaged bodies are read outside any try, so an exception that escapes here fails
            // the test even for readers that may throw. These reads also warm the caches before
            // memory is measured.
            foreach (var body in corpus)
                read(body);
            var clock = Stopwatch.StartNew();
            // Whichever limit comes first ends the loop, so replaying a late iteration may need a
            // larger time budget as well as the same seed.
            for (int i = 0; i < iterations && clock.Elapsed < budget; i++)
            {
                var input = name == "NetConvertKnownNames" ? KnownNamePayload(random) : Mutate(random, corpus);
                // Counts only this thread's allocations, so tests running in parallel do not
                // disturb the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    var result = read(input);
                    // A call that reports no error must have its arguments set; one flagged as an
                    // error may leave them null.
                    if (result is FuncData data && !data.error)
                        Assert.NotNull(data.pars);
                }
                catch (Exception ex) when (mayThrow && IsCleanFailure(ex))
                {
                }
                catch (Exception ex)
                {
                    // The message gives both the derived seed and the setting behind it. The
                    // setting is the value to put in the environment for a replay, since the
                    // derived seed already has the name mixed in.
                    throw new Exception($"{name} seed {seed} (KORVIL_FUZZ_SEED={Setting("KORVIL_FUZZ_SEED", 20261226)}) iteration {i} input {Hex.Of(input)}", ex);
                }
                // The limit is 2048 bytes per input byte plus 1 MiB. For 24 input bytes that is
                // 49152 + 1048576 = 1097728, which a forged count of millions of elements would
                // exceed.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Reading may box and build objects per byte of input, and reflection caches warm up; beyond that is a forged count.
                Assert.True(allocated < 2048L * input.Length + (1 << 20),
                    $"{name} seed {seed} iteration {i}: {allocated} bytes allocated for {input.Length} input bytes: {Hex.Of(input)}");
            }
        }
    }
}
