/*
 * Runs the demo's main command end to end and judges it by its log, exit code and folders. Short
 * runs end after a frame count; longer ones are started in the background, watched until an
 * expected line appears, and then stopped by a signal so that the demo can clean up and exit 0.
 * Several tests run two demos that meet on one game server, hosted either by the test or by the
 * first demo, and take the server's address or a player's uid from one log to check the other. The
 * last tests cover failing starts: exit 1 for an unreachable content server, 2 for bad arguments
 * or settings.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Xunit;

namespace Korvil.Demo.Tests
{
    /// <summary>
    /// Tests with two players use two DemoProcess objects, so each player gets its own folders and
    /// their logs stay apart.
    /// </summary>
    public class MainCommandTests
    {
        private static int IndexOf(string output, string fragment, int from = 0) => output.IndexOf(fragment, from, StringComparison.Ordinal);

        /// <summary>Each fragment appears, after the one before it.</summary>
        private static void InOrder(string output, params string[] fragments)
        {
            // The search goes on after the end of each match, so a fragment listed twice needs two
            // occurrences. In "a b a" the fragments "b", "a" pass: "b" is found at 2, the search
            // resumes at 3 and finds "a" at 4.
            int at = 0;
            foreach (var f in fragments)
            {
                int found = IndexOf(output, f, at);
                Assert.True(found >= 0, "missing, or out of order: " + f + "\n" + output);
                at = found + f.Length;
            }
        }

        [Fact]
        public void Headless_it_publishes_serves_checks_downloads_loads_and_starts_the_game_then_a_second_start_fetches_nothing()
        {
            using var demo = new DemoProcess();
            var (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--headless", "--frames", "150" }).ToArray());
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            // The order follows the start-up: serve, verify the signature, compare versions,
            // download, load the modules, enter the game. InOrder allows other lines between
            // these.
            InOrder(output,
                "content server http://127.0.0.1:",
                "VersionFile.bytes.sig",
                "The server's version file signature is valid",
                "检查更新=>CheckVersionChange()",
                "下载初始资源,文件数量==>>1",
                "检查更新下载完毕 进入预加载流程",
                "url==game/download/hotfix.assetbundle",
                "补充元数据Dll加载完毕==",
                "Game.dll加载完毕",
                "Net.Components.dll加载完毕",
                "game entry started GameEntry (Game; Net.Components: Default)",
                "game scene created");
            Assert.True(File.Exists(Path.Combine(demo.Root, "data", "game", "download", "hotfix.assetbundle")));
            // A run can reach its last frame and exit 0 with errors logged, so the log is checked
            // as well.
            Assert.DoesNotContain("[Error]", output);
            // The run's content, its signing key with it, is gone with the run.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(demo.Root, "temp", "demo-content")));

            (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--headless", "--frames", "150" }).ToArray());
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            // Both runs use the same Root, so the second finds the first one's downloads in the
            // persistent folder. Only the skipped download differs; loading and game entry must
            // still happen.
            InOrder(output, "可写区版本号和CDN版本号一致 进入预加载流程", "资源没变化, 不用重新下载", "Game.dll加载完毕", "game entry started GameEntry");
            Assert.DoesNotContain("下载初始资源", output);
        }

        /// <summary>A game server of the framework that only accepts and logs players in.</summary>
        private sealed class LoginServer : Net.Server.TcpServer
        {
            public LoginServer()
            {
                // Loopback keeps the test server off the network.
                Address = IPAddress.Loopback;
                MaxThread = 1;
            }

            /// <summary>
            /// Valid only after Start: with Start(0) the system picks the port when the socket is
            /// bound.
            /// </summary>
            public int LocalPort => ((IPEndPoint)Server!.LocalEndPoint!).Port;
        }

        [Fact]
        public void With_a_game_server_the_game_connects_through_the_framework_and_places_its_avatar()
        {
            using var demo = new DemoProcess();
            var server = new LoginServer();
            server.Start(0);
            try
            {
                // However slowly a busy machine runs it, the game gets until it has connected; then it is stopped as
                // its user would stop it. The seconds only bound a run that never connects.
                using var running = demo.Start(null, demo.Folders.Concat(new[] { "--headless", "--seconds", "50", "--server", "127.0.0.1:" + server.LocalPort }).ToArray());
                // The server has to stay open until this line is seen, and the demo has to be
                // running still, so the signal comes after it.
                running.WaitForLine("connected to the game server uid=");
                // Disposing would kill the process outright and skip its clean-up, which the
                // folder check below relies on.
                running.Interrupt();
                var (exit, output, error) = running.WaitForExit();
                Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
                // Naming the transport shows that TCP is used when --udp is not given.
                InOrder(output, "game entry started GameEntry", "game server 127.0.0.1:" + server.LocalPort + " (TCP)", "connected to the game server uid=");
                Assert.False(output.Contains("[Error]", StringComparison.Ordinal), output + "\n" + error);
                // Stopped, it took its published content and local content server with it.
                var content = Path.Combine(demo.Root, "temp", "demo-content");
                // Either no folder or an empty one will do; what counts is that no run's content
                // remains.
                Assert.True(!Directory.Exists(content) || Directory.GetFileSystemEntries(content).Length == 0, "left behind: " + content);
            }
            finally
            {
                // Runs after the demo process is disposed, as that using scope lies inside the try
                // block.
                server.Close();
            }
        }

        [Fact]
        public void Two_players_on_the_demo_server_each_see_the_others_avatar_appear()
        {
            using var first = new DemoProcess();
            using var second = new DemoProcess();
            var server = new DemoServer(IPAddress.Loopback);
            server.Start(0);
            try
            {
                // A local function, so that LocalPort is read when it is called, after the server
                // has started.
                string[] Args() => new[] { "--headless", "--seconds", "50", "--server", "127.0.0.1:" + server.LocalPort };
                // Each runs until it has seen the other; then the first is stopped as kill would, and the second, once
                // told the first left, as Ctrl+C would. The seconds only bound a run that never gets there.
                using var a = first.Start(null, first.Folders.Concat(Args()).ToArray());
                using var b = second.Start(null, second.Folders.Concat(Args()).ToArray());
                // WaitForLine searches all the output so far, not just new lines, so it doesn't
                // matter which player sees the other first.
                a.WaitForLine("another player's avatar appeared uid=");
                b.WaitForLine("another player's avatar appeared uid=");
                // The first player must leave while the second still runs, or nobody would be
                // there to log the departure.
                a.Terminate();
                var ofFirst = a.WaitForExit();
                b.WaitForLine("a player left uid=");
                b.Interrupt();
                var ofSecond = b.WaitForExit();
                // Both ways of stopping, SIGTERM and Ctrl+C, must count as a normal end with exit
                // 0.
                foreach (var (exit, output, error) in new[] { ofFirst, ofSecond })
                {
                    Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
                    InOrder(output, "connected to the game server uid=", "another player's avatar appeared uid=");
                }
                // The first left the scene, and the second was told.
                InOrder(ofSecond.Output, "another player's avatar appeared uid=", "a player left uid=");
            }
            finally
            {
                server.Close();
            }
        }

        /// <summary>
        /// Group 1 is the uid and groups 2 to 4 are x, y and z. "another player's avatar at uid=7
        /// (1.5, 0, -2)" becomes key "7" with (1.5, 0, -2). Numbers are parsed with the invariant
        /// culture, so the point is the decimal sign on any machine.
        /// </summary>
        private static readonly Regex RemoteAt = new(@"another player's avatar at uid=(\d+) \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");

        /// <summary>The positions the log reports for the other players' avatars, by user id.</summary>
        public static ILookup<string, (double X, double Y, double Z)> RemotePositions(string output) =>
            RemoteAt.Matches(output).ToLookup(m => m.Groups[1].Value, m => (
                double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)));

        [Fact]
        public void A_walking_player_is_seen_moving_by_a_second_player_on_its_server()
        {
            using var first = new DemoProcess();
            using var second = new DemoProcess();
            // The walker runs until the watcher is done, then is stopped.
            using var walker = first.Start(null, first.Folders.Concat(new[] { "--headless", "--walk", "--seconds", "50" }).ToArray());
            var address = walker.WaitForLine("demo server ").Trim()["demo server ".Length..];
            // The walker's own uid, taken from its log, picks its reports out of the watcher's
            // log.
            var walkerUid = Regex.Match(walker.WaitForLine("connected to the game server uid="), @"uid=(\d+)").Groups[1].Value;

            // The watcher runs until it has reported the walker three times (once a second), then is stopped.
            using var watcher = second.Start(null, second.Folders.Concat(new[] { "--headless", "--seconds", "50", "--server", address }).ToArray());
            // A lookup gives an empty sequence for an unknown key, so the count is 0 until the
            // first report instead of an exception. The whole output is parsed anew at each check.
            watcher.WaitForOutput(o => RemotePositions(o)[walkerUid].Count() >= 3, "three reports of the walker's position");
            watcher.Interrupt();
            var (exit, output, error) = watcher.WaitForExit();
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            InOrder(output, "connected to the game server uid=", "another player's avatar appeared uid=" + walkerUid);
            // Parsed again from the final output, which may hold more than three reports. A lookup
            // keeps the log's order within a key, which the comparison of neighbours needs.
            var seen = RemotePositions(output)[walkerUid].ToList();
            Assert.True(seen.Count >= 3, "the walker was reported at " + seen.Count + " positions\n" + output);
            // A small circle around where it started: every report a step apart from the one before, none far off.
            for (int i = 1; i < seen.Count; i++)
                Assert.True(Distance(seen[i], seen[i - 1]) > 0.3 && Distance(seen[i], seen[0]) < 1.5, "reported at " + string.Join(" ", seen) + "\n" + output);
            Assert.DoesNotContain("[Error]", output);
        }

        [Fact]
        public void With_udp_the_embedded_demo_server_speaks_reliable_udp_and_a_second_udp_player_sees_the_first()
        {
            using var first = new DemoProcess();
            using var second = new DemoProcess();
            // The host runs until the second player is done, then is stopped.
            using var host = first.Start(null, first.Folders.Concat(new[] { "--headless", "--udp", "--seconds", "50" }).ToArray());
            var address = host.WaitForLine("demo server ").Trim()["demo server ".Length..];
            // The host also plays on its own server, and must reach it by UDP at the very address
            // it announced.
            host.WaitForLine("game server " + address + " (UDP)");
            var hostUid = Regex.Match(host.WaitForLine("connected to the game server uid="), @"uid=(\d+)").Groups[1].Value;

            // Only a datagram socket listens there: no TCP client could be let in.
            var port = int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
            using (var probe = new TcpClient())
                Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));

            using var player = second.Start(null, second.Folders.Concat(new[] { "--headless", "--udp", "--seconds", "50", "--server", address }).ToArray());
            // Naming the host's uid rules out a match on any other player.
            player.WaitForLine("another player's avatar appeared uid=" + hostUid);
            player.Interrupt();
            var (exit, output, error) = player.WaitForExit();
            Assert.True(exit == 0, "exit " + exit + "\n" + output + "\n" + error);
            InOrder(output, "game server " + address + " (UDP)", "connected to the game server uid=", "another player's avatar appeared uid=" + hostUid);
            Assert.DoesNotContain("[Error]", output);
        }

        /// <summary>
        /// Straight-line distance over all three axes, so a change of height counts too: (0, 0, 0)
        /// to (3, 4, 0) is 5.
        /// </summary>
        private static double Distance((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
            Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) + (a.Z - b.Z) * (a.Z - b.Z));

        [Fact]
        public void An_unreachable_content_server_ends_the_run_with_the_reason()
        {
            using var demo = new DemoProcess();
            int port = DemoProcess.ClosedPort();
            Directory.CreateDirectory(demo.Root);
            var settings = Path.Combine(demo.Root, "settings.json");
            // The file holds a single parameter, so looking up Http_Retry has to fail. The log
            // line about that, asserted below, shows that the --settings file was really used.
            File.WriteAllText(settings, "{ \"GradeParams\": [ { \"Key\": \"Download_RoutineCount\", \"LowValue\": 1, \"MiddleValue\": 1, \"HighValue\": 1 } ] }");
            var (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--headless", "--seconds", "20", "--source-url", "http://127.0.0.1:" + port, "--settings", settings }).ToArray());
            Assert.True(exit == 1, "exit " + exit + "\n" + output + "\n" + error);
            Assert.Contains("UITipLogOut", output);
            Assert.Contains("the launcher stopped: the version check failed", error);
            Assert.Contains("GetGradeParamData Fail key=Http_Retry", output);
            // With --source-url given, the demo must not start a content server of its own, whose
            // address line the first test expects.
            Assert.DoesNotContain("content server http", output);
        }

        /// <summary>
        /// Cases cover values out of range, options that exclude each other (--frames with
        /// --seconds), malformed server addresses, a non-HTTP source, an unknown option and options
        /// without their value. "--walk --frames" fails because --frames ends the line.
        /// </summary>
        [Theory]
        [InlineData("--frames", "0")]
        [InlineData("--seconds", "-1")]
        [InlineData("--frames", "3", "--seconds", "3")]
        [InlineData("--headless", "--frames", "3", "--screenshot", "x.png")]
        [InlineData("--screenshot", "x.png")]
        [InlineData("--server", "nowhere")]
        [InlineData("--server", "127.0.0.1")]
        [InlineData("--server", "garbage:port")]
        [InlineData("--server", "::1:9543")]
        [InlineData("--server", "127.0.0.1:0")]
        [InlineData("--fps", "0")]
        [InlineData("--source-url", "ftp://example.com/")]
        [InlineData("--colour", "red")]
        [InlineData("--walk", "--frames")]
        [InlineData("--persistent-folder")]
        public void Bad_arguments_print_the_usage(params string[] args)
        {
            using var demo = new DemoProcess();
            var (exit, _, error) = demo.Run(null, args);
            // Exit 2 sets a command line that is refused apart from a run that started and failed,
            // which gives 1.
            Assert.Equal(2, exit);
            Assert.Contains("usage:", error);
        }

        [Fact]
        public void A_settings_file_that_cannot_be_read_is_a_clear_error()
        {
            using var demo = new DemoProcess();
            // Root is never created here, so the file can't exist. As with bad arguments the exit
            // code is 2, but the message must name the settings.
            var (exit, _, error) = demo.Run(null, "--headless", "--settings", Path.Combine(demo.Root, "missing.json"));
            Assert.Equal(2, exit);
            Assert.Contains("cannot read the settings", error);
        }
    }
}
