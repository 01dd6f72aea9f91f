using Net.Peers.Load;
using Xunit;
using Xunit.Abstractions;

namespace Net.Peers.Tests
{
    /// <summary>
    /// The load command, brief: a few dozen UDP clients through a relay that drops 1% of datagrams each way, leaving
    /// with a goodbye or killed. The full runs (1000 clients, 60 s) are the load command's; KORVIL_PEERS_SECONDS
    /// makes these longer and KORVIL_PEERS_SEED replays the relay's seed a failure printed.
    /// </summary>
    [Collection("processes")]
    public class LoadTests
    {
        readonly ITestOutputHelper output;

        public LoadTests(ITestOutputHelper output) => this.output = output;

        public static readonly TheoryData<string, bool> Cases = new()
        {
            { "udp", false },
            { "udp-iocp", false },
            { "udp", true },
            { "udp-iocp", true },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Udp_clients_lose_nothing_through_a_lossy_relay_and_leave_no_player(string transport, bool kill)
        {
            var options = new LoadOptions
            {
                Clients = 40,
                Seconds = Soak.Seconds(3),
                Loss = 0.01,
                Kill = kill,
                Seed = Soak.Seed(38),
                // Killed clients go by the heartbeat's rules, checked every 200 ms instead of every 2 s.
                Heartbeat = kill ? "ms:200" : "default",
            };
            var log = new global::System.IO.StringWriter();
            var result = LoadTest.RunOne(transport, options, log);
            output.WriteLine(log.ToString());
            Assert.True(result.Passed, $"seed {options.Seed}: {result.Failures}");
            Assert.True(result.RoundTrips > options.Clients, $"seed {options.Seed}: {result.RoundTrips} round trips");
        }
    }
}
