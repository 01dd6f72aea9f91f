using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Event;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        // 1 while the network thread waits idle; whoever queues a message then wakes it, once.
        int idle;
        Socket? wakeReceiver, wakeSender;
        EndPoint? wakeTarget;
        readonly List<Socket> waitList = new List<Socket>(2);
        static readonly byte[] WakeByte = { 1 };
        readonly byte[] wakeDrain = new byte[16];

        /// <summary>
        /// Ahead of the clock with nothing left to send: waits up to 1 ms, woken at once by data from a live
        /// connection or by a message queued meanwhile, so an idle client sleeps and yet answers without delay.
        /// A connection that is not up could read as ready forever (its end), so then it is a plain sleep.
        /// </summary>
        void IdleWait()
        {
            var transport = Transport;
            if (transport == null || !Connected)
            {
                Thread.Sleep(1);
                return;
            }
            // Messages left by a pass that reached its record limit go at the next pass, without a wait.
            if (HasSendWaiting)
                return;
            try
            {
                var socket = transport.WaitSocket;
                if (socket == null || !EnsureWake())
                {
                    transport.Poll(1000);
                    return;
                }
                Interlocked.Exchange(ref idle, 1);
                // Checked again after saying so: a message queued before that point is seen here, one after it wakes us.
                if (!HasSendWaiting)
                {
                    waitList.Clear();
                    waitList.Add(socket);
                    waitList.Add(wakeReceiver!);
                    Socket.Select(waitList, null, null, 1000);
                }
                Volatile.Write(ref idle, 0);
                DrainWake();
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                Volatile.Write(ref idle, 0);
                Thread.Sleep(1);
            }
        }

        /// <summary>Whether the next pass has messages it can send; a transport holding them back for room says no.</summary>
        protected virtual bool HasSendWaiting => !RpcModels.IsEmpty || operations.Count > 0;

        /// <summary>Wakes an idle network thread: a message was queued.</summary>
        void WakeNetworkThread()
        {
            if (Volatile.Read(ref idle) == 0 || Interlocked.Exchange(ref idle, 0) == 0)
                return;
            try
            {
                wakeSender?.SendTo(WakeByte, wakeTarget!);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                // Closing: the thread ends its wait by itself within a millisecond.
            }
        }

        // A loopback datagram pair made on first idle wait: the thread waits on it beside its connection.
        bool EnsureWake()
        {
            if (wakeReceiver != null)
                return true;
            try
            {
                var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                wakeTarget = receiver.LocalEndPoint;
                wakeSender = sender;
                wakeReceiver = receiver;
                return true;
            }
            catch (SocketException ex)
            {
                NDebug.LogWarning(string.Format(ClientLog.NoWakeSocket, UID, ex.Message));
                return false;
            }
        }

        void DrainWake()
        {
            var receiver = wakeReceiver!;
            while (receiver.Available > 0)
                receiver.Receive(wakeDrain);
        }

        void CloseWake()
        {
            var receiver = wakeReceiver;
            var sender = wakeSender;
            wakeReceiver = null;
            wakeSender = null;
            receiver?.Dispose();
            sender?.Dispose();
        }
    }
}
