using System;
using System.Reflection;
using System.Threading;
using Net.Event;
using Net.Helper;
using Net.Share;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        /// <summary>How recently the main-thread pump must have run for work handed to it to count as taken (ms).</summary>
        public const int PumpAliveWindow = 1000;

        // When the pump last started, on the system's millisecond clock (not the client's, which tests may drive); 0 = never.
        long lastPump;

        /// <summary>Whether something pumps the main-thread queue: <see cref="NetworkUpdate"/> ran within <see cref="PumpAliveWindow"/>.</summary>
        protected bool IsPumped
        {
            get
            {
                long last = Volatile.Read(ref lastPump);
                return last != 0 && Environment.TickCount64 - last <= PumpAliveWindow;
            }
        }

        /// <summary>
        /// The main-thread pump: runs the jobs and then the received calls that are queued when it starts, in order;
        /// what arrives meanwhile waits for the next call. A failing job or call is logged and the pump goes on.
        /// </summary>
        public virtual void NetworkUpdate()
        {
            Volatile.Write(ref lastPump, Environment.TickCount64);
            var jobs = WorkerQueue.WorkerQueue;
            int n = jobs.Count;
            for (int i = 0; i < n && jobs.TryDequeue(out var job); i++)
            {
                try
                {
                    job.Invoke();
                }
                catch (Exception ex)
                {
                    NDebug.LogError(string.Format(ClientLog.JobFailed, ex));
                }
            }
            var calls = RpcWorkQueue;
            n = calls.Count;
            for (int i = 0; i < n && calls.TryDequeue(out var call); i++)
            {
                try
                {
                    if (LogRpc)
                        TraceRpc(call);
                    OnInvokeRpc(call);
                }
                catch (Exception ex)
                {
                    LogCallFailure(call, ex);
                }
            }
        }

        /// <summary>Runs one received call on the pump's thread.</summary>
        public virtual void OnInvokeRpc(IRPCData rpc) => rpc.Invoke();

        static void LogCallFailure(IRPCData call, Exception ex)
        {
            string name = call.method?.Name ?? string.Empty;
            // A wrong argument count or type is raised by the invocation itself; a failure of the method comes wrapped.
            if (ex is TargetParameterCountException || ex is ArgumentException)
                NDebug.LogError(ClientLog.Kept.ArgumentsMismatch + name + ClientLog.Kept.ArgumentsMismatchTail + ex);
            else
                NDebug.LogError(name + ClientLog.Kept.MethodFailed + (ex is TargetInvocationException { InnerException: { } inner } ? inner : ex));
        }

        static void TraceRpc(IRPCData call)
        {
            string path = string.Empty;
            int line = 0;
            var method = call.method;
            if (method != null && call.target != null)
            {
                try
                {
                    if (ScriptHelper.Cache is { } cache && cache.TryGetValue(call.target.GetType().FullName + "." + method.Name, out var point))
                    {
                        path = point.FilePath ?? string.Empty;
                        line = point.StartLine;
                    }
                }
                catch (Exception)
                {
                    // Source positions are a trace aid: a missing or unreadable file leaves them empty.
                }
            }
            NDebug.Log(string.Format("RPC:{0} () (at {1}:{2}) \n", method, path, line));
        }

        /// <summary>Copies the payload out of the receive buffer and queues <see cref="OnReceiveDataHandle"/> for the main thread.</summary>
        protected virtual void InvokeInMainThread(RPCModel model)
        {
            model.Flush();
            WorkerQueue.Call(OnReceiveDataHandle, model);
        }

        protected void InvokeInMainThread(Action? action) => WorkerQueue.Call(action);

        protected void InvokeInMainThread<T>(Action<T>? action, T arg) => WorkerQueue.Call(action, arg);

        protected void InvokeInMainThread<T, T1>(Action<T, T1>? action, T arg1, T1 arg2) => WorkerQueue.Call(action, arg1, arg2);
    }
}
