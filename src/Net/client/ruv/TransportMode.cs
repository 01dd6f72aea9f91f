namespace Net.Share
{
    /// <summary>Transport speed classes; kept public for game code, read by nothing in the framework.</summary>
    public enum TransportMode
    {
        Normal = 0,
        Quick = 1,
        DoubleSpeed = 2,
        VeryFast = 3,
        Speeding = 4,
    }
}
