using System;
using System.Security.Cryptography;

namespace Main
{
    /// <summary>
    /// The detached signature of the server's version file: "VersionFile.bytes.sig" beside it, the raw
    /// RSASSA-PKCS1-v1_5 signature over the SHA-256 digest of the version file's bytes as served. The version
    /// file names every bundle's MD5, and code modules are loaded only from a bundle that matches it, so a
    /// signed version file makes downloaded code as trustworthy as the key that signed it.
    /// </summary>
    public static class VersionFileSignature
    {
        public const string FileName = MhConstDefine.VersionFileName + ".sig";

        // Smaller RSA keys are within reach of a determined attacker; the publishing tool refuses them too.
        public const int MinKeyBits = 2048;

        /// <summary>Null when the signature holds for the bytes under the PEM public key, else why not.</summary>
        public static string? Problem(byte[] versionFile, byte[]? signature, string publicKeyPem)
        {
            ArgumentNullException.ThrowIfNull(versionFile);
            ArgumentNullException.ThrowIfNull(publicKeyPem);
            using var rsa = RSA.Create();
            try
            {
                rsa.ImportFromPem(publicKeyPem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                return "the public key in the settings is not a PEM RSA public key";
            }
            if (rsa.KeySize < MinKeyBits) return "the public key has " + rsa.KeySize + " bits; at least " + MinKeyBits + " are required";
            if (signature == null || signature.Length == 0) return "the version file is not signed";
            if (signature.Length != rsa.KeySize / 8) return "the signature has " + signature.Length + " bytes; the key's signatures have " + rsa.KeySize / 8;
            try
            {
                return rsa.VerifyData(versionFile, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)
                    ? null
                    : "the signature does not match the version file";
            }
            catch (CryptographicException e)
            {
                return "the signature cannot be checked: " + e.Message;
            }
        }
    }
}
