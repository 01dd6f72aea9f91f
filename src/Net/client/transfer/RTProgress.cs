namespace Net.Share
{
    /// <summary>Progress of a transfer: an optional name, the share done in percent and the state.</summary>
    public struct RTProgress
    {
        public string? name;
        public float progress;
        public RTState state;

        public RTProgress(float progress, RTState state)
        {
            name = null;
            this.progress = progress;
            this.state = state;
        }

        public RTProgress(string? name, float progress, RTState state)
        {
            this.name = name;
            this.progress = progress;
            this.state = state;
        }
    }
}
