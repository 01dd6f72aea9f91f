using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Helper
{
    /// <summary>What ended an idle wait.</summary>
    internal enum WaitEnd
    {
        None,
        Time,
        Signal,
        Socket,
    }

    /// <summary>
    /// The wait of one thread that has nothing to do: it sleeps until one of its sockets can be read, another
    /// thread signals new work, or the time-out passes. With sockets to watch the signal is a byte on a loopback
    /// datagram pair, so the thread waits on it and on its sockets in one call; without, it is a monitor's pulse,
    /// which costs the producer no system call of its own. Either costs only while the owner waits.
    /// </summary>
    /// <remarks>
    /// The owner calls <see cref="Arm"/>, then looks at its queues once more, then <see cref="Wait"/>: work queued
    /// before the arm is seen by that look, work queued after it signals. Producers queue first, then signal.
    /// </remarks>
    internal sealed class WakeSignal : IDisposable
    {
        int armed;
        volatile bool disposed;
        bool unavailable;
        Socket? receiver, sender;
        EndPoint? target;
        readonly List<Socket> list = new List<Socket>(4);
        readonly byte[] drain = new byte[16];
        static readonly byte[] WakeByte = { 1 };

        /// <summary>Called when the loopback pair cannot be made; the owner then paces itself with short sleeps.</summary>
        public Action<string>? OnUnavailable { get; set; }

        // What the armed owner waits on: its sockets and the pair's byte, or the monitor alone.
        bool withSockets;
        readonly object gate = new object();
        bool pulsed;

        /// <summary>
        /// From here on a <see cref="Signal"/> ends the owner's next wait, which watches sockets unless
        /// <paramref name="sockets"/> is false. False when no wait can be woken (then do not wait long).
        /// </summary>
        public bool Arm(bool sockets = true)
        {
            if (disposed || (sockets && !EnsureSockets()))
                return false;
            withSockets = sockets;
            Interlocked.Exchange(ref armed, 1);
            return true;
        }

        /// <summary>Whether a <see cref="Signal"/> now would end the owner's wait.</summary>
        public bool Armed => Volatile.Read(ref armed) != 0;

        /// <summary>The owner does not wait after all.</summary>
        public void Disarm() => Volatile.Write(ref armed, 0);

        /// <summary>Work was queued for the owner: an armed owner wakes, once; otherwise this costs one read.</summary>
        public void Signal()
        {
            // The producer's queue write comes before this read (its enqueue is an interlocked step).
            if (Volatile.Read(ref armed) == 0 || Interlocked.Exchange(ref armed, 0) == 0)
                return;
            // Written before the arm this exchange read.
            if (!withSockets)
            {
                lock (gate)
                {
                    pulsed = true;
                    Monitor.Pulse(gate);
                }
                return;
            }
            try
            {
                sender?.SendTo(WakeByte, target!);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                // Closing: the owner's wait ends at its time-out.
            }
        }

        /// <summary>
        /// Waits at most <paramref name="milliseconds"/> for a signal or for one of <paramref name="sockets"/> to be
        /// readable, then disarms. Must follow <see cref="Arm"/> on the owner's thread. Says what ended it: one of
        /// the sockets, a signal or the time.
        /// </summary>
        public WaitEnd Wait(IReadOnlyList<Socket>? sockets, int milliseconds)
        {
            if (!withSockets)
                return WaitPulse(milliseconds);
            var ended = WaitEnd.Time;
            var wake = receiver;
            try
            {
                if (wake == null || disposed)
                {
                    Thread.Sleep(Math.Clamp(milliseconds, 0, 1));
                    return WaitEnd.Time;
                }
                // A signal sent before this point is already a byte waiting on the pair.
                if (Volatile.Read(ref armed) != 0)
                {
                    long micros = Math.Clamp((long)milliseconds * 1000, 0, int.MaxValue);
                    if (sockets == null || sockets.Count == 0)
                    {
                        wake.Poll((int)micros, SelectMode.SelectRead);
                    }
                    else
                    {
                        list.Clear();
                        list.Add(wake);
                        for (int i = 0; i < sockets.Count; i++)
                            list.Add(sockets[i]);
                        Socket.Select(list, null, null, (int)micros);
                        // What is left is what can be read.
                        if (list.Count > (list.Contains(wake) ? 1 : 0))
                            ended = WaitEnd.Socket;
                    }
                }
                else
                {
                    ended = WaitEnd.Signal;
                }
                while (wake.Available > 0)
                {
                    wake.Receive(drain);
                    if (ended == WaitEnd.Time)
                        ended = WaitEnd.Signal;
                }
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                // A socket closed under the wait (a player gone, the owner closing): the next turn looks again.
                Thread.Sleep(Math.Clamp(milliseconds, 0, 1));
            }
            finally
            {
                list.Clear();
                Volatile.Write(ref armed, 0);
            }
            return ended;
        }

        WaitEnd WaitPulse(int milliseconds)
        {
            try
            {
                lock (gate)
                {
                    // Disarmed already: a signal took the arm and pulses, or is about to; either way no wait.
                    bool signalled = pulsed || Volatile.Read(ref armed) == 0 || disposed || Monitor.Wait(gate, Math.Max(milliseconds, 0)) || pulsed;
                    pulsed = false;
                    return signalled ? WaitEnd.Signal : WaitEnd.Time;
                }
            }
            finally
            {
                Volatile.Write(ref armed, 0);
            }
        }

        bool EnsureSockets()
        {
            if (receiver != null)
                return !disposed;
            if (unavailable || disposed)
                return false;
            try
            {
                var r = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                r.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                target = r.LocalEndPoint;
                sender = s;
                // Published last: a producer that sees the pair sees it whole.
                Volatile.Write(ref receiver, r);
                return true;
            }
            catch (SocketException ex)
            {
                unavailable = true;
                OnUnavailable?.Invoke(ex.Message);
                return false;
            }
        }

        public void Dispose()
        {
            disposed = true;
            lock (gate)
                Monitor.PulseAll(gate);
            var r = receiver;
            var s = sender;
            receiver = null;
            sender = null;
            r?.Dispose();
            s?.Dispose();
        }
    }
}
