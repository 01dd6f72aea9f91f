/*
 * Checks how CertificateHelper makes, saves and reopens self-signed PKCS#12 containers, and how it
 * keeps one default container for the process. The first class makes containers in memory or in a
 * temporary folder and opens them with the platform's own loader. The second covers the default
 * container, which is looked up through static state: the configured path and the remembered
 * bytes. Its cases clear that state before each lookup they want to be fresh, and restore it at
 * the end.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime.Security
{
    public class CertificateHelperTests
    {
        [Fact]
        public void Made_certificate_is_self_signed_for_a_year_and_opens_with_its_password_only()
        {
            // The clock is read on both sides of the call, so the expected dates form a window.
            // The two seconds added at each end allow for certificate times being stored in whole
            // seconds.
            var before = DateTime.Now;
            var bytes = CertificateHelper.CreateX509Certificate2("unit_test", "s3cret");
            var after = DateTime.Now;
            using (var cert = X509CertificateLoader.LoadPkcs12(bytes, "s3cret"))
            {
                Assert.Equal("CN=unit_test", cert.Subject);
                Assert.Equal(cert.Subject, cert.Issuer);
                Assert.True(cert.HasPrivateKey);
                // Validity starts a day before the making and ends a year after it: a certificate
                // made at noon is valid from noon the day before.
                Assert.InRange(cert.NotBefore, before.AddDays(-1).AddSeconds(-2), after.AddDays(-1).AddSeconds(2));
                Assert.InRange(cert.NotAfter, before.AddYears(1).AddSeconds(-2), after.AddYears(1).AddSeconds(2));
                using var rsa = cert.GetRSAPublicKey();
                Assert.Equal(1024, rsa!.KeySize);
                Assert.Equal("1.2.840.113549.1.1.11", cert.SignatureAlgorithm.Value); // sha256RSA
                // Single fails when the extension is missing or present twice, so the two checks
                // below always speak of the only one.
                var constraints = cert.Extensions.OfType<X509BasicConstraintsExtension>().Single();
                Assert.False(constraints.CertificateAuthority);
                Assert.False(constraints.Critical);
            }
            // ThrowsAny also accepts subclasses, as the platform may throw a more specific
            // cryptographic exception.
            Assert.ThrowsAny<CryptographicException>(() => X509CertificateLoader.LoadPkcs12(bytes, "wrong"));
        }

        [Fact]
        public void Save_form_writes_subject_pfx_into_the_folder_and_fails_on_a_missing_folder()
        {
            var folder = Directory.CreateTempSubdirectory("korvil-cert-").FullName;
            try
            {
                CertificateHelper.CreateX509Certificate2("saved", "pw", folder);
                var path = Path.Combine(folder, "saved.pfx");
                // The file name is the subject name plus .pfx, and the file opens with the
                // password given at its making.
                using (var cert = X509CertificateLoader.LoadPkcs12FromFile(path, "pw"))
                    Assert.Equal("CN=saved", cert.Subject);
                // Unix file modes exist only off Windows, where the call would throw. Elsewhere
                // the file holding the key must be readable and writable by its owner alone.
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

                // The helper must not create missing folders by itself: it reports the exact
                // exception type and leaves no file behind.
                var missing = Path.Combine(folder, "no", "such");
                Assert.Throws<DirectoryNotFoundException>(() => CertificateHelper.CreateX509Certificate2("x", "pw", missing));
                Assert.False(File.Exists(Path.Combine(missing, "x.pfx")));
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        [Fact]
        public void Made_and_loaded_default_certificate_has_its_key()
        {
            using var cert = CertificateHelper.CreateX509Certificate2();
            Assert.Equal("CN=korvil_websocket_certificate", cert.Subject);
            Assert.True(cert.HasPrivateKey);
        }

        /// <summary>
        /// The default container is opened with this password, so a different value would no longer
        /// open containers that are already on disk.
        /// </summary>
        [Fact]
        public void Default_password_keeps_its_value_as_a_setting()
        {
            Assert.Equal("plomb_wardenshulk", CertificateHelper.DefaultPassword);
        }

        /// <summary>
        /// Reads the source files themselves, so the tests have to run from a build folder inside
        /// the checkout.
        /// </summary>
        [Fact]
        public void No_private_key_ships_in_the_source()
        {
            var src = FindSourceFolder();
            foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
            {
                var text = File.ReadAllText(file);
                Assert.DoesNotContain("PRIVATE KEY", text);
                Assert.DoesNotContain("MIIG", text); // the start of a Base64 PKCS#12 container
            }
        }

        /// <summary>
        /// Climbs from the test output folder until a parent holds the solution file. Past the root
        /// the directory becomes null, and the assertion fails instead of the scan running on a
        /// wrong folder.
        /// </summary>
        static string FindSourceFolder()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Korvil.slnx")))
                dir = dir.Parent;
            Assert.NotNull(dir);
            return Path.Combine(dir!.FullName, "src", "Net", "runtime");
        }
    }

    /// <summary>
    /// Shares a collection with the other tests that touch process-wide runtime state, because
    /// xUnit does not run the classes of one collection in parallel.
    /// </summary>
    [Collection(RuntimeStatics.Name)]
    public class DefaultCertificateTests
    {
        // A worker making the default container waits for the main thread to fetch the settings folder;
        // it must not hold the container's lock meanwhile, or the main thread asking for it too would block for ever.
        [Fact]
        public void Main_thread_is_not_blocked_by_a_worker_that_waits_for_it()
        {
            using var runtime = new RuntimeHost(stopTimerThread: true);
            // With nothing remembered and no path configured, both threads have to go the long way
            // through the settings folder instead of getting ready bytes.
            CertificateHelper.ForgetDefaultContainer();
            var saved = CertificateHelper.DefaultCertificatePath;
            CertificateHelper.DefaultCertificatePath = null;
            try
            {
                var worker = new Worker<byte[]>(() => CertificateHelper.CertificateData);
                // A queued job shows that the worker has reached its request to the main thread.
                // Without this wait the main thread could finish first, and the case would prove
                // nothing.
                Assert.True(SpinWait.SpinUntil(() => Net.Engine.EngineThreadContext.QueuedJobs > 0, 10000), "the worker never asked the main thread for the folder");

                using var rescue = new MainThreadRescue();
                // No frame is stepped here, so the worker is still waiting while the main thread
                // makes the container on its own.
                var onMain = CertificateHelper.CertificateData;
                Assert.False(rescue.Rescued, "the main thread waited for a worker that waited for it");

                // Stepping frames runs the queued folder request, which lets the worker go on.
                Assert.True(runtime.StepUntil(() => worker.IsCompleted));
                // Both threads must end with the very same array: the worker has to adopt the
                // container the main thread made, not replace it with another.
                Assert.Same(onMain, worker.Result);
            }
            finally
            {
                CertificateHelper.DefaultCertificatePath = saved;
                CertificateHelper.ForgetDefaultContainer();
            }
        }

        [Fact]
        public void Default_container_is_made_once_in_the_settings_folder_or_read_from_the_configured_path()
        {
            using var runtime = new RuntimeHost();
            CertificateHelper.ForgetDefaultContainer();
            var saved = CertificateHelper.DefaultCertificatePath;
            try
            {
                CertificateHelper.DefaultCertificatePath = null;
                var expectedPath = Path.Combine(runtime.Persistent, "ProjectSettings", "korvil", "korvil_websocket_certificate.pfx");
                // The file must be absent first, or its presence below would not show that the
                // call made it.
                Assert.False(File.Exists(expectedPath));

                using var first = CertificateHelper.GetDefaultCertificate();
                Assert.True(first.HasPrivateKey);
                Assert.True(File.Exists(expectedPath));
                Assert.Equal(File.ReadAllBytes(expectedPath), CertificateHelper.CertificateData);
                // Made beside itself and renamed into place: nothing else is left in the folder, and only the owner reads the key.
                Assert.Equal(new[] { expectedPath }, Directory.GetFiles(Path.GetDirectoryName(expectedPath)!));
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(expectedPath));
                // Each call gives a new certificate object, so a caller may dispose its own
                // without harming others; the equal thumbprint shows that both come from one
                // container.
                using var second = CertificateHelper.GetDefaultCertificate();
                Assert.NotSame(first, second);
                Assert.Equal(first.Thumbprint, second.Thumbprint);

                // A later process finds the container and uses it rather than making another.
                CertificateHelper.ForgetDefaultContainer();
                using var reread = CertificateHelper.GetDefaultCertificate();
                // Making another container would mean a new certificate with a different
                // thumbprint.
                Assert.Equal(first.Thumbprint, reread.Thumbprint);

                // A configured path is read as it is.
                var other = Path.Combine(runtime.Root, "other");
                Directory.CreateDirectory(other);
                // GetDefaultCertificate takes no password, so a configured container must have
                // been made with the default one.
                CertificateHelper.CreateX509Certificate2("configured", CertificateHelper.DefaultPassword, other);
                // Forgetting comes before the lookup, so that the container kept from the steps
                // above cannot answer in place of the new path.
                CertificateHelper.ForgetDefaultContainer();
                CertificateHelper.DefaultCertificatePath = Path.Combine(other, "configured.pfx");
                using var configured = CertificateHelper.GetDefaultCertificate();
                Assert.Equal("CN=configured", configured.Subject);

                CertificateHelper.ForgetDefaultContainer();
                CertificateHelper.DefaultCertificatePath = Path.Combine(other, "missing.pfx");
                // A configured path that does not exist is an error; no container is made to stand
                // in for it.
                Assert.Throws<FileNotFoundException>(() => CertificateHelper.GetDefaultCertificate());
            }
            finally
            {
                CertificateHelper.DefaultCertificatePath = saved;
                CertificateHelper.ForgetDefaultContainer();
            }
        }
    }
}
