/*
 * Measures calling a method through RPCMethod against RPCMethodPtr, once with three parameters and
 * once with none. Setup wraps the same target and MethodInfo in both, so the two sides of a pair
 * differ only in how the call is made.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Net.Adapter;
using Net.Share;

namespace Net.Bench.Client
{
    /// <summary>One registered call of a three-parameter void method: the typed invoker against the reflection call.</summary>
    [MemoryDiagnoser]
    public class RpcAdapterBenchmarks
    {
        public sealed class Target
        {
            public int Sum;

            [RPC]
            public void Hit(int damage, string from, Vector3 at) => Sum += damage + from.Length + (int)at.x;
        }

        readonly Target target = new Target();
        /// <summary>
        /// The int and the vector are boxed once here, outside the timing. Order and types must
        /// match Hit; one call adds 3 + 6 + 1 = 10 to Sum.
        /// </summary>
        readonly object?[] pars = { 3, "archer", new Vector3(1, 2, 3) };
        RPCMethod reflected;
        RPCMethodPtr typed;
        RPCMethodPtr typedNone;
        RPCMethod reflectedNone;

        public sealed class NoArgs
        {
            public int Count;

            [RPC]
            public void Ping() => Count++;
        }

        readonly NoArgs noArgs = new NoArgs();

        [GlobalSetup]
        public void Setup()
        {
            var hit = typeof(Target).GetMethod(nameof(Target.Hit))!;
            reflected = new RPCMethod(target, hit);
            typed = new RPCMethodPtr(target, hit, 0, RPCPTRFactory.Create(hit, 0));
            var ping = typeof(NoArgs).GetMethod(nameof(NoArgs.Ping))!;
            reflectedNone = new RPCMethod(noArgs, ping);
            typedNone = new RPCMethodPtr(noArgs, ping, 0, RPCPTRFactory.Create(ping, 0));
        }

        /// <summary>
        /// Ratios are taken against this three-parameter call, so judge the parameterless pair by
        /// their own means.
        /// </summary>
        [Benchmark(Baseline = true)]
        public void Reflection() => reflected.Invoke(pars);

        [Benchmark]
        public void Typed() => typed.Invoke(pars);

        [Benchmark]
        public void ReflectionNoParameters() => reflectedNone.Invoke(null);

        [Benchmark]
        public void TypedNoParameters() => typedNone.Invoke(null);
    }
}
