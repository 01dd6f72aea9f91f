using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Korvil.Demo.Tests
{
    /// <summary>Instances on one machine each write to a folder of their own, and a killed run's content does not stay.</summary>
    public class InstanceFolderTests
    {
        private const string Entered = "game entry started GameEntry";

        [Fact]
        public void Two_instances_on_one_persistent_folder_both_finish_each_in_a_folder_of_its_own()
        {
            using var demo = new DemoProcess();
            // The first holds the folder while the second starts, runs and ends.
            using var first = demo.Start(null, demo.Folders.Concat(new[] { "--headless", "--seconds", "50" }).ToArray());
            first.WaitForLine(Entered);
            var (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--headless", "--frames", "150" }).ToArray());
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            var own = Path.Combine(demo.Root, "data", "instances", "2");
            Assert.Contains("the persistent folder " + Path.Combine(demo.Root, "data") + " is in use by another instance; this instance uses " + own, output);
            Assert.Contains(Entered, output);
            first.Interrupt();
            var ofFirst = first.WaitForExit();
            Assert.True(ofFirst.Exit == 0, "exit " + ofFirst.Exit + "\n" + ofFirst.Output + "\n" + ofFirst.Error);
            Assert.DoesNotContain("in use by another instance", ofFirst.Output);

            // Each downloaded the bundle into its own folder, whole.
            var bundle = Path.Combine("game", "download", "hotfix.assetbundle");
            Assert.Equal(File.ReadAllBytes(Path.Combine(demo.Root, "data", bundle)), File.ReadAllBytes(Path.Combine(own, bundle)));
            // Alone again, the first folder's records still hold: nothing to fetch.
            (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--headless", "--frames", "150" }).ToArray());
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("资源没变化, 不用重新下载", output);
            Assert.DoesNotContain("in use by another instance", output);
        }

        [Fact]
        public void The_content_of_a_killed_run_is_removed_at_the_next_start()
        {
            using var demo = new DemoProcess();
            var runs = Path.Combine(demo.Root, "temp", "demo-content");
            string left;
            using (var killed = demo.Start(null, demo.Folders.Concat(new[] { "--headless", "--seconds", "50" }).ToArray()))
            {
                killed.WaitForLine(Entered);
                left = Assert.Single(Directory.GetDirectories(runs));
            } // killed as SIGKILL would: nothing of its own clean-up runs
            Assert.True(Directory.Exists(left), "the killed run's content should still be there");

            var (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--headless", "--frames", "150" }).ToArray());
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("removed " + left + ", the content of an earlier run", output);
            Assert.Empty(Directory.GetFileSystemEntries(runs));
        }
    }
}
