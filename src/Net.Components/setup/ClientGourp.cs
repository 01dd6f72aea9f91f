/*
 * Holds one connection's settings and turns them into a live client. Reading Client builds the
 * client on first use through CreateClient, which copies the settings in; Connect then resolves
 * the host, writes host and port again and starts connecting. A later change of ip or port
 * therefore reaches an existing client at the next Connect, while the protocol, reconnect and
 * heartbeat settings are read only at creation.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;
using Net.Client;
using Net.Helper;
using Net.Share;

namespace Net.Component
{
    /// <summary>The settings of one connection and the steps that create, configure and connect its client.</summary>
    [Serializable]
    public class ClientGourp
    {
        public const string MissingProtocol = ComponentTexts.Kept.MissingProtocol;

        public string name = string.Empty;
        public TransportProtocol protocol = TransportProtocol.Tcp;
        public string ip = "127.0.0.1";
        public int port = 9543;
        public bool debugRpc = true;
        public bool authorize;
        public bool startConnect = true;
        public bool singleThread;
        public int reconnectCount = 10;
        public int reconnectInterval = 2000;
        public byte heartLimit = 5;
        public int heartInterval = 1000;
        public WebSetting webSetting = new WebSetting();

        /// <summary>
        /// Null until Client is first read or set. Code that must not create a client as a side
        /// effect, such as the frame pump and the closing paths, reads this field instead of the
        /// property.
        /// </summary>
        internal ClientBase? _client;

        public ClientBase Client
        {
            get => _client ??= CreateClient(this);
            set => _client = value;
        }

        public Task<bool> Connect() => Connect(this, Client, null, null);

        public Task<bool> Connect(string ip, int port)
        {
            this.ip = ip;
            this.port = port;
            return Connect();
        }

        /// <summary>Creates the client of the chosen transport by its class name, bound to the main thread, and configures it.</summary>
        internal static ClientBase CreateClient(ClientGourp settings)
        {
            var member = settings.protocol.ToString();
            var type = AssemblyHelper.GetType("Net.Client." + member + "Client");
            // Both a missing class and a class that is no ClientBase end here. The exception
            // leaves _client null, so the next read of Client tries again with the protocol set by
            // then.
            if (type == null || !typeof(ClientBase).IsAssignableFrom(type))
                throw new Exception(string.Format(MissingProtocol, member));
            // The class is built by reflection, so it needs a constructor that accepts a single
            // bool; the compiler does not check this.
            var client = (ClientBase)Activator.CreateInstance(type, new object[] { true })!;
            client.host = settings.ip;
            client.port = settings.port;
            client.LogRpc = settings.debugRpc;
            client.IsMultiThread = !settings.singleThread;
            client.ReconnectCount = settings.reconnectCount;
            client.ReconnectInterval = settings.reconnectInterval;
            client.SetHeartTime(settings.heartLimit, settings.heartInterval);
            // The setting is a public field and may have been set to null; the defaults stand in
            // for it then.
            var web = settings.webSetting ?? new WebSetting();
            client.OnSetConfigInfo(web.scheme, web.sslProtocols, web.pfxPath, web.password);
            return client;
        }

        /// <summary>Resolves the host, optionally registers a target, connects, and on success sends the one zero byte that logs in.</summary>
        internal static Task<bool> Connect(ClientGourp settings, ClientBase client, object? rpcTarget, Action<bool>? onResult)
        {
            // This lookup blocks the calling thread, and a failed one throws here directly instead
            // of through the returned task.
            var addresses = Dns.GetHostAddresses(settings.ip);
            // With several addresses a random one is taken on each call, so repeated connects may
            // reach different hosts. An empty result falls back to the configured text.
            client.host = addresses.Length > 0 ? addresses[RandomHelper.Range(0, addresses.Length)].ToString() : settings.ip;
            client.port = settings.port;
            // Registered before connecting, so the target's handlers are in place when the first
            // messages can arrive.
            if (rpcTarget != null)
                client.AddRpcHandle(rpcTarget);
            return client.Connect(ok =>
            {
                // The login byte goes out before onResult runs, so anything the callback sends
                // comes after it.
                if (ok)
                    client.Send(new byte[] { 0 });
                onResult?.Invoke(ok);
            });
        }
    }
}
