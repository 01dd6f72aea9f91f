/*
 * Keeps one networked object and a list of its children in step over a single timer. Each child
 * gets a number from 1 up and operations carry it in index2, while 0 means the object itself and
 * goes to the base class. NetworkUpdate either moves everything toward received values or sends
 * changes at each tick, and OnNetworkOperationHandler stores what other clients sent.
 */
using System;
using Engine;
using Net.Client;
using Net.Share;

namespace Net.EngineComponent
{
    /// <summary>The synchroniser of an object and of some of its children; child operations carry the child number in index2.</summary>
    public class NetworkTransformMulti : NetworkTransformBase
    {
        public ChildTransform[] childs = Array.Empty<ChildTransform>();

        protected override void OnStart()
        {
            base.OnStart();
            InitChilds();
        }

        public void InitChilds()
        {
            // Numbers follow array order, so all clients need the same children in the same order.
            for (int i = 0; i < childs.Length; i++)
                childs[i].Init(i + 1);
        }

        public override void OnNetworkObjectCreate(Operation opt)
        {
            base.OnNetworkObjectCreate(opt);
            InitChilds();
        }

        public override void NetworkUpdate()
        {
            if (netObj == null || netObj.m_identity == -1 || currMode == SyncMode.None)
                return;
            if (currMode == SyncMode.Synchronized)
            {
                SyncTransform();
                foreach (var child in childs)
                    child.SyncTransform();
                return;
            }
            // One timer gates the object and its children together: at a rate of 20 they are
            // checked about every 0.05 seconds.
            if (Time.time > sendTime)
            {
                Check();
                foreach (var child in childs)
                    child.Check(netObj.m_identity, netObj.registerObjectIndex, NetComponentID);
                sendTime = Time.time + 1f / rate;
            }
        }

        public override void OnNetworkOperationHandler(Operation opt)
        {
            if (opt.index2 == 0)
            {
                base.OnNetworkOperationHandler(opt);
                return;
            }
            var client = ClientBase.Instance;
            if (client != null && opt.uid == client.UID)
                return;
            // A child number past the list names no child: dropped, never used as an index.
            if (opt.index2 < 0 || opt.index2 > childs.Length)
                return;
            // Pushes back the shared timer, so an operation for one child also delays sending for
            // the object and the other children.
            sendTime = Time.time + interval;
            // Child number 1 is childs[0].
            var child = childs[opt.index2 - 1];
            child.netPosition = opt.position;
            child.netRotation = opt.rotation;
            child.netLocalScale = opt.direction;
            if (SyncModes.LetsAnyoneMove(child.mode))
                child.SyncControlTransform();
        }

        public override void StartSyncTransformState() => base.StartSyncTransformState();
    }
}
