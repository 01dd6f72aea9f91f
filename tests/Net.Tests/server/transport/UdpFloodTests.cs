using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Net.Adapter;
using Net.Client;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client;
using Xunit;
using Xunit.Abstractions;

namespace Net.Tests.Server
{
    /// <summary>Half-open peers against the datagram servers' places for new end points. More ports: KORVIL_UDP_FLOOD_PORTS.</summary>
    [Collection("Server load")]
    public class UdpFloodTests
    {
        readonly ITestOutputHelper output;

        public UdpFloodTests(ITestOutputHelper output) => this.output = output;

        public static IEnumerable<object[]> Udp => UdpServerTests.Udp;

        /// <summary>
        /// The first datagram of a connection as a peer sends it: a kernel Frame of message 0 holding a frame with
        /// one Identify record. A flooder resends it and never answers what the server sends back.
        /// </summary>
        public static byte[] IdentifyDatagram()
        {
            var message = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.Identify, 0));
            var packet = new byte[4 + message.Length];
            packet[0] = Net.Plugins.Cmd.Frame;
            packet[1] = 0; // package
            packet[2] = 0; // index
            packet[3] = checked((byte)message.Length); // total, one varint byte
            message.CopyTo(packet, 4);
            return RuvDatagram.Pack(packet, new DataAdapter());
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public async Task RealClientsGetInWhileHalfOpenPeersKeepEveryPlaceFull(Variant variant)
        {
            // Ports that each resend an Identify every second kept every place for new end points taken, and real
            // clients timed out: a place went only at its time-out, and the flood took it again first.
            int ports = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_UDP_FLOOD_PORTS"), out int p) && p > 0 ? p : 200;
            const int limit = 16, real = 8;
            using var server = new WireServer(variant, s => ((UdpServer<TestPlayer, JournalScene>)s).UnidentifiedLimit = limit);
            var udp = (UdpServer<TestPlayer, JournalScene>)server.S;
            var datagram = IdentifyDatagram();
            var sockets = Enumerable.Range(0, ports).Select(_ =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                return s;
            }).ToList();
            using var stop = new CancellationTokenSource();
            var flood = Task.Run(() =>
            {
                // Every port once a second, spread over the second.
                var clock = Stopwatch.StartNew();
                for (long n = 0; !stop.IsCancellationRequested; n++)
                {
                    long due = n * 1000 / ports;
                    while (clock.ElapsedMilliseconds is var now && now < due && !stop.IsCancellationRequested)
                        Thread.Sleep((int)Math.Clamp(due - now, 1, 50));
                    try
                    {
                        sockets[(int)(n % ports)].SendTo(datagram, server.EndPoint);
                    }
                    catch (SocketException)
                    {
                        // A full buffer on a busy host: the flood goes on.
                    }
                }
            });
            var clients = Enumerable.Range(0, real).Select(_ => new Net.Client.UdpClient(false)).ToArray();
            try
            {
                Kit.WaitUntil(() => udp.Displaced + udp.UnknownDropped > 0, "the flood to fill every place", null, () => $"unidentified {udp.Unidentified}, dropped {udp.UnknownDropped}");
                var watch = Stopwatch.StartNew();
                var connected = await Task.WhenAll(clients.Select(c => c.Connect("127.0.0.1", server.EndPoint.Port)));
                output.WriteLine($"{variant}: {connected.Count(c => c)} of {real} in {watch.ElapsedMilliseconds} ms; {udp.Displaced} displaced, {udp.Unidentified} unidentified, {udp.UnknownDropped} dropped");
                Assert.All(connected, Assert.True);
                Kit.WaitUntil(() => clients.All(c => c.Connected && c.UID != 0), "every real client identified");
                Assert.InRange(udp.Unidentified, 0, limit);
                foreach (var c in clients)
                    c.Send("Hello", "in");
                Kit.WaitUntil(() =>
                {
                    foreach (var c in clients)
                        c.NetworkUpdate();
                    return server.S.OnlinePlayers == real;
                }, "every real client logged in");
            }
            finally
            {
                stop.Cancel();
                await flood;
                foreach (var c in clients)
                    c.Close();
                foreach (var s in sockets)
                    s.Dispose();
            }
        }
    }
}
