/*
 * Drives a UDP server whose kernel has a small send budget with 300 numbered messages, faster than
 * the budget lets them leave. The test records how many frames were held back, then waits for the
 * peer to have every message and compares the numbers with the order of sending.
 */
using System;
using System.Linq;
using System.Net;
using Net.Plugins;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>A kernel whose send budget is full holds the frames back, in order; no message is lost.</summary>
    public class HeldFrameTests
    {
        sealed class TightServer : UdpServer<TestPlayer, JournalScene>
        {
            protected override void AcceptHander(TestPlayer client, object? args)
            {
                // The base call comes first, because the next line needs client.Ruv to be set.
                base.AcceptHander(client, args);
                ((RuvKernel)client.Ruv!).SendBudget = 4096;
            }
        }

        [Fact]
        public void FramesBeyondTheKernelsBudgetWaitAndAllArriveInOrder()
        {
            var server = new TightServer { Address = IPAddress.Loopback, MaxThread = 1 };
            server.Start(0);
            try
            {
                // Start(0) leaves the choice of port to the system, so the real one is read from
                // the bound socket.
                using var peer = new UdpWirePeer(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)server.Server!.LocalEndPoint!).Port));
                peer.LogIn();
                var player = server.Players["10000"];
                const int count = 300;
                // Keeps the peak, since held frames may leave again between two sends.
                int maxHeld = 0;
                for (int i = 0; i < count; i++)
                {
                    var payload = new byte[1500];
                    // The first four payload bytes carry the message's number, which the last
                    // check reads back to prove order and completeness.
                    BitConverter.GetBytes(i).CopyTo(payload, 0);
                    server.SendRT(player, NetCmd.OtherCmd, payload);
                    // Frames of one message each, so the budget is met and frames wait.
                    server.SendDirect(player);
                    maxHeld = Math.Max(maxHeld, player.heldFrames!.Count);
                }
                // Without this, the order check could pass although the budget was never reached.
                Assert.True(maxHeld > 0, "no frame ever waited for the kernel's budget");
                Kit.WaitUntil(() => peer.All.Count(r => r.Cmd == NetCmd.OtherCmd) == count, "every message");
                Assert.Equal(Enumerable.Range(0, count), peer.All.Where(r => r.Cmd == NetCmd.OtherCmd).Select(r => BitConverter.ToInt32(r.Payload, 0)));
            }
            finally
            {
                server.Close();
            }
        }
    }
}
