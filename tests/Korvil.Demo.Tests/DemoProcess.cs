using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Korvil.Demo.Tests
{
    /// <summary>Runs the demo's main command as its own process, from the demo's build folder, on fresh folders.</summary>
    public sealed class DemoProcess : IDisposable
    {
        private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-demo-tests", Guid.NewGuid().ToString("N"));

        /// <summary>The demo's build output: the same configuration and framework folder as this test's.</summary>
        public static string DemoDll
        {
            get
            {
                var here = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
                var tfm = Path.GetFileName(here);
                var config = Path.GetFileName(Path.GetDirectoryName(here)!);
                return Path.Combine(RepoRoot, "demo", "Korvil.Demo", "bin", config, tfm, "Korvil.Demo.dll");
            }
        }

        /// <summary>A loopback port that nothing listens on now.</summary>
        public static int ClosedPort()
        {
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        /// <summary>The repository this test was built in.</summary>
        public static string RepoRoot => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

        public string[] Folders => new[]
        {
            "--persistent-folder", Path.Combine(Root, "data"),
            "--temp-folder", Path.Combine(Root, "temp"),
            "--readonly-folder", Path.Combine(Root, "app"),
        };

        private static ProcessStartInfo StartInfo(string? display, string[] args)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(DemoDll);
            foreach (var arg in args) start.ArgumentList.Add(arg);
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is null) start.Environment.Remove("DISPLAY");
            else start.Environment["DISPLAY"] = display;
            return start;
        }

        /// <summary>Starts the demo and returns while it runs, so a test can wait for its lines (a server's address) and start a peer.</summary>
        public Running Start(string? display, params string[] args) => new(Process.Start(StartInfo(display, args))!);

        public (int Exit, string Output, string Error) Run(string? display, params string[] args)
        {
            using var process = Process.Start(StartInfo(display, args))!;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Deadline))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException("the demo did not exit within " + Deadline + "\n" + output.Result + "\n" + error.Result);
            }
            return (process.ExitCode, output.Result, error.Result);
        }

        /// <summary>A demo process still running, its output read as it comes; disposing it kills what is left of it.</summary>
        public sealed class Running : IDisposable
        {
            private readonly Process _process;
            private readonly StringBuilder _output = new();
            private readonly StringBuilder _error = new();
            private readonly Task _outputRead;
            private readonly Task _errorRead;
            private bool _outputEnded;

            public Running(Process process)
            {
                _process = process;
                _outputRead = Task.Run(() => Drain(process.StandardOutput, _output, ended: true));
                _errorRead = Task.Run(() => Drain(process.StandardError, _error, ended: false));
            }

            private void Drain(StreamReader reader, StringBuilder into, bool ended)
            {
                string? line;
                while ((line = reader.ReadLine()) != null)
                    lock (into)
                    {
                        into.AppendLine(line);
                        Monitor.PulseAll(into);
                    }
                lock (into)
                {
                    if (ended) _outputEnded = true;
                    Monitor.PulseAll(into);
                }
            }

            private static string Text(StringBuilder of)
            {
                lock (of) return of.ToString();
            }

            /// <summary>Waits, up to the deadline, for an output line that holds the fragment, and returns that line.</summary>
            public string WaitForLine(string fragment)
            {
                string? found = null;
                WaitForOutput(output =>
                {
                    foreach (var line in output.Split('\n'))
                        if (line.Contains(fragment, StringComparison.Ordinal))
                        {
                            found = line.TrimEnd('\r');
                            return true;
                        }
                    return false;
                }, "a line with '" + fragment + "'");
                return found!;
            }

            /// <summary>Waits, up to the deadline, until the output so far satisfies the test.</summary>
            public void WaitForOutput(Func<string, bool> done, string what)
            {
                var until = DateTime.UtcNow + Deadline;
                lock (_output)
                {
                    while (true)
                    {
                        if (done(_output.ToString())) return;
                        var left = until - DateTime.UtcNow;
                        if (_outputEnded || left <= TimeSpan.Zero) break;
                        Monitor.Wait(_output, left);
                    }
                }
                throw new InvalidOperationException("the demo gave no " + what + "\n" + Text(_output) + "\n" + Text(_error));
            }

            /// <summary>Waits for the exit (killing the process at the deadline) and returns all it wrote.</summary>
            public (int Exit, string Output, string Error) WaitForExit()
            {
                if (!_process.WaitForExit(Deadline))
                {
                    Kill();
                    throw new TimeoutException("the demo did not exit within " + Deadline + "\n" + Text(_output) + "\n" + Text(_error));
                }
                Task.WaitAll(new[] { _outputRead, _errorRead }, Deadline);
                return (_process.ExitCode, Text(_output), Text(_error));
            }

            /// <summary>
            /// Stops the run as Ctrl+C in its terminal would: the demo leaves its frame loop and exits on its own. A
            /// process started from a shell without job control inherits Ctrl+C ignored; it is sent SIGTERM instead.
            /// </summary>
            public void Interrupt() => Send(IgnoresInterrupt(_process.Id) ? SignalTerminate : SignalInterrupt);

            /// <summary>Stops the run as kill or a service manager would.</summary>
            public void Terminate() => Send(SignalTerminate);

            private void Send(int signal)
            {
                if (kill(_process.Id, signal) != 0)
                    throw new InvalidOperationException("could not signal the demo: errno " + Marshal.GetLastPInvokeError());
            }

            private static bool IgnoresInterrupt(int pid)
            {
                try
                {
                    foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
                        if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                            return (Convert.ToUInt64(line.Substring(7).Trim(), 16) & (1UL << (SignalInterrupt - 1))) != 0;
                }
                catch (IOException)
                {
                }
                return false;
            }

            private const int SignalInterrupt = 2;
            private const int SignalTerminate = 15;

            [DllImport("libc", SetLastError = true)]
            private static extern int kill(int pid, int signal);

            private void Kill()
            {
                try
                {
                    _process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }
                _process.WaitForExit();
            }

            public void Dispose()
            {
                Kill();
                Task.WaitAll(new[] { _outputRead, _errorRead }, Deadline);
                _process.Dispose();
            }
        }

        public void Dispose()
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
