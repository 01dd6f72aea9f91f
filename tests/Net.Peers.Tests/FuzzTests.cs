using System;
using Net.Peers.Fault;
using Net.Peers.Kit;
using Xunit;

namespace Net.Peers.Tests
{
    /// <summary>Hostile frames at a server process's receive road: it stays up, answers, lets go and stays bounded.</summary>
    [Collection("processes")]
    public class FuzzTests
    {
        [Theory]
        [InlineData("tcp", 1229)]
        [InlineData("udp", 1230)]
        public void The_server_survives_random_and_mutated_frames(string transport, int fallbackSeed)
        {
            int seed = Soak.Seed(fallbackSeed);
            var (server, port) = ChildProcess.Serve(transport);
            using var _ = server;
            string failure = Fuzzer.RunAgainst(server, port, transport == "udp", Soak.Seconds(3), seed, out string summary, senders: 4);
            Assert.True(failure.Length == 0, $"{transport} seed {seed}: {failure}; {summary}");
        }
    }
}
