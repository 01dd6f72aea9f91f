namespace Net.System
{
    /// <summary>Which segment implementation the pool creates.</summary>
    public enum SegmentType
    {
        Segment = 1,
        ArraySegment = 2,
    }
}
