/*
 * Applies the operation lists that the client raises through OnOperationSync, to which Connect
 * subscribes OperationSync. Each operation goes in order to Dispatch, which picks a handler by
 * command code. Transform, build and sync variable handlers find their target with
 * OnCheckIdentity, which spawns a copy of an unknown object when MaySpawn agrees. Destroy and exit
 * operations touch only objects already held and end in OnPlayerDestroy. The remoteObjects count
 * raised here is lowered again by NetworkObject.OnDestroy.
 */
using System;
using Engine;
using Net.Client;
using Net.Component;
using Net.Event;
using Net.Share;

namespace Net.EngineComponent
{
    // Applying received operation lists: one operation at a time, each by its command code.
    public partial class NetworkSceneManager
    {
        const string HandlerFailed = Net.Component.ComponentTexts.OperationHandlerFailed;

        FaultLog? faults;

        /// <summary>Failures of single operations, logged at a bounded rate without stacks.</summary>
        internal FaultLog Faults => faults ??= new FaultLog(() => Environment.TickCount64, () => nameof(NetworkSceneManager)) { Sink = Log.Error };

        public void OperationSync(OperationList list)
        {
            var opts = list.operations;
            if (opts == null)
                return;
            for (int i = 0; i < opts.Length; i++)
            {
                var opt = opts[i];
                // A failing handler costs its own operation only; the rest of the list still applies.
                try
                {
                    Dispatch(opt);
                }
                catch (Exception ex)
                {
                    Faults.Report(string.Format(HandlerFailed, opt.cmd, opt.identity, opt.uid, ex.GetType().Name + ": " + ex.Message));
                }
            }
        }

        /// <summary>
        /// Exceptions pass up to OperationSync, so when one registered handler throws, the later
        /// ones for the same operation do not run.
        /// </summary>
        void Dispatch(Operation opt)
        {
            switch (opt.cmd)
            {
                case NetCmd.CallRpc:
                    CallRpc(opt);
                    break;
                case NetCmd.SyncVarGet:
                    SyncVarGetHandler(opt);
                    break;
                case NetCmd.SyncVarNetObj:
                    OnSyncVarHandler(opt);
                    break;
                case Command.Transform:
                case Command.BuildComponent:
                    OnBuildOrTransformSync(opt);
                    break;
                case Command.Destroy:
                    OnNetworkObjectDestroy(opt);
                    break;
                case Command.OnPlayerExit:
                    OnPlayerExit(opt);
                    break;
                default:
                    if (operationHandlerDict.TryGetValue(opt.cmd, out var set))
                    {
                        // Looping over a copy lets a handler register or remove handlers for this
                        // code; changing the list itself under foreach would throw.
                        foreach (var handler in set.ToArray())
                            handler(opt);
                    }
                    else
                    {
                        // Reached only by a code without a list; an empty list still counts as
                        // handled.
                        OnOtherOperator(opt);
                    }
                    break;
            }
        }

        void CallRpc(Operation opt)
        {
            if (client == null || opt.buffer == null || client.OnDeserializeRPC == null)
                return;
            var func = client.OnDeserializeRPC(opt.buffer, 0, opt.buffer.Length);
            if (func.error)
                return;
            // The name wins over the hash, which serves only when the name is empty; with neither,
            // nothing runs.
            if (!string.IsNullOrEmpty(func.name))
                client.DispatchRpc(func.name, func.pars);
            else if (func.hash != 0)
                client.DispatchRpc(func.hash, func.pars);
        }

        /// <summary>The object of the operation; a copy made from its template when none is held and the sender may spawn it.</summary>
        public virtual NetworkObject? OnCheckIdentity(Operation opt)
        {
            // A destroyed object stays in the table until ReleaseDueIdentities removes it, about a
            // second later. Until then a late operation gets the dead entry, which the callers
            // drop, instead of spawning a new copy.
            if (identitys.TryGetValue(opt.identity, out var held))
                return held;
            if (opt.index < 0 || opt.index >= registerObjects.Count || !MaySpawn(opt))
                return null;
            var template = registerObjects[opt.index];
            if (template == null)
                return null;
            var copy = EngineObject.Instantiate(template);
            // These fields must be set before InitAll. With isInit true, NetworkObject.Init
            // returns at once, so the copy neither takes an identity from this client's block nor
            // registers itself; it enters identitys below.
            copy.isLocal = false;
            copy.m_identity = opt.identity;
            copy.isInit = true;
            remoteObjects++;
            copy.InitAll(opt);
            identitys[opt.identity] = copy;
            OnNetworkObjectCreate(opt, copy);
            return copy;
        }

        // Copies come only from operations their owner (or the server) could send, never from this client's own
        // echoes or its own block, and only up to the limit, so a peer cannot fill the scene with copies.
        bool MaySpawn(Operation opt)
        {
            // SyncVarGet asks the owner for a value and SyncVarGetHandler answers it only for
            // local objects, so a copy would be of no use.
            if (opt.identity <= 0 || opt.cmd == NetCmd.SyncVarGet)
                return false;
            int own = client?.UID ?? 0;
            // Skipped while there is no client or its user id is 0, as 0 also stands for the
            // server and for scene objects.
            if (own != 0 && (opt.uid == own || NetworkObject.OwnerOf(opt.identity) == own))
                return false;
            if (remoteObjects >= remoteObjectLimit)
            {
                Faults.Report(string.Format(Net.Component.ComponentTexts.RemoteObjectLimit, remoteObjectLimit));
                return false;
            }
            // Owner 0 means a scene object, which any sender may announce.
            int owner = NetworkObject.OwnerOf(opt.identity);
            if (owner == 0 || opt.uid == 0 || owner == opt.uid)
                return true;
            // Others move (and so announce) an object whose owner lets anyone move it.
            return opt.cmd == Command.Transform && SyncModes.LetsAnyoneMove(opt.cmd1);
        }

        public virtual void OnBuildOrTransformSync(Operation opt)
        {
            var obj = OnCheckIdentity(opt);
            if (obj == null || !obj || obj.IsDispose)
                return;
            // index1 comes from the sender and is the position in networkBehaviours, so it is
            // checked before use.
            if (opt.index1 < 0 || opt.index1 >= obj.networkBehaviours.Count)
                return;
            var behaviour = obj.networkBehaviours[opt.index1];
            if (behaviour == null || !behaviour.AcceptsOperation(opt))
                return;
            behaviour.OnNetworkOperationHandler(opt);
        }

        public virtual void OnSyncVarHandler(Operation opt)
        {
            var obj = OnCheckIdentity(opt);
            if (obj == null || !obj || obj.IsDispose)
                return;
            // The sender decides the table used there: the full one for the owner or server, the
            // authorised one for others.
            obj.SyncVarHandler(opt);
        }

        /// <summary>
        /// Answers the request that AddSyncVar queues on a copy, with the variable's id in index1.
        /// Only the client holding the object as local responds.
        /// </summary>
        public virtual void SyncVarGetHandler(Operation opt)
        {
            var obj = OnCheckIdentity(opt);
            if (obj == null || !obj || obj.IsDispose || !obj.isLocal)
                return;
            // The cast to ushort wraps, so an index1 of 65537 would look up variable 1; the range
            // test at the end rejects it.
            if (obj.syncVarInfos.TryGetValue((ushort)opt.index1, out var variable) && variable != null && opt.index1 >= 0 && opt.index1 <= ushort.MaxValue)
                variable.SetDefaultValue();
        }

        public virtual void OnNetworkObjectDestroy(Operation opt)
        {
            if (!identitys.TryGetValue(opt.identity, out var obj) || obj == null || !obj)
                return;
            // Besides the owner and the server, this admits anyone for scene objects and for
            // objects with a behaviour that lets anyone operate.
            if (!obj.AcceptsFrom(opt.uid))
                return;
            OnPlayerDestroy(obj, false);
        }

        /// <summary>A player left: its avatar and, with <see cref="onExitDelectAll"/>, every object of its block go.</summary>
        public virtual void OnPlayerExit(Operation opt)
        {
            // Only the server or the leaving player itself announces an exit.
            if (opt.uid != 0 && opt.uid != opt.identity)
                return;
            if (identitys.TryGetValue(opt.identity, out var avatar) && avatar != null)
                OnPlayerDestroy(avatar, true);
            // Ids below 10000 have no block of their own: 9999 would compute to 10000 up to 14999
            // at capacity 5000, which is where avatars live.
            if (!onExitDelectAll || opt.identity < NetworkObject.SceneIdentityEnd)
                return;
            // With the defaults, user 10001 has 20000 up to but not including 25000, while user
            // 10000's moved block starts at 35015000. The sum is a long because a block may end at
            // int.MaxValue.
            long start = NetworkObject.GetUserIdOffset(opt.identity);
            long end = start + (NetworkObject.Capacity > 0 ? NetworkObject.Capacity : NetworkObject.DefaultCapacity);
            foreach (var obj in Registered())
            {
                if (obj.m_identity >= start && obj.m_identity < end)
                    OnPlayerDestroy(obj, false);
            }
        }

        void OnPlayerDestroy(NetworkObject obj, bool isPlayer)
        {
            if (obj == null || !obj || obj.IsDispose)
                return;
            // The exit hook runs first, so an override still sees the object before it is
            // destroyed.
            if (isPlayer)
                OnOtherExit(obj);
            OnOtherDestroy(obj);
        }

        public virtual void OnNetworkObjectCreate(Operation opt, NetworkObject identity) { }
        /// <summary>
        /// An override that does not destroy the object leaves it registered, since the release of
        /// its identity is queued by NetworkObject.OnDestroy.
        /// </summary>
        public virtual void OnOtherDestroy(NetworkObject identity) => EngineObject.Destroy(identity.sceneObject);
        public virtual void OnOtherExit(NetworkObject identity) { }
        public virtual void OnOtherOperator(Operation opt) { }
    }
}
