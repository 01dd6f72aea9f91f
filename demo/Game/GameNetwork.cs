using System;
using System.Collections;
using System.Globalization;
using System.Threading;
using Engine;
using Engine.Window;
using Main;
using Net.Component;
using Net.Event;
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
        public const string ConnectedLine = "connected to the game server uid={0}";

        private ClientManager? _manager;
        private SceneObject? _avatarTemplate;
        private Label? _status;
        private OrbitCamera? _orbit;
        private bool _joined;
        private uint _pingMs;
        // Written each second by the client's network thread, read by the frame.
        private volatile int _sentPerSecond;
        private volatile int _receivedPerSecond;
        private float _nextPing;

        /// <summary>Where the game leaves the reason it gave up on its game server, for the launching program to read.</summary>
        public const string FailureResourcePath = "demo/failure";

        // The first try and two more, a second and then two apart: a server that is starting gets a moment,
        // and an address that is wrong is reported within seconds (an unanswered datagram client waits 8 s a try).
        private static readonly float[] RetryAfterSeconds = { 1f, 2f };
        private static readonly TimeSpan LookupTimeout = TimeSpan.FromSeconds(10);

        // A connection that was up and is lost: the client's own reconnects, this many, a couple of seconds apart.
        private const int ReconnectCount = 3;

        private string _server = "";
        private string _host = "";
        private bool _udp;

        public static void Start(DemoOptions options, Label status, OrbitCamera orbit)
        {
            if (!TrySplit(options.Server, out var host, out int port))
            {
                MainEntry.LogError(MainEntry.LogCategory.NetWork, "the game server address is not valid: {0}", options.Server);
                GiveUp(status, options.Server, "it is not HOST:PORT");
                return;
            }
            var root = new SceneObject("Network");
            var manager = root.AddComponent<ClientManager>();
            manager.ip = host;
            manager.port = port;
            manager.protocol = options.Udp ? TransportProtocol.Ruv : TransportProtocol.Tcp;
            // The game connects itself, so a failed try is followed by another and the reason reaches the player.
            manager.startConnect = false;
            manager.reconnectCount = ReconnectCount;
            root.AddComponent<NetworkLogger>();
            var template = AvatarTemplate();
            var network = root.AddComponent<GameNetwork>();
            network._manager = manager;
            network._avatarTemplate = template;
            network._status = status;
            network._orbit = orbit;
            network._server = options.Server;
            network._host = host;
            network._udp = options.Udp;
            status.text = "connecting to " + options.Server;
        }

        protected override void OnStart() => StartCoroutine(Join());

        /// <summary>Connects, trying again after a failure, then places the scene manager; or gives up with the reason.</summary>
        private IEnumerator Join()
        {
            string transport = _udp ? "UDP" : "TCP";
            for (int attempt = 1; ; attempt++)
            {
                string? reason = null;
                var lookup = System.Net.Dns.GetHostAddressesAsync(_host);
                var until = DateTime.UtcNow + LookupTimeout;
                while (!lookup.IsCompleted && DateTime.UtcNow < until) yield return null;
                if (!lookup.IsCompleted) reason = "no answer from the name service for " + _host;
                else if (lookup.IsFaulted) reason = LookupFailure(lookup.Exception!.GetBaseException());
                else if (lookup.Result.Length == 0) reason = "no such host " + _host;
                else
                {
                    var address = Array.Find(lookup.Result, a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? lookup.Result[0];
                    _manager!.ip = address.ToString();
                    var clientError = new ClientError();
                    NDebug.Output += clientError.Watch;
                    var connecting = _manager.Connect();
                    while (!connecting.IsCompleted) yield return null;
                    NDebug.Output -= clientError.Watch;
                    if (connecting is { IsCompletedSuccessfully: true, Result: true })
                    {
                        if (attempt > 1) MainEntry.Log(MainEntry.LogCategory.NetWork, "reached the game server {0} ({1}) at attempt {2}", _server, transport, attempt);
                        Connected();
                        FollowReconnects(transport);
                        yield break;
                    }
                    reason = ConnectFailure(clientError.First, transport);
                }
                if (attempt > RetryAfterSeconds.Length)
                {
                    MainEntry.LogError(MainEntry.LogCategory.NetWork, "gave up on the game server {0} ({1}) after {2} attempts: {3}", _server, transport, attempt, reason);
                    GiveUp(_status, _server, reason);
                    yield break;
                }
                float wait = RetryAfterSeconds[attempt - 1];
                MainEntry.LogWarning(MainEntry.LogCategory.NetWork, "cannot reach the game server {0} ({1}), attempt {2} of {3}: {4}; trying again in {5} s",
                    _server, transport, attempt, RetryAfterSeconds.Length + 1, reason, wait);
                if (_status != null) _status.text = "connecting to " + _server + " (attempt " + (attempt + 1) + ": " + reason + ")";
                float resume = Time.unscaledTime + wait;
                while (Time.unscaledTime < resume) yield return null;
            }
        }

        /// <summary>The scene manager, with the avatar as its one spawnable template; made once connected, so it links at its start.</summary>
        private void Connected()
        {
            var scene = new SceneObject("NetworkScene").AddComponent<DemoSceneManager>();
            // Spawnable by index: the avatar first, then the crate; every client registers them in this order.
            var crate = Crate.Template(networked: true);
            foreach (var spawnable in new[] { _avatarTemplate!, crate })
            {
                var netObj = spawnable.GetComponent<NetworkObject>()!;
                netObj.registerObjectIndex = scene.registerObjects.Count;
                scene.registerObjects.Add(netObj);
            }
            Crate.Dropped = crate;
        }

        /// <summary>Says when the connection is lost, each reconnect, and the end when the client's reconnects are used up.</summary>
        private void FollowReconnects(string transport)
        {
            var client = _manager!.client;
            // The client raises these on the main thread, at the manager's pump.
            client.OnConnectLostHandle += () =>
            {
                MainEntry.LogWarning(MainEntry.LogCategory.NetWork, "lost the connection to the game server {0} ({1}); the client tries again up to {2} times", _server, transport, ReconnectCount);
                if (_status != null) _status.text = "lost the connection to " + _server + "; trying again";
            };
            client.OnTryToConnectHandle += () =>
            {
                if (_status != null) _status.text = "connecting to " + _server + " (reconnect " + client.CurrReconnect + " of " + ReconnectCount + ")";
            };
            client.OnReconnectHandle += () => MainEntry.Log(MainEntry.LogCategory.NetWork, "reconnected to the game server {0} ({1})", _server, transport);
            client.OnConnectFailedHandle += () =>
            {
                string reason = "the connection was lost and " + ReconnectCount + " reconnects failed";
                MainEntry.LogError(MainEntry.LogCategory.NetWork, "gave up on the game server {0} ({1}): {2}", _server, transport, reason);
                GiveUp(_status, _server, reason);
            };
        }

        private static void GiveUp(Label? status, string server, string reason)
        {
            if (status != null)
            {
                status.text = "cannot reach the game server " + server + ": " + reason;
                status.color = new Color(1f, 0.45f, 0.4f);
            }
            Resources.Register(FailureResourcePath, new TextAsset("failure", "cannot reach the game server " + server + ": " + reason));
        }

        private static string LookupFailure(Exception e) => e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.NoData }
            ? "no such host (the name does not resolve)"
            : "the name lookup failed: " + e.Message;

        /// <summary>The client's first error line of the attempt, in words: it logs the socket's own message.</summary>
        private static string ConnectFailure(string? clientError, string transport)
        {
            if (clientError == null) return "the connection failed";
            if (clientError.Contains("refused", StringComparison.OrdinalIgnoreCase))
                return "connection refused (nothing listens on that port)";
            if (clientError.Contains(GameTexts.UidNotGiven, StringComparison.Ordinal) || clientError.Contains("timed out", StringComparison.OrdinalIgnoreCase))
                return "no answer (is a game server there, and does it speak " + transport + "?)";
            return clientError;
        }

        /// <summary>
        /// Keeps the first connection error the framework logs while a connect runs (on the client's thread); an
        /// embedded server logs through the same logger, so only the client's own connect lines count.
        /// </summary>
        private sealed class ClientError
        {
            private string? _first;

            public string? First => Volatile.Read(ref _first);

            public void Watch(DateTime time, LogType level, string text)
            {
                if (level == LogType.Error && (text.StartsWith(GameTexts.ConnectError, StringComparison.Ordinal) || text.StartsWith(GameTexts.ConnectFailedReason, StringComparison.Ordinal)))
                    Interlocked.CompareExchange(ref _first, text, null);
            }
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

        /// <summary>
        /// A colour of the player's own, from its user id: the hue steps by the golden ratio, so ids given out one
        /// after another look far apart.
        /// </summary>
        public static Color ColourOf(int uid)
        {
            float hue = (float)(((uint)uid * 0.6180339887498949) % 1.0);
            const float saturation = 0.7f, value = 0.95f;
            float h = hue * 6f;
            float f = h - MathF.Floor(h);
            float p = value * (1 - saturation), q = value * (1 - saturation * f), t = value * (1 - saturation * (1 - f));
            return (int)h switch
            {
                0 => new Color(value, t, p),
                1 => new Color(q, value, p),
                2 => new Color(p, value, t),
                3 => new Color(p, q, value),
                4 => new Color(t, p, value),
                _ => new Color(value, p, q),
            };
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
                _status.text = "user " + client.UID + " · " + (_manager!.protocol == TransportProtocol.Tcp ? "TCP" : "UDP") + " · ping " + _pingMs + " ms · sent " + _sentPerSecond + "/s received " + _receivedPerSecond + "/s";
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
