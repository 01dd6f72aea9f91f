using System;
using System.IO;
using System.Security.Cryptography;

namespace Publish
{
    /// <summary>
    /// The detached signature of a version file: "VersionFile.bytes.sig" beside it, holding the raw
    /// RSASSA-PKCS1-v1_5 signature over the SHA-256 digest of the version file's bytes exactly as served
    /// (the zlib stream, not its content); its length is the key's modulus length.
    /// </summary>
    public static class VersionSignature
    {
        public const string FileName = BundleName.VersionFileName + ".sig";

        // Smaller RSA keys are within reach of a determined attacker.
        public const int MinKeyBits = 2048;

        /// <summary>Reads an RSA private key from a PEM file ("PRIVATE KEY" or "RSA PRIVATE KEY").</summary>
        public static RSA LoadPrivateKey(string path)
        {
            string pem;
            try
            {
                pem = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PublishException("Cannot read the signing key \"" + path + "\": " + e.Message);
            }
            var rsa = RSA.Create();
            try
            {
                rsa.ImportFromPem(pem);
                // A public key imports too, but cannot sign.
                rsa.ExportParameters(includePrivateParameters: true);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                rsa.Dispose();
                throw new PublishException("The signing key \"" + path + "\" is not an unencrypted PEM RSA private key.");
            }
            if (rsa.KeySize < MinKeyBits)
            {
                rsa.Dispose();
                throw new PublishException("The signing key has " + rsa.KeySize + " bits; at least " + MinKeyBits + " are required.");
            }
            return rsa;
        }

        public static byte[] Sign(byte[] versionFile, RSA privateKey) =>
            privateKey.SignData(versionFile, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

        public static bool Verify(byte[] versionFile, byte[] signature, RSA publicKey) =>
            publicKey.VerifyData(versionFile, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }
}
