using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Net.Adapter;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;
using Net.Tests.Client.SyncVars;
using Net.Tests.Client.RpcRegistry;
using Xunit;

namespace Net.Tests.Client.RpcAdapters
{
    /// <summary>Void methods of 0 to 11 parameters of many types, each recording what it got.</summary>
    internal sealed class Arity
    {
        public readonly List<string> Calls = new();

        private void Record(string name, params object?[] args) =>
            Calls.Add(name + "(" + string.Join(",", args.Select(a => a switch
            {
                null => "null",
                List<int> l => "[" + string.Join(" ", l) + "]",
                byte[] b => "0x" + Convert.ToHexString(b),
                _ => Convert.ToString(a, global::System.Globalization.CultureInfo.InvariantCulture),
            })) + ")");

        [RPC(NetCmd.ThreadRpc)] public void M0() => Record("M0");
        [RPC(NetCmd.ThreadRpc)] public void M1(int a) => Record("M1", a);
        [RPC(NetCmd.ThreadRpc)] public void M2(int a, string b) => Record("M2", a, b);
        [RPC(NetCmd.ThreadRpc)] public void M3(int a, string b, Vector3 c) => Record("M3", a, b, c);
        [RPC(NetCmd.ThreadRpc)] public void M4(int a, string b, Vector3 c, long d) => Record("M4", a, b, c, d);
        [RPC(NetCmd.ThreadRpc)] public void M5(int a, string b, Vector3 c, long d, bool e) => Record("M5", a, b, c, d, e);
        [RPC(NetCmd.ThreadRpc)] public void M6(int a, string b, Vector3 c, long d, bool e, double f) => Record("M6", a, b, c, d, e, f);
        [RPC(NetCmd.ThreadRpc)] public void M7(int a, string b, Vector3 c, long d, bool e, double f, Mood g) => Record("M7", a, b, c, d, e, f, g);
        [RPC(NetCmd.ThreadRpc)] public void M8(int a, string b, Vector3 c, long d, bool e, double f, Mood g, List<int> h) => Record("M8", a, b, c, d, e, f, g, h);
        [RPC(NetCmd.ThreadRpc)] public void M9(int a, string b, Vector3 c, long d, bool e, double f, Mood g, List<int> h, byte[] i) => Record("M9", a, b, c, d, e, f, g, h, i);
        [RPC(NetCmd.ThreadRpc)] public void M10(int a, string b, Vector3 c, long d, bool e, double f, Mood g, List<int> h, byte[] i, string? j) => Record("M10", a, b, c, d, e, f, g, h, i, j);
        [RPC(NetCmd.ThreadRpc)] public void M11(int a, string b, Vector3 c, long d, bool e, double f, Mood g, List<int> h, byte[] i, string? j, float k) => Record("M11", a, b, c, d, e, f, g, h, i, j, k);
        [RPC(NetCmd.ThreadRpc)] public void M12(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k, int l) => Record("M12", a, b, c, d, e, f, g, h, i, j, k, l);
        [RPC(NetCmd.ThreadRpc)] public int Answer(int a) { Record("Answer", a); return a * 2; }
        [RPC] public void Later(string s) => Record("Later", s);

        public static readonly object?[] Arguments =
            { 7, "名字", new Vector3(1, 2, 3), 1L << 40, true, 2.5, Mood.Angry, new List<int> { 4, 5 }, new byte[] { 1, 255 }, null, 0.25f, 12 };
    }

    public sealed class Player : Net.Server.NetPlayer
    {
        public readonly int Id;
        public Player(int id) => Id = id;
        public override string ToString() => "player" + Id;
    }

    internal sealed class ServerTarget
    {
        public readonly List<string> Calls = new();
        public readonly ManualResetEventSlim Done = new();
        public volatile string? Thread;

        [RPC(NetCmd.SafeCall)] public void Safe(Player p, int n) { lock (Calls) Calls.Add("Safe:" + p + ":" + n); }
        [RPC(NetCmd.SafeCallAsync)] public void Async(Player p, int n) { Thread = global::System.Threading.Thread.CurrentThread.IsThreadPoolThread ? "pool" : "other"; lock (Calls) Calls.Add("Async:" + p + ":" + n); Done.Set(); }
        [RPC(NetCmd.SingleCall)] public void Single(Player p, int n) { Thread = global::System.Threading.Thread.CurrentThread.Name; lock (Calls) Calls.Add("Single:" + p + ":" + n); Done.Set(); }
        [RPC(NetCmd.CallRpc)] public void Plain(int n) { lock (Calls) Calls.Add("Plain:" + n); }
        [RPC(NetCmd.SafeCall, hash = 90)] public void Fails(Player p) => throw new InvalidOperationException("bad call");
    }

    internal sealed class ServerTarget2
    {
        public readonly List<string> Calls = new();
        [RPC(NetCmd.SafeCall, hash = 90)] public void Fails(Player p) => Calls.Add("second ran:" + p);
    }

    /// <summary>Beside the bind registry's own tests, not at once: registering a target captures its sync variables' values.</summary>
    [Collection(SyncVarCollection.Name)]
    public class CallSiteRpcAdapterTests
    {
        private static (Tables tables, CallSiteRpcAdapter adapter) Adapter()
        {
            var tables = new Tables();
            return (tables, new CallSiteRpcAdapter(tables));
        }

        public static IEnumerable<object[]> Arities() => Enumerable.Range(0, 13).Select(n => new object[] { n });

        [Theory]
        [MemberData(nameof(Arities))]
        public void A_typed_call_reaches_the_method_with_the_reflection_roads_results(int n)
        {
            string name = "M" + n;
            var pars = Arity.Arguments.Take(n).Select(a => n == 12 ? (object?)7 : a).ToArray();

            var reflected = new Arity();
            var plain = new Tables();
            RpcHelper.AddRpc(plain, reflected, false, null);
            RpcHelper.Invoke(plain, null, new RPCModel(NetCmd.CallRpc, name, pars), (methods, c, m) =>
            {
                foreach (var method in methods.Values)
                    method.Invoke(m.pars);
            }, (code, c, m) => throw new Xunit.Sdk.XunitException("miss " + code));

            var typed = new Arity();
            var (tables, adapter) = Adapter();
            adapter.AddRpcHandle(typed, false, null);
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, name, pars));

            Assert.Single(typed.Calls);
            Assert.Equal(reflected.Calls, typed.Calls);
            var record = Assert.IsType<RPCMethodPtr>(tables.RpcDic[name].RpcDict[typed]);
            // Up to 11 parameters the call is typed; beyond, it keeps the reflection call.
            if (n == 0)
                Assert.IsType<RPCPTRNull>(record.ptr);
            else if (n <= RPCPTRFactory.MaxTypedParameters)
                Assert.Equal(n + 1, record.ptr.GetActionType!.GetGenericArguments().Length);
            else
                Assert.IsType<RPCPTRMethod>(record.ptr);
            Assert.Equal(NetCmd.ThreadRpc, record.ptr.cmd);
        }

        [Fact]
        public void Arguments_convert_type_safely_extra_ones_are_ignored_and_null_gives_the_default()
        {
            var target = new Arity();
            var (tables, adapter) = Adapter();
            adapter.AddRpcHandle(target, false, null);
            var ptr = ((RPCMethodPtr)tables.RpcDic["M2"].RpcDict[target]).ptr;

            ptr.Invoke(target, new object?[] { 1, "x", "extra", 9 });
            ptr.Invoke(target, new object?[] { null, null });
            Assert.Equal(new[] { "M2(1,x)", "M2(0,null)" }, target.Calls);
            Assert.Throws<InvalidCastException>(() => ptr.Invoke(target, new object?[] { 1L, "x" }));
            Assert.Throws<IndexOutOfRangeException>(() => ptr.Invoke(target, new object?[] { 1 }));
            Assert.Throws<IndexOutOfRangeException>(() => ptr.Invoke(target, null));
            ((RPCMethodPtr)tables.RpcDic["M0"].RpcDict[target]).ptr.Invoke(target, null); // no parameters: nothing read
            Assert.Equal(3, target.Calls.Count);
        }

        [Fact]
        public void A_method_that_returns_a_value_is_called_by_reflection_and_its_result_dropped()
        {
            var target = new Arity();
            var (tables, adapter) = Adapter();
            adapter.AddRpcHandle(target, false, null);
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, "Answer", new object?[] { 21 }));
            Assert.Equal(new[] { "Answer(21)" }, target.Calls);
            Assert.IsType<RPCPTRMethod>(((RPCMethodPtr)tables.RpcDic["Answer"].RpcDict[target]).ptr);
        }

        [Fact]
        public void Two_objects_of_one_class_share_the_invoker_and_each_runs_with_its_own_state()
        {
            var first = new Arity();
            var second = new Arity();
            var (tables, adapter) = Adapter();
            adapter.AddRpcHandle(first, false, null);
            adapter.AddRpcHandle(second, false, null);
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, "M1", new object?[] { 5 }));
            Assert.Equal(new[] { "M1(5)" }, first.Calls);
            Assert.Equal(new[] { "M1(5)" }, second.Calls);
            var body = tables.RpcDic["M1"].RpcDict;
            Assert.Same(((RPCMethodPtr)body[first]).ptr, ((RPCMethodPtr)body[second]).ptr);
        }

        [Fact]
        public void Other_methods_wait_in_the_work_queue_for_the_main_thread()
        {
            var target = new Arity();
            var (tables, adapter) = Adapter();
            adapter.AddRpcHandle(target, false, null);
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, "Later", new object?[] { "q" }));
            Assert.Empty(target.Calls);
            Assert.True(tables.RpcWorkQueue.TryDequeue(out var work));
            var data = Assert.IsType<RPCDataPtr>(work);
            Assert.Equal(target + "->Void Later(System.String)", data.ToString());
            data.Invoke();
            Assert.Equal(new[] { "Later(q)" }, target.Calls);
        }

        [Fact]
        public void Misses_log_the_clients_warnings()
        {
            var (_, adapter) = Adapter();
            adapter.AddRpcHandle(new Arity(), false, null);
            using var warnings = new LevelCapture(LogType.Warning);
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, (ushort)77, null));
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, "Nope", null));
            adapter.OnRpcTaskRegister(0, "Empty");
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, "Empty", null));
            Assert.Equal(3, warnings.Lines.Count);
            Assert.Contains("[mask:77]的远程方法未被收集!请定义[Rpc(hash = 77)] void xx方法和参数, 并使用client.AddRpc方法收集rpc方法!", warnings.Lines[0]);
            Assert.Contains("Nope的远程方法未被收集!请定义[Rpc]void Nope方法和参数, 并使用client.AddRpc方法收集rpc方法!", warnings.Lines[1]);
            Assert.Contains("的远程方法未被收集!请定义[Rpc]void xx方法和参数, 并使用client.AddRpc方法收集rpc方法!", warnings.Lines[2]);
        }

        [Fact]
        public void An_awaited_call_parked_by_the_adapter_completes_when_its_reply_arrives()
        {
            var (tables, adapter) = Adapter();
            var byName = adapter.OnRpcTaskRegister(0, "Reply");
            var byHash = adapter.OnRpcTaskRegister(55, "ignored");
            Assert.Same(byName, tables.RpcDic["Reply"]);
            Assert.Same(byHash, tables.RpcHashDic[55]);
            var task = new RPCModelTask { intercept = true, timeout = long.MaxValue };
            byName.CallWaitQueue.Enqueue(task);
            adapter.OnRpcExecute(new RPCModel(NetCmd.CallRpc, "Reply", new object?[] { 3 }));
            Assert.True(task.IsCompleted);
            Assert.Equal(3, task.model.pars![0]);
        }

        [Fact]
        public void Removing_through_the_adapter_takes_out_methods_and_registry_sync_variables()
        {
            var hero = new Hero();
            var arity = new Arity();
            var (tables, adapter) = Adapter();
            SyncVarGetSetHelper.Init();
            adapter.AddRpcHandle(hero, false, null);
            adapter.AddRpcHandle(arity, false, null);
            Assert.True(tables.SyncVarDic.ContainsKey(3));
            adapter.RemoveRpc(hero);
            adapter.RemoveRpc(arity);
            Assert.True(tables.SyncVarDic[3].IsDispose);
            Assert.Equal(0, tables.RpcDic["M1"].Count);
            Assert.Empty(tables.RpcTargetHash);
        }

        [Fact]
        public void A_type_first_collected_by_the_registrys_own_road_still_gets_invokers()
        {
            var tables = new Tables();
            RpcHelper.AddRpc(tables, new Arity(), false, null);
            var target = new Arity();
            new CallSiteRpcAdapter(tables).AddRpcHandle(target, false, null);
            Assert.IsType<RPCMethodPtr>(tables.RpcDic["M3"].RpcDict[target]);
            new CallSiteRpcAdapter(tables).OnRpcExecute(new RPCModel(NetCmd.CallRpc, "M1", new object?[] { 2 }));
            Assert.Equal(new[] { "M1(2)" }, target.Calls);
        }

        [Fact]
        public void On_a_server_the_command_decides_the_thread_and_whether_the_player_comes_first()
        {
            var tables = new Tables();
            var adapter = new CallSiteRpcAdapter<Player>(tables);
            var target = new ServerTarget();
            adapter.AddRpcHandle(target, false, null);
            var player = new Player(4);

            adapter.OnRpcExecute(player, new RPCModel(NetCmd.CallRpc, "Safe", new object?[] { 1 }));
            adapter.OnRpcExecute(player, new RPCModel(NetCmd.CallRpc, "Plain", new object?[] { 2 }));
            Assert.Equal(new[] { "Safe:player4:1", "Plain:2" }, target.Calls);

            adapter.OnRpcExecute(player, new RPCModel(NetCmd.CallRpc, "Async", new object?[] { 3 }));
            Assert.True(target.Done.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal("pool", target.Thread);
            lock (target.Calls)
                Assert.Equal(new[] { "Safe:player4:1", "Plain:2", "Async:player4:3" }, target.Calls);
        }

        [Fact]
        public void On_a_server_a_failing_method_is_logged_and_the_next_one_runs()
        {
            var tables = new Tables();
            var adapter = new CallSiteRpcAdapter<Player>(tables);
            var second = new ServerTarget2();
            adapter.AddRpcHandle(new ServerTarget(), false, null);
            adapter.AddRpcHandle(second, false, null);
            using var errors = new LevelCapture(LogType.Error);
            using var warnings = new LevelCapture(LogType.Warning);
            adapter.OnRpcExecute(new Player(1), new RPCModel(NetCmd.CallRpc, (ushort)90, null));
            Assert.Equal(new[] { "second ran:player1" }, second.Calls);
            Assert.Contains(errors.Lines, l => l.Contains("方法:Void Fails(Net.Tests.Client.RpcAdapters.Player)") && l.Contains("bad call"));

            adapter.OnRpcExecute(new Player(2), new RPCModel(NetCmd.CallRpc, (ushort)91, null));
            adapter.OnRpcExecute(new Player(2), new RPCModel(NetCmd.CallRpc, "Nope", null));
            Assert.Contains("player2 [mask:91]的远程方法未被收集!请定义[Rpc(hash = 91)] void xx方法和参数, 并使用server.AddRpc方法收集rpc方法!", warnings.Lines[0]);
            Assert.Contains("player2 Nope的远程方法未被收集!请定义[Rpc]void Nope方法和参数, 并使用server.AddRpc方法收集rpc方法!", warnings.Lines[1]);
        }
    }

    /// <summary>SingleCall methods run on the shared timer's thread, which these tests share with the runtime's.</summary>
    [Collection(Net.Tests.Runtime.RuntimeStatics.Name)]
    public class CallSiteRpcAdapterTimerTests
    {
        [Fact]
        public void A_SingleCall_method_runs_with_the_player_on_the_shared_timers_thread()
        {
            using var host = new Net.Tests.Runtime.RuntimeHost();
            var adapter = new CallSiteRpcAdapter<Player>(new Tables());
            var target = new ServerTarget();
            adapter.AddRpcHandle(target, false, null);
            adapter.OnRpcExecute(new Player(6), new RPCModel(NetCmd.CallRpc, "Single", new object?[] { 5 }));
            Assert.True(target.Done.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal(ThreadManager.EventThreadName, target.Thread);
            lock (target.Calls)
                Assert.Equal(new[] { "Single:player6:5" }, target.Calls);
        }
    }
}
