/*
 * Checks that a server asked for port 0 reports the port it really bound, and that receive
 * arguments exist only on a running event-driven UDP server. The variants come from
 * ClientServerTests.All, and WireServer starts a server for each. Its S member gives access to the
 * server under test.
 */
using System.Net;
using Net.Share;
using Xunit;

namespace Net.Tests.Server
{
    public class BoundPortTests
    {
        [Theory]
        [MemberData(nameof(ClientServerTests.All), MemberType = typeof(ClientServerTests))]
        public void A_server_started_on_port_0_tells_the_port_it_bound_and_peers_reach_it_there(Variant variant)
        {
            using var server = new WireServer(variant);
            Assert.NotEqual(0, server.S.Port);
            Assert.Equal(((IPEndPoint)server.S.Server!.LocalEndPoint!).Port, server.S.Port);
            using WirePeer peer = server.IsTcp
                ? new TcpWirePeer(new IPEndPoint(IPAddress.Loopback, server.S.Port), 0, null)
                : new UdpWirePeer(new IPEndPoint(IPAddress.Loopback, server.S.Port));
            // An identify record received at the reported port proves that the server answers
            // there.
            Assert.Equal(NetCmd.Identify, peer.NextOf(NetCmd.Identify).Cmd);
        }

        [Theory]
        [MemberData(nameof(ClientServerTests.All), MemberType = typeof(ClientServerTests))]
        public void Only_the_event_driven_datagram_server_has_a_receive_context_and_only_while_it_runs(Variant variant)
        {
            using var server = new WireServer(variant);
            var args = server.S.ServerArgs;
            if (variant == Variant.UdpEvents)
                Assert.NotNull(args?.Buffer);
            else
                Assert.Null(args);
            // Disposed ahead of the using scope so the state after stopping can be read; the scope
            // then disposes it again.
            server.Dispose();
            Assert.Null(server.S.ServerArgs);
        }
    }
}
