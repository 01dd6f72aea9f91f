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
        /// <summary>
        /// Calls <paramref name="funcAndCb"/> and awaits the peer's call of the same name, up to <see cref="DefaultCallTimeout"/> ms;
        /// see <see cref="Call(string, string, int, object[])"/>. A string as the second argument binds to <see cref="Call(string, string, object[])"/>
        /// instead: <c>Call("Echo", "ping")</c> awaits "ping"; pass <c>new object[] { "ping" }</c> to send it.
        /// </summary>
        public Task<RPCModelTask> Call(string funcAndCb, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, funcAndCb, funcAndCb, 0, 0, DefaultCallTimeout, true, pars);

        /// <summary>
        /// Calls <paramref name="func"/> and awaits the peer's call of <paramref name="callbackFunc"/>, up to
        /// <see cref="DefaultCallTimeout"/> ms; see <see cref="Call(string, string, int, object[])"/>. An <c>int</c> as the third argument binds to the
        /// overload with a time-out instead: <c>Call("Add", "AddResult", 2, 40)</c> waits 2 ms and sends only 40; write
        /// <c>Call("Add", "AddResult", 5000, 2, 40)</c>.
        /// </summary>
        public Task<RPCModelTask> Call(string func, string callbackFunc, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, func, callbackFunc, 0, 0, DefaultCallTimeout, true, pars);

        /// <summary>
        /// Calls <paramref name="func"/> on the server with <paramref name="pars"/> and waits for the reply: the peer's call
        /// of <paramref name="callbackFunc"/> on this client. <c>Call("Add", "AddResult", 2, 40)</c> binds here, with a
        /// time-out of 2 ms and the one argument 40.
        /// </summary>
        /// <param name="func">The method called on the server.</param>
        /// <param name="callbackFunc">The name the server calls back with the result; the reply is not dispatched further.</param>
        /// <param name="timeoutMilliseconds">How long to wait: 0 means <see cref="DefaultCallTimeout"/>, -1 no limit.</param>
        /// <param name="pars">The call's arguments.</param>
        /// <returns>
        /// The task of the call, once the reply came or the time-out passed. A time-out throws nothing: the
        /// <see cref="RPCModelTask"/> comes back with <see cref="RPCModelTask.IsCompleted"/> false, and a later reply goes to
        /// the registered methods. When completed, <see cref="RPCModelTask.model"/> holds the reply; its <c>As*</c>
        /// readers return its arguments in order.
        /// </returns>
        public Task<RPCModelTask> Call(string func, string callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, func, callbackFunc, 0, 0, timeoutMilliseconds, true, pars);

        /// <summary>
        /// Calls <paramref name="funcAndCb"/> and awaits the peer's call of the same name; see <see cref="Call(string, string, int, object[])"/>.
        /// <c>Call("Add", 2, 40)</c> binds here: 2 is the time-out, 40 the one argument.
        /// </summary>
        public Task<RPCModelTask> Call(string funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, true, pars);

        /// <summary>As <see cref="Call(string, string, int, object[])"/>; <paramref name="intercept"/> false lets the reply also reach the registered methods of <paramref name="callbackFunc"/>.</summary>
        public Task<RPCModelTask> Call(string func, string callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, func, callbackFunc, 0, 0, timeoutMilliseconds, intercept, pars);

        /// <summary>As <see cref="Call(string, int, object[])"/>; <paramref name="intercept"/> false lets the reply also reach the registered methods.</summary>
        public Task<RPCModelTask> Call(string funcAndCb, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, intercept, pars);

        /// <summary>As <see cref="Call(string, string, int, object[])"/>, sent under command <paramref name="cmd"/> (for example <see cref="NetCmd.SafeCall"/>).</summary>
        public Task<RPCModelTask> Call(byte cmd, string func, string callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, func, callbackFunc, 0, 0, timeoutMilliseconds, true, pars);

        /// <summary>As <see cref="Call(string, string, int, object[])"/>, sent under command <paramref name="cmd"/>; <paramref name="intercept"/> false lets the reply also reach the registered methods.</summary>
        public Task<RPCModelTask> Call(byte cmd, string func, string callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(cmd, func, callbackFunc, 0, 0, timeoutMilliseconds, intercept, pars);

        /// <summary>As <see cref="Call(string, int, object[])"/>, sent under command <paramref name="cmd"/>.</summary>
        public Task<RPCModelTask> Call(byte cmd, string funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, true, pars);

        /// <summary>As <see cref="Call(string, int, bool, object[])"/>, sent under command <paramref name="cmd"/>.</summary>
        public Task<RPCModelTask> Call(byte cmd, string funcAndCb, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(cmd, funcAndCb, funcAndCb, 0, 0, timeoutMilliseconds, intercept, pars);

        /// <summary>By hash: calls the method registered under <paramref name="funcAndCb"/> and awaits the peer's call of the same hash, up to <see cref="DefaultCallTimeout"/> ms; see <see cref="Call(string, string, int, object[])"/>.</summary>
        public Task<RPCModelTask> Call(ushort funcAndCb, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, funcAndCb, funcAndCb, DefaultCallTimeout, true, pars);

        /// <summary>By hash: calls <paramref name="func"/> and awaits the peer's call of <paramref name="callbackFunc"/>, up to <see cref="DefaultCallTimeout"/> ms; see <see cref="Call(string, string, int, object[])"/>.</summary>
        public Task<RPCModelTask> Call(ushort func, ushort callbackFunc, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, func, callbackFunc, DefaultCallTimeout, true, pars);

        /// <summary>By hash: as <see cref="Call(string, string, int, object[])"/>.</summary>
        public Task<RPCModelTask> Call(ushort func, ushort callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, true, pars);

        /// <summary>By hash: as <see cref="Call(string, int, object[])"/>.</summary>
        public Task<RPCModelTask> Call(ushort funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, funcAndCb, funcAndCb, timeoutMilliseconds, true, pars);

        /// <summary>By hash: as <see cref="Call(string, string, int, bool, object[])"/>.</summary>
        public Task<RPCModelTask> Call(ushort func, ushort callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, intercept, pars);

        /// <summary>By hash: as <see cref="Call(string, int, bool, object[])"/>.</summary>
        public Task<RPCModelTask> Call(ushort funcAndCb, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(NetCmd.CallRpc, string.Empty, string.Empty, funcAndCb, funcAndCb, timeoutMilliseconds, intercept, pars);

        /// <summary>By hash: as <see cref="Call(byte, string, string, int, object[])"/>.</summary>
        public Task<RPCModelTask> Call(byte cmd, ushort func, ushort callbackFunc, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, true, pars);

        /// <summary>By hash: as <see cref="Call(byte, string, string, int, bool, object[])"/>.</summary>
        public Task<RPCModelTask> Call(byte cmd, ushort func, ushort callbackFunc, int timeoutMilliseconds, bool intercept, params object?[]? pars) =>
            CallCore(cmd, string.Empty, string.Empty, func, callbackFunc, timeoutMilliseconds, intercept, pars);

        /// <summary>By hash: as <see cref="Call(byte, string, int, object[])"/>.</summary>
        public Task<RPCModelTask> Call(byte cmd, ushort funcAndCb, int timeoutMilliseconds, params object?[]? pars) =>
            CallCore(cmd, string.Empty, string.Empty, funcAndCb, funcAndCb, timeoutMilliseconds, true, pars);

        /// <summary>By hash: as <see cref="Call(byte, string, int, bool, object[])"/>.</summary>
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
