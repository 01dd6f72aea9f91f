using System;
using System.Collections.Generic;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    /// <summary>
    /// The call road (the thread's own segment, the type and code tables, the parameters held on the stack)
    /// against exact bytes and against the road it replaced, written here from the public registries: a
    /// pooled segment, each parameter's code and bind looked up in the dictionaries. KORVIL_FUZZ_SEED replays
    /// the seed a failure printed, KORVIL_FUZZ_ITERATIONS raises the count.
    /// </summary>
    [Collection(Fast2Registry.Name)]
    public class Fast2CallRoadTests
    {
        private static FuncData Read(byte[] bytes) => NetConvertFast2.DeserializeModel(BufferPool.NewSegment(bytes, 0, bytes.Length), false);

        public static TheoryData<object?[], string> Calls => new TheoryData<object?[], string>
        {
            // The benchmark's call: int, text, vector (bitmap E0 and the three floats' bit images).
            { new object?[] { 42, "player-one", new Vector3(1.5f, 2f, -3.25f) },
                "40 E1 21 07 2A 0D 0A 70 6C 61 79 65 72 2D 6F 6E 65 6D E0 80 80 80 FE 03 80 80 80 80 04 80 80 C0 82 0C" },
            // More parameters than the reader holds on the stack.
            { new object?[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, null, "x" },
                "40 E1 21 07 01 07 02 07 03 07 04 07 05 07 06 07 07 07 08 07 09 13 0D 01 78" },
            { new object?[0], "40 E1 21" },
        };

        [Theory]
        [MemberData(nameof(Calls))]
        public void Calls_keep_their_bytes_and_read_back_whole(object?[] pars, string hex)
        {
            var bytes = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 4321, pars));
            Assert.Equal(hex, Hex.Of(bytes));
            var back = Read(bytes);
            Assert.False(back.error);
            Assert.Equal((ushort)4321, back.hash);
            Assert.Equal(pars, back.pars);
        }

        // A subclass may change the encoding, so it is read through its own operations, as the value-type segment is.
        private sealed class DerivedSegment : Segment
        {
            public DerivedSegment(byte[] buffer) : base(buffer, 0, buffer.Length, false) { }
        }

        public static TheoryData<string> KindsOfSegment => new TheoryData<string> { "plain", "value type", "derived" };

        [Theory]
        [MemberData(nameof(KindsOfSegment))]
        public void Every_kind_of_segment_reads_the_same_parameters_and_stops_at_the_same_place(string kind)
        {
            var pars = new object?[] { 42, "player-one", new Vector3(1.5f, 0, -3.25f), null, true, (byte)200, -5L, 2.5f, "中文", 7.25 };
            var body = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 4321, pars));
            // The body sits in a larger buffer behind other bytes, with an unregistered code after it.
            var buffer = new byte[body.Length + 6];
            body.CopyTo(buffer, 3);
            buffer[3 + body.Length] = 0xFF;
            buffer[4 + body.Length] = 0x7F;
            ISegment segment = kind switch
            {
                "plain" => new Segment(buffer, 3, body.Length, false),
                "value type" => new ArraySegment(buffer, 3, body.Length, false),
                _ => new DerivedSegment(buffer) { Offset = 3, Count = body.Length },
            };
            segment.Position = 3;
            var back = NetConvertFast2.DeserializeModel(segment, false);
            Assert.False(back.error);
            Assert.Equal(pars, back.pars);
            Assert.Equal(3 + body.Length, segment.Position);

            // Past the body's end the unknown code is read and marks the error, keeping what came before it.
            segment.Count = body.Length + 2;
            segment.Position = 3;
            back = NetConvertFast2.DeserializeModel(segment, false);
            Assert.True(back.error);
            Assert.Equal(pars, back.pars);
            Assert.Equal(5 + body.Length, segment.Position);
        }

        private static (FuncData result, string? logged) ReadLogged(ISegment segment)
        {
            using var log = new LogCapture();
            var result = NetConvertFast2.DeserializeModel(segment, false);
            var lines = log.Lines;
            // The line names the call and the failure; the stack trace under it differs by road.
            return (result, lines.Count == 0 ? null : string.Join("|", lines.ConvertAll(line => line.Split('\n')[0])));
        }

        [Fact]
        public void Mangled_bodies_end_alike_on_a_plain_segment_and_through_the_segment_operations()
        {
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_FUZZ_SEED"), out var given) ? given : 20261230;
            int rounds = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : 3000;
            var random = new Random(seed);
            var bodies = new List<byte[]>
            {
                NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 4321, new object?[] { 42, "player-one", new Vector3(1.5f, 2f, -3.25f) })),
                NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "Move", new object?[] { -7L, true, (byte)9, 0.1f, null, new Vector3(0, 0, 1e-39f), "中文" }) { methodHash = 513 }),
                NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 300, new object?[] { new List<int> { 1, -1 }, 2.5, new[] { "a" }, int.MinValue, long.MaxValue, uint.MaxValue })),
                NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 1, new object?[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })),
            };
            for (int round = 0; round < rounds; round++)
            {
                var body = Fast2FuzzTests.Mutate(bodies[random.Next(bodies.Count)], random);
                // Exactly the body, or the body behind and before other bytes: the readers take other roads
                // near the end of the array, and a read past the body's end then meets bytes.
                int before = random.Next(2) * random.Next(1, 4), after = random.Next(2) * random.Next(1, 12);
                var buffer = new byte[before + body.Length + after];
                random.NextBytes(buffer);
                body.CopyTo(buffer, before);
                var (plain, plainLog) = ReadLogged(new Segment(buffer, before, body.Length, false) { Position = before });
                var (through, throughLog) = ReadLogged(new DerivedSegment(buffer) { Offset = before, Count = body.Length, Position = before });
                string where = $"seed {seed} round {round}: [{Hex.Of(body)}] at {before} of {buffer.Length}";
                Assert.True(plain.name == through.name && plain.hash == through.hash && plain.error == through.error, $"{where}: header or mark differs");
                Assert.True(plainLog == throughLog, $"{where}: logged \"{plainLog}\" against \"{throughLog}\"");
                Assert.True((plain.pars == null) == (through.pars == null), $"{where}: one road kept the parameters");
                if (plain.pars == null)
                    continue;
                Assert.True(plain.pars.Length == through.pars!.Length, $"{where}: {plain.pars.Length} parameters against {through.pars.Length}");
                for (int i = 0; i < plain.pars.Length; i++)
                    Assert.True(Equals(plain.pars[i], through.pars[i]) || Hex.Of(OldWrite(0, new[] { plain.pars[i] })) == Hex.Of(OldWrite(0, new[] { through.pars[i] })),
                        $"{where}: parameter {i} differs");
            }
        }

        // The road before this one, from the public registries.
        private static byte[] OldWrite(ushort hash, object?[] pars)
        {
            var segment = BufferPool.Take();
            try
            {
                segment.WriteByte(hash != 0 ? (byte)0x40 : (byte)0);
                if (hash != 0)
                    segment.Write(hash);
                foreach (var par in pars)
                {
                    if (par == null)
                    {
                        segment.Write((ushort)19);
                        continue;
                    }
                    segment.Write(NetConvertFast2.TypeToHashDict[par.GetType()]);
                    NetConvertFast2.TypeToSerializeDict[par.GetType()].WriteValue(par, segment);
                }
                return segment.ToArray(false, false);
            }
            finally
            {
                BufferPool.Push(segment);
            }
        }

        private static object? RandomValue(Random random) => random.Next(12) switch
        {
            0 => null,
            1 => random.Next(int.MinValue, int.MaxValue),
            2 => new string((char)random.Next(32, 0x3000), random.Next(60)),
            3 => new Vector3(random.Next(-9, 9) * 0.5f, 0, random.Next(3)),
            4 => (long)random.Next() << random.Next(33),
            5 => random.NextDouble(),
            6 => (byte)random.Next(256),
            7 => random.Next(2) == 0,
            8 => new List<int> { random.Next(), -1 },
            9 => new[] { "a", new string('b', random.Next(3)) },
            10 => new Quaternion(0, random.Next(2), 0, 1),
            _ => (ushort)random.Next(65536),
        };

        [Fact]
        public void Random_calls_write_what_the_old_road_wrote_and_read_back()
        {
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_FUZZ_SEED"), out var given) ? given : 20261229;
            int rounds = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : 3000;
            var random = new Random(seed);
            for (int round = 0; round < rounds; round++)
            {
                var pars = new object?[random.Next(20)];
                for (int i = 0; i < pars.Length; i++)
                    pars[i] = RandomValue(random);
                ushort hash = (ushort)random.Next(65536);
                var bytes = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, hash, pars));
                Assert.True(Hex.Of(OldWrite(hash, pars)) == Hex.Of(bytes), $"seed {seed} round {round}: bytes differ");
                var back = Read(bytes);
                Assert.True(!back.error && back.hash == hash && back.pars!.Length == pars.Length, $"seed {seed} round {round}: header or count differs");
                // Lists and arrays come back as new objects: a parameter is the same when it writes the same bytes.
                for (int i = 0; i < pars.Length; i++)
                    Assert.True(Equals(pars[i], back.pars[i]) || Hex.Of(OldWrite(0, new[] { pars[i] })) == Hex.Of(OldWrite(0, new[] { back.pars[i] })),
                        $"seed {seed} round {round}: parameter {i} differs");
            }
        }
    }
}
