/*
 * Starts, stops and restarts a server over an in-memory transport and checks what each step leaves
 * behind: threads, groups, clients, the bound port and log lines. The tests build a server, start
 * it, connect raw peers where a client is needed, and read the server's tables directly. Closing
 * wraps a server so that it is closed on leaving the test; tests that close in mid-course call
 * Close themselves. EagerTransport and PlainServer stand in where the usual transport or login
 * behaviour would hide the case under test.
 */
using System;
using System.Linq;
using System.Net;
using System.Threading;
using Net.Event;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    public class LifecycleTests
    {
        /// <summary>
        /// The second Start gets a fresh port, so the refusal can come only from the running state
        /// and not from a port already bound.
        /// </summary>
        [Fact]
        public void StartingARunningServerFailsWithItsText()
        {
            using var server = new Closing(new TestServer());
            server.S.StartOnNewPort();
            var ex = Assert.Throws<InvalidOperationException>(() => server.S.Start(TestServer.NewPort()));
            Assert.Equal("服务器已经运行，不可重新启动，请先关闭后在重启服务器", ex.Message);
            Assert.True(server.S.IsRunServer);
        }

        /// <summary>
        /// Group ids count from one while thread names count from zero, so group 1 runs on
        /// NetworkProcessing0 and group 3 on NetworkProcessing2. Both comparisons are ordered, so a
        /// shuffled list fails too.
        /// </summary>
        [Fact]
        public void ThreeThreadsAreNamedInOrderAndTheirGroupsCountFromOne()
        {
            using var server = new Closing(new TestServer(threads: 3));
            server.S.StartOnNewPort();
            Assert.Equal(new[] { 1, 2, 3 }, server.S.ThreadGroups.Select(g => g.Id));
            Assert.Equal(new[] { "NetworkProcessing0", "NetworkProcessing1", "NetworkProcessing2" }, server.S.ThreadGroups.Select(g => g.Thread!.Name));
            // A background thread does not keep the process alive when the main thread ends.
            Assert.All(server.S.ThreadGroups, g => Assert.True(g.Thread!.IsBackground));
        }

        [Fact]
        public void AfterCloseNothingRunsThePortIsFreeAndARestartBeginsAgain()
        {
            var server = new TestServer(threads: 2);
            var port = server.StartOnNewPort();
            using (var a = new RawPeer(port))
            using (var b = new RawPeer(port))
            {
                // Waiting for each peer's Identify makes sure both connections were accepted
                // before the clients are counted.
                a.NextOf(NetCmd.Identify);
                b.NextOf(NetCmd.Identify);
                Assert.Equal(2, server.AllClients.Count);
            }
            // Taken before Close, because ThreadGroups is empty afterwards. ToArray matters: a
            // lazy query would run after Close, find no threads and let the IsAlive check pass on
            // nothing.
            var threads = server.ThreadGroups.Select(g => g.Thread!).ToArray();
            server.Close();

            Assert.All(threads, t => Assert.False(t.IsAlive));
            Assert.False(MemoryServerTransport.IsBound(port));
            Assert.False(server.IsRunServer);
            Assert.Empty(server.AllClients);
            Assert.Empty(server.ThreadGroups);
            Assert.Throws<global::System.Net.Sockets.SocketException>(() => MemoryServerTransport.Connect(port));

            // The log still holds the first run's line, so the restart is measured as exactly one
            // line more than this count.
            int starting = server.LinesOf(LogType.Log).Count(l => l == "服务器开始运行...");
            server.Start(port);
            try
            {
                Assert.Equal(2, server.ThreadGroups.Count);
                Assert.Equal(starting + 1, server.LinesOf(LogType.Log).Count(l => l == "服务器开始运行..."));
                using var c = new RawPeer(port);
                var identify = c.NextOf(NetCmd.Identify);
                Assert.True(IdentifyPayload.TryDecodeReply(identify.Payload, 0, identify.Payload.Length, out var reply));
                // The first run had already given ids to two peers; getting 10000 again shows that
                // numbering restarts with the server.
                Assert.Equal(10000, reply.UserId);
            }
            finally
            {
                server.Close();
            }
        }

        /// <summary>
        /// NDebug is static and can carry lines from elsewhere, so each message ends in a new Guid
        /// and cannot be confused with another. The checks follow the log calls without a wait, so
        /// the line must reach Log before the call returns.
        /// </summary>
        [Fact]
        public void TheLogEventHearsTheFrameworkLoggerOnlyWhileTheServerRuns()
        {
            var heard = new global::System.Collections.Concurrent.ConcurrentQueue<string>();
            var server = new TestServer { Log = heard.Enqueue };
            server.StartOnNewPort();
            var marker = "while running " + Guid.NewGuid();
            NDebug.LogWarning(marker);
            Assert.Contains(heard, l => l.Contains(marker, StringComparison.Ordinal));
            server.Close();
            var after = "after close " + Guid.NewGuid();
            NDebug.LogError(after);
            Assert.DoesNotContain(heard, l => l.Contains(after, StringComparison.Ordinal));
        }

        /// <summary>
        /// Two calls to Close must leave one closing line, so the second call has to notice that
        /// the server is already stopped.
        /// </summary>
        [Fact]
        public void CloseLogsAndAClosedServerClosesAgainQuietly()
        {
            var server = new TestServer();
            server.StartOnNewPort();
            server.Close();
            server.Close();
            Assert.Single(server.LinesOf(LogType.Log), l => l == "服务器已关闭！");
        }

        /// <summary>
        /// PlainServer keeps the login hook of ServerBase and must log one line naming
        /// OnUnClientRequest per start; TestServer must log no such warning.
        /// </summary>
        [Fact]
        public void TheOpenLoginIsWarnedOnceAStartAndNotWhenTheGameChecksLogins()
        {
            var open = new PlainServer();
            try
            {
                open.Start(TestServer.NewPort());
                Assert.Single(open.Logged, l => l.Contains("OnUnClientRequest", StringComparison.Ordinal));
            }
            finally
            {
                open.Close();
            }

            using var checkedServer = new Closing(new TestServer());
            checkedServer.S.StartOnNewPort();
            Assert.DoesNotContain(checkedServer.S.LinesOf(LogType.Warning), l => l.Contains("OnUnClientRequest", StringComparison.Ordinal));
        }

        [Fact]
        public void AConnectionAcceptedWhileTheTransportStartsFindsAGroup()
        {
            var server = new TestServer { Transport = new EagerTransport() };
            try
            {
                server.Start(TestServer.NewPort());
                // No wait comes between Start and this check, so the connection must have been
                // accepted, numbered and given a group inside Start. Groups therefore have to
                // exist before the transport starts.
                var player = Assert.Single(server.AllClients).Value;
                Assert.Same(server.ThreadGroups[0], player.Group);
                Assert.Equal(10000, player.UserID);
            }
            finally
            {
                server.Close();
            }
        }

        /// <summary>
        /// The holder keeps the port bound, so the second server's Start throws. It must then have
        /// no groups left and not count as running, or the later start of the same object would be
        /// refused.
        /// </summary>
        [Fact]
        public void AFailedStartLeavesTheServerStoppedAndStartable()
        {
            var port = TestServer.NewPort();
            using var holder = new Closing(new TestServer());
            holder.S.Start(port);
            var server = new TestServer();
            Assert.Throws<global::System.Net.Sockets.SocketException>(() => server.Start(port));
            Assert.False(server.IsRunServer);
            Assert.Empty(server.ThreadGroups);
            server.StartOnNewPort();
            server.Close();
        }

        /// <summary>A transport that hands over a connection before its Start returns.</summary>
        sealed class EagerTransport : IServerTransport
        {
            readonly MemoryServerTransport inner = new MemoryServerTransport();
            public EndPoint? LocalEndPoint => inner.LocalEndPoint;

            public void Start(ushort port, Action<IServerConnection> onAccept)
            {
                // The inner transport has to be bound first, since Connect throws a
                // SocketException on a port where nothing listens.
                inner.Start(port, onAccept);
                MemoryServerTransport.Connect(port);
            }

            public void Close() => inner.Close();
            public void Dispose() => Close();
        }

        /// <summary>
        /// Derives from ServerBase without overriding anything, so it shows the default behaviour
        /// at login.
        /// </summary>
        sealed class PlainServer : ServerBase<NetPlayer>
        {
            /// <summary>
            /// A concurrent queue, because lines can be logged from the server's threads while the
            /// test reads. The log type is dropped, so a search covers lines of all types.
            /// </summary>
            public readonly global::System.Collections.Concurrent.ConcurrentQueue<string> Logged = new global::System.Collections.Concurrent.ConcurrentQueue<string>();

            public PlainServer()
            {
                MaxThread = 1;
                Transport = new MemoryServerTransport();
                Timer = new TimerEvent();
                Lines = (type, text) => Logged.Enqueue(text);
            }
        }
    }

    /// <summary>Closes the server at the end of a test, whatever happened.</summary>
    public sealed class Closing : IDisposable
    {
        public readonly TestServer S;
        public Closing(TestServer server) => S = server;
        /// <summary>
        /// Runs even when an assertion throws. A test that has already closed the server does no
        /// harm here, since a second Close is quiet.
        /// </summary>
        public void Dispose() => S.Close();
    }
}
