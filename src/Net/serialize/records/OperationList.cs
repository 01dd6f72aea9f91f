namespace Net.Share
{
    /// <summary>One batch of operations under a frame number; the array is shared, not copied.</summary>
    public struct OperationList
    {
        public uint frame;
        public Operation[]? operations;

        public OperationList(uint frame)
        {
            this.frame = frame;
            operations = null;
        }

        public OperationList(Operation[]? opts)
        {
            frame = 0;
            operations = opts;
        }

        public OperationList(uint frame, Operation[]? opts)
        {
            this.frame = frame;
            operations = opts;
        }

        public override string ToString() => string.Format("frame:{0} - opers:{1}", frame, operations);
    }
}
