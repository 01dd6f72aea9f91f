using System;

namespace Net.Serialize
{
    /// <summary>
    /// The serialization layer's own messages, in one place and one language (English, one sentence each,
    /// naming the value that failed). Texts that peers and tools of the framework have always printed in
    /// Chinese are written at their call sites exactly as they have always read.
    /// </summary>
    internal static class SerializeTexts
    {
        public static string HotfixWithoutDigest(string path) =>
            $"Refused to load the code module '{path}': no SHA-256 digest was given, and hot-update code is never run unchecked; call HotfixLoad(dllPath, entryTypeName, invokeMethodName, sha256).";

        public static string HotfixDigestMalformed(string path) =>
            $"Refused to load the code module '{path}': the expected digest is not a SHA-256 digest in hexadecimal (64 digits).";

        public static string HotfixDigestMismatch(string path, string actual, string expected) =>
            $"Refused to load the code module '{path}': its SHA-256 digest {actual} does not match the expected {expected}.";

        public static string HotfixEntryTypeMissing(string path, string typeName) =>
            $"The code module '{path}' was loaded, but it has no type '{typeName}' to start.";

        public static string HotfixEntryMethodMissing(string path, string typeName, string methodName) =>
            $"The code module '{path}' was loaded, but its type '{typeName}' has no static method '{methodName}' without parameters to start.";

        public static string NetworkTypeRefused(string name, Exception failure) =>
            $"The type name '{name}' from the network was refused: the runtime could not build it ({failure.GetType().Name}: {failure.Message}).";
    }
}
