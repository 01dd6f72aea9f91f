using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.Helper;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.RpcRegistry
{
    /// <summary>The registry tables as any owner holds them.</summary>
    internal sealed class Tables : IRpcHandler
    {
        public MyDictionary<string, RPCMethodBody> RpcDic { get; set; } = new();
        public MyDictionary<ushort, RPCMethodBody> RpcHashDic { get; set; } = new();
        public MyDictionary<Type, List<MemberData>> MemberInfos { get; set; } = new();
        public MyDictionary<object, MemberDataList> RpcTargetHash { get; set; } = new();
        public MyDictionary<ushort, SyncVarInfo> SyncVarDic { get; set; } = new();
        public QueueSafe<IRPCData> RpcWorkQueue { get; set; } = new();
        public void RemoveRpc(object target) => RpcHelper.RemoveRpc(this, target);

        public readonly List<(int code, object? client, RPCModel model)> Misses = new();
        public readonly List<string> Ran = new();

        /// <summary>Dispatches and runs every found method at once, recording the misses.</summary>
        public void Dispatch(RPCModel model, object? client = null) =>
            RpcHelper.Invoke(this, client, model, (methods, c, m) =>
            {
                foreach (var method in methods.Values)
                    method.Invoke(m.pars);
            }, (code, c, m) => Misses.Add((code, c, m)));
    }

    internal class Greeter
    {
        public readonly List<string> Calls = new();
        public readonly string Tag;
        public Greeter(string tag = "g") => Tag = tag;

        [RPC(hash = 7)]
        public void Hello(int n) => Calls.Add(Tag + ":Hello:" + n);

        [Rpc]
        void Quiet() => Calls.Add(Tag + ":Quiet");

        [rpc(NetCmd.ThreadRpc)]
        public void Fast(string s) => Calls.Add(Tag + ":Fast:" + s);

        public void NotMarked() => Calls.Add("never");

        [RPC]
        public static void StaticOne() { }
    }

    internal sealed class OtherGreeter
    {
        public readonly List<string> Calls = new();

        [RPC(hash = 7)]
        public void Hello(int n) => Calls.Add("other:Hello:" + n);
    }

    internal sealed class DerivedGreeter : Greeter
    {
        [RPC]
        public void Extra() => Calls.Add("extra");
    }

    internal sealed class Overloaded
    {
        [RPC] public void A() { }
        [RPC] public void Same() { }
        [RPC] public void Same(int x) { }
    }

    internal sealed class SharedHash
    {
        [RPC(hash = 40)] public void One() { }
        [RPC(hash = 40)] public void Two() { }
    }

    internal sealed class Plain
    {
        public void Nothing() { }
    }

    public class RpcRegistryTests
    {
        static RPCModel ByName(string func, params object?[] pars) => new RPCModel(NetCmd.CallRpc, func, pars);
        static RPCModel ByHash(ushort hash, params object?[] pars) => new RPCModel(NetCmd.CallRpc, hash, pars);

        [Fact]
        public void Marked_methods_are_reachable_by_name_and_by_their_hash_under_all_three_attribute_names()
        {
            var t = new Tables();
            var g = new Greeter();
            RpcHelper.AddRpc(t, g, false, null);

            t.Dispatch(ByName("Hello", 1));
            t.Dispatch(ByHash(7, 2));
            t.Dispatch(ByName("Quiet"));
            t.Dispatch(ByName("Fast", "x"));

            Assert.Equal(new[] { "g:Hello:1", "g:Hello:2", "g:Quiet", "g:Fast:x" }, g.Calls);
            Assert.Empty(t.Misses);
            Assert.False(t.RpcDic.ContainsKey("NotMarked"));
            Assert.False(t.RpcDic.ContainsKey("StaticOne"));
            var fast = (RPCMethod)t.RpcDic["Fast"].RpcDict[g];
            Assert.Equal(NetCmd.ThreadRpc, fast.cmd);
        }

        [Fact]
        public void A_hash_never_falls_back_to_the_name_and_misses_are_reported_by_code()
        {
            var t = new Tables();
            var g = new Greeter();
            RpcHelper.AddRpc(t, g, false, null);

            var unknownHash = new RPCModel(NetCmd.CallRpc, "Hello", new object?[] { 1 }) { methodHash = 8 };
            t.Dispatch(unknownHash);
            t.Dispatch(ByName("Missing"));
            t.Dispatch(ByName(""));
            t.Dispatch(new RPCModel(NetCmd.CallRpc, (string?)null, null));

            Assert.Empty(g.Calls);
            Assert.Equal(new[] { 0, 1 }, t.Misses.Select(m => m.code));
        }

        [Fact]
        public void One_call_runs_every_target_in_registration_order_and_the_type_is_collected_once()
        {
            var t = new Tables();
            var a = new Greeter("a");
            var b = new Greeter("b");
            var o = new OtherGreeter();
            RpcHelper.AddRpc(t, a, false, null);
            RpcHelper.AddRpc(t, o, false, null);
            RpcHelper.AddRpc(t, b, false, null);

            var order = new List<string>();
            RpcHelper.Invoke(t, null, ByHash(7, 3), (methods, c, m) =>
            {
                foreach (var method in methods.Values)
                {
                    method.Invoke(m.pars);
                    order.Add(method.target is Greeter g ? g.Tag : "other");
                }
            }, (code, c, m) => throw new Xunit.Sdk.XunitException("miss " + code));

            Assert.Equal(new[] { "a", "other", "b" }, order);
            Assert.Equal(2, t.MemberInfos.Count);
            Assert.Same(t.RpcTargetHash[a].members, t.RpcTargetHash[b].members);
        }

        [Fact]
        public void Inherited_marked_methods_are_collected_with_the_derived_ones()
        {
            var t = new Tables();
            var d = new DerivedGreeter();
            RpcHelper.AddRpc(t, d, false, null);
            t.Dispatch(ByName("Extra"));
            t.Dispatch(ByHash(7, 5));
            Assert.Equal(new[] { "extra", "g:Hello:5" }, d.Calls);
        }

        [Fact]
        public void Registering_twice_changes_nothing_without_append_and_raises_with_it_leaving_the_tables_as_they_were()
        {
            var t = new Tables();
            var g = new Greeter();
            RpcHelper.AddRpc(t, g, false, null);
            var names = t.RpcDic;
            RpcHelper.AddRpc(t, g, false, null);
            Assert.Same(names, t.RpcDic);

            var ex = Assert.ThrowsAny<Exception>(() => RpcHelper.AddRpc(t, g, true, null));
            Assert.Contains("已经有", ex.Message);
            Assert.Contains("键存在!, 添加失败!", ex.Message);
            Assert.Equal(1, t.RpcDic["Hello"].Count);
            t.Dispatch(ByName("Hello", 1));
            Assert.Equal(new[] { "g:Hello:1" }, g.Calls);
        }

        public static IEnumerable<object[]> Refused => new[]
        {
            new object[] { new Overloaded(), "A" },
            new object[] { new SharedHash(), "One" },
        };

        [Theory]
        [MemberData(nameof(Refused))]
        public void A_type_whose_methods_collide_is_refused_whole(object target, string firstName)
        {
            var t = new Tables();
            var g = new Greeter();
            RpcHelper.AddRpc(t, g, false, null);
            var names = t.RpcDic;
            var hashes = t.RpcHashDic;

            Assert.ThrowsAny<Exception>(() => RpcHelper.AddRpc(t, target, false, null));

            Assert.Same(names, t.RpcDic);
            Assert.Same(hashes, t.RpcHashDic);
            Assert.False(t.RpcDic.ContainsKey(firstName));
            Assert.False(t.RpcTargetHash.ContainsKey(target));
        }

        [Fact]
        public void A_target_without_marked_members_is_not_recorded()
        {
            var t = new Tables();
            RpcHelper.AddRpc(t, new Plain(), false, null);
            Assert.Empty(t.RpcTargetHash);
            Assert.Empty(t.RpcDic);
        }

        [Fact]
        public void Removing_takes_the_target_out_of_every_entry_and_the_entries_stay()
        {
            var t = new Tables();
            var a = new Greeter("a");
            var b = new Greeter("b");
            RpcHelper.AddRpc(t, a, false, null);
            RpcHelper.AddRpc(t, b, false, null);

            RpcHelper.RemoveRpc(t, a);
            RpcHelper.RemoveRpc(t, a);
            t.Dispatch(ByHash(7, 1));
            t.Dispatch(ByName("Hello", 2));

            Assert.Empty(a.Calls);
            Assert.Equal(new[] { "b:Hello:1", "b:Hello:2" }, b.Calls);
            RpcHelper.RemoveRpc(t, b);
            Assert.True(t.RpcDic.ContainsKey("Hello"));
            t.Dispatch(ByName("Hello", 3));
            Assert.Equal(2, t.Misses.Single().code);

            // Removed, it can be registered again.
            RpcHelper.AddRpc(t, a, false, null);
            t.Dispatch(ByName("Quiet"));
            Assert.Equal(new[] { "a:Quiet" }, a.Calls);
        }

        static RPCModelTask Park(RPCMethodBody body, bool intercept, long deadline, Func<long> clock)
        {
            var task = new RPCModelTask(clock) { intercept = intercept, timeout = deadline };
            body.CallWaitQueue.Enqueue(task);
            return task;
        }

        [Theory]
        [InlineData(true, 0)]
        [InlineData(false, 1)]
        public void An_awaited_call_takes_the_reply_first_and_intercepting_stops_it(bool intercept, int methodRuns)
        {
            var t = new Tables();
            var g = new Greeter();
            RpcHelper.AddRpc(t, g, false, null);
            long now = 1000;
            var task = Park(RpcHelper.GetOrAddBody(t, "Hello"), intercept, 2000, () => now);

            var payload = new byte[] { 9, 8, 7 };
            var reply = new RPCModel(NetCmd.CallRpc, true, payload, 1, 2) { func = "Hello", pars = new object?[] { 4 } };
            t.Dispatch(reply);

            Assert.True(task.IsCompleted);
            Assert.Equal(new object?[] { 4 }, task.model.pars);
            payload[1] = 0; // the receive buffer is reused: the task holds its own copy
            Assert.Equal(new byte[] { 8, 7 }, task.model.Buffer);
            Assert.Equal(methodRuns, g.Calls.Count);
        }

        [Fact]
        public void Waiting_tasks_are_taken_oldest_live_first_and_expired_or_abandoned_ones_do_not_consume_a_reply()
        {
            var t = new Tables();
            var body = RpcHelper.GetOrAddBody(t, (ushort)0x2A);
            long now = 5000;
            var expired = Park(body, true, 4999, () => now);
            var abandoned = Park(body, true, 9000, () => now);
            Assert.True(abandoned.Abandon());
            var first = Park(body, true, 9000, () => now);
            var second = Park(body, true, 9000, () => now);

            t.Dispatch(ByHash(0x2A, "one"));
            Assert.True(first.IsCompleted);
            Assert.False(second.IsCompleted);
            t.Dispatch(ByHash(0x2A, "two"));
            Assert.True(second.IsCompleted);
            Assert.Equal("two", second.model.pars![0]);
            Assert.False(expired.IsCompleted);
            Assert.False(abandoned.IsCompleted);
            Assert.Empty(t.Misses);

            // No task left and no method: the entry the awaited calls made reports code 2.
            t.Dispatch(ByHash(0x2A, "three"));
            Assert.Equal(2, t.Misses.Single().code);
        }

        [Fact]
        public void A_timed_out_task_at_the_front_is_dropped_without_a_reply()
        {
            var t = new Tables();
            var body = RpcHelper.GetOrAddBody(t, "Late");
            long now = 0;
            var task = Park(body, true, 100, () => now);
            now = 101;
            body.DropExpired();
            Assert.True(body.CallWaitQueue.IsEmpty);
            Assert.False(task.IsCompleted);
        }

        [Fact]
        public void The_player_reaches_the_execute_and_log_steps_unchanged()
        {
            var t = new Tables();
            RpcHelper.AddRpc(t, new Greeter(), false, null);
            var player = new object();
            object? seen = null;
            RpcHelper.Invoke(t, player, ByName("Quiet"), (m, c, model) => seen = c, (code, c, model) => { });
            Assert.Same(player, seen);
            t.Dispatch(ByName("Nope"), player);
            Assert.Same(player, t.Misses.Single().client);
        }

        [Fact]
        public void A_work_parameter_puts_the_player_first_and_a_failure_ends_only_that_item()
        {
            var got = new List<object?>();
            Action<object?, int> body = (p, n) => got.AddRange(new[] { p, n });
            var player = "player";
            var work = new RpcWorkParameter(player, new RPCMethod(body.Target, body.Method), new object?[] { 3 });
            work.RpcWorkCallback(null);
            Assert.Equal(new object?[] { "player", 3 }, got);

            // The logger is process-wide: a line from another thread may arrive meanwhile, so the sink takes any thread.
            var errors = new ConcurrentQueue<string>();
            Action<string> sink = errors.Enqueue;
            Net.Event.NDebug.LogErrorHandle += sink;
            try
            {
                Action<object?> boom = _ => throw new InvalidOperationException("boom");
                new RpcWorkParameter(player, new RPCMethod(boom.Target, boom.Method), null).RpcWorkCallback(null);
            }
            finally
            {
                Net.Event.NDebug.LogErrorHandle -= sink;
            }
            Assert.Contains(errors, e => e.Contains("boom"));
        }

        [Fact]
        public async Task Dispatch_while_another_thread_registers_and_removes_never_sees_a_table_being_changed()
        {
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_CLIENT_FUZZ_SEED"), out var s) ? s : 20261229;
            try
            {
                var t = new Tables();
                var keeper = new Greeter("keeper");
                RpcHelper.AddRpc(t, keeper, false, null);
                int keeperRuns = 0;
                using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(400));
                var writer = Task.Run(() =>
                {
                    var random = new Random(seed);
                    var live = new List<Greeter>();
                    while (!stop.IsCancellationRequested)
                    {
                        if (live.Count < 50 && random.Next(2) == 0)
                        {
                            var g = new Greeter();
                            RpcHelper.AddRpc(t, g, false, null);
                            live.Add(g);
                        }
                        else if (live.Count > 0)
                        {
                            int i = random.Next(live.Count);
                            RpcHelper.RemoveRpc(t, live[i]);
                            live.RemoveAt(i);
                        }
                        RpcHelper.GetOrAddBody(t, (ushort)random.Next(1000, 2000));
                    }
                });
                int dispatches = 0;
                while (!writer.IsCompleted)
                {
                    dispatches++;
                    RpcHelper.Invoke(t, null, ByHash(7, 1), (methods, c, m) =>
                    {
                        foreach (var method in methods.Values)
                            if (method.target == keeper)
                                keeperRuns++;
                    }, (code, c, m) => throw new Xunit.Sdk.XunitException("miss " + code));
                }
                await writer;
                Assert.Equal(dispatches, keeperRuns);
            }
            catch
            {
                Console.WriteLine("registry race seed: " + seed);
                throw;
            }
        }
    }
}
