using System.Diagnostics.CodeAnalysis;

namespace Net.System
{
    /// <summary>
    /// MyDictionary whose insertions and removals are serialised on the dictionary object itself.
    /// Lookups, walks and Clear take no lock; callers that read or clear beside writers lock the same object.
    /// </summary>
    public class SafeDictionary<TKey, TValue> : MyDictionary<TKey, TValue>
    {
        public SafeDictionary() : base(1)
        {
        }

        protected override bool Insert(TKey key, TValue value, bool tryAdd, out TValue oldValue)
        {
            lock (this)
                return base.Insert(key, value, tryAdd, out oldValue);
        }

        public override bool TryRemove(TKey key, [MaybeNullWhen(false)] out TValue value)
        {
            lock (this)
                return base.TryRemove(key, out value);
        }
    }
}
