using System;
using System.Diagnostics;
using System.IO;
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
                var repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
                return Path.Combine(repo, "demo", "Korvil.Demo", "bin", config, tfm, "Korvil.Demo.dll");
            }
        }

        public string[] Folders => new[]
        {
            "--persistent-folder", Path.Combine(Root, "data"),
            "--temp-folder", Path.Combine(Root, "temp"),
            "--readonly-folder", Path.Combine(Root, "app"),
        };

        public (int Exit, string Output, string Error) Run(string? display, params string[] args)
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
            using var process = Process.Start(start)!;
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

        public void Dispose()
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
