using System;
using System.Globalization;
using Engine;
using Engine.Window;
using Main;
using Net.Component;
using Net.EngineComponent;

namespace Game
{
    /// <summary>
    /// The game's network side, when a game server is given: the client manager (TCP, or reliable UDP with
    /// --udp), the scene manager with the avatar as its one spawnable template, the framework's log routed to
    /// the engine's, and this player's avatar once the connection has its user id.
    /// </summary>
    internal sealed class GameNetwork : Component
    {
        public const string ConnectedLine = "已连接游戏服务器 uid={0}";

        private ClientManager? _manager;
        private NetworkSceneManager? _scene;
        private SceneObject? _avatarTemplate;
        private Label? _status;
        private OrbitCamera? _orbit;
        private bool _joined;
        private uint _pingMs;
        // Written each second by the client's network thread, read by the frame.
        private volatile int _sentPerSecond;
        private volatile int _receivedPerSecond;
        private float _nextPing;

        public static void Start(DemoOptions options, Label status, OrbitCamera orbit)
        {
            if (!TrySplit(options.Server, out var host, out int port))
            {
                MainEntry.LogError(MainEntry.LogCategory.NetWork, "游戏服务器地址无效: {0}", options.Server);
                return;
            }
            var root = new SceneObject("Network");
            var manager = root.AddComponent<ClientManager>();
            manager.ip = host;
            manager.port = port;
            manager.protocol = options.Udp ? TransportProtocol.Ruv : TransportProtocol.Tcp;
            root.AddComponent<NetworkLogger>();
            var scene = new SceneObject("NetworkScene").AddComponent<DemoSceneManager>();
            var template = AvatarTemplate();
            // Spawnable by index: the avatar first, then the crate; every client registers them in this order.
            var crate = Crate.Template(networked: true);
            foreach (var spawnable in new[] { template, crate })
            {
                var netObj = spawnable.GetComponent<NetworkObject>()!;
                netObj.registerObjectIndex = scene.registerObjects.Count;
                scene.registerObjects.Add(netObj);
            }
            Crate.Dropped = crate;
            var network = root.AddComponent<GameNetwork>();
            network._manager = manager;
            network._scene = scene;
            network._avatarTemplate = template;
            network._status = status;
            network._orbit = orbit;
            status.text = "正在连接 " + options.Server;
        }

        /// <summary>A capsule that the network components place and that its owner moves.</summary>
        public static SceneObject AvatarTemplate()
        {
            var template = SceneObject.CreateTemplate("Avatar");
            template.AddComponent<NetworkObject>();
            var shape = template.AddComponent<ShapeRenderer>();
            shape.shape = PrimitiveShape.Capsule;
            shape.color = new Color(0.95f, 0.55f, 0.35f);
            template.AddComponent<NetworkTransform>();
            template.AddComponent<Animator>().controller = AvatarAnimation.Controller();
            template.AddComponent<BuildComponent.NetworkAnimator>();
            template.AddComponent<AvatarMove>();
            return template;
        }

        protected override void OnUpdate()
        {
            var client = _manager?._client;
            if (client == null || !client.Connected) return;
            if (!_joined)
            {
                if (!NetworkObject.IsInitIdentity || _avatarTemplate == null) return;
                _joined = true;
                // Players start side by side, so a newcomer does not stand inside someone else.
                var avatar = EngineObject.Instantiate(_avatarTemplate, new Vector3((client.UID % 5 - 2) * 2f, 1, 2), Quaternion.identity);
                avatar.GetComponent<NetworkObject>()!.Identity = client.UID;
                if (_orbit != null) _orbit.target = avatar.transform;
                // Answers come back on the main thread at the manager's pump.
                client.OnPingCallback += ms => _pingMs = ms;
                client.OnNetworkDataTraffic += flow =>
                {
                    _sentPerSecond = flow.sendNumber;
                    _receivedPerSecond = flow.receiveNumber;
                };
                MainEntry.Log(MainEntry.LogCategory.NetWork, ConnectedLine, client.UID);
            }
            if (Time.time >= _nextPing)
            {
                _nextPing = Time.time + 1f;
                client.Ping();
            }
            if (_status != null)
                _status.text = "用户 " + client.UID + " · " + (_manager!.protocol == TransportProtocol.Tcp ? "TCP" : "UDP") + " · 延迟 " + _pingMs + " ms · 发 " + _sentPerSecond + "/s 收 " + _receivedPerSecond + "/s";
        }

        private static bool TrySplit(string server, out string host, out int port)
        {
            host = "";
            port = 0;
            int colon = server.LastIndexOf(':');
            if (colon <= 0) return false;
            host = server[..colon].Trim('[', ']');
            return int.TryParse(server[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
        }
    }
}
