using System;
using System.Collections.Concurrent;

namespace Net.Helper
{
    /// <summary>
    /// Thread-safe set of names that starts over when it reaches its capacity, so names sent by a peer
    /// cannot grow it without bound.
    /// </summary>
    public sealed class BoundedNameSet
    {
        private readonly ConcurrentDictionary<string, byte> names = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);

        public BoundedNameSet(int capacity)
        {
            Capacity = capacity;
        }

        public int Capacity { get; set; }

        public int Count => names.Count;

        public bool Contains(string name) => names.ContainsKey(name);

        public void Add(string name)
        {
            if (names.Count >= Capacity)
                names.Clear();
            names.TryAdd(name, 0);
        }

        public void Clear() => names.Clear();
    }
}
