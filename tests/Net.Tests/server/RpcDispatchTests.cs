/*
 * Sends remote calls from a raw peer and checks which method ran, on which thread and with which
 * player and argument. LoggedIn supplies the server, the peer and its player; RpcServer notes its
 * calls in Calls, which the tests read after a wait or a drain. Calls by name, by hash and on the
 * player itself are covered. A method marked SingleCall is the exception in timing: it runs only
 * when the test updates the server's own timer.
 */
using System;
using System.Linq;
using System.Threading;
using Net.Serialize;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    public class RpcDispatchTests
    {
        /// <summary>
        /// The caller owns the server and the peer and has to dispose both, hence the finally
        /// blocks in the tests that use it.
        /// </summary>
        static (Closing server, RawPeer peer, TestPlayer player) LoggedIn()
        {
            var server = new Closing(new RpcServer());
            var port = server.S.StartOnNewPort();
            var peer = new RawPeer(port);
            peer.LogIn();
            return (server, peer, server.S.Players["10000"]);
        }

        [Theory]
        [InlineData(NetCmd.CallRpc)]
        [InlineData(NetCmd.SafeCall)]
        public void MethodsRunWhereTheirAttributeSaysAndSafeCallsGetThePlayerFirst(byte cmd)
        {
            var (server, peer, player) = LoggedIn();
            var s = (RpcServer)server.S;
            try
            {
                peer.Send(RawPeer.Call(cmd, "Hello", "h"), RawPeer.Call(cmd, "Safe", 5), RawPeer.Call(cmd, "Later", 6), RawPeer.Call(cmd, "Single", 7));
                // Single is left out of the count because it waits for the timer; counting it
                // would make this wait run out.
                Kit.WaitUntil(() => s.Calls.Count(c => c.method != "Single") == 3, "the calls that run by themselves");
                Assert.DoesNotContain(s.Calls, c => c.method == "Single");

                var hello = s.Calls.Single(c => c.method == "Hello");
                Assert.Equal(("NetworkProcessing0", false, (object?)"h"), (hello.thread, hello.pool, hello.arg));
                var safe = s.Calls.Single(c => c.method == "Safe");
                Assert.Equal(("NetworkProcessing0", (object?)5), (safe.thread, safe.arg));
                Assert.Same(player, safe.player);
                var later = s.Calls.Single(c => c.method == "Later");
                Assert.True(later.pool);
                Assert.Same(player, later.player);

                // Runs the waiting call inside this update, on the test's own thread, so its entry
                // can be read at once and its thread name is compared with the current one.
                s.OwnTimer.UpdateEvent(1);
                var single = s.Calls.Single(c => c.method == "Single");
                Assert.Equal(Thread.CurrentThread.Name, single.thread);
                Assert.Same(player, single.player);
                Assert.Equal(7, single.arg);
            }
            finally
            {
                peer.Dispose();
                server.Dispose();
            }
        }

        [Fact]
        public void AHashedCallFindsItsMethodByHashAndAnUnknownHashIsWarned()
        {
            var (server, peer, player) = LoggedIn();
            var s = (RpcServer)server.S;
            try
            {
                // The ushort casts make 7 and 9 method hashes. Hash 7 belongs to Hashed, which
                // gets 42; no method has hash 9, so that call ends in the warning.
                peer.Send(new Rec(true, NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, (ushort)7, new object?[] { 42 }), null, false)),
                    new Rec(true, NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, (ushort)9, new object?[] { 1 }), null, false)));
                peer.Drain();
                Assert.Equal(42, s.Calls.Single(c => c.method == "Hashed").arg);
                Assert.Contains($"{player} [mask:9]的远程方法未被收集!请定义[Rpc(hash = 9)] void xx方法和参数, 并使用server.AddRpc方法收集rpc方法!", s.LinesOf(Net.Event.LogType.Warning));
            }
            finally
            {
                peer.Dispose();
                server.Dispose();
            }
        }

        [Fact]
        public void AnEntityCallRunsOnThePlayersOwnRegistry()
        {
            var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            try
            {
                peer.LogIn();
                var player = server.S.Players["10000"];
                peer.Send(RawPeer.Call(NetCmd.EntityRpc, "Jump", 3));
                peer.Drain();
                Assert.Equal(3, player.Jumps);
            }
            finally
            {
                // The server goes first here: the peer is a using declaration of the whole method,
                // so it is disposed after this block.
                server.Dispose();
            }
        }
    }
}
