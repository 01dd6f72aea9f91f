/*
 * Runs real TCP and UDP clients against scripted peers on the loopback address. The peer's
 * IdentifyWith callback answers the client's request with the Identify and the records of Behind,
 * in one send or in two. Answers to the heartbeat, the ping and the call are then read from what
 * the peer received, while the raw message is read from the client's OnReceiveDataHandle. That
 * handler and the Greeter are registered before Connect, because the records can arrive while
 * Connect is still waiting.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Net.Client;
using Net.Serialize;
using Net.Share;
using Net.Tests.Client.Tcp;
using Net.Tests.Client.Udp;
using Xunit;
using TcpClient = Net.Client.TcpClient;
using UdpClient = Net.Client.UdpClient;

namespace Net.Tests.Client.Core
{
    /// <summary>
    /// What a server writes with or right behind its Identify is handled as if it came later: the client answers
    /// heartbeats and pings, delivers raw messages and runs calls whose own replies leave too.
    /// </summary>
    public class IdentifyWindowTests
    {
        /// <summary>
        /// Replies from inside the call, so a reply that reaches the peer proves the client could
        /// already send when the call ran. Client has to be set before the first call arrives.
        /// </summary>
        internal sealed class Greeter
        {
            public ClientBase? Client;
            /// <summary>
            /// Filled on the thread that runs the call and read by the test, hence a concurrent
            /// queue.
            /// </summary>
            public readonly ConcurrentQueue<string> Heard = new();

            [RPC]
            public void Hello(string text)
            {
                Heard.Enqueue(text);
                Client!.Send(NetCmd.OtherCmd, Encoding.UTF8.GetBytes("re:" + text));
            }
        }

        /// <summary>
        /// The ping answer has to carry these same four bytes back, which ties it to this ping.
        /// </summary>
        static readonly byte[] PingStamp = { 0x11, 0x22, 0x33, 0x44 };
        static readonly byte[] RawBytes = { 1, 2, 3 };

        /// <summary>What follows the Identify: a heartbeat, a ping, a raw message and a call.</summary>
        static Rec[] Behind() => new[]
        {
            Rec.Raw(NetCmd.SendHeartbeat),
            Rec.Raw(NetCmd.Ping, PingStamp),
            Rec.Raw(NetCmd.OtherCmd, RawBytes),
            Rec.Call(NetCmd.CallRpc, NetConvert.Serialize(new RPCModel(NetCmd.CallRpc, "Hello", new object[] { "hi" }))),
        };

        // -1: Identify and the rest in one frame of one write; otherwise the rest in a second write that many ms later.
        public static TheoryData<string, int> Cases()
        {
            // Two transports times five delays make ten cases.
            var data = new TheoryData<string, int>();
            foreach (var transport in new[] { "tcp", "udp" })
                foreach (int delay in new[] { -1, 0, 1, 5, 50 })
                    data.Add(transport, delay);
            return data;
        }

        [Theory]
        [MemberData(nameof(Cases))]
        public async Task Records_with_or_right_after_the_identify_are_handled_as_after_it(string transport, int delay)
        {
            var raws = new ConcurrentQueue<RPCModel>();
            var greeter = new Greeter();
            ClientBase client = transport == "tcp" ? new TcpClient() : new UdpClient();
            // The test pumps nothing, so the client has to run the queued Hello in its own ticks.
            client.UseMainThread = false;
            client.OnReceiveDataHandle = model => raws.Enqueue(model);
            greeter.Client = client;
            client.AddRpc(greeter);

            ScriptedPeer? tcp = null;
            ScriptedUdpPeer? udp = null;
            int port;
            if (transport == "tcp")
            {
                tcp = new ScriptedPeer
                {
                    IdentifyWith = (c, identify) =>
                    {
                        if (delay < 0)
                        {
                            c.SendRecords(new[] { identify }.Concat(Behind()).ToArray());
                            return;
                        }
                        c.SendRecords(identify);
                        if (delay > 0)
                            Thread.Sleep(delay);
                        c.SendRecords(Behind());
                    },
                };
                port = tcp.Port;
            }
            else
            {
                // Exchange hands back the earlier value, 0 for the first request and 1 from then
                // on, so Behind is sent once. A second copy would bring another raw message and
                // another greeting, and the exact comparisons at the end would fail.
                int answered = 0;
                udp = new ScriptedUdpPeer
                {
                    IdentifyWith = (s, identify) =>
                    {
                        // A request repeated while the first answer was on its way gets the Identify alone.
                        if (Interlocked.Exchange(ref answered, 1) != 0)
                        {
                            s.Send(identify);
                            return;
                        }
                        if (delay < 0)
                        {
                            s.Send(new[] { identify }.Concat(Behind()).ToArray());
                            return;
                        }
                        s.Send(identify);
                        // Comes between the two sends so that the Identify goes out by itself and
                        // isn't held back to share a write with the records behind it.
                        s.Update();
                        if (delay > 0)
                            Thread.Sleep(delay);
                        s.Send(Behind());
                    },
                };
                port = udp.Port;
            }
            try
            {
                Assert.True(await client.Connect("127.0.0.1", port));
                // Takes a fresh copy at each call, so the checks work on a fixed array while the
                // peer goes on receiving.
                Func<Rec[]> seen = tcp != null
                    ? () => tcp.Connection().Records.ToArray()
                    : () => udp!.Session().Released.Select(s => s.Record).ToArray();
                Wait.Until(() =>
                {
                    var records = seen();
                    return records.Any(r => r.Cmd == NetCmd.RevdHeartbeat)
                        && records.Any(r => r.Cmd == NetCmd.PingCallback)
                        && records.Any(r => r.Cmd == NetCmd.OtherCmd);
                }, 10000, "the heartbeat answer, the ping answer and the call's reply");
                var all = seen();
                Assert.Equal(PingStamp, all.First(r => r.Cmd == NetCmd.PingCallback).Payload);
                Assert.Equal("re:hi", Encoding.UTF8.GetString(all.First(r => r.Cmd == NetCmd.OtherCmd).Payload));
                // The raw message causes no answer to the peer, so the wait above says nothing
                // about it and it needs its own. Single then also fails if it was delivered twice.
                Wait.Until(() => !raws.IsEmpty, 5000, "the raw message");
                Assert.Equal(RawBytes, raws.Single().Buffer);
                Assert.Equal(new[] { "hi" }, greeter.Heard.ToArray());
            }
            finally
            {
                // The client is closed before its peer goes away, also when an assertion failed.
                client.Close(false, 0);
                tcp?.Dispose();
                udp?.Dispose();
            }
        }
    }
}
