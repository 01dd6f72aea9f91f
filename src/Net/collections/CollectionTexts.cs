using System;

namespace Net.System
{
    /// <summary>
    /// The collections' own messages, in one place and one language (English). The resource names the
    /// collections have always raised (through <see cref="ThrowHelper"/>) and their Chinese texts stay where they are raised.
    /// </summary>
    internal static class CollectionTexts
    {
        public static string NotAOneDimensionalArray(Type type) => $"{type} is not a one-dimensional array type";
    }
}
