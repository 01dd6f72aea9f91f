namespace Net.Adapter
{
    /// <summary>Records enciphered with the password behind a head that holds the MD5 digest of the plain records.</summary>
    public class MD5EncryptDataBodyAdapter : MD5DigestAdapter
    {
        public MD5EncryptDataBodyAdapter() : base(enciphersRecords: true) { }
    }
}
