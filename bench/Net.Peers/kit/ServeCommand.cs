using System;
using System.Diagnostics;
using System.Globalization;
using Net.Share;

namespace Net.Peers.Kit
{
    /// <summary>
    /// <c>serve --transport tcp|tcp-iocp|udp|udp-iocp [--flow normal|quick] [--mode echo|sink]</c>: one framework server in this
    /// process. It prints "PORT n", then answers "stats" (or "stats-collected", after a full garbage collection) on
    /// standard input with one "STATS key=value …" line and
    /// stops at "quit" or when its input ends, so it never outlives the process that started it.
    /// </summary>
    public static class ServeCommand
    {
        public static int Run(string[] args)
        {
            string kind = Args.Get(args, "--transport", "tcp");
            var flow = Args.Get(args, "--flow", "normal") == "quick" ? FlowControlMode.Quick : FlowControlMode.Normal;
            var mode = Args.Get(args, "--mode", "echo") == "sink" ? ServerMode.Sink : ServerMode.Echo;
            // PEERS_EVENT_THREAD=1: the shared timer runs as under an engine host, so the pool gives idle segments
            // back and the server's timed jobs run; without it nothing drives the timer in this process.
            if (Environment.GetEnvironmentVariable("PEERS_EVENT_THREAD") == "1")
            {
                Net.System.ThreadManager.IsRuning = true;
                new global::System.Threading.Thread(Net.System.ThreadManager.Execute) { Name = "EventThread", IsBackground = true }.Start();
            }
            var server = new PeerHost(kind, mode, flow);
            int port = server.Start();
            Console.Out.WriteLine("PORT " + port);
            Console.Out.Flush();
            try
            {
                string? line;
                while ((line = Console.In.ReadLine()) != null)
                {
                    line = line.Trim();
                    if (line == "quit")
                        break;
                    if (line == "stats" || line == "stats-collected")
                    {
                        // After a full collection the managed figure is what the server still holds, not garbage.
                        if (line == "stats-collected")
                        {
                            GC.Collect();
                            GC.WaitForPendingFinalizers();
                            GC.Collect();
                        }
                        Console.Out.WriteLine(Stats(server));
                        Console.Out.Flush();
                    }
                }
            }
            finally
            {
                server.Dispose();
            }
            return 0;
        }

        static string Stats(PeerHost server)
        {
            var process = Process.GetCurrentProcess();
            return string.Create(CultureInfo.InvariantCulture,
                $"STATS ws={process.WorkingSet64} managed={GC.GetTotalMemory(false)} threads={process.Threads.Count} connections={server.Connections} players={server.OnlinePlayers} received={server.Received} faults={server.Faults} rpcs={server.Rpcs} operations={server.Operations} logins={server.Logins} queuedropped={server.QueueDropped} late={server.LateAnswers} unidentified={server.Unidentified} displaced={server.Displaced} unknowndropped={server.UnknownDropped} heartinterval={server.HeartInterval} heartlimit={server.HeartLimit} cpums={(long)process.TotalProcessorTime.TotalMilliseconds} inflow={server.Server.inflowTotal}");
        }
    }

    public static class Args
    {
        public static string Get(string[] args, string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }

        public static int Int(string[] args, string name, int fallback) =>
            int.TryParse(Get(args, name, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

        public static double Double(string[] args, string name, double fallback) =>
            double.TryParse(Get(args, name, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }
}
