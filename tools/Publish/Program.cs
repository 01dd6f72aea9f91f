/*
 * Command line front end with two commands: one gathers options and hands them to
 * Publisher.Publish, the other lists a version file and can check its signature. Main picks the
 * command, passes it the remaining arguments and returns its exit code. Expected failures surface
 * as exceptions that Main turns into a single error line, while mistakes in the arguments mostly
 * go through Fail with the usage text.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;

namespace Publish
{
    public static class Program
    {
        private const string Usage =
@"Usage:
  Publish publish --bundles DIR --out ROOT --version TEXT [--source-version 1.0.0]
                  [--first GLOB]... [--encrypt GLOB]... [--sign-key KEY.pem]
      Copies every file under DIR to ROOT/<source-version>/Android/<path> and writes
      VersionFile.bytes there. --first marks the launcher's initial set, --encrypt the
      encrypted flag (""*"" within a folder, ""**"" across folders). --sign-key writes
      VersionFile.bytes.sig, an RSA PKCS#1 v1.5 SHA-256 signature of the file.
  Publish show FILE [--public-key KEY.pem]
      Prints a VersionFile.bytes; with --public-key also checks FILE.sig beside it.";

        /// <summary>
        /// Returns 0 for success, 1 for a failed operation or a signature that is missing or does
        /// not verify, and 2 for wrong usage.
        /// </summary>
        public static int Main(string[] args)
        {
            try
            {
                // Both cases print the usage, but asking for help succeeds while giving no command
                // counts as wrong usage.
                if (args.Length == 0 || args[0] is "-h" or "--help")
                {
                    Console.WriteLine(Usage);
                    return args.Length == 0 ? 2 : 0;
                }
                return args[0] switch
                {
                    "publish" => RunPublish(args[1..]),
                    "show" => RunShow(args[1..]),
                    _ => Fail("unknown command \"" + args[0] + "\"", usage: true),
                };
            }
            catch (PublishException e)
            {
                return Fail(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                // Covers file errors and rejected arguments, such as the ArgumentException
                // BundleGlob throws for an empty pattern. Exception types not listed here leave
                // Main unhandled.
                return Fail(e.Message);
            }
        }

        /// <summary>
        /// Collects the options without checking that the needed ones were given; Publisher.Publish
        /// receives them as they are.
        /// </summary>
        private static int RunPublish(string[] args)
        {
            var o = new PublishOptions();
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop skips it. At the end of the arguments i is
                // unchanged and the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new PublishException("\"" + args[i] + "\" needs a value.");
                switch (args[i])
                {
                    case "--bundles": o.BundleFolder = Value(); break;
                    case "--out": o.OutputRoot = Value(); break;
                    case "--version": o.ResourceVersion = Value(); break;
                    case "--source-version": o.SourceVersion = Value(); break;
                    // Repeated options add up, here and for --encrypt; for the single-valued ones
                    // the last wins.
                    case "--first": o.FirstData.Add(new BundleGlob(Value())); break;
                    case "--encrypt": o.Encrypt.Add(new BundleGlob(Value())); break;
                    case "--sign-key": o.SigningKeyPath = Value(); break;
                    // Returns before Publish is called, so a mistyped option publishes nothing.
                    default: return Fail("unknown option \"" + args[i] + "\"", usage: true);
                }
            }
            var result = Publisher.Publish(o);
            ulong total = 0;
            // Summed by hand because LINQ's Sum has no overload for ulong.
            foreach (var b in result.Bundles) total += b.Size;
            Console.WriteLine("Published " + result.Bundles.Count + " bundles (" + total + " bytes), version \"" + result.Version + "\", to " + result.ContentFolder);
            if (result.SignaturePath != null) Console.WriteLine("Signed: " + result.SignaturePath);
            return 0;
        }

        /// <summary>
        /// Lists the file first and checks the signature afterwards, so the listing appears even
        /// when the signature turns out to be missing or invalid.
        /// </summary>
        private static int RunShow(string[] args)
        {
            string? file = null, publicKey = null;
            for (int i = 0; i < args.Length; i++)
            {
                // A trailing --public-key without a value fails this test and, as it starts with
                // "--", the next one too, so it ends as an unexpected argument. So does a second
                // file name.
                if (args[i] == "--public-key" && i + 1 < args.Length) publicKey = args[++i];
                else if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
                else return Fail("unexpected argument \"" + args[i] + "\"", usage: true);
            }
            if (file == null) return Fail("show needs a version file", usage: true);
            // The same array is parsed and later verified, so the signature result applies to
            // exactly the bytes listed.
            var bytes = File.ReadAllBytes(file);
            var (version, bundles) = VersionFile.Read(bytes);
            Console.WriteLine("version: " + version);
            Console.WriteLine("bundles: " + bundles.Count);
            // The dashes are as wide as the words they replace, which keeps the columns aligned
            // for sizes of up to 12 digits.
            foreach (var b in bundles)
                Console.WriteLine(b.MD5 + "  " + b.Size.ToString().PadLeft(12) + "  " + (b.IsFirstData ? "first" : "-----") + "  " + (b.IsEncrypt ? "encrypt" : "-------") + "  " + b.AssetBundleName);
            // Without a key no signature is looked for, and 0 says only that the file could be
            // read.
            if (publicKey == null) return 0;
            // "VersionFile.bytes" leads to "VersionFile.bytes.sig" in the same folder.
            var sigPath = file + ".sig";
            if (!File.Exists(sigPath))
            {
                Console.WriteLine("signature: missing (" + sigPath + ")");
                return 1;
            }
            using var rsa = RSA.Create();
            try
            {
                // Throws ArgumentException when the text holds no usable PEM key and
                // CryptographicException when the key data is bad. Catching both here lets the
                // message name the key file; a failed read goes on to Main.
                rsa.ImportFromPem(File.ReadAllText(publicKey));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                return Fail("\"" + publicKey + "\" is not a PEM RSA key");
            }
            bool ok = VersionSignature.Verify(bytes, File.ReadAllBytes(sigPath), rsa);
            Console.WriteLine("signature: " + (ok ? "valid" : "INVALID"));
            return ok ? 0 : 1;
        }

        /// <summary>
        /// Writes to standard error and returns the exit code instead of exiting, so callers must
        /// return its result: 2 with the usage text, otherwise 1.
        /// </summary>
        private static int Fail(string message, bool usage = false)
        {
            Console.Error.WriteLine("Publish: " + message);
            if (usage) Console.Error.WriteLine(Usage);
            return usage ? 2 : 1;
        }
    }
}
