using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Net.Event;
using Net.Share;

namespace Net.Client
{
    /// <summary>
    /// A load-test client: it connects at once without waiting for its user id, runs no threads of its own (the
    /// load generator ticks it) and writes frames without any check.
    /// </summary>
    public class TcpClientTest : TcpClient
    {
        public uint delay;

        public int revdSize => receiveCount;
        public int sendSize => sendCount;
        public int sendNum => sendAmount;
        public int revdNum => receiveAmount;
        public int resolveNum => resolveAmount;

        protected override Task<bool> ConnectResult(string host, int port, int localPort, Action<bool> result)
        {
            try
            {
                this.localPort = localPort;
                OpenTransport(host, port, localPort);
                if (Transport is TcpTransport { Socket: { } socket })
                    socket.Blocking = false;
                WritePreamble();
                Connected = true;
                BeginStream();
            }
            catch (Exception ex)
            {
                NDebug.LogError(ClientLog.Kept.ConnectError + ex.Message);
                Connected = false;
                CloseTransport();
            }
            result(Connected);
            return Task.FromResult(Connected);
        }

        protected override void StartupThread()
        {
        }

        protected override void SendByteData(byte[] buffer)
        {
            CountSent(buffer.Length);
            Transport?.Send(buffer, 0, buffer.Length);
        }

        /// <summary>One network tick, run by the load generator's worker.</summary>
        public bool Tick() => NetworkTick();

        public override string ToString() => string.Format("uid:{0} conv:{1}", UID, Connected);
    }

    public partial class TcpClient
    {
        /// <summary>Clients a load-generator worker ticks.</summary>
        public const int TestingBlock = 1000;

        internal static int TestingWorkers(int clientLen) => (clientLen + TestingBlock - 1) / TestingBlock;

        /// <summary>
        /// Opens <paramref name="clientLen"/> test clients against a server and keeps each sending an operation of
        /// <paramref name="dataLen"/> bytes every <paramref name="millisecondsTimeout"/> ms, one worker per 1000
        /// clients; pings every second. Cancel the returned source to stop and close them.
        /// </summary>
        public static CancellationTokenSource Testing(string ip, int port, int clientLen, int dataLen, int millisecondsTimeout,
            Action<TcpClientTest>? onInit = null, Action<List<TcpClientTest>>? fpsAct = null, IAdapter? adapter = null)
        {
            var cts = new CancellationTokenSource();
            var token = cts.Token;
            _ = Task.Run(async () =>
            {
                var clients = new List<TcpClientTest>();
                try
                {
                    for (int i = 0; i < clientLen; i++)
                    {
                        var client = new TcpClientTest();
                        onInit?.Invoke(client);
                        if (adapter != null)
                            client.AddAdapter(adapter);
                        await client.Connect(ip, port).ConfigureAwait(false);
                        clients.Add(client);
                    }
                }
                catch (Exception ex)
                {
                    NDebug.LogError(ex);
                    // No sending starts, and the clients connected so far do not stay open.
                    foreach (var client in clients)
                        client.Close(false, 0);
                    return;
                }
                var payload = new byte[dataLen];
                foreach (var client in clients)
                {
                    var c = client;
                    c.OnPingCallback += ms => c.delay = ms;
                }
                _ = Task.Run(async () =>
                {
                    while (!token.IsCancellationRequested)
                    {
                        fpsAct?.Invoke(clients);
                        foreach (var client in clients)
                            client.Ping();
                        try
                        {
                            await Task.Delay(1000, token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException)
                        {
                            return;
                        }
                    }
                });
                var workers = new List<Task>();
                for (int k = 0; k < TestingWorkers(clients.Count); k++)
                {
                    int first = k * TestingBlock, last = Math.Min(first + TestingBlock, clients.Count);
                    workers.Add(Task.Run(() => Work(clients, first, last, payload, millisecondsTimeout, token)));
                }
                while (!token.IsCancellationRequested)
                    await Task.Delay(30).ConfigureAwait(false);
                await Task.WhenAll(workers).ConfigureAwait(false);
                await Task.Delay(100).ConfigureAwait(false);
                foreach (var client in clients)
                    client.Close(false, 100);
            });
            return cts;
        }

        static void Work(List<TcpClientTest> clients, int first, int last, byte[] payload, int millisecondsTimeout, CancellationToken token)
        {
            var pacer = new Net.Event.TimerTick();
            uint interval = (uint)Math.Max(1, millisecondsTimeout);
            while (!token.IsCancellationRequested)
            {
                bool due = pacer.CheckTimeout(unchecked((uint)Environment.TickCount64), interval, true);
                for (int i = first; i < last; i++)
                {
                    var client = clients[i];
                    try
                    {
                        if (client.Transport == null || !client.Connected)
                            continue;
                        if (due)
                            client.AddOperation(new Operation(66, payload));
                        client.Tick();
                    }
                    catch (Exception ex)
                    {
                        NDebug.LogError(ex);
                    }
                }
            }
        }
    }
}
