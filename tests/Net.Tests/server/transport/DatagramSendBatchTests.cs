/*
 * Gathers datagrams in a DatagramSendBatch between Begin and End, then reads them from the
 * receiving sockets to check that batching changed neither their bounds nor their bytes. The
 * theory runs each size pattern with segmented sending on and off, and uses SegmentedSends to tell
 * whether a run really formed. The fact covers sending outside a run and a socket closed in the
 * middle of one. Both rely on Read, which fails on missing as well as surplus datagrams.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Net.Server;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>
    /// Runs of datagrams sent in one system call: the peer reads each datagram whole and alone, datagrams of one
    /// size in the order given (a shorter one may move to the end of its run).
    /// </summary>
    public class DatagramSendBatchTests
    {
        // Each case: the sizes gathered in order, each to receiver (index % receivers), and whether a run forms.
        public static TheoryData<string, int[], int, bool> Runs => new TheoryData<string, int[], int, bool>
        {
            { "fragments and a shorter last one", new[] { 1312, 1312, 1312, 1312, 1312, 413 }, 1, true },
            { "a shorter one waits at the end of the run", new[] { 100, 100, 50, 100, 100 }, 1, true },
            { "a second shorter one starts a new run", new[] { 100, 50, 100, 40, 100 }, 1, true },
            { "a lone one moves behind a larger one", new[] { 50, 100, 100 }, 1, true },
            { "a run of small ones, then a larger one", new[] { 13, 13, 60, 60 }, 1, true },
            { "more than a run holds", Enumerable.Repeat(200, 70).ToArray(), 1, true },
            { "more bytes than one datagram", Enumerable.Repeat(1312, 60).ToArray(), 1, true },
            { "two end points in turn", new[] { 300, 300, 300, 300, 300, 300 }, 2, false },
            { "an empty datagram", new[] { 20, 0, 20, 20 }, 1, true },
            { "one alone", new[] { 17 }, 1, false },
        };

        [Theory]
        [MemberData(nameof(Runs))]
        public void Every_datagram_arrives_whole_and_in_order_to_its_end_point(string name, int[] sizes, int receivers, bool run)
        {
            // Delivery must be the same with segmented sending on and off. Each pass creates its
            // own batch, so the SegmentedSends checked at the end counts that pass alone.
            foreach (bool segments in new[] { true, false })
            {
                using var batch = DatagramSendBatch.Create();
                if (batch == null)
                    return; // the system has no segmented send: the servers send each datagram alone
                batch.Segments = segments;
                var peers = Kit.LoopbackDatagramSockets(receivers);
                using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                try
                {
                    var expected = peers.Select(_ => new List<string>()).ToList();
                    Assert.True(batch.Begin());
                    // The refused Begin needs no End of its own: the single End below must already
                    // leave Gathering false.
                    Assert.False(batch.Begin()); // nested: only the outer end sends
                    for (int i = 0; i < sizes.Length; i++)
                    {
                        // The index is the first byte, so equal-sized datagrams still differ and a
                        // swap among them is seen.
                        var bytes = Enumerable.Range(0, sizes[i]).Select(b => (byte)(b * 13 + i)).ToArray();
                        batch.Add(sender, bytes, peers[i % receivers].LocalEndPoint!);
                        expected[i % receivers].Add(Convert.ToHexString(bytes));
                    }
                    batch.End();
                    Assert.False(batch.Gathering);
                    for (int r = 0; r < receivers; r++)
                    {
                        var got = Read(peers[r], expected[r].Count, $"{name}, segments {segments}");
                        // Sorting checks that nothing is lost or altered, whatever the order; the
                        // loop then checks order within each size, as hex length is twice the byte
                        // count. For 100, 100, 50, 100, 100 the 50 may arrive last: the four
                        // strings of length 200 must keep their order, and the one of length 100
                        // is compared alone.
                        Assert.Equal(expected[r].OrderBy(h => h), got.OrderBy(h => h));
                        foreach (var size in expected[r].Select(h => h.Length).Distinct())
                            Assert.Equal(expected[r].Where(h => h.Length == size), got.Where(h => h.Length == size));
                    }
                    // Correct delivery alone would not show that batching took place, so the
                    // counter is checked too. It must stay 0 with segments off, for a lone
                    // datagram, and when neighbours go to different end points. Sixty datagrams of
                    // 1312 bytes make 78,720, more than the 65,507 one IPv4 UDP datagram can
                    // carry, yet some of them must still share a call.
                    if (!segments || !run)
                        Assert.Equal(0, batch.SegmentedSends);
                    else
                        Assert.True(batch.SegmentedSends > 0, $"{name}: no run went in one call");
                }
                finally
                {
                    peers.ForEach(p => p.Dispose());
                }
            }
        }

        [Fact]
        public void Datagrams_added_outside_a_run_go_at_once_and_a_closed_socket_fails_nothing()
        {
            using var batch = DatagramSendBatch.Create();
            if (batch == null)
                return;
            var peer = Kit.LoopbackDatagramSockets(1)[0];
            var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            try
            {
                sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                // Not gathering: the owner would send it itself, but the batch still sends what it is given.
                batch.Add(sender, new byte[] { 1, 2, 3 }, peer.LocalEndPoint!);
                // Arrival is checked only after Flush, so the test holds whether Add or Flush does
                // the sending.
                batch.Flush();
                Assert.Equal(new[] { "010203" }, Read(peer, 1, "a flush outside a run"));
                batch.Begin();
                batch.Add(sender, new byte[8], peer.LocalEndPoint!);
                batch.Add(sender, new byte[8], peer.LocalEndPoint!);
                // The socket closes while two datagrams are gathered for it, so End meets a
                // disposed socket and must not throw. Their eight zero bytes must not reach the
                // peer either: the last Read expects exactly two other datagrams.
                sender.Dispose();
                batch.End();
                // The next run on a fresh socket goes as ever.
                using var again = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                again.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                batch.Begin();
                batch.Add(again, new byte[] { 9, 9 }, peer.LocalEndPoint!);
                batch.Add(again, new byte[] { 8, 8 }, peer.LocalEndPoint!);
                batch.End();
                // The same batch is used again, so this also shows that the failed run left
                // nothing behind in it. Both datagrams are two bytes long, hence their order is
                // fixed.
                Assert.Equal(new[] { "0909", "0808" }, Read(peer, 2, "a run after a closed socket"));
            }
            finally
            {
                peer.Dispose();
                sender.Dispose();
            }
        }

        /// <summary>
        /// Returns exactly count datagrams as hex, in order of arrival, or fails the test; what
        /// names the case in the failure message.
        /// </summary>
        static List<string> Read(Socket socket, int count, string what)
        {
            var got = new List<string>();
            // Larger than the biggest UDP payload, so a datagram is not cut short and a run that
            // arrived joined would appear as one long entry.
            var buffer = new byte[65536];
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (got.Count < count && DateTime.UtcNow < deadline)
            {
                // Waits at most 100 ms (the argument is in microseconds), so the deadline is
                // looked at again even when nothing comes.
                if (!socket.Poll(100_000, SelectMode.SelectRead))
                    continue;
                // For UDP a result of 0 is a real, empty datagram; it is kept as an empty string
                // and counted.
                int n = socket.Receive(buffer);
                got.Add(Convert.ToHexString(buffer, 0, n));
            }
            Assert.True(got.Count == count, $"{what}: {got.Count} of {count} datagrams arrived");
            // Nothing more: a run read as one datagram would have shown up as fewer, longer ones above.
            Assert.False(socket.Poll(50_000, SelectMode.SelectRead), $"{what}: more datagrams than were sent");
            return got;
        }
    }
}
