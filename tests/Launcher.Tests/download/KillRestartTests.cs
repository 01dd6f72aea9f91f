/*
 * Runs a separate launcher process against a local content site, kills it after seeded random
 * delays, and checks the files it leaves behind. The rounds share one writable directory, so each
 * child starts from whatever the previous one left there. Checks come in two strengths: after each
 * round a file may be missing or belong to any version published so far, while after the final,
 * unkilled run every file must match the newest version and the bookkeeping files must agree.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Xunit;
using Xunit.Abstractions;

namespace Launcher.Tests.Download
{
    /// <summary>
    /// A launcher process is killed at random moments while it downloads, then started again; whatever
    /// moment it died at, the finished run leaves exactly the published files. Rounds: KORVIL_KILL_ROUNDS
    /// (default 5); seed: KORVIL_KILL_SEED (default random, printed).
    /// </summary>
    public class KillRestartTests
    {
        private readonly ITestOutputHelper _out;

        public KillRestartTests(ITestOutputHelper output) => _out = output;

        [Fact]
        public void Killing_the_process_during_downloads_always_ends_with_correct_files()
        {
            // Unset or unparsable text gives 5. Zero or a negative number parses, skips the loop
            // and leaves only the final run.
            int rounds = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_KILL_ROUNDS"), out var r) ? r : 5;
            // Without the variable the seed is a fixed constant, so file contents and kill delays
            // repeat from run to run; where the child is when the kill lands still depends on the
            // machine.
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_KILL_SEED"), out var s) ? s : 20261229;
            _out.WriteLine("kill test seed " + seed + ", " + rounds + " rounds (KORVIL_KILL_SEED, KORVIL_KILL_ROUNDS)");
            var random = new Random(seed);
            var root = Path.Combine(Path.GetTempPath(), "korvil-launcher-kill", Guid.NewGuid().ToString("N"));
            var writable = Path.Combine(root, "data");
            var readOnly = Path.Combine(root, "app");
            Directory.CreateDirectory(writable);
            Directory.CreateDirectory(readOnly);
            try
            {
                // Declared inside the try so that it is disposed before the finally block deletes
                // the directory it lives in.
                using var site = new ContentSite(Path.Combine(root, "site"));
                var files = new Dictionary<string, byte[]>();
                // Holds the bytes of each version published under a name, since a killed run may
                // leave an older version in place.
                var seen = new Dictionary<string, List<byte[]>>();
                // Replaces the contents under unchanged names and sizes, so only the bytes tell
                // versions apart. The version number enters the seed: bundle 3 of version 2 uses
                // seed + 23, small 3 uses seed + 253.
                void PublishVersion(int v)
                {
                    for (int i = 0; i < 5; i++)
                    {
                        var name = "k/bundle" + i + ".ab";
                        files[name] = Bytes.Random(1_500_000 + i * 100_000, seed + v * 10 + i);
                        if (!seen.TryGetValue(name, out var list)) seen[name] = list = new List<byte[]>();
                        list.Add(files[name]);
                    }
                    // Small bundles finish many to a frame, their record written in batches and their bytes
                    // pushed to the disk together: a kill among them must not leave a wrong file either.
                    for (int i = 0; i < 40; i++)
                    {
                        var name = "k/small" + i + ".ab";
                        files[name] = Bytes.Random(20_000 + i * 500, seed + v * 100 + 50 + i);
                        if (!seen.TryGetValue(name, out var list)) seen[name] = list = new List<byte[]>();
                        list.Add(files[name]);
                    }
                    site.Publish("1." + v, files, "**");
                }
                PublishVersion(0);
                // Every answer pauses once on its way, so a download takes long enough to be hit mid-body.
                site.Server.Faults.Add("path=/1.0.0/Android/k/*;stall=120;stall-after=700000");
                // With five rounds, versions 0, 2 and 4 are published: rounds 0 and 1 share the
                // first, 2 and 3 the second, and round 4 and the final run use the third.
                for (int round = 0; round < rounds; round++)
                {
                    // A new version every other round: kills hit both resumable and superseded temporary files.
                    if (round > 0 && round % 2 == 0) PublishVersion(round);
                    // The upper bound is exclusive, so delays run from 200 to 999 ms.
                    int killAfterMs = random.Next(200, 1000);
                    using var child = Start(writable, readOnly, site.SourceUrl);
                    bool exited = child.WaitForExit(killAfterMs);
                    if (!exited)
                    {
                        child.Kill(entireProcessTree: true);
                        // Waits for the process to be gone before its files are read and the next
                        // child starts in the same directory.
                        child.WaitForExit();
                    }
                    _out.WriteLine("round " + round + ": " + (exited ? "finished before" : "killed at") + " " + killAfterMs + " ms" +
                                   (exited ? ": " + child.StandardOutput.ReadToEnd().Trim() + child.StandardError.ReadToEnd().Trim() : ""));
                    // Whenever it died, a bundle in its final place is one that was published, whole.
                    foreach (var name in files.Keys)
                    {
                        var path = Path.Combine(writable, name);
                        if (!File.Exists(path)) continue;
                        var onDisk = File.ReadAllBytes(path);
                        // After version 2 is out, version 0 bytes still pass; a truncated or mixed
                        // file equals no entry and fails.
                        Assert.True(seen[name].Any(b => b.AsSpan().SequenceEqual(onDisk)), "seed " + seed + ": damaged " + name);
                    }
                }
                using (var last = Start(writable, readOnly, site.SourceUrl))
                {
                    Assert.True(last.WaitForExit(60_000), "seed " + seed + ": the last run did not end");
                    var output = last.StandardOutput.ReadToEnd();
                    Assert.True(last.ExitCode == 0, "seed " + seed + ": " + output + last.StandardError.ReadToEnd());
                    Assert.Contains("RESULT complete", output);
                }
                // Stricter than the check in the loop: only the latest bytes pass, and a missing
                // file throws.
                foreach (var (name, bytes) in files)
                    Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(writable, name))), "seed " + seed + ": wrong " + name);
                Assert.Empty(Directory.GetFiles(writable, "*.temp", SearchOption.AllDirectories));
                var record = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(writable, "VersionFile.bytes")));
                // Sorting both sides ignores the record's order, yet a missing or an extra name
                // fails.
                Assert.Equal(files.Keys.OrderBy(k => k, StringComparer.Ordinal), record.Properties().Select(p => p.Name).OrderBy(k => k, StringComparer.Ordinal));
                var prefs = File.ReadAllText(Path.Combine(writable, "prefs.json"));
                Assert.True(!prefs.Contains("k/bundle") && !prefs.Contains("k/small"), "seed " + seed + ": a resume marker is left: " + prefs);
                // Keeps an empty prefs file from passing on the absence of markers alone.
                Assert.Contains("ResourceVersion", prefs);
            }
            finally
            {
                // Cleanup is best effort, because an exception thrown here would hide a failed
                // assertion.
                try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        /// <summary>
        /// Launches the child with its output redirected, which requires UseShellExecute to be
        /// false. Separate ArgumentList entries keep paths containing spaces whole. The caller
        /// disposes the returned process.
        /// </summary>
        private static Process Start(string writable, string readOnly, string sourceUrl)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Launcher.KillChild.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(writable);
            info.ArgumentList.Add(readOnly);
            info.ArgumentList.Add(sourceUrl);
            return Process.Start(info)!;
        }
    }
}
