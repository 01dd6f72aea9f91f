/*
 * Measures TCP clients over loopback against an echo server living in the same process. Setup
 * starts the server, then connects the clients one by one; the server gives each connection its
 * own thread, which identifies the client and then returns its call records. An echo comes back
 * under the method name the client sent, so it lands in that client's EchoCounter, whose semaphore
 * wakes the waiting benchmark. Server work therefore shares the CPU with the clients and is part
 * of the figures.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Net.Adapter;
using Net.Client;
using Net.Share;
using Net.System;
using TcpClient = Net.Client.TcpClient;

namespace Net.Bench.Client
{
    /// <summary>
    /// A loopback echo server for the benchmarks: it answers the preamble with Identify and sends every record it
    /// reads straight back, one frame per read.
    /// </summary>
    internal sealed class EchoServer : IDisposable
    {
        readonly Socket listener;
        readonly CancellationTokenSource stop = new();
        readonly List<Socket> peers = new();
        /// <summary>
        /// Shared by the serving threads, hence the interlocked increment; the first client gets
        /// 10001.
        /// </summary>
        int nextUid = 10000;

        public EchoServer()
        {
            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Port 0 lets the system pick a free port, which Port reads back once the socket is
            // bound.
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(512);
            _ = Task.Run(Accept);
        }

        public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

        async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await listener.AcceptAsync(stop.Token);
                }
                catch (Exception)
                {
                    // Cancellation and a disposed listener both surface here as exceptions and end
                    // the loop.
                    return;
                }
                socket.NoDelay = true;
                // Dispose walks this list from another thread.
                lock (peers)
                    peers.Add(socket);
                var thread = new Thread(() => Serve(socket)) { IsBackground = true };
                thread.Start();
            }
        }

        /// <summary>
        /// Buffers, adapter and reader belong to this one connection, so its thread uses them
        /// without locks.
        /// </summary>
        void Serve(Socket socket)
        {
            var buffer = new byte[65536];
            var outgoing = new Segment(new byte[65536], false);
            var adapter = new DataAdapter();
            var reader = new FrameReader(adapter) { Log = _ => { } };
            bool any = false;
            reader.Records.OnRecord = (m, s) =>
            {
                if (m.cmd != NetCmd.CallRpc && m.cmd != NetCmd.OtherCmd)
                    return;
                // A full buffer is sent and a new frame begun in the middle of a read, so one read
                // can produce several frames.
                if (!RecordWriter.Fits(outgoing, m.count))
                {
                    Flush(socket, outgoing, adapter);
                    FrameWriter.Begin(outgoing, adapter);
                }
                RecordWriter.Write(outgoing, m.kernel, m.cmd, m.buffer.AsSpan(m.index, m.count));
                any = true;
            };
            var frames = new FrameStreamReader(reader);
            try
            {
                int n = socket.Receive(buffer);
                if (n == 0)
                    return;
                // The preamble is one varint; what follows it in the same read is already frames.
                int p = 0;
                // A varint byte of 0x80 or more has a successor, so the loop stops just past the
                // first smaller one: for 0x96 0x01, p ends at 2.
                while (buffer[p++] >= 0x80) { }
                var identify = new Segment(new byte[64], false);
                FrameWriter.Begin(identify, adapter);
                RecordWriter.Write(identify, false, NetCmd.Identify, IdentifyPayload.EncodeReply(new IdentifyReply(Interlocked.Increment(ref nextUid), "bench")));
                socket.Send(FrameWriter.Pack(identify, adapter));
                // The record handler writes into outgoing, so a frame must be open before the
                // first Feed.
                FrameWriter.Begin(outgoing, adapter);
                if (p < n)
                    frames.Feed(buffer, p, n - p);
                while (true)
                {
                    // Flushing comes before the blocking Receive, and so also covers calls that
                    // arrived with the preamble. Otherwise a client waiting for its echo and this
                    // thread waiting for more data would block each other.
                    if (any)
                    {
                        Flush(socket, outgoing, adapter);
                        FrameWriter.Begin(outgoing, adapter);
                        any = false;
                    }
                    n = socket.Receive(buffer);
                    if (n == 0)
                        return;
                    frames.Feed(buffer, 0, n);
                }
            }
            catch (Exception)
            {
                // The client went away.
            }
        }

        /// <summary>
        /// Seal completes the frame in place and returns its length. The caller must Begin a new
        /// frame before writing again.
        /// </summary>
        static void Flush(Socket socket, Segment outgoing, DataAdapter adapter)
        {
            int length = FrameWriter.Seal(outgoing, adapter);
            socket.Send(outgoing.Buffer, 0, length, SocketFlags.None);
        }

        /// <summary>
        /// Disposing the peers makes a Receive blocked in Serve throw, which ends its thread.
        /// </summary>
        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
            lock (peers)
                foreach (var p in peers)
                    p.Dispose();
        }
    }

    internal sealed class EchoCounter
    {
        public int Received;
        /// <summary>
        /// Permits accumulate, so an echo that arrives before the benchmark starts waiting still
        /// counts.
        /// </summary>
        public readonly SemaphoreSlim Arrived = new(0);

        [RPC(NetCmd.ThreadRpc)]
        public void Echo(int n)
        {
            Interlocked.Increment(ref Received);
            Arrived.Release();
        }
    }

    /// <summary>
    /// TCP clients against a loopback echo: a round trip is a call sent and its echo dispatched to a thread method;
    /// a message run sends 1000 calls a client and waits for all their echoes. Figures are per round trip or message.
    /// </summary>
    [MemoryDiagnoser]
    public class TcpClientBenchmarks
    {
        [Params(1, 100)]
        public int Clients { get; set; } = 1;

        EchoServer server = null!;
        TcpClient[] clients = null!;
        EchoCounter[] counters = null!;
        readonly object?[] pars = { 1 };

        [GlobalSetup]
        public void Setup()
        {
            server = new EchoServer();
            clients = new TcpClient[Clients];
            counters = new EchoCounter[Clients];
            for (int i = 0; i < Clients; i++)
            {
                var client = new TcpClient { UseMainThread = false };
                counters[i] = new EchoCounter();
                // The counter is registered before connecting, so its method is known before any
                // echo can arrive.
                client.AddRpc(counters[i]);
                if (!client.Connect("127.0.0.1", server.Port).GetAwaiter().GetResult())
                    throw new InvalidOperationException("the echo server did not identify the client");
                clients[i] = client;
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            foreach (var client in clients)
                client.Close(false, 0);
            server.Dispose();
        }

        /// <summary>
        /// One invocation is a round trip on every client and is not divided: with 100 clients the
        /// time covers 100 trips run in parallel, up to the last echo.
        /// </summary>
        [Benchmark(Description = "round trip")]
        public void RoundTrip()
        {
            Parallel.For(0, Clients, i =>
            {
                clients[i].Send("Echo", pars);
                // Takes the one permit its send produces, leaving the semaphore at zero for the
                // next invocation.
                if (!counters[i].Arrived.Wait(5000))
                    throw new TimeoutException("echo lost");
            });
        }

        /// <summary>
        /// Only the 1000 is divided out: with 100 clients, 100,000 messages are sent and the figure
        /// stands for one message on each of them.
        /// </summary>
        [Benchmark(OperationsPerInvoke = 1000, Description = "1000 messages a client, per message a client")]
        public void Messages()
        {
            Parallel.For(0, Clients, i =>
            {
                var client = clients[i];
                for (int k = 0; k < 1000; k++)
                {
                    // Holds the next call until CheckSend agrees, giving up the time slice
                    // meanwhile.
                    while (!client.CheckSend())
                        Thread.Yield();
                    client.Send("Echo", pars);
                }
                // Collects as many permits as calls were sent; the ten-second limit applies to
                // each wait, not to the whole run.
                for (int k = 0; k < 1000; k++)
                    if (!counters[i].Arrived.Wait(10000))
                        throw new TimeoutException("echo lost");
            });
        }
    }
}
