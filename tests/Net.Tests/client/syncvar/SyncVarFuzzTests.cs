/*
 * Builds one valid sync buffer from a changed source, then feeds damaged copies of it, and buffers
 * of random bytes, to a second table of the same shape. Setting reads the limits and the seed from
 * the environment, and the single Random made from that seed draws every mutation. The target
 * table is kept across iterations, so a buffer can meet the state left by earlier ones. At the end
 * the undamaged buffer must still apply to that same table.
 */
using System;
using System.Diagnostics;
using Net.Helper;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.SyncVars
{
    /// <summary>
    /// Random, truncated and bit-flipped sync buffers applied to a table of every kind of variable: applying never
    /// throws and never takes long. KORVIL_FUZZ_ITERATIONS raises the iteration count (default 3000),
    /// KORVIL_FUZZ_SECONDS the time budget (default 3), KORVIL_FUZZ_SEED fixes the seed (printed on failure).
    /// </summary>
    [Collection(SyncVarCollection.Name)]
    public class SyncVarFuzzTests
    {
        /// <summary>
        /// A missing, unparsable, zero or negative setting gives the fallback, so the loop limits
        /// are at least 1.
        /// </summary>
        private static int Setting(string name, int fallback) =>
            int.TryParse(Environment.GetEnvironmentVariable(name), out var value) && value > 0 ? value : fallback;

        [Fact]
        public void Bad_buffers_are_dropped_without_an_exception()
        {
            int seed = Setting("KORVIL_FUZZ_SEED", 20261229);
            int iterations = Setting("KORVIL_FUZZ_ITERATIONS", 3000);
            var budget = TimeSpan.FromSeconds(Setting("KORVIL_FUZZ_SECONDS", 3));
            var random = new Random(seed);

            // A good buffer of every kind of value, as the source the mutations start from.
            var source = new Hero { Name = "n", hp = 1, mood = Mood.Angry, marks = new[] { 1, 2 }, Position = new Vector3(1, 2, 3), BagItems = { 4 } };
            var holders = new Holders();
            var sourceTables = SyncTables.With(source, holders);
            source.Name = "名字";
            source.hp = -5;
            source.secret = 1.5f;
            holders.list.Value = new global::System.Collections.Generic.List<int> { 9, 8 };
            holders.after.Value = 7;
            source.level.Value = 3;
            var good = SyncVarHelper.CheckSyncVar(true, sourceTables.SyncVarDic, 1)!;

            var target = new Hero();
            var targetHolders = new Holders();
            var tables = SyncTables.With(target, targetHolders);
            var clock = Stopwatch.StartNew();
            int done = 0;
            try
            {
                // Whichever limit is met first ends the loop, so a slow machine may run fewer
                // iterations than asked for.
                for (; done < iterations && clock.Elapsed < budget; done++)
                {
                    // The clone keeps good intact for the check after the loop.
                    var bytes = (byte[])good.Clone();
                    switch (random.Next(4))
                    {
                        // The new length runs from 0 to the full length, so an empty and an
                        // undamaged buffer can both occur.
                        case 0:
                            Array.Resize(ref bytes, random.Next(bytes.Length + 1));
                            break;
                        case 1:
                            // One to three single-bit flips, which may hit the same bit twice and
                            // cancel out.
                            for (int i = 0, n = random.Next(1, 4); i < n && bytes.Length > 0; i++)
                                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                            break;
                        case 2:
                            if (bytes.Length > 0)
                                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                            break;
                        default:
                            bytes = new byte[random.Next(64)];
                            random.NextBytes(bytes);
                            break;
                    }
                    SyncVarHelper.SyncVarHandler(tables.SyncVarDic, bytes, (uint)done);
                }
            }
            catch (Exception ex)
            {
                // Repeating a failure needs the whole run from this seed, because each iteration's
                // draws depend on the ones before it.
                throw new Xunit.Sdk.XunitException("seed " + seed + ", iteration " + done + ": " + ex);
            }
            Assert.True(done > 0, "seed " + seed);

            // The table still works: the good buffer applies whole.
            SyncVarHelper.SyncVarHandler(tables.SyncVarDic, good, 0);
            Assert.Equal(("名字", -5, 7), (target.Name, target.hp, targetHolders.after.Value));
        }
    }
}
