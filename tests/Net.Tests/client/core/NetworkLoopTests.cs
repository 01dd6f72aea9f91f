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
            public volatile string? BodyThread;

            protected override void NetworkProcessing()
            {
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
            int ticks = client.Ticks;
            Assert.True(client.Pass(false));
            Assert.Equal(ticks, client.Ticks);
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
            client.ReconnectCount = 0;
            Assert.False(client.Pass(false));
            Assert.False(client.SinglePass());
        }
    }
}
