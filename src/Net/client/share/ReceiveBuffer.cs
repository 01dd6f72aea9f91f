using System.Net;

namespace Net.Share
{
    /// <summary>A received buffer with where it came from: a remote end point, or the server's player.</summary>
    public struct ReceiveBuffer
    {
        public byte[]? buffer;
        public int count;
        public EndPoint? remotePoint;
        /// <summary>The server's player it came from.</summary>
        public object? client;

        public ReceiveBuffer(byte[]? buffer, int count)
        {
            this.buffer = buffer;
            this.count = count;
            remotePoint = null;
            client = null;
        }

        public ReceiveBuffer(byte[]? buffer, int count, EndPoint? remotePoint)
        {
            this.buffer = buffer;
            this.count = count;
            this.remotePoint = remotePoint;
            client = null;
        }

        public ReceiveBuffer(byte[]? buffer, int count, object? client)
        {
            this.buffer = buffer;
            this.count = count;
            remotePoint = null;
            this.client = client;
        }
    }
}
