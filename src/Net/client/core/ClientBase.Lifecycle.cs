using System;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        /// <summary>How long the identify wait lasts before a connect fails.</summary>
        public const int IdentifyTimeout = 8000;

        /// <summary>How often a datagram client repeats its Identify request while it waits.</summary>
        public const int IdentifyResendInterval = 1000;

        /// <summary>Connects again to the host and port of the last connect; see <see cref="Connect(string, int)"/>.</summary>
        public Task<bool> Connect() => Connect(host, port, -1, null);

        /// <summary>Connects again to the host and port of the last connect, and reports the result to <paramref name="result"/> too.</summary>
        public Task<bool> Connect(Action<bool>? result) => Connect(host, port, -1, result);

        /// <summary>
        /// Connects to <paramref name="host"/>:<paramref name="port"/> and waits until the server has given this client its
        /// user id (<see cref="UID"/>), at most <see cref="IdentifyTimeout"/> ms. The task's value is true when connected; a
        /// failure is logged and gives false, it does not throw. The first request sent after connecting is the login (the
        /// server's <c>OnUnClientRequest</c>), not a call.
        /// </summary>
        public virtual Task<bool> Connect(string host, int port) => Connect(host, port, -1, null);

        /// <summary>As <see cref="Connect(string, int)"/>, and reports the result to <paramref name="result"/> on the main-thread queue.</summary>
        public virtual Task<bool> Connect(string host, int port, Action<bool>? result) => Connect(host, port, -1, result);

        /// <summary>
        /// Opens the connection and waits for the server's user id on a pool thread. The result is reported through
        /// <paramref name="result"/> on the main-thread queue, through the connection events and as the task's value.
        /// </summary>
        /// <param name="host">The server's host name or address.</param>
        /// <param name="port">The server's port.</param>
        /// <param name="localPort">The local port to bind, or -1 for any.</param>
        /// <param name="result">Called with true or false once the connect is over; may be null.</param>
        public virtual Task<bool> Connect(string host, int port, int localPort, Action<bool>? result)
        {
            result ??= _ => { };
            if (NetworkState == NetworkState.Connection)
            {
                NDebug.Log(ClientLog.Kept.Connecting);
                return Task.FromResult(false);
            }
            if (openClient)
            {
                Close(true, 100);
                NDebug.Log(ClientLog.Kept.Connecting);
            }
            openClient = true;
            NetworkState = NetworkState.Connection;
            Interlocked.CompareExchange(ref instance, this, null);
            SetDefaultHooks();
            AddRpcHandle(this, false, null);
            if (Transport != null)
            {
                if (!Connected)
                {
                    CloseTransport();
                    NetworkState = NetworkState.ConnectLost;
                    InvokeInMainThread(OnConnectLostHandle);
                    NDebug.LogError(ClientLog.Kept.ServerConnectionBroken);
                    AbortedThread();
                }
                result(Connected);
                return Task.FromResult(Connected);
            }
            this.host = host;
            this.port = port;
            return ConnectResult(host, port, localPort, ok => OnConnected(ok, result));
        }

        /// <summary>Opens the transport and runs the identify wait, on a thread of its own.</summary>
        protected virtual Task<bool> ConnectResult(string host, int port, int localPort, Action<bool> result)
        {
            this.localPort = localPort;
            return CheckIdentity(() => OpenTransport(host, port, localPort), result);
        }

        /// <summary>
        /// The datagram transport's identify wait on a thread of its own: <paramref name="begin"/> first, then an
        /// Identify request every second until the server's user id arrives or the wait fails.
        /// </summary>
        protected virtual Task<bool> CheckIdentity(Action begin, Action<bool> result) =>
            RunIdentifyWait(() => CheckIdentity(begin, result, ClientLog.Kept.ConnectFailedReason, ClientLog.Kept.UidNotGiven, true));

        /// <summary>
        /// Runs a connect's blocking identify wait, which may last <see cref="IdentifyTimeout"/> ms, on a thread of its
        /// own: on the thread pool, many clients connecting at once held its threads while the socket completions and
        /// timers that would answer them waited behind.
        /// </summary>
        protected static Task<bool> RunIdentifyWait(Func<bool> wait) =>
            Task.Factory.StartNew(wait, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        /// <summary>Makes a fresh transport and opens it.</summary>
        protected void OpenTransport(string host, int port, int localPort)
        {
            CloseTransport();
            peerEnded = false;
            var transport = CreateTransport();
            Transport = transport;
            transport.Open(host, port, localPort);
        }

        /// <summary>Closes and drops the transport, if any.</summary>
        protected void CloseTransport()
        {
            var transport = Transport;
            Transport = null;
            if (transport == null)
                return;
            try
            {
                transport.Close();
            }
            catch (Exception)
            {
                // Closing what already failed: nothing more to learn from it.
            }
        }

        // From the start of an identify wait until it ends: the server's Identify may share its read with what comes
        // right behind it, and those records must be answered as they would be a moment later.
        volatile bool identifying;

        /// <summary>
        /// Whether the send API takes messages: while connected, and from the server's Identify on during the wait
        /// that precedes it, so what the records read with the Identify ask for (answers, replies of handlers) leaves.
        /// </summary>
        protected bool CanSend => Connected || (identifying && UID != 0);

        /// <summary>
        /// The identify wait: <paramref name="begin"/>, then ticks until the server's Identify sets the user id, at most
        /// <see cref="IdentifyTimeout"/> ms on <see cref="Clock"/>. Between ticks it waits up to 1 ms for data
        /// instead of spinning, and a peer that closes the connection ends the wait at once.
        /// </summary>
        protected bool CheckIdentity(Action begin, Action<bool> result, string failurePrefix, string timeoutText, bool sendRequests)
        {
            try
            {
                identifying = true;
                begin();
                long start = Clock();
                long nextRequest = start;
                while (UID == 0)
                {
                    long now = Clock();
                    if (now - start >= IdentifyTimeout)
                        throw new TimeoutException(timeoutText);
                    if (!openClient)
                        throw new OperationCanceledException(ClientLog.Kept.CloseCalled);
                    if (sendRequests && now >= nextRequest)
                    {
                        EnqueueDirect(new RPCModel(NetCmd.Identify, IdentifyPayload.EncodeRequest(PreUserId)));
                        nextRequest = now + IdentifyResendInterval;
                    }
                    TickOnce();
                    if (UID != 0)
                        break;
                    if (peerEnded)
                        throw new SocketException((int)SocketError.ConnectionReset);
                    Transport?.Poll(1000);
                }
                if (!openClient)
                    throw new OperationCanceledException(ClientLog.Kept.CloseCalled);
                Connected = true;
                identifying = false;
                StartupThread();
                // A close that came while the threads started: they are its to stop, and this connect failed.
                Thread.MemoryBarrier();
                if (!openClient)
                {
                    AbortedThread();
                    throw new OperationCanceledException(ClientLog.Kept.CloseCalled);
                }
                result(true);
                return true;
            }
            catch (Exception ex)
            {
                // A close while the connection was still being opened is what ended it, whatever that step then raised.
                NDebug.LogError(failurePrefix + (openClient ? ex.Message : ClientLog.Kept.CloseCalled));
                identifying = false;
                Connected = false;
                CloseTransport();
                result(false);
                return false;
            }
        }

        /// <summary>Reports the first connect's result on the main-thread queue.</summary>
        protected virtual void OnConnected(bool isConnect, Action<bool> action)
        {
            if (isConnect)
            {
                NetworkState = NetworkState.Connected;
                InvokeInMainThread(action, true);
                InvokeInMainThread(OnConnectedHandle);
                NDebug.Log(ClientLog.Kept.ConnectedToServer);
            }
            else
            {
                NetworkState = NetworkState.ConnectFailed;
                InvokeInMainThread(action, false);
                InvokeInMainThread(OnConnectFailedHandle);
                NDebug.LogError(ClientLog.Kept.ServerNotRunning);
                if (!UseMainThread)
                    NetworkUpdate();
            }
        }

        /// <summary>One tick: receive, sync variables, send, the transport's hook, and the pump when not tied to the main thread.</summary>
        protected virtual bool NetworkTick()
        {
            if (!openClient)
                return false;
            try
            {
                ReceiveHandler();
                if (!openClient)
                    return false;
                SyncVarHandler();
                SendDirect();
                if (!openClient)
                    return false;
                OnNetworkTick();
                if (!UseMainThread)
                    NetworkUpdate();
                Interlocked.Increment(ref fpsValue);
            }
            catch (Exception ex)
            {
                NetworkException(ex);
            }
            return Connected;
        }

        /// <summary>Runs once a tick after sending; a stream transport checks its connection here.</summary>
        public virtual void OnNetworkTick()
        {
        }

        /// <summary>Sorts an error of the network tick: a socket error is a lost connection, a released object a close.</summary>
        protected virtual void NetworkException(Exception ex)
        {
            switch (ex)
            {
                case SocketException when !Connected || leaving:
                    // Nothing was lost: an identify wait's tick (a datagram refused while nobody serves the port yet)
                    // goes on to its limit or to the peer's end, and ends in its own result.
                    break;
                case SocketException:
                    NetworkState = NetworkState.ConnectLost;
                    Connected = false;
                    var dropped = RpcModels;
                    RpcModels = new QueueSafe<RPCModel>();
                    CloseTransfers();
                    int lost = dropped.Count;
                    heart = HeartLimit + 1;
                    SetHeartInterval(ReconnectInterval);
                    InvokeInMainThread(OnConnectLostHandle);
                    NDebug.LogError(ClientLog.Kept.ConnectionBroken + ex.Message);
                    if (lost > 0)
                        NDebug.LogWarning(string.Format(ClientLog.SendQueueDropped, UID, lost));
                    if (!UseMainThread)
                        NetworkUpdate();
                    break;
                case ObjectDisposedException:
                    Close(true, 100);
                    NDebug.LogError(ClientLog.Kept.ClientDisposed + ex.Message);
                    break;
                case ThreadInterruptedException:
                    break;
                default:
                    if (Connected)
                        Faults.Report(ClientLog.Kept.NetworkError + ex.GetType().Name + ": " + ex.Message);
                    break;
            }
        }

        /// <summary>The heartbeat of a datagram connection: heartbeats past the limit, and a lost connection five ticks later.</summary>
        protected virtual bool HeartHandler()
        {
            try
            {
                heart++;
                if (heart <= HeartLimit)
                    return true;
                if (!Connected)
                {
                    InternalReconnection();
                    return true;
                }
                if (heart < HeartLimit + 5)
                    Send(NetCmd.SendHeartbeat, Array.Empty<byte>());
                else
                    NetworkException(new SocketException(10101));
            }
            catch (Exception)
            {
                // A heartbeat step never ends the timer event.
            }
            return openClient && CurrReconnect < ReconnectCount;
        }

        public void SetHeartTime(byte timeoutLimit, int interval)
        {
            HeartLimit = timeoutLimit;
            HeartInterval = interval;
            SetHeartInterval(interval);
        }

        /// <summary>The registered heartbeat gets this period, next due that long from the timer's current time.</summary>
        protected void SetHeartInterval(int interval)
        {
            if (LoopEvent.GetEvent(heartHandlerID) != null)
                LoopEvent.ResetTimeInterval(heartHandlerID, (ulong)Math.Max(0, interval));
        }

        protected virtual void InternalReconnection()
        {
            if (AutoReconnecting)
                Reconnection();
        }

        /// <summary>Starts one reconnect attempt, or gives up when the attempts are used up.</summary>
        public void Reconnection()
        {
            if (!openClient)
                return;
            var state = NetworkState;
            if (state == NetworkState.TryToConnect || state == NetworkState.ConnectClosed || state == NetworkState.Connection || state == NetworkState.Reconnect)
                return;
            if (CurrReconnect >= ReconnectCount)
            {
                NetworkState = NetworkState.ConnectFailed;
                InvokeInMainThread(OnConnectFailedHandle);
                Close(true, 100);
                NDebug.LogError(ClientLog.Kept.ConnectFailedNoRetries);
                return;
            }
            // No tick may read the old connection while the attempt replaces it.
            Connected = false;
            CloseTransport();
            CurrReconnect++;
            UID = 0;
            NetworkState = NetworkState.TryToConnect;
            SetHeartInterval(ReconnectInterval);
            InvokeInMainThread(OnTryToConnectHandle);
            NDebug.Log(string.Format(ClientLog.Kept.Reconnecting, CurrReconnect));
            _ = ConnectResult(host, port, localPort, OnReconnectConnected);
        }

        void OnReconnectConnected(bool isConnect)
        {
            if (!openClient)
                return;
            if (isConnect)
            {
                CurrReconnect = 0;
                heart = 0;
                NetworkState = NetworkState.Reconnect;
                SetHeartInterval(HeartInterval);
                InvokeInMainThread(OnReconnectHandle);
                NDebug.Log(ClientLog.Kept.Reconnected);
            }
            else if (CurrReconnect < ReconnectCount)
            {
                NetworkState = NetworkState.TryToConnectFailed;
                InvokeInMainThread(TryToConnectFailedHandle);
            }
            else
            {
                NetworkState = NetworkState.ConnectFailed;
                InvokeInMainThread(OnConnectFailedHandle);
                Close(true, 100);
                NDebug.LogError(ClientLog.Kept.ConnectFailedCheckNetwork);
            }
        }

        // From the goodbye until Connected is cleared: the server may end the stream on the goodbye before this
        // thread gets there, and a tick that sees it then is no lost connection.
        volatile bool leaving;

        /// <summary>Says goodbye and ends the connection; threads and timers stay, so the heartbeat later reconnects.</summary>
        public virtual void Disconnect(bool reuseSocket)
        {
            NetworkState = NetworkState.Disconnect;
            leaving = true;
            Send(NetCmd.Disconnect, Array.Empty<byte>());
            bool held = Monitor.TryEnter(tickLock, StopWaitMilliseconds);
            try
            {
                FlushNow();
                Connected = false;
                CloseTransport();
            }
            finally
            {
                leaving = false;
                if (held)
                    Monitor.Exit(tickLock);
            }
            InvokeInMainThread(OnDisconnectHandle);
        }

        /// <summary>Packs and sends the queue now, on the caller's thread, without racing a tick for the connection.</summary>
        protected void FlushNow()
        {
            if (!Monitor.TryEnter(tickLock, StopWaitMilliseconds))
                return;
            try
            {
                SendDirect();
                // A reliable-datagram kernel sends at its update: one now, so what was just handed to it leaves
                // before a close resets it.
                Ruv?.Update();
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                // The connection is going anyway; the write already reported what it could not send.
            }
            finally
            {
                Monitor.Exit(tickLock);
            }
        }

        /// <summary>
        /// Ends the client: a connected client says goodbye (Disconnect) first, then threads and timer events stop,
        /// the connection closes and the ids reset. Nothing of the client runs afterwards; it can connect again.
        /// </summary>
        /// <param name="isWait">Whether to sleep <paramref name="millisecondsTimeout"/> before stopping the threads, so what was queued can leave.</param>
        /// <param name="millisecondsTimeout">How long that sleep lasts, in milliseconds.</param>
        /// <remarks>A <see cref="UdpClient"/> also waits, up to <see cref="UdpClient.GoodbyeTimeout"/>, until the server has acknowledged the goodbye.</remarks>
        public virtual void Close(bool isWait = true, int millisecondsTimeout = 100)
        {
            bool wasOpen = openClient;
            if (wasOpen && Connected)
            {
                leaving = true;
                SendRT(NetCmd.Disconnect, Array.Empty<byte>());
                FlushNow();
                // Over datagrams the goodbye sits in the kernel until its next update, which would never come.
                try
                {
                    Ruv?.Update();
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                }
            }
            openClient = false;
            NetworkState = NetworkState.ConnectClosed;
            Connected = false;
            leaving = false;
            InvokeInMainThread(OnCloseConnectHandle);
            if (isWait && millisecondsTimeout > 0)
                Thread.Sleep(millisecondsTimeout);
            AbortedThread();
            // Said again once no tick runs: a reconnect step that was under way may have written over it.
            NetworkState = NetworkState.ConnectClosed;
            CloseTransport();
            CloseTransfers();
            CloseWake();
            OnClosed();
            UID = 0;
            PreUserId = 0;
            CurrReconnect = 0;
            Interlocked.CompareExchange(ref instance, null, this);
            var ruv = Ruv;
            if (ruv != null)
            {
                Ruv = null;
                ruv.Dispose();
            }
            LogClosed(wasOpen);
        }

        /// <summary>What a transport drops at close beside the connection; the base drops the send queue.</summary>
        protected virtual void OnClosed() => RpcModels = new QueueSafe<RPCModel>();

        /// <summary>The line logged when a client closes; the base logs it only for a client that was open.</summary>
        protected virtual void LogClosed(bool wasOpen)
        {
            if (wasOpen)
                NDebug.Log(ClientLog.Kept.ClientClosed);
        }

        /// <summary>Once a second: totals, the traffic callback (called directly), then the counters restart.</summary>
        protected virtual bool NetworkFlowHandler()
        {
            CheckTransfers();
            int sent = Interlocked.Exchange(ref sendCountValue, 0);
            int frames = Interlocked.Exchange(ref sendAmountValue, 0);
            int received = Interlocked.Exchange(ref receiveCountValue, 0);
            int reads = Interlocked.Exchange(ref receiveAmountValue, 0);
            int records = Interlocked.Exchange(ref resolveAmountValue, 0);
            int ticks = Interlocked.Exchange(ref fpsValue, 0);
            Interlocked.Add(ref outflow, sent);
            Interlocked.Add(ref inflow, received);
            var callback = OnNetworkDataTraffic;
            if (callback != null)
            {
                try
                {
                    callback(new Dataflow
                    {
                        sendNumber = frames,
                        sendCount = sent,
                        receiveNumber = reads,
                        receiveCount = received,
                        resolveNumber = records,
                        outflowTotal = outflowTotal,
                        inflowTotal = inflowTotal,
                        FPS = ticks,
                    });
                }
                catch (Exception ex)
                {
                    NDebug.LogError(ex.ToString());
                }
            }
            return Connected;
        }

        /// <summary>Appends <paramref name="action"/> to the event of a state; states without an event are ignored.</summary>
        public void AddStateHandler(NetworkState listen, Action action)
        {
            switch (listen)
            {
                case NetworkState.Connected: OnConnectedHandle += action; break;
                case NetworkState.ConnectFailed: OnConnectFailedHandle += action; break;
                case NetworkState.TryToConnect: OnTryToConnectHandle += action; break;
                case NetworkState.Disconnect: OnDisconnectHandle += action; break;
                case NetworkState.ConnectLost: OnConnectLostHandle += action; break;
                case NetworkState.ConnectClosed: OnCloseConnectHandle += action; break;
                case NetworkState.Reconnect: OnReconnectHandle += action; break;
                case NetworkState.OnQueueCancellation: OnQueueCancellation += action; break;
            }
        }
    }
}
