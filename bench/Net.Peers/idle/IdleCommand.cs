using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Threading;
using Net.Client;
using Net.Peers.Kit;
using Net.Server;
using Net.Share;
using Net.System;
using TcpClient = Net.Client.TcpClient;
using UdpClient = Net.Client.UdpClient;

namespace Net.Peers.Idle
{
    /// <summary>
    /// <c>idle --transport tcp|udp [--seconds 20] [--warmup 3]</c>: what an idle game costs. This process is the
    /// host: a server with the default settings, the shared timer's thread and one client of its own, logged in;
    /// a child process (<c>idle-player</c>) is a second player, logged in and silent. After the warm-up both
    /// sit for the given seconds and the CPU time each process used is printed as a share of one core.
    /// </summary>
    public static class IdleCommand
    {
        public static int Run(string[] args)
        {
            string transport = Args.Get(args, "--transport", "tcp");
            double seconds = Args.Double(args, "--seconds", 20);
            double warmup = Args.Double(args, "--warmup", 3);
            bool datagram = transport == "udp";
            ThreadManager.IsRuning = true;
            var timer = new Thread(ThreadManager.Run) { IsBackground = true, Name = ThreadManager.EventThreadName };
            timer.Start();
            ServerBase<NetPlayer> server = datagram
                ? new UdpServer { Address = IPAddress.Loopback }
                : new TcpServer { Address = IPAddress.Loopback };
            server.Start(0);
            int port = ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
            var own = Join(datagram, port);
            ChildProcess? child = null;
            try
            {
                WaitFor(() => server.OnlinePlayers == 1, "the host's own player");
                child = new ChildProcess("idle-player", "--transport", transport, "--port", port.ToString(CultureInfo.InvariantCulture));
                child.WaitLine("READY", 20000);
                WaitFor(() => server.OnlinePlayers == 2, "the second player");
                Thread.Sleep(TimeSpan.FromSeconds(warmup));

                using var self = Process.GetCurrentProcess();
                using var player = Process.GetProcessById(child.Id);
                var hostStart = Cpu(self);
                var playerStart = Cpu(player);
                var watch = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                double wall = watch.Elapsed.TotalSeconds;
                double host = (Cpu(self) - hostStart).TotalSeconds / wall * 100;
                double second = (Cpu(player) - playerStart).TotalSeconds / wall * 100;
                string load = LoadAverage();
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"IDLE transport={transport} seconds={wall:F1} host_cpu_pct={host:F2} player_cpu_pct={second:F2} processing_threads={server.ThreadGroups.Count} players={server.OnlinePlayers} load={load}"));
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{transport}: the idle host (server, shared timer, own client) used {host:F2}% of one core, the joined second player {second:F2}%, over {wall:F0} s (load average {load})."));
                return 0;
            }
            finally
            {
                child?.Dispose();
                own.Close(false, 0);
                server.Close();
                ThreadManager.IsRuning = false;
            }
        }

        /// <summary><c>idle-player --transport tcp|udp --port N</c>: one client that logs in, prints READY and stays silent until its input ends.</summary>
        public static int Player(string[] args)
        {
            bool datagram = Args.Get(args, "--transport", "tcp") == "udp";
            int port = Args.Int(args, "--port", 0);
            var client = Join(datagram, port);
            try
            {
                Console.Out.WriteLine("READY");
                Console.Out.Flush();
                while (Console.In.ReadLine() != null)
                {
                }
            }
            finally
            {
                client.Close(false, 0);
            }
            return 0;
        }

        // A client with the default settings whose first message logs it in.
        static ClientBase Join(bool datagram, int port)
        {
            ClientBase client = datagram ? new UdpClient() : new TcpClient();
            if (!client.Connect("127.0.0.1", port).GetAwaiter().GetResult())
                throw new IOException("the client could not connect to port " + port);
            client.SendRT(NetCmd.OtherCmd, new byte[] { 1 });
            return client;
        }

        static TimeSpan Cpu(Process process)
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }

        static void WaitFor(Func<bool> condition, string what)
        {
            var deadline = Stopwatch.StartNew();
            while (!condition())
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(20))
                    throw new TimeoutException("no " + what + " within 20 s");
                Thread.Sleep(10);
            }
        }

        static string LoadAverage()
        {
            try
            {
                var parts = File.ReadAllText("/proc/loadavg").Split(' ');
                return parts[0];
            }
            catch (IOException)
            {
                return "n/a";
            }
            catch (UnauthorizedAccessException)
            {
                return "n/a";
            }
        }
    }
}
