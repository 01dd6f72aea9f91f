using Engine;
using Net.Client;
using Net.Component;
using Net.Share;
using EQuaternion = Engine.Quaternion;
using EVector3 = Engine.Vector3;

namespace Net.EngineComponent
{
    /// <summary>
    /// Keeps an object's placement in step between its owner and the other clients of the scene, by the
    /// <see cref="SyncMode"/> in force. Checks run at most <see cref="rate"/> times a second on the scene
    /// manager's send tick; an unchanged object still sends every <see cref="fixedSendTime"/> seconds.
    ///
    /// The operation list encodes a position (or scale) whose squared length is below 0.03 as absent, so a
    /// placement within about 0.173 of the origin arrives as (0, 0, 0): receivers land on the origin there,
    /// an error of at most 0.173 that the next placement outside that ball corrects. The wire stays as peers
    /// speak it. A rotation that arrives as (0, 0, 0, 0) is not a rotation (its sender syncs none) and is
    /// never applied.
    /// </summary>
    public abstract class NetworkTransformBase : NetworkBehaviour
    {
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 localScale;
        public SyncMode syncMode = SyncMode.Local;
        public bool syncPosition = true;
        public bool syncRotation = true;
        public bool syncScale;
        public SyncMode currMode = SyncMode.None;
        public float sendTime;
        public float interval = 0.5f;
        public Vector3 netPosition;
        public Quaternion netRotation;
        public Vector3 netLocalScale;
        public float rate = 30f;
        public float lerpSpeed = 0.3f;
        public bool fixedSync = true;
        public float fixedSendTime = 1f;
        public float fixedTime;

        protected NetworkTransformBase() { }

        internal override bool LetsAnyoneOperate => SyncModes.LetsAnyoneMove(currMode);

        // Others' placements apply when the owner lets anyone move the object; an undecided copy takes the
        // sender's word for that only when the sender names such a mode.
        internal override bool AcceptsOperation(Operation opt) =>
            base.AcceptsOperation(opt) || LetsAnyoneOperate || (currMode == SyncMode.None && SyncModes.LetsAnyoneMove(opt.cmd1));

        protected override void OnStart()
        {
            base.OnStart();
            if (netObj != null)
                netObj.CanDestroy = false;
            position = netPosition = transform.position;
            rotation = netRotation = transform.rotation;
            localScale = netLocalScale = transform.localScale;
        }

        public override void OnNetworkObjectInit(int identity) => currMode = syncMode;

        public override void OnNetworkObjectCreate(Operation opt)
        {
            if (opt.cmd == Command.Transform)
                currMode = SyncModes.LetsAnyoneMove(opt.cmd1) ? SyncMode.SynchronizedAll : SyncMode.Synchronized;
            netPosition = opt.position;
            netRotation = opt.rotation;
            netLocalScale = opt.direction;
            SyncControlTransform();
        }

        public override void NetworkUpdate()
        {
            if (netObj == null || netObj.m_identity == -1 || currMode == SyncMode.None)
                return;
            if (currMode == SyncMode.Synchronized)
            {
                SyncTransform();
                return;
            }
            if (Time.time > sendTime)
            {
                Check();
                sendTime = Time.time + 1f / rate;
            }
        }

        public virtual void Check()
        {
            var t = transform;
            bool changed = t.position != position || t.rotation != rotation || t.localScale != localScale;
            if (!changed && !(fixedSync && Time.time > fixedTime))
                return;
            position = t.position;
            rotation = t.rotation;
            localScale = t.localScale;
            fixedTime = Time.time + fixedSendTime;
            StartSyncTransformState();
        }

        public virtual void StartSyncTransformState()
        {
            var obj = netObj!;
            var opt = new Operation(Command.Transform, obj.m_identity,
                syncScale ? localScale : Vector3.zero,
                syncPosition ? position : Vector3.zero,
                syncRotation ? rotation : new Quaternion(0f, 0f, 0f, 0f))
            {
                cmd1 = (byte)currMode,
                index = obj.registerObjectIndex,
                index1 = NetComponentID,
                uid = ClientBase.Instance?.UID ?? 0,
            };
            NetworkSceneManager.I?.AddOperation(opt);
        }

        public virtual void SyncTransform()
        {
            var t = transform;
            if (syncPosition)
            {
                var p = t.position;
                float k = Mathf.Clamp01(lerpSpeed);
                t.position = p + ((EVector3)netPosition - p) * k;
            }
            if (syncRotation && IsRotation(netRotation) && netRotation != Quaternion.identity)
                t.rotation = EQuaternion.Lerp(t.rotation, netRotation, lerpSpeed);
            if (syncScale)
                t.localScale = netLocalScale;
        }

        public virtual void SyncControlTransform()
        {
            var t = transform;
            if (syncPosition)
            {
                position = netPosition;
                t.position = netPosition;
            }
            if (syncRotation && IsRotation(netRotation))
            {
                rotation = netRotation;
                t.rotation = netRotation;
            }
            if (syncScale)
            {
                localScale = netLocalScale;
                t.localScale = netLocalScale;
            }
        }

        /// <summary>(0, 0, 0, 0) is what a sender without rotation sync puts on the wire: no rotation at all.</summary>
        internal static bool IsRotation(Quaternion q) => q.x != 0f || q.y != 0f || q.z != 0f || q.w != 0f;

        public void SetNetworkPosition(Vector3 position) => netPosition = position;
        public void SetNetworkRotation(Quaternion rotation) => netRotation = rotation;

        public void SetNetworkPositionAndRotation(Vector3 position, Quaternion rotation)
        {
            netPosition = position;
            netRotation = rotation;
        }

        public override void OnNetworkOperationHandler(Operation opt)
        {
            var client = ClientBase.Instance;
            if (client != null && opt.uid == client.UID)
                return;
            sendTime = Time.time + interval;
            netPosition = opt.position;
            netRotation = opt.rotation;
            netLocalScale = opt.direction;
            switch (currMode)
            {
                case SyncMode.Control:
                case SyncMode.SynchronizedAll:
                    SyncControlTransform();
                    break;
                case SyncMode.None:
                    currMode = SyncModes.LetsAnyoneMove(opt.cmd1) ? SyncMode.SynchronizedAll : SyncMode.Synchronized;
                    break;
            }
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            var client = ClientBase.Instance;
            if (client == null || !client.Connected || netObj == null || netObj.m_identity == -1)
                return;
            if (currMode == SyncMode.Local || currMode == SyncMode.Control || currMode == SyncMode.SynchronizedAll)
                netObj.SendDestroyCommand();
        }
    }
}
