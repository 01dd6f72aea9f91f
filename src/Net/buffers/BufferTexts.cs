using System;

namespace Net.System
{
    /// <summary>
    /// The byte-buffer layer's own messages, in one place and one language (English, one sentence each,
    /// naming the value that failed). Texts that the framework has always printed in Chinese stay word for
    /// word in <see cref="Kept"/>.
    /// </summary>
    internal static class BufferTexts
    {
        public static string IdleCheckSegmentsFailed(int count, Exception first) =>
            $"The pool's idle check skipped {count} pooled segment(s) of a foreign type whose members failed; the first failure: {first.GetType().Name}: {first.Message}";

        // The platform's own wording, for failures this layer raises in the platform's place.
        public const string PlatformRange = "Index was outside the bounds of the array.";
        public const string PlatformOverflow = "Arithmetic operation resulted in an overflow.";

        public const string MalformedVarint = "Malformed varint: no terminating byte within its maximum length.";
        public const string DecimalBytesInvalid = "Decimal bytes are invalid: bad scale or flag bits.";
        public const string NegativeStringByteCount = "String byte count is negative.";

        public static string ListOfNonIntEnum(Type type) => $"Only enumerations based on int are read as lists: {type}.";

        public static string ColorIndex(int index) => $"Invalid Color index({index})!";

        public static string NoPublicField(Type type, string name) => $"{type.FullName} has no public field '{name}'.";

        public static string NoPublicProperty(Type type, string name) => $"{type.FullName} has no public property '{name}'.";

        public static string SeveralPublicMethods(Type type, string name) => $"{type.FullName} has several public methods '{name}' taking these arguments.";

        public static string NoPublicMethod(Type type, string name, int count) => $"{type.FullName} has no public method '{name}' taking {count} argument(s).";

        /// <summary>Texts the byte-buffer layer has always printed, word for word: users search their logs for them.</summary>
        internal static class Kept
        {
            public const string CannotSerialize = "错误!基类不能序列化这个类:{0}";
            public const string ReadFailed = "错误!";
            public const string NotBaseType = "不是基础类型! 请联系作者解决!";
            public const string SegmentLeaked = "片段内存泄漏!请检查代码正确Push内存池!";
            public const string NoSuchOperation = "没有这个操作数";
            public const string ArithmeticOverflow = "算术溢出:";

            // The units of a number written the Chinese way: thousand, ten thousand, hundred million, 10^12, 10^16.
            public const string Thousand = "千";
            public const string TenThousand = "万";
            public const string HundredMillion = "亿";
            public const string Trillion = "兆";
            public const string TenQuadrillion = "京";
        }
    }
}
