using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Net.Peers.Kit;
using Net.Share;

namespace Net.Peers.Compare
{
    /// <summary>
    /// Every workload for every contestant, one after another in one process, then a table with each figure's
    /// ratio to LiteNetLib's and a chart of those ratios. <c>PEERS_SCALE</c> multiplies the counts and times.
    /// </summary>
    public static class CompareRun
    {
        static readonly (string name, Func<IContestant> make)[] Contestants =
        {
            ("Korvil TCP", () => new KorvilContestant("Korvil TCP", "tcp")),
            ("Korvil TCP IOCP", () => new KorvilContestant("Korvil TCP IOCP", "tcp-iocp")),
            ("Korvil UDP Normal", () => new KorvilContestant("Korvil UDP Normal", "udp", FlowControlMode.Normal)),
            ("Korvil UDP Quick", () => new KorvilContestant("Korvil UDP Quick", "udp", FlowControlMode.Quick)),
            ("Korvil UDP IOCP Quick", () => new KorvilContestant("Korvil UDP IOCP Quick", "udp-iocp", FlowControlMode.Quick)),
            ("Korvil UDP IOCP Quick 64M", () => new KorvilContestant("Korvil UDP IOCP Quick 64M", "udp-iocp", FlowControlMode.Quick, 64 << 20)),
            // Quick with EstimateRTO alone, MTPS and the Quick allowance at their defaults
            ("Korvil UDP IOCP Quick est", () => new KorvilContestant("Korvil UDP IOCP Quick est", "udp-iocp", FlowControlMode.Quick, estimate: true)),
            // Quick with every setting the kernel offers for speed: MTPS 64 MiB, EstimateRTO, QuickAllowance 1000
            ("Korvil UDP IOCP tuned", () => new KorvilContestant("Korvil UDP IOCP tuned", "udp-iocp", FlowControlMode.Quick, 64 << 20, estimate: true, allowance: 1000)),
            ("LiteNetLib", () => new LiteContestant()),
        };

        public static int Run(string[] args)
        {
            if (args.Length > 0 && args[0] == "--median")
                return Median(args[1..]);
            double scale = double.TryParse(Environment.GetEnvironmentVariable("PEERS_SCALE"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 1;
            string chart = Arg(args, "--chart") ?? Path.Combine("bench", "Net.Peers", "peers.png");
            // --only "TCP,Lite": contestants whose names hold any of the words; --rows ping,16,1000,lossy: workloads.
            string[]? only = Arg(args, "--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            string[]? pick = Arg(args, "--rows")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            bool Runs(string row) => pick == null || pick.Contains(row, StringComparer.OrdinalIgnoreCase);
            var rows = new List<Row>();
            var contestants = Contestants.Where(c => only == null || only.Any(o => c.name.Contains(o, StringComparison.OrdinalIgnoreCase))).ToArray();
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");

            foreach (int clients in Runs("ping") ? new[] { 1, 10, 100 } : Array.Empty<int>())
                Measure(rows, $"ping-pong, {clients} client(s), round trips/s", contestants, c => Workloads.PingPong(c, clients, 2 * scale), "N0",
                    c => Workloads.PingPong(c, clients, 0.2 * scale));
            foreach (int size in new[] { 16, 1000 })
            {
                if (!Runs(size.ToString(CultureInfo.InvariantCulture)))
                    continue;
                int count = (int)((size == 16 ? 1_000_000 : 200_000) * scale);
                var results = new Dictionary<string, Throughput>();
                Measure(rows, $"one-way {size} B, msgs/s", contestants, c => Record(results, c, Workloads.OneWay(c, size, count, 5 * scale)), "N0",
                    c => Workloads.OneWay(c, size, count, 0.5 * scale));
                rows.Add(Derived($"one-way {size} B, MB/s", results, t => t.MegabytesPerSecond, "N1"));
                rows.Add(Derived($"one-way {size} B, not delivered within 60 s", results, t => t.Sent - t.Received, "N0", ratio: false));
                rows.Add(Derived($"one-way {size} B, out of order or twice", results, t => t.Faults, "N0", ratio: false));
                rows.Add(Derived($"one-way {size} B, CPU µs per message", results, t => t.CpuMicrosPerMessage, "N2", lowerIsBetter: true));
                rows.Add(Derived($"one-way {size} B, bytes allocated per message", results, t => t.BytesAllocatedPerMessage, "N0", lowerIsBetter: true));
            }
            int seed = 2026;
            foreach (double loss in Runs("lossy") ? new[] { 0.01, 0.05 } : Array.Empty<double>())
            {
                var results = new Dictionary<string, Throughput>();
                var datagram = contestants.Where(c => !c.name.StartsWith("Korvil TCP", StringComparison.Ordinal)).ToArray();
                Measure(rows, $"reliable ordered, {loss:P0} loss + 5-10 ms delay, msgs/s", datagram,
                    c => Record(results, c, Workloads.Lossy(c, loss, (int)(20_000 * scale), 10 * scale, seed)), "N0");
                rows.Add(Derived($"reliable ordered, {loss:P0} loss, not delivered within 60 s", results, t => t.Sent - t.Received, "N0", ratio: false));
                rows.Add(Derived($"reliable ordered, {loss:P0} loss, out of order or twice", results, t => t.Faults, "N0", ratio: false));
            }

            Console.WriteLine();
            Print(rows, contestants.Select(c => c.name).ToArray());
            Console.WriteLine($"load average after the run: {LoadAverage()}");
            Chart.Draw(rows.Where(r => r.Ratio).ToList(), contestants.Select(c => c.name).ToArray(), chart);
            Console.WriteLine("chart: " + chart);
            return 0;
        }

        static double Record(Dictionary<string, Throughput> results, Func<IContestant> make, Throughput t)
        {
            using var c = make();
            results[c.Name] = t;
            Console.WriteLine($"    {c.Name}: sent {t.Sent}, received {t.Received}, faults {t.Faults}, {t.MegabytesPerSecond:N1} MB/s, {t.CpuMicrosPerMessage:N2} µs CPU, {t.BytesAllocatedPerMessage:N0} B allocated per message");
            return t.MessagesPerSecond;
        }

        /// <param name="warmUp">
        /// A tenth of the work, run unmeasured first by each contestant: a short burst of a first run otherwise measures
        /// the JIT compiling that contestant's code (the first one measured ran at about half its later rate).
        /// </param>
        static void Measure(List<Row> rows, string title, (string name, Func<IContestant> make)[] contestants, Func<Func<IContestant>, double> work, string format,
            Action<Func<IContestant>>? warmUp = null)
        {
            Console.WriteLine(title);
            var row = new Row(title, format, true, false);
            foreach (var (name, make) in contestants)
            {
                try
                {
                    warmUp?.Invoke(make);
                    double value = work(make);
                    row.Values[name] = value;
                    Console.WriteLine($"  {name}: {value.ToString(format, CultureInfo.InvariantCulture)}");
                }
                catch (Exception ex)
                {
                    Console.WriteLine($"  {name}: failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
            rows.Add(row);
        }

        static Row Derived(string title, Dictionary<string, Throughput> results, Func<Throughput, double> pick, string format, bool ratio = true, bool lowerIsBetter = false)
        {
            var row = new Row(title, format, ratio, lowerIsBetter);
            foreach (var (name, t) in results)
                row.Values[name] = pick(t);
            return row;
        }

        static void Print(List<Row> rows, string[] names)
        {
            var header = "| workload | " + string.Join(" | ", names) + " |";
            Console.WriteLine(header);
            Console.WriteLine("|---|" + string.Concat(names.Select(_ => "---|")));
            foreach (var row in rows)
            {
                row.Values.TryGetValue("LiteNetLib", out double lite);
                var cells = names.Select(n =>
                {
                    if (!row.Values.TryGetValue(n, out double v))
                        return "—";
                    var text = v.ToString(row.Format, CultureInfo.InvariantCulture);
                    if (row.Ratio && n != "LiteNetLib" && lite > 0)
                        text += $" ({v / lite:0.00}×)";
                    return text;
                });
                Console.WriteLine($"| {row.Title} | " + string.Join(" | ", cells) + " |");
            }
        }

        /// <summary>
        /// <c>--median [--chart FILE] OUTPUT...</c>: the tables printed by several launches, each cell the median of
        /// its launches and each ratio the median of the ratios within each launch, with their spread; the chart
        /// shows the median ratios.
        /// </summary>
        static int Median(string[] args)
        {
            string chart = Arg(args, "--chart") ?? Path.Combine("bench", "Net.Peers", "peers.png");
            var files = args.Where((a, i) => a != "--chart" && (i == 0 || args[i - 1] != "--chart")).ToArray();
            var launches = files.Select(ReadTable).ToList();
            if (launches.Count == 0 || launches[0].names.Length == 0)
            {
                Console.Error.WriteLine("--median needs the output of at least one launch");
                return 2;
            }
            var names = launches[0].names;
            var rows = new List<Row>();
            var spreads = new List<string>();
            Console.WriteLine($"median of {launches.Count} launch(es)");
            Console.WriteLine("| workload | " + string.Join(" | ", names) + " |");
            Console.WriteLine("|---|" + string.Concat(names.Select(_ => "---|")));
            foreach (var (title, _) in launches[0].rows)
            {
                bool lower = title.Contains("CPU", StringComparison.Ordinal) || title.Contains("allocated", StringComparison.Ordinal);
                var row = new Row(title, "N2", true, lower);
                bool anyRatio = false;
                var cells = names.Select(name =>
                {
                    var values = launches.Select(l => l.rows.TryGetValue(title, out var r) && r.TryGetValue(name, out var v) ? v : double.NaN)
                        .Where(v => !double.IsNaN(v)).ToList();
                    if (values.Count == 0)
                        return "—";
                    double value = MedianOf(values);
                    string text = value.ToString(value >= 100 || value == Math.Floor(value) ? "N0" : "N2", CultureInfo.InvariantCulture);
                    var ratios = launches.Select(l => l.rows.TryGetValue(title, out var r) && r.TryGetValue(name, out var v)
                        && r.TryGetValue("LiteNetLib", out var lite) && lite > 0 ? v / lite : double.NaN).Where(v => !double.IsNaN(v)).ToList();
                    if (name != "LiteNetLib" && ratios.Count > 0 && !title.Contains("not delivered", StringComparison.Ordinal)
                        && !title.Contains("out of order", StringComparison.Ordinal))
                    {
                        anyRatio = true;
                        double ratio = MedianOf(ratios);
                        row.Values[name] = ratio;
                        text += $" ({ratio:0.00}×)";
                        if (title.Contains("msgs/s", StringComparison.Ordinal) || title.Contains("round trips", StringComparison.Ordinal))
                            spreads.Add($"{title}, {name}: {ratios.Min():0.00}× to {ratios.Max():0.00}×");
                    }
                    return text;
                }).ToList();
                Console.WriteLine($"| {title} | " + string.Join(" | ", cells) + " |");
                if (anyRatio)
                {
                    // against LiteNetLib at 1 the chart draws each median ratio (inverting costs, as for one launch)
                    row.Values["LiteNetLib"] = 1;
                    rows.Add(row);
                }
            }
            Console.WriteLine();
            Console.WriteLine("spread of the ratios between launches:");
            foreach (var line in spreads)
                Console.WriteLine("  " + line);
            Chart.Draw(rows, names, chart, $"Korvil against LiteNetLib on loopback, median ratio of {launches.Count} launches (each ratio within one run)");
            Console.WriteLine("chart: " + chart);
            return 0;
        }

        static double MedianOf(List<double> values)
        {
            values.Sort();
            int n = values.Count;
            return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
        }

        /// <summary>The table a launch printed: contestant names and, per workload, each contestant's figure.</summary>
        static (string[] names, Dictionary<string, Dictionary<string, double>> rows) ReadTable(string file)
        {
            string[] names = Array.Empty<string>();
            var rows = new Dictionary<string, Dictionary<string, double>>();
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith("| ", StringComparison.Ordinal))
                    continue;
                var cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
                if (cells[0] == "workload")
                {
                    names = cells[1..];
                    continue;
                }
                var values = new Dictionary<string, double>();
                for (int i = 1; i < cells.Length && i - 1 < names.Length; i++)
                {
                    var number = new string(cells[i].TakeWhile(c => char.IsDigit(c) || c == ',' || c == '.').ToArray()).Replace(",", "");
                    if (double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                        values[names[i - 1]] = v;
                }
                rows[cells[0]] = values;
            }
            return (names, rows);
        }

        static string? Arg(string[] args, string name)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        public static string LoadAverage()
        {
            try
            {
                return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
            }
            catch (IOException)
            {
                return "unknown";
            }
        }
    }

    public sealed class Row
    {
        public Row(string title, string format, bool ratio, bool lowerIsBetter)
        {
            Title = title;
            Format = format;
            Ratio = ratio;
            LowerIsBetter = lowerIsBetter;
        }

        public string Title { get; }
        public string Format { get; }
        public bool Ratio { get; }
        public bool LowerIsBetter { get; }
        public Dictionary<string, double> Values { get; } = new();
    }
}
