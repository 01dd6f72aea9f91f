namespace Net.Common
{
    /// <summary>Frame of a move: world axes or the entity's own.</summary>
    public enum Space
    {
        World = 0,
        Self = 1,
    }
}
