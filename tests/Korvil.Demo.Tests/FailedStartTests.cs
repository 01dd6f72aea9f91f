/*
 * Starts the demo against servers that are absent, of the wrong kind or serving spoilt content,
 * and checks that it exits 1 within a time bound and says why. The theory turns a case name into
 * arguments, with Serve publishing and damaging a real site for the cases that need one, then runs
 * the demo to its end. The other test lets the demo connect first and closes the server under it.
 * Servers live in the test process and have to be closed there, whatever the outcome.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using ContentServer;
using Newtonsoft.Json;
using Xunit;

namespace Korvil.Demo.Tests
{
    /// <summary>Start-ups that cannot succeed: each ends on its own, soon, with a non-zero exit and the reason in its output.</summary>
    public class FailedStartTests
    {
        // A datagram client gets no answer from a stream server: three tries of 8 s with two pauses, plus the start.
        private static readonly TimeSpan Bound = TimeSpan.FromSeconds(55);

        /// <summary>
        /// The first value selects the set-up, in the switch below or in Serve; the second is text
        /// that must appear in the demo's output. A name the switch doesn't list goes to Serve,
        /// which publishes an unspoilt site if it doesn't know the name either.
        /// </summary>
        [Theory]
        [InlineData("refused port", "connection refused")]
        [InlineData("unknown host", "no such host")]
        [InlineData("wrong transport", "no answer")]
        [InlineData("content server down", "VersionFile.bytes cannot be fetched: Connection refused")]
        [InlineData("missing version file", "VersionFile.bytes cannot be fetched: HTTP/1.1 404")]
        [InlineData("bad digest", "Check failed")]
        [InlineData("bad signature", "The server's version file signature is not valid; the file is refused: the signature does not match the version file")]
        public void A_start_that_cannot_succeed_ends_with_a_non_zero_exit_and_the_reason(string what, string reason)
        {
            using var demo = new DemoProcess();
            Directory.CreateDirectory(demo.Root);
            // Created for every case but started only for "wrong transport"; until then it holds
            // no port.
            using var tcpServer = new TcpListener(IPAddress.Loopback, 0);
            ContentServerHost? content = null;
            string[] args;
            // Each case appends the stage that must fail, so a run that stops for another reason
            // doesn't pass.
            string gaveUp = "the launcher stopped: ";
            try
            {
                switch (what)
                {
                    case "refused port": args = new[] { "--server", "127.0.0.1:" + DemoProcess.ClosedPort() }; gaveUp += "cannot reach the game server"; break;
                    case "unknown host": args = new[] { "--server", "nosuchhost.invalid:9543" }; gaveUp += "cannot reach the game server"; break;
                    case "wrong transport":
                        // Start comes before the port is read, because port 0 lets the system
                        // choose one when the socket is bound. Only TCP listens there, so the
                        // demo's UDP datagrams get no reply.
                        tcpServer.Start();
                        args = new[] { "--udp", "--server", "127.0.0.1:" + ((IPEndPoint)tcpServer.LocalEndpoint).Port };
                        gaveUp += "cannot reach the game server";
                        break;
                    case "content server down": args = new[] { "--source-url", "http://127.0.0.1:" + DemoProcess.ClosedPort() }; gaveUp += "the version check failed"; break;
                    default:
                        content = Serve(demo.Root, what, out var settings);
                        args = new[] { "--source-url", content.SourceUrl, "--settings", settings };
                        // A changed bundle is noticed only once it is downloaded, so that message
                        // also names the bundle. The other two served cases fail at the version
                        // file or its signature.
                        gaveUp += what == "bad digest" ? "the version check failed: Downloads failed: game/download/hotfix.assetbundle" : "the version check failed";
                        break;
                }
                var clock = Stopwatch.StartNew();
                // 120 s is longer than both Bound (55 s) and the 60 s deadline in Run, so a demo
                // that merely used up its time could not pass.
                var (exit, output, error) = demo.Run(null, demo.Folders.Concat(new[] { "--headless", "--seconds", "120" }).Concat(args).ToArray());
                clock.Stop();
                Assert.True(exit == 1, what + ": exit " + exit + "\n" + output + "\n" + error);
                Assert.True(clock.Elapsed < Bound, what + " took " + clock.Elapsed + "\n" + output);
                Assert.Contains(gaveUp, error);
                // The reason may stand in either stream, while the final "launcher stopped" line
                // above must be on stderr.
                Assert.Contains(reason, output + error);
                // Every line of the log stands alone.
                Assert.DoesNotContain(output.Split('\n'), line => line.StartsWith(' ') || line.StartsWith('}') || line.StartsWith(']'));
            }
            finally
            {
                // Still null in the cases that need no content server, hence the conditional call.
                content?.Dispose();
            }
        }

        [Fact]
        public void A_game_server_that_goes_away_is_tried_again_and_then_the_run_ends_with_the_reason()
        {
            using var demo = new DemoProcess();
            var server = new DemoServer(IPAddress.Loopback);
            server.Start(0);
            int port = server.LocalPort;
            try
            {
                using var running = demo.Start(null, demo.Folders.Concat(new[] { "--headless", "--seconds", "120", "--server", "127.0.0.1:" + port }).ToArray());
                // The connection has to be up before the server closes; otherwise this would test
                // a refused connection, not a lost one.
                running.WaitForLine("connected to the game server uid=");
                // Started right before the close, so it measures only the time taken to give up,
                // not the start-up.
                var clock = Stopwatch.StartNew();
                server.Close();
                var (exit, output, error) = running.WaitForExit();
                Assert.True(exit == 1, "exit " + exit + "\n" + output + "\n" + error);
                Assert.True(clock.Elapsed < Bound, "it gave up only after " + clock.Elapsed + "\n" + output);
                Assert.Contains("lost the connection to the game server 127.0.0.1:" + port, output);
                Assert.Contains("the launcher stopped: cannot reach the game server 127.0.0.1:" + port + ": the connection was lost and 3 reconnects failed", error);
            }
            finally
            {
                // Covers a failure before the close above; on the passing path Close runs a second
                // time. The demo process is disposed before this, as its using scope ends with the
                // try block.
                server.Close();
            }
        }

        /// <summary>The demo's game published under <paramref name="root"/> and served, spoilt as the case says; the settings file trusts its key.</summary>
        private static ContentServerHost Serve(string root, string what, out string settingsPath)
        {
            var modulesFolder = Path.Combine(Path.GetDirectoryName(DemoProcess.DemoDll)!, "modules");
            var modules = new Main.HotfixModules { EngineModule = "Net.Components.dll" };
            // Game.dll comes from the demo's build folder, but the engine module is the copy of
            // Net.Components loaded in this test process.
            var bundle = Main.HotfixBundleBuilder.Create(modules, File.ReadAllBytes(Path.Combine(modulesFolder, "Game.dll")),
                File.ReadAllBytes(typeof(Net.Component.ClientManager).Assembly.Location), "Game.GameEntry").ToArray();
            var bundles = Path.Combine(root, "bundles");
            var bundlePath = Path.Combine(bundles, "game", "download", "hotfix.assetbundle");
            Directory.CreateDirectory(Path.GetDirectoryName(bundlePath)!);
            File.WriteAllBytes(bundlePath, bundle);
            using var signing = RSA.Create(2048);
            var keyPath = Path.Combine(root, "signing.pem");
            File.WriteAllText(keyPath, signing.ExportPkcs8PrivateKeyPem());
            var publish = new Publish.PublishOptions { BundleFolder = bundles, OutputRoot = Path.Combine(root, "site"), ResourceVersion = "1", SigningKeyPath = keyPath };
            publish.FirstData.Add(new Publish.BundleGlob("**"));
            var published = Publish.Publisher.Publish(publish);
            // Taken from the key that signs the site, so the settings match the signature unless
            // the case below swaps it.
            string trusted = signing.ExportSubjectPublicKeyInfoPem();
            switch (what)
            {
                case "missing version file": File.Delete(published.VersionFilePath); break;
                case "bad digest":
                    // The served bundle is not the one the version file describes: same size, other bytes.
                    var served = Directory.GetFiles(published.ContentFolder, "hotfix.assetbundle", SearchOption.AllDirectories).Single();
                    var bytes = File.ReadAllBytes(served);
                    // XOR with 0xFF flips all eight bits, so the byte is certain to differ (0x0F
                    // becomes 0xF0) while the length stays. It happens after publishing, so the
                    // version file still describes the old bytes.
                    bytes[bytes.Length / 2] ^= 0xFF;
                    File.WriteAllBytes(served, bytes);
                    break;
                case "bad signature":
                    // The published files stay as they are; only the trusted key changes, to one
                    // that signed nothing here.
                    using (var other = RSA.Create(2048)) trusted = other.ExportSubjectPublicKeyInfoPem();
                    break;
            }
            settingsPath = Path.Combine(root, "settings.json");
            // The three values are equal, so the setting is 1 whichever of them the demo reads.
            File.WriteAllText(settingsPath, JsonConvert.SerializeObject(new
            {
                VersionFilePublicKey = trusted,
                GradeParams = new[] { new { Key = "Download_Retry", LowValue = 1, MiddleValue = 1, HighValue = 1 } },
            }));
            // Port 0 takes a free port, and the caller reads the address from SourceUrl. The
            // caller also owns the started host and must dispose it.
            var server = new ContentServerHost(new ContentServerOptions { Root = publish.OutputRoot, Port = 0 });
            server.Start();
            return server;
        }
    }
}
