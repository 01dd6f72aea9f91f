/*
 * Feeds damaged bytes to the NetConvertFast2 readers and checks both how they fail and how much
 * they allocate. The test first builds valid call bodies from Calls and valid operation lists from
 * Payload; each pass then picks one of each, damages a copy in Mutate and reads it back. One
 * Random drives the templates, the picks and the damage, so the order of draws is part of what a
 * seed reproduces. CheckAllocation follows each read, and a failure is rethrown with the seed, the
 * iteration and the input bytes.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    /// <summary>
    /// Random, truncated and bit-flipped call bodies and operation-sync payloads: a call body never throws, a payload
    /// fails only with the range, overflow or malformed-data errors, and nothing allocates out of proportion to its
    /// input. KORVIL_FUZZ_ITERATIONS raises the iteration count (default 4000 per kind), KORVIL_FUZZ_SECONDS the
    /// time budget (default 3), KORVIL_FUZZ_SEED fixes the seed (printed on failure).
    /// </summary>
    [Collection(Fast2Registry.Name)]
    public class Fast2FuzzTests
    {
        /// <summary>
        /// A missing, non-numeric, zero or negative value gives the fallback, so the loop limits
        /// are at least 1.
        /// </summary>
        private static int Setting(string name, int fallback) =>
            int.TryParse(Environment.GetEnvironmentVariable(name), out var value) && value > 0 ? value : fallback;

        private static readonly object?[][] Calls =
        {
            new object?[] { 5, "hi", new Vector3(1, 2, 3) },
            new object?[] { null, 1.5, (byte)3, new global::Engine.Quaternion(0, 0, 0, 1), new List<int> { 1, 2 } },
            new object?[] { new[] { "a", "b" }, 'c', 9m, DateTime.MinValue, new List<string> { "x" } },
            new object?[] { new OperationList(2, new[] { new Operation(3, "op", new Vector3(1, 0, 0), new Quaternion(0, 0, 0, 1)) }) },
            new object?[] { new[] { new Pet { id = 1, name = "p" } }, new List<global::Engine.Color> { new global::Engine.Color(1, 0, 0, 1) }, new byte[] { 1, 2, 3 } },
        };

        private static byte[] Payload(int operations, Random random)
        {
            // Zero operations give an empty array, not null. Names and uid follow the index, while
            // the command byte and the 0 to 2 buffer bytes come from the shared Random.
            var ops = new Operation[operations];
            for (int i = 0; i < ops.Length; i++)
                ops[i] = new Operation((byte)random.Next(256), "o" + i, new Vector3(i, 1, 0), new Quaternion(0, 0, 0, 1)) { buffer = new byte[random.Next(3)], uid = i };
            return NetConvertFast2.SerializeObject(new OperationList((uint)random.Next(), ops)).ToArray(true, false);
        }

        internal static byte[] Mutate(byte[] source, Random random)
        {
            // The templates are picked again in later iterations, so the damage must go into a
            // copy.
            var bytes = (byte[])source.Clone();
            switch (random.Next(4))
            {
                // Next(Length + 1) yields 0 to Length, so the cut may leave nothing, or leave the
                // input whole.
                case 0:
                    Array.Resize(ref bytes, random.Next(bytes.Length + 1));
                    break;
                case 1:
                    // Flips one to three single bits. Two flips of the same bit cancel out, so the
                    // input may stay valid.
                    for (int i = 0, n = random.Next(1, 4); i < n && bytes.Length > 0; i++)
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    if (bytes.Length > 0)
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                default:
                    // Unrelated to the template: 0 to 63 random bytes.
                    bytes = new byte[random.Next(64)];
                    random.NextBytes(bytes);
                    break;
            }
            return bytes;
        }

        [Fact]
        public void Mangled_call_bodies_and_payloads_fail_cleanly_within_bounds()
        {
            int seed = Setting("KORVIL_FUZZ_SEED", 20261229);
            int iterations = Setting("KORVIL_FUZZ_ITERATIONS", 4000);
            var budget = TimeSpan.FromSeconds(Setting("KORVIL_FUZZ_SECONDS", 3));
            var random = new Random(seed);
            var bodies = new List<byte[]>();
            foreach (var pars in Calls)
                bodies.Add(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, "Method", pars) { methodHash = 513 }));
            var payloads = new List<byte[]> { Payload(0, random), Payload(1, random), Payload(20, random) };
            // SerializeModel answers a failure with an empty body instead of an exception, so
            // without this check a missing bind would leave the fuzzing almost nothing to damage.
            foreach (var body in bodies)
                Assert.NotEmpty(body);

            using var log = new LogCapture();
            var clock = Stopwatch.StartNew();
            int done = 0;
            byte[] input = Array.Empty<byte>();
            try
            {
                // The clock decides only where the loop stops, so a given iteration sees the same
                // input on a slow and a fast machine.
                for (; done < iterations && clock.Elapsed < budget; done++)
                {
                    input = Mutate(bodies[random.Next(bodies.Count)], random);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    // There is no inner catch here: a call body must report damage through its
                    // result, and an exception ends the test.
                    NetConvertFast2.DeserializeModel(BufferPool.NewSegment(input, 0, input.Length), false);
                    CheckAllocation(before, input);

                    input = Mutate(payloads[random.Next(payloads.Count)], random);
                    before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        NetConvertFast2.DeserializeObject<OperationList>(BufferPool.NewSegment(input, 0, input.Length), true);
                    }
                    catch (Exception ex) when (ex is IndexOutOfRangeException or OverflowException or ArgumentOutOfRangeException or InvalidDataException)
                    {
                    }
                    // Placed after the inner catch so that the limit holds for reads that threw as
                    // well as for those that succeeded.
                    CheckAllocation(before, input);
                }
            }
            catch (Exception ex)
            {
                throw new Exception($"fuzz seed {seed}, iteration {done}, input {Hex.Of(input)}", ex);
            }
            // Guards against a run too short to mean anything; an iteration setting of 100 or less
            // fails here too.
            Assert.True(done > 100, $"only {done} iterations ran (seed {seed})");
        }

        private static void CheckAllocation(long before, byte[] input)
        {
            // Strings may widen to two bytes per char and each element becomes an object; the fixed part covers
            // the exception and its stack trace.
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // A 10-byte input may use 65,536 + 2,560 = 68,096 bytes, so a forged element count
            // that is allocated up front goes over the limit.
            if (used > 64 * 1024 + 256L * input.Length)
                throw new Exception($"{used} bytes allocated for {input.Length} input bytes");
        }
    }
}
