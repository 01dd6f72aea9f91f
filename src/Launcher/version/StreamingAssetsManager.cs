using System;
using System.IO;
using Engine;

namespace Main
{
    /// <summary>
    /// Reads files of the read-only app folder. Bundles shipped with the app, and their version file, lie in
    /// the folder "AssetBundle" of it: the version file is read from "AssetBundle/VersionFile.bytes".
    /// </summary>
    public class StreamingAssetsManager
    {
        /// <summary>Folder of the read-only app folder that holds the shipped bundles and their version file.</summary>
        public const string BundleFolder = "AssetBundle";

        /// <summary>Full path of a file of the shipped bundle folder.</summary>
        public static string PathOf(string fileName) => Path.Combine(AppFolders.ReadOnly, BundleFolder, fileName);

        /// <summary>
        /// Reads a file of the shipped bundle folder through a web request and calls back on the main thread
        /// with its bytes, or null when it is missing or cannot be read. The request is released in every case.
        /// </summary>
        public void ReadAssetBundleAsync(string fileUrl, Action<byte[]?> onComplete)
        {
            ArgumentNullException.ThrowIfNull(onComplete);
            WebRequest request;
            try
            {
                request = WebRequest.Get(new Uri(PathOf(fileUrl)).AbsoluteUri);
            }
            catch (UriFormatException)
            {
                onComplete(null);
                return;
            }
            var op = request.Send();
            op.completed += _ =>
            {
                byte[]? bytes = request.result == WebResult.Success ? request.data : null;
                request.Dispose();
                onComplete(bytes);
            };
        }

        public AssetBundle? ReadAssetBundle(string fileUrl) => AssetBundle.LoadFromFile(fileUrl);
    }
}
