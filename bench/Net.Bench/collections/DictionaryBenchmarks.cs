using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Net.System;

namespace Net.Bench.Collections
{
    /// <summary>
    /// MyDictionary against the platform dictionary on int keys, each operation in a group of its own with the
    /// platform as its baseline. MyDictionary's lookups compare hash codes only, never the keys themselves, so
    /// two keys of one hash code are one key to it: its figures are those of that weaker contract.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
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

        [Benchmark, BenchmarkCategory("Add")]
        public int MyDictionary_Add()
        {
            var d = new MyDictionary<int, object>();
            for (int i = 0; i < N; i++)
                d.Add(i, value);
            return d.Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Add")]
        public int Dictionary_Add()
        {
            var d = new Dictionary<int, object>();
            for (int i = 0; i < N; i++)
                d.Add(i, value);
            return d.Count;
        }

        [Benchmark, BenchmarkCategory("TryGetValue")]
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

        [Benchmark(Baseline = true), BenchmarkCategory("TryGetValue")]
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

        [Benchmark, BenchmarkCategory("RemoveAdd")]
        public int MyDictionary_RemoveAdd()
        {
            for (int i = 0; i < N; i++)
            {
                mine.Remove(i);
                mine.Add(i, value);
            }
            return mine.Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("RemoveAdd")]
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
