/*
 * Reads UDP datagrams from a non-blocking loopback socket through DatagramBatch and checks their
 * bytes, order and senders, and what a closed socket does. The first test sends from several
 * sockets, drains the receiver over repeated Receive calls and compares the copies it took with
 * the list it kept while sending. Both tests return early, and so pass, where Create gives null.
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
    /// <summary>Several datagrams read in one system call: each whole, in order, with its own sender.</summary>
    public class DatagramBatchTests
    {
        [Fact]
        public void A_batch_reads_what_waits_with_each_sender_and_nothing_once_the_socket_is_empty()
        {
            using var batch = DatagramBatch.Create();
            if (batch == null)
                return; // the system has no batch read: the servers read one datagram at a time
            using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var target = receiver.LocalEndPoint!;
            var senders = Kit.LoopbackDatagramSockets(3);
            try
            {
                // sizes: empty, one byte, a fragment, the largest IPv4 datagram
                var sent = new List<(EndPoint from, byte[] bytes)>();
                int[] sizes = { 0, 1, 1300, 65507, 7, 2 };
                for (int i = 0; i < sizes.Length; i++)
                {
                    // The index is the first byte, so datagrams differ in content as well as in
                    // size: index 4 begins 4, 11, 18 and index 5 holds 5, 12.
                    var bytes = Enumerable.Range(0, sizes[i]).Select(b => (byte)(b * 7 + i)).ToArray();
                    var from = senders[i % senders.Count];
                    from.SendTo(bytes, target);
                    sent.Add((from.LocalEndPoint!, bytes));
                }
                Kit.WaitUntil(() => receiver.Poll(0, SelectMode.SelectRead), "the first datagram");
                var got = new List<(EndPoint from, byte[] bytes)>();
                // The poll above shows only that one datagram has come, so a Receive that returns
                // 0 is allowed and tried again until all six are in or five seconds pass.
                var deadline = DateTime.UtcNow.AddSeconds(5);
                // asked for fewer than wait, then the rest: a short read never loses what it did not take
                while (got.Count < sent.Count && DateTime.UtcNow < deadline)
                {
                    int n = batch.Receive(receiver, got.Count == 0 ? 4 : DatagramBatch.Slots);
                    Assert.True(n >= 0);
                    // got has not grown yet, so the limit of four is checked only for a call that
                    // asked for four.
                    Assert.True(got.Count > 0 || n <= 4);
                    for (int i = 0; i < n; i++)
                        got.Add((batch.Sender(i)!, batch.Data(i).ToArray()));
                }
                Assert.Equal(sent.Select(s => s.from), got.Select(g => g.from));
                Assert.Equal(sent.Select(s => Convert.ToHexString(s.bytes)), got.Select(g => Convert.ToHexString(g.bytes)));
                // With all six taken, another call must return 0 instead of throwing; an extra
                // datagram still waiting would show here.
                Assert.Equal(0, batch.Receive(receiver, DatagramBatch.Slots));
            }
            finally
            {
                senders.ForEach(s => s.Dispose());
            }
        }

        [Fact]
        public void A_closed_socket_is_reported_as_closed()
        {
            using var batch = DatagramBatch.Create();
            if (batch == null)
                return;
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Dispose();
            // Closing must throw, so that a caller can tell it from an empty socket, which gives
            // 0.
            Assert.Throws<ObjectDisposedException>(() => batch.Receive(socket, 8));
        }
    }
}
