using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Net.Event;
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
        /// answer (a server's address as UTF-16 text) or the time-out. The outcome goes through the main-thread queue
        /// when something pumps it, otherwise it runs on the discovery's own task; the task ends once it ran.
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
                (bool ok, string text) outcome;
                Thread.Sleep(10);
                try
                {
                    var buffer = new byte[Frame.DiscoveryReplySize];
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int n = socket.ReceiveFrom(buffer, ref from);
                    string text = LanDiscovery.DecodeReply(buffer, 0, n);
                    Volatile.Write(ref done, 1);
                    socket.Dispose();
                    outcome = (true, text);
                }
                catch (Exception ex)
                {
                    Volatile.Write(ref done, 1);
                    socket.Dispose();
                    outcome = (false, ex.Message);
                }
                ReportOnce(() => result(outcome.ok, outcome.text));
            });
        }

        /// <summary>
        /// Runs <paramref name="report"/> once: through the main-thread queue while something pumps it, and on this
        /// thread when nothing does (a client that is not connected and has no frame loop, the usual case before
        /// connecting) or the pump stops before it got there. Returns once it ran.
        /// </summary>
        void ReportOnce(Action report)
        {
            int taken = 0;
            // Not disposed: a pump that took the report may still be leaving Set when this returns.
            var ran = new ManualResetEventSlim(false);
            void Run()
            {
                if (Interlocked.Exchange(ref taken, 1) != 0)
                    return;
                try
                {
                    report();
                }
                finally
                {
                    ran.Set();
                }
            }
            if (IsPumped)
            {
                InvokeInMainThread(Run);
                while (!ran.Wait(20) && IsPumped)
                {
                }
                if (Volatile.Read(ref taken) != 0)
                {
                    // Taken by the pump: it runs, or has run, there.
                    ran.Wait();
                    return;
                }
            }
            try
            {
                Run();
            }
            catch (Exception ex)
            {
                NDebug.LogError(string.Format(ClientLog.JobFailed, ex));
            }
        }

        /// <summary>Sends one discovery probe.</summary>
        protected virtual void BroadcastSend(Socket socket, EndPoint endPoint) => socket.SendTo(LanDiscovery.Probe(), endPoint);
    }
}
