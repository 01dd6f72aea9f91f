using System.Collections.Generic;
using System.Net;

namespace ContentServer
{
    /// <summary>Settings of one content server; every default lives here.</summary>
    public sealed class ContentServerOptions
    {
        /// <summary>The launcher's default content server listens on this port.</summary>
        public const int DefaultPort = 8000;

        /// <summary>Folder served as the URL root: a file at ROOT/1.0.0/Android/x is GET /1.0.0/Android/x.</summary>
        public string Root { get; set; } = "";

        /// <summary>Address to listen on; loopback unless the content is meant for other machines.</summary>
        public IPAddress Address { get; set; } = IPAddress.Loopback;

        /// <summary>Port to listen on; 0 picks a free one (see <see cref="ContentServerHost.Port"/>).</summary>
        public int Port { get; set; }

        /// <summary>Serve the fault control API at <see cref="ContentServerHost.ControlPath"/> (loopback callers only).</summary>
        public bool EnableControl { get; set; }

        /// <summary>Faults in force from the start.</summary>
        public List<FaultRule> Faults { get; } = new();

        /// <summary>
        /// Bytes read from the file and written per step. Fewer, larger steps through the response pipe
        /// raised loopback throughput from about 1.1 to 1.7 GiB/s against 128 KiB steps.
        /// </summary>
        public int ChunkBytes { get; set; } = 1024 * 1024;

        /// <summary>How many recent requests <see cref="ContentServerHost.Requests"/> keeps.</summary>
        public int RequestLogCapacity { get; set; } = 4096;
    }
}
