/*
 * Runs this same assembly again in a child process and talks with it line by line over redirected
 * pipes. The constructor builds the command line, attaches the handlers, then starts the process;
 * from there the handlers fill a collection of output lines and a queue of error lines, while
 * callers take the output through WaitLine. Serve and Stats build on that exchange, waiting for a
 * line with a known prefix and parsing what follows it. RunAttached stands apart: it redirects
 * nothing, keeps no lines and blocks until its run ends.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;

namespace Net.Peers.Kit
{
    /// <summary>
    /// This program run as a child process (<c>dotnet Net.Peers.dll COMMAND …</c>): its output lines are kept for
    /// the caller to wait on, its input takes commands, and Dispose kills it and its children if it still runs.
    /// </summary>
    public sealed class ChildProcess : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Marked complete when the child's output ends, so a waiting caller learns of it at once
        /// instead of sitting out its timeout.
        /// </summary>
        readonly BlockingCollection<string> lines = new();
        readonly ConcurrentQueue<string> errors = new();

        public ChildProcess(params string[] args) : this(null, args)
        {
        }

        public ChildProcess(IDictionary<string, string>? environment, params string[] args)
        {
            // PEERS_CPUS=n: the child runs on the first n cores only (taskset), and sizes its threads to them.
            string? cpus = null;
            environment?.TryGetValue("PEERS_CPUS", out cpus);
            // A missing, unreadable, zero or negative value leaves the child unpinned.
            bool pinned = int.TryParse(cpus, NumberStyles.Integer, CultureInfo.InvariantCulture, out int cores) && cores > 0;
            var start = new ProcessStartInfo(pinned ? "taskset" : DotnetHost()) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // These entries are laid over the inherited environment, replacing variables of the
            // same name.
            if (environment != null)
                foreach (var (key, value) in environment)
                    start.Environment[key] = value;
            if (pinned)
            {
                start.ArgumentList.Add("-c");
                // The range counts from zero and includes both ends: 4 cores give "0-3", 1 core
                // gives "0-0".
                start.ArgumentList.Add("0-" + (cores - 1).ToString(CultureInfo.InvariantCulture));
                start.ArgumentList.Add(DotnetHost());
            }
            start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
            foreach (var a in args)
                start.ArgumentList.Add(a);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream; lines already queued can still be taken
                // after completion.
                if (e.Data != null)
                    lines.Add(e.Data);
                else
                    lines.CompleteAdding();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                    errors.Enqueue(e.Data);
            };
            process.Start();
            // Nothing reaches the handlers until these reads begin. Draining both streams also
            // keeps the child from blocking on a full pipe.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;
        public bool HasExited => process.HasExited;
        /// <summary>
        /// Throws InvalidOperationException while the child still runs.
        /// </summary>
        public int ExitCode => process.ExitCode;
        public string Errors => string.Join(Environment.NewLine, errors);

        /// <summary>
        /// This program run again with <paramref name="args"/> and the given environment, on this console's input
        /// and output; its exit code, once it ends.
        /// </summary>
        public static int RunAttached(IDictionary<string, string> environment, params string[] args)
        {
            var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
            foreach (var (key, value) in environment)
                start.Environment[key] = value;
            start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Ended from outside (a time-out, a terminal closed): the run goes with it rather than on alone.
            EventHandler stop = (_, _) =>
            {
                try
                {
                    if (!process.HasExited)
                        process.Kill(true);
                }
                catch (InvalidOperationException)
                {
                }
            };
            AppDomain.CurrentDomain.ProcessExit += stop;
            try
            {
                process.WaitForExit();
                return process.ExitCode;
            }
            finally
            {
                // The event is static: a handler left on it would keep the process object alive
                // and run against it after disposal.
                AppDomain.CurrentDomain.ProcessExit -= stop;
            }
        }

        /// <summary>
        /// Tries DOTNET_HOST_PATH if that file exists, then the running executable if it is dotnet
        /// itself, then the bare name, left to the search path. The result must be the dotnet host,
        /// because the assembly's path is passed as its first argument.
        /// </summary>
        static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
                return host;
            var self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
                return self;
            return "dotnet";
        }

        /// <summary>The next output line starting with <paramref name="prefix"/> (others are skipped), or a timeout.</summary>
        public string WaitLine(string prefix, int timeoutMs)
        {
            // One deadline covers the whole call, so skipped lines don't extend it: with 1000 ms
            // and an unwanted line after 300, the next take waits about 700.
            var deadline = Environment.TickCount64 + timeoutMs;
            while (true)
            {
                long left = deadline - Environment.TickCount64;
                // TryTake fails when time runs out or once the collection is complete and empty;
                // IsCompleted tells the two apart. The check on left also keeps -1, an endless
                // wait to TryTake, from reaching it.
                if (left <= 0 || !lines.TryTake(out var line, (int)left))
                {
                    // Output can end shortly before the process does, in which case the exit code
                    // shows as -1.
                    if (lines.IsCompleted)
                        throw new InvalidOperationException($"the child ended (exit {(process.HasExited ? process.ExitCode : -1)}) before '{prefix}': {Errors}");
                    throw new TimeoutException($"no '{prefix}' line from the child within {timeoutMs} ms: {Errors}");
                }
                // A skipped line is consumed for good, so successive waits must follow the order
                // in which the child prints.
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return line;
            }
        }

        public void Send(string line)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }

        /// <summary>Asks a serve child for its figures.</summary>
        public Dictionary<string, long> Stats(int timeoutMs = 10000)
        {
            Send("stats");
            return ParsePairs(WaitLine("STATS", timeoutMs));
        }

        /// <summary>
        /// "STATS received=120 mode=echo" yields only received = 120: the first word has no equals
        /// sign and echo is no number. A repeated key keeps its last value.
        /// </summary>
        public static Dictionary<string, long> ParsePairs(string line)
        {
            var pairs = new Dictionary<string, long>();
            foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq > 0 && long.TryParse(part[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                    pairs[part[..eq]] = v;
            }
            return pairs;
        }

        public bool WaitExit(int timeoutMs) => process.WaitForExit(timeoutMs);

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    try
                    {
                        // End of input lets a child that reads until then leave by itself within
                        // the 3 seconds below, before it is killed.
                        process.StandardInput.Close();
                    }
                    catch (IOException)
                    {
                    }
                    if (!process.WaitForExit(3000))
                        process.Kill(entireProcessTree: true);
                    // Kill returns before the process is gone, so this waits again, for 5 seconds
                    // at most.
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }

        /// <summary>A serve child of the given transport, with its port read.</summary>
        public static (ChildProcess child, int port) Serve(string transport, string mode = "echo", string flow = "normal", IDictionary<string, string>? environment = null)
        {
            var child = new ChildProcess(environment, "serve", "--transport", transport, "--mode", mode, "--flow", flow);
            try
            {
                // The prefix is five characters with its space, so "PORT 5000" parses from index 5
                // as 5000.
                var line = child.WaitLine("PORT ", 30000);
                return (child, int.Parse(line.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture));
            }
            catch
            {
                // On failure the caller never receives the child, so it is ended here; on success
                // the caller must dispose it.
                child.Dispose();
                throw;
            }
        }
    }
}
