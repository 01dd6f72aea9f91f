/*
 * Checks RandomSafe draw by draw against two references: a model of the subtractive generator
 * written out below and the platform's seeded Random. The generators start from the same seed and
 * must take the same number of draws at each step, since one draw too many or too few shifts
 * everything after it. Further tests cover seed folding, argument checks, an overridden Sample and
 * one generator shared by several threads.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Net.System;
using Xunit;

namespace Net.Tests.Collections
{
    public class RandomSafeTests
    {
        /// <summary>
        /// Knuth's subtractive generator written out separately from the product code: a 55-word ring
        /// indexed from zero, lag 21 between the two read heads, 32-bit wrap-around kept explicitly.
        /// </summary>
        private sealed class SubtractiveModel
        {
            /// <summary>
            /// Equal to int.MaxValue. Draws lie in 0 to M - 1.
            /// </summary>
            private const int M = 2147483647;
            private readonly int[] ring = new int[55]; // ring[k] is state word k + 1
            private int a; // state word read next is a + 1 after advancing
            private int b;

            public SubtractiveModel(int seed)
            {
                // int.MinValue has no positive counterpart in an int, so it is folded to M and
                // gives the same sequence as int.MaxValue. Other negative seeds lose their sign.
                int s = seed == int.MinValue ? M : (seed < 0 ? -seed : seed);
                int prev = unchecked(161803398 - s);
                ring[54] = prev;
                int cur = 1;
                for (int i = 1; i <= 54; i++)
                {
                    // 21 and 55 share no factor, so the 54 steps visit positions 1 to 54 once
                    // each, in the order 21, 42, 8 and so on. Position 55 was filled before the
                    // loop.
                    int pos = 21 * i % 55; // 1..54
                    ring[pos - 1] = cur;
                    int next = unchecked(prev - cur);
                    if (next < 0)
                        next = unchecked(next + M);
                    cur = next;
                    // The word just stored becomes the previous one, so each new word is the
                    // difference of the two before it.
                    prev = ring[pos - 1];
                }
                for (int pass = 0; pass < 4; pass++)
                {
                    for (int w = 1; w <= 55; w++)
                    {
                        // Picks the word 31 places ahead, wrapping at 55: w = 1 reads word 32, w =
                        // 24 reads word 55 and w = 25 reads word 1. Words are replaced in place,
                        // so later steps of a pass read words already mixed in it.
                        int other = (w + 30) % 55 + 1;
                        int v = unchecked(ring[w - 1] - ring[other - 1]);
                        if (v < 0)
                            v = unchecked(v + M);
                        ring[w - 1] = v;
                    }
                }
                a = 0;
                b = 21;
            }

            public int Raw()
            {
                // Both positions run from 1 to 55 and then return to 1. From the starting values 0
                // and 21, the first draw subtracts word 22 from word 1.
                a = a % 55 + 1;
                b = b % 55 + 1;
                int r = unchecked(ring[a - 1] - ring[b - 1]);
                // Keeps the result below M, so that Sample stays below 1.
                if (r == M)
                    r = M - 1;
                if (r < 0)
                    r = unchecked(r + M);
                // The draw replaces the word it was read from, so it feeds later draws.
                ring[a - 1] = r;
                return r;
            }

            /// <summary>
            /// The factor is 1 / M, which maps a draw to a value from 0 up to but not including 1.
            /// </summary>
            public double Sample() => Raw() * 4.656612875245797e-10;
        }

        /// <summary>
        /// Includes 5 with -5, both ends of the int range, and 161803398, for which the first
        /// stored word is zero.
        /// </summary>
        public static IEnumerable<object[]> Seeds() =>
            new[] { 0, 1, 5, -5, 42, 10000000, 12345678, 161803398, 2147483647, -2147483648, -1 }.Select(s => new object[] { s });

        [Theory]
        [MemberData(nameof(Seeds))]
        public void Raw_draws_match_independent_model_and_platform_legacy_generator(int seed)
        {
            var rnd = new RandomSafe(seed);
            var model = new SubtractiveModel(seed);
            var legacy = new Random(seed); // the seeded platform generator keeps the same historical algorithm
            for (int i = 0; i < 2000; i++)
            {
                int expected = model.Raw();
                // The model is checked against the platform first, so a mistake in the model is
                // not reported as one in RandomSafe. 2000 draws go round the 55-word ring more
                // than 36 times.
                Assert.Equal(expected, legacy.Next());
                Assert.True(expected == rnd.Next(), $"seed {seed}, draw {i}");
            }
        }

        [Theory]
        [MemberData(nameof(Seeds))]
        public void Derived_values_follow_the_sample(int seed)
        {
            var rnd = new RandomSafe(seed);
            var model = new SubtractiveModel(seed);
            var legacy = new Random(seed);
            for (int i = 0; i < 300; i++)
            {
                Assert.Equal((int)(model.Sample() * 255), rnd.Next(255));
                // The result is dropped; the call keeps the platform generator level with the
                // other two for the comparisons further down.
                legacy.Next(255);
                // The range is 300 wide and starts at -100, so a sample of 0.5 gives -100 + 150 =
                // 50.
                Assert.Equal(-100 + (int)(model.Sample() * 300), rnd.Next(-100, 200));
                legacy.Next(-100, 200);
                Assert.Equal(model.Sample(), rnd.NextDouble());
                legacy.NextDouble();
                var bytes = new byte[7];
                rnd.NextBytes(bytes);
                var legacyBytes = new byte[7];
                legacy.NextBytes(legacyBytes);
                Assert.Equal(legacyBytes, bytes);
                // Each byte costs one whole draw, of which the low 8 bits are kept.
                for (int k = 0; k < 7; k++)
                    Assert.Equal((byte)model.Raw(), bytes[k]);
                // The width, 4294967295, does not fit an int, and such a range takes two draws
                // instead of one.
                int big = rnd.Next(int.MinValue, int.MaxValue);
                Assert.Equal(legacy.Next(int.MinValue, int.MaxValue), big);
                // The first draw gives the size and the second the sign: an even second draw
                // negates it. Shifted by 2147483646 and divided by 4294967293, the result lies
                // from 0 up to below 1; the lowest r, -2147483646, gives 0 and so int.MinValue.
                int r = model.Raw();
                if (model.Raw() % 2 == 0)
                    r = -r;
                double d = (r + 2147483646.0) / 4294967293.0;
                Assert.Equal((int)((long)(d * 4294967295L) + int.MinValue), big);
            }
        }

        [Fact]
        public void Seeds_fold_sign_and_min_value()
        {
            var a = new RandomSafe(-5);
            var b = new RandomSafe(5);
            var c = new RandomSafe(int.MinValue);
            var d = new RandomSafe(int.MaxValue);
            for (int i = 0; i < 100; i++)
            {
                Assert.Equal(a.Next(), b.Next());
                Assert.Equal(c.Next(), d.Next());
            }
        }

        [Fact]
        public void Edge_arguments()
        {
            var rnd = new RandomSafe(7);
            Assert.Equal(5, rnd.Next(5, 5));
            Assert.Equal(0, rnd.Next(0));
            var ex = Assert.Throws<ArgumentOutOfRangeException>(() => rnd.Next(-1));
            Assert.Equal("maxValue", ex.ParamName);
            ex = Assert.Throws<ArgumentOutOfRangeException>(() => rnd.Next(2, 1));
            Assert.Equal("minValue", ex.ParamName);
            Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => rnd.NextBytes(null!)).ParamName);
            // a failed argument check takes no draw
            var twin = new RandomSafe(7);
            // Two draws match the two valid calls above, Next(5, 5) and Next(0): each uses a draw
            // although its result is fixed. The three rejected calls must add none.
            for (int i = 0; i < 2; i++)
                twin.Next(5);
            Assert.Equal(twin.Next(), rnd.Next());
        }

        private sealed class HalfSample : RandomSafe
        {
            public HalfSample() : base(1) { }
            protected override double Sample() => 0.5;
        }

        [Fact]
        public void Derived_sample_is_used_by_scaled_draws_only()
        {
            var rnd = new HalfSample();
            // 0.5 * 100 is 50, and 10 + 0.5 * 10 is 15.
            Assert.Equal(50, rnd.Next(100));
            Assert.Equal(15, rnd.Next(10, 20));
            Assert.Equal(0.5, rnd.NextDouble());
            // Next without arguments bypasses the override. It returns the first draw for seed 1,
            // so the three scaled calls before it left the state untouched.
            Assert.Equal(new RandomSafe(1).Next(), rnd.Next());
        }

        [Fact]
        public async Task Shared_generator_hands_out_whole_draws_to_concurrent_threads()
        {
            const int perThread = 20000;
            const int threads = 4;
            // A single-threaded run of the same seed gives the 80,000 draws that the four threads
            // together must receive.
            var single = new RandomSafe(99);
            var expected = new List<int>();
            for (int i = 0; i < perThread * threads; i++)
                expected.Add(single.Next());

            var shared = new RandomSafe(99);
            var tasks = Enumerable.Range(0, threads).Select(_ => Task.Run(() =>
            {
                var mine = new int[perThread];
                for (int i = 0; i < perThread; i++)
                    mine[i] = shared.Next();
                return mine;
            })).ToArray();
            var results = await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));

            // Which thread gets which draw is not fixed, so both sides are sorted. Equal lists
            // mean that no draw was lost, repeated or garbled.
            var all = results.SelectMany(r => r).OrderBy(x => x).ToList();
            Assert.Equal(expected.OrderBy(x => x), all);
            // each thread saw its draws in sequence order
            var position = new Dictionary<int, int>();
            // TryAdd keeps the first position of a value that occurs more than once, where Add
            // would throw.
            for (int i = 0; i < expected.Count; i++)
                position.TryAdd(expected[i], i);
            foreach (var mine in results)
                for (int i = 1; i < mine.Length; i++)
                    Assert.True(position[mine[i - 1]] < position[mine[i]] || mine[i - 1] == mine[i]);
        }
    }
}
