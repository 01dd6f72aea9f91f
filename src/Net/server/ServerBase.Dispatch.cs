/*
 * Routes a player's decoded records by command: CommandHandler answers, relays, feeds the reliable
 * transport or runs a registered method. A call goes through OnRpcExecute to RpcHelper, which
 * hands the methods it found to AddRpcWorkQueue and its misses to RpcLog; the command declared on
 * each method then decides whether it runs at once, on the thread pool or from a timer event.
 * Reliable transport records take a detour: ReliableInput feeds them to the player's Ruv and
 * passes each completed message to DataCRCHandler as new input. The serializer methods at the end
 * prefer a configured delegate and fall back to the built-in format.
 */
using System;
using System.Net;
using System.Reflection;
using System.Threading;
using Net.Helper;
using Net.Plugins;
using Net.Serialize;
using Net.Share;
using Net.System;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>The command table of a logged-in player (and ReliableTransport of any player).</summary>
        protected virtual void CommandHandler(Player client, RPCModel model, ISegment segment)
        {
            // Counted before the switch, so unknown commands count too; DataTrafficHandler reads
            // and zeroes it for its traffic report, possibly from another thread, hence the
            // interlocked add.
            Interlocked.Increment(ref resolveAmount);
            switch (model.cmd)
            {
                case NetCmd.EntityRpc:
                    client.OnRpcExecute(model);
                    break;
                case NetCmd.CallRpc:
                case NetCmd.SafeCall:
                    OnRpcExecute(client, model);
                    break;
                case NetCmd.Local:
                case NetCmd.LocalRT:
                    Echo(client, model, model.cmd);
                    break;
                case NetCmd.Scene:
                case NetCmd.SceneRT:
                    OnSceneRelay(client, model);
                    break;
                case NetCmd.Notice:
                case NetCmd.NoticeRT:
                    OnNoticeRelay(client, model);
                    break;
                case NetCmd.SendHeartbeat:
                    Send(client, NetCmd.RevdHeartbeat, Array.Empty<byte>());
                    break;
                case NetCmd.RevdHeartbeat:
                    // CheckHeart raises this count and removes the player at twice HeartLimit, so
                    // a reply restarts the whole span. With a HeartLimit of 5, probes go out at
                    // counts 6 to 9 and removal comes at 10.
                    client.heart = 0;
                    break;
                case NetCmd.SyncPropertyData:
                    client.OnSyncPropertyHandler(model);
                    break;
                case NetCmd.ReliableTransport:
                    ReliableInput(client, model);
                    break;
                case NetCmd.Identify:
                    SetClientIdentity(client);
                    break;
                case NetCmd.OperationSync:
                    // Decoded even when nobody subscribes to the event, so a decoding error
                    // surfaces either way.
                    var list = OnDeserializeOpt(model.buffer!, model.index, model.count);
                    OnOperationSyncHandle?.Invoke(client, list);
                    break;
                case NetCmd.Disconnect:
                    // Removal is immediate, without the reconnect time that CheckIsConnected
                    // grants a lost connection. A repeated Disconnect does nothing, because
                    // RemoveClient stops once the player has left AllClients.
                    RemoveClient(client);
                    break;
                case NetCmd.Ping:
                    // The payload goes back unchanged under the callback command, so the side that
                    // pinged can work out the round trip from what it sent itself.
                    Echo(client, model, NetCmd.PingCallback);
                    break;
                case NetCmd.PingCallback:
                    // The subscriber is tested first, so without one the payload is not decoded; a
                    // payload that does not decode is dropped silently.
                    if (OnPingCallback != null && PingPayload.TryRoundTrip(model.buffer!, model.index, model.count, Clock(), out uint milliseconds))
                        OnPingCallback(client, milliseconds);
                    break;
                case NetCmd.P2P:
                    P2PReply(client, model);
                    break;
                case NetCmd.SyncVarP2P:
                    SyncVarP2PHandler(client, model);
                    break;
                case NetCmd.UploadData:
                    // The handler sees its own record only, so a short record cannot read into the next one.
                    int end = segment.Count;
                    // Count is an end position here, not a length: a record at index 40 with 10
                    // bytes gives 50, even if the segment holds 200.
                    segment.Count = model.index + model.count;
                    try
                    {
                        DownloadDataHandler(client, segment);
                    }
                    finally
                    {
                        // Restored even when the handler throws, otherwise the records after this
                        // one would be cut off for whoever goes on reading the segment.
                        segment.Count = end;
                    }
                    break;
                case NetCmd.Download:
                    ChunkRequest(client, model);
                    break;
                default:
                    // Commands without a case go to both the player and the server event, the
                    // player first; if the player's handler throws, the event is not raised.
                    client.OnRevdBufferHandle(model);
                    OnRevdBufferHandle?.Invoke(client, model);
                    break;
            }
        }

        // Echoes go through the same guard as every send, so one player cannot grow its queue past the limit.
        void Echo(Player client, RPCModel model, byte cmd)
        {
            var payload = model.Buffer;
            if (!FitsOneRecord(client, payload.Length, PeerFaults.Report))
                return;
            Call(client, new RPCModel(cmd, payload, model.kernel, false, model.methodHash));
        }

        /// <summary>Relays the payload to every logged-in player, the sender included.</summary>
        public virtual void OnNoticeRelay(Player client, RPCModel model)
        {
            var payload = model.Buffer;
            // Checked once against the sender before the fan-out: a payload that does not fit is
            // reported and reaches nobody.
            if (!FitsOneRecord(client, payload.Length, PeerFaults.Report))
                return;
            Multicast(GetClients(), new RPCModel(model.cmd, payload, model.kernel, false, model.methodHash));
        }

        /// <summary>Relays to the sender's scene; a server without scenes does nothing.</summary>
        public virtual void OnSceneRelay(Player client, RPCModel model)
        {
        }

        /// <summary>
        /// Feeds one transport record in, then drains every message that it completed. One record
        /// may complete none, or several when it fills a gap in the order.
        /// </summary>
        void ReliableInput(Player client, RPCModel model)
        {
            var ruv = client.Ruv;
            if (ruv == null)
                return;
            // RuvKernel reads the range straight from the receive buffer; other implementations
            // take only a whole array, so they get the payload through model.Buffer.
            if (ruv is RuvKernel kernel)
                kernel.InputFrom(model.buffer!, model.index, model.count);
            else
                ruv.Input(model.Buffer);
            while (ruv.Receive(out var message) >= 1 && message != null)
            {
                try
                {
                    DataCRCHandler(client, message, false);
                }
                finally
                {
                    // The message returns to the pool as soon as the handler ends, even by an
                    // exception, so nothing may keep a reference to it afterwards. An exception
                    // also ends the drain; messages not yet received wait for the next call.
                    BufferPool.Push(message);
                }
            }
        }

        // [int32 LE user id] asks for that player's address; an unknown id or a short payload gets nothing.
        void P2PReply(Player client, RPCModel model)
        {
            if (!P2PPayload.TryDecodeRequest(model.buffer!, model.index, model.count, out int uid))
                return;
            // Only IPv4 end points are answered; a player known by an IPv6 address is treated like
            // an unknown id.
            if (!UIDClients.TryGetValue(uid, out var other) || other.RemotePoint is not IPEndPoint point
                || point.AddressFamily != global::System.Net.Sockets.AddressFamily.InterNetwork)
                return;
            SendRT(client, NetCmd.P2P, P2PPayload.EncodeReply(point));
        }

        /// <summary>A buffer of changed sync variables from the player, applied to the player's own table on its processing thread.</summary>
        protected virtual void SyncVarP2PHandler(Player client, RPCModel model) => SyncVarHelper.SyncVarHandler(client.SyncVarDic, model.Buffer, Clock());

        /// <summary>Runs a call through <see cref="OnRPCExecute"/>, by default on the server's own registry.</summary>
        protected virtual void OnRpcExecute(Player client, RPCModel model)
        {
            // A configured delegate replaces the built-in lookup rather than running beside it; to
            // keep both, it must call OnRpcExecuteInternal itself.
            var execute = OnRPCExecute ?? OnRpcExecuteInternal;
            execute(client, model);
        }

        /// <summary>
        /// The player travels through RpcHelper as an untyped state object and comes back to both
        /// callbacks, which is why AddRpcWorkQueue casts it.
        /// </summary>
        public void OnRpcExecuteInternal(Player client, RPCModel model) => RpcHelper.Invoke(this, client, model, AddRpcWorkQueue, RpcLog);

        // Where a found method runs is the command its attribute declares.
        void AddRpcWorkQueue(MyDictionary<object, IRPCMethod> methods, object? state, RPCModel model)
        {
            var client = (Player)state!;
            // One call may match several registered methods; each runs in its own declared way,
            // and all receive the same argument array, so a method that changes an element changes
            // it for the others.
            foreach (var pair in methods)
            {
                var method = pair.Value;
                switch (method.cmd)
                {
                    case NetCmd.SafeCall:
                        InvokeAtOnce(client, method, model, true);
                        break;
                    case NetCmd.SafeCallAsync:
                        // Leaves the processing thread: such calls may overlap or finish out of
                        // order, even for one player, so the method must guard the state it
                        // shares.
                        ThreadPool.QueueUserWorkItem(new RpcWorkParameter(client, method, model.pars).RpcWorkCallback);
                        break;
                    case NetCmd.SingleCall:
                        // Player and arguments are captured now and the method runs later from the
                        // timer's event, by which time the player may already have been removed.
                        var work = new RpcWorkParameter(client, method, model.pars);
                        Timer.AddEvent(0f, () => work.RpcWorkCallback(null));
                        break;
                    default:
                        // Any other declared command runs at once without the player in front, so
                        // a method whose first parameter is the player must declare one of the
                        // commands above.
                        InvokeAtOnce(client, method, model, false);
                        break;
                }
            }
        }

        /// <summary>
        /// Exceptions end here, so one failing method stops neither the remaining methods of the
        /// loop nor the caller's processing.
        /// </summary>
        void InvokeAtOnce(Player client, IRPCMethod method, RPCModel model, bool withPlayer)
        {
            try
            {
                if (withPlayer)
                    InvokeSafeMethod(client, method, model.pars);
                else
                    method.Invoke(model.pars);
            }
            catch (Exception ex)
            {
                // Reflection wraps what the method threw, so one layer is taken off: a method
                // throwing InvalidOperationException is reported under that name, not as
                // TargetInvocationException. Only type and message are logged, without a stack
                // trace.
                var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
                PeerFaults.Report(string.Format(ServerLog.MethodFailed, method, model, cause.GetType().Name + ": " + cause.Message));
            }
        }

        /// <summary>Runs the method with the player in front of the call's arguments.</summary>
        public void InvokeSafeMethod(Player client, IRPCMethod method, object?[]? pars) => method.Invoke(RpcWorkParameter.PlayerFirst(client, pars));

        /// <summary>
        /// Code 0 is a call by hash that found no method, 1 a call by name that found none, 2 a
        /// call with an empty body; other codes are ignored. Misses go to PeerMisses, apart from
        /// the failures in PeerFaults.
        /// </summary>
        void RpcLog(int code, object? client, RPCModel model)
        {
            switch (code)
            {
                case 0:
                    PeerMisses.Report(string.Format(ServerLog.ServerHashMissing, client, model.methodHash, model.methodHash));
                    break;
                case 1:
                    PeerMisses.Report(string.Format(ServerLog.ServerNameMissing, client, model.func, model.func));
                    break;
                case 2:
                    PeerMisses.Report(string.Format(ServerLog.ServerBodyEmpty, client, model));
                    break;
            }
        }

        public byte[] OnSerializeRpcInternal(RPCModel model) => NetConvert.Serialize(model, null, false);

        public FuncData OnDeserializeRpcInternal(byte[] buffer, int index, int count) => NetConvert.Deserialize(buffer, index, count, false);

        public byte[] OnSerializeOptInternal(OperationList list) => NetConvertFast2.SerializeObject(list).ToArray(true);

        public OperationList OnDeserializeOptInternal(byte[] buffer, int index, int count)
        {
            var segment = BufferPool.NewSegment(buffer, index, count, false);
            return NetConvertFast2.DeserializeObject<OperationList>(segment, false);
        }

        /// <summary>
        /// The delegate is looked up on every call, so one assigned while the server runs takes
        /// effect at the next message. An override that does not call the base bypasses both
        /// delegate and default.
        /// </summary>
        public virtual byte[] OnSerializeRpc(RPCModel model) => (OnSerializeRPC ?? OnSerializeRpcInternal)(model);

        /// <summary>
        /// PrepareReader gives this method to each player's frame reader, so a delegate or override
        /// here also decodes the calls that arrive from players. It must understand what the peer's
        /// serializer writes.
        /// </summary>
        public virtual FuncData OnDeserializeRpc(byte[] buffer, int index, int count) => (OnDeserializeRPC ?? OnDeserializeRpcInternal)(buffer, index, count);

        public virtual byte[] OnSerializeOpt(OperationList list) => (OnSerializeOPT ?? OnSerializeOptInternal)(list);

        /// <summary>
        /// Used for OperationSync records; index and count bound the payload inside a larger
        /// receive buffer, so a replacement must not read the array from its start.
        /// </summary>
        public virtual OperationList OnDeserializeOpt(byte[] buffer, int index, int count) => (OnDeserializeOPT ?? OnDeserializeOptInternal)(buffer, index, count);
    }
}
