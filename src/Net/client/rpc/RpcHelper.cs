using System;
using System.Collections.Generic;
using System.Reflection;
using Net.Share;
using Net.System;

namespace Net.Helper
{
    /// <summary>
    /// Registers targets into an <see cref="IRpcHandler"/>'s tables, removes them and dispatches received calls,
    /// for a client, a server and every server player alike. The owner supplies its execute step (what happens
    /// once the methods are found) and its log step (how a miss is reported); <c>client</c> is the server's player
    /// when a server dispatches and none on the client, passed through unchanged.
    ///
    /// Registration and removal build new tables and publish them whole, under one lock; dispatch reads the
    /// published tables without a lock. So dispatch on a network thread never sees a table being changed, and
    /// a registration that fails (overloads, a duplicate hash) publishes nothing at all.
    /// </summary>
    public static class RpcHelper
    {
        /// <summary>Serialises every change of every registry; only registration and removal take it.</summary>
        internal static readonly object RegistryLock = new object();

        const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        public static void AddRpc(IRpcHandler handle, object target, bool append, Action<SyncVarInfo>? onSyncVarCollect)
        {
            ArgumentNullException.ThrowIfNull(target);
            AddRpc(handle, target, target.GetType(), append, onSyncVarCollect);
        }

        public static void AddRpc(IRpcHandler handle, object target, Type type, bool append, Action<SyncVarInfo>? onSyncVarCollect)
        {
            AddRpc(handle, target, type, append, onSyncVarCollect, null,
                data => new RPCMethod(target, (MethodInfo)data.member!, data.rpc!.cmd));
        }

        /// <summary>
        /// The core. <paramref name="action"/> runs once per collected method when the type's members are first
        /// collected; <paramref name="func"/> makes the registered method of one member for this target.
        /// </summary>
        public static void AddRpc(IRpcHandler handle, object target, Type type, bool append, Action<SyncVarInfo>? onSyncVarCollect,
            Action<MemberInfo, MemberData>? action, Func<MemberData, IRPCMethod> func)
        {
            ArgumentNullException.ThrowIfNull(handle);
            ArgumentNullException.ThrowIfNull(target);
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(func);
            List<SyncVarInfo>? collected = null;
            lock (RegistryLock)
            {
                if (!append && handle.RpcTargetHash.ContainsKey(target))
                    return;
                var members = MembersOf(handle, type, target, action);
                var stage = new Stage(handle);
                foreach (var data in members)
                {
                    if (data.rpc != null)
                    {
                        var method = func(data);
                        if (data.rpc.hash != 0)
                            stage.Methods(stage.HashBody(data.rpc.hash, true)!).Add(target, method);
                        stage.Methods(stage.NameBody(NameOf(method, data), true)!).Add(target, method);
                    }
                    if (data.syncVar != null)
                    {
                        var variable = data.syncVar.Clone(target);
                        if (variable.id != 0)
                            stage.SyncVars().TryAdd(variable.id, variable);
                        else if (onSyncVarCollect != null)
                            (collected ??= new List<SyncVarInfo>()).Add(variable);
                    }
                }
                if (members.Count > 0)
                    stage.Targets().Add(target, new MemberDataList { members = members });
                stage.Publish();
            }
            // Handed over only once the target is registered, so a failed registration reports nothing.
            if (collected != null)
                foreach (var variable in collected)
                    onSyncVarCollect!(variable);
        }

        public static void RemoveRpc(IRpcHandler handle, object target)
        {
            ArgumentNullException.ThrowIfNull(handle);
            if (target == null)
                return;
            lock (RegistryLock)
            {
                if (!handle.RpcTargetHash.TryGetValue(target, out var list))
                    return;
                var stage = new Stage(handle);
                stage.Targets().Remove(target);
                bool hasSyncVars = false;
                foreach (var data in list.members)
                {
                    if (data.rpc != null)
                    {
                        var byHash = data.rpc.hash != 0 ? stage.HashBody(data.rpc.hash, false) : null;
                        if (byHash != null && byHash.RpcDict.ContainsKey(target))
                            stage.Methods(byHash).Remove(target);
                        var byName = data.member != null ? stage.NameBody(data.member.Name, false) : null;
                        if (byName != null && byName.RpcDict.ContainsKey(target))
                            stage.Methods(byName).Remove(target);
                    }
                    if (data.syncVar != null)
                        hasSyncVars = true;
                }
                // The target's own variables, found by target (a SyncVariable's id is its object's, not the template's);
                // they stay as bare entries, so its values still arriving are stepped over, not the rest of the buffer.
                if (hasSyncVars)
                    SyncVarHelper.RemoveSyncVar(stage.SyncVars(), target);
                stage.Publish();
            }
        }

        /// <summary>
        /// Looks the call up by its hash when it has one (never falling back to the name), else by its name; the
        /// oldest live awaited call of that entry takes it first, and when that one intercepts nothing else runs;
        /// otherwise <paramref name="action"/> gets the entry's methods. Misses go to <paramref name="log"/>:
        /// 0 unknown hash, 1 unknown name, 2 an entry without methods.
        /// </summary>
        public static void Invoke(IRpcHandler handle, object? client, RPCModel model,
            Action<MyDictionary<object, IRPCMethod>, object?, RPCModel> action, Action<int, object?, RPCModel> log)
        {
            RPCMethodBody? body;
            if (model.methodHash != 0)
            {
                if (!handle.RpcHashDic.TryGetValue(model.methodHash, out body))
                {
                    log(0, client, model);
                    return;
                }
            }
            else
            {
                if (string.IsNullOrEmpty(model.func))
                    return;
                if (!TryGetByName(handle.RpcDic, model.func, out body))
                {
                    log(1, client, model);
                    return;
                }
            }
            if (body.CompleteWaiting(model))
                return;
            var methods = body.RpcDict;
            if (methods.Count <= 0)
            {
                log(2, client, model);
                return;
            }
            action(methods, client, model);
        }

        /// <summary>The entry under a hash, created and published when missing (an awaited call parks its task there).</summary>
        public static RPCMethodBody GetOrAddBody(IRpcHandler handle, ushort hash)
        {
            if (handle.RpcHashDic.TryGetValue(hash, out var body))
                return body;
            lock (RegistryLock)
            {
                var stage = new Stage(handle);
                body = stage.HashBody(hash, true)!;
                stage.Publish();
                return body;
            }
        }

        /// <summary>The entry under a name, created and published when missing.</summary>
        public static RPCMethodBody GetOrAddBody(IRpcHandler handle, string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (TryGetByName(handle.RpcDic, name, out var body))
                return body;
            lock (RegistryLock)
            {
                var stage = new Stage(handle);
                body = stage.NameBody(name, true)!;
                stage.Publish();
                return body;
            }
        }

        /// <summary>
        /// The entry of exactly this name. The name table identifies keys by hash code alone, so the entry found there
        /// may be another name's with the same hash; the names sharing it are told apart by full comparison.
        /// </summary>
        public static bool TryGetByName(MyDictionary<string, RPCMethodBody> names, string name, [global::System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RPCMethodBody? body)
        {
            body = names.TryGetValue(name, out var head) ? head.Match(name) : null;
            return body != null;
        }

        static string NameOf(IRPCMethod method, MemberData data) => method.method?.Name ?? data.member!.Name;

        static List<MemberData> MembersOf(IRpcHandler handle, Type type, object target, Action<MemberInfo, MemberData>? action)
        {
            if (handle.MemberInfos.TryGetValue(type, out var list))
                return list;
            list = new List<MemberData>();
            foreach (var member in type.GetMembers(MemberFlags))
            {
                var data = new MemberData { member = member };
                if (member is MethodInfo method)
                {
                    var attributes = method.GetCustomAttributes(typeof(RPC), true);
                    if (attributes.Length > 0)
                    {
                        data.rpc = (RPC)attributes[0];
                        action?.Invoke(member, data);
                    }
                }
                else if (member is FieldInfo || member is PropertyInfo)
                {
                    SyncVarHelper.InitSyncVar(member, target, info => data.syncVar = info);
                }
                if (data.rpc != null || data.syncVar != null)
                    list.Add(data);
            }
            var infos = new MyDictionary<Type, List<MemberData>>(handle.MemberInfos);
            infos.TryAdd(type, list);
            handle.MemberInfos = infos;
            return list;
        }

        /// <summary>
        /// New tables built from the handle's current ones, copied only where they change. Nothing is visible
        /// to dispatch until <see cref="Publish"/>: method tables first, so a new entry found by name or hash
        /// already holds its methods.
        /// </summary>
        sealed class Stage
        {
            readonly IRpcHandler handle;
            readonly Dictionary<RPCMethodBody, MyDictionary<object, IRPCMethod>> methods =
                new Dictionary<RPCMethodBody, MyDictionary<object, IRPCMethod>>(ReferenceEqualityComparer.Instance);
            MyDictionary<string, RPCMethodBody>? names;
            Dictionary<RPCMethodBody, List<RPCMethodBody>>? sameHash;
            MyDictionary<ushort, RPCMethodBody>? hashes;
            MyDictionary<ushort, SyncVarInfo>? syncVars;
            MyDictionary<object, MemberDataList>? targets;

            public Stage(IRpcHandler handle) => this.handle = handle;

            public MyDictionary<object, IRPCMethod> Methods(RPCMethodBody body)
            {
                if (!methods.TryGetValue(body, out var table))
                    methods.Add(body, table = new MyDictionary<object, IRPCMethod>(body.RpcDict));
                return table;
            }

            public RPCMethodBody? NameBody(string name, bool create)
            {
                if ((names ?? handle.RpcDic).TryGetValue(name, out var head))
                {
                    // Another name with the same hash code holds the table's key: this name's entry hangs beside it.
                    var found = head.Match(name);
                    if (found == null && sameHash != null && sameHash.TryGetValue(head, out var staged))
                        found = staged.Find(b => string.Equals(b.Name, name, StringComparison.Ordinal));
                    if (found != null || !create)
                        return found;
                    found = new RPCMethodBody { Name = name };
                    sameHash ??= new Dictionary<RPCMethodBody, List<RPCMethodBody>>(ReferenceEqualityComparer.Instance);
                    if (!sameHash.TryGetValue(head, out staged))
                        sameHash.Add(head, staged = new List<RPCMethodBody>());
                    staged.Add(found);
                    return found;
                }
                if (!create)
                    return null;
                var body = new RPCMethodBody { Name = name };
                (names ??= new MyDictionary<string, RPCMethodBody>(handle.RpcDic)).Add(name, body);
                return body;
            }

            public RPCMethodBody? HashBody(ushort hash, bool create)
            {
                if ((hashes ?? handle.RpcHashDic).TryGetValue(hash, out var body))
                    return body;
                if (!create)
                    return null;
                body = new RPCMethodBody();
                (hashes ??= new MyDictionary<ushort, RPCMethodBody>(handle.RpcHashDic)).Add(hash, body);
                return body;
            }

            public MyDictionary<ushort, SyncVarInfo> SyncVars() => syncVars ??= new MyDictionary<ushort, SyncVarInfo>(handle.SyncVarDic);

            public MyDictionary<object, MemberDataList> Targets() => targets ??= new MyDictionary<object, MemberDataList>(handle.RpcTargetHash);

            public void Publish()
            {
                foreach (var pair in methods)
                    pair.Key.RpcDict = pair.Value;
                if (sameHash != null)
                    foreach (var pair in sameHash)
                        pair.Key.SameHash = [.. pair.Key.SameHash, .. pair.Value];
                if (names != null)
                    handle.RpcDic = names;
                if (hashes != null)
                    handle.RpcHashDic = hashes;
                if (syncVars != null)
                    handle.SyncVarDic = syncVars;
                if (targets != null)
                    handle.RpcTargetHash = targets;
            }
        }
    }
}
