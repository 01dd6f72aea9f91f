using System;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Plugins;
using Net.Share;
using TcpClient = Net.Client.TcpClient;
using UdpClient = Net.Client.UdpClient;

namespace Net.Peers.Kit
{
    /// <summary>The framework's TCP or UDP client against its own server, raw messages both ways.</summary>
    public sealed class KorvilContestant : IContestant
    {
        readonly string kind;
        readonly bool datagram;
        readonly FlowControlMode flow;
        readonly int mtps;
        readonly bool estimate;
        readonly int allowance;
        PeerHost? server;

        /// <param name="kind">The server transport: tcp, tcp-iocp, udp or udp-iocp.</param>
        /// <param name="mtps">Bytes a kernel may start sending per second on both ends; 0 keeps the default (1 MiB).</param>
        /// <param name="estimate">Whether the kernels on both ends resend on measured round trips (EstimateRTO) instead of after RTO.</param>
        /// <param name="allowance">Fragments a Quick window lets go before acknowledgements widen it, on both ends; 0 keeps the default (100).</param>
        public KorvilContestant(string name, string kind, FlowControlMode flow = FlowControlMode.Normal, int mtps = 0, bool estimate = false,
            int allowance = 0)
        {
            this.allowance = allowance;
            this.mtps = mtps;
            this.estimate = estimate;
            this.kind = kind;
            datagram = kind.StartsWith("udp", StringComparison.Ordinal);
            this.flow = flow;
            Name = name;
        }

        public string Name { get; }
        public bool Datagram => datagram;
        public long ServerReceived => server?.Received ?? 0;
        public long ServerFaults => server?.Faults ?? 0;

        public int StartServer(ServerMode mode)
        {
            server = new PeerHost(kind, mode, flow);
            if (mtps > 0)
                server.Server.MTPS = mtps;
            server.Server.EstimateRTO = estimate;
            if (allowance > 0)
                server.Server.QuickAllowance = allowance;
            return server.Start();
        }

        public IPeerClient Connect(int port, Action<byte[], int, int> onMessage) =>
            KorvilClient.Open(datagram, flow, port, onMessage, 10000, c =>
            {
                if (mtps > 0)
                    c.MTPS = mtps;
                if (c is UdpClient udp)
                {
                    udp.Kernel.EstimateRTO = estimate;
                    if (allowance > 0)
                        udp.Kernel.QuickAllowance = allowance;
                }
            });

        public void Dispose()
        {
            server?.Dispose();
            server = null;
        }
    }

    /// <summary>
    /// A framework client that has logged in: its first message (a login) was answered by the server's ready byte,
    /// which this wrapper swallows; every later ThreadRpc record goes to the callback on the network thread.
    /// </summary>
    /// <summary>
    /// Whether both ends carry the MD5 digest head (<c>PEERS_DIGEST=1</c>): with the plain adapter only the frame
    /// header is checked, so a datagram damaged past UDP's own checksum reaches the kernel.
    /// </summary>
    public static class PeerAdapters
    {
        public static bool Digest => Environment.GetEnvironmentVariable("PEERS_DIGEST") == "1";
    }

    public sealed class KorvilClient : IPeerClient
    {
        readonly ClientBase client;
        readonly ManualResetEventSlim ready = new(false);
        readonly Action<byte[], int, int> onMessage;

        KorvilClient(ClientBase client, Action<byte[], int, int> onMessage)
        {
            this.client = client;
            this.onMessage = onMessage;
            client.OnReceiveDataHandle = model =>
            {
                if (model.cmd != NetCmd.ThreadRpc)
                    return;
                // The server's ready byte after each login; every message of the harness is longer.
                if (model.count == 1)
                {
                    ready.Set();
                    OnReady?.Invoke();
                    return;
                }
                this.onMessage(model.buffer!, model.index, model.count);
            };
        }

        public ClientBase Client => client;

        /// <summary>Raised on the network thread at each login's answer, the first and those after a reconnect.</summary>
        public Action? OnReady { get; set; }

        /// <summary>Logs in again (after a reconnect the server holds a new player) and waits for the answer.</summary>
        public bool Login(int timeoutMs)
        {
            ready.Reset();
            client.SendRT(NetCmd.OtherCmd, new byte[] { 0 });
            return ready.Wait(timeoutMs);
        }

        public static KorvilClient Open(bool datagram, FlowControlMode flow, int port, Action<byte[], int, int> onMessage, int timeoutMs,
            Action<ClientBase>? configure = null)
        {
            ClientBase client = datagram ? new UdpClient(false) { FlowControl = flow } : new TcpClient(false);
            // PEERS_PACKAGE_LENGTH: records a send pass may take (1000 by default), to see what that cap costs.
            if (int.TryParse(Environment.GetEnvironmentVariable("PEERS_PACKAGE_LENGTH"), out int records) && records > 0)
                client.PackageLength = records;
            if (PeerAdapters.Digest)
                client.AddAdapter(new MD5EncryptDataHeadAdapter());
            configure?.Invoke(client);
            var wrapper = new KorvilClient(client, onMessage);
            try
            {
                if (!client.Connect("127.0.0.1", port).GetAwaiter().GetResult())
                    throw new InvalidOperationException("the server did not identify the client");
                if (!wrapper.Login(timeoutMs))
                    throw new TimeoutException("the server did not log the client in");
                return wrapper;
            }
            catch
            {
                client.Close(false, 0);
                throw;
            }
        }

        // The TCP client drops a whole frame when the socket cannot take it, so the harness holds back while it cannot.
        public bool CanSend => client.CheckSend() && client.Transport is { } transport && transport.CanWrite
            && (client is not UdpClient udp || udp.HeldFrames < 64);

        public void Send(byte[] payload) => client.SendRT(NetCmd.OtherCmd, payload);

        public void Dispose() => client.Close(false, 0);
    }
}
