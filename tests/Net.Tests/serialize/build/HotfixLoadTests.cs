using System;
using System.IO;
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using Net.Helper;
using Xunit;

namespace Net.Tests.Serialize.Build
{
    /// <summary>Hot-update modules are loaded only when their bytes match the digest the caller has for them.</summary>
    public sealed class HotfixLoadTests : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("korvil-hotfix-test-").FullName;
        private readonly string key = "korvil.hotfix." + Guid.NewGuid().ToString("N");
        private readonly string path;
        private readonly string digest;

        public HotfixLoadTests()
        {
            path = Path.Combine(folder, "Hotfix.dll");
            WriteModule(path, key);
            digest = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }

        public void Dispose() => Directory.Delete(folder, true);

        /// <summary>A module whose private static Hotfix.Entry.Start marks the process, so a test can see that it ran.</summary>
        private static void WriteModule(string path, string key)
        {
            var builder = new PersistedAssemblyBuilder(new AssemblyName("KorvilHotfixProbe"), typeof(object).Assembly);
            var module = builder.DefineDynamicModule("KorvilHotfixProbe");
            var type = module.DefineType("Hotfix.Entry", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
            var start = type.DefineMethod("Start", MethodAttributes.Private | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
            var il = start.GetILGenerator();
            il.Emit(OpCodes.Call, typeof(AppDomain).GetProperty(nameof(AppDomain.CurrentDomain))!.GetGetMethod()!);
            il.Emit(OpCodes.Ldstr, key);
            il.Emit(OpCodes.Ldstr, "ran");
            il.Emit(OpCodes.Callvirt, typeof(AppDomain).GetMethod(nameof(AppDomain.SetData), new[] { typeof(string), typeof(object) })!);
            il.Emit(OpCodes.Ret);
            type.CreateType();
            using var file = File.Create(path);
            builder.Save(file);
        }

        private bool Ran() => AppDomain.CurrentDomain.GetData(key) is "ran";

        [Fact]
        public void A_module_that_matches_its_digest_is_loaded_and_its_entry_invoked()
        {
            AssemblyHelper.HotfixLoad(path, "Hotfix.Entry", "Start", digest.ToLowerInvariant());
            Assert.True(Ran());
        }

        [Fact]
        public void A_module_whose_bytes_differ_from_the_digest_is_refused_before_it_is_loaded()
        {
            var other = Convert.ToHexString(SHA256.HashData(new byte[] { 1 }));
            var error = Assert.Throws<InvalidDataException>(() => AssemblyHelper.HotfixLoad(path, "Hotfix.Entry", "Start", other));
            Assert.Contains("does not match", error.Message);
            Assert.Contains(digest, error.Message);
            Assert.False(Ran());

            // One changed byte is enough.
            var bytes = File.ReadAllBytes(path);
            bytes[bytes.Length - 1] ^= 1;
            File.WriteAllBytes(path, bytes);
            Assert.Throws<InvalidDataException>(() => AssemblyHelper.HotfixLoad(path, "Hotfix.Entry", "Start", digest));
            Assert.False(Ran());
        }

        [Theory]
        [InlineData(null)]
        [InlineData("")]
        [InlineData("abc")]
        [InlineData("zz00000000000000000000000000000000000000000000000000000000000000")]
        public void A_missing_or_malformed_digest_is_refused(string? badDigest)
        {
            var error = Assert.Throws<InvalidDataException>(() => AssemblyHelper.HotfixLoad(path, "Hotfix.Entry", "Start", badDigest!));
            Assert.Contains("SHA-256", error.Message);
            Assert.False(Ran());
        }

        [Fact]
        public void Loading_without_a_digest_is_refused_with_the_reason()
        {
            var error = Assert.Throws<InvalidOperationException>(() => AssemblyHelper.HotfixLoad(path, "Hotfix.Entry", "Start"));
            Assert.Contains("no SHA-256 digest was given", error.Message);
            Assert.False(Ran());
        }

        [Fact]
        public void A_missing_entry_type_is_reported_by_name()
        {
            var error = Assert.Throws<TypeLoadException>(() => AssemblyHelper.HotfixLoad(path, "Hotfix.Missing", "Start", digest));
            Assert.Contains("'Hotfix.Missing'", error.Message);
            Assert.Contains(path, error.Message);
            Assert.False(Ran());
        }

        [Theory]
        [InlineData("Missing")]
        [InlineData("start")] // names are matched exactly
        public void A_missing_entry_method_is_reported_by_name(string method)
        {
            var error = Assert.Throws<MissingMethodException>(() => AssemblyHelper.HotfixLoad(path, "Hotfix.Entry", method, digest));
            Assert.Contains("'Hotfix.Entry'", error.Message);
            Assert.Contains("'" + method + "'", error.Message);
            Assert.False(Ran());
        }
    }
}
