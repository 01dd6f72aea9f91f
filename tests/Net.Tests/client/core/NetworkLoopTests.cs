/*
 * Checks how a client's network loop runs, on its own thread or driven by the shared timer, and
 * when a pass tells the loop to stop. The nested clients override the loop methods to record what
 * reaches them, then call the base so that ticking goes on. A test attaches the client before
 * Startup and closes it at the end, in a finally block where a failed wait could otherwise leave
 * it running.
 */
using System.Threading;
using Net.Tests.Client.Tcp;
using Xunit;

namespace Net.Tests.Client.Core
{
    /// <summary>The network thread's body and its single passes.</summary>
    public class NetworkLoopTests
    {
        sealed class LoopClient : TestClient
        {
            /// <summary>
            /// Volatile because the network thread writes it while the test thread polls it.
            /// </summary>
            public volatile string? BodyThread;

            protected override void NetworkProcessing()
            {
                // Recorded before the base call, which loops and returns only once the client is
                // stopped.
                BodyThread = Thread.CurrentThread.Name;
                base.NetworkProcessing();
            }

            public bool Pass(bool sleep) => NetworkProcessing(sleep);
            public bool SinglePass() => SingleNetworkProcessing();
        }

        [Fact]
        public void The_network_thread_runs_the_parameterless_loop_until_the_client_stops_it()
        {
            var client = new LoopClient();
            client.Attach();
            client.Startup();
            try
            {
                Wait.Until(() => client.BodyThread == "NetworkProcessing" && client.Ticks > 2, 5000, "ticks of the network thread");
            }
            finally
            {
                client.Close(false, 0);
            }
            Assert.Empty(client.threadDic);
            // Taken after Close, so an unchanged count shows that a further pass returns true
            // without ticking.
            int ticks = client.Ticks;
            Assert.True(client.Pass(false));
            Assert.Equal(ticks, client.Ticks);
        }

        sealed class OverridingClient : TestClient
        {
            /// <summary>
            /// Fields rather than properties, since Interlocked and Volatile take them by
            /// reference.
            /// </summary>
            public int Sleeping, Single;

            protected override bool NetworkProcessing(bool sleep)
            {
                if (sleep)
                    Interlocked.Increment(ref Sleeping);
                return base.NetworkProcessing(sleep);
            }

            protected override bool SingleNetworkProcessing()
            {
                Interlocked.Increment(ref Single);
                return base.SingleNetworkProcessing();
            }
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void The_thread_and_the_shared_timer_run_the_passes_a_subclass_overrides(bool multiThread)
        {
            var client = new OverridingClient { IsMultiThread = multiThread };
            client.Attach();
            client.Startup();
            try
            {
                // The overrides call the base, so the client still ticks through them; the shared timer is pumped here.
                Wait.Until(() =>
                {
                    if (!multiThread)
                        Net.System.ThreadManager.Event.UpdateEvent(0);
                    return (multiThread ? Volatile.Read(ref client.Sleeping) : Volatile.Read(ref client.Single)) > 2 && client.Ticks > 2;
                }, 5000, "passes through the override");
                // Each mode uses one road only: the thread never calls the single pass, and the
                // timer never calls the sleeping one.
                Assert.Equal(0, multiThread ? Volatile.Read(ref client.Single) : Volatile.Read(ref client.Sleeping));
            }
            finally
            {
                client.Close(false, 0);
            }
        }

        [Fact]
        public void A_pass_ticks_the_client_and_keeps_going_while_connected_open_or_with_attempts_left()
        {
            var client = new LoopClient();
            client.Attach();
            client.Startup();
            client.AbortedThread();
            // No events are registered after a stop: passes tick nothing, and say whether the loop should go on.
            Assert.True(client.SinglePass());
            client.Close(false, 0);
            Assert.True(client.Pass(false));
            // The closed client kept going only for its remaining reconnect attempts; with none
            // left both kinds of pass return false.
            client.ReconnectCount = 0;
            Assert.False(client.Pass(false));
            Assert.False(client.SinglePass());
        }
    }
}
