using Net.System;

namespace Net.Share
{
    /// <summary>A received segment with its client and whether it came by the reliable road.</summary>
    public struct RevdDataBuffer
    {
        public object? client;
        public ISegment? buffer;
        public bool tcp_udp;

        /// <remarks><paramref name="index"/> and <paramref name="count"/> are taken for the callers' sake and not kept: the segment carries its own.</remarks>
        public RevdDataBuffer(object? client, ISegment? buffer, int index, int count, bool tcp_udp)
        {
            this.client = client;
            this.buffer = buffer;
            this.tcp_udp = tcp_udp;
        }

        public override string ToString() => string.Format("{0} - buffer:{1} - reliable:{2}", client, buffer?.Length ?? 0, tcp_udp);
    }
}
