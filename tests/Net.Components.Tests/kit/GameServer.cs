using System.Net;
using Net.Component;
using Net.Server;
using Net.Share;

namespace Net.Components.Tests
{
    /// <summary>
    /// The project's TCP server on a free loopback port, with its scene tick and OperationSync broadcast. Its main
    /// scene announces a leaving player to the others when <see cref="GameServer.AnnounceExits"/> is set, as a
    /// game's server does; the framework's own scene does not.
    /// </summary>
    internal sealed class GameServer : TcpServer<NetPlayer, GameScene>
    {
        public GameServer(bool announceExits)
        {
            AnnounceExits = announceExits;
            Address = IPAddress.Loopback;
            MaxThread = 2;
        }

        public bool AnnounceExits { get; }

        public int LocalPort => ((IPEndPoint)Server!.LocalEndPoint!).Port;

        public override GameScene? OnAddDefaultScene() =>
            new GameScene { Name = MainSceneName, Capacity = 1000, AnnounceExits = AnnounceExits };
    }

    internal sealed class GameScene : NetScene<NetPlayer>
    {
        public bool AnnounceExits;

        // The server's own operation (user id 0): the player left, so its avatar and its block go.
        public override void OnExit(NetPlayer client)
        {
            if (AnnounceExits)
                AddOperation(new Operation(Command.OnPlayerExit, client.UserID));
        }
    }
}
