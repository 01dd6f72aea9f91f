/*
 * Runs the real TCP and UDP clients against a server of each transport variant over loopback,
 * covering login, calls both ways, relays, reconnects and closing. WireServer supplies the server,
 * and small target objects collect the calls that arrive on either side. Until() waits for a
 * condition while updating the clients from the test thread, whereas Kit.WaitUntil() alone leaves
 * them to their own threads. A client's first request only logs it in, so tests send one "Hello"
 * and wait for the login before sending calls they count. Clients are closed in finally blocks,
 * even when the test has closed them already.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Net.Client;
using Net.Server;
using Net.Share;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>The framework's own TCP and UDP clients against every transport server over loopback.</summary>
    [Collection("Server load")]
    public class ClientServerTests
    {
        public sealed class ServerTarget
        {
            /// <summary>
            /// Concurrent because calls are handled on the server's side while the test thread
            /// reads the queue.
            /// </summary>
            public readonly ConcurrentQueue<(int uid, string text)> Hellos = new();

            /// <summary>
            /// The server puts the calling player in front of the arguments for this command, so a
            /// client sends only the text. The recorded id therefore comes from the server and not
            /// from the message.
            /// </summary>
            [Rpc(NetCmd.SafeCall)]
            void Hello(TestPlayer player, string text) => Hellos.Enqueue((player.UserID, text));
        }

        public sealed class ClientTarget
        {
            public readonly ConcurrentQueue<int> Pongs = new();

            [Rpc]
            void Pong(int value) => Pongs.Enqueue(value);
        }

        /// <summary>
        /// One case per enum value, so a variant added to the enum is picked up here and in the
        /// other tests that use this list.
        /// </summary>
        public static IEnumerable<object[]> All => Enum.GetValues<Variant>().Select(v => new object[] { v });

        /// <summary>
        /// The event-driven variants differ on the server's side only: Tcp and TcpEvents share one
        /// client class, and the remaining variants use the UDP client.
        /// </summary>
        public static ClientBase NewClient(Variant variant) =>
            variant is Variant.Tcp or Variant.TcpEvents ? new Net.Client.TcpClient(false) { ReconnectInterval = 30 } : new Net.Client.UdpClient(false) { ReconnectInterval = 30 };

        /// <summary>
        /// Updates the given clients before each look at the condition, so their received calls and
        /// callbacks can run on the test thread. A client left out of the list is not driven from
        /// here.
        /// </summary>
        static void Until(Func<bool> condition, string what, params ClientBase[] clients) =>
            Kit.WaitUntil(() =>
            {
                foreach (var c in clients)
                    c.NetworkUpdate();
                return condition();
            }, what);

        [Theory]
        [MemberData(nameof(All))]
        public async Task ClientsLogInCallBothWaysRelayShareOperationsAndLeave(Variant variant)
        {
            using var server = new WireServer(variant);
            var target = new ServerTarget();
            server.S.AddRpcHandle(target);
            var clients = new[] { NewClient(variant), NewClient(variant) };
            var pongs = clients.Select(c => new ClientTarget()).ToArray();
            var ops = clients.Select(c => new ConcurrentQueue<OperationList>()).ToArray();
            try
            {
                for (int i = 0; i < clients.Length; i++)
                {
                    clients[i].AddRpc(pongs[i]);
                    // A for loop has one variable for all its rounds. Capturing i itself would
                    // make both callbacks use its final value 2, which is outside the array of
                    // two.
                    int k = i;
                    clients[i].OnOperationSync = list => ops[k].Enqueue(list);
                    Assert.True(await clients[i].Connect("127.0.0.1", server.EndPoint.Port));
                    // This first request is used up by the login and never reaches Hello, which is
                    // why the call that is checked goes out only after both logins.
                    clients[i].Send("Hello", "logs in");
                }
                Until(() => server.S.OnlinePlayers == 2, "two logins", clients);
                clients[0].Send("Hello", "runs");
                Until(() => target.Hellos.Any(h => h.text == "runs"), "the call", clients);
                Assert.Equal(clients[0].UID, target.Hellos.Single(h => h.text == "runs").uid);

                var player = server.S.UIDClients[clients[1].UID];
                server.S.Call(player, "Pong", 1);
                // The notice goes to both clients and the scene call to both players in the main
                // scene, senders included. With the direct call, client 1 collects 1, 2 and 3, and
                // client 0 collects 2 and 3.
                clients[0].Send(NetCmd.Notice, "Pong", 2);
                clients[1].Send(NetCmd.Scene, "Pong", 3);
                Until(() => pongs[0].Pongs.Count == 2 && pongs[1].Pongs.Count == 3, "the calls and relays", clients);
                // Sorted because the three calls take different ways and may arrive in any order.
                Assert.Equal(new[] { 1, 2, 3 }, pongs[1].Pongs.OrderBy(x => x));
                Assert.Equal(new[] { 2, 3 }, pongs[0].Pongs.OrderBy(x => x));

                // Travels to the server, waits there for a scene tick and returns in a broadcast,
                // so the sender must see 55 as well.
                clients[0].AddOperation(new Operation(3, 55) { uid = clients[0].UID });
                Until(() => ops.All(q => q.Any(l => l.operations!.Any(o => o.identity == 55))), "the operation in both clients", clients);

                // A goodbye that waits for its Disconnect to leave (over UDP the kernel carries it).
                clients[0].Close();
                var main = server.S[server.S.MainSceneName];
                // Both counts are needed: a player dropped from the client table but kept in its
                // scene would still receive and hold scene traffic.
                Until(() => server.S.AllClients.Count == 1 && main.Count == 1, "the first client's goodbye and its leaving the scene", clients);
            }
            finally
            {
                foreach (var c in clients)
                    c.Close(false, 0);
            }
        }

        public static IEnumerable<object[]> Tcp => new[] { new object[] { Variant.Tcp }, new object[] { Variant.TcpEvents } };

        [Theory]
        [MemberData(nameof(Tcp))]
        public async Task ATcpClientWhoseStreamBreaksComesBackAsTheSamePlayer(Variant variant)
        {
            using var server = new WireServer(variant);
            var target = new ServerTarget();
            server.S.AddRpcHandle(target);
            var client = (Net.Client.TcpClient)NewClient(variant);
            // The server must see the old stream end before the new one names its user id: a preamble naming a
            // player still live gets a fresh id. On loopback that takes a turn; a busy machine may need more.
            client.ReconnectInterval = 1000;
            var pong = new ClientTarget();
            // Connected alone may still be true just after the shutdown below, before the client
            // notices the break. This flag shows that a reconnect has really happened.
            bool reconnected = false;
            client.OnReconnectHandle = () => reconnected = true;
            // The player is listed before its login has put it in the main scene: moved on as soon as it is listed,
            // the login would move it back.
            TestPlayer? loggedIn = null;
            // Set from the server's login handling and polled by the test thread, hence the
            // volatile write and read.
            server.S.OnAddClientHandle += p => Volatile.Write(ref loggedIn, p);
            try
            {
                client.AddRpc(pong);
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                int uid = client.UID;
                client.Send("Hello", "logs in");
                Until(() => Volatile.Read(ref loggedIn) != null, "the login", client);
                var player = loggedIn!;
                Assert.Same(player, server.S.Players.Values.Single());
                // Moves the player out of the main scene, so that finding it in "arena" later
                // proves that it kept its place and was not logged in afresh.
                server.S.JoinScene(player, server.S.CreateScene("arena")!);

                ((TcpTransport)client.Transport!).Socket!.Shutdown(SocketShutdown.Both);
                Until(() => reconnected && client.Connected, "the reconnect", client);
                Assert.Equal(uid, client.UID);
                // The client may regard itself as connected before the server has tied the new
                // stream to the old player, so the server's view is awaited separately. The long
                // message is built only to explain a timeout.
                Kit.WaitUntil(() =>
                {
                    client.NetworkUpdate();
                    return player.Connected;
                }, "the player taken over", null, () => $"player {player} disposed {player.isDispose}, stream {player.Client?.Connected}; players {string.Join(", ", server.S.AllClients.Values.Select(p => p.UserID + (p.Connected ? "+" : "-")))}; client {client.UID} {client.Connected}\n" + string.Join("\n", server.Logged.Select(l => l.text)));
                Assert.Same(player, server.S.Players.Values.Single());
                Assert.True(player.Login);
                Assert.Equal("arena", player.SceneName);

                // Sent without a login request before it. If the server took the client for a
                // newcomer, this call would be used up by the login and never reach Hello.
                client.Send("Hello", "after the reconnect");
                Until(() => target.Hellos.Any(h => h.text == "after the reconnect"), "a call without a new login", client);
                server.S.Call(player, "Pong", 9);
                Until(() => pong.Pongs.Contains(9), "the server's call on the new stream", client);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        public static IEnumerable<object[]> Udp => new[] { new object[] { Variant.Udp }, new object[] { Variant.UdpEvents } };

        [Theory]
        [MemberData(nameof(Udp))]
        public async Task AUdpClientThatReconnectsCallsBothWaysAgain(Variant variant)
        {
            using var server = new WireServer(variant);
            var target = new ServerTarget();
            server.S.AddRpcHandle(target);
            var client = NewClient(variant);
            var pong = new ClientTarget();
            bool reconnected = false;
            client.OnReconnectHandle = () => reconnected = true;
            try
            {
                client.AddRpc(pong);
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                client.Send("Hello", "logs in");
                Until(() => server.S.OnlinePlayers == 1, "the login", client);
                client.Send("Hello", "before");
                Until(() => target.Hellos.Any(h => h.text == "before"), "the first call", client);

                // A fresh kernel starts again from package 0; the server must take it as a connection again.
                client.Reconnection();
                Until(() => reconnected && client.Connected, "the reconnect", client);
                // Over UDP the reconnected client has to log in again, and this request is the one
                // used up by it; only the next reaches Hello.
                client.Send("Hello", "logs in again");
                client.Send("Hello", "after");
                Until(() => target.Hellos.Any(h => h.text == "after"), "a call after the reconnect", client);
                // Looked up by the id that made the latest call, because the player after the
                // reconnect need not be the one from before.
                var player = server.S.Players.Values.Single(p => p.UserID == target.Hellos.Last(h => h.text == "after").uid);
                server.S.Call(player, "Pong", 7);
                Until(() => pong.Pongs.Contains(7), "the server's call after the reconnect", client);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        /// <summary>
        /// Every UDP variant is paired with both ways of leaving, Disconnect and Close, which makes
        /// four cases.
        /// </summary>
        public static IEnumerable<object[]> UdpLeaving =>
            from v in new[] { Variant.Udp, Variant.UdpEvents } from disconnect in new[] { false, true } select new object[] { v, disconnect };

        [Theory]
        [MemberData(nameof(UdpLeaving))]
        public async Task AUdpClientThatLeavesRightAfterALargeMessageDeliversItAndItsGoodbye(Variant variant, bool disconnect)
        {
            // With the stop-and-wait window the goodbye sits behind 47 unanswered fragments when Close runs: sent
            // once and closed at once, it never left, and the server kept the player until its heartbeat gave up.
            using var server = new WireServer(variant, s => s.HeartLimit = 30);
            var target = new ServerTarget();
            server.S.AddRpcHandle(target);
            // Counts complete arrivals by command and full length. It must end at exactly 1: zero
            // means the message was lost, two that it was delivered twice.
            int whole = 0;
            server.S.OnRevdBufferHandle += (_, model) =>
            {
                // Inside the Net namespaces a plain System would bind to Net.System, so the
                // framework's namespace is reached through global::.
                if (model.cmd == NetCmd.OtherCmd && model.count == 60000)
                    global::System.Threading.Interlocked.Increment(ref whole);
            };
            var client = (Net.Client.UdpClient)NewClient(variant);
            client.FlowControl = FlowControlMode.Normal;
            try
            {
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                client.Send("Hello", "logs in");
                Until(() => server.S.OnlinePlayers == 1, "the login", client);
                // Nothing waits between this send and the leaving below, so most of the message is
                // still unsent or unanswered at that moment.
                client.SendRT(NetCmd.OtherCmd, new byte[60000]);
                if (disconnect)
                    client.Disconnect(false);
                else
                    client.Close();
                // The client is not updated from here, so message and goodbye must get out through
                // the leaving call itself or the client's own thread.
                Kit.WaitUntil(() => server.S.AllClients.IsEmpty, "the goodbye behind the message", null,
                    () => $"players {server.S.AllClients.Count}, message {whole}");
                Assert.Equal(1, whole);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        public sealed class PongHook
        {
            /// <summary>
            /// Filled in by the test and run on whatever thread handles the call, so a handler can
            /// hold up the client's network tick.
            /// </summary>
            public Action? OnPong;

            [Rpc]
            void Pong(int value) => OnPong?.Invoke();
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public async Task AUdpClientClosedFromAnotherClientsCallbackStillDeliversItsGoodbye(Variant variant)
        {
            // The callback runs inside the first client's tick; the second is not in a tick of its own there, so its
            // Close waits for the goodbye that sits behind the large message.
            using var server = new WireServer(variant, s => s.HeartLimit = 30);
            server.S.AddRpcHandle(new ServerTarget());
            int whole = 0;
            server.S.OnRevdBufferHandle += (_, model) =>
            {
                if (model.cmd == NetCmd.OtherCmd && model.count == 60000)
                    global::System.Threading.Interlocked.Increment(ref whole);
            };
            var caller = (Net.Client.UdpClient)NewClient(variant);
            var leaver = (Net.Client.UdpClient)NewClient(variant);
            leaver.FlowControl = FlowControlMode.Normal;
            var hook = new PongHook();
            // Without asynchronous continuations the rest of the test could run inside SetResult,
            // on the caller's network thread and within its tick.
            var closedOn = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            hook.OnPong = () =>
            {
                leaver.SendRT(NetCmd.OtherCmd, new byte[60000]);
                leaver.Close(false, 0);
                // Evaluated right after Close returns, so true means that the leaver was closed by
                // then and not at some later time.
                closedOn.TrySetResult(!leaver.IsOpenClient);
            };
            caller.AddRpc(hook);
            try
            {
                Assert.True(await caller.Connect("127.0.0.1", server.EndPoint.Port));
                Assert.True(await leaver.Connect("127.0.0.1", server.EndPoint.Port));
                caller.Send("Hello", "logs in");
                leaver.Send("Hello", "logs in");
                Until(() => server.S.OnlinePlayers == 2, "two logins", caller, leaver);
                // no pumping from here on: the call runs in the caller's network tick
                server.S.Call(server.S.UIDClients[caller.UID], "Pong", 1);
                // The delay turns a deadlock in the callback into a failed assertion after ten
                // seconds instead of a test that hangs.
                Assert.Same(closedOn.Task, await Task.WhenAny(closedOn.Task, Task.Delay(TimeSpan.FromSeconds(10))));
                Assert.True(await closedOn.Task);
                Kit.WaitUntil(() => server.S.AllClients.Count == 1, "the goodbye behind the message", null,
                    () => $"players {server.S.AllClients.Count}, message {whole}");
                Assert.Equal(1, whole);
            }
            finally
            {
                leaver.Close(false, 0);
                caller.Close(false, 0);
            }
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public async Task AUdpClientClosesInBoundedTimeWhileACallbackOfItsNetworkThreadWaitsForTheClosingThread(Variant variant)
        {
            // A handler that marshals to the thread now calling Close holds the network thread's tick; the goodbye
            // wait must not queue for that tick behind it.
            using var server = new WireServer(variant);
            server.S.AddRpcHandle(new ServerTarget());
            var client = (Net.Client.UdpClient)NewClient(variant);
            // Both limits are set far below the eight seconds allowed for Close further down, so
            // an overrun points to waiting on the blocked handler.
            client.GoodbyeTimeout = 300;
            client.StopWaitMilliseconds = 200;
            using var entered = new global::System.Threading.ManualResetEventSlim();
            using var release = new global::System.Threading.ManualResetEventSlim();
            var hook = new PongHook
            {
                OnPong = () =>
                {
                    entered.Set();
                    // Holds the network thread for up to 15 seconds, longer than the eight granted
                    // to Close. A Close that queued behind this handler would therefore fail the
                    // test, and the limit still frees the thread if release is never set.
                    release.Wait(TimeSpan.FromSeconds(15));
                },
            };
            client.AddRpc(hook);
            try
            {
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                client.Send("Hello", "logs in");
                Until(() => server.S.OnlinePlayers == 1, "the login", client);
                server.S.Call(server.S.UIDClients[client.UID], "Pong", 1);
                // Close may start only once the handler holds the network thread; otherwise the
                // case under test would not arise.
                Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the handler ran on the network thread");
                // Run on another thread because a Close that blocks would also block the assertion
                // meant to catch it.
                var closing = Task.Run(() => client.Close(false, 0));
                Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(8))));
                Assert.False(client.IsOpenClient);
            }
            finally
            {
                // Must come before the Close below, which would otherwise face a network thread
                // still held by the handler.
                release.Set();
                client.Close(false, 0);
            }
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public async Task AUdpClientClosesInBoundedTimeWhenNobodyAcknowledgesItsGoodbye(Variant variant)
        {
            // Not a using declaration, since the server is stopped halfway through; the finally
            // block disposes it again for the case that the test fails before that.
            var server = new WireServer(variant);
            var client = (Net.Client.UdpClient)NewClient(variant);
            client.GoodbyeTimeout = 300;
            try
            {
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                client.Send("Hello", "logs in");
                Until(() => server.S.OnlinePlayers == 1, "the login", client);
                // From here on nothing answers the client, so Close can end only through its own
                // time limit.
                server.Dispose();
                var closing = Task.Run(() => client.Close(false, 0));
                Assert.Same(closing, await Task.WhenAny(closing, Task.Delay(TimeSpan.FromSeconds(10))));
                Assert.False(client.Connected);
                Assert.False(client.IsOpenClient);
                // Frames kept for resending must be let go on closing, although they were never
                // acknowledged.
                Assert.Equal(0, client.HeldFrames);
            }
            finally
            {
                client.Close(false, 0);
                server.Dispose();
            }
        }

        [Theory]
        [MemberData(nameof(All))]
        public async Task ManyClientsAtOnce(Variant variant)
        {
            using var server = new WireServer(variant);
            var target = new ServerTarget();
            server.S.AddRpcHandle(target);
            var clients = Enumerable.Range(0, 40).Select(_ => NewClient(variant)).ToArray();
            try
            {
                var connects = await Task.WhenAll(clients.Select(c => c.Connect("127.0.0.1", server.EndPoint.Port)));
                Assert.All(connects, Assert.True);
                foreach (var c in clients)
                    c.Send("Hello", "logs in");
                // Waits for all logins first: a call sent as part of the login would not be
                // counted and the total below would never be reached.
                Until(() => server.S.OnlinePlayers == clients.Length, "every login", clients);
                foreach (var c in clients)
                    for (int i = 0; i < 10; i++)
                        c.Send("Hello", "call " + i);
                // 40 clients with ten calls each give 400; the 40 login requests are not among
                // them.
                Until(() => target.Hellos.Count == clients.Length * 10, "every call", clients);
                // As many different ids as clients shows that no two logins were given the same
                // user.
                Assert.Equal(clients.Length, target.Hellos.Select(h => h.uid).Distinct().Count());
            }
            finally
            {
                // A Close may wait for its goodbye to leave, so closing in parallel keeps 40 such
                // waits from adding up.
                Parallel.ForEach(clients, c => c.Close());
            }
            // Placed after the finally block, so it runs only when the test body passed and cannot
            // hide an earlier failure.
            Kit.WaitUntil(() => server.S.AllClients.IsEmpty, "every goodbye");
        }
    }
}
