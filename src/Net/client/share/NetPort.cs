using System.Collections.Generic;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Net.Share
{
    /// <summary>Local ports in use and the machine's own address.</summary>
    public static class NetPort
    {
        /// <summary>Ports of the active TCP listeners, then of the UDP listeners, then the local ports of TCP connections (duplicates kept).</summary>
        public static List<int> PortIsUsed()
        {
            var properties = IPGlobalProperties.GetIPGlobalProperties();
            var ports = new List<int>();
            foreach (var endPoint in properties.GetActiveTcpListeners())
                ports.Add(endPoint.Port);
            foreach (var endPoint in properties.GetActiveUdpListeners())
                ports.Add(endPoint.Port);
            foreach (var connection in properties.GetActiveTcpConnections())
                ports.Add(connection.LocalEndPoint.Port);
            return ports;
        }

        public static bool PortIsAvailable(int port) => !PortIsUsed().Contains(port);

        /// <summary>The first available port p with <paramref name="startPort"/> ≤ p &lt; <paramref name="MaxPort"/>, or −1.</summary>
        public static int GetFirstAvailablePort(int startPort, int MaxPort)
        {
            if (startPort >= MaxPort)
                return -1;
            // one look at the table serves the whole range
            var used = new HashSet<int>(PortIsUsed());
            for (int port = startPort; port < MaxPort; port++)
            {
                if (!used.Contains(port))
                    return port;
            }
            return -1;
        }

        /// <summary>The first IPv4 address of the machine's own host name, or "" when there is none.</summary>
        public static string GetIP()
        {
            try
            {
                foreach (var address in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
                {
                    if (address.AddressFamily == AddressFamily.InterNetwork)
                        return address.ToString();
                }
            }
            catch (SocketException)
            {
                // a host name the resolver does not know has no address of its own
            }
            return string.Empty;
        }
    }
}
