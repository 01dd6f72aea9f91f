using System;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Net.Share;
using Xunit;

namespace Net.Tests.Server
{
    public class ChurnTests
    {
        /// <summary>Rounds of 10 peers that connect, half of them log in, and all leave; SERVER_CHURN_ROUNDS runs it longer.</summary>
        [Fact]
        public void AThousandConnectsAndDisconnectsLeaveNoTableThreadOrQueueGrowing()
        {
            int rounds = int.TryParse(Environment.GetEnvironmentVariable("SERVER_CHURN_ROUNDS"), out int n) ? n : 100;
            using var server = new Closing(new TestServer(threads: 2) { OnlineLimit = 5, LineUp = 100 });
            var s = server.S;
            var port = s.StartOnNewPort();
            int threads = OwnThreads();
            for (int round = 0; round < rounds; round++)
            {
                var peers = Enumerable.Range(0, 10).Select(_ => new RawPeer(port)).ToArray();
                for (int i = 0; i < peers.Length; i += 2)
                    peers[i].Send(Net.Tests.Client.Rec.Raw(NetCmd.OtherCmd, 1));
                for (int i = 0; i < peers.Length; i++)
                {
                    if (i % 3 == 0)
                        peers[i].Send(Net.Tests.Client.Rec.Raw(NetCmd.Disconnect));
                    else
                        peers[i].Dispose();
                }
                // Removed, and every user id given out is free again.
                Kit.WaitUntil(() => s.AllClients.IsEmpty && s.UserIDStack.Count == s.CurrUserID - s.BeginUserID, $"every player of round {round} to be removed");
                foreach (var peer in peers)
                    peer.Dispose();
            }
            Assert.Empty(s.UIDClients);
            Assert.Empty(s.Players);
            Assert.Empty(s.QueueUp);
            Assert.All(s.ThreadGroups, g => Assert.Empty(g.Clients));
            Assert.InRange(s.CurrUserID, 10000, 10010);
            Assert.InRange(s.UserIDStack.Count, 0, 10);
            Assert.InRange(OwnThreads(), 0, threads + 16);
        }

        // The process's threads beside the pool's, which a busy machine grows and shrinks on its own.
        static int OwnThreads() => Process.GetCurrentProcess().Threads.Count - ThreadPool.ThreadCount;
    }
}
