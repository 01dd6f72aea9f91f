using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Security.Cryptography;
using Engine;

namespace Main
{
    /// <summary>
    /// Loads the game's code: after the version check, makes sure the hot-update bundle is current, opens it,
    /// hands its five modules over as supplementary type data, loads the game's main module and then the
    /// framework's engine-side module, and instantiates the game's entry object. Code is loaded only from a
    /// bundle whose MD5 equals the server's version file entry (signed, when the settings hold a key).
    /// </summary>
    public class HotfixManager
    {
        /// <summary>The opened hot-update bundle; it stays open for the rest of the run.</summary>
        public static AssetBundle? hotfixAb { get; private set; }

        private bool _armed;
        private bool _ran;
        private bool _fetchedAgain;

        public HotfixManager() : this(new HotfixModules()) { }

        public HotfixManager(HotfixModules modules) => Modules = modules ?? throw new ArgumentNullException(nameof(modules));

        public HotfixModules Modules { get; }

        public HotUpdateRuntime Runtime { get; } = new();

        /// <summary>The game's main module once loaded.</summary>
        public Assembly? GameAssembly { get; private set; }

        /// <summary>The copy of the framework's engine-side module the game binds to.</summary>
        public Assembly? EngineAssembly { get; private set; }

        /// <summary>The game's entry object once instantiated.</summary>
        public SceneObject? GameEntry { get; private set; }

        /// <summary>Where the bundle was opened from: the writable folder, or the read-only folder's copy.</summary>
        public string? LoadedFrom { get; private set; }

        /// <summary>Raised once when the load stops at a step, with the reason; the entry object is then not created.</summary>
        public event Action<string>? LoadFail;

        private static ResourceManager Resources => MainEntry.ResourceManager ?? throw new InvalidOperationException("The launcher has no resource manager.");

        public void Init()
        {
            var rm = Resources;
            _armed = true;
            rm.CheckVersionComplete = OnCheckVersionComplete;
            rm.InitStreamingAssetsBundleInfo();
        }

        private void OnCheckVersionComplete()
        {
            if (!_armed || _ran) return;
            _ran = true;
            CheckAndDownload(MhConstDefine.HotfixAssetBundlePath, Load);
        }

        internal void CheckAndDownload(string url, Action<string> onComplete)
        {
            if (!Resources.CheckVersionChangeSingle(url))
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.AssetChanged + url);
                Download(url, onComplete);
            }
            else
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.AssetUnchanged + url);
                onComplete(url);
            }
        }

        private void Download(string url, Action<string> onComplete)
        {
            var downloads = MainEntry.Download ?? throw new InvalidOperationException("The launcher has no download manager.");
            // A bundle the server does not list is logged by the downloader itself; both failures end the start-up.
            downloads.BeginDownloadSingle(url, null, onComplete, (path, error) => Stop(LauncherTexts.HotfixDownloadFailed + path + ": " + error));
        }

        private void Load(string path)
        {
            var entry = Resources.GetAssetBundleInfo(path);
            if (entry == null)
            {
                Stop(LauncherTexts.Kept.InvalidBundle + path);
                return;
            }
            var bytes = ReadCheckedCopy(path, entry, out var from);
            if (bytes == null)
            {
                if (!_fetchedAgain)
                {
                    // Recorded as current, yet no copy on disk is the one the server lists: fetch it once more.
                    _fetchedAgain = true;
                    MainEntry.LogWarning(MainEntry.LogCategory.Resource, LauncherTexts.HotfixMismatch + path);
                    Download(path, Load);
                    return;
                }
                Stop(LauncherTexts.HotfixCheckFailed + path);
                return;
            }
            LoadedFrom = from;
            hotfixAb = AssetBundle.LoadFromMemory(bytes, Path.GetFileName(path));
            if (hotfixAb == null)
            {
                Stop(LauncherTexts.HotfixCannotOpen + from);
                return;
            }
            if (!LoadMetadataForAOTAssemblies(hotfixAb, Runtime, Modules, out var missing))
            {
                Stop(LauncherTexts.HotfixAssetMissing + missing);
                return;
            }
            try
            {
                GameAssembly = Runtime.LoadModule(ModuleBytes(Modules.GameModule)!);
                EngineAssembly = Runtime.BindFrameworkModule(ModuleBytes(Modules.EngineModule)!, out _);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
            {
                Stop(LauncherTexts.ModuleLoadFailed + e.Message);
                return;
            }
            MainEntry.Log(MainEntry.LogCategory.Resource, Modules.GameModule + LauncherTexts.Kept.Loaded);
            MainEntry.Log(MainEntry.LogCategory.Resource, Modules.EngineModule + LauncherTexts.Kept.Loaded);

            var template = hotfixAb.LoadAsset<SceneObject>(HotfixModules.EntryAssetName);
            if (template == null)
            {
                Stop(LauncherTexts.HotfixAssetMissing + HotfixModules.EntryAssetName);
                return;
            }
            GameEntry = EngineObject.Instantiate(template);
        }

        /// <summary>
        /// The bytes of the bundle from the writable folder or, when that holds no matching copy, from the
        /// read-only folder; null when neither matches the server's MD5. The bytes checked are the bytes opened.
        /// </summary>
        private static byte[]? ReadCheckedCopy(string path, AssetBundleInfoEntity entry, out string from)
        {
            var candidates = new List<string> { Resources.LocalPathOf(path) };
            try
            {
                candidates.Add(BundlePath.Combine(Path.Combine(AppFolders.ReadOnly, StreamingAssetsManager.BundleFolder), path));
            }
            catch (ArgumentException)
            {
                // Never for a checked name; the writable copy is all there is then.
            }
            foreach (var candidate in candidates)
            {
                byte[] bytes;
                try
                {
                    var info = new FileInfo(candidate);
                    if (!info.Exists) continue;
                    // A copy of another size is not the listed one; it is not read at all.
                    if ((ulong)info.Length != entry.Size)
                    {
                        MainEntry.LogWarning(MainEntry.LogCategory.Resource, LauncherTexts.HotfixSizeDiffers, candidate, info.Length, entry.Size);
                        continue;
                    }
                    bytes = File.ReadAllBytes(candidate);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    MainEntry.LogWarning(MainEntry.LogCategory.Resource, LauncherTexts.HotfixUnreadable, candidate, e.Message);
                    continue;
                }
                var md5 = Convert.ToHexString(MD5.HashData(bytes));
                if (string.Equals(md5, entry.MD5, StringComparison.OrdinalIgnoreCase))
                {
                    from = candidate;
                    return bytes;
                }
                MainEntry.LogWarning(MainEntry.LogCategory.Resource, LauncherTexts.HotfixMd5Differs, candidate, md5, entry.MD5);
            }
            from = "";
            return null;
        }

        /// <summary>Hands the five supplementary type data assets to the run time, in order; false names the first one missing.</summary>
        internal static bool LoadMetadataForAOTAssemblies(AssetBundle bundle, HotUpdateRuntime runtime, HotfixModules modules, out string missing)
        {
            var order = modules.MetadataOrder;
            foreach (var module in order)
            {
                var asset = bundle.LoadAsset<TextAsset>(HotfixModules.AssetName(module));
                if (asset == null)
                {
                    missing = HotfixModules.AssetName(module);
                    return false;
                }
                runtime.LoadMetadataForAOTAssembly(asset.bytes, HomologousImageMode.SuperSet);
            }
            missing = "";
            MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.MetadataLoaded + JsonHelper.ToJson(order));
            return true;
        }

        private static byte[]? ModuleBytes(string module) => hotfixAb?.LoadAsset<TextAsset>(HotfixModules.AssetName(module))?.bytes;

        private void Stop(string reason)
        {
            MainEntry.LogError(MainEntry.LogCategory.Resource, reason);
            LoadFail?.Invoke(reason);
        }

        /// <summary>Forgets the opened bundle (tests start each run afresh).</summary>
        internal static void Forget() => hotfixAb = null;
    }
}
