namespace Main
{
    public partial class DownloadManager
    {
        public void Init() { }
        public void Dispose() { }
    }
}
