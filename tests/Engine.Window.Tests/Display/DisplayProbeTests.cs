/*
 * Tests how the window layer decides whether an X display can be used. Names are parsed by
 * XDisplayName, DisplayProbe turns environment values into a status with a reason, and
 * XServerCheck limits how long opening a connection may take. Environment lookup and server check
 * are passed in as delegates, so the tests need no real X server. The TCP case opens a real
 * loopback listener, and the local case looks for a socket path that does not exist.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Display;

public class DisplayProbeTests
{
    /// <summary>
    /// The form is host:display.screen, where host may be empty and screen defaults to 0. In
    /// "[::1]:2" the display follows the last colon, not the first.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0, 0)]
    [InlineData(":99.1", "", 99, 1)]
    [InlineData("localhost:10.0", "localhost", 10, 0)]
    [InlineData("unix:3", "unix", 3, 0)]
    [InlineData("[::1]:2", "[::1]", 2, 0)]
    public void ParsesDisplayNames(string text, string host, int display, int screen)
    {
        Assert.True(XDisplayName.TryParse(text, out var name));
        Assert.Equal(new XDisplayName(host, display, screen), name);
    }

    /// <summary>
    /// Covers a missing colon, missing or non-numeric parts, a negative number and one too large;
    /// 6000 + 99999 would lie far beyond the highest TCP port, 65535.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nocolon")]
    [InlineData("host:")]
    [InlineData(":x")]
    [InlineData(":0.")]
    [InlineData(":-1")]
    [InlineData(":99999")]
    public void RejectsBadDisplayNames(string text) => Assert.False(XDisplayName.TryParse(text, out _));

    [Fact]
    public void LocalNamesUseTheUnixSocketOthersTcp()
    {
        XDisplayName.TryParse(":7", out var local);
        XDisplayName.TryParse("remote:7", out var remote);
        Assert.True(local.IsLocal);
        Assert.Equal("/tmp/.X11-unix/X7", local.SocketPath);
        Assert.False(remote.IsLocal);
        // TCP displays listen at 6000 plus the display number.
        Assert.Equal(6007, remote.TcpPort);
    }

    /// <summary>
    /// Each row holds DISPLAY, WAYLAND_DISPLAY and a fragment of the expected message. Blank text
    /// counts as unset, and a Wayland session without DISPLAY gets its own hint.
    /// </summary>
    public static TheoryData<string?, string?, string> Unavailable => new()
    {
        { null, null, "DISPLAY environment variable is not set" },
        { "  ", null, "DISPLAY environment variable is not set" },
        { null, "wayland-0", "XWayland" },
        { "garbage", null, "not a valid X display name" },
        { ":" + FreeLocalDisplay(), null, "no X server socket" },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void ReportsWhyNoDisplayCanBeReached(string? display, string? wayland, string reason)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var status = DisplayProbe.Probe(n => env.GetValueOrDefault(n), desktopAlways: false, NoServerCheck, out var connection);
        Assert.Null(connection);
        Assert.False(status.Available);
        Assert.Contains(reason, status.Message);
        Assert.Contains("xvfb-run -a", status.Message);
    }

    [Fact]
    public void DesktopSystemsNeedNoProbe() =>
        Assert.True(DisplayProbe.Probe(_ => null, desktopAlways: true, NoServerCheck, out _).Available);

    [Fact]
    public void TcpDisplayIsReachableOnlyWhileSomethingListens()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The display number is the port minus 6000, so port 40000 becomes display 34000; a lower
        // port would give a negative number, which does not parse.
        Assert.True(port > 6000, "ephemeral ports lie above the X range");
        string display = "127.0.0.1:" + (port - 6000);
        try
        {
            var held = new Held();
            Assert.True(DisplayProbe.Probe(n => n == "DISPLAY" ? display : null, false, _ => (null, held), out var connection).Available);
            // A successful check hands its open connection on to the caller, who then owns it.
            Assert.Same(held, connection);
            var noGl = DisplayProbe.Probe(n => n == "DISPLAY" ? display : null, false, _ => ("no GLX extension", null), out connection);
            Assert.False(noGl.Available);
            Assert.Null(connection);
            Assert.Contains("no GLX extension", noGl.Message);
            Assert.Contains("xvfb-run -a", noGl.Message);
        }
        finally
        {
            listener.Stop();
        }
        // The same address with its listener stopped. The check throws if called, which proves
        // that the socket is tried first.
        var closed = DisplayProbe.Probe(n => n == "DISPLAY" ? display : null, false,
            _ => throw new InvalidOperationException("the server is not asked when the socket is closed"), out _);
        Assert.False(closed.Available);
        Assert.Contains("failed", closed.Message);
    }

    /// <summary>
    /// Reports neither an error nor a connection, so a failure in the tests using it comes from
    /// another step of the probe.
    /// </summary>
    static (string?, IDisposable?) NoServerCheck(string display) => (null, null);

    sealed class Held : IDisposable
    {
        public void Dispose() { }
    }

    static int FreeLocalDisplay()
    {
        // Skips numbers whose socket file exists, so the name built from the result points at no
        // local server.
        int n = 5000;
        while (File.Exists("/tmp/.X11-unix/X" + n))
            n++;
        return n;
    }

    sealed class FakeConnection : IDisposable
    {
        /// <summary>
        /// An event rather than a flag, because the test must wait for a Dispose that may come from
        /// another thread.
        /// </summary>
        public readonly System.Threading.ManualResetEventSlim Closed = new();
        public void Dispose() => Closed.Set();
    }

    [Fact]
    public void AConnectionThatOpensAfterTheWaitIsClosedNotLeaked()
    {
        using var answer = new System.Threading.ManualResetEventSlim();
        var late = new FakeConnection();
        // The opener blocks until answer is set, far longer than the 20 ms allowed, so Connect
        // returns its error while the opener is still busy.
        var (error, connection) = XServerCheck.Connect(":5", _ =>
        {
            answer.Wait(TimeSpan.FromSeconds(10));
            return (null, late);
        }, TimeSpan.FromMilliseconds(20));
        Assert.Null(connection);
        Assert.Contains("does not answer", error);
        // Lets the opener return its connection now that nobody is waiting for it; it must then be
        // disposed.
        answer.Set();
        Assert.True(late.Closed.Wait(TimeSpan.FromSeconds(10)), "the late connection was left open");
    }
}
