using System.IO;

namespace Net.Share
{
    /// <summary>One open chunked transfer: an outgoing one reads its stream, an incoming one writes it.</summary>
    public class BigData
    {
        /// <summary>Transfer id: the identity hash code of our stream when outgoing, the peer's id when incoming.</summary>
        public int Id;
        /// <summary>The plain file name (no folders); empty for in-memory data.</summary>
        public string Name = string.Empty;
        /// <summary>Chunk size of an outgoing transfer.</summary>
        public int bufferSize;
        /// <summary>Bytes received so far by an incoming transfer.</summary>
        public int Length;
        /// <summary>The file or memory stream being read or written; open while the transfer is.</summary>
        public Stream? Stream;

        /// <summary>Command the finished data is delivered with (30 for a file, the message's own for a buffer).</summary>
        public byte Cmd { get; internal set; }
        /// <summary>True for a file, false for in-memory data.</summary>
        public bool IsFile { get; internal set; }
        /// <summary>Whole length declared for the data.</summary>
        public int Total { get; internal set; }
        /// <summary>Where an incoming file is written; none for in-memory data and outgoing transfers.</summary>
        public string? FilePath { get; internal set; }
        /// <summary>True for a transfer we send, false for one we receive.</summary>
        public bool IsOutgoing { get; internal set; }

        // Clock time of the last chunk or acknowledgement; a transfer idle past the time-out is closed.
        internal long LastActive;
        // Guards the stream: chunks, the stall sweep and a close may come from different threads.
        internal readonly object Gate = new object();

        /// <summary>Share done in percent; an empty transfer is complete.</summary>
        public float Progress(long done) => Total <= 0 ? 100f : done * 100f / Total;
    }
}
