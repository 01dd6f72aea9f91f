using System;
using System.Net.Sockets;
using System.Reflection;
using System.Threading.Tasks;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Client
{
    /// <summary>
    /// The client over one TCP stream. It differs from the base where a stream does: it opens with the bare varint
    /// of its previous user id and waits for the server's Identify, cuts frames out of the stream, writes whole
    /// frames, keeps the connection alive by heartbeats without declaring it lost by their count, and closes.
    /// </summary>
    public partial class TcpClient : ClientBase
    {
        int heartInterval = 600000;
        byte heartLimit = 2;
        FrameStreamReader? stream;

        // Frames go straight from the pass's segment unless a subclass packs or writes them its own way.
        readonly bool framesInPlace;

        public TcpClient()
        {
            framesInPlace = Declares(nameof(PackData), typeof(ClientBase)) && Declares(nameof(SendByteData), typeof(TcpClient));
        }

        public TcpClient(bool useMainThread) : base(useMainThread)
        {
            framesInPlace = Declares(nameof(PackData), typeof(ClientBase)) && Declares(nameof(SendByteData), typeof(TcpClient));
        }

        bool Declares(string name, Type owner) =>
            GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, null, name == nameof(PackData) ? new[] { typeof(ISegment) } : new[] { typeof(byte[]) }, null)?.DeclaringType == owner;

        public override int HeartInterval { get => heartInterval; set => heartInterval = value; }
        public override byte HeartLimit { get => heartLimit; set => heartLimit = value; }

        /// <summary>Bytes of a frame held until the rest of it arrives.</summary>
        public int HeldBytes => stream?.HeldCount ?? 0;

        protected override IClientTransport CreateTransport() => new TcpTransport();

        protected override Task<bool> ConnectResult(string host, int port, int localPort, Action<bool> result)
        {
            return RunIdentifyWait(() =>
            {
                this.localPort = localPort;
                return CheckIdentity(() =>
                {
                    OpenTransport(host, port, localPort);
                    BeginStream();
                    WritePreamble();
                }, result, ClientLog.Kept.ConnectError, ClientLog.Kept.UidNotGivenTimedOut, false);
            });
        }

        /// <summary>A new stream starts with nothing held.</summary>
        protected void BeginStream()
        {
            stream = new FrameStreamReader(Frames, Net.Config.Config.BaseCapacity)
            {
                OnProgress = InvokeRevdRTProgress,
            };
        }

        protected override FrameStreamReader? StreamFrames => stream;

        /// <summary>The first bytes of a new stream: the previous user id as a bare varint, outside any frame.</summary>
        protected void WritePreamble()
        {
            var preamble = IdentifyPayload.EncodePreamble(PreUserId);
            var transport = Transport!;
            int sent = 0;
            while (sent < preamble.Length)
            {
                int n = transport.Send(preamble, sent, preamble.Length - sent);
                if (n <= 0)
                    throw new SocketException((int)SocketError.ConnectionReset);
                sent += n;
            }
        }

        /// <summary>One read of the stream: frames split across reads are held, several in one read are read in order.</summary>
        protected override void ResolveBuffer(ISegment segment, bool isTcp)
        {
            heart = 0;
            var reader = stream;
            if (reader == null)
            {
                base.ResolveBuffer(segment, isTcp);
                return;
            }
            Frames.PackageSize = PackageSize;
            reader.Feed(segment);
        }

        /// <summary>
        /// Writes one frame whole. While the peer's window is full the window message is reported and the write waits
        /// for room (up to the transport's send time-out, past which the connection counts as lost): dropping the frame
        /// would lose every message in it on a stream that still looks healthy. A write that breaks mid-frame is a lost connection.
        /// </summary>
        protected override void SendByteData(byte[] buffer)
        {
            if (buffer.Length <= frame)
                return;
            var transport = Transport ?? throw new SocketException((int)SocketError.NotConnected);
            if (!transport.CanWrite)
                Faults.Report(ClientLog.Kept.SendWindowFull);
            WriteFrame(buffer);
        }

        /// <summary>
        /// The frame is sealed in the segment and written from there: no array of its own per frame. The window
        /// report and the wait for room are those of <see cref="SendByteData"/>.
        /// </summary>
        protected override void SendFrame(ISegment segment)
        {
            if (!framesInPlace)
            {
                base.SendFrame(segment);
                return;
            }
            int length = FrameWriter.Seal(segment, PackageAdapter);
            if (length <= frame)
                return;
            var transport = Transport ?? throw new SocketException((int)SocketError.NotConnected);
            if (!transport.CanWrite)
                Faults.Report(ClientLog.Kept.SendWindowFull);
            WriteFrame(segment.Buffer, segment.Offset, length);
        }

        public override void OnNetworkTick()
        {
            var transport = Transport;
            if (transport != null && !transport.Connected)
                throw new SocketException(10101);
        }

        /// <summary>Past the limit a connected client sends heartbeats, a lost one reconnects; a dead stream is found by its reads.</summary>
        protected override bool HeartHandler()
        {
            heart++;
            try
            {
                if (heart > HeartLimit)
                {
                    if (Connected)
                        Send(NetCmd.SendHeartbeat, Array.Empty<byte>());
                    else
                        InternalReconnection();
                }
            }
            catch (Exception)
            {
                // A heartbeat step never ends the timer event.
            }
            return IsOpenClient && CurrReconnect < ReconnectCount;
        }

        /// <summary>The stream keeps its send queue across a close; the held bytes of a frame are forgotten.</summary>
        protected override void OnClosed()
        {
            stream?.Reset();
            stream = null;
        }

        protected override void LogClosed(bool wasOpen) => NDebug.Log(ClientLog.Kept.TcpClientClosed);
    }
}
