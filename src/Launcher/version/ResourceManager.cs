using System;
using System.Collections.Generic;
using System.IO;

namespace Main
{
    /// <summary>
    /// The three version maps (read-only copy, content server, local record) and their record operations;
    /// the version check that fills them at start-up is in the other part of this class.
    /// </summary>
    public partial class ResourceManager
    {
        private string m_StreamingAssetsVersion = "";
        private Dictionary<string, AssetBundleInfoEntity> m_StreamingAssetsVersionDic = new(StringComparer.Ordinal);
        private bool m_IsExistsStreamingAssetsBundleInfo;
        private string m_CDNVersion = "";
        private Dictionary<string, AssetBundleInfoEntity> m_CDNVersionDic = new(StringComparer.Ordinal);
        private string m_LocalAssetsVersion = "";
        private Dictionary<string, AssetBundleInfoEntity>? m_LocalAssetsVersionDic;

        public ResourceManager()
        {
            StreamingAssetsManager = new StreamingAssetsManager();
            LocalAssetsManager = new LocalAssetsManager(() => LocalFilePath);
        }

        public StreamingAssetsManager StreamingAssetsManager { get; }
        public LocalAssetsManager LocalAssetsManager { get; }

        /// <summary>The writable data folder.</summary>
        public string LocalFilePath { get; internal set; } = "";

        public string CDNVersion => m_CDNVersion;

        /// <summary>Largest inflated version file accepted.</summary>
        public long MaxVersionFileBytes { get; set; } = VersionFile.DefaultMaxInflatedBytes;

        /// <summary>Parses a version file (zlib bytes); unsafe bundle names are refused with an error line.</summary>
        public static Dictionary<string, AssetBundleInfoEntity> GetAssetBundleVersionList(byte[] buffer, out string version) =>
            GetAssetBundleVersionList(buffer, out version, VersionFile.DefaultMaxInflatedBytes);

        internal static Dictionary<string, AssetBundleInfoEntity> GetAssetBundleVersionList(byte[] buffer, out string version, long maxBytes) =>
            VersionFile.Parse(buffer, out version, (name, problem) =>
                MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.VersionFileNameInvalid, name, problem), maxBytes);

        /// <summary>The content server's entry for a bundle, or null.</summary>
        public AssetBundleInfoEntity? GetAssetBundleInfo(string assetbundlePath) =>
            assetbundlePath != null && m_CDNVersionDic.TryGetValue(assetbundlePath, out var e) ? e : null;

        /// <summary>True when the bundle is unchanged: the server's MD5 equals the local entry's, or the read-only one's.</summary>
        public bool CheckVersionChangeSingle(string assetBundleName)
        {
            var server = GetAssetBundleInfo(assetBundleName);
            if (server == null) return false;
            if (m_LocalAssetsVersionDic != null && m_LocalAssetsVersionDic.TryGetValue(assetBundleName, out var local))
                return SameMd5(server.MD5, local.MD5);
            if (m_StreamingAssetsVersionDic.TryGetValue(assetBundleName, out var shipped))
                return SameMd5(server.MD5, shipped.MD5);
            return false;
        }

        /// <summary>Records a finished download; the whole record is written by the background writer.</summary>
        public void SaveVersion(AssetBundleInfoEntity entity) => SaveVersion(entity, null);

        /// <summary>Records a bundle; <paramref name="unsyncedFile"/> is its file when its bytes may not be on the disk yet.</summary>
        internal void SaveVersion(AssetBundleInfoEntity entity, string? unsyncedFile)
        {
            m_LocalAssetsVersionDic ??= new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
            m_LocalAssetsVersionDic[entity.AssetBundleName] = entity;
            LocalAssetsManager.SaveVersionFileSoon(m_LocalAssetsVersionDic, unsyncedFile);
        }

        /// <summary>Local version ← server version, also in the key-value store.</summary>
        public void SetResourceVersion()
        {
            m_LocalAssetsVersion = m_CDNVersion;
            // The record reaches the disk before the version that vouches for it.
            LocalAssetsManager.FlushVersionFile();
            LocalAssetsManager.SetResourceVersion(m_LocalAssetsVersion);
        }

        /// <summary>Full path of a bundle in the writable folder (the name is checked).</summary>
        internal string LocalPathOf(string assetBundleName) => BundlePath.Combine(LocalFilePath, assetBundleName);

        internal IReadOnlyDictionary<string, AssetBundleInfoEntity> CdnEntries => m_CDNVersionDic;
        internal IReadOnlyDictionary<string, AssetBundleInfoEntity>? LocalEntries => m_LocalAssetsVersionDic;
        internal string LocalVersion => m_LocalAssetsVersion;

        /// <summary>Installs a parsed server version file (the check does this after its fetch; tools and tests may too).</summary>
        internal void SetCdn(Dictionary<string, AssetBundleInfoEntity> map, string version)
        {
            m_CDNVersionDic = map;
            m_CDNVersion = version;
        }

        // Digests are hexadecimal, so ignoring case under the current culture and ordinally agree.
        private static bool SameMd5(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

        private static bool FileMatches(string path, ulong size)
        {
            var info = new FileInfo(path);
            return info.Exists && (ulong)info.Length == size;
        }
    }
}
