namespace ContentServer
{
    /// <summary>One answered request: what was asked, the status and the body bytes sent.</summary>
    public sealed record RequestRecord(string Method, string Path, string? Range, int Status, long BodyBytes, string? Fault)
    {
        /// <summary>The connection the request came on, so a test can see whether clients keep theirs open.</summary>
        public string? Connection { get; init; }
    }
}
