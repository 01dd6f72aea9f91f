using System.Net;
using Net.Component;
using Net.Server;
using Net.Share;

namespace Korvil.Demo
{
    /// <summary>A player of the demo server; it needs nothing beyond the framework's own record.</summary>
    internal sealed class DemoPlayer : NetPlayer
    {
    }

    /// <summary>The demo's one scene: when a player leaves it, the others are told, so its avatar goes.</summary>
    internal sealed class DemoScene : NetScene<DemoPlayer>
    {
        public override void OnExit(DemoPlayer client)
        {
            base.OnExit(client);
            AddOperation(new Operation(Command.OnPlayerExit, client.UserID));
        }
    }

    /// <summary>The embedded demo server over either transport; both serve the same players and scene.</summary>
    internal static class DemoServers
    {
        // A demo only: a real game checks who logs in before it admits them.
        public const string OpenLoginWarning = "Anyone can enter: the game server of the demo checks no login.";

        /// <summary>A started demo server on a free port of <paramref name="address"/>: reliable UDP, or TCP.</summary>
        public static ServerBase<DemoPlayer, DemoScene> Start(IPAddress address, bool udp, out int port)
        {
            ServerBase<DemoPlayer, DemoScene> server = udp ? new DemoUdpServer(address) : new DemoServer(address);
            server.Start(0);
            port = LocalPort(server);
            return server;
        }

        public static int LocalPort(ServerBase<DemoPlayer, DemoScene> server) => ((IPEndPoint)server.Server!.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The demo's game server on loopback TCP: every player logs in without a check and joins the main scene,
    /// whose operations it relays to all of them.
    /// </summary>
    internal sealed class DemoServer : TcpServer<DemoPlayer, DemoScene>
    {
        public DemoServer(IPAddress address) => Address = address;

        public int LocalPort => DemoServers.LocalPort(this);

        public override void OnStarting()
        {
            base.OnStarting();
            Engine.Log.Warning(DemoServers.OpenLoginWarning);
        }
    }

    /// <summary>The same demo server over reliable UDP, for games started with --udp.</summary>
    internal sealed class DemoUdpServer : UdpServer<DemoPlayer, DemoScene>
    {
        public DemoUdpServer(IPAddress address) => Address = address;

        public override void OnStarting()
        {
            base.OnStarting();
            Engine.Log.Warning(DemoServers.OpenLoginWarning);
        }
    }
}
