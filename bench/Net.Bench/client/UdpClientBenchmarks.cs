/*
 * Times a reliable send and its echo inside one process. Setup starts the echo server, whose
 * constructor binds a socket and launches its thread, then connects the client to the chosen port.
 * RoundTrip sends a record and blocks on a semaphore that the client's receive handler releases.
 * On the server, the outer reader passes transport records to the kernel, and the inner reader
 * takes the messages the kernel has put together and queues the answers in that same kernel.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Net.Adapter;
using Net.Client;
using Net.Plugins;
using Net.Share;
using Net.System;
using UdpClient = Net.Client.UdpClient;

namespace Net.Bench.Client
{
    /// <summary>
    /// Round trips of the UDP client over loopback: a raw ThreadRpc record goes out through the client's send road
    /// and kernel, an echo server with a kernel of its own sends it back, and the client's network thread hands it
    /// over. Sequential, so the figure is the latency of the client's 1 ms tick and both kernels together.
    /// </summary>
    public class UdpClientBenchmarks
    {
        const int Trips = 20;

        EchoServer server = null!;
        UdpClient client = null!;
        /// <summary>
        /// Starts at zero and gains one count per ThreadRpc answer, so each Wait uses up one
        /// answer.
        /// </summary>
        readonly SemaphoreSlim answered = new SemaphoreSlim(0);
        readonly byte[] payload = new byte[32];

        [GlobalSetup]
        public void Setup()
        {
            server = new EchoServer();
            client = new UdpClient { UseMainThread = false };
            // Set before Connect; the command test keeps other records, such as the Identify
            // reply, from counting as an answer.
            client.OnReceiveDataHandle = model =>
            {
                if (model.cmd == NetCmd.ThreadRpc)
                    answered.Release();
            };
            if (!client.Connect("127.0.0.1", server.Port).GetAwaiter().GetResult())
                throw new InvalidOperationException("the client did not connect");
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // The client closes first, while the server's thread is still running.
            client.Close(false, 0);
            server.Dispose();
        }

        /// <summary>
        /// BenchmarkDotNet divides the time of one invocation by Trips, so the loop must make
        /// exactly that many trips.
        /// </summary>
        [Benchmark(OperationsPerInvoke = Trips)]
        public void RoundTrip()
        {
            for (int i = 0; i < Trips; i++)
            {
                client.SendRT(NetCmd.ThreadRpc, payload);
                // Waiting here keeps one record in flight, and the limit turns a lost answer into
                // an error instead of a hang.
                if (!answered.Wait(5000))
                    throw new TimeoutException("no answer within 5 s");
            }
        }

        /// <summary>Answers Identify with a user id and echoes every other record, one kernel for its one client.</summary>
        sealed class EchoServer : IDisposable
        {
            readonly Socket socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            readonly RuvKernel kernel = new RuvKernel { FlowControl = FlowControlMode.Quick };
            readonly DataAdapter adapter = new DataAdapter();
            readonly FrameReader outer;
            readonly FrameReader? inner;
            readonly Thread thread;
            volatile bool stopped;
            /// <summary>
            /// ReceiveFrom overwrites this with the sender's address, and OnSender reads it at each
            /// send, so packets go to whoever wrote last.
            /// </summary>
            EndPoint client = new IPEndPoint(IPAddress.Any, 0);

            public EchoServer()
            {
                // Port 0 lets the system pick a free port, which Port reads back.
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                kernel.OnSender = packet => RuvDatagram.Send(packet, adapter, (buffer, offset, count) => socket.SendTo(buffer, offset, count, SocketFlags.None, client));
                outer = new FrameReader(adapter);
                outer.Records.OnRecord = (model, _) =>
                {
                    if (model.cmd != NetCmd.ReliableTransport)
                        return;
                    // The kernel gets an array of its own, since the receive buffer is used again
                    // for the next datagram.
                    kernel.Input(model.buffer.AsSpan(model.index, model.count).ToArray());
                    // One input can complete no message or several, so the loop drains the kernel.
                    while (kernel.Receive(out var message) > 0)
                    {
                        inner!.ReadDatagram(message!);
                        BufferPool.Push(message!);
                    }
                };
                inner = new FrameReader(adapter);
                inner.Records.OnRecord = (model, _) =>
                {
                    var body = model.cmd == NetCmd.Identify ? IdentifyPayload.EncodeReply(new IdentifyReply(10001, "bench")) : model.buffer.AsSpan(model.index, model.count).ToArray();
                    var segment = BufferPool.Take();
                    FrameWriter.Begin(segment, adapter);
                    RecordWriter.Write(segment, false, model.cmd, body);
                    kernel.Send(FrameWriter.Pack(segment, adapter));
                    // Returned only after Pack and Send have used the segment.
                    BufferPool.Push(segment);
                };
                // Started last, because Run needs the kernel's sender and both readers in place.
                thread = new Thread(Run) { IsBackground = true, Name = "EchoServer" };
                thread.Start();
            }

            public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

            void Run()
            {
                var buffer = new byte[65536];
                while (!stopped)
                {
                    try
                    {
                        // Poll counts in microseconds: it waits at most 1 ms, so Update runs about
                        // every millisecond even without traffic.
                        if (socket.Poll(1000, SelectMode.SelectRead))
                        {
                            int n = socket.ReceiveFrom(buffer, ref client);
                            outer.ReadDatagram(new Segment(buffer, 0, n, false));
                        }
                        kernel.Update();
                    }
                    catch (SocketException)
                    {
                    }
                    catch (ObjectDisposedException)
                    {
                        return;
                    }
                }
            }

            public void Dispose()
            {
                // The flag ends the loop after its current pass; the socket is disposed after the
                // join, which waits 2 s at most.
                stopped = true;
                thread.Join(2000);
                socket.Dispose();
            }
        }
    }
}
