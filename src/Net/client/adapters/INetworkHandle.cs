namespace Net.Share
{
    /// <summary>A listener of a client's connection events.</summary>
    public interface INetworkHandle
    {
        void OnConnected();
        void OnConnectFailed();
        void OnConnectLost();
        void OnDisconnect();
        void OnTryToConnect();
        void OnReconnect();
        void OnCloseConnect();
        void OnWhenQueuing(int totalCount, int count);
        void OnQueueCancellation();
        void OnServerFull();
    }

    /// <summary>A connection-event listener that is installed with AddAdapter.</summary>
    public interface INetworkEvtAdapter : INetworkHandle, IAdapter
    {
    }
}
