namespace Net.Share
{
    /// <summary>A registrar of generated accessors: its Init fills <see cref="Net.Helper.SyncVarGetSetHelper.Cache"/>.</summary>
    public interface ISyncVarHandler
    {
        int SortingOrder { get; }

        void Init();
    }
}
