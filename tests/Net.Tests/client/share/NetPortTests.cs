/*
 * Tests NetPort's port queries against real sockets held open on the loopback address. Binding to
 * port 0 lets the system choose a free port, so the tests need no fixed number and then check that
 * NetPort reports the chosen ones as taken.
 */
using System.Net;
using System.Net.Sockets;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Share
{
    public class NetPortTests
    {
        [Theory]
        [InlineData(9000, 9000)]
        [InlineData(9000, 8000)]
        public void An_empty_range_has_no_available_port(int start, int max)
        {
            Assert.Equal(-1, NetPort.GetFirstAvailablePort(start, max));
        }

        [Fact]
        public void Ports_held_by_listeners_of_either_kind_are_in_use()
        {
            using var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int tcpPort = ((IPEndPoint)tcp.LocalEndpoint).Port;
            int udpPort = ((IPEndPoint)udp.LocalEndPoint!).Port;

            var used = NetPort.PortIsUsed();
            Assert.Contains(tcpPort, used);
            Assert.Contains(udpPort, used);
            Assert.False(NetPort.PortIsAvailable(tcpPort));
            Assert.False(NetPort.PortIsAvailable(udpPort));
            // The end of the range is exclusive: tcpPort to tcpPort + 1 covers just the held port,
            // so the search gives -1.
            Assert.Equal(-1, NetPort.GetFirstAvailablePort(tcpPort, tcpPort + 1));
            // With 65536 as the exclusive end, 65535 is still a candidate; the search must step
            // past the held port.
            int next = NetPort.GetFirstAvailablePort(tcpPort, 65536);
            Assert.True(next > tcpPort && NetPort.PortIsAvailable(next));
            tcp.Stop();
        }

        [Fact]
        public void The_machine_s_address_is_IPv4_text_or_empty()
        {
            string ip = NetPort.GetIP();
            Assert.True(ip == "" || (IPAddress.TryParse(ip, out var address) && address.AddressFamily == AddressFamily.InterNetwork), ip);
        }
    }
}
