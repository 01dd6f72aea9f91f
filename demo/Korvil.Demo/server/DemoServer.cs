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

    /// <summary>
    /// The demo's game server on loopback TCP: every player logs in without a check and joins the main scene,
    /// whose operations it relays to all of them.
    /// </summary>
    internal sealed class DemoServer : TcpServer<DemoPlayer, DemoScene>
    {
        public DemoServer(IPAddress address) => Address = address;

        public int LocalPort => ((IPEndPoint)Server!.LocalEndPoint!).Port;

        public override void OnStarting()
        {
            base.OnStarting();
            // A demo only: a real game checks who logs in before it admits them.
            Engine.Log.Warning("演示服务器不校验登录, 任何人都可以进入");
        }
    }
}
