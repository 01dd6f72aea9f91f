using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Net.Peers.Kit;
using Net.Peers.Relay;
using Xunit;

namespace Net.Peers.Tests
{
    /// <summary>
    /// A server process and a client process with a relay between them in this process: datagrams dropped,
    /// duplicated, delayed past each other and corrupted, or TCP connections cut. Every echo of a connection comes
    /// back once and in order, reconnects succeed, and the server lets the client go with its threads back.
    /// </summary>
    [Collection("processes")]
    public class FaultTests
    {
        // Corruption runs with the MD5 digest head on both ends: the plain adapter checks the frame header alone,
        // so a datagram damaged past UDP's own checksum would reach the kernel unnoticed.
        public static readonly TheoryData<string, double, double, double, int, bool> DatagramCases = new()
        {
            // name, drop, duplicate, corrupt, jitter ms, digest
            { "loss", 0.05, 0, 0, 0, false },
            { "duplicates and reordering", 0.01, 0.05, 0, 8, false },
            { "corruption", 0.02, 0.02, 0.03, 4, true },
        };

        [Theory]
        [MemberData(nameof(DatagramCases))]
        public void Udp_echoes_arrive_once_and_in_order_through_a_faulty_path(string name, double drop, double duplicate, double corrupt, int jitter, bool digest)
        {
            int seed = Soak.Seed(29 + name.Length);
            var environment = new Dictionary<string, string> { ["PEERS_DIGEST"] = digest ? "1" : "0" };
            var (server, port) = ChildProcess.Serve("udp", "echo", "quick", environment);
            using var _ = server;
            var before = server.Stats();
            using var relay = new UdpRelay(port, new Faults { Drop = drop, Duplicate = duplicate, Corrupt = corrupt, DelayMs = 2, JitterMs = jitter }, seed);
            using var client = new ChildProcess(environment, "fault-client", "--transport", "udp", "--port", relay.Port.ToString(), "--seconds", Soak.Seconds(3).ToString(global::System.Globalization.CultureInfo.InvariantCulture));
            var result = ChildProcess.ParsePairs(client.WaitLine("RESULT", 90000));
            string context = $"{name}, seed {seed}: {string.Join(", ", result)}; relay dropped {relay.Dropped}, duplicated {relay.Duplicated}, corrupted {relay.Corrupted}";
            Assert.True(result["sent"] > 100, context);
            Assert.True(result["duplicates"] == 0 && result["reordered"] == 0 && result["gaps"] == 0, context);
            Assert.True(result["echoed"] == result["sent"] && result["outstanding"] == 0, context);
            Assert.True(client.WaitExit(10000), context);
            // The client said goodbye through the same path; a lost goodbye leaves the player to its heartbeat.
            var after = server.Stats();
            Assert.True(after["faults"] == 0, context + "; the server saw messages out of order");
            Assert.True(after["threads"] <= before["threads"] + 4, context + $"; threads {before["threads"]} -> {after["threads"]}");
        }

        [Fact]
        public void Tcp_connections_cut_under_the_client_reconnect_and_each_connection_stays_in_order()
        {
            var (server, port) = ChildProcess.Serve("tcp");
            using var _ = server;
            var before = server.Stats();
            using var relay = new TcpRelay(port);
            double seconds = Soak.Seconds(4);
            using var client = new ChildProcess("fault-client", "--transport", "tcp", "--port", relay.Port.ToString(), "--seconds", seconds.ToString(global::System.Globalization.CultureInfo.InvariantCulture));
            // Cut whenever the client has made progress since its last reconnect, until its sending time is over.
            var watch = Stopwatch.StartNew();
            long lastReconnects = -1;
            int cuts = 0;
            while (watch.Elapsed.TotalSeconds < seconds - 1)
            {
                var progress = ChildProcess.ParsePairs(client.WaitLine("PROGRESS", 30000));
                if (progress["echoed"] > 0 && progress["reconnects"] > lastReconnects)
                {
                    lastReconnects = progress["reconnects"];
                    relay.CutAll();
                    cuts++;
                }
            }
            var result = ChildProcess.ParsePairs(client.WaitLine("RESULT", 90000));
            string context = $"{cuts} cuts: {string.Join(", ", result)}";
            Assert.True(cuts >= 2, context);
            Assert.True(result["reconnects"] >= cuts - 1, context);
            Assert.True(result["duplicates"] == 0 && result["reordered"] == 0 && result["gaps"] == 0, context);
            Assert.True(result["outstanding"] == 0, context);
            Assert.True(client.WaitExit(10000), context);
            var deadline = Stopwatch.StartNew();
            var after = server.Stats();
            while (after["connections"] != 0 && deadline.Elapsed.TotalSeconds < 20)
            {
                Thread.Sleep(50);
                after = server.Stats();
            }
            Assert.True(after["connections"] == 0, context + $"; {after["connections"]} connections stayed on the server");
            Assert.True(after["faults"] == 0, context + "; the server saw messages out of order");
            Assert.True(after["threads"] <= before["threads"] + 4, context + $"; threads {before["threads"]} -> {after["threads"]}");
        }
    }
}
