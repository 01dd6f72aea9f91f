namespace Engine
{
    /// <summary>Outcome of a <see cref="WebRequest"/>.</summary>
    public enum WebResult
    {
        /// <summary>Not finished yet.</summary>
        InProgress,
        /// <summary>The whole body arrived with a status below 400.</summary>
        Success,
        /// <summary>No answer, a broken or cut-short answer, a time-out or an abort.</summary>
        ConnectionError,
        /// <summary>The server answered with an HTTP status of 400 or more.</summary>
        ProtocolError,
        /// <summary>The answer arrived but could not be taken in (for example a body over the size limit).</summary>
        DataProcessingError,
    }
}
