/*
 * Checks that closing a server empties its collection of receive queues, including one added from
 * outside, and that restarting the same instance leaves it empty.
 */
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Server
{
    public class ServerMembersTests
    {
        [Fact]
        public void Close_empties_the_receive_queues_a_subclass_kept_and_a_new_start_begins_without_them()
        {
            var s = new TestServer();
            s.StartOnNewPort();
            var queue = new QueueSafe<RevdDataBuffer>();
            // One item is left waiting so that Close meets a non-empty queue.
            queue.Enqueue(new RevdDataBuffer(null, null, 0, 0, true));
            s.RcvQueues.Add(queue);
            s.Close();
            Assert.Empty(s.RcvQueues);
            s.StartOnNewPort();
            Assert.Empty(s.RcvQueues);
            s.Close();
        }
    }
}
