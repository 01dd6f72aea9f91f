using System.Collections.Generic;

namespace Publish
{
    /// <summary>What to publish and where; the defaults match the launcher's own.</summary>
    public sealed class PublishOptions
    {
        public const string DefaultSourceVersion = "1.0.0";
        public const string Platform = "Android";

        /// <summary>Folder whose files, by their paths relative to it, are the bundles.</summary>
        public string BundleFolder { get; set; } = "";

        /// <summary>The content server's root folder; files go under its SourceVersion/Android/ folder.</summary>
        public string OutputRoot { get; set; } = "";

        /// <summary>The resource version written into the version file.</summary>
        public string ResourceVersion { get; set; } = "";

        /// <summary>The app's source version, the first folder of every content URL.</summary>
        public string SourceVersion { get; set; } = DefaultSourceVersion;

        /// <summary>Bundles of the initial set, which the launcher downloads by itself on first start.</summary>
        public List<BundleGlob> FirstData { get; } = new();

        /// <summary>Bundles marked as encrypted in their records.</summary>
        public List<BundleGlob> Encrypt { get; } = new();

        /// <summary>PEM file of an RSA private key; when set the version file is signed beside it.</summary>
        public string? SigningKeyPath { get; set; }
    }
}
