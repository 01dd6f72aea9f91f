using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading.Tasks;
using Net.Event;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Client
{
    /// <summary>
    /// The client over one UDP socket, made reliable and ordered by its reliable-UDP kernel. Every packed frame goes
    /// to the kernel; every kernel packet leaves at once as its own datagram (one frame holding one ReliableTransport
    /// record), also while the identify wait still runs; what the kernel releases is read as a frame again.
    /// </summary>
    public partial class UdpClient : ClientBase
    {
        readonly RuvKernel kernel = new RuvKernel();
        // Frames the kernel had no room for; they go first at the next pass, and no new frame is packed meanwhile,
        // so the send queue (with its limit and overflow report) is where messages wait.
        readonly Queue<byte[]> heldFrames = new Queue<byte[]>();
        readonly Action<byte[], int, int> writeDatagram;
        volatile bool peerLost;

        public UdpClient()
        {
            writeDatagram = WriteDatagram;
            kernel.Clock = () => unchecked((int)Clock());
            kernel.OnSender = SendPacket;
            kernel.OnPacket = SendPacket;
            kernel.OnLost = () => peerLost = true;
            Ruv = kernel;
        }

        public UdpClient(bool useMainThread) : this()
        {
            UseMainThread = useMainThread;
        }

        /// <summary>Most datagrams read in one tick: what has arrived is drained up to this, so a burst does not overflow the socket.</summary>
        public int ReceiveBatch { get; set; } = 64;

        public override Action<RTProgress>? OnRevdRTProgress { get => kernel.OnRevdProgress; set => kernel.OnRevdProgress = value; }
        public override Action<RTProgress>? OnSendRTProgress { get => kernel.OnSendProgress; set => kernel.OnSendProgress = value; }

        /// <summary>Fragment size; the kernel keeps the low 16 bits.</summary>
        public override int MTU { get => kernel.MTU; set => kernel.MTU = unchecked((ushort)value); }
        public override int RTO { get => kernel.RTO; set => kernel.RTO = value; }
        public override int MTPS { get => kernel.MTPS; set => kernel.MTPS = value; }
        public override FlowControlMode FlowControl { get => kernel.FlowControl; set => kernel.FlowControl = value; }

        /// <summary>The kernel this client owns from construction on.</summary>
        public RuvKernel Kernel => kernel;

        protected override IClientTransport CreateTransport() => new UdpTransport();

        /// <summary>
        /// Every attempt, first or reconnect, starts the kernel afresh: the server makes a new kernel for a new
        /// connection and waits for package 0, so the old numbering and unanswered fragments must go.
        /// </summary>
        protected override Task<bool> ConnectResult(string host, int port, int localPort, Action<bool> result)
        {
            this.localPort = localPort;
            return CheckIdentity(() =>
            {
                ResetKernel();
                OpenTransport(host, port, localPort);
            }, result);
        }

        void ResetKernel()
        {
            lock (kernel.SyncRoot)
            {
                kernel.Reset();
                heldFrames.Clear();
                peerLost = false;
            }
            Ruv = kernel;
        }

        /// <summary>The frame goes to the kernel; when its budget is full it waits here, in order, for room.</summary>
        protected override void SendByteData(byte[] buffer)
        {
            if (buffer.Length <= frame)
                return;
            lock (kernel.SyncRoot)
            {
                if (heldFrames.Count == 0 && kernel.TrySend(buffer))
                {
                    CountSent(buffer.Length);
                    return;
                }
                heldFrames.Enqueue(buffer);
            }
        }

        public override void SendDirect()
        {
            lock (kernel.SyncRoot)
            {
                while (heldFrames.TryPeek(out var held) && kernel.TrySend(held))
                {
                    heldFrames.Dequeue();
                    CountSent(held.Length);
                }
                if (heldFrames.Count > 0)
                    return;
            }
            base.SendDirect();
        }

        /// <summary>While frames wait for room nothing more can go, so the network thread waits for data rather than spin.</summary>
        protected override bool HasSendWaiting => HeldFrames == 0 && base.HasSendWaiting;

        /// <summary>Frames waiting for room are looked at every tick: room comes with acknowledgements and with the kernel's next window.</summary>
        protected override int NextWorkIn() => HeldFrames > 0 ? 1 : base.NextWorkIn();

        /// <summary>Frames packed and waiting for room in the kernel.</summary>
        public int HeldFrames
        {
            get
            {
                lock (kernel.SyncRoot)
                    return heldFrames.Count;
            }
        }

        // Runs inside the kernel's lock on the thread in Update or Input: straight out, one datagram per packet.
        void SendPacket(byte[] packet) => SendPacket(packet, default);

        // Copied into the datagram during the call, so the kernel may hand its own bytes.
        void SendPacket(ReadOnlySpan<byte> head, ReadOnlySpan<byte> data)
        {
            if (Transport == null)
                return;
            RuvDatagram.Send(head, data, PackageAdapter, writeDatagram);
        }

        void WriteDatagram(byte[] buffer, int offset, int count)
        {
            var transport = Transport;
            // Closed meanwhile: the packet is the kernel's to resend on the next connection's numbering, or never.
            if (transport == null)
                return;
            transport.Send(buffer, offset, count);
        }

        /// <summary>
        /// Reads the datagrams that have arrived, up to <see cref="ReceiveBatch"/>, each as one frame, then lets the
        /// kernel cut and send. An empty datagram is a datagram like any other, not the end of a connection.
        /// </summary>
        public override void ReceiveHandler()
        {
            var transport = Transport;
            if (transport != null)
            {
                for (int i = 0; i < ReceiveBatch && transport.Poll(0); i++)
                {
                    var segment = BufferPool.Take();
                    try
                    {
                        int n;
                        try
                        {
                            n = transport.Receive(segment.Buffer, segment.Offset, segment.Length - segment.Offset);
                        }
                        catch (SocketException) when (!Connected)
                        {
                            // Nobody listens there yet (the system reports a refused earlier datagram): the identify
                            // wait goes on resending until its limit.
                            break;
                        }
                        CountReceived(n);
                        heart = 0;
                        if (n == 0)
                            continue;
                        segment.Position = segment.Offset;
                        segment.Count = segment.Offset + n;
                        ResolveBuffer(segment, false);
                    }
                    finally
                    {
                        BufferPool.Push(segment);
                    }
                }
            }
            Ruv?.Update();
        }

        /// <summary>A kernel that gave its peer up ends the connection as a socket error does.</summary>
        public override void OnNetworkTick()
        {
            if (peerLost && Connected)
                throw new SocketException((int)SocketError.TimedOut);
        }

        /// <summary>
        /// Most milliseconds <see cref="Close"/> waits for the server to acknowledge what was sent, the goodbye last;
        /// 0 sends the goodbye once and goes. The wait ends at the acknowledgement, a round trip on a live path;
        /// meanwhile what is unacknowledged is resent every 250 ms, so a goodbye lost a few times still arrives.
        /// </summary>
        public int GoodbyeTimeout { get; set; } = 2000;

        // While the goodbye waits, what is unacknowledged goes again this often, whatever the RTO.
        const int GoodbyeResendInterval = 250;

        // The clients whose tick this thread is inside, innermost last: only a Close of one of them is a Close
        // from its own tick. Another client closed from a callback here still waits for its goodbye.
        [ThreadStatic]
        static List<UdpClient>? ticking;

        protected override bool NetworkTick()
        {
            var inside = ticking ??= new List<UdpClient>();
            inside.Add(this);
            try
            {
                return base.NetworkTick();
            }
            finally
            {
                inside.RemoveAt(inside.Count - 1);
            }
        }

        bool InOwnTick => ticking is { } inside && inside.Contains(this);

        /// <summary>The goodbye, delivered (bounded by <see cref="GoodbyeTimeout"/>); then the base ends the connection, and the kernel, reset, stays this client's for the next one.</summary>
        public override void Close(bool isWait = true, int millisecondsTimeout = 100)
        {
            if (IsOpenClient && Connected && GoodbyeTimeout > 0 && !InOwnTick)
                SayGoodbye();
            base.Close(isWait, millisecondsTimeout);
            ResetKernel();
        }

        /// <summary>As <see cref="Close"/>, the goodbye is delivered first (bounded by <see cref="GoodbyeTimeout"/>); threads and timers stay for a later reconnect.</summary>
        public override void Disconnect(bool reuseSocket)
        {
            if (IsOpenClient && Connected && GoodbyeTimeout > 0 && !InOwnTick)
                SayGoodbye();
            base.Disconnect(reuseSocket);
        }

        // The goodbye travels in the kernel like any message. Sent once and closed at once, it was lost with the
        // datagram that carried it, or it waited behind an older fragment still unanswered (or one the window had
        // not let go yet) and never left: the server kept the player until its heartbeat gave up. So the client
        // ticks on until everything it sent is acknowledged. Ticks are serialized with the network thread's, and
        // a Close from inside a tick (a callback) does not wait.
        void SayGoodbye()
        {
            // Past the queue's limit too: a full queue must not keep the goodbye out.
            EnqueueDirect(new RPCModel(NetCmd.Disconnect, Array.Empty<byte>()));
            long deadline = Environment.TickCount64 + GoodbyeTimeout;
            long resend = Environment.TickCount64 + GoodbyeResendInterval;
            while (IsOpenClient && Connected && !peerLost)
            {
                // Ticks of our own between the network thread's, the lock taken for a short while only: one of that
                // thread's callbacks may hold it while it waits for this thread, and then the deadline ends the wait.
                if (BetweenTicks(TickAndCheck, 10) || Environment.TickCount64 >= deadline)
                    break;
                // At one resend per RTO the time-out allowed one: a goodbye, or a fragment it waits behind, lost
                // twice (one client in ten thousand at 1% loss) left its player to the heartbeat.
                if (Environment.TickCount64 >= resend)
                {
                    try
                    {
                        kernel.ResendUnacknowledged();
                    }
                    catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                    {
                        // Refused or closed: nobody is left to hear it.
                        break;
                    }
                    resend = Environment.TickCount64 + GoodbyeResendInterval;
                }
                global::System.Threading.Thread.Sleep(1);
            }
            // Said once: the base sends no second goodbye, which would reach a server that has already let us go.
            Connected = false;
        }

        bool TickAndCheck()
        {
            NetworkTick();
            return Delivered();
        }

        bool Delivered()
        {
            if (!RpcModels.IsEmpty)
                return false;
            lock (kernel.SyncRoot)
                return heldFrames.Count == 0 && kernel.QueuedMessages == 0 && kernel.UnackedPackages == 0;
        }

        /// <summary>Asks the server for the address of the player with user id <paramref name="uid"/>; the answer goes to <see cref="ClientBase.OnP2PCallback"/>.</summary>
        public void GetP2P(int uid)
        {
            var buffer = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(buffer, uid);
            SendRT(NetCmd.P2P, buffer);
        }
    }
}
