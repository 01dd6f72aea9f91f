/*
 * Runs the built ContentServer.dll as a separate process and judges it as a shell would: by its
 * output, its exit code and its reaction to a signal. The first test follows one server from its
 * start line to its end; the second checks that bad arguments end the process with a message.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Engine;
using Xunit;

namespace ContentServer.Tests
{
    public class ProgramTests
    {
        [Fact]
        public async Task The_command_serves_a_root_with_its_faults_and_ends_on_SIGTERM()
        {
            using var s = new Served();
            var dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The root is two levels above the published content folder. Port 0 lets the system
            // choose a free port, so the real one must be taken from the first line printed.
            foreach (var a in new[] { dll, "--root", s.Published.ContentFolder + "/../..", "--port", "0", "--fault", "path=/1.0.0/Android/one.bundle;times=1;status=502" })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            try
            {
                var readLine = process.StandardOutput.ReadLineAsync();
                Assert.True(await Task.WhenAny(readLine, Task.Delay(Served.Deadline)) == readLine, "the server printed nothing");
                var m = Regex.Match(await readLine ?? "", @"^Serving .* at (http://127\.0\.0\.1:\d+/)$");
                Assert.True(m.Success, "first line: " + await readLine);
                var url = m.Groups[1].Value + "1.0.0/Android/one.bundle";

                Assert.Equal(502, (await Web.Get(url)).Code);
                var got = await Web.Get(url, "bytes=0-");
                Assert.Equal(206, got.Code);
                Assert.Equal(s.Bundles["one.bundle"], got.Body);

                // Process.Kill would end the server at once, with no chance to shut down; a real
                // SIGTERM lets it stop in order and return 0.
                using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()])) await kill.WaitForExitAsync();
                var exited = process.WaitForExitAsync();
                Assert.True(await Task.WhenAny(exited, Task.Delay(Served.Deadline)) == exited, "the server did not end on SIGTERM");
                Assert.Equal(0, process.ExitCode);
                // Read after the exit, so the text is complete; the first line was already
                // consumed above.
                var rest = await process.StandardOutput.ReadToEndAsync();
                Assert.Contains("GET /1.0.0/Android/one.bundle -> 502", rest);
                // The 502 rule was good for one use, so the second request gets the file, which is
                // a single byte long.
                Assert.Contains("GET /1.0.0/Android/one.bundle [bytes=0-] -> 206, 1 bytes", rest);
            }
            finally
            {
                if (!process.HasExited) process.Kill();
            }
        }

        /// <summary>
        /// Code 2 stands for arguments that are wrong or missing, code 1 for well-formed ones whose
        /// root does not exist.
        /// </summary>
        [Theory]
        [InlineData(2, "--port", "x")]
        [InlineData(2, "--fault", "path=/a;nonsense")]
        [InlineData(2, "--bogus")]
        [InlineData(2)]
        [InlineData(1, "--root", "/nonexistent/korvil-root")]
        public async Task Bad_command_lines_fail_with_a_message(int code, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var exited = process.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(Served.Deadline)) != exited) process.Kill();
            Assert.Equal(code, process.ExitCode);
            Assert.StartsWith("ContentServer: ", await process.StandardError.ReadToEndAsync());
        }
    }
}
