/*
 * Holds the replaceable steps of a client as delegates and lets adapters take them over.
 * AddAdapter sorts an adapter by its interface, then either overwrites the matching hooks or, for
 * a listener, subscribes it to the connection events. SetDefaultHooks fills just the hooks that
 * are still null, so whatever was installed earlier stays. The default serializers share the
 * OperationLists codec with the serialize adapters, but write calls through NetConvert.
 */
using System;
using Net.Adapter;
using Net.Serialize;
using Net.Share;
using Net.System;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        // Replaceable strategies; each gets its default when the client connects, and adapters replace them.
        public Func<RPCModel, byte[]>? OnSerializeRPC { get; set; }
        public Func<byte[], int, int, FuncData>? OnDeserializeRPC { get; set; }
        public Func<OperationList, byte[]>? OnSerializeOPT { get; set; }
        public Func<byte[], int, int, OperationList>? OnDeserializeOPT { get; set; }
        public Action<RPCModel>? OnRPCExecute { get; set; }
        public Action<string, ushort>? OnSwitchPortHandle { get; set; }
        public Action<object, bool, Action<SyncVarInfo>?>? OnAddRpcHandle { get; set; }
        public Action<object>? OnRemoveRpc { get; set; }
        /// <summary>
        /// Gets no default in SetDefaultHooks: while it is null, CallCore finds the body that
        /// awaits a reply through RpcHelper.GetOrAddBody.
        /// </summary>
        public Func<ushort, string, RPCMethodBody>? OnRpcTaskRegister { get; set; }
        public Action? OnDataQueueOverflow { get; set; }

        /// <summary>Fills every hook that is still unset with its default.</summary>
        protected void SetDefaultHooks()
        {
            // The ??= keeps a hook set by an adapter or by the program, and makes a repeated call
            // harmless to it.
            OnAddRpcHandle ??= AddRpcInternal;
            OnRPCExecute ??= PushRpcData;
            OnRemoveRpc ??= RemoveRpcInternal;
            // The method is virtual, so a subclass's override becomes the default here without
            // touching the hook.
            OnSerializeRPC ??= OnSerializeRpcInternal;
            OnDeserializeRPC ??= OnDeserializeRpcInternal;
            OnSerializeOPT ??= OnSerializeOptInternal;
            OnDeserializeOPT ??= OnDeserializeOptInternal;
            OnDataQueueOverflow ??= OnDataQueueOverflowInternal;
            OnSwitchPortHandle ??= OnSwitchPortInternal;
        }

        protected virtual byte[] OnSerializeRpcInternal(RPCModel model) => NetConvert.Serialize(model, null, false);

        protected virtual FuncData OnDeserializeRpcInternal(byte[] buffer, int index, int count) => NetConvert.Deserialize(buffer, index, count, false);

        protected virtual byte[] OnSerializeOptInternal(OperationList list) => OperationLists.Write(list);

        protected virtual OperationList OnDeserializeOptInternal(byte[] buffer, int index, int count) => OperationLists.Read(buffer, index, count);

        protected virtual void OnSwitchPortInternal(string host, ushort port)
        {
            // The old connection is closed before the new one is opened. The task of Connect is
            // discarded, so this method does not wait for the outcome.
            Close(true, 100);
            _ = Connect(host, port);
        }

        void OnDataQueueOverflowInternal() => Net.Event.NDebug.LogError(ClientLog.Kept.QueueOverflow);

        /// <summary>Installs an adapter by what it is: serializer, RPC adapter, event listener or package adapter, in that order.</summary>
        public void AddAdapter(IAdapter adapter)
        {
            ArgumentNullException.ThrowIfNull(adapter);
            // The first match wins: an adapter that is both ISerializeAdapter and IPackageAdapter
            // is installed as a serializer only. To install it as the other kind too, call the
            // overload that takes an AdapterType.
            var type = adapter switch
            {
                ISerializeAdapter => AdapterType.Serialize,
                IRPCAdapter => AdapterType.RPC,
                INetworkEvtAdapter => AdapterType.NetworkEvt,
                IPackageAdapter => AdapterType.Package,
                _ => throw new Exception(ClientLog.Kept.UnknownAdapter),
            };
            AddAdapter(type, adapter);
        }

        /// <summary>Installs an adapter as the given kind; one that is not of that kind raises a cast error and changes nothing.</summary>
        public void AddAdapter(AdapterType type, IAdapter adapter)
        {
            switch (type)
            {
                case AdapterType.Serialize:
                    // The cast comes before the first assignment, so an adapter of the wrong kind
                    // throws while the old serializer and its hooks are still whole.
                    var serializer = (ISerializeAdapter)adapter;
                    SerializeAdapter = serializer;
                    // All four hooks move together, which keeps the bytes sent and the bytes read
                    // in the same form.
                    OnSerializeRPC = serializer.OnSerializeRpc;
                    OnDeserializeRPC = serializer.OnDeserializeRpc;
                    OnSerializeOPT = serializer.OnSerializeOpt;
                    OnDeserializeOPT = serializer.OnDeserializeOpt;
                    break;
                case AdapterType.RPC:
                    var rpc = (IRPCAdapter)adapter;
                    OnAddRpcHandle = rpc.AddRpcHandle;
                    OnRPCExecute = rpc.OnRpcExecute;
                    OnRemoveRpc = rpc.RemoveRpc;
                    // From here on CallCore asks the adapter for the body whose queue holds the
                    // awaited call, so the adapter must deliver replies to that same body.
                    OnRpcTaskRegister = rpc.OnRpcTaskRegister;
                    break;
                case AdapterType.NetworkEvt:
                    // Unlike the other kinds this adds rather than replaces: a second listener
                    // runs beside the first, and one added twice is told of each event twice.
                    BindNetworkHandle((INetworkHandle)adapter);
                    break;
                case AdapterType.Package:
                    PackageAdapter = (IPackageAdapter)adapter;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(type));
            }
        }

        /// <summary>Subscribes a listener's ten operations to the client's events, beside what is already subscribed.</summary>
        public void BindNetworkHandle(INetworkHandle network)
        {
            ArgumentNullException.ThrowIfNull(network);
            OnConnectedHandle += network.OnConnected;
            OnConnectFailedHandle += network.OnConnectFailed;
            OnConnectLostHandle += network.OnConnectLost;
            OnDisconnectHandle += network.OnDisconnect;
            OnReconnectHandle += network.OnReconnect;
            OnTryToConnectHandle += network.OnTryToConnect;
            OnCloseConnectHandle += network.OnCloseConnect;
            OnWhenQueuing += network.OnWhenQueuing;
            OnQueueCancellation += network.OnQueueCancellation;
            OnServerFull += network.OnServerFull;
        }

        public void RemoveNetworkHandle(INetworkHandle network)
        {
            ArgumentNullException.ThrowIfNull(network);
            // Delegates compare by target and method, so this needs the same instance that was
            // bound; for another one the removals do nothing. One call undoes one binding, and the
            // list must mirror the one in BindNetworkHandle, or a removed listener would still
            // receive the event left out.
            OnConnectedHandle -= network.OnConnected;
            OnConnectFailedHandle -= network.OnConnectFailed;
            OnConnectLostHandle -= network.OnConnectLost;
            OnDisconnectHandle -= network.OnDisconnect;
            OnReconnectHandle -= network.OnReconnect;
            OnTryToConnectHandle -= network.OnTryToConnect;
            OnCloseConnectHandle -= network.OnCloseConnect;
            OnWhenQueuing -= network.OnWhenQueuing;
            OnQueueCancellation -= network.OnQueueCancellation;
            OnServerFull -= network.OnServerFull;
        }
    }
}
