/*
 * Holds message texts as compile-time constants in two shapes. Some have numbered holes for
 * string.Format; others are plain sentences or prefixes that end in a mark such as "=>" and expect
 * the value to be joined on. MainEntry.FormatLine formats a text only when arguments come with it,
 * and FormCheckVersion formats its two progress texts itself.
 */
namespace Main
{
    /// <summary>
    /// The launcher's own messages, in one place and one language (English, one sentence each). The texts the
    /// launcher has always printed and shown in Chinese stay word for word in <see cref="Kept"/>.
    /// </summary>
    internal static class LauncherTexts
    {
        public const string NoParamsSettings = "MainEntry has no ParamsSettings and cannot start.";
        public const string BundleModuleDiffers = "The hot-update bundle's {0} differs from the app's own; the app's copy is used.";
        /// <summary>
        /// There is no hole here, so the detail must be concatenated: string.Format silently
        /// ignores surplus arguments, and a value passed that way would vanish from the log. Joined
        /// on without arguments, a value that contains braces is logged unchanged.
        /// </summary>
        public const string HotfixDownloadFailed = "The hot-update bundle could not be downloaded=>";
        public const string HotfixMismatch = "The hot-update bundle does not match the version file; downloading it again, url==";
        public const string HotfixCheckFailed = "No copy of the hot-update bundle passes its check; no code is loaded=>";
        public const string HotfixCannotOpen = "The hot-update bundle cannot be opened=>";
        public const string HotfixAssetMissing = "The hot-update bundle lacks an asset=>";
        public const string ModuleLoadFailed = "A code module failed to load=>";
        /// <summary>
        /// Needs three arguments: the bundle, the size found and the size in the version file, as
        /// in "a: 10, the version file says 12". With fewer, string.Format throws and FormatLine
        /// logs the text with its holes unfilled.
        /// </summary>
        public const string HotfixSizeDiffers = "The hot-update bundle's size differs=>{0}: {1}, the version file says {2}";
        public const string HotfixUnreadable = "The hot-update bundle cannot be read=>{0}: {1}";
        public const string HotfixMd5Differs = "The hot-update bundle's MD5 differs=>{0}: {1}, the version file says {2}";
        public const string ReadOnlyVersionFileBad = "The read-only folder's version file cannot be parsed and is ignored: {0}";
        public const string SignatureInvalid = "The server's version file signature is not valid; the file is refused: {0}";
        public const string SignatureValid = "The server's version file signature is valid";
        public const string ServerVersionFileBad = "The server's version file cannot be parsed: {0}";
        public const string BundlesMissing = "Bundles are missing from the writable folder; downloading them again, files==>";
        public const string UpdateDownloadsFailed = "Downloads of the update failed, files==>";
        public const string DownloadsFailed = "Downloads failed: ";
        public const string RecordUnreadable = "The local version record cannot be read; a new one is started: {0}";
        public const string RecordDamaged = "The local version record is damaged; a new one is started: {0}";
        /// <summary>
        /// Has the same two holes as VersionFileNameInvalid, but here the name is ignored, while
        /// there it is refused.
        /// </summary>
        public const string RecordNameInvalid = "A bundle name in the local version record is not valid and is ignored=>{0} ({1})";
        public const string RecordWriteFailed = "The local version record could not be written: {0}";
        public const string VersionFileNameInvalid = "A bundle name in the version file is not valid and is refused=>{0} ({1})";
        public const string CheckFailed = "Check failed: ";
        public const string DownloadFailedWhy = "Why the download failed=>{0}";

        /// <summary>Texts the launcher has always printed and shown, word for word: users and tools search for them.</summary>
        internal static class Kept
        {
            /// <summary>
            /// Filled with files done and files in total, so 3 of 12 ends in "3/12".
            /// </summary>
            public const string Downloading = "正在下载{0}/{1}";
            /// <summary>
            /// The f0 format rounds to a whole number and the percent sign is literal, so the
            /// caller multiplies by 100 first: a progress of 0.256 shows as 26%.
            /// </summary>
            public const string LoadingAssets = "正在加载资源{0:f0}%";
            public const string GetRequest = "Get请求:{0}, {1}次重试";
            public const string PostRequest = "Post请求:{0}, {1}次重试==>>{2}";
            public const string WebApiCallback = "WebAPI回调:{0}, ==>>{1}";
            public const string AssetChanged = "资源有更新, 重新下载, url==";
            public const string AssetUnchanged = "资源没变化, 不用重新下载, url==";
            /// <summary>
            /// InvalidBundleWhy and InvalidBundleShort begin with the same words, so a search for
            /// the short text finds all three. This one expects the bundle to be joined on,
            /// InvalidBundleWhy formats the bundle and a reason, and InvalidBundleShort stands
            /// alone.
            /// </summary>
            public const string InvalidBundle = "无效资源包=>";
            public const string Loaded = "加载完毕";
            public const string MetadataLoaded = "补充元数据Dll加载完毕==";
            public const string ReadOnlyBundleRead = "读取只读区的资源包成功=>ReadStreamingAssetsBundle=>onComplete()";
            public const string InitVersionFile = "将只读区版本文件初始化到可写区=>InitVersionFileFormStreamingAssetsToLocal()";
            public const string CheckVersionChange = "检查更新=>CheckVersionChange(), 版本号=>{0}";
            public const string VersionsDiffer = "可写区版本号和CDN版本号不一致 开始检查更新";
            public const string VersionsSame = "可写区版本号和CDN版本号一致 进入预加载流程";
            public const string DownloadInitial = "下载初始资源,文件数量==>>";
            public const string DeleteOld = "删除旧资源=>{0}";
            public const string DownloadUpdate = "下载更新资源,文件数量==>";
            public const string UpdateDownloaded = "检查更新下载完毕 进入预加载流程";
            /// <summary>
            /// MMO_MemoryStream exposes this text as its own public constant and throws it when a
            /// string's UTF-8 form reaches 65536 bytes.
            /// </summary>
            public const string StringTooLong = "字符串超出范围";
            public const string InvalidBundleWhy = "无效资源包=>{0} ({1})";
            public const string DownloadFailed = "下载失败, URL {0} Error= {1}";
            public const string DownloadRetry = "下载文件URL {0} 出错, 正在进行重试, 当前重试次数{1}";
            public const string InvalidBundleShort = "无效资源包";
        }
    }
}
