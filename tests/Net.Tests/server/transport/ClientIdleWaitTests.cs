using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.Client;
using Net.Share;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>
    /// A client's network thread that sleeps while it has nothing to do: the sleep is stretched to a minute and its
    /// own timer events pushed out of the way, so each case fails unless its road ends the wait.
    /// </summary>
    [Collection("Server load")]
    public class ClientIdleWaitTests
    {
        public sealed class ServerTarget
        {
            public readonly ConcurrentQueue<string> Hellos = new();

            [Rpc(NetCmd.SafeCall)]
            void Hello(TestPlayer player, string text) => Hellos.Enqueue(text);
        }

        public sealed class ClientTarget
        {
            public readonly ConcurrentQueue<int> Pongs = new();

            [Rpc]
            void Pong(int value) => Pongs.Enqueue(value);
        }

        public static IEnumerable<object[]> Transports => new[] { new object[] { Variant.Tcp }, new object[] { Variant.Udp } };

        static readonly TimeSpan Prompt = TimeSpan.FromSeconds(2);

        static ClientBase NewClient(Variant variant)
        {
            ClientBase client = variant == Variant.Tcp ? new Net.Client.TcpClient(false) : new Net.Client.UdpClient(false);
            client.IdleWaitLimit = 60000;
            return client;
        }

        // The client's periodic events due only in ten minutes: nothing but the road under test ends its wait.
        static void PushTimersOut(ClientBase client)
        {
            foreach (var e in client.LoopEvent.events.ToArray())
                if (e != null && (e.name == "NetworkFlowHandler" || e.name == "HeartHandler"))
                    client.LoopEvent.ResetTimeInterval(e.eventId, 600000);
        }

        static void WaitAsleep(ClientBase client) =>
            Kit.WaitUntil(() => client.waitingFor >= 10000, "the network thread asleep", null, () => "waiting for " + client.waitingFor);

        [Theory]
        [MemberData(nameof(Transports))]
        public async Task ASleepingClientSendsWhatAnotherThreadQueuesAndTakesWhatArrivesAtOnce(Variant variant)
        {
            using var server = new WireServer(variant);
            var target = new ServerTarget();
            server.S.AddRpcHandle(target);
            var client = NewClient(variant);
            var pong = new ClientTarget();
            try
            {
                client.AddRpc(pong);
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                PushTimersOut(client);
                // The first request logs the player in; the calls after it run.
                client.Send("Hello", "logs in");
                Kit.WaitUntil(() => server.S.OnlinePlayers == 1, "the login");
                // Behind the login's answers: once it is here, nothing the server sent is still on its way.
                server.S.Call(server.S.UIDClients[client.UID], "Pong", 1);
                Kit.WaitUntil(() => pong.Pongs.Contains(1), "the server's first call");

                WaitAsleep(client);
                var sent = new Thread(() => client.Send("Hello", "from another thread"));
                sent.Start();
                sent.Join();
                Kit.WaitUntil(() => target.Hellos.Contains("from another thread"), "the call queued while the network thread slept", Prompt);

                WaitAsleep(client);
                server.S.Call(server.S.UIDClients[client.UID], "Pong", 5);
                Kit.WaitUntil(() => pong.Pongs.Contains(5), "the server's call while the network thread slept", Prompt);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Theory]
        [MemberData(nameof(Transports))]
        public async Task TheClientsTimerEventsFireOnTimeWhileItSleeps(Variant variant)
        {
            using var server = new WireServer(variant);
            var client = NewClient(variant);
            var seconds = new ConcurrentQueue<long>();
            client.OnNetworkDataTraffic = _ => seconds.Enqueue(Stopwatch.GetTimestamp());
            try
            {
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                long start = Stopwatch.GetTimestamp();
                // "NetworkFlowHandler" runs once a second of the client's own timer, which a sleeping thread must keep on time.
                Kit.WaitUntil(() => seconds.Count >= 4, "four traffic seconds");
                double elapsed = Stopwatch.GetElapsedTime(start, seconds.ElementAt(3)).TotalSeconds;
                Assert.InRange(elapsed, 2.5, 8);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Theory]
        [MemberData(nameof(Transports))]
        public async Task CloseEndsASleepingNetworkThreadAtOnce(Variant variant)
        {
            using var server = new WireServer(variant);
            var client = NewClient(variant);
            try
            {
                Assert.True(await client.Connect("127.0.0.1", server.EndPoint.Port));
                PushTimersOut(client);
                var thread = client.threadDic["NetworkProcessing"].Thread;
                WaitAsleep(client);
                var watch = Stopwatch.StartNew();
                client.Close(false, 0);
                Assert.True(watch.Elapsed < Prompt, $"Close took {watch.ElapsedMilliseconds} ms");
                Assert.False(thread.IsAlive);
            }
            finally
            {
                client.Close(false, 0);
            }
        }
    }
}
