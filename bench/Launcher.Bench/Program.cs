using BenchmarkDotNet.Running;

namespace Launcher.Bench
{
    public static class Program
    {
        /// <summary>
        /// "download [options]" runs the download comparison against curl (see DownloadBench); anything else
        /// goes to BenchmarkDotNet, for example --filter '*StringBuilder*'.
        /// </summary>
        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == "download") return DownloadBench.Run(args[1..]);
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            return 0;
        }
    }
}
