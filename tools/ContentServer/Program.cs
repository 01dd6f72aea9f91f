/*
 * Command line front end that turns arguments into ContentServerOptions, runs one
 * ContentServerHost and blocks until Ctrl+C or SIGTERM. Arguments and the root folder are checked
 * before the host is built, so those mistakes end in a message and an exit code. Signal handlers
 * only set an event; the main thread wakes on it and stops the server itself.
 */
using System;
using System.Net;
using System.Runtime.InteropServices;
using System.Threading;

namespace ContentServer
{
    public static class Program
    {
        private const string Usage =
@"Usage: ContentServer --root DIR [--host 127.0.0.1] [--port 8000] [--fault RULE]... [--control] [--quiet]
  Serves DIR as the URL root (a published version lies under DIR/<source-version>/Android/).
  --fault RULE   e.g. ""path=/1.0.0/Android/VersionFile.bytes;times=2;status=503""; keys: path, times,
                 status, delay (ms), stall (ms, -1 until the client leaves), stall-after (bytes),
                 cut (bytes), ignore-range, chunked. A path ending in * is a prefix.
  --control      serve /_faults to loopback callers: GET lists, POST adds (one rule per line), DELETE clears.";

        /// <summary>
        /// Returns 0 after help or a normal stop, 1 when the root is missing or the address cannot
        /// be bound, and 2 for a bad command line.
        /// </summary>
        public static int Main(string[] args)
        {
            // The options' own default of 0 would pick a free port; the command line starts from
            // 8000, and "--port 0" brings the free choice back.
            var options = new ContentServerOptions { Port = ContentServerOptions.DefaultPort };
            bool quiet = false;
            try
            {
                for (int i = 0; i < args.Length; i++)
                {
                    // Advances i past the value, so the loop does not read it as an option. When
                    // nothing follows, i stays put and the message names the option itself.
                    string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException("\"" + args[i] + "\" needs a value.");
                    switch (args[i])
                    {
                        case "--root": options.Root = Value(); break;
                        // Takes a literal address; a name such as "localhost" raises
                        // FormatException and ends with the usage text.
                        case "--host": options.Address = IPAddress.Parse(Value()); break;
                        case "--port": options.Port = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                        case "--fault": options.Faults.Add(FaultRule.Parse(Value())); break;
                        case "--control": options.EnableControl = true; break;
                        case "--quiet": quiet = true; break;
                        case "-h" or "--help": Console.WriteLine(Usage); return 0;
                        default: throw new FormatException("unknown option \"" + args[i] + "\"");
                    }
                }
                if (string.IsNullOrEmpty(options.Root)) throw new FormatException("--root is required");
                if (options.Port is < 0 or > 65535) throw new FormatException("--port must be 0 to 65535");
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("ContentServer: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }

            // The host's constructor makes the same check by throwing, but it runs outside the try
            // below.
            if (!System.IO.Directory.Exists(options.Root))
            {
                Console.Error.WriteLine("ContentServer: the root \"" + options.Root + "\" does not exist.");
                return 1;
            }
            using var host = new ContentServerHost(options);
            // Subscribed before Start so that the first request is printed too. The handler runs
            // on server threads.
            if (!quiet)
                host.Answered += r => Console.WriteLine(r.Method + " " + r.Path + (r.Range != null ? " [" + r.Range + "]" : "") + " -> " + r.Status + ", " + r.BodyBytes + " bytes" + (r.Fault != null ? " (fault " + r.Fault + ")" : ""));
            try
            {
                // If this fails, the using declaration still disposes the host.
                host.Start();
            }
            catch (Exception e) when (e is System.IO.IOException or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine("ContentServer: cannot listen on " + options.Address + ":" + options.Port + ": " + e.Message);
                return 1;
            }
            if (!IPAddress.IsLoopback(options.Address))
                Console.Error.WriteLine("ContentServer: warning: listening beyond this machine on " + options.Address + "; everything under the root is public.");
            // Printed after Start because the port may have been chosen then. Trimming the slash
            // avoids "//_faults" in the control URL.
            Console.WriteLine("Serving " + host.Root + " at " + host.SourceUrl + (options.EnableControl ? " (fault control at " + host.SourceUrl.TrimEnd('/') + ContentServerHost.ControlPath + ")" : ""));
            foreach (var f in host.Faults.Rules) Console.WriteLine("Fault: " + f);

            using var done = new ManualResetEventSlim();
            // Cancel holds back the default termination, which would end the process before
            // host.Stop runs.
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
            done.Wait();
            // Ends running answers before the exit; the dispose that follows finds the host
            // already stopped.
            host.Stop();
            return 0;
        }
    }
}
