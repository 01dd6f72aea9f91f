namespace Net.Client
{
    /// <summary>The client's own messages, beside the fixed texts its peers and users know.</summary>
    internal static class ClientLog
    {
        public const string StopTimedOut = "A client thread did not leave its tick in time; it stops at its next step.";
        public const string RecordFailed = "[{0}] record {1} handling failed: {2}: {3}";
        public const string FaultsSuppressed = "[{0}] {1} more network faults in the last second were not logged.";
        public const string RecordTooLarge = "[{0}] a message of {1} payload bytes with command {2} does not fit a frame and was not sent.";
        public const string TransferIdInUse = "[{0}] a transfer of '{1}' was not started: its id is already in use.";
        public const string TransferRefused = "[{0}] a chunk of transfer {1} was refused: {2}.";
        public const string TransferStalled = "[{0}] transfer {1} '{2}' had no chunk or acknowledgement for {3} ms and was closed as failed.";
        public const string SendQueueDropped = "[{0}] the connection was lost with {1} messages waiting to be sent; they were dropped.";
        public const string SerializerRefused = "[{0}] the server names serializer '{1}', which is not a serialize adapter with a public parameterless constructor; the current one stays.";
        public const string SerializerFailed = "[{0}] the server's serializer '{1}' could not be created: {2}";
        public const string BadPayload = "[{0}] a record with command {1} holds a payload that does not decode; it was skipped.";
        public const string IdentifyClosed = "the server closed the connection before identifying the client";
        public const string JobFailed = "A main-thread job of the client failed: {0}";
        public const string NoWakeSocket = "[{0}] no loopback wake socket ({1}); an idle client then waits up to 1 ms before sending.";
        public const string PingsRefused = "[{0}] a ping was not answered: the send queue holds its limit of {1} messages.";
        public const string CallNotSerialized = "[{0}] a call with command {1} could not be serialized and was not sent: {2}: {3}";
        public const string PartialWrite = "[{0}] the connection took {1} of {2} bytes of a frame and then failed.";
    }
}
