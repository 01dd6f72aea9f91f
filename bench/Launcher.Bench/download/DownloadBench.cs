/*
 * Times the launcher's downloader and curl fetching the same generated files from a local server,
 * and prints rates and ratios. Run writes random bundles, publishes them, starts the server
 * through StartServer and builds one Bed, which hosts the launcher in this process. Curl,
 * Bed.Download and Md5Alone return a Measure per round, and Median picks the round that is
 * printed. Bed installs its managers into the static MainEntry and Download reaches them through
 * it, so a single Bed serves the whole run. The generated files lie under one temporary root,
 * which is deleted after the server has stopped.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using Main;

namespace Launcher.Bench
{
    /// <summary>
    /// The launcher's downloader against curl on the same content server, in one run: one large file
    /// (throughput, CPU time, peak memory), then many small files with 1, 2, 4 and 8 transfers at once
    /// against curl with the same parallelism. The content server runs as a child process, so the CPU and
    /// memory measured are the launcher's own. Each figure is the median of the runs. Beside the large file,
    /// MD5 alone over as many bytes in memory shows the ceiling that checking every byte sets.
    /// Options: --size-mib N (512), --files N (1000), --file-kib N (64), --routines 1,2,4,8, --runs N (3),
    /// --frame-ms N (1: the launcher's frames are paced by a sleep of N ms; 16 is a game at 60 fps).
    /// </summary>
    public static class DownloadBench
    {
        /// <summary>
        /// The options are parsed before the folder or the server exists, so a malformed number
        /// throws with nothing to clean up. A later failure leaves as an exception, after the
        /// finally block has run.
        /// </summary>
        public static int Run(string[] args)
        {
            int sizeMib = Option(args, "--size-mib", 512);
            int files = Option(args, "--files", 1000);
            int fileKib = Option(args, "--file-kib", 64);
            int runs = Option(args, "--runs", 3);
            int frameMs = Option(args, "--frame-ms", 1);
            var routines = (OptionText(args, "--routines") ?? "1,2,4,8").Split(',').Select(int.Parse).ToArray();
            // The GUID keeps two runs started at the same time in separate folders, so neither
            // deletes the other's files.
            var root = Path.Combine(Path.GetTempPath(), "korvil-download-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(root);
            // Declared outside the try so the finally block can reach it; it stays null until
            // StartServer has returned.
            Process? server = null;
            try
            {
                var bundles = Path.Combine(root, "bundles");
                Console.WriteLine("Writing " + sizeMib + " MiB and " + files + " × " + fileKib + " KiB of bundles...");
                // The cast comes before the shift because 2048 << 20 is 2^31, one more than an int
                // can hold. The big file takes seed 1 and small file i takes seed 100 + i, so they
                // get different random streams.
                WriteRandom(Path.Combine(bundles, "big.bin"), (long)sizeMib << 20, 1);
                // D4 gives f0000.bin, f0001.bin and so on. The names list further down must use
                // the same format, or both downloaders would ask for files that were not
                // published.
                for (int i = 0; i < files; i++) WriteRandom(Path.Combine(bundles, "small", "f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin"), fileKib << 10, 100 + i);
                var content = Path.Combine(root, "content");
                var published = Publish.Publisher.Publish(new Publish.PublishOptions { BundleFolder = bundles, OutputRoot = content, ResourceVersion = "1" });
                string sourceUrl;
                (server, sourceUrl) = StartServer(content);
                // curl needs complete file addresses, so the version and platform folders are
                // added here, while the launcher gets sourceUrl alone. The strings are joined with
                // no separator, so sourceUrl must end in a slash.
                string real = sourceUrl + "1.0.0/Android/";
                Console.WriteLine("Content server at " + sourceUrl);

                var work = Path.Combine(root, "work");
                // The using stands inside the try, so the launcher is disposed before the finally
                // block stops the server and deletes the folders.
                using var launcher = new Bed(Path.Combine(work, "launcher"), sourceUrl, File.ReadAllBytes(published.VersionFilePath), frameMs);

                Console.WriteLine();
                Console.WriteLine("One file of " + sizeMib + " MiB (median of " + runs + "):");
                var big = new List<Measure>();
                var curlBig = new List<Measure>();
                var md5 = new List<Measure>();
                for (int r = 0; r < runs; r++)
                {
                    // The three measurements take turns within a round instead of running in three
                    // blocks, so a machine that slows down midway affects them alike.
                    curlBig.Add(Curl(work, new[] { (real + "big.bin", "big.bin") }, 1));
                    big.Add(launcher.Download(new List<string> { "big.bin" }, 1));
                    md5.Add(Md5Alone((long)sizeMib << 20));
                }
                long bigBytes = (long)sizeMib << 20;
                Report("launcher", Median(big), bigBytes);
                Report("curl", Median(curlBig), bigBytes);
                Report("MD5 alone", Median(md5), bigBytes);
                // Zip pairs the results by round, in the order they ran, which shows the spread
                // that the medians hide.
                Console.WriteLine("  runs, launcher / curl MiB/s: " + string.Join("; ", big.Zip(curlBig, (l, c) => Rate(l, bigBytes) + " / " + Rate(c, bigBytes))));
                // Seconds are divided the other way round to give a ratio of speeds, so above 1
                // the launcher is faster. With curl at 2.0 s, the launcher at 2.5 s and MD5 at 1.6
                // s, the three figures are 0.80, 1.25 and 0.64.
                Console.WriteLine("  throughput ratio launcher/curl: " + (Median(curlBig).Seconds / Median(big).Seconds).ToString("F2", CultureInfo.InvariantCulture) +
                                  " (MD5 alone/curl, the cap a checked download meets: " + (Median(curlBig).Seconds / Median(md5).Seconds).ToString("F2", CultureInfo.InvariantCulture) +
                                  "; launcher/MD5 alone: " + (Median(md5).Seconds / Median(big).Seconds).ToString("F2", CultureInfo.InvariantCulture) + ")");
                Console.WriteLine("  main thread busy " + (Median(big).FrameSeconds * 1000).ToString("F0", CultureInfo.InvariantCulture) + " ms over " + Median(big).Frames + " frames");

                var names = Enumerable.Range(0, files).Select(i => "small/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin").ToList();
                Console.WriteLine();
                Console.WriteLine(files + " files of " + fileKib + " KiB (median of " + runs + "):");
                foreach (int n in routines)
                {
                    var mine = new List<Measure>();
                    var theirs = new List<Measure>();
                    for (int r = 0; r < runs; r++)
                    {
                        // The slash becomes an underscore (small/f0000.bin is saved as
                        // small_f0000.bin) because curl is not told to create directories and its
                        // output folder has no "small" inside.
                        theirs.Add(Curl(work, names.Select(x => (real + x, x.Replace('/', '_'))).ToArray(), n));
                        mine.Add(launcher.Download(names, n));
                    }
                    // CPU time, frames and flush time come from the round whose wall time is the
                    // median; they are not medians of their own.
                    Console.WriteLine("  " + n + " at once: launcher " + Median(mine).Seconds.ToString("F2", CultureInfo.InvariantCulture) + " s (" +
                                      Median(mine).CpuSeconds.ToString("F2", CultureInfo.InvariantCulture) + " s CPU), curl " +
                                      Median(theirs).Seconds.ToString("F2", CultureInfo.InvariantCulture) + " s (" +
                                      Median(theirs).CpuSeconds.ToString("F2", CultureInfo.InvariantCulture) + " s CPU), ratio " +
                                      (Median(theirs).Seconds / Median(mine).Seconds).ToString("F2", CultureInfo.InvariantCulture) +
                                      "; " + Median(mine).Frames + " frames, main thread busy " + (Median(mine).FrameSeconds * 1000).ToString("F0", CultureInfo.InvariantCulture) + " ms, last record and disk pushes " +
                                      (Median(mine).FlushSeconds * 1000).ToString("F0", CultureInfo.InvariantCulture) + " ms");
                }
                return 0;
            }
            finally
            {
                // The pattern also covers a null server. Waiting after the kill matters because
                // the server's content folder is deleted next.
                if (server is { HasExited: false })
                {
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit();
                }
                server?.Dispose();
                // A folder that cannot be removed is left behind: an IOException here must not
                // replace the result or an exception already on its way out.
                try { Directory.Delete(root, true); } catch (IOException) { }
            }
        }

        /// <summary>Wall time, CPU time, peak memory growth, and for the launcher the time its frames took (the main thread's share).</summary>
        private sealed record Measure(double Seconds, double CpuSeconds, long PeakBytes, double FrameSeconds = 0, int Frames = 0, double FlushSeconds = 0);

        /// <summary>
        /// Sorts by wall time and returns a whole Measure, so its figures belong together. With 3
        /// rounds it takes index 1, the middle one; with 4 it takes index 2, the slower of the
        /// middle two. An empty list throws.
        /// </summary>
        private static Measure Median(List<Measure> m) => m.OrderBy(x => x.Seconds).ElementAt(m.Count / 2);

        /// <summary>
        /// Whole MiB per second: 512 MiB in 2 s gives 256. Dividing by the double first keeps the
        /// fraction until formatting.
        /// </summary>
        private static string Rate(Measure m, long bytes) => (bytes / m.Seconds / (1 << 20)).ToString("F0", CultureInfo.InvariantCulture);

        private static void Report(string who, Measure m, long bytes) =>
            Console.WriteLine("  " + who.PadRight(10) + Rate(m, bytes) + " MiB/s, " +
                              m.Seconds.ToString("F2", CultureInfo.InvariantCulture) + " s, CPU " + m.CpuSeconds.ToString("F2", CultureInfo.InvariantCulture) +
                              " s, peak memory " + (m.PeakBytes >> 20) + " MiB");

        /// <summary>The launcher in this process, on its own folders, downloading through its bulk road.</summary>
        private sealed class Bed : IDisposable
        {
            private readonly HeadlessHost _host;
            private readonly string _folder;

            private readonly int _frameMs;

            public Bed(string folder, string sourceUrl, byte[] versionFile, int frameMs)
            {
                // A negative value becomes 0, since Thread.Sleep(-1) would wait forever. Sleep(0)
                // just yields, so frames then follow each other without a pause.
                _frameMs = Math.Max(0, frameMs);
                _folder = folder;
                Directory.CreateDirectory(folder);
                // Keeps the launcher's log lines from mixing with the printed report.
                Log.ToConsole = false;
                _host = new HeadlessHost(new HostOptions { PersistentFolder = folder, ReadOnlyFolder = folder, HookAssemblies = Array.Empty<System.Reflection.Assembly>() });
                _host.Start();
                // G stores one value for the three grades, so the grade passed to Install does not
                // change these settings. The routine count of 1 is a starting value that Download
                // replaces for each measurement.
                var settings = new ParamsSettings
                {
                    GradeParams = new[]
                    {
                        G(MhConstDefine.Download_Retry, 0), G(MhConstDefine.Download_RoutineCount, 1), G(MhConstDefine.Download_FlushSize, 1 << 20),
                        G(MhConstDefine.Http_Retry, 0), G(MhConstDefine.Http_RetryInterval, 0),
                    },
                };
                var data = new SysDataMgr();
                data.CurrChannelConfig.SourceUrl = sourceUrl;
                var download = new DownloadManager();
                var resources = new ResourceManager();
                MainEntry.Install(new SceneObject("MainEntry").AddComponent<MainEntry>(), settings, ParamsSettings.DeviceGrade.Middle, download, resources, new ClassObjectPool(), data);
                download.Init();
                resources.LocalFilePath = folder;
                // Arguments are evaluated from left to right, so v has been set by the first one
                // when it is passed as the second.
                resources.SetCdn(ResourceManager.GetAssetBundleVersionList(versionFile, out var v), v);
            }

            public Measure Download(List<string> names, int routines)
            {
                // Removes what the previous round downloaded, apart from the preferences file, so
                // that files left on disk cannot stand in for a download. This happens before the
                // clock starts.
                foreach (var entry in Directory.GetFileSystemEntries(_folder))
                {
                    if (Path.GetFileName(entry) == Prefs.FileName) continue;
                    if (Directory.Exists(entry)) Directory.Delete(entry, true);
                    else File.Delete(entry);
                }
                MainEntry.Download!.DownloadRoutineCount = routines;
                // Collects the garbage of earlier rounds before the baseline is read, so that less
                // of it is mixed into this round's memory.
                GC.Collect();
                var self = Process.GetCurrentProcess();
                self.Refresh();
                // Process caches its memory figures until Refresh, hence the call before this read
                // and before the later ones.
                long baseline = self.WorkingSet64;
                long peak = baseline;
                var cpu = self.TotalProcessorTime;
                bool done = false, failed = false;
                var clock = Stopwatch.StartNew();
                MainEntry.Download.BeginDownloadMulit(names, null, () => done = true, _ => failed = true);
                double last = 0, frameTime = 0;
                int frame = 0;
                // Plays the part of the game loop: it sleeps, steps the host and looks at the
                // flags that the two callbacks set.
                while (!done && !failed)
                {
                    System.Threading.Thread.Sleep(_frameMs);
                    double now = clock.Elapsed.TotalSeconds;
                    // The step gets the time since the previous step began, sleep included, while
                    // frameTime counts the step alone. With last at 0.0005 s, now at 0.0170 s and
                    // the step ending at 0.0190 s, the host gets 0.0165 s and frameTime grows by
                    // 0.0020 s.
                    _host.Step((float)(now - last));
                    last = now;
                    frameTime += clock.Elapsed.TotalSeconds - now;
                    // Memory is sampled once in 20 frames to keep the cost of Refresh low, and
                    // once more after the loop, so a short download has a sample too. Sampling
                    // comes after frameTime is updated and is not charged to the main thread.
                    if (++frame % 20 == 0)
                    {
                        self.Refresh();
                        peak = Math.Max(peak, self.WorkingSet64);
                    }
                }
                // Done means recorded on the disk, as the version check waits for before it reports completion.
                double flushFrom = clock.Elapsed.TotalSeconds;
                if (done) MainEntry.ResourceManager!.LocalAssetsManager.FlushVersionFile();
                double flush = clock.Elapsed.TotalSeconds - flushFrom;
                // Read after the flush, so the wall time includes it; the flush is also reported
                // by itself.
                double seconds = clock.Elapsed.TotalSeconds;
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                if (failed) throw new InvalidOperationException("The launcher's download failed.");
                // Memory is the growth over the baseline, because this process also holds the
                // benchmark and the runtime.
                return new Measure(seconds, (self.TotalProcessorTime - cpu).TotalSeconds, peak - baseline, frameTime, frame, flush);
            }

            public void Dispose() => _host.Dispose();

            private static ParamsSettings.GradeParamData G(string key, int value) => new() { Key = key, LowValue = value, MiddleValue = value, HighValue = value };
        }

        /// <summary>MD5 over <paramref name="bytes"/> bytes of one 1 MiB buffer: the fastest a check of every byte can go here.</summary>
        private static Measure Md5Alone(long bytes)
        {
            var chunk = new byte[1 << 20];
            // The buffer is filled before the clock starts, so generating random bytes is not part
            // of the time.
            new Random(2).NextBytes(chunk);
            var self = Process.GetCurrentProcess();
            var cpu = self.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            using (var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5))
            {
                // The last pass hashes just what is left: 2.5 MiB takes two full chunks and then
                // 524288 bytes.
                for (long left = bytes; left > 0; left -= chunk.Length) md5.AppendData(chunk, 0, (int)Math.Min(chunk.Length, left));
                md5.GetHashAndReset();
            }
            double seconds = clock.Elapsed.TotalSeconds;
            self.Refresh();
            // Memory is not measured here, so the report shows 0 MiB for this row.
            return new Measure(seconds, (self.TotalProcessorTime - cpu).TotalSeconds, 0);
        }

        /// <summary>
        /// Runs one curl process for the whole list under /usr/bin/time, which must accept GNU
        /// time's -f format, and reads the figures from its error output. The wall time therefore
        /// includes curl's start-up.
        /// </summary>
        private static Measure Curl(string work, (string Url, string File)[] targets, int parallel)
        {
            var folder = Path.Combine(work, "curl");
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            var config = new StringBuilder();
            foreach (var (url, file) in targets)
            {
                // The pairs go into a config file because a thousand addresses and paths would
                // make a very long command line. curl matches outputs to addresses in order, so
                // each pair must stay together.
                config.Append("url = \"").Append(url).Append("\"\n");
                config.Append("output = \"").Append(Path.Combine(folder, file)).Append("\"\n");
            }
            var configPath = Path.Combine(work, "curl.cfg");
            File.WriteAllText(configPath, config.ToString());
            var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The first -f is time's format: elapsed, user and system seconds, then peak memory in
            // KiB. The second belongs to curl and turns an HTTP error into a failing exit code,
            // which time passes on to the check below.
            foreach (var a in new[] { "-f", "%e %U %S %M", "curl", "-s", "-f", "--parallel", "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture), "-K", configPath })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // The pipes are read before waiting, as a child blocked on a full pipe would not exit.
            p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
            // time writes its figures when curl has ended, so they are on the last line, after
            // anything curl printed.
            var f = err.Trim().Split('\n').Last().Split(' ');
            double U(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            // "2.05 0.31 0.62 11264" gives 2.05 s, 0.93 s of CPU and 11264 × 1024 bytes, which is
            // 11 MiB.
            return new Measure(U(0), U(1) + U(2), (long)U(3) * 1024);
        }

        /// <summary>
        /// Returns once the server has announced its address, so it is not contacted too early. The
        /// caller owns the process and must stop it.
        /// </summary>
        private static (Process, string) StartServer(string root)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port, which is why the address has to be read
            // from the output.
            foreach (var a in new[] { dll, "--root", root, "--port", "0", "--quiet" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            while (true)
            {
                // ReadLine returns null when the output closes, which means the server ended
                // without announcing an address.
                var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The content server did not start.");
                int at = line.IndexOf(" at http://", StringComparison.Ordinal);
                if (line.StartsWith("Serving ", StringComparison.Ordinal) && at > 0)
                {
                    // Adding 4 skips " at ", so the text starts at "http"; it ends before the next
                    // space.
                    var url = line[(at + 4)..].Split(' ')[0];
                    return (p, url);
                }
            }
        }

        /// <summary>
        /// The fixed seed repeats the same bytes from run to run on the same runtime. A size of 0
        /// leaves an empty file.
        /// </summary>
        private static void WriteRandom(string path, long size, int seed)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var random = new Random(seed);
            var chunk = new byte[1 << 20];
            using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
            for (long left = size; left > 0; left -= chunk.Length)
            {
                random.NextBytes(chunk);
                // The chunk is filled whole but written only as far as needed: a 64 KiB file takes
                // one pass and writes 65536 bytes of it.
                f.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            }
        }

        private static int Option(string[] args, string name, int fallback) =>
            OptionText(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

        private static string? OptionText(string[] args, string name)
        {
            // The first occurrence of the name wins. A name that is the last argument has no value
            // and gives null, so the caller's default applies.
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
    }
}
