using System;
using System.IO;
using System.Reflection;
using System.Security.Cryptography;
using Net.Serialize;

namespace Net.Helper
{
    /// <summary>Loading of hot-update code modules, checked against their digest.</summary>
    public partial class AssemblyHelper
    {
        /// <summary>
        /// Refuses: hot-update code runs only after its digest has been checked. Use the overload that takes the
        /// module's SHA-256 digest, which the launcher has from its version list.
        /// </summary>
        public static void HotfixLoad(string dllPath, string entryTypeName, string invokeMethodName)
        {
            throw new InvalidOperationException(SerializeTexts.HotfixWithoutDigest(dllPath));
        }

        /// <summary>
        /// Loads the code module in <paramref name="dllPath"/> from its bytes, but only when their SHA-256 digest equals
        /// <paramref name="sha256"/> (hexadecimal); then invokes the static method <paramref name="invokeMethodName"/>
        /// (public or not, no arguments) of <paramref name="entryTypeName"/>. A missing type raises
        /// <see cref="TypeLoadException"/>, a missing method <see cref="MissingMethodException"/>, both after the load.
        /// A missing or wrong digest is refused with <see cref="InvalidDataException"/> before anything is loaded.
        /// </summary>
        public static void HotfixLoad(string dllPath, string entryTypeName, string invokeMethodName, string sha256)
        {
            if (!TryParseDigest(sha256, out var expected))
                throw new InvalidDataException(SerializeTexts.HotfixDigestMalformed(dllPath));
            // The bytes that are checked are the bytes that are loaded; the file is read once.
            var image = File.ReadAllBytes(dllPath);
            var actual = SHA256.HashData(image);
            if (!CryptographicOperations.FixedTimeEquals(actual, expected))
                throw new InvalidDataException(SerializeTexts.HotfixDigestMismatch(dllPath, Convert.ToHexString(actual), Convert.ToHexString(expected)));
            var assembly = Assembly.Load(image);
            // A launcher that names an entry the module lacks would otherwise start no game code and say nothing.
            var entry = assembly.GetType(entryTypeName, false)
                ?? throw new TypeLoadException(SerializeTexts.HotfixEntryTypeMissing(dllPath, entryTypeName));
            var method = entry.GetMethod(invokeMethodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null)
                ?? throw new MissingMethodException(SerializeTexts.HotfixEntryMethodMissing(dllPath, entryTypeName, invokeMethodName));
            method.Invoke(null, null);
        }

        private static bool TryParseDigest(string? text, out byte[] digest)
        {
            digest = Array.Empty<byte>();
            if (text == null)
                return false;
            text = text.Trim();
            if (text.Length != SHA256.HashSizeInBytes * 2)
                return false;
            try
            {
                digest = Convert.FromHexString(text);
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
    }
}
