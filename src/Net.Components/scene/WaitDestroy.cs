namespace Net.EngineComponent
{
    /// <summary>An identity waiting for release a second after its object went.</summary>
    public struct WaitDestroy
    {
        public int identity;
        public bool isPush;
        public float time;

        public WaitDestroy(int identity, bool isPush, float time)
        {
            this.identity = identity;
            this.isPush = isPush;
            this.time = time;
        }
    }
}
