using System;
using Net.Share;

namespace Net.EngineComponent
{
    /// <summary>
    /// Base of the networked components of an object: one component slot (0 to 10) on its <see cref="NetworkObject"/>,
    /// sync variables with ids from slot × 50, and the hooks the scene manager calls.
    /// </summary>
    public abstract class NetworkBehaviour : global::Engine.Component
    {
        public const int MaxComponentID = 10;
        const string TooManyComponents = Net.Component.ComponentTexts.Kept.TooManyComponents;
        const string SlotConflict = Net.Component.ComponentTexts.Kept.SlotConflict;

        public NetworkObject? netObj;
        public int netComponentID = -1;
        public bool isInit;
        public bool isEnabled;

        public int SyncVarID { get; set; }

        public int NetComponentID
        {
            get => netComponentID > MaxComponentID ? -1 : netComponentID;
            set
            {
                if (value > MaxComponentID)
                    throw new Exception(TooManyComponents);
                netComponentID = value;
            }
        }

        public bool IsLocal => netObj != null && netObj.IsLocal;

        /// <summary>True while this behaviour lets every client change the object (a mode that lets anyone move it).</summary>
        internal virtual bool LetsAnyoneOperate => false;

        /// <summary>Whether an operation addressed to this slot may apply: by default from the object's owner, the server, or anyone for scene objects.</summary>
        internal virtual bool AcceptsOperation(Operation opt) => netObj != null && netObj.AcceptsFrom(opt.uid);

        protected override void OnStart() => Init(default);

        /// <summary>
        /// When the behaviour's settings are validated (added in code or by a template, as a scene editor would):
        /// it needs a <see cref="NetworkObject"/> on its object or a parent, inactive ones included, and adds one
        /// to its own object when there is none. An override calls this base.
        /// </summary>
        protected override void OnValidate()
        {
            if (GetComponentInParent<NetworkObject>(true) == null)
                sceneObject.AddComponent<NetworkObject>();
        }

        public void Init(Operation opt)
        {
            if (isInit)
                return;
            isInit = true;
            netObj = GetComponentInParent<NetworkObject>(true);
            if (netObj == null)
                return;
            var slots = netObj.networkBehaviours;
            if (NetComponentID == -1)
            {
                if (slots.Count > MaxComponentID)
                    throw new Exception(TooManyComponents);
                NetComponentID = slots.Count;
                slots.Add(this);
            }
            else
            {
                while (slots.Count <= NetComponentID)
                    slots.Add(null);
                if (slots[NetComponentID] != null && !ReferenceEquals(slots[NetComponentID], this))
                    throw new Exception(string.Format(SlotConflict, name + "/" + GetType().Name));
                slots[NetComponentID] = this;
            }
            netObj.AddSyncVar(this, this);
            if (netObj.IsLocal)
                OnNetworkObjectInit(netObj.m_identity);
            else
                OnNetworkObjectCreate(opt);
        }

        public virtual void OnNetworkObjectInit(int identity) { }
        public virtual void OnNetworkObjectCreate(Operation opt) { }
        public virtual void OnNetworkOperationHandler(Operation opt) { }
        public virtual void OnPropertyAutoCheck() { }
        public virtual bool CheckEnabled() => isEnabled;
        public virtual void NetworkUpdate() { }

        protected override void OnEnable() => isEnabled = true;
        protected override void OnDisable() => isEnabled = false;

        protected override void OnDestroy()
        {
            if (netObj == null)
                return;
            netObj.RemoveSyncVar(this);
            // Registered as a call target at initialisation; a gone behaviour must not stay in the client's tables.
            if (registeredWith != null)
                registeredWith.RemoveRpc(this);
            registeredWith = null;
        }

        internal Net.Client.ClientBase? registeredWith;
    }
}
