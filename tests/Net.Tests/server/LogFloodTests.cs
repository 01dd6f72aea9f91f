using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Net.Adapter;
using Net.Event;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>Call records that do not decode cost a few lines a second, whatever a peer sends.</summary>
    public class LogFloodTests
    {
        // A name announced 80 bytes long with nothing after it: the call reader fails on it.
        static readonly byte[] CutName = { 0x80, 0x50 };

        static Rec[] RandomCalls(Random random, int n)
        {
            var records = new Rec[n];
            for (int i = 0; i < n; i++)
            {
                var body = new byte[random.Next(1, 40)];
                random.NextBytes(body);
                records[i] = new Rec(true, NetCmd.CallRpc, body);
            }
            return records;
        }

        // A peer's bytes may hold line breaks; a stack's frames would follow one.
        static void AssertNoStacks(IEnumerable<string> lines)
        {
            foreach (var line in lines)
                Assert.DoesNotMatch(@"\n\s+at ", line);
        }

        [Fact]
        public void A_logged_in_connection_flooding_bad_call_records_gets_a_few_lines_a_second()
        {
            var server = new TestServer();
            var port = server.StartOnNewPort();
            try
            {
                using var peer = new RawPeer(port);
                peer.LogIn();
                int before = server.Logged.Count;

                // One failing body: the line reads as it always has, with the failure's kind and message, no stack.
                peer.Send(new Rec(true, NetCmd.CallRpc, CutName));
                peer.Drain();
                var first = server.Logged.Skip(before).Select(l => l.text).ToList();
                var line = Assert.Single(first, l => l.StartsWith("反序列化:"));
                Assert.Matches(@"^反序列化:System\.[A-Za-z.]+Exception: \S", line);
                AssertNoStacks(first);

                // 200 frames of 50 bad records in the same second of the server's clock.
                int seed = Environment.TickCount;
                var random = new Random(seed);
                for (int i = 0; i < 200; i++)
                    peer.Send(RandomCalls(random, 50));
                peer.Drain();
                var flood = server.Logged.Skip(before).Select(l => l.text).ToList();
                Assert.True(flood.Count <= 2 * server.PeerFaults.LinesPerSecond, $"seed {seed}: {flood.Count} lines in one second:\n" + string.Join("\n", flood.Take(30)));
                AssertNoStacks(flood);

                // The next second starts with the count of what was held back, and is bounded again.
                server.Advance(1000);
                int mark = server.Logged.Count;
                for (int i = 0; i < 200; i++)
                    peer.Send(RandomCalls(random, 50));
                peer.Send(new Rec(true, NetCmd.CallRpc, CutName));
                peer.Drain();
                var next = server.Logged.Skip(mark).Select(l => l.text).ToList();
                Assert.True(next.Count <= 2 * (server.PeerFaults.LinesPerSecond + 1), $"seed {seed}: {next.Count} lines in the next second");
                Assert.Contains(next, l => l.EndsWith("more network faults in the last second were not logged."));
            }
            finally
            {
                server.Close();
            }
        }

        [Fact]
        public void Anonymous_datagram_senders_flooding_bad_call_records_get_a_few_lines_a_second()
        {
            using var server = new WireServer(Variant.Udp, frozen: true);
            var sockets = new List<Socket>();
            try
            {
                int seed = Environment.TickCount;
                var random = new Random(seed);
                long faults = server.S.PeerFaults.Total;
                int before = server.Logged.Count;
                for (int s = 0; s < 20; s++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    sockets.Add(socket);
                    socket.SendTo(WireKit.Frame(new DataAdapter(), Enumerable.Repeat(new Rec(true, NetCmd.CallRpc, CutName), 50).ToArray()), server.EndPoint);
                    for (int i = 0; i < 4; i++)
                        socket.SendTo(WireKit.Frame(new DataAdapter(), RandomCalls(random, 50)), server.EndPoint);
                }
                // Each sender's first frame alone makes 50 faults; the log takes a few of them.
                Kit.WaitUntil(() => server.S.PeerFaults.Total - faults >= 20 * 50, "the bad records read", null, () => $"seed {seed}: {server.S.PeerFaults.Total - faults} faults");
                server.WaitTurns();
                var lines = server.Logged.Skip(before).Select(l => l.text).Where(l => !l.Contains("连接服务器")).ToList();
                Assert.Contains(lines, l => l.StartsWith("反序列化:"));
                Assert.True(lines.Count <= 2 * server.S.PeerFaults.LinesPerSecond, $"seed {seed}: {lines.Count} lines:\n" + string.Join("\n", lines.Take(30)));
                AssertNoStacks(lines);
            }
            finally
            {
                foreach (var socket in sockets)
                    socket.Dispose();
            }
        }
    }
}
