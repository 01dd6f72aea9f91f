namespace Net.Share
{
    /// <summary>How many fragments a fresh one-second send window of the reliable-UDP kernel lets go before acknowledgements widen it.</summary>
    public enum FlowControlMode
    {
        /// <summary>One fragment.</summary>
        Normal = 0,
        /// <summary>One hundred fragments.</summary>
        Quick = 1,
    }
}
