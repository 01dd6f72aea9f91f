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
