using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Net.System;

namespace Net.Bench.Collections
{
    /// <summary>MyDictionary (hash-only identity) against the platform dictionary on int keys.</summary>
    [MemoryDiagnoser]
    public class MyDictionaryBenchmarks
    {
        [Params(1000)]
        public int N;

        private readonly object value = new object();
        private MyDictionary<int, object> mine = null!;
        private Dictionary<int, object> platform = null!;

        [GlobalSetup]
        public void Setup()
        {
            mine = new MyDictionary<int, object>();
            platform = new Dictionary<int, object>();
            for (int i = 0; i < N; i++)
            {
                mine.Add(i, value);
                platform.Add(i, value);
            }
        }

        [Benchmark]
        public int MyDictionary_Add()
        {
            var d = new MyDictionary<int, object>();
            for (int i = 0; i < N; i++)
                d.Add(i, value);
            return d.Count;
        }

        [Benchmark(Baseline = true)]
        public int Dictionary_Add()
        {
            var d = new Dictionary<int, object>();
            for (int i = 0; i < N; i++)
                d.Add(i, value);
            return d.Count;
        }

        [Benchmark]
        public int MyDictionary_TryGetValue()
        {
            int found = 0;
            for (int i = 0; i < N; i++)
            {
                if (mine.TryGetValue(i, out _))
                    found++;
            }
            return found;
        }

        [Benchmark]
        public int Dictionary_TryGetValue()
        {
            int found = 0;
            for (int i = 0; i < N; i++)
            {
                if (platform.TryGetValue(i, out _))
                    found++;
            }
            return found;
        }

        [Benchmark]
        public int MyDictionary_RemoveAdd()
        {
            for (int i = 0; i < N; i++)
            {
                mine.Remove(i);
                mine.Add(i, value);
            }
            return mine.Count;
        }

        [Benchmark]
        public int Dictionary_RemoveAdd()
        {
            for (int i = 0; i < N; i++)
            {
                platform.Remove(i);
                platform.Add(i, value);
            }
            return platform.Count;
        }
    }
}
