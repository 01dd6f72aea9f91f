using System;
using System.IO;
using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Main;
using Publish;

namespace Korvil.Demo
{
    /// <summary>
    /// Builds the demo game's hot-update bundle from the game module built beside this program and publishes
    /// it to a local content root, signed with a key made for this run (its public half goes into the
    /// launcher's settings; the private half never outlives the publish).
    /// </summary>
    internal static class DemoContent
    {
        /// <summary>Full name of the game's entry component, the one component of the entry template.</summary>
        public const string EntryType = "Game.GameEntry";

        public static HotfixModules Modules() => new()
        {
            GameModule = "Game.dll",
            // The app carries the framework's engine-side module itself; the game binds to that copy.
            EngineModule = "Net.Components.dll",
        };

        public static string GameModulePath => Path.Combine(AppContext.BaseDirectory, "modules", "Game.dll");

        /// <summary>Publishes the bundle under <paramref name="root"/>; returns the public key the version file is signed with.</summary>
        public static string Publish(string root, string workFolder)
        {
            if (!File.Exists(GameModulePath))
                throw new FileNotFoundException("The game module was not built beside the program; build demo/Korvil.Demo.", GameModulePath);
            var modules = Modules();
            var bundle = HotfixBundleBuilder.Create(modules, File.ReadAllBytes(GameModulePath), BuiltInModuleBytes(modules.EngineModule), EntryType).ToArray();
            var bundles = Path.Combine(workFolder, "bundles");
            if (Directory.Exists(bundles)) Directory.Delete(bundles, true);
            var path = Path.Combine(bundles, MhConstDefine.HotfixAssetBundlePath.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bundle);

            using var rsa = RSA.Create(3072);
            var keyPath = Path.Combine(workFolder, "signing-" + Guid.NewGuid().ToString("N") + ".pem");
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var writer = new StreamWriter(keyPath, System.Text.Encoding.ASCII, options)) writer.Write(rsa.ExportPkcs8PrivateKeyPem());
                var publish = new PublishOptions
                {
                    BundleFolder = bundles,
                    OutputRoot = root,
                    // The content decides the version, so a rebuilt game is an update and an unchanged one is not.
                    ResourceVersion = "dev-" + Convert.ToHexString(MD5.HashData(bundle))[..12],
                    SigningKeyPath = keyPath,
                };
                publish.FirstData.Add(new BundleGlob("**"));
                Publisher.Publish(publish);
            }
            finally
            {
                File.Delete(keyPath);
            }
            return rsa.ExportSubjectPublicKeyInfoPem();
        }

        private static byte[] BuiltInModuleBytes(string fileName)
        {
            var assembly = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(Path.GetFileNameWithoutExtension(fileName)));
            return File.ReadAllBytes(assembly.Location);
        }
    }
}
