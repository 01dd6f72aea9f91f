namespace Net.Share
{
    /// <summary>Common marker of everything a client or server installs with AddAdapter.</summary>
    public interface IAdapter
    {
    }
}
