using System.Collections;

namespace Net.System
{
    internal interface IWellKnownStringEqualityComparer
    {
        IEqualityComparer GetRandomizedEqualityComparer();
        IEqualityComparer? GetEqualityComparerForSerialization();
    }

    /// <summary>Untyped comparer that carries its own entropy, so two of them are distinguishable.</summary>
    internal sealed class RandomizedObjectEqualityComparer : IEqualityComparer, IWellKnownStringEqualityComparer
    {
        private readonly long _entropy;

        public RandomizedObjectEqualityComparer()
        {
            _entropy = HashHelpers.GetEntropy();
        }

        public new bool Equals(object? x, object? y)
        {
            if (x != null)
                return y != null && x.Equals(y);
            return y == null;
        }

        public int GetHashCode(object? obj) => obj == null ? 0 : obj.GetHashCode();

        public override bool Equals(object? obj) =>
            obj != null && obj.GetType() == typeof(RandomizedObjectEqualityComparer)
            && ((RandomizedObjectEqualityComparer)obj)._entropy == _entropy;

        public override int GetHashCode() =>
            nameof(RandomizedObjectEqualityComparer).GetHashCode() ^ (int)(_entropy & 0x7FFFFFFF);

        public IEqualityComparer GetRandomizedEqualityComparer() => new RandomizedObjectEqualityComparer();

        public IEqualityComparer? GetEqualityComparerForSerialization() => null;
    }
}
