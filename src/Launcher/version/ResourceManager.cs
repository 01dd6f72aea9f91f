namespace Main
{
    public partial class ResourceManager
    {
        public string LocalFilePath { get; internal set; } = "";
    }
}
