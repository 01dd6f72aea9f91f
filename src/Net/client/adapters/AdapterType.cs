namespace Net.Share
{
    /// <summary>The adapter kinds that AddAdapter installs.</summary>
    public enum AdapterType
    {
        Serialize = 0,
        RPC = 1,
        NetworkEvt = 2,
        Package = 3,
    }
}
