/*
 * Fuzzes the two frame readers with seeded random input. The test runs the synchronous Run on a
 * pool thread and races it against a timeout, so a hang becomes a failure that names the seed.
 * Each iteration builds a clean stream, feeds it in chunks, damages it, feeds the result to the
 * stream reader and then as datagrams, and ends by checking recovery. One Random drives every
 * choice, so the order of draws is part of what a seed reproduces. The received counter is shared
 * by both readers and is zeroed before each phase.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading.Tasks;
using Net.Adapter;
using Net.Share;
using Net.System;
using Net.Tests.Runtime;
using Xunit;

namespace Net.Tests.Client.Protocol
{
    /// <summary>
    /// Random bytes, truncated, bit-flipped and forged frames fed to the stream reader in random chunk sizes and
    /// to the datagram reader: no failure, no hang, a hold within the package size, allocation in proportion to
    /// the input, and a reader that still reads valid frames afterwards.
    /// KORVIL_WIRE_FUZZ_SEED fixes the seed (printed on failure), KORVIL_WIRE_FUZZ_ITERATIONS raises the
    /// iteration count (default 300 per adapter), KORVIL_WIRE_FUZZ_SECONDS the time budget (default 2 per adapter).
    /// </summary>
    // Serial with the other users of the process-wide logger: the digest adapters log every refusal there.
    [Collection(RuntimeStatics.Name)]
    public class FrameReaderFuzzTests
    {
        /// <summary>
        /// Generated frames stay within this bound, and the forged lengths in Damage are placed
        /// just below and just above it.
        /// </summary>
        const int PackageSize = 8192;
        /// <summary>
        /// Smaller than many of the generated frames, so the hold has to grow during the run and
        /// the capacity check in Run has something to measure.
        /// </summary>
        const int InitialHold = 64;

        /// <summary>
        /// An unset, unparsable, zero or negative value gives the fallback, so a setting cannot
        /// turn the run off.
        /// </summary>
        static int Setting(string name, int fallback) =>
            int.TryParse(Environment.GetEnvironmentVariable(name), out var value) && value > 0 ? value : fallback;

        [Theory]
        [InlineData("data")]
        [InlineData("md5-head")]
        [InlineData("md5-body")]
        [InlineData("encrypt-body")]
        public async Task Damaged_input_in_random_chunks_never_fails_hangs_or_grows(string adapter)
        {
            int seed = Setting("KORVIL_WIRE_FUZZ_SEED", 20261229);
            int iterations = Setting("KORVIL_WIRE_FUZZ_ITERATIONS", 300);
            int seconds = Setting("KORVIL_WIRE_FUZZ_SECONDS", 2);
            // The flag is process-wide, so it is saved here and put back in the finally block even
            // when the test fails.
            bool console = global::Engine.Log.ToConsole;
            global::Engine.Log.ToConsole = false;
            try
            {
                // Run never awaits, so it stays on one thread; the per-thread allocation counter
                // it reads depends on that.
                var run = Task.Run(() => Run(adapter, seed, iterations, seconds));
                // Run looks at its clock only between iterations, so a loop stuck inside one read
                // is caught only here, 60 seconds after the budget.
                if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(seconds + 60))) != run)
                    Assert.Fail($"seed {seed} ({adapter}): the frame reader did not finish in time");
                try
                {
                    // The task has finished by now; awaiting it rethrows its exception, which is
                    // then reported together with the seed.
                    await run;
                }
                catch (Exception ex)
                {
                    Assert.Fail($"seed {seed} ({adapter}): {ex}");
                }
            }
            finally
            {
                global::Engine.Log.ToConsole = console;
            }
        }

        static IPackageAdapter Make(string name) => name switch
        {
            "data" => new DataAdapter(),
            "md5-head" => new MD5EncryptDataHeadAdapter(),
            "md5-body" => new MD5EncryptDataBodyAdapter(),
            _ => new EncryptDataBodyAdapter(),
        };

        static void Run(string adapterName, int seed, int iterations, int seconds)
        {
            var rng = new Random(seed);
            var sender = Make(adapterName);
            // Sender and reader get separate adapter instances, so no state in an adapter object
            // can pass from packing to unpacking.
            var reader = new FrameReader(Make(adapterName)) { Uid = 1, PackageSize = PackageSize, Log = _ => { } };
            int received = 0;
            // Checks each payload range against the end of its segment at hand-over, which catches
            // a forged record length that reaches past the received bytes.
            reader.Records.OnRecord = (model, segment) =>
            {
                if (model.index < 0 || model.count < 0 || model.index + model.count > segment.Count)
                    throw new InvalidOperationException($"payload {model.index}+{model.count} outside the frame ending at {segment.Count}");
                received++;
            };
            var stream = new FrameStreamReader(reader, InitialHold);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < iterations && clock.Elapsed.TotalSeconds < seconds; i++)
            {
                var (clean, records) = ValidStream(rng, sender);

                // A clean stream in random chunks gives exactly its records.
                stream.Reset();
                received = 0;
                FeedChunks(stream, clean, rng);
                // The record count alone would miss trailing bytes still waiting as a partial
                // frame, so the hold must be empty too.
                if (received != records || stream.HeldCount != 0)
                    throw new InvalidOperationException($"iteration {i}: a clean stream gave {received} of {records} records, {stream.HeldCount} bytes left held");

                var damaged = Damage(clean, rng);
                // The measured span includes the test's own datagram copies from Pieces, which the
                // limit below has to leave room for.
                long before = GC.GetAllocatedBytesForCurrentThread();
                received = 0;
                FeedChunks(stream, damaged, rng);
                foreach (var datagram in Pieces(damaged, rng))
                    reader.ReadDatagram(new Segment(datagram, 0, datagram.Length, false));
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (stream.HeldCapacity > Frame.HeaderSize + PackageSize)
                    throw new InvalidOperationException($"iteration {i}: the hold grew to {stream.HeldCapacity} bytes");
                // The flat 512 KiB covers small inputs: 1,000 bytes of input may allocate 64,000 +
                // 524,288 = 588,288 bytes.
                if (allocated > 64L * damaged.Length + 512 * 1024)
                    throw new InvalidOperationException($"iteration {i}: {allocated} bytes allocated for {damaged.Length} bytes of input");
                // An empty record takes three bytes, which bounds how many can come out of the
                // input; 300 bytes allow 101, counted over both readers together.
                if (received > damaged.Length / 3 + 1)
                    throw new InvalidOperationException($"iteration {i}: {received} records out of {damaged.Length} bytes");

                // Whatever came before, a fresh start reads a valid frame again.
                stream.Reset();
                received = 0;
                var one = WireKit.Frame(sender, Rec.Raw(NetCmd.OtherCmd, 1, 2, 3));
                stream.Feed(one, 0, one.Length);
                if (received != 1)
                    throw new InvalidOperationException($"iteration {i}: the reader did not recover");
            }
        }

        /// <summary>
        /// Builds one to five frames back to back and returns the number of records really packed,
        /// which Run compares with what arrives.
        /// </summary>
        static (byte[] bytes, int records) ValidStream(Random rng, IPackageAdapter sender)
        {
            var bytes = new List<byte>();
            int records = 0;
            int frames = rng.Next(1, 6);
            for (int f = 0; f < frames; f++)
            {
                // Clean frames stay within the package size, so only the damage makes them fail.
                var recs = new List<Rec>();
                // Starts at the adapter's HeadCount so that the adapter's share counts against the
                // package size as well.
                int size = sender.HeadCount;
                for (int r = rng.Next(0, 12); r > 0; r--)
                {
                    // About one payload in eight is 200 to 2,999 bytes, the rest 0 to 39, so
                    // frames range from empty to nearly full.
                    var payload = new byte[rng.Next(0, 8) == 0 ? rng.Next(200, 3000) : rng.Next(0, 40)];
                    if (size + RecordWriter.Size(payload.Length) > PackageSize)
                        break;
                    size += RecordWriter.Size(payload.Length);
                    rng.NextBytes(payload);
                    recs.Add(new Rec(rng.Next(2) == 0, (byte)rng.Next(0, 40), payload));
                }
                records += recs.Count;
                bytes.AddRange(WireKit.Frame(sender, recs.ToArray()));
            }
            return (bytes.ToArray(), records);
        }

        /// <summary>
        /// Applies one to four edits to a copy, each working on the result of the one before. An
        /// edit may change nothing, such as noise of zero length, so the result can still hold
        /// valid frames and Run checks limits rather than exact counts.
        /// </summary>
        static byte[] Damage(byte[] clean, Random rng)
        {
            var bytes = new List<byte>(clean);
            int edits = rng.Next(1, 5);
            for (int e = 0; e < edits; e++)
            {
                switch (rng.Next(5))
                {
                    case 0: // random bytes
                        var noise = new byte[rng.Next(0, 600)];
                        rng.NextBytes(noise);
                        bytes.InsertRange(rng.Next(bytes.Count + 1), noise);
                        break;
                    case 1: // truncation
                        if (bytes.Count > 0)
                        {
                            int at = rng.Next(bytes.Count);
                            // Cuts at least one byte and at most up to the end: with 10 bytes and
                            // a start of 7 it removes 1 to 3. The cut may lie in the middle,
                            // joining unrelated bytes.
                            bytes.RemoveRange(at, rng.Next(1, bytes.Count - at + 1));
                        }
                        break;
                    case 2: // bit flips
                        for (int k = rng.Next(1, 6); k > 0 && bytes.Count > 0; k--)
                        {
                            int at = rng.Next(bytes.Count);
                            bytes[at] ^= (byte)(1 << rng.Next(8));
                        }
                        break;
                    case 3: // a forged header with a valid check byte and any length
                        var header = new byte[Frame.HeaderSize];
                        // Gives a negative length, 8,193 to 9,191 (too large), 8,177 to 8,192
                        // (just allowed), or 0 to 63.
                        int length = rng.Next(4) switch
                        {
                            0 => -rng.Next(1, int.MaxValue),
                            1 => PackageSize + rng.Next(1, 1000),
                            2 => PackageSize - rng.Next(0, 16),
                            _ => rng.Next(0, 64),
                        };
                        Frame.WriteHeader(header, length);
                        bytes.InsertRange(rng.Next(bytes.Count + 1), header);
                        break;
                    default: // a record header promising more than follows
                        bytes.InsertRange(rng.Next(bytes.Count + 1), new byte[] { 0x4A, (byte)rng.Next(40), 0xFF, 0xFF, 0x7F });
                        break;
                }
            }
            return bytes.ToArray();
        }

        static void FeedChunks(FrameStreamReader stream, byte[] bytes, Random rng)
        {
            for (int p = 0; p < bytes.Length;)
            {
                // About a third of the chunks are 1 to 8 bytes, which splits the five-byte headers
                // often. A chunk is never empty, so the loop always advances.
                int n = rng.Next(3) == 0 ? rng.Next(1, 9) : rng.Next(1, 3000);
                n = Math.Min(n, bytes.Length - p);
                stream.Feed(bytes, p, n);
                p += n;
            }
        }

        /// <summary>
        /// Lazy, so its random draws and array copies happen between the ReadDatagram calls.
        /// </summary>
        static IEnumerable<byte[]> Pieces(byte[] bytes, Random rng)
        {
            for (int p = 0; p < bytes.Length;)
            {
                int n = Math.Min(rng.Next(0, 1500), bytes.Length - p);
                yield return bytes[p..(p + n)];
                // A zero draw yields an empty datagram and then skips one byte; without that
                // minimum step the position would not move.
                p += Math.Max(n, 1);
            }
        }
    }
}
