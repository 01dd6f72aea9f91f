namespace Net.Adapter
{
    /// <summary>Plain records behind a head that holds their MD5 digest, enciphered with the password.</summary>
    public class MD5EncryptDataHeadAdapter : MD5DigestAdapter
    {
        public MD5EncryptDataHeadAdapter() : base(enciphersRecords: false) { }
    }
}
