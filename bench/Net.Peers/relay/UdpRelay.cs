using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Peers.Relay
{
    /// <summary>
    /// A lossy datagram path between clients and one server, in this process: each client gets an upstream socket
    /// of its own (so the server sees one sender per client), and every datagram either way may be dropped,
    /// duplicated, corrupted, delayed and so reordered. Seeded, so a run can be replayed.
    /// </summary>
    public sealed class UdpRelay : IDisposable
    {
        readonly Socket front;
        readonly IPEndPoint server;
        readonly ConcurrentDictionary<EndPoint, Socket> upstream = new();
        readonly List<Thread> threads = new();
        readonly Random random;
        readonly object gate = new();
        // Datagrams waiting for their time, by due tick; the sender thread waits on the gate for the earliest.
        readonly PriorityQueue<(Socket socket, byte[] data, EndPoint to), long> due = new();
        readonly Thread sender;
        volatile bool stopped;
        long sequence;

        /// <param name="frontThreads">Threads reading what the clients send; more than one for many clients, since a
        /// single reader fell behind a thousand of them on a busy host (datagrams of one client may then pass each other).</param>
        public UdpRelay(int serverPort, Faults faults, int seed, int frontThreads = 1)
        {
            Faults = faults;
            random = new Random(seed);
            server = new IPEndPoint(IPAddress.Loopback, serverPort);
            front = NewSocket();
            front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            for (int i = 0; i < Math.Max(1, frontThreads); i++)
                Start(() => Pump(front, true, null), "RelayFront");
            sender = Start(Deliver, "RelayDeliver");
        }

        /// <summary>The faults applied from now on; may be changed while running.</summary>
        public Faults Faults { get; set; }

        public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

        public long Dropped, Duplicated, Corrupted, Forwarded;

        static Socket NewSocket()
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.ReceiveBufferSize = 8 << 20;
            socket.SendBufferSize = 8 << 20;
            return socket;
        }

        Thread Start(ThreadStart body, string name)
        {
            var thread = new Thread(body) { IsBackground = true, Name = name };
            lock (threads)
                threads.Add(thread);
            thread.Start();
            return thread;
        }

        // Front socket: from clients to the server through each client's upstream socket. Upstream socket: from
        // the server back to its client through the front socket.
        void Pump(Socket from, bool toServer, EndPoint? client)
        {
            var buffer = new byte[65536];
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            while (!stopped)
            {
                EndPoint source = any;
                int n;
                try
                {
                    n = from.ReceiveFrom(buffer, ref source);
                }
                catch (SocketException)
                {
                    continue;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                var data = buffer.AsSpan(0, n).ToArray();
                if (toServer)
                {
                    var up = upstream.GetOrAdd(source, s =>
                    {
                        var socket = NewSocket();
                        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        Start(() => Pump(socket, false, s), "RelayBack");
                        return socket;
                    });
                    Schedule(up, data, server);
                }
                else
                {
                    Schedule(front, data, client!);
                }
            }
        }

        void Schedule(Socket socket, byte[] data, EndPoint to)
        {
            var faults = Faults;
            if (faults.DelayMs == 0 && faults.JitterMs == 0)
            {
                Forward(socket, data, to, faults);
                return;
            }
            lock (gate)
            {
                if (random.NextDouble() < faults.Drop)
                {
                    Dropped++;
                    return;
                }
                int copies = random.NextDouble() < faults.Duplicate ? 2 : 1;
                if (copies == 2)
                    Duplicated++;
                for (int i = 0; i < copies; i++)
                {
                    var copy = i == 0 ? data : (byte[])data.Clone();
                    if (copy.Length > 0 && random.NextDouble() < faults.Corrupt)
                    {
                        copy[random.Next(copy.Length)] ^= (byte)(1 + random.Next(255));
                        Corrupted++;
                    }
                    long delay = faults.DelayMs + (faults.JitterMs > 0 ? random.Next(faults.JitterMs + 1) : 0);
                    // Ticks in 1/1000 ms keep equal due times in arrival order.
                    due.Enqueue((socket, copy, to), (Environment.TickCount64 + delay) * 1000 + (sequence++ % 1000));
                }
                Monitor.Pulse(gate);
            }
        }

        // Without delays nothing waits: the faults are drawn under the lock and the datagram leaves from the thread
        // that read it, so one delivering thread does not hold up every client.
        void Forward(Socket socket, byte[] data, EndPoint to, Faults faults)
        {
            int copies;
            bool corrupt;
            int at = 0;
            byte flip = 0;
            lock (gate)
            {
                if (random.NextDouble() < faults.Drop)
                {
                    Dropped++;
                    return;
                }
                copies = random.NextDouble() < faults.Duplicate ? 2 : 1;
                if (copies == 2)
                    Duplicated++;
                corrupt = data.Length > 0 && random.NextDouble() < faults.Corrupt;
                if (corrupt)
                {
                    at = random.Next(data.Length);
                    flip = (byte)(1 + random.Next(255));
                    Corrupted++;
                }
            }
            if (corrupt)
                data[at] ^= flip;
            for (int i = 0; i < copies; i++)
            {
                try
                {
                    socket.SendTo(data, to);
                    Interlocked.Increment(ref Forwarded);
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                }
            }
        }

        void Deliver()
        {
            while (true)
            {
                (Socket socket, byte[] data, EndPoint to) item;
                lock (gate)
                {
                    while (true)
                    {
                        if (stopped)
                            return;
                        if (due.TryPeek(out item, out long at))
                        {
                            long wait = at / 1000 - Environment.TickCount64;
                            if (wait <= 0)
                            {
                                due.Dequeue();
                                break;
                            }
                            Monitor.Wait(gate, (int)Math.Min(wait, 100));
                        }
                        else
                        {
                            Monitor.Wait(gate, 100);
                        }
                    }
                }
                try
                {
                    item.socket.SendTo(item.data, item.to);
                    Interlocked.Increment(ref Forwarded);
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                }
            }
        }

        public void Dispose()
        {
            stopped = true;
            lock (gate)
                Monitor.PulseAll(gate);
            front.Dispose();
            foreach (var socket in upstream.Values)
                socket.Dispose();
            Thread[] all;
            lock (threads)
                all = threads.ToArray();
            foreach (var thread in all)
                thread.Join(2000);
        }
    }
}
