using Net.System;

namespace Net.Plugins
{
    /// <summary>One message being reassembled, directly in a pooled segment of its final size.</summary>
    public class DataPackage
    {
        /// <summary>The message bytes; <c>Count</c> is the message length. Dropped once released.</summary>
        public ISegment? revderBuffer;
        /// <summary>How many fragments the message has.</summary>
        public int revderFrameEnd;
        /// <summary>One flag per fragment, 1 once received. Dropped once released.</summary>
        public byte[]? revderHash;
        /// <summary>Fragments received so far.</summary>
        public int revderHashCount;
        /// <summary>All fragments are in.</summary>
        public bool finish;
    }
}
