using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Net.Event;
using Net.Share;

namespace Net.Client
{
    public partial class UdpClient
    {
        /// <summary>Clients one worker task ticks.</summary>
        const int ClientsPerWorker = 1000;

        /// <summary>
        /// Load test: <paramref name="clientLen"/> test clients connect to the server and each adds an operation
        /// (command 3) of <paramref name="dataLen"/> zero bytes every <paramref name="millisecondsTimeout"/> ms, ticked by
        /// one worker task per thousand clients; every second <paramref name="fpsAct"/> sees them and each pings.
        /// Cancelling the returned source stops the test and closes the clients.
        /// </summary>
        public static CancellationTokenSource Testing(string ip, int port, int clientLen, int dataLen, int millisecondsTimeout,
            Action<UdpClientTest>? onInit = null, Action<List<UdpClientTest>>? fpsAct = null, IAdapter? adapter = null)
        {
            var source = new CancellationTokenSource();
            var token = source.Token;
            Task.Run(async () =>
            {
                var clients = new List<UdpClientTest>();
                for (int i = 0; i < clientLen; i++)
                {
                    var client = new UdpClientTest();
                    onInit?.Invoke(client);
                    if (adapter != null)
                        client.AddAdapter(adapter);
                    await client.Connect(ip, port).ConfigureAwait(false);
                    clients.Add(client);
                }
                var payload = new byte[dataLen];
                _ = Task.Run(() => Monitor(clients, fpsAct, token));
                for (int start = 0; start < clients.Count; start += ClientsPerWorker)
                {
                    var block = clients.GetRange(start, Math.Min(ClientsPerWorker, clients.Count - start));
                    _ = Task.Factory.StartNew(() => Work(block, payload, millisecondsTimeout, token), TaskCreationOptions.LongRunning);
                }
                while (!token.IsCancellationRequested)
                    await Task.Delay(30).ConfigureAwait(false);
                await Task.Delay(100).ConfigureAwait(false);
                foreach (var client in clients)
                    client.Close(false, 100);
            });
            return source;
        }

        static async Task Monitor(List<UdpClientTest> clients, Action<List<UdpClientTest>>? fpsAct, CancellationToken token)
        {
            foreach (var client in clients)
            {
                var self = client;
                self.OnPingCallback += delay => self.delay = delay;
            }
            try
            {
                while (!token.IsCancellationRequested)
                {
                    await Task.Delay(1000, token).ConfigureAwait(false);
                    fpsAct?.Invoke(clients);
                    foreach (var client in clients)
                        client.Ping();
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        static void Work(List<UdpClientTest> block, byte[] payload, int interval, CancellationToken token)
        {
            long deadline = Environment.TickCount64 + interval;
            while (!token.IsCancellationRequested)
            {
                bool due = Environment.TickCount64 >= deadline;
                if (due)
                    deadline = Environment.TickCount64 + interval;
                foreach (var client in block)
                {
                    try
                    {
                        if (due)
                            client.AddOperation(new Operation(NetCmd.Local, payload));
                        if (client.Connected)
                            client.Update();
                    }
                    catch (Exception ex)
                    {
                        NDebug.LogError(ex.ToString());
                    }
                }
                // passes follow each other as fast as they go; the yield only lets other work on this core run
                Thread.Yield();
            }
        }
    }
}
