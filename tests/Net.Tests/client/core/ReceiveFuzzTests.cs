/*
 * Feeds a client random frames, some with flipped bits or a cut tail, and requires that it stays
 * connected and that neither Tick nor Pump throws. Each round builds one to four records with
 * Seed, damages the frame, then runs Tick and Pump on the test's own thread. One client serves all
 * rounds, so state that a round may leave behind is cleared before the next.
 */
using System;
using System.IO;
using System.Linq;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Core
{
    /// <summary>
    /// Mutated frames of every command fed to a client: nothing escapes the tick, the connection stays and the
    /// pump runs. Longer with KORVIL_CLIENT_FUZZ_ITERATIONS.
    /// </summary>
    public class ReceiveFuzzTests
    {
        /// <summary>
        /// An unset, unreadable, zero or negative value falls back to 3000 rounds.
        /// </summary>
        static int Iterations => int.TryParse(Environment.GetEnvironmentVariable("KORVIL_CLIENT_FUZZ_ITERATIONS"), out int n) && n > 0 ? n : 3000;

        /// <summary>
        /// Picks a well-formed call, an Identify reply under any command, or up to 39 random bytes.
        /// Next excludes its upper bound, so commands run from 0 to 39.
        /// </summary>
        static Rec Seed(Random random)
        {
            byte cmd = (byte)random.Next(0, 40);
            return random.Next(3) switch
            {
                0 => Rec.Call(cmd, NetConvert.Serialize(new RPCModel(cmd, "OnNetwork", new object?[] { "x" + random.Next() }))),
                1 => Rec.Raw(cmd, IdentifyPayload.EncodeReply(new IdentifyReply(random.Next(), "id", random.Next(2) == 0 ? "" : "Net.Adapter.SerializeAdapter3", random.Next(3)))),
                _ => Rec.Raw(cmd, Enumerable.Range(0, random.Next(0, 40)).Select(_ => (byte)random.Next(256)).ToArray()),
            };
        }

        [Fact]
        public void Mutated_frames_never_escape_the_tick_nor_end_the_connection()
        {
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_CLIENT_FUZZ_SEED"), out var s) ? s : 20261229;
            var random = new Random(seed);
            var client = new TestClient { UseMainThread = true };
            client.Attach();
            client.AddRpc(new Calls());
            client.OnSwitchPortHandle = (h, p) => { };
            client.OnReceiveDataHandle = m => { };
            client.Faults.Sink = _ => { };
            client.RpcMisses.Sink = _ => { };
            // A mutated record may read as a file chunk; the default folder is asked of the engine's main thread,
            // which no frame loop serves here, so the tick would wait for it for ever.
            var folder = Directory.CreateTempSubdirectory("korvil-fuzz-").FullName;
            client.DownloadFolder = folder + "/";
            try
            {
                for (int i = 0; i < Iterations; i++)
                {
                    var records = Enumerable.Range(0, random.Next(1, 5)).Select(_ => Seed(random)).ToArray();
                    var frame = Frames.Of(records);
                    int flips = random.Next(0, 4);
                    // Zero to three single-bit flips; two may hit the same bit and cancel out.
                    for (int f = 0; f < flips; f++)
                        frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
                    // One frame in four is cut to a random length, from nothing up to its full
                    // size.
                    if (random.Next(4) == 0)
                        frame = frame.AsSpan(0, random.Next(frame.Length + 1)).ToArray();
                    if (frame.Length == 0)
                        continue;
                    client.Memory.Feed(frame);
                    client.Tick();
                    client.Pump();
                    Assert.True(client.Connected, "the connection ended");
                    client.Memory.ClearWrites();
                    // An Identify record can install a serializer by name, which would change how
                    // later rounds read calls.
                    client.SerializeAdapter = null;
                    client.OnSerializeRPC = null;
                    client.OnDeserializeRPC = null;
                }
            }
            catch
            {
                // Setting KORVIL_CLIENT_FUZZ_SEED to this number replays the same sequence of
                // frames.
                Console.WriteLine("client receive fuzz seed: " + seed);
                throw;
            }
            finally
            {
                client.Close(false, 0);
                Directory.Delete(folder, true);
            }
        }
    }
}
