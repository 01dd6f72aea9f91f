using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Reflection.Emit;
using Net.Helper;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.RpcRegistry
{
    /// <summary>Where the methods of the made targets report; public, for code emitted in another assembly.</summary>
    public static class CollisionHits
    {
        public static readonly ConcurrentQueue<string> Names = new();

        public static void Hit(string name) => Names.Enqueue(name);
    }

    /// <summary>
    /// Two method names that share a hash code under the name table's own comparer (the framework dictionary keys
    /// by hash code alone) stay two entries: each call reaches its own methods only.
    /// </summary>
    public class NameCollisionTests
    {
        /// <summary>
        /// Two identifiers whose hash codes, masked as the name table masks them, are equal. String hashing is
        /// seeded per process, so the pair is searched for in this process, over a seeded sequence of candidates.
        /// </summary>
        static (string a, string b) CollidingNames()
        {
            const int seed = 4711;
            var random = new Random(seed);
            var seen = new Dictionary<int, string>();
            for (int i = 0; i < 4_000_000; i++)
            {
                string name = "Rpc" + random.Next().ToString("x8") + "_" + i;
                int hash = name.GetHashCode() & 0x7FFFFFFF;
                if (seen.TryGetValue(hash, out var earlier))
                    return (earlier, name);
                seen.Add(hash, name);
            }
            throw new InvalidOperationException("no colliding pair among the candidates of seed " + seed);
        }

        static readonly Lazy<(string a, string b)> Pair = new(CollidingNames);

        static int nextType;

        /// <summary>A target whose type has one marked method per name; each method reports its own name.</summary>
        static object TargetWith(params string[] names)
        {
            var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Colliding" + nextType++), AssemblyBuilderAccess.Run);
            var type = assembly.DefineDynamicModule("m").DefineType("Target", TypeAttributes.Public | TypeAttributes.Class);
            var mark = new CustomAttributeBuilder(typeof(RPC).GetConstructor(Type.EmptyTypes)!, Array.Empty<object>());
            var hit = typeof(CollisionHits).GetMethod(nameof(CollisionHits.Hit))!;
            foreach (var name in names)
            {
                var method = type.DefineMethod(name, MethodAttributes.Public, typeof(void), Type.EmptyTypes);
                method.SetCustomAttribute(mark);
                var il = method.GetILGenerator();
                il.Emit(OpCodes.Ldstr, name);
                il.Emit(OpCodes.Call, hit);
                il.Emit(OpCodes.Ret);
            }
            return Activator.CreateInstance(type.CreateType())!;
        }

        static RPCModel ByName(string func) => new RPCModel(NetCmd.CallRpc, func, Array.Empty<object?>());

        static string[] Run(Tables t, string func)
        {
            lock (CollisionHits.Names)
            {
                CollisionHits.Names.Clear();
                t.Dispatch(ByName(func));
                return CollisionHits.Names.ToArray();
            }
        }

        [Fact]
        public void The_two_names_are_one_key_to_the_framework_dictionary()
        {
            var (a, b) = Pair.Value;
            Assert.NotEqual(a, b);
            var table = new MyDictionary<string, int> { [a] = 1 };
            Assert.True(table.ContainsKey(b), "the pair must collide under the table the registry uses");
        }

        [Fact]
        public void Names_sharing_a_hash_code_are_separate_entries_each_calling_its_own_method()
        {
            var (a, b) = Pair.Value;
            var t = new Tables();
            var target = TargetWith(a, b);
            RpcHelper.AddRpc(t, target, false, null);

            Assert.Equal(new[] { a }, Run(t, a));
            Assert.Equal(new[] { b }, Run(t, b));
            Assert.Empty(t.Misses);
            Assert.True(RpcHelper.TryGetByName(t.RpcDic, a, out var byA));
            Assert.True(RpcHelper.TryGetByName(t.RpcDic, b, out var byB));
            Assert.NotSame(byA, byB);
            Assert.Equal((a, 1, b, 1), (byA!.Name, byA.Count, byB!.Name, byB.Count));

            // Awaited calls park under the entry of their own name.
            Assert.Same(byA, RpcHelper.GetOrAddBody(t, a));
            Assert.Same(byB, RpcHelper.GetOrAddBody(t, b));

            RpcHelper.RemoveRpc(t, target);
            Assert.Equal((0, 0), (byA.Count, byB.Count));
            Assert.Empty(Run(t, a));
        }

        [Fact]
        public void A_name_sharing_the_hash_of_a_registered_one_is_a_miss_until_it_is_registered_itself()
        {
            var (a, b) = Pair.Value;
            var t = new Tables();
            RpcHelper.AddRpc(t, TargetWith(a), false, null);

            Assert.Empty(Run(t, b));
            Assert.Equal(new[] { 1 }, t.Misses.Select(m => m.code));
            Assert.False(RpcHelper.TryGetByName(t.RpcDic, b, out _));

            // An awaited call for the other name gets an entry of its own, without the first one's methods.
            var parked = RpcHelper.GetOrAddBody(t, b);
            Assert.Equal((b, 0), (parked.Name, parked.Count));
            Assert.True(RpcHelper.TryGetByName(t.RpcDic, a, out var first));
            Assert.NotSame(first, parked);

            // Registered later, in a registration of its own, the name joins its entry.
            RpcHelper.AddRpc(t, TargetWith(b), false, null);
            Assert.Same(parked, RpcHelper.GetOrAddBody(t, b));
            Assert.Equal(new[] { b }, Run(t, b));
            Assert.Equal(new[] { a }, Run(t, a));
        }
    }
}
