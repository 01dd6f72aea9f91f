using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Net.Peers.Kit;
using Net.Share;

namespace Net.Peers.Fault
{
    /// <summary>
    /// <c>fault-client --transport tcp|udp --port P [--seconds S] [--window N]</c>: the client side of a fault run,
    /// in its own process. It keeps up to N messages in flight to an echo server (through whatever relay listens on
    /// P) and checks that each connection's echoes come back once, in order and without a gap. A broken connection
    /// is reconnected by the client itself; the new connection logs in again and numbers its messages from 0, and
    /// what was in flight at the break is counted apart. Prints "PROGRESS echoed=N" now and then and one "RESULT …" line.
    /// </summary>
    public static class FaultClient
    {
        sealed class State
        {
            public readonly object Gate = new();
            public long Epoch, NextSeq, Expected, Sent, Echoed, Duplicates, Reordered, Gaps, InFlightAtCuts, Reconnects, EpochSent, EpochEchoed;
            public volatile bool Ready;
        }

        public static int Run(string[] args)
        {
            bool udp = Args.Get(args, "--transport", "tcp") == "udp";
            int port = Args.Int(args, "--port", 0);
            double seconds = Args.Double(args, "--seconds", 5);
            int window = Args.Int(args, "--window", 32);
            var state = new State();
            KorvilClient? peer = null;
            peer = KorvilClient.Open(udp, FlowControlMode.Quick, port, (buffer, offset, count) => OnEcho(state, buffer, offset, count), 20000,
                c =>
                {
                    c.ReconnectInterval = 100;
                    c.ReconnectCount = 1000;
                    // The new connection's login waits for the network thread that raises this: run it beside.
                    c.OnReconnectHandle = () => Task.Run(() => Relogin(state, peer!));
                    c.OnConnectLostHandle = () => Cut(state);
                });
            state.Ready = true;
            var watch = Stopwatch.StartNew();
            var progressAt = TimeSpan.Zero;
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                bool sent = false;
                if (state.Ready && peer.Client.Connected)
                {
                    lock (state.Gate)
                    {
                        if (state.EpochSent - state.EpochEchoed < window && peer.CanSend)
                        {
                            var payload = new byte[16];
                            BitConverter.TryWriteBytes(payload, state.NextSeq++);
                            BitConverter.TryWriteBytes(payload.AsSpan(8), state.Epoch);
                            peer.Send(payload);
                            state.Sent++;
                            state.EpochSent++;
                            sent = true;
                        }
                    }
                }
                if (!sent)
                    Thread.Sleep(1);
                if (watch.Elapsed - progressAt > TimeSpan.FromMilliseconds(200))
                {
                    progressAt = watch.Elapsed;
                    Console.Out.WriteLine("PROGRESS echoed=" + Interlocked.Read(ref state.Echoed) + " reconnects=" + Interlocked.Read(ref state.Reconnects));
                    Console.Out.Flush();
                }
            }
            // The last window must come home on the connection it left on.
            var drain = Stopwatch.StartNew();
            while (drain.Elapsed.TotalSeconds < 30)
            {
                lock (state.Gate)
                    if (state.Ready && state.EpochEchoed >= state.EpochSent)
                        break;
                Thread.Sleep(5);
            }
            long outstanding;
            lock (state.Gate)
                outstanding = state.EpochSent - state.EpochEchoed;
            peer.Dispose();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT sent={state.Sent} echoed={state.Echoed} duplicates={state.Duplicates} reordered={state.Reordered} gaps={state.Gaps} cut={state.InFlightAtCuts} outstanding={outstanding} reconnects={state.Reconnects}"));
            Console.Out.Flush();
            return 0;
        }

        static void OnEcho(State state, byte[] buffer, int offset, int count)
        {
            if (count < 16)
                return;
            long seq = BitConverter.ToInt64(buffer, offset);
            long epoch = BitConverter.ToInt64(buffer, offset + 8);
            lock (state.Gate)
            {
                if (epoch != state.Epoch)
                {
                    // An echo of an earlier connection after the break was seen: it was counted as cut.
                    state.Reordered++;
                    return;
                }
                if (seq < state.Expected)
                    state.Duplicates++;
                else if (seq > state.Expected)
                    state.Gaps++;
                state.Expected = Math.Max(state.Expected, seq + 1);
                state.Echoed++;
                state.EpochEchoed++;
            }
        }

        static void Cut(State state)
        {
            lock (state.Gate)
            {
                if (!state.Ready)
                    return;
                state.Ready = false;
                state.InFlightAtCuts += state.EpochSent - state.EpochEchoed;
                state.Epoch++;
                state.NextSeq = 0;
                state.Expected = 0;
                state.EpochSent = 0;
                state.EpochEchoed = 0;
            }
        }

        static void Relogin(State state, KorvilClient peer)
        {
            Cut(state);
            if (!peer.Login(20000))
                return;
            lock (state.Gate)
            {
                state.Reconnects++;
                state.Ready = true;
            }
        }
    }
}
