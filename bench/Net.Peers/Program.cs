using System;
using Net.Peers.Compare;
using Net.Peers.Fault;
using Net.Peers.Idle;
using Net.Peers.Kit;
using Net.Peers.Load;

namespace Net.Peers
{
    /// <summary>
    /// compare (default): the framework's TCP and UDP against LiteNetLib, table and chart.
    /// serve: one framework server in this process, driven over standard input (see <see cref="ServeCommand"/>).
    /// load: 1000 clients against a server process. fault-client: the client side of a fault run. fuzz: hostile frames at a server.
    /// attack: idle connections, never-reading peers or bad call records against a server, with a normal player beside them.
    /// idle: the CPU an idle host and a joined second player use (idle-player is that second player's process).
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            // Errors and warnings only, to standard error: a line per connection would drown the figures, and a
            // child's standard output carries its answers.
            Net.Event.NDebug.RemoveDebug();
            Net.Event.NDebug.BindLogAll(null, w => Console.Error.WriteLine("[Warning] " + w), e => Console.Error.WriteLine("[Error] " + e));
            string command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "compare";
            var rest = args.Length > 0 && command == args[0] ? args[1..] : args;
            switch (command)
            {
                case "compare":
                    return CompareRun.Run(rest);
                case "serve":
                    return ServeCommand.Run(rest);
                case "load":
                    return LoadTest.Run(rest);
                case "fault-client":
                    return FaultClient.Run(rest);
                case "fuzz":
                    return Fuzzer.Run(rest);
                case "attack":
                    return AttackCommand.Run(rest);
                case "idle":
                    return IdleCommand.Run(rest);
                case "idle-player":
                    return IdleCommand.Player(rest);
                default:
                    Console.Error.WriteLine("commands: compare | serve | load | fault-client | fuzz | attack | idle | idle-player");
                    return 2;
            }
        }
    }
}
