using System;

namespace Net.System
{
    /// <summary>
    /// The collections' own messages, in one place and one language (English). The texts the collections have
    /// always raised in Chinese stay word for word in <see cref="Kept"/>; the resource names raised through
    /// <see cref="ThrowHelper"/> stay with it.
    /// </summary>
    internal static class CollectionTexts
    {
        public static string NotAOneDimensionalArray(Type type) => $"{type} is not a one-dimensional array type";

        /// <summary>Texts the collections have always raised, word for word: users search their logs for them.</summary>
        internal static class Kept
        {
            public const string DuplicateKey = "已经有{0}键存在!, 添加失败!";
            public const string CannotSet = "不能set!";
            public const string CannotIndexOf = "不能获取索引!";
            public const string CannotInsert = "不能插入索引!";
        }
    }
}
