namespace Net.Share
{
    /// <summary>A queued job: one callable and the arguments to pass to it.</summary>
    public interface IThreadArgs
    {
        void Invoke();
    }
}
