using System;
using System.IO;
using System.Linq;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine;
using Main;
using Xunit;

namespace Launcher.Tests.Hotfix
{
    public class HotfixManagerTests
    {
        private static readonly string[] LoadLines = { "补充元数据Dll加载完毕==", "加载完毕", "GAME-ENTRY" };

        [Fact]
        public void A_changed_bundle_is_fetched_once_then_its_modules_load_in_order_and_the_entry_object_starts()
        {
            using var bed = new HotfixBed();
            bed.Publish("1.0");
            bed.Start();
            Assert.True(bed.RunToEntry(), string.Join("\n", bed.Texts()));

            Assert.Single(bed.BundleRequests);
            var hotfix = MainEntry.Hotfix!;
            Assert.Equal(new[] { "mscorlib", "System", "System.Core", "Engine", bed.GameName }, hotfix.Runtime.Metadata);
            int changed = bed.IndexOf("资源有更新, 重新下载, url==game/download/hotfix.assetbundle");
            int metadata = bed.IndexOf("补充元数据Dll加载完毕==");
            int game = bed.IndexOf(bed.GameName + ".dll加载完毕");
            int engine = bed.IndexOf("Engine.dll加载完毕");
            int marker = bed.IndexOf("GAME-ENTRY");
            Assert.True(changed >= 0 && changed < metadata && metadata < game && game < engine && engine < marker, string.Join("\n", bed.Texts()));
            Assert.Contains("\"mscorlib.dll\"", bed.Texts()[metadata]);

            // The game binds to the app's own engine and launcher: one copy of their types and statics.
            Assert.Contains("GAME-ENTRY instance=True engine=Default side=built-in", bed.Texts()[marker]);
            Assert.Same(typeof(Component).Assembly, hotfix.EngineAssembly);
            Assert.Same(hotfix.Runtime.Context, AssemblyLoadContext.GetLoadContext(hotfix.GameAssembly!));
            var entry = hotfix.GameEntry!.GetComponent<Component>(); // the transform comes first
            Assert.Contains(hotfix.GameEntry.GetComponents<Component>(), c => c.GetType().FullName == bed.EntryType && c.GetType().Assembly == hotfix.GameAssembly);
            Assert.NotNull(HotfixManager.hotfixAb);
            Assert.Equal(Path.Combine(bed.Writable, "game", "download", "hotfix.assetbundle"), hotfix.LoadedFrom);
        }

        [Fact]
        public void An_unchanged_bundle_loads_in_the_frame_the_version_check_ends_without_a_download()
        {
            using var bed = new HotfixBed();
            bed.Publish("1.0", firstData: "**");
            bed.Start();
            Assert.True(bed.RunToEntry());
            Assert.Single(bed.BundleRequests); // the version check's first download

            bed.Start(); // a new start on the same folders
            int frameOfEnd = -1, frameOfLoad = -1, frame = 0;
            MainEntry.ResourceManager!.CheckVersionComplete += () => frameOfEnd = frame;
            Log.Message += (_, text) => { if (text.Contains("补充元数据Dll加载完毕")) frameOfLoad = frame; };
            bed.StepUntil(() => { frame++; return bed.Count("GAME-ENTRY") > 0 || bed.Errors().Length > 0; });
            Assert.Single(bed.BundleRequests);
            Assert.Equal(1, bed.Count("资源没变化, 不用重新下载, url==game/download/hotfix.assetbundle"));
            Assert.True(frameOfEnd >= 0);
            Assert.Equal(frameOfEnd, frameOfLoad);
        }

        [Fact]
        public void A_game_module_binds_to_the_bundles_engine_side_module_only_when_the_app_has_none()
        {
            using var bed = new HotfixBed(hotEngineModule: true);
            bed.Publish("1.0");
            bed.Start();
            Assert.True(bed.RunToEntry(), string.Join("\n", bed.Texts()));
            var hotfix = MainEntry.Hotfix!;
            Assert.Same(hotfix.Runtime.Context, AssemblyLoadContext.GetLoadContext(hotfix.EngineAssembly!));
            Assert.Contains(bed.Texts(), t => t.Contains("GAME-ENTRY instance=True engine=Default side=side1"));
            // Exactly one copy of it exists in the process.
            Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == Path.GetFileNameWithoutExtension(bed.Modules.EngineModule));
        }

        [Fact]
        public void A_built_in_engine_side_module_is_kept_even_when_the_bundle_carries_another_build_of_it()
        {
            using var bed = new HotfixBed();
            // Another build of a module of the same name: same identity, different module id.
            var other = ModuleCompiler.Compile("Engine", "namespace Engine { public static class Impostor { } }");
            bed.Publish("1.0", HotfixBundleBuilder.Create(bed.Modules, bed.GameModuleBytes, other, bed.EntryType).ToArray());
            bed.Start();
            Assert.True(bed.RunToEntry(), string.Join("\n", bed.Texts()));
            Assert.Same(typeof(Component).Assembly, MainEntry.Hotfix!.EngineAssembly);
            Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Engine");
            Assert.Contains(bed.Texts(), t => t.Contains("differs from the app's own"));
        }

        [Fact]
        public void A_writable_copy_that_differs_from_the_version_file_is_fetched_again_and_never_run()
        {
            using var bed = new HotfixBed();
            bed.Publish("1.0", firstData: "**");
            bed.Start();
            Assert.True(bed.RunToEntry());

            // Same size, other bytes: the record still says current, so only the digest check can tell.
            var local = Path.Combine(bed.Writable, "game", "download", "hotfix.assetbundle");
            var bytes = File.ReadAllBytes(local);
            bytes[^1] ^= 0x5A;
            File.WriteAllBytes(local, bytes);
            bed.Start();
            Assert.True(bed.RunToEntry(), string.Join("\n", bed.Texts()));
            Assert.Equal(2, bed.BundleRequests.Count);
            Assert.Equal(1, bed.Count("The hot-update bundle's MD5 differs"));
            Assert.Equal(bed.Files[HotfixBed.BundlePath], File.ReadAllBytes(local));

        }

        [Fact]
        public void A_read_only_copy_of_another_size_is_not_read_and_the_bundle_is_fetched()
        {
            using var bed = new HotfixBed();
            var published = bed.Publish("1.0", firstData: "**");
            var shipped = Path.Combine(bed.ReadOnly, StreamingAssetsManager.BundleFolder);
            Directory.CreateDirectory(Path.Combine(shipped, "game", "download"));
            File.Copy(published.VersionFilePath, Path.Combine(shipped, "VersionFile.bytes"));
            File.WriteAllBytes(Path.Combine(shipped, "game", "download", "hotfix.assetbundle"), new byte[] { 1, 2, 3 });
            bed.Start();
            Assert.True(bed.RunToEntry(), string.Join("\n", bed.Texts()));
            Assert.Equal(1, bed.Count("The hot-update bundle's size differs"));
            Assert.Single(bed.BundleRequests);
            Assert.Equal(Path.Combine(bed.Writable, "game", "download", "hotfix.assetbundle"), MainEntry.Hotfix!.LoadedFrom);
        }

        [Fact]
        public void A_served_bundle_that_differs_from_the_version_file_loads_no_code()
        {
            using var bed = new HotfixBed();
            bed.Publish("1.0");
            // The server now hands out other bytes of the same size under the listed digest.
            var served = Path.Combine(bed.Site.ContentFolder, "game", "download", "hotfix.assetbundle");
            var bytes = File.ReadAllBytes(served);
            bytes[^1] ^= 0x5A;
            File.WriteAllBytes(served, bytes);
            bed.Start();
            Assert.False(bed.RunToEntry());
            Assert.Equal(0, bed.Count("GAME-ENTRY"));
            Assert.Equal(0, bed.Count("补充元数据Dll加载完毕"));
            Assert.Null(MainEntry.Hotfix!.GameAssembly);
        }

        [Fact]
        public void A_read_only_copy_that_counts_as_current_is_loaded_from_where_it_lies()
        {
            using var bed = new HotfixBed();
            var published = bed.Publish("1.0", firstData: "**");
            // The app ships the version file and the bundle in its read-only folder.
            var shipped = Path.Combine(bed.ReadOnly, StreamingAssetsManager.BundleFolder);
            Directory.CreateDirectory(Path.Combine(shipped, "game", "download"));
            File.Copy(published.VersionFilePath, Path.Combine(shipped, "VersionFile.bytes"));
            File.WriteAllBytes(Path.Combine(shipped, "game", "download", "hotfix.assetbundle"), bed.Files[HotfixBed.BundlePath]);

            bed.Start();
            Assert.True(bed.RunToEntry(), string.Join("\n", bed.Texts()));
            Assert.Empty(bed.BundleRequests);
            Assert.False(File.Exists(Path.Combine(bed.Writable, "game", "download", "hotfix.assetbundle")));
            Assert.Equal(Path.Combine(shipped, "game", "download", "hotfix.assetbundle"), MainEntry.Hotfix!.LoadedFrom);
            Assert.Equal(1, bed.Count("资源没变化, 不用重新下载"));
        }

        public static TheoryData<string, string> BrokenBundles => new()
        {
            { "no gameentry", "The hot-update bundle lacks an asset=>gameentry" },
            { "no System.Core", "The hot-update bundle lacks an asset=>System.Core.dll.bytes" },
            { "not a bundle", "The hot-update bundle cannot be opened" },
            { "game module garbage", "A code module failed to load" },
            { "game module named like the engine", "has the name of a module the app carries" },
        };

        [Theory]
        [MemberData(nameof(BrokenBundles))]
        public void A_broken_bundle_stops_the_load_at_its_step_and_creates_no_entry_object(string fault, string error)
        {
            using var bed = new HotfixBed();
            byte[] bundle;
            var b = new AssetBundleBuilder();
            var lib = (string n) => File.ReadAllBytes(HotfixBundleBuilder.RuntimeLibrary(n));
            switch (fault)
            {
                case "no gameentry":
                    b.AddBytes("mscorlib.dll.bytes", lib("mscorlib.dll")).AddBytes("System.dll.bytes", lib("System.dll")).AddBytes("System.Core.dll.bytes", lib("System.Core.dll"))
                     .AddBytes("Engine.dll.bytes", bed.EngineModuleBytes).AddBytes(bed.GameName + ".dll.bytes", bed.GameModuleBytes);
                    bundle = b.ToArray();
                    break;
                case "no System.Core":
                    b.AddBytes("mscorlib.dll.bytes", lib("mscorlib.dll")).AddBytes("System.dll.bytes", lib("System.dll"))
                     .AddBytes("Engine.dll.bytes", bed.EngineModuleBytes).AddBytes(bed.GameName + ".dll.bytes", bed.GameModuleBytes);
                    bundle = b.ToArray();
                    break;
                case "not a bundle":
                    bundle = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
                    break;
                case "game module named like the engine":
                    bundle = HotfixBundleBuilder.Create(bed.Modules, ModuleCompiler.Compile("Engine", "namespace X { public class Y { } }"), bed.EngineModuleBytes, bed.EntryType).ToArray();
                    break;
                default:
                    bundle = HotfixBundleBuilder.Create(bed.Modules, new byte[] { 0x4D, 0x5A, 0, 0 }, bed.EngineModuleBytes, bed.EntryType).ToArray();
                    break;
            }
            bed.Publish("1.0", bundle);
            bed.Start();
            Assert.False(bed.RunToEntry());
            Assert.Contains(bed.Errors(), e => e.Contains(error));
            Assert.Null(MainEntry.Hotfix!.GameEntry);
            Assert.Equal(0, bed.Count("GAME-ENTRY"));
            if (fault == "no System.Core") Assert.Equal(0, bed.Count("补充元数据Dll加载完毕"));
        }

        [Fact]
        public void A_bundle_the_server_does_not_list_loads_nothing()
        {
            using var bed = new HotfixBed();
            bed.Publish("1.0");
            bed.Files.Remove(HotfixBed.BundlePath);
            bed.Files["other.ab"] = new byte[] { 1, 2, 3 };
            // Publish always adds the hot-update bundle; serve a version file without it instead.
            var file = new VersionFileBuilder().Version("2.0").Bundle("other.ab", Bytes.Md5(bed.Files["other.ab"]), 3, 0);
            bed.Site.ServeVersionFile(file.Zlib());
            bed.Start();
            Assert.False(bed.RunToEntry());
            Assert.Contains(bed.Errors(), e => e.Contains("无效资源包=>game/download/hotfix.assetbundle"));
            Assert.Empty(bed.BundleRequests);
        }

        [Fact]
        public void The_metadata_call_records_each_module_and_always_succeeds()
        {
            var runtime = new HotUpdateRuntime();
            Assert.Equal(LoadImageErrorCode.OK, runtime.LoadMetadataForAOTAssembly(File.ReadAllBytes(HotfixBundleBuilder.RuntimeLibrary("System.dll")), HomologousImageMode.SuperSet));
            Assert.Equal(LoadImageErrorCode.OK, runtime.LoadMetadataForAOTAssembly(new byte[] { 1, 2, 3 }, HomologousImageMode.SuperSet));
            Assert.Equal(new[] { "System", "?" }, runtime.Metadata);
        }
    }

    /// <summary>The version file's detached signature, checked with the public key of the settings.</summary>
    public class VersionSignatureTests
    {
        private static (string PrivatePath, string PublicPem) MakeKey(string folder)
        {
            using var rsa = RSA.Create(2048);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "key-" + Guid.NewGuid().ToString("N") + ".pem");
            File.WriteAllText(path, rsa.ExportPkcs8PrivateKeyPem());
            return (path, rsa.ExportSubjectPublicKeyInfoPem());
        }

        public static TheoryData<string> Refused => new() { "unsigned", "other key", "damaged signature", "short signature" };

        [Fact]
        public void A_version_file_signed_with_the_settings_key_is_accepted()
        {
            using var bed = new HotfixBed();
            var (priv, pub) = MakeKey(Path.Combine(bed.Root, "keys"));
            bed.Settings.VersionFilePublicKey = pub;
            var published = bed.Publish("1.0", signingKey: priv);
            Assert.NotNull(published.SignaturePath);
            bed.Start();
            Assert.True(bed.RunToEntry(), string.Join("\n", bed.Texts()));
            Assert.Equal(1, bed.Count("The server's version file signature is valid"));
        }

        [Theory]
        [MemberData(nameof(Refused))]
        public void With_a_key_set_unsigned_or_badly_signed_content_is_refused_before_any_bundle_is_fetched(string fault)
        {
            using var bed = new HotfixBed();
            var (priv, pub) = MakeKey(Path.Combine(bed.Root, "keys"));
            var (otherPriv, _) = MakeKey(Path.Combine(bed.Root, "keys"));
            bed.Settings.VersionFilePublicKey = pub;
            var published = bed.Publish("1.0", signingKey: fault switch { "unsigned" => null, "other key" => otherPriv, _ => priv });
            if (fault == "damaged signature")
            {
                var sig = File.ReadAllBytes(published.SignaturePath!);
                sig[10] ^= 1;
                File.WriteAllBytes(published.SignaturePath!, sig);
            }
            if (fault == "short signature") File.WriteAllBytes(published.SignaturePath!, new byte[] { 1, 2, 3 });
            bed.Start();
            Assert.False(bed.RunToEntry());
            Assert.Contains(bed.Errors(), e => e.Contains("The server's version file signature is not valid; the file is refused"));
            Assert.Empty(bed.BundleRequests);
            Assert.Equal(0, bed.Count("OnInitCDNAssetBundleInfo"));
        }

        [Fact]
        public void Without_a_key_an_unsigned_version_file_serves_and_no_signature_is_asked_for()
        {
            using var bed = new HotfixBed();
            bed.Publish("1.0");
            bed.Start();
            Assert.True(bed.RunToEntry());
            Assert.DoesNotContain(bed.Site.Server.Requests, r => r.Path.EndsWith(".sig"));
        }

        [Theory]
        [InlineData("not a key")]
        [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
        public void A_key_that_cannot_be_read_refuses_everything(string key)
        {
            using var bed = new HotfixBed();
            var (priv, _) = MakeKey(Path.Combine(bed.Root, "keys"));
            bed.Settings.VersionFilePublicKey = key;
            bed.Publish("1.0", signingKey: priv);
            bed.Start();
            Assert.False(bed.RunToEntry());
            Assert.Contains(bed.Errors(), e => e.Contains("not a PEM RSA public key"));
        }

        [Fact]
        public void A_key_under_2048_bits_is_refused()
        {
            using var rsa = RSA.Create(1024);
            var versionFile = new byte[] { 1, 2, 3 };
            var sig = rsa.SignData(versionFile, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            Assert.Contains("at least 2048", VersionFileSignature.Problem(versionFile, sig, rsa.ExportSubjectPublicKeyInfoPem()));
        }
    }
}
