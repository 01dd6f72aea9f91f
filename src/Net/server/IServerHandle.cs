using System;
using System.Collections.Generic;
using Net.Share;

namespace Net.Server
{
    /// <summary>Commands without a handler of their own, and completed in-memory transfers, reach the game here.</summary>
    public delegate void RevdBufferHandle<Player>(Player client, RPCModel model);

    /// <summary>The send face of a server. Every operation only queues; none blocks or reports failure.</summary>
    public interface IServerSendHandle<Player> where Player : NetPlayer
    {
        void Send(Player client, byte[] buffer);
        void Send(Player client, byte cmd, byte[] buffer);
        void Send(Player client, string func, params object?[]? pars);
        void Send(Player client, byte cmd, string func, params object?[]? pars);
        void Send(Player client, byte cmd, byte[] buffer, bool kernel, bool serialize);
        void SendRT(Player client, string func, params object?[]? pars);
        void SendRT(Player client, byte cmd, string func, params object?[]? pars);
        void SendRT(Player client, byte[] buffer);
        void SendRT(Player client, byte cmd, byte[] buffer);
        void SendRT(Player client, byte cmd, byte[] buffer, bool kernel, bool serialize);
        void Multicast(IList<Player> clients, byte[] buffer);
        void Multicast(IList<Player> clients, byte cmd, byte[] buffer);
        void Multicast(IList<Player> clients, string func, params object?[]? pars);
        void Multicast(IList<Player> clients, byte cmd, string func, params object?[]? pars);
        void Multicast(IList<Player> clients, byte cmd, byte[] buffer, bool kernel, bool serialize);
    }

    /// <summary>The public events of a server.</summary>
    public interface IServerEventHandle<Player> where Player : NetPlayer
    {
        Action? OnStartingHandle { get; set; }
        Action? OnStartupCompletedHandle { get; set; }
        Action<Player>? OnHasConnectHandle { get; set; }
        Action<Player>? OnAddClientHandle { get; set; }
        RevdBufferHandle<Player>? OnRevdBufferHandle { get; set; }
        Action<Player>? OnRemoveClientHandle { get; set; }
        NetworkDataTraffic? OnNetworkDataTraffic { get; set; }
        Action<string>? Log { get; set; }
    }

    /// <summary>Everything a game sees of a server: sending, events, its RPC registry, the run flag and removal.</summary>
    public interface IServerHandle<Player> : IServerSendHandle<Player>, IServerEventHandle<Player>, IRpcHandler where Player : NetPlayer
    {
        bool IsRunServer { get; set; }
        void DeletePlayer(Player client);
        void RemovePlayer(Player client);
        void RemoveClient(Player client);
    }
}
