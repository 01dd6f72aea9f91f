using System.Threading;
using Net.Helper;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// Everything registered under one method name or hash: at most one method per target, and the awaited
    /// calls waiting for a reply of that name or hash. The method table is replaced, never changed in place,
    /// so a dispatching thread can walk the one it read while another thread registers.
    /// </summary>
    public class RPCMethodBody
    {
        private MyDictionary<object, IRPCMethod> rpcDict = new MyDictionary<object, IRPCMethod>();
        // Taking tasks is a short critical section: dispatch and a timed-out call both take from the front.
        private readonly object takeLock = new object();

        public QueueSafe<RPCModelTask> CallWaitQueue = new QueueSafe<RPCModelTask>();

        // The name table tells keys apart by hash code alone: the entries of other names with this entry's hash hang
        // here and are told apart by the whole name. Replaced whole under the registry lock, never changed in place.
        private RPCMethodBody[] sameHash = global::System.Array.Empty<RPCMethodBody>();

        /// <summary>The method name this entry was made for; none for an entry made by hash or outside the registry.</summary>
        public string? Name { get; internal set; }

        /// <summary>The entry of exactly this name among this one and those sharing its hash code; none when there is none.</summary>
        internal RPCMethodBody? Match(string name)
        {
            // An entry the registry did not name (put in the table by other code) keeps the table's own identity.
            if (Name == null || string.Equals(Name, name, global::System.StringComparison.Ordinal))
                return this;
            foreach (var other in Volatile.Read(ref sameHash))
                if (string.Equals(other.Name, name, global::System.StringComparison.Ordinal))
                    return other;
            return null;
        }

        internal RPCMethodBody[] SameHash
        {
            get => Volatile.Read(ref sameHash);
            set => Volatile.Write(ref sameHash, value);
        }

        /// <summary>Target to its method. Treat the table as read-only; change it through <see cref="Add"/> and <see cref="Remove"/>.</summary>
        public MyDictionary<object, IRPCMethod> RpcDict
        {
            get => Volatile.Read(ref rpcDict);
            set => Volatile.Write(ref rpcDict, value);
        }

        public int Count => RpcDict.Count;

        /// <summary>Adds a target's method; a target already present raises the dictionary's duplicate-key error and changes nothing.</summary>
        public void Add(object key, IRPCMethod value)
        {
            lock (RpcHelper.RegistryLock)
            {
                var copy = new MyDictionary<object, IRPCMethod>(RpcDict);
                copy.Add(key, value);
                RpcDict = copy;
            }
        }

        public void Remove(object target)
        {
            lock (RpcHelper.RegistryLock)
            {
                var current = RpcDict;
                if (!current.ContainsKey(target))
                    return;
                var copy = new MyDictionary<object, IRPCMethod>(current);
                copy.Remove(target);
                RpcDict = copy;
            }
        }

        /// <summary>
        /// Hands a received call to the oldest live awaited call, dropping expired ones on the way. True when a
        /// task took it and intercepts it, so the call goes no further.
        /// </summary>
        internal bool CompleteWaiting(in RPCModel model)
        {
            if (CallWaitQueue.IsEmpty)
                return false;
            lock (takeLock)
            {
                while (CallWaitQueue.TryDequeue(out var task))
                {
                    if (task == null || task.IsExpired)
                    {
                        task?.Abandon();
                        continue;
                    }
                    var reply = model;
                    reply.Flush();
                    if (!task.TryComplete(reply))
                        continue;
                    return task.intercept;
                }
            }
            return false;
        }

        /// <summary>Drops the expired tasks at the front, so a call that timed out does not stay queued behind nothing.</summary>
        internal void DropExpired()
        {
            lock (takeLock)
            {
                while (CallWaitQueue.TryPeek(out var task) && (task == null || task.IsExpired))
                {
                    CallWaitQueue.TryDequeue(out _);
                    task?.Abandon();
                }
            }
        }
    }
}
