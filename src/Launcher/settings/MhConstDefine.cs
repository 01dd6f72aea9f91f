/*
 * Keeps file names, bundle paths and settings keys as constants, so that code on both sides uses
 * the same spelling.
 */
namespace Main
{
    /// <summary>Names shared by the launcher and the game's code.</summary>
    public static class MhConstDefine
    {
        public const string VersionFileName = "VersionFile.bytes";
        public const string ResourceVersion = "ResourceVersion";
        public const string AssetInfoName = "AssetInfo.bytes";
        public const string DataTableAssetBundlePath = "game/download/datatable.assetbundle";
        public const string HotfixAssetBundlePath = "game/download/hotfix.assetbundle";
        /// <summary>
        /// The same path as HotfixAssetBundlePath: both names lead to one bundle, so they cannot
        /// serve as two separate keys in a dictionary.
        /// </summary>
        public const string GameEntryAssetBundlePath = "game/download/hotfix.assetbundle";
        public const string CusShadersAssetBundlePath = "game/download/shader.assetbundle";
        /// <summary>
        /// MainEntry.Install looks up this key and Http_RetryInterval among the graded settings for
        /// the device's grade. The lookup ignores case, and a key missing from the settings asset
        /// logs an error and reads as 0.
        /// </summary>
        public const string Http_Retry = "Http_Retry";
        public const string Http_RetryInterval = "Http_RetryInterval";
        public const string Download_Retry = "Download_Retry";
        public const string Download_RetryInterval = "Download_RetryInterval";
        public const string Download_RoutineCount = "Download_RoutineCount";
        public const string Download_FlushSize = "Download_FlushSize";
        public const string Pool_ReleaseClassObjectInterval = "Pool_ReleaseClassObjectInterval";
        public const string Pool_ReleaseAssetBundleInterval = "Pool_ReleaseAssetBundleInterval";
        public const string Pool_ReleaseAssetInterval = "Pool_ReleaseAssetInterval";
        public const string UI_PoolMaxCount = "UI_PoolMaxCount";
        public const string UI_Expire = "UI_Expire";
        public const string UI_ClearInterval = "UI_ClearInterval";
    }
}
