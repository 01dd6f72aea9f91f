using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Net.Share;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        /// <summary>How long LAN discovery waits for a server's answer (ms).</summary>
        public int BroadcastTimeout = 5000;

        /// <summary>Stamps the tick count; the answer reports the round trip to <see cref="OnPingCallback"/>.</summary>
        public void Ping() => Send(NetCmd.Ping, PingPayload.Encode(PingPayload.Now));

        /// <summary>As <see cref="Ping()"/>, and <paramref name="callback"/> joins <see cref="OnPingCallback"/> for this and later answers.</summary>
        public void Ping(Action<uint> callback)
        {
            OnPingCallback += callback;
            Ping();
        }

        /// <summary>One ICMP echo with the payload "Test", don't-fragment set, 1000 ms to answer.</summary>
        public static bool PingServer(string ip)
        {
            try
            {
                using var ping = new global::System.Net.NetworkInformation.Ping();
                var reply = ping.Send(ip, 1000, Encoding.ASCII.GetBytes("Test"), new global::System.Net.NetworkInformation.PingOptions { DontFragment = true });
                return reply.Status == global::System.Net.NetworkInformation.IPStatus.Success;
            }
            catch (Exception)
            {
                return false;
            }
        }

        public Task Broadcast(Action<bool, string> result) => Broadcast(port, result);

        /// <summary>
        /// LAN discovery: a probe every 1000 ms to the broadcast address at <paramref name="port"/> until the first
        /// answer (a server's address as UTF-16 text) or the time-out; the outcome is queued for the main thread.
        /// </summary>
        public Task Broadcast(int port, Action<bool, string> result)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            {
                EnableBroadcast = true,
                ReceiveTimeout = BroadcastTimeout,
            };
            socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            var target = new IPEndPoint(IPAddress.Broadcast, port);
            int done = 0;
            _ = Task.Run(() =>
            {
                while (Volatile.Read(ref done) == 0)
                {
                    try
                    {
                        BroadcastSend(socket, target);
                    }
                    catch (Exception)
                    {
                        // Closed by the receiver between the check and the send: the discovery is over.
                    }
                    Thread.Sleep(1000);
                }
            });
            return Task.Run(() =>
            {
                Thread.Sleep(10);
                try
                {
                    var buffer = new byte[Frame.DiscoveryReplySize];
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = socket.ReceiveFrom(buffer, ref from);
                    string text = LanDiscovery.DecodeReply(buffer, 0, n);
                    Volatile.Write(ref done, 1);
                    socket.Dispose();
                    InvokeInMainThread(result, true, text);
                }
                catch (Exception ex)
                {
                    Volatile.Write(ref done, 1);
                    socket.Dispose();
                    InvokeInMainThread(result, false, ex.Message);
                }
            });
        }

        /// <summary>Sends one discovery probe.</summary>
        protected virtual void BroadcastSend(Socket socket, EndPoint endPoint) => socket.SendTo(LanDiscovery.Probe(), endPoint);
    }
}
