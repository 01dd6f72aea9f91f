using System;
using System.Collections.Generic;
using System.Globalization;

namespace Net.Common
{
    /// <summary>
    /// The value equality, hash and text shared by every observer. The default comparer already gives
    /// what observers need: floats equal as numbers or both NaN, dates by tick count with the kind
    /// ignored, references by identity or by the stored value's own Equals.
    /// </summary>
    internal static class ObserverValue<T>
    {
        public static bool AreEqual(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

        public static int Hash(T value) => value is null ? 0 : EqualityComparer<T>.Default.GetHashCode(value);

        // Invariant culture so that a float's text never depends on the machine's language settings.
        public static string Text(T value) => value switch
        {
            null => string.Empty,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }
}
