/*
 * Publishes into a temporary folder and checks the RSA signature stored beside the version file:
 * that it covers the exact bytes on disk, that an unfit key stops the publish before a version
 * file appears, and that the command line reports the outcome in its text and exit code. MakeKey
 * supplies a fresh key pair as PEM files, and Run calls Program.Main in the test process with the
 * console redirected. The files live below a TempFolder, so they go when the test ends.
 */
using System;
using System.IO;
using System.Security.Cryptography;
using Xunit;

namespace Publish.Tests
{
    public class VersionSignatureTests
    {
        /// <summary>A key made for this run only, written as PEM files that the test folder removes.</summary>
        private static (string Private, string Public, RSA Key) MakeKey(TempFolder t, int bits = 2048)
        {
            // The caller owns the returned RSA object and has to dispose it; the two PEM files
            // stay usable after that.
            var key = RSA.Create(bits);
            var priv = t.Combine("key.pem");
            var pub = t.Combine("key.pub.pem");
            File.WriteAllText(priv, key.ExportPkcs8PrivateKeyPem());
            File.WriteAllText(pub, key.ExportSubjectPublicKeyInfoPem());
            return (priv, pub, key);
        }

        [Fact]
        public void A_signed_publish_writes_a_PKCS1_SHA256_signature_of_the_exact_file_bytes()
        {
            using var t = new TempFolder();
            t.Write("bundles/a", [1, 2, 3]);
            var (priv, _, key) = MakeKey(t);
            // Ties the key's lifetime to the test, since a deconstructed tuple element cannot be
            // declared with using.
            using var _k = key;
            var result = Publisher.Publish(new PublishOptions { BundleFolder = t.Combine("bundles"), OutputRoot = t.Combine("root"), ResourceVersion = "1", SigningKeyPath = priv });

            Assert.Equal(Path.Combine(result.ContentFolder, "VersionFile.bytes.sig"), result.SignaturePath);
            var file = File.ReadAllBytes(result.VersionFilePath);
            var sig = File.ReadAllBytes(result.SignaturePath!);
            // A PKCS#1 signature is as long as the key's modulus: 2048 / 8 = 256 bytes.
            Assert.Equal(256, sig.Length);
            // Checked with the platform's primitive directly, as the app will.
            using var pub = RSA.Create();
            pub.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
            // VerifyHash takes the digest, so SHA-256 is computed here over the bytes read back
            // from disk, not over anything Publisher returned.
            Assert.True(pub.VerifyHash(SHA256.HashData(file), sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
            // One flipped bit in the last byte, with the signature unchanged, must be enough to
            // make Verify return false.
            file[^1] ^= 1;
            Assert.False(VersionSignature.Verify(file, sig, pub));

            // An unsigned publish removes the signature of the older file.
            Publisher.Publish(new PublishOptions { BundleFolder = t.Combine("bundles"), OutputRoot = t.Combine("root"), ResourceVersion = "2" });
            // Both publishes share the output root and differ in ResourceVersion alone, so the
            // path from the first result is the one the second must have cleared.
            Assert.False(File.Exists(result.SignaturePath));
        }

        [Theory]
        [InlineData("public key")]
        [InlineData("small key")]
        [InlineData("not a key")]
        [InlineData("missing")]
        public void Keys_that_cannot_sign_safely_are_refused_and_nothing_is_published(string what)
        {
            using var t = new TempFolder();
            t.Write("bundles/a", [1]);
            var path = t.Combine("k.pem");
            // "missing" has no case on purpose of the test data: the path then points to a file
            // that does not exist.
            switch (what)
            {
                case "public key":
                    // A well-formed key of sufficient length, but without the private half that
                    // signing needs.
                    using (var k = RSA.Create(2048)) File.WriteAllText(path, k.ExportSubjectPublicKeyInfoPem());
                    break;
                case "small key":
                    // A complete private key, so its length of 1024 bits is what must get it
                    // refused.
                    using (var k = RSA.Create(1024)) File.WriteAllText(path, k.ExportPkcs8PrivateKeyPem());
                    break;
                case "not a key":
                    File.WriteAllText(path, "hello");
                    break;
            }
            var o = new PublishOptions { BundleFolder = t.Combine("bundles"), OutputRoot = t.Combine("root"), ResourceVersion = "1", SigningKeyPath = path };
            Assert.Throws<PublishException>(() => Publisher.Publish(o));
            // The options set neither of the two middle folders, so "1.0.0" and "Android" come
            // from the defaults.
            Assert.False(File.Exists(t.Combine("root", "1.0.0", "Android", "VersionFile.bytes")));
        }

        [Fact]
        public void The_command_line_publishes_signs_shows_and_checks()
        {
            using var t = new TempFolder();
            t.Write("bundles/game/download/hotfix.assetbundle", [1, 2, 3, 4]);
            var (priv, pub, key) = MakeKey(t);
            key.Dispose();
            var versionFile = t.Combine("root", "1.0.0", "Android", "VersionFile.bytes");

            var (code, output) = Run("publish", "--bundles", t.Combine("bundles"), "--out", t.Combine("root"), "--version", "7", "--first", "**", "--sign-key", priv);
            Assert.Equal(0, code);
            Assert.Contains("Published 1 bundles (4 bytes)", output);

            (code, output) = Run("show", versionFile, "--public-key", pub);
            Assert.Equal(0, code);
            Assert.Contains("version: 7", output);
            // The size is padded to 12 columns, so the 4 follows eleven more spaces; the flag
            // columns and the name come after it.
            Assert.Contains("08D6C05A21512A79A1DFEB9D2A8F262F  " + "4".PadLeft(12) + "  first  -------  game/download/hotfix.assetbundle", output);
            Assert.Contains("signature: valid", output);

            // The replacement has the length of a real signature for this key, so a length check
            // alone would not catch it.
            File.WriteAllBytes(versionFile + ".sig", new byte[256]);
            (code, output) = Run("show", versionFile, "--public-key", pub);
            Assert.Equal(1, code);
            Assert.Contains("signature: INVALID", output);

            (code, _) = Run("publish", "--bundles", t.Combine("missing"), "--out", t.Combine("root"), "--version", "8");
            // Exit code 1 reports work that failed, as with a missing folder or an invalid
            // signature; 2 reports arguments that could not be understood.
            Assert.Equal(1, code);
            (code, _) = Run("publish", "--nonsense");
            Assert.Equal(2, code);
        }

        /// <summary>
        /// Console.Out and Console.Error belong to the whole process, so two overlapping runs would
        /// capture each other's text or restore the wrong writer.
        /// </summary>
        private static readonly object ConsoleGate = new();

        private static (int, string) Run(params string[] args)
        {
            lock (ConsoleGate)
            {
                var before = Console.Out;
                var beforeErr = Console.Error;
                using var sw = new StringWriter();
                Console.SetOut(sw);
                Console.SetError(sw);
                try
                {
                    // Tuple elements are evaluated left to right, so Main has finished before the
                    // text is taken.
                    return (Program.Main(args), sw.ToString());
                }
                finally
                {
                    // Restored even when Main throws, and before the StringWriter is disposed;
                    // otherwise later console output would go to a closed writer.
                    Console.SetOut(before);
                    Console.SetError(beforeErr);
                }
            }
        }
    }
}
