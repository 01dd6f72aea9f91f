using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Peers.Relay
{
    /// <summary>A TCP path between clients and one server that can cut every connection on demand.</summary>
    public sealed class TcpRelay : IDisposable
    {
        readonly Socket listener;
        readonly int serverPort;
        readonly List<(Socket a, Socket b)> pairs = new();
        readonly Thread accept;
        volatile bool stopped;
        int cuts;

        public TcpRelay(int serverPort)
        {
            this.serverPort = serverPort;
            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(512);
            accept = new Thread(Accept) { IsBackground = true, Name = "RelayAccept" };
            accept.Start();
        }

        public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;
        public int Cuts => cuts;

        public int Open
        {
            get
            {
                lock (pairs)
                    return pairs.Count;
            }
        }

        void Accept()
        {
            while (!stopped)
            {
                Socket client;
                try
                {
                    client = listener.Accept();
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                    return;
                }
                var up = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                client.NoDelay = true;
                try
                {
                    up.Connect(new IPEndPoint(IPAddress.Loopback, serverPort));
                }
                catch (SocketException)
                {
                    client.Dispose();
                    up.Dispose();
                    continue;
                }
                lock (pairs)
                    pairs.Add((client, up));
                Pipe(client, up);
                Pipe(up, client);
            }
        }

        void Pipe(Socket from, Socket to)
        {
            var thread = new Thread(() =>
            {
                var buffer = new byte[65536];
                try
                {
                    while (true)
                    {
                        int n = from.Receive(buffer);
                        if (n == 0)
                            break;
                        to.Send(buffer, 0, n, SocketFlags.None);
                    }
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                }
                Drop(from);
            })
            { IsBackground = true, Name = "RelayPipe" };
            thread.Start();
        }

        void Drop(Socket socket)
        {
            lock (pairs)
            {
                for (int i = pairs.Count - 1; i >= 0; i--)
                {
                    var (a, b) = pairs[i];
                    if (a == socket || b == socket)
                    {
                        pairs.RemoveAt(i);
                        a.Dispose();
                        b.Dispose();
                    }
                }
            }
        }

        /// <summary>Cuts every open connection at once, both ways, as a broken route would.</summary>
        public void CutAll()
        {
            lock (pairs)
            {
                foreach (var (a, b) in pairs)
                {
                    a.LingerState = new LingerOption(true, 0);
                    a.Dispose();
                    b.Dispose();
                }
                pairs.Clear();
            }
            Interlocked.Increment(ref cuts);
        }

        public void Dispose()
        {
            stopped = true;
            listener.Dispose();
            CutAll();
            accept.Join(2000);
        }
    }
}
