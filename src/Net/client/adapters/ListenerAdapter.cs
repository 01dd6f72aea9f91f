/*
 * Writes a log line for each of ten connection events once ClientBase.AddAdapter has subscribed an
 * instance's methods to a client's events, and keeps no state of its own.
 */
using Net.Event;
using Net.Share;

namespace Net.Adapter
{
    /// <summary>Logs every connection event of the client it is bound to.</summary>
    public class ListenerAdapter : INetworkEvtAdapter
    {
        public virtual void OnConnected() => NDebug.Log(Net.Client.ClientLog.Kept.ListenerConnected);
        /// <summary>
        /// A failed attempt and a lost connection go out through LogError; the other eight events
        /// use Log.
        /// </summary>
        public virtual void OnConnectFailed() => NDebug.LogError(Net.Client.ClientLog.Kept.ListenerConnectFailed);
        public virtual void OnConnectLost() => NDebug.LogError(Net.Client.ClientLog.Kept.ListenerConnectLost);
        public virtual void OnDisconnect() => NDebug.Log(Net.Client.ClientLog.Kept.ListenerDisconnect);
        public virtual void OnTryToConnect() => NDebug.Log(Net.Client.ClientLog.Kept.ListenerTryToConnect);
        public virtual void OnReconnect() => NDebug.Log(Net.Client.ClientLog.Kept.ListenerReconnect);
        public virtual void OnCloseConnect() => NDebug.Log(Net.Client.ClientLog.Kept.ListenerCloseConnect);
        /// <summary>
        /// Just count is appended to the text; totalCount is dropped, so showing it takes an
        /// override.
        /// </summary>
        public virtual void OnWhenQueuing(int totalCount, int count) => NDebug.Log(Net.Client.ClientLog.Kept.ListenerQueuing + count);
        public virtual void OnQueueCancellation() => NDebug.Log(Net.Client.ClientLog.Kept.ListenerQueueCancellation);
        public virtual void OnServerFull() => NDebug.Log(Net.Client.ClientLog.Kept.ListenerServerFull);
    }
}
