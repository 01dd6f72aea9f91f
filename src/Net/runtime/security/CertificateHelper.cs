using System;
using System.IO;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Threading;

namespace Net.Helper
{
    /// <summary>
    /// Self-signed certificates for a TLS-secured transport. No private key ships with the code: the default
    /// container is made once, at first use, in the settings folder (or read from <see cref="DefaultCertificatePath"/>).
    /// </summary>
    public class CertificateHelper
    {
        public const string DefaultSubjectName = "korvil_websocket_certificate";

        /// <summary>Password of the default container and of <see cref="CreateX509Certificate2()"/>; a setting so a build can carry its own.</summary>
        public static string DefaultPassword { get; set; } = "plomb_wardenshulk";

        /// <summary>
        /// Where the default container is read from. Unset: the file "korvil_websocket_certificate.pfx" in the
        /// settings folder, made there on first use when missing. Set: the container is read from this file.
        /// </summary>
        public static string? DefaultCertificatePath { get; set; }

        static readonly object dataLock = new object();
        static byte[]? certificateData;

        /// <summary>The default PKCS#12 container under <see cref="DefaultPassword"/>, loaded or made once on first use.</summary>
        public static byte[] CertificateData
        {
            get
            {
                var data = Volatile.Read(ref certificateData);
                if (data != null)
                    return data;
                // The settings folder comes from the main thread: fetch it before taking the lock, so the main
                // thread never waits on the lock for a worker that is waiting for the main thread.
                var configured = DefaultCertificatePath;
                var folder = string.IsNullOrEmpty(configured) ? Net.Config.Config.BasePath + "/ProjectSettings/korvil/" : null;
                lock (dataLock)
                {
                    certificateData ??= LoadOrCreateDefaultContainer(configured, folder);
                    return certificateData;
                }
            }
        }

        /// <summary>Drops the loaded default container so the next use reads or makes it again.</summary>
        internal static void ForgetDefaultContainer()
        {
            lock (dataLock)
                certificateData = null;
        }

        static byte[] LoadOrCreateDefaultContainer(string? configured, string? folder)
        {
            if (folder == null)
                return File.ReadAllBytes(configured!);
            var path = Path.Combine(folder, DefaultSubjectName + ".pfx");
            if (File.Exists(path))
                return File.ReadAllBytes(path);
            var bytes = CreateX509Certificate2(DefaultSubjectName, DefaultPassword);
            Directory.CreateDirectory(folder);
            // The file appears only once whole, so another process never reads a half-written container;
            // when one made it first, both use that one.
            if (!AtomicFile.TryCreate(path, bytes, ownerOnly: true))
                return File.ReadAllBytes(path);
            return bytes;
        }

        /// <summary>A new self-signed certificate with its private key, exported as PKCS#12 under <paramref name="password"/>.</summary>
        public static byte[] CreateX509Certificate2(string subjectName, string password)
        {
            using var rsa = RSA.Create(1024);
            var request = new CertificateRequest("CN=" + subjectName, rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
            var notBefore = DateTimeOffset.Now.AddDays(-1);
            var notAfter = DateTimeOffset.Now.AddYears(1);
            using var certificate = request.CreateSelfSigned(notBefore, notAfter);
            return certificate.Export(X509ContentType.Pkcs12, password);
        }

        /// <summary>Makes a container and writes it to <paramref name="savePath"/>/<paramref name="subjectName"/>.pfx, replacing it.</summary>
        public static void CreateX509Certificate2(string subjectName, string password, string savePath)
        {
            var bytes = CreateX509Certificate2(subjectName, password);
            AtomicFile.Replace(Path.Combine(savePath, subjectName + ".pfx"), bytes, ownerOnly: true);
        }

        public static X509Certificate2 CreateX509Certificate2()
        {
            var password = DefaultPassword;
            var bytes = CreateX509Certificate2(DefaultSubjectName, password);
            return X509CertificateLoader.LoadPkcs12(bytes, password);
        }

        /// <summary>A new certificate object of the default container; each call loads it afresh.</summary>
        public static X509Certificate2 GetDefaultCertificate()
        {
            return X509CertificateLoader.LoadPkcs12(CertificateData, DefaultPassword);
        }
    }
}
