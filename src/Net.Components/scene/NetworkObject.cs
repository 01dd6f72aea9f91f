using System;
using System.Collections.Generic;
using Engine;
using Net.Client;
using Net.Component;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.EngineComponent
{
    /// <summary>
    /// The network identity of a scene object and the list of its networked components.
    ///
    /// Identities: below 10000 fixed scene objects; from 10000 to <see cref="HighestUserId"/> the players' own
    /// objects (an avatar carries its owner's user id); above those, one block of <see cref="Capacity"/>
    /// identities per user for the objects its client spawns, where peers expect it, except the few low users
    /// whose block would hold avatars: those take blocks past the highest user id.
    /// </summary>
    public partial class NetworkObject : global::Engine.Component
    {
        public const int SceneIdentityEnd = 10000;
        public const int DefaultCapacity = 5000;

        internal int m_identity = -1;
        public int identity;
        public int registerObjectIndex;
        internal bool isLocal = true;
        public List<NetworkBehaviour?> networkBehaviours = new List<NetworkBehaviour?>();
        public MyDictionary<ushort, SyncVarInfo> syncVarInfos = new MyDictionary<ushort, SyncVarInfo>();
        // The variables a copy that does not own the object may send, for buffers from other users.
        internal MyDictionary<ushort, SyncVarInfo> authorizedSyncVars = new MyDictionary<ushort, SyncVarInfo>();
        internal bool isInit;
        public bool CanDestroy = true;

        public int Identity { get => m_identity; set => m_identity = value; }
        public bool IsLocal { get => isLocal; set => isLocal = value; }
        public bool IsInitialize { get => isInit; set => isInit = value; }
        public bool IsDispose { get; internal set; }

        protected override void OnStart() => Init();

        public void Init()
        {
            if (isInit)
                return;
            isInit = true;
            if (!IsInitIdentity && identity == 0)
            {
                Log.Error(Net.Component.ComponentTexts.Kept.IdentityNotInitialised);
                EngineObject.Destroy(sceneObject);
                return;
            }
            var sm = NetworkSceneManager.I;
            if (sm == null)
            {
                Log.Info(Net.Component.ComponentTexts.Kept.NoSceneManager);
                EngineObject.Destroy(sceneObject);
                return;
            }
            if (m_identity <= 0 && isLocal)
            {
                if (identity > 0)
                {
                    m_identity = identity;
                }
                else if (IDENTITY_POOL.Count > 0)
                {
                    m_identity = IDENTITY_POOL.Dequeue();
                }
                else
                {
                    if (IDENTITY >= IDENTITY_MAX)
                    {
                        Log.Error(Net.Component.ComponentTexts.Kept.IdentitiesUsedUp);
                        EngineObject.Destroy(sceneObject);
                        return;
                    }
                    m_identity = IDENTITY++;
                }
            }
            sm.Register(this);
        }

        public void ReInit()
        {
            isInit = false;
            Init();
        }

        public void InitAll(Operation opt = default)
        {
            Init();
            foreach (var behaviour in GetComponentsInChildren<NetworkBehaviour>(true))
                behaviour.Init(opt);
        }

        public void SendDestroyCommand()
        {
            var sm = NetworkSceneManager.I;
            if (sm == null)
                return;
            // The sender's user id lets receivers tell the owner's Destroy from anyone else's.
            var client = ClientBase.Instance;
            sm.AddOperation(new Operation(Command.Destroy, m_identity) { uid = client?.UID ?? 0 });
        }

        internal void NetworkUpdate()
        {
            for (int i = 0; i < networkBehaviours.Count; i++)
            {
                var behaviour = networkBehaviours[i];
                // A disabled synchroniser neither sends nor interpolates.
                if (behaviour != null && behaviour.CheckEnabled())
                    behaviour.NetworkUpdate();
            }
        }

        internal void CheckSyncVar(NetworkSceneManager sm)
        {
            if (syncVarInfos.Count == 0)
                return;
            var buffer = SyncVarHelper.CheckSyncVar(isLocal, syncVarInfos);
            if (buffer == null)
                return;
            sm.AddOperation(new Operation(NetCmd.SyncVarNetObj, m_identity)
            {
                uid = ClientBase.Instance?.UID ?? 0,
                index = registerObjectIndex,
                buffer = buffer,
            });
        }

        internal void PropertyAutoCheckHandler()
        {
            for (int i = 0; i < networkBehaviours.Count; i++)
            {
                var behaviour = networkBehaviours[i];
                if (behaviour != null && behaviour.CheckEnabled())
                    behaviour.OnPropertyAutoCheck();
            }
        }

        /// <summary>Applies a sync buffer of another user: all variables from the owner or the server, only the authorised ones from anyone else.</summary>
        internal void SyncVarHandler(Operation opt)
        {
            var client = ClientBase.Instance;
            if (opt.buffer == null || (client != null && opt.uid == client.UID))
                return;
            var table = IsOwnedBy(opt.uid) ? syncVarInfos : authorizedSyncVars;
            SyncVarHelper.SyncVarHandler(table, opt.buffer);
        }

        internal void RemoveSyncVar(NetworkBehaviour target)
        {
            SyncVarHelper.RemoveSyncVar(syncVarInfos, target);
            SyncVarHelper.RemoveSyncVar(authorizedSyncVars, target);
        }

        public void AddSyncVar(NetworkBehaviour networkBehaviour, object target)
        {
            var client = ClientBase.Instance;
            // Without a client nothing could carry the variables; the behaviour still works without them.
            if (client == null)
                return;
            int baseId = networkBehaviour.NetComponentID * 50;
            if (ReferenceEquals(target, networkBehaviour))
                networkBehaviour.registeredWith = client;
            client.AddRpcHandle(target, false, info =>
            {
                info.id = (ushort)(baseId + networkBehaviour.SyncVarID++);
                syncVarInfos.Add(info.id, info);
                if (info.authorize)
                    authorizedSyncVars.Add(info.id, info);
                if (!isLocal)
                {
                    NetworkSceneManager.I?.AddOperation(new Operation(NetCmd.SyncVarGet, m_identity)
                    {
                        index = registerObjectIndex,
                        index1 = info.id,
                    });
                }
            });
        }

        /// <summary>
        /// Whether an operation of user <paramref name="uid"/> may change this object: the server (0), the
        /// owner, anyone for scene objects, and anyone while a behaviour lets every client move the object.
        /// </summary>
        internal bool IsOwnedBy(int uid)
        {
            if (uid == 0)
                return true;
            int owner = OwnerOf(m_identity);
            return owner == 0 || owner == uid;
        }

        internal bool AcceptsFrom(int uid)
        {
            if (IsOwnedBy(uid))
                return true;
            for (int i = 0; i < networkBehaviours.Count; i++)
                if (networkBehaviours[i] is { } b && b.LetsAnyoneOperate)
                    return true;
            return false;
        }

        protected override void OnDestroy()
        {
            if (IsDispose)
                return;
            IsDispose = true;
            if (m_identity == -1)
                return;
            var sm = NetworkSceneManager.I;
            if (sm == null)
                return;
            if (!isLocal && sm.remoteObjects > 0)
                sm.remoteObjects--;
            bool isPush = isLocal && m_identity >= SceneIdentityEnd;
            sm.waitDestroyList.Add(new WaitDestroy(m_identity, isPush, Time.time + 1f));
            var client = ClientBase.Instance;
            if (isPush && CanDestroy && client != null && client.Connected)
                SendDestroyCommand();
        }
    }
}
