using System;
using System.Net;
using System.Threading;
using LiteNetLib;

namespace Net.Peers.Kit
{
    /// <summary>
    /// LiteNetLib with reliable-ordered delivery, its events raised on its own threads (no poll loop in between)
    /// and its logic update every millisecond, as the framework's tick; otherwise its defaults.
    /// </summary>
    public sealed class LiteContestant : IContestant
    {
        const string Key = "peers";
        NetManager? server;
        ServerMode mode;
        long received, faults;

        public string Name => "LiteNetLib";
        public bool Datagram => true;
        public long ServerReceived => Interlocked.Read(ref received);
        public long ServerFaults => Interlocked.Read(ref faults);

        public int StartServer(ServerMode mode)
        {
            this.mode = mode;
            var listener = new EventBasedNetListener();
            var manager = new NetManager(listener) { UnsyncedEvents = true, UpdateTime = 1, AutoRecycle = true, DisconnectTimeout = 30000 };
            listener.ConnectionRequestEvent += request => request.AcceptIfKey(Key);
            var expected = new global::System.Collections.Concurrent.ConcurrentDictionary<int, long>();
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                Interlocked.Increment(ref received);
                var span = reader.GetRemainingBytesSegment();
                if (span.Count >= 8)
                {
                    long seq = BitConverter.ToInt64(span.Array!, span.Offset);
                    expected.TryGetValue(peer.Id, out long want);
                    if (seq != want)
                        Interlocked.Increment(ref faults);
                    expected[peer.Id] = seq + 1;
                }
                if (this.mode == ServerMode.Echo)
                    peer.Send(span.Array!, span.Offset, span.Count, DeliveryMethod.ReliableOrdered);
            };
            if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
                throw new InvalidOperationException("LiteNetLib did not start");
            server = manager;
            return manager.LocalPort;
        }

        public IPeerClient Connect(int port, Action<byte[], int, int> onMessage) => new LiteClient(port, onMessage);

        public void Dispose()
        {
            server?.Stop();
            server = null;
        }

        sealed class LiteClient : IPeerClient
        {
            readonly NetManager manager;
            readonly NetPeer peer;

            public LiteClient(int port, Action<byte[], int, int> onMessage)
            {
                var listener = new EventBasedNetListener();
                var connected = new ManualResetEventSlim(false);
                listener.PeerConnectedEvent += _ => connected.Set();
                listener.NetworkReceiveEvent += (p, reader, channel, method) =>
                {
                    var span = reader.GetRemainingBytesSegment();
                    onMessage(span.Array!, span.Offset, span.Count);
                };
                manager = new NetManager(listener) { UnsyncedEvents = true, UpdateTime = 1, AutoRecycle = true, DisconnectTimeout = 30000 };
                manager.Start();
                peer = manager.Connect("127.0.0.1", port, Key)!;
                if (!connected.Wait(10000))
                {
                    manager.Stop();
                    throw new TimeoutException("LiteNetLib did not connect");
                }
            }

            // LiteNetLib queues without a limit; keep about as much in flight as the framework's kernel does.
            public bool CanSend => peer.GetPacketsCountInReliableQueue(0, true) < 4096;

            public void Send(byte[] payload) => peer.Send(payload, DeliveryMethod.ReliableOrdered);

            public void Dispose() => manager.Stop();
        }
    }
}
