using System;

namespace Net.Share
{
    /// <summary>The connection events of a client, shared by the client and the component that drives it.</summary>
    public interface INetClient
    {
        Action? OnConnectedHandle { get; set; }
        Action? OnConnectFailedHandle { get; set; }
        Action? OnTryToConnectHandle { get; set; }
        Action? OnConnectLostHandle { get; set; }
        Action? OnDisconnectHandle { get; set; }
        Action<RPCModel>? OnReceiveDataHandle { get; set; }
        Action? OnReconnectHandle { get; set; }
        Action? OnCloseConnectHandle { get; set; }
        NetworkDataTraffic? OnNetworkDataTraffic { get; set; }
    }
}
