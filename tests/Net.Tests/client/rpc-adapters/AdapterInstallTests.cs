using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Net.Adapter;
using Net.Serialize;
using Net.Share;
using Net.Tests.Client.Core;
using Net.Tests.Client.SyncVars;
using Net.Tests.Server;
using Xunit;

namespace Net.Tests.Client.RpcAdapters
{
    internal sealed class ClientTarget
    {
        public readonly List<string> Calls = new();

        [RPC(NetCmd.ThreadRpc)] public void Now(int n, string s) => Calls.Add("now:" + n + s + ":" + Thread.CurrentThread.ManagedThreadId);
        [RPC(hash = 301)] public void Later(int n) => Calls.Add("later:" + n + ":" + Thread.CurrentThread.ManagedThreadId);
    }

    internal sealed class PlayerCalls
    {
        public readonly List<string> Calls = new();

        [RPC(NetCmd.SafeCall)] public void Hello(TestPlayer player, string text) { lock (Calls) Calls.Add(player.PlayerID + ":" + text); }
    }

    /// <summary>The adapters installed on a real client and server, driven by call records built as a peer writes them.</summary>
    [Collection(SyncVarCollection.Name)]
    public class AdapterInstallTests
    {
        [Fact]
        public void On_a_client_received_calls_go_through_typed_invokers_on_the_threads_their_commands_name()
        {
            using var client = new TestClient { UseMainThread = true };
            client.Attach();
            client.AddAdapter(new CallSiteRpcAdapter(client));
            var target = new ClientTarget();
            client.AddRpcHandle(target, false, null);
            Assert.IsType<RPCMethodPtr>(client.RpcDic["Now"].RpcDict[target]);

            client.Memory.Feed(Frames.Of(
                Rec.Call(NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "Now", new object?[] { 1, "a" }))),
                Rec.Call(NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, (ushort)301, new object?[] { 2 })))));
            int me = Thread.CurrentThread.ManagedThreadId;
            client.Tick();
            Assert.Equal(new[] { "now:1a:" + me }, target.Calls);
            client.Pump();
            Assert.Equal(new[] { "now:1a:" + me, "later:2:" + me }, target.Calls);

            // Local dispatch reaches the typed entries too.
            client.DispatchRpc("Now", new object?[] { 3, "b" });
            Assert.Equal("now:3b:" + me, target.Calls.Last());
        }

        [Fact]
        public void On_a_server_AddAdapter_picks_the_player_form_and_SafeCall_methods_get_the_sender()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var adapter = new CallSiteRpcAdapter<TestPlayer>(s);
            s.AddAdapter(adapter);
            var calls = new PlayerCalls();
            s.AddRpcHandle(calls);
            Assert.IsType<RPCMethodPtr>(s.RpcDic["Hello"].RpcDict[calls]);

            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            peer.Send(RawPeer.Call(NetCmd.CallRpc, "Hello", "hi"));
            peer.Drain();
            lock (calls.Calls)
                Assert.Equal(new[] { s.Players.Keys.Single() + ":hi" }, calls.Calls);
        }
    }
}
