using System;
using System.Net.Sockets;
using System.Threading;
using Net.Event;
using Net.Helper;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        readonly FrameReader reader;
        // Set when a read found the connection ended, so the identify wait can stop instead of polling a dead peer.
        volatile bool peerEnded;

        /// <summary>Faults a peer caused, counted and logged at a bounded rate.</summary>
        public FaultLog Faults { get; }

        FrameReader CreateReader()
        {
            var frames = new FrameReader(packageAdapter);
            frames.Log = line => Faults.Report(line);
            frames.Records.OnRecord = OnRecord;
            frames.Records.Deserialize = (buffer, index, count) => (OnDeserializeRPC ?? OnDeserializeRpcInternal)(buffer, index, count);
            return frames;
        }

        /// <summary>The frame reader of this client; a stream transport cuts frames out of its stream with it.</summary>
        protected FrameReader Frames => reader;

        /// <summary>The reassembly of a stream transport, which holds a frame until all of it has arrived; none for datagrams.</summary>
        protected virtual FrameStreamReader? StreamFrames => null;

        /// <summary>The bytes of a frame that has not fully arrived, header included; none without a stream transport.</summary>
        protected global::System.IO.MemoryStream? StackStream => StreamFrames?.HeldStream;

        /// <summary>0 when nothing is held; otherwise the number of reads whose bytes are held.</summary>
        protected int stack => StreamFrames?.HeldReads ?? 0;

        /// <summary>Bytes held in <see cref="StackStream"/>.</summary>
        protected int stackIndex => StreamFrames?.HeldCount ?? 0;

        /// <summary>Body length of the held frame; 0 while even its header is incomplete.</summary>
        protected int stackCount => StreamFrames?.HeldLength ?? 0;

        /// <summary>
        /// Reads what arrived, when something did, into one pooled segment and hands it to <see cref="ResolveBuffer"/>;
        /// the segment goes back to the pool whatever its records do. A read of nothing, or a failed one, while
        /// connected and open is a lost connection (socket error 11004).
        /// </summary>
        public virtual void ReceiveHandler()
        {
            var transport = Transport;
            if (transport != null && transport.Poll(0))
            {
                var segment = BufferPool.Take();
                try
                {
                    int n;
                    try
                    {
                        n = transport.Receive(segment.Buffer, segment.Offset, segment.Length - segment.Offset);
                    }
                    catch (SocketException)
                    {
                        n = 0;
                    }
                    catch (ObjectDisposedException)
                    {
                        n = 0;
                    }
                    if (n <= 0)
                    {
                        peerEnded = true;
                        if (Connected && openClient)
                            throw new SocketException(11004);
                        return;
                    }
                    CountReceived(n);
                    heart = 0;
                    segment.Position = segment.Offset;
                    segment.Count = segment.Offset + n;
                    ResolveBuffer(segment, false);
                }
                finally
                {
                    BufferPool.Push(segment);
                }
            }
            Ruv?.Update();
        }

        /// <summary>
        /// One whole frame from the segment's position (a datagram, or a message of the reliable-UDP kernel); with
        /// <paramref name="isTcp"/> the caller has checked the header and the position is right after it.
        /// </summary>
        protected virtual void ResolveBuffer(ISegment segment, bool isTcp)
        {
            reader.PackageSize = PackageSize;
            if (isTcp)
                reader.ReadBody(segment);
            else
                reader.ReadDatagram(segment);
        }

        /// <summary>Reads the records of a plain frame body and dispatches each one.</summary>
        protected void DataHandle(ISegment segment) => reader.Records.Read(segment, UID);

        // A handler sees its own record only: the segment ends where the record ends. One that throws costs that
        // record alone; the fault is counted and logged at a bounded rate.
        void OnRecord(RPCModel model, ISegment segment)
        {
            int end = segment.Count;
            segment.Count = model.index + model.count;
            try
            {
                CommandHandler(model, segment);
            }
            catch (Exception ex)
            {
                Faults.Report(model.cmd, ex);
            }
            finally
            {
                segment.Count = end;
            }
        }

        /// <summary>Routes one received record by its command; the segment is at the payload's first byte.</summary>
        protected virtual void CommandHandler(RPCModel model, ISegment segment)
        {
            Interlocked.Increment(ref resolveAmountValue);
            switch (model.cmd)
            {
                case NetCmd.CallRpc:
                case NetCmd.Local:
                case NetCmd.Scene:
                case NetCmd.SceneRT:
                case NetCmd.Notice:
                case NetCmd.NoticeRT:
                case NetCmd.LocalRT:
                    if (model.kernel)
                        (OnRPCExecute ?? PushRpcData)(model);
                    else
                        InvokeInMainThread(model);
                    break;
                case NetCmd.ThreadRpc:
                    if (model.kernel)
                        (OnRPCExecute ?? PushRpcData)(model);
                    else
                        OnReceiveDataHandle?.Invoke(model);
                    break;
                case NetCmd.SendHeartbeat:
                    Send(NetCmd.RevdHeartbeat, Array.Empty<byte>());
                    break;
                case NetCmd.RevdHeartbeat:
                    heart = 0;
                    break;
                case NetCmd.SyncPropertyData:
                    WorkerQueue.Call(OnSyncPropertyHandle, model.Buffer);
                    break;
                case NetCmd.ReliableTransport:
                    ReliableTransportHandler(model);
                    break;
                case NetCmd.SwitchPort:
                    if (!model.kernel)
                        InvokeInMainThread(model);
                    else if (SwitchPortPayload.TryRead(model.pars, out var newHost, out var newPort))
                        WorkerQueue.Call(OnSwitchPortHandle ?? OnSwitchPortInternal, newHost!, newPort);
                    else
                        Faults.Report(string.Format(ClientLog.BadPayload, UID, model.cmd));
                    break;
                case NetCmd.Identify:
                    IdentifyHandler(model);
                    break;
                case NetCmd.OperationSync:
                    var list = (OnDeserializeOPT ?? OnDeserializeOptInternal)(model.buffer!, model.index, model.count);
                    WorkerQueue.Call(OnOperationSync, list);
                    break;
                case NetCmd.Connect:
                    Connected = true;
                    break;
                case NetCmd.Ping:
                    // Answered past the connection check but within the queue's limit: one read can hold thousands of
                    // pings and a pass sends at most a frame's worth, so a flood would otherwise grow the queue without end.
                    if (RpcModels.CountBelow(LimitQueueCount))
                        EnqueueDirect(new RPCModel(NetCmd.PingCallback, model.Buffer, model.kernel));
                    else
                        Faults.Report(string.Format(ClientLog.PingsRefused, UID, LimitQueueCount));
                    break;
                case NetCmd.PingCallback:
                    if (PingPayload.TryRoundTrip(model.buffer!, model.index, model.count, PingPayload.Now, out uint milliseconds))
                        WorkerQueue.Call(OnPingCallback, milliseconds);
                    else
                        Faults.Report(string.Format(ClientLog.BadPayload, UID, model.cmd));
                    break;
                case NetCmd.P2P:
                    if (P2PPayload.TryDecodeReply(model.buffer!, model.index, model.count, out var endPoint))
                        WorkerQueue.Call(OnP2PCallback, endPoint!);
                    else
                        Faults.Report(string.Format(ClientLog.BadPayload, UID, model.cmd));
                    break;
                case NetCmd.SyncVarP2P:
                    SyncVarP2PHandler(model.Buffer);
                    break;
                case NetCmd.UploadData:
                    DownloadDataHandler(segment);
                    break;
                case NetCmd.Download:
                    var cursor = new PayloadCursor(model);
                    if (cursor.TryReadByte(out byte transferCmd) && cursor.TryReadInt32(out int id))
                        UploadDataHandler(transferCmd, id);
                    else
                        Faults.Report(string.Format(ClientLog.BadPayload, UID, model.cmd));
                    break;
                case NetCmd.QueueUp:
                    if (QueueUpPayload.TryDecode(model.buffer!, model.index, model.count, out int totalCount, out int place))
                        WorkerQueue.Call(OnWhenQueuing, totalCount, place);
                    else
                        Faults.Report(string.Format(ClientLog.BadPayload, UID, model.cmd));
                    break;
                case NetCmd.QueueCancellation:
                    WorkerQueue.Call(OnQueueCancellation);
                    break;
                case NetCmd.ServerFull:
                    WorkerQueue.Call(OnServerFull);
                    break;
                default:
                    InvokeInMainThread(model);
                    break;
            }
        }

        void ReliableTransportHandler(in RPCModel model)
        {
            var ruv = Ruv;
            if (ruv == null)
                return;
            if (ruv is RuvKernel kernel)
                kernel.InputFrom(model.buffer!, model.index, model.count);
            else
                ruv.Input(model.Buffer);
            while (true)
            {
                ruv.Receive(out var message);
                if (message == null)
                    break;
                try
                {
                    ResolveBuffer(message, false);
                }
                finally
                {
                    BufferPool.Push(message);
                }
            }
        }

        void IdentifyHandler(in RPCModel model)
        {
            bool whole = IdentifyPayload.TryDecodeReply(model.buffer!, model.index, model.count, out var reply);
            if (reply.Identity is null)
            {
                Faults.Report(string.Format(ClientLog.BadPayload, UID, model.cmd));
                return;
            }
            UID = reply.UserId;
            PreUserId = reply.UserId;
            Identify = reply.Identity;
            if (!whole)
            {
                Faults.Report(string.Format(ClientLog.BadPayload, UID, model.cmd));
                return;
            }
            if (!reply.HasTail)
                return;
            if (reply.Version != Version)
                WorkerQueue.Call(OnUpdateVersion, reply.Version);
            if (reply.SerializerType.Length > 0)
                InstallSerializer(reply.SerializerType);
        }

        // The name comes from the network: only a concrete serialize adapter that can be made without arguments is
        // created, and that is checked on the type before any of its code runs.
        void InstallSerializer(string typeName)
        {
            var type = AssemblyHelper.GetType(typeName);
            if (type == null || !IsCreatableSerializer(type))
            {
                Faults.Report(string.Format(ClientLog.SerializerRefused, UID, typeName));
                return;
            }
            if (SerializeAdapter?.GetType() == type)
                return;
            ISerializeAdapter adapter;
            try
            {
                adapter = (ISerializeAdapter)Activator.CreateInstance(type)!;
            }
            catch (Exception ex)
            {
                var cause = ex is global::System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
                Faults.Report(string.Format(ClientLog.SerializerFailed, UID, typeName, cause.Message));
                return;
            }
            AddAdapter(AdapterType.Serialize, adapter);
        }

        internal static bool IsCreatableSerializer(Type type) =>
            typeof(ISerializeAdapter).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface
            && !type.ContainsGenericParameters && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

        /// <summary>Changed client sync variables from the server, applied here on the network thread.</summary>
        protected virtual void SyncVarP2PHandler(byte[] buffer) => SyncVarHelper.SyncVarHandler(SyncVarDic, buffer);

        /// <summary>Collects changed sync variables into the send queue, once a tick; changes beyond one buffer go in more.</summary>
        protected virtual void SyncVarHandler()
        {
            if (SyncVarDic.Count > 0)
                SyncVarHelper.CheckSyncVar(true, SyncVarDic, sendSyncVarBuffer ??= buffer => SendRT(NetCmd.SyncVarP2P, buffer));
        }

        Action<byte[]>? sendSyncVarBuffer;
    }
}
