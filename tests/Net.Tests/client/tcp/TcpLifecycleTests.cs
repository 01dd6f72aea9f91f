using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Net.Adapter;
using Net.Client;
using Net.Share;
using Net.Tests.Client.Core;
using Xunit;
using TcpClient = Net.Client.TcpClient;

namespace Net.Tests.Client.Tcp
{
    /// <summary>Sends its discovery probe to a loopback port instead of the broadcast address.</summary>
    internal sealed class LoopbackDiscovery : TcpClient
    {
        public int ProbePort;

        protected override void BroadcastSend(Socket socket, EndPoint endPoint) =>
            socket.SendTo(LanDiscovery.Probe(), new IPEndPoint(IPAddress.Loopback, ProbePort));
    }

    public class TcpLifecycleTests
    {
        static TcpClient NewClient(Action<TcpClient>? setup = null)
        {
            var client = new TcpClient { UseMainThread = false, ReconnectInterval = 30 };
            client.NextFrame = () => Task.Delay(1);
            setup?.Invoke(client);
            return client;
        }

        static int DeadPort()
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        [Fact]
        public async Task A_second_connect_while_the_first_is_running_completes_with_false()
        {
            using var peer = new ScriptedPeer { Identify = false };
            var client = NewClient();
            using var log = new LogCapture();
            var first = client.Connect("127.0.0.1", peer.Port);
            Assert.False(await client.Connect("127.0.0.1", peer.Port));
            Assert.Contains(log.Lines, l => l.Contains("连接服务器中,请稍等..."));

            client.Close(false, 0);

            Assert.False(await first);
            Assert.Equal(NetworkState.ConnectFailed, client.NetworkState);
            Assert.Contains(log.Errors, l => l.Contains("客户端调用Close!"));
            Assert.Empty(client.threadDic);
        }

        [Fact]
        public async Task Connect_on_an_open_client_closes_it_first()
        {
            using var peer = new ScriptedPeer();
            var client = NewClient();
            try
            {
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                peer.Connection(0).WaitEnded();
                Assert.Contains(peer.Connection(0).Records, r => r.Cmd == NetCmd.Disconnect);
                Assert.Equal(NetworkState.Connected, client.NetworkState);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task Without_auto_reconnect_a_lost_connection_stays_lost()
        {
            using var peer = new ScriptedPeer();
            var client = NewClient(c => { c.AutoReconnecting = false; c.SetHeartTime(1, 10); });
            try
            {
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                peer.Connection().Abort();
                Wait.Until(() => client.NetworkState == NetworkState.ConnectLost, 5000, "lost");
                await Task.Delay(150);
                Assert.Equal(NetworkState.ConnectLost, client.NetworkState);
                Assert.Single(peer.Connections);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task With_no_reconnect_attempts_the_first_heartbeat_after_a_loss_closes_the_client()
        {
            using var peer = new ScriptedPeer();
            bool failed = false;
            var client = NewClient(c => { c.ReconnectCount = 0; c.OnConnectFailedHandle = () => failed = true; });
            using var log = new LogCapture();
            Assert.True(await client.Connect("127.0.0.1", peer.Port));
            peer.Connection().Abort();

            Wait.Until(() => client.NetworkState == NetworkState.ConnectClosed, 5000, "closed");

            Wait.Until(() => log.Errors.Any(l => l.Contains("连接失败!请检查网络是否异常(无重连次数)")), 5000, "message");
            Wait.Until(() => client.threadDic.IsEmpty, 5000, "threads gone");
            client.NetworkUpdate();
            Assert.True(failed);
            client.Close(false, 0);
        }

        [Fact]
        public async Task A_dead_server_costs_the_attempts_then_the_client_gives_up_and_closes()
        {
            using var peer = new ScriptedPeer();
            var states = new List<NetworkState>();
            var client = NewClient(c =>
            {
                c.ReconnectCount = 3;
                c.TryToConnectFailedHandle = () => { lock (states) states.Add(NetworkState.TryToConnectFailed); };
                c.OnConnectFailedHandle = () => { lock (states) states.Add(NetworkState.ConnectFailed); };
            });
            Assert.True(await client.Connect("127.0.0.1", peer.Port));
            var connection = peer.Connection();
            peer.StopListening();
            connection.Abort();

            Wait.Until(() => client.NetworkState == NetworkState.ConnectClosed, 10000, "gave up");
            Wait.Until(() => client.threadDic.IsEmpty, 5000, "threads gone");
            client.NetworkUpdate();
            lock (states)
                Assert.Equal(new[] { NetworkState.TryToConnectFailed, NetworkState.TryToConnectFailed, NetworkState.ConnectFailed }, states);
            Assert.Equal(0, client.CurrReconnect);
            client.Close(false, 0);
        }

        [Fact]
        public async Task Disconnect_says_goodbye_and_the_heartbeat_reconnects_later()
        {
            using var peer = new ScriptedPeer();
            bool disconnected = false;
            var client = NewClient(c => { c.SetHeartTime(1, 20); c.OnDisconnectHandle = () => disconnected = true; });
            try
            {
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                client.Disconnect(false);
                // The heartbeat may already have started the reconnect.
                Assert.Contains(client.NetworkState, new[] { NetworkState.Disconnect, NetworkState.TryToConnect, NetworkState.Reconnect });
                var first = peer.Connection(0);
                first.WaitEnded();
                Assert.Contains(first.Records, r => r.Cmd == NetCmd.Disconnect);
                Wait.Until(() => client.NetworkState == NetworkState.Reconnect, 5000, "reconnect after disconnect");
                Assert.True(disconnected);
                Assert.Equal(2, peer.Connections.Length);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public async Task The_server_named_serializer_is_installed_from_its_identify()
        {
            using var peer = new ScriptedPeer { IdentifyTail = (typeof(SerializeAdapter3).FullName!, 1) };
            var client = NewClient();
            try
            {
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                Assert.IsType<SerializeAdapter3>(client.SerializeAdapter);
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public void Close_twice_logs_the_close_twice_and_does_not_fail()
        {
            var client = NewClient();
            // Close logs on the caller's thread; lines of other clients on other threads are not this one's.
            using var log = new LogCapture(onThisThread: true);
            client.Close(false, 0);
            client.Close(false, 0);
            Assert.Equal(2, log.Lines.Count(l => l.Contains("客户端已关闭！")));
        }

        [Fact]
        public async Task Discovery_reports_the_first_answer_and_a_time_out_when_nobody_answers()
        {
            using var server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var answering = Task.Run(() =>
            {
                var buffer = new byte[64];
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = server.ReceiveFrom(buffer, ref from);
                Assert.Equal(LanDiscovery.Probe(), buffer.AsSpan(0, n).ToArray());
                server.SendTo(Encoding.Unicode.GetBytes("192.168.10.20"), from);
            });
            var client = new LoopbackDiscovery { ProbePort = ((IPEndPoint)server.LocalEndPoint!).Port, BroadcastTimeout = 2000 };
            (bool, string)? outcome = null;
            await client.Broadcast(9999, (ok, text) => outcome = (ok, text));
            await answering;
            client.NetworkUpdate();
            Assert.Equal((true, "192.168.10.20"), outcome);

            var silent = new LoopbackDiscovery { ProbePort = DeadPort(), BroadcastTimeout = 100 };
            (bool, string)? none = null;
            await silent.Broadcast(9999, (ok, text) => none = (ok, text));
            silent.NetworkUpdate();
            Assert.False(none!.Value.Item1);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public async Task Discovery_reaches_the_caller_through_a_running_pump_and_without_one(bool pumped)
        {
            using var server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var answering = Task.Run(() =>
            {
                var buffer = new byte[64];
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                server.ReceiveFrom(buffer, ref from);
                server.SendTo(Encoding.Unicode.GetBytes("10.0.0.7"), from);
            });
            // Not connected: only a frame loop of the caller's own pumps the main-thread queue, or nothing does.
            var client = new LoopbackDiscovery { ProbePort = ((IPEndPoint)server.LocalEndPoint!).Port, BroadcastTimeout = 5000 };
            using var stop = new CancellationTokenSource();
            int pumpThread = -1;
            var pump = Task.CompletedTask;
            if (pumped)
            {
                pump = Task.Factory.StartNew(() =>
                {
                    pumpThread = Environment.CurrentManagedThreadId;
                    while (!stop.IsCancellationRequested)
                    {
                        client.NetworkUpdate();
                        Thread.Sleep(1);
                    }
                }, TaskCreationOptions.LongRunning);
                Wait.Until(() => pumpThread != -1, 5000, "the pump");
            }
            (bool, string)? outcome = null;
            int reportThread = -1;
            try
            {
                await client.Broadcast(9999, (ok, text) =>
                {
                    reportThread = Environment.CurrentManagedThreadId;
                    outcome = (ok, text);
                }).WaitAsync(TimeSpan.FromSeconds(10));
                await answering.WaitAsync(TimeSpan.FromSeconds(5));
                Assert.Equal((true, "10.0.0.7"), outcome);
                if (pumped)
                    Assert.Equal(pumpThread, reportThread);
            }
            finally
            {
                stop.Cancel();
                await pump;
            }
        }

        [Fact]
        public async Task The_load_generator_drives_its_clients_and_closes_them_when_cancelled()
        {
            Assert.Equal(3, TcpClient.TestingWorkers(2500));
            using var peer = new ScriptedPeer();
            var made = new List<TcpClientTest>();
            var stop = TcpClient.Testing("127.0.0.1", peer.Port, 3, 16, 10, c => { lock (made) made.Add(c); });
            try
            {
                Wait.Until(() => peer.Connections.Length == 3 && peer.Connections.All(c => c.Records.Any(r => r.Cmd == NetCmd.OperationSync)), 10000, "operations from every client");
                Assert.All(peer.Connections, c => Assert.Equal(new byte[] { 0 }, c.Preamble));
            }
            finally
            {
                stop.Cancel();
            }
            Wait.Until(() => peer.Connections.All(c => c.Ended), 10000, "clients closed");
            lock (made)
                Assert.All(made, c => Assert.False(c.IsOpenClient));
            stop.Dispose();
        }

        [Fact]
        public void A_load_generator_whose_setup_fails_closes_the_clients_it_had_connected()
        {
            using var peer = new ScriptedPeer();
            var made = new List<TcpClientTest>();
            using var stop = TcpClient.Testing("127.0.0.1", peer.Port, 3, 16, 10, c =>
            {
                lock (made)
                {
                    made.Add(c);
                    if (made.Count == 3)
                        throw new InvalidOperationException("setup fails");
                }
            });
            Wait.Until(() => peer.Connections.Length == 2 && peer.Connections.All(c => c.Ended), 10000, "the two connected clients to close");
            lock (made)
                Assert.All(made, c => Assert.False(c.IsOpenClient));
            Assert.Equal(2, peer.Connections.Length);
        }
    }
}

namespace Net.Tests.Client.Tcp
{
    internal sealed class CountingTcpClient : TcpClient
    {
        int ticks;
        public int Ticks => Volatile.Read(ref ticks);

        protected override bool NetworkTick()
        {
            Interlocked.Increment(ref ticks);
            return base.NetworkTick();
        }
    }

    public class TcpIdleTests
    {
        [Fact]
        public async Task An_idle_connected_client_waits_between_ticks_and_a_queued_message_still_leaves()
        {
            using var peer = new ScriptedPeer();
            var client = new CountingTcpClient { UseMainThread = false };
            try
            {
                Assert.True(await client.Connect("127.0.0.1", peer.Port));
                int before = client.Ticks;
                var watch = Stopwatch.StartNew();
                await Task.Delay(300);
                Wait.Until(() => client.Ticks > before, 5000, "a tick");
                int ticks = client.Ticks - before;
                // The timer catches up a stall in its second at one tick a step, so a busy machine can add up to a
                // second's worth; a spinning loop would make hundreds of thousands.
                Assert.InRange(ticks, 1, (int)watch.ElapsedMilliseconds * 2 + 1000);

                for (int i = 0; i < 20; i++)
                {
                    client.Send(NetCmd.OtherCmd, new[] { (byte)i });
                    await Task.Delay(3);
                }
                var connection = peer.Connection();
                Wait.Until(() => connection.Records.Count(r => r.Cmd == NetCmd.OtherCmd) == 20, 5000, "the messages");
                Assert.Equal(Enumerable.Range(0, 20).Select(i => (byte)i), connection.Records.Where(r => r.Cmd == NetCmd.OtherCmd).Select(r => r.Payload[0]));
            }
            finally
            {
                client.Close(false, 0);
            }
        }
    }
}

namespace Net.Tests.Client.Tcp
{
    public class TcpChurnTests
    {
        static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("KORVIL_CLIENT_CHURN_ROUNDS"), out int n) && n > 0 ? n : 12;

        [Fact]
        public async Task Closing_at_any_point_of_connect_loss_and_reconnect_leaves_nothing_running()
        {
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_CLIENT_FUZZ_SEED"), out var s) ? s : 20261229;
            var random = new Random(seed);
            using var peer = new ScriptedPeer();
            try
            {
                for (int round = 0; round < Rounds; round++)
                {
                    var client = new CountingTcpClient { UseMainThread = false, ReconnectInterval = 5 };
                    client.SetHeartTime(1, 5);
                    int seen = peer.Connections.Length;
                    var connecting = client.Connect("127.0.0.1", peer.Port);
                    int action = random.Next(3);
                    if (action > 0 && await connecting)
                    {
                        if (action == 2)
                        {
                            Wait.Until(() => peer.Connections.Length > seen, 5000, "the connection");
                            peer.Connections[seen].Abort();
                        }
                        for (int spin = random.Next(0, 20000); spin > 0; spin--)
                            Thread.SpinWait(10);
                    }
                    client.Close(false, 0);
                    await connecting;
                    // A reconnect attempt that was already under way ends by itself, without callbacks or threads.
                    Wait.Until(() => client.threadDic.IsEmpty && client.Transport == null, 5000, "no threads and no connection");
                    int ticks = client.Ticks;
                    await Task.Delay(20);
                    Assert.Equal(ticks, client.Ticks);
                    Assert.Contains(client.NetworkState, new[] { NetworkState.ConnectClosed, NetworkState.ConnectFailed });
                    Assert.Null(client.Transport);
                }
            }
            catch
            {
                Console.WriteLine("client churn seed: " + seed);
                throw;
            }
        }
    }
}
