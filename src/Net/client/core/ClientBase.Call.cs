using System;
using System.Threading.Tasks;
using Net.Helper;
using Net.Share;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        /// <summary>The time-out of an awaited call that names none, and of one that names 0.</summary>
        public const int DefaultCallTimeout = 5000;

        // The awaited calls: by name (the hashes 0) or by hash (the names empty); the same name or hash is both the
        // method called and the reply awaited when only one is given.
        public Task<RPCModelTask> Call(string funcAndCb, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, funcAndCb, funcAndCb, 0, 0, DefaultCallTimeout, true, pars);

        public Task<RPCModelTask> Call(string func, string callbackFunc, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, func, callbackFunc, 0, 0, DefaultCallTimeout, true, pars);

        public Task<RPCModelTask> Call(string func, string callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, func, callbackFunc, 0, 0, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(string funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(string func, string callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, func, callbackFunc, 0, 0, timeoutMilliseconds, intercept, pars);

        public Task<RPCModelTask> Call(string funcAndCb, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, intercept, pars);

        public Task<RPCModelTask> Call(byte cmd, string func, string callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, func, callbackFunc, 0, 0, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(byte cmd, string func, string callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(cmd, func, callbackFunc, 0, 0, timeoutMilliseconds, intercept, pars);

        public Task<RPCModelTask> Call(byte cmd, string funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(byte cmd, string funcAndCb, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(cmd, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, intercept, pars);

        public Task<RPCModelTask> Call(ushort funcAndCb, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, funcAndCb, funcAndCb, DefaultCallTimeout, true, pars);

        public Task<RPCModelTask> Call(ushort func, ushort callbackFunc, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, func, callbackFunc, DefaultCallTimeout, true, pars);

        public Task<RPCModelTask> Call(ushort func, ushort callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(ushort funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, funcAndCb, funcAndCb, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(ushort func, ushort callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, intercept, pars);

        public Task<RPCModelTask> Call(ushort funcAndCb, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, funcAndCb, funcAndCb, timeoutMilliseconds, intercept, pars);

        public Task<RPCModelTask> Call(byte cmd, ushort func, ushort callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(byte cmd, ushort func, ushort callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(cmd, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, intercept, pars);

        public Task<RPCModelTask> Call(byte cmd, ushort funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, string.Empty, string.Empty, funcAndCb, funcAndCb, timeoutMilliseconds, true, pars);

        public Task<RPCModelTask> Call(byte cmd, ushort funcAndCb, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(cmd, string.Empty, string.Empty, funcAndCb, funcAndCb, timeoutMilliseconds, intercept, pars);

        /// <summary>
        /// Sends the call and waits, once per engine frame, for a reply under the callback name or hash until the
        /// deadline. The deadline lies on the client's 64-bit millisecond clock, so it holds at any uptime; a call
        /// that gives up can no longer be completed, and its expired task is taken off the entry's queue.
        /// </summary>
        async Task<RPCModelTask> CallCore(byte cmd, string func, string callbackFunc, ushort methodHash, ushort callbackHash,
            int timeoutMilliseconds, bool intercept, object?[]? pars)
        {
            var clock = Clock;
            var task = new RPCModelTask(clock) { intercept = intercept };
            RPCMethodBody body;
            if (OnRpcTaskRegister != null)
                body = OnRpcTaskRegister(callbackHash, callbackFunc);
            else if (callbackHash != 0)
                body = RpcHelper.GetOrAddBody(this, callbackHash);
            else
                body = RpcHelper.GetOrAddBody(this, callbackFunc ?? string.Empty);
            long timeout = timeoutMilliseconds == -1 ? int.MaxValue : timeoutMilliseconds == 0 ? DefaultCallTimeout : timeoutMilliseconds;
            long deadline = clock() + timeout;
            task.timeout = deadline;
            // Parked before the call leaves, so a reply cannot arrive ahead of its task.
            body.CallWaitQueue.Enqueue(task);
            SendRT(methodHash != 0 ? new RPCModel(cmd, methodHash, pars) : new RPCModel(cmd, func, pars));
            while (clock() < deadline)
            {
                await NextFrame().ConfigureAwait(true);
                if (task.IsCompleted)
                    break;
            }
            if (!task.IsCompleted && task.Abandon())
                body.DropExpired();
            return task;
        }
    }
}
