using System;

namespace Net.System
{
    /// <summary>
    /// The byte-buffer layer's own messages, in one place and one language (English, one sentence each,
    /// naming the value that failed). Texts that the framework has always printed in Chinese are written at
    /// their call sites exactly as they have always read.
    /// </summary>
    internal static class BufferTexts
    {
        public static string IdleCheckSegmentsFailed(int count, Exception first) =>
            $"The pool's idle check skipped {count} pooled segment(s) of a foreign type whose members failed; the first failure: {first.GetType().Name}: {first.Message}";
    }
}
