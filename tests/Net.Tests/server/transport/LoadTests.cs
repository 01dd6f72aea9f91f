/*
 * Drives real sockets through a WireServer in three tests: mass TCP logins in rounds, echo traffic
 * with random payloads, and a flood of junk beside one well-behaved player. The peers run on the
 * test's own thread while the server works on its threads, so server state is polled with
 * Kit.WaitUntil before it is asserted. Sizes and durations come from the environment through Env,
 * and the two randomised tests take their seed from Seed and put it into any failure message. The
 * flood test moves the server's clock forward to expire players, which is valid only after pending
 * network input has been read.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Serialize;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;
using Xunit.Abstractions;

namespace Net.Tests.Server
{
    /// <summary>
    /// Load, soak and flood against the transport servers, brief in the suite. Longer runs:
    /// KORVIL_SERVER_LOAD_CLIENTS / KORVIL_SERVER_LOAD_ROUNDS, KORVIL_SERVER_SOAK_SECONDS, KORVIL_SERVER_FLOOD_SECONDS,
    /// and KORVIL_SERVER_SEED to replay the seed a failure prints.
    /// </summary>
    [Collection("Server load")]
    public class LoadTests
    {
        readonly ITestOutputHelper output;

        public LoadTests(ITestOutputHelper output) => this.output = output;

        /// <summary>
        /// Unset, non-numeric, overflowing, zero and negative values all give the fallback, so a
        /// variable set to 0 does not turn a test off.
        /// </summary>
        static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

        /// <summary>
        /// The fallback is fixed, so ordinary runs draw the same sequence too. A seed repeats
        /// sizes, bytes and choices but not thread timing or the number of loop passes.
        /// </summary>
        static int Seed() => Env("KORVIL_SERVER_SEED", 20261229);

        public sealed class EchoTarget
        {
            /// <summary>
            /// Must be set before the first Ask arrives, since the handler dereferences it without
            /// a null check.
            /// </summary>
            public ServerBase<TestPlayer, JournalScene>? Server;

            [Rpc(NetCmd.SafeCall)]
            void Ask(TestPlayer player, int n) => Server!.Call(player, "Answer", n);
        }

        /// <summary>
        /// The name in the model has to match EchoTarget.Ask, which the server finds through
        /// AddRpcHandle. The reply reaches the peer as another CallRpc record.
        /// </summary>
        static Rec Ask(int n) => new Rec(true, NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "Ask", new object[] { n }), null, false));

        /// <summary>
        /// Round 0 supplies the baseline for memory and threads, so growth is checked from the
        /// second round on; with KORVIL_SERVER_LOAD_ROUNDS at 1 just the per-round checks and the
        /// final id count apply.
        /// </summary>
        [Fact]
        public void AThousandTcpClientsConnectCallAndLeaveAndTheServerHoldsSteady()
        {
            int clients = Env("KORVIL_SERVER_LOAD_CLIENTS", 1000);
            int rounds = Env("KORVIL_SERVER_LOAD_ROUNDS", 2);
            using var server = new WireServer(Variant.Tcp, s => s.MaxThread = 4);
            server.S.AddRpcHandle(new EchoTarget { Server = server.S });
            int threads0 = 0;
            long memory0 = 0;
            for (int round = 0; round < rounds; round++)
            {
                var peers = new List<TcpWirePeer>(clients);
                try
                {
                    // Every connection is opened before the first one is used, so the server holds
                    // the full number at once.
                    for (int i = 0; i < clients; i++)
                        peers.Add(new TcpWirePeer(server.EndPoint, 0, null));
                    // An Identify record shows that the server has taken up the connection, so the
                    // logins that follow do not race the accepts.
                    foreach (var peer in peers)
                        peer.NextOf(NetCmd.Identify);
                    foreach (var peer in peers)
                        peer.Send(Rec.Raw(NetCmd.OtherCmd, 1));
                    Kit.WaitUntil(() => server.S.OnlinePlayers == clients, "every login", TimeSpan.FromSeconds(30));
                    // Both calls go out in one Send, and two CallRpc records are then awaited per
                    // peer: 1000 clients make 2000 answers.
                    foreach (var peer in peers)
                        peer.Send(Ask(1), Ask(2));
                    foreach (var peer in peers)
                    {
                        peer.NextOf(NetCmd.CallRpc, TimeSpan.FromSeconds(30));
                        peer.NextOf(NetCmd.CallRpc, TimeSpan.FromSeconds(30));
                    }
                    Assert.Equal(clients, server.S[server.S.MainSceneName].Count);
                    foreach (var peer in peers)
                        peer.Send(Rec.Raw(NetCmd.Disconnect));
                }
                finally
                {
                    // Runs after a failure as well; if a connect throws midway, the list holds
                    // just the peers made so far.
                    foreach (var peer in peers)
                        peer.Dispose();
                }
                // Removal happens on the server's threads after the sockets close, so it is
                // awaited rather than asserted. The thread groups and the scene are awaited
                // separately because they are different collections from the player tables.
                Kit.WaitUntil(() => server.S.AllClients.IsEmpty && server.S.UIDClients.IsEmpty && server.S.Players.IsEmpty, "every player gone", TimeSpan.FromSeconds(30));
                Kit.WaitUntil(() => server.S.ThreadGroups.All(g => g.Clients.Count == 0) && server.S[server.S.MainSceneName].Count == 0, "groups and scene empty");
                Assert.Equal(0, ((TcpServer<TestPlayer, JournalScene>)server.S).Acceptor!.Waiting);
                // Freed ids wait on this stack for reuse. If the second round of 1000 clients took
                // new ids instead, 2000 would lie here.
                Assert.True(server.S.UserIDStack.Count <= clients);
                // Objects with finalizers survive the first collection; the second one frees them
                // once their finalizers have run, so they do not count as growth.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                long memory = GC.GetTotalMemory(true);
                int threads = Process.GetCurrentProcess().Threads.Count;
                output.WriteLine($"round {round}: {memory / 1024} KiB managed, {threads} threads");
                // Whatever is allocated once on first use falls into round 0 and so is not
                // mistaken for a leak.
                if (round == 0)
                {
                    threads0 = threads;
                    memory0 = memory;
                }
                else
                {
                    // Growth is measured from round 0, not from the previous round, so a small
                    // leak adds up over a long run. With 1000 clients, about 33 KB left behind per
                    // client trips the bound within one round.
                    Assert.True(memory - memory0 < 32L * 1024 * 1024, $"managed memory grew from {memory0} to {memory} bytes");
                    // The count covers the whole process, including runtime and test runner
                    // threads, hence some slack.
                    Assert.True(threads - threads0 < 20, $"threads grew from {threads0} to {threads}");
                }
            }
            // The counter may advance in the first round alone, as later rounds draw on freed ids.
            // From a start of 10000, 1000 clients leave it at 11000 however many rounds ran.
            Assert.Equal(clients + (long)server.S.BeginUserID, server.S.CurrUserID);
        }

        /// <summary>
        /// Built from the enum, so a new Variant joins both theories by itself; the flood test then
        /// needs it to be either a TcpServer or a UdpServer.
        /// </summary>
        public static IEnumerable<object[]> All => Enum.GetValues<Variant>().Select(v => new object[] { v });

        /// <summary>
        /// Peers take turns: one sends a batch and reads all of it back before the next peer sends.
        /// The time is checked between passes over the eight peers, so a run can last somewhat
        /// longer than asked.
        /// </summary>
        [Theory]
        [MemberData(nameof(All))]
        public void SoakEchoesOfRandomSizesArriveWholeAndInOrder(Variant variant)
        {
            int seed = Seed();
            int seconds = Env("KORVIL_SERVER_SOAK_SECONDS", 1);
            try
            {
                using var server = new WireServer(variant);
                var random = new Random(seed);
                // ToList matters: a lazy query would open new connections each time it was
                // enumerated.
                var peers = Enumerable.Range(0, 8).Select(_ => server.Connect()).ToList();
                try
                {
                    foreach (var peer in peers)
                        peer.LogIn();
                    var end = DateTime.UtcNow.AddSeconds(seconds);
                    int n = 0;
                    while (DateTime.UtcNow < end)
                    {
                        foreach (var peer in peers)
                        {
                            // ToArray fixes the 1 to 19 records, which are walked twice, once to
                            // send and once to compare; a lazy query would build different
                            // payloads the second time.
                            var records = Enumerable.Range(0, random.Next(1, 20)).Select(_ =>
                            {
                                // Sizes run from 4 to 2999 bytes. Four is the minimum because the
                                // counter is copied over the first four bytes, and CopyTo throws
                                // on a shorter array.
                                var payload = new byte[random.Next(4, 3000)];
                                random.NextBytes(payload);
                                // A running number shared by the peers makes neighbouring payloads
                                // differ, so a swapped, repeated or misdelivered echo fails the
                                // comparison even when short payloads hold little random data.
                                BitConverter.GetBytes(n++).CopyTo(payload, 0);
                                return Rec.Raw(NetCmd.Local, payload);
                            }).ToArray();
                            peer.Send(records);
                            // Replies are compared in sending order, so this checks order as well
                            // as content.
                            foreach (var sent in records)
                                Assert.Equal(Convert.ToHexString(sent.Payload), Convert.ToHexString(peer.NextOf(NetCmd.Local).Payload));
                        }
                    }
                    output.WriteLine($"{variant}: {n} echoes in {seconds} s");
                    Assert.All(server.S.AllClients.Values, p => Assert.Equal(0, p.CRCError));
                }
                finally
                {
                    foreach (var peer in peers)
                        peer.Dispose();
                }
            }
            catch (Exception ex)
            {
                // The server is created and disposed inside the try, so failures there carry the
                // seed too; the inner exception keeps the first stack trace.
                throw new Exception($"seed {seed}: {ex.Message}", ex);
            }
        }

        /// <summary>
        /// Stream servers get short-lived connections and datagram servers get packets from many
        /// end points. In both cases the good player must still be echoed after the flood and be
        /// the one player left once the clock has moved.
        /// </summary>
        [Theory]
        [MemberData(nameof(All))]
        public void FloodsOfGarbageLeaveTheServerBoundedAndServing(Variant variant)
        {
            int seed = Seed();
            int seconds = Env("KORVIL_SERVER_FLOOD_SECONDS", 1);
            try
            {
                using var server = new WireServer(variant, s =>
                {
                    if (s is UdpServer<TestPlayer, JournalScene> udp)
                        udp.UnidentifiedLimit = 64;
                });
                // Logged in before the flood starts, so it does not have to compete with the
                // flooders for a place.
                using var good = server.Connect();
                good.LogIn();
                var random = new Random(seed);
                var end = DateTime.UtcNow.AddSeconds(seconds);
                int sent = 0;
                // Well formed but sent from end points without a login, so it exercises the path
                // past the frame checks that junk does not reach.
                var valid = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.SendHeartbeat));
                if (server.IsTcp)
                {
                    var flooders = new List<Socket>();
                    try
                    {
                        while (DateTime.UtcNow < end)
                        {
                            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                            s.Connect(server.EndPoint);
                            flooders.Add(s);
                            var junk = new byte[random.Next(1, 4096)];
                            random.NextBytes(junk);
                            // Some send nothing, some a preamble and noise, some noise alone.
                            switch (random.Next(3))
                            {
                                case 0:
                                    break;
                                case 1:
                                    s.Send(IdentifyPayload.EncodePreamble(random.Next(10000, 10010)));
                                    s.Send(junk);
                                    break;
                                default:
                                    s.Send(junk);
                                    break;
                            }
                            sent++;
                            // The 201st socket pushes out the oldest, leaving 200 open. This
                            // bounds the test's own handles and also gives the server a steady run
                            // of closing streams during the flood.
                            if (flooders.Count > 200)
                            {
                                flooders[0].Dispose();
                                flooders.RemoveAt(0);
                            }
                        }
                        // Sent while up to 200 flooders are still open, so it shows service under
                        // load rather than after the clean-up.
                        good.Send(Rec.Raw(NetCmd.Local, 42));
                        Assert.Equal(42, good.NextOf(NetCmd.Local).Payload[0]);
                    }
                    finally
                    {
                        foreach (var s in flooders)
                            s.Dispose();
                    }
                    // Every flooder is accepted and its stream seen to end before the reconnect window is moved past.
                    var tcp = ((TcpServer<TestPlayer, JournalScene>)server.S).Acceptor!;
                    // The extra one is the good player's connection: 500 flooders make 501
                    // accepted. Players whose stream ended stay in AllClients unconnected, so the
                    // connected ones are counted here.
                    Kit.WaitUntil(() => tcp.Accepted == sent + 1 && tcp.Waiting == 0 && server.S.AllClients.Values.Count(p => p.Connected) == 1, "the flooders' streams ended", TimeSpan.FromSeconds(30));
                    // A stream that ended after this jump would start its reconnect window at the
                    // new time and outlive the wait below.
                    server.Advance(20000);
                    var acceptor = ((TcpServer<TestPlayer, JournalScene>)server.S).Acceptor!;
                    Kit.WaitUntil(() => server.S.AllClients.Count == 1 && acceptor.Waiting == 0, "only the good player left", Kit.Deadline,
                        () => $"{server.S.AllClients.Count} players ({string.Join(",", server.S.AllClients.Values.Take(3).Select(p => p.Connected + "/" + p.ReconnectTimeout))}), now {server.S.Clock()}, {acceptor.Waiting} waiting");
                }
                else
                {
                    var udp = (UdpServer<TestPlayer, JournalScene>)server.S;
                    using var flooder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    // 100 end points compete for 64 places, so the limit is really reached for.
                    var sockets = Kit.LoopbackDatagramSockets(100);
                    try
                    {
                        int maxUnidentified = 0;
                        while (DateTime.UtcNow < end)
                        {
                            var s = sockets[random.Next(sockets.Count)];
                            if (random.Next(2) == 0)
                            {
                                var junk = new byte[random.Next(1, 1400)];
                                random.NextBytes(junk);
                                s.SendTo(junk, server.EndPoint);
                            }
                            else
                                s.SendTo(valid, server.EndPoint);
                            sent++;
                            // Sampled after each send while the server's threads work, so it
                            // catches an overshoot that has gone again by the end.
                            maxUnidentified = Math.Max(maxUnidentified, udp.Unidentified);
                            if ((sent & 255) == 0)
                                Thread.Yield();
                        }
                        Assert.InRange(maxUnidentified, 0, 64);
                        // 64 unidentified places plus the good player make 65.
                        Assert.True(server.S.AllClients.Count <= 65, server.S.AllClients.Count.ToString());
                        good.Send(Rec.Raw(NetCmd.Local, 42));
                        Assert.Equal(42, good.NextOf(NetCmd.Local).Payload[0]);
                    }
                    finally
                    {
                        foreach (var s in sockets)
                            s.Dispose();
                    }
                    // Datagrams still in the socket's buffer are read before the time-out is moved past.
                    int before;
                    // Repeats until the received amount stays the same over three turns. A
                    // datagram read after the clock moved could create a player whose time-out
                    // starts at the new time, and the count below would not fall to zero.
                    do
                    {
                        before = Volatile.Read(ref server.S.receiveAmount);
                        server.WaitTurns(3);
                    }
                    while (Volatile.Read(ref server.S.receiveAmount) != before);
                    server.Advance(5000);
                    Kit.WaitUntil(() => server.S.AllClients.Count == 1 && udp.Unidentified == 0, "only the good player left");
                }
                output.WriteLine($"{variant}: {sent} flood sends in {seconds} s");
            }
            catch (Exception ex)
            {
                throw new Exception($"seed {seed}: {ex.Message}", ex);
            }
        }
    }
}

namespace Net.Tests.Server
{
    /// <summary>Heavy network tests run alone, so they neither slow others past their deadlines nor are slowed themselves.</summary>
    [Xunit.CollectionDefinition("Server load", DisableParallelization = true)]
    public sealed class ServerLoadCollection
    {
    }
}
