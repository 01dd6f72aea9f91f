using System;
using System.Collections.Concurrent;
using Engine;
using Net.Client;
using Net.Component;
using Net.EngineComponent;
using Net.Share;

namespace Net.Components.Tests
{
    /// <summary>
    /// The components in the engine against the project's TCP server with its scenes over loopback, and a second
    /// player: the framework's own TCP client driven by the test.
    /// </summary>
    internal sealed class Loopback : IDisposable
    {
        public readonly GameServer Server;
        public readonly World World;
        public readonly ClientManager Manager;
        public readonly NetworkSceneManager Scene;
        public readonly Net.Client.TcpClient Other = new Net.Client.TcpClient(true);
        public readonly ConcurrentQueue<Operation> OtherSaw = new ConcurrentQueue<Operation>();

        /// <param name="announceExits">the server's scene tells the others when a player leaves, as a game's server does</param>
        public Loopback(bool announceExits = false)
        {
            Server = new GameServer(announceExits);
            Server.Start(0);
            World = new World(manager: false, client: false);
            var root = new SceneObject("network");
            Manager = root.AddComponent<ClientManager>();
            Manager.port = Server.LocalPort;
            Scene = new SceneObject("scene").AddComponent<NetworkSceneManager>();
            World.Manager = Scene;
            World.StepUntil(() => Scene.client != null && NetworkObject.IsInitIdentity, "the engine client's connection");
            Other.OnOperationSync += list => { foreach (var o in list.operations ?? Array.Empty<Operation>()) OtherSaw.Enqueue(o); };
            if (!Other.Connect("127.0.0.1", Server.LocalPort).Wait(TimeSpan.FromSeconds(10)))
                throw new TimeoutException("the second player's connection");
            Other.Send(new byte[] { 0 });
            StepUntil(() => Server.OnlinePlayers == 2, "both logins");
        }

        public int Me => Manager.client.UID;

        public void StepUntil(Func<bool> condition, string what) => World.StepUntil(() =>
        {
            Other.NetworkUpdate();
            return condition();
        }, what);

        public void Dispose()
        {
            Other.Close();
            World.Dispose();
            Server.Close();
        }
    }
}
