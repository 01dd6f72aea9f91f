namespace Publish
{
    /// <summary>One bundle as the version file lists it.</summary>
    public sealed record BundleEntry(string AssetBundleName, string MD5, ulong Size, bool IsFirstData, bool IsEncrypt);
}
