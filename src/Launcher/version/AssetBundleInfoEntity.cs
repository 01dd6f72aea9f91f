namespace Main
{
    /// <summary>One bundle of a version file: its path, digest, size and flags. Serialized in this member order.</summary>
    public class AssetBundleInfoEntity
    {
        public string AssetBundleName = "";
        public string MD5 = "";
        public ulong Size;
        public bool IsFirstData;
        public bool IsEncrypt;

        public AssetBundleInfoEntity Clone() => new()
        {
            AssetBundleName = AssetBundleName,
            MD5 = MD5,
            Size = Size,
            IsFirstData = IsFirstData,
            IsEncrypt = IsEncrypt,
        };
    }
}
