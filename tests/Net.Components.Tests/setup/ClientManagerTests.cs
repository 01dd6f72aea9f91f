/*
 * Tests the components that set up a connection: ClientManager for one client, NetworkManager for
 * several, plus NetworkLogger and the orbit camera. Tests that need a live connection use RawPeer,
 * a loopback listener on its own thread whose received bytes the test thread polls through
 * StepUntil. The managers create a client on first access to their client property, so settings
 * are assigned before that and the backing _client field is read where a test must not create one.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Engine;
using Net.Adapter;
using Net.Client;
using Net.Component;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Components.Tests.Setup
{
    public class ClientManagerTests
    {
        /// <summary>A loopback peer that reads the preamble, answers with an Identify record and keeps what follows.</summary>
        sealed class RawPeer : IDisposable
        {
            /// <summary>
            /// Port 0 lets the system pick a free port, which the Port property reads back once the
            /// listener has started.
            /// </summary>
            readonly TcpListener listener = new TcpListener(IPAddress.Loopback, 0);
            readonly Thread thread;
            /// <summary>
            /// Filled by the peer thread and read by the test thread, so both take a lock on the
            /// list itself.
            /// </summary>
            readonly List<byte> received = new();
            Socket? socket;
            /// <summary>
            /// Written by Dispose on the test thread and read in the Serve loop and its exception
            /// filter, hence volatile.
            /// </summary>
            volatile bool stop;

            public RawPeer(int userId)
            {
                listener.Start();
                thread = new Thread(() => Serve(userId)) { IsBackground = true, Name = "raw peer" };
                thread.Start();
            }

            public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

            public byte[] Received
            {
                // Returns a copy made under the lock, so a caller can search it while more bytes
                // arrive.
                get { lock (received) return received.ToArray(); }
            }

            /// <summary>
            /// Serves a single connection: it accepts one socket, then records bytes until the
            /// remote side closes or stop is set.
            /// </summary>
            void Serve(int userId)
            {
                try
                {
                    socket = listener.AcceptSocket();
                    // Without a timeout Receive could block indefinitely; with 200 ms the loop
                    // comes round to test stop again, even on a silent connection.
                    socket.ReceiveTimeout = 200;
                    var buffer = new byte[4096];
                    bool identified = false;
                    while (!stop)
                    {
                        int n;
                        try { n = socket.Receive(buffer); }
                        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { continue; }
                        // Zero bytes means the remote side has closed the connection.
                        if (n == 0)
                            return;
                        lock (received) received.AddRange(buffer.AsSpan(0, n).ToArray());
                        // The reply goes out once, after the first bytes of any length; whatever
                        // comes later is only recorded.
                        if (!identified)
                        {
                            identified = true;
                            socket.Send(IdentifyFrame(userId));
                        }
                    }
                }
                catch (Exception) when (stop)
                {
                }
                catch (SocketException)
                {
                }
            }

            /// <summary>
            /// Builds a frame holding one Identify record in a pooled segment. The order is fixed:
            /// Begin prepares the segment, Write adds the record, Pack turns it into the bytes to
            /// send. The segment goes back to the pool even if one of these throws.
            /// </summary>
            static byte[] IdentifyFrame(int userId)
            {
                var adapter = new DataAdapter();
                var segment = BufferPool.Take(4096);
                try
                {
                    FrameWriter.Begin(segment, adapter);
                    RecordWriter.Write(segment, false, NetCmd.Identify, IdentifyPayload.EncodeReply(new IdentifyReply(userId, "player")));
                    return FrameWriter.Pack(segment, adapter);
                }
                finally
                {
                    BufferPool.Push(segment);
                }
            }

            public void Dispose()
            {
                // Set before the sockets close, so that an exception this causes in Serve is
                // swallowed by its filter. Closing the socket ends a pending Receive and stopping
                // the listener ends a pending accept; Join then waits at most two seconds.
                stop = true;
                socket?.Close();
                listener.Stop();
                thread.Join(2000);
            }
        }

        /// <summary>
        /// Returns the first position of needle, or -1 if it is absent. With 5 bytes and a needle
        /// of 4, positions 0 and 1 are tried; a needle longer than the haystack gives -1 at once.
        /// </summary>
        static int IndexOf(byte[] haystack, byte[] needle)
        {
            for (int i = 0; i + needle.Length <= haystack.Length; i++)
                if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                    return i;
            return -1;
        }

        [Fact]
        public void With_its_defaults_the_manager_connects_at_start_and_logs_in_with_one_zero_byte()
        {
            using var peer = new RawPeer(10007);
            using var world = new World(manager: false, client: false);
            var holder = new SceneObject("client manager");
            var manager = holder.AddComponent<ClientManager>();
            // Set before any frame runs, because the manager connects by itself when it starts.
            manager.port = peer.Port;
            var client = manager.client;
            Assert.IsType<Net.Client.TcpClient>(client);
            Assert.True(client.UseMainThread);
            Assert.True(client.IsMultiThread);
            Assert.Equal(10, client.ReconnectCount);
            Assert.True(Application.runInBackground);
            Assert.Equal(Scenes.KeptSceneName, holder.scene);

            var login = new byte[] { 0x4A, NetCmd.OtherCmd, 0x01, 0x00 };
            // Index 0 does not count as a match, which loses nothing: the stream starts with 0x00,
            // as asserted below, and the record with 0x4A.
            world.StepUntil(() => IndexOf(peer.Received, login) > 0, "the login record");
            var bytes = peer.Received;
            Assert.Equal(0x00, bytes[0]);
            Assert.Equal(10007, client.UID);
            Assert.Equal(10007, ClientManager.UID);
            Assert.True(ClientManager.IsLocal(10007));
            // Searching from one byte past the first match would reveal a second login among the
            // bytes received so far.
            Assert.Equal(-1, IndexOf(bytes.Skip(IndexOf(bytes, login) + 1).ToArray(), login));

            EngineObject.Destroy(holder);
            world.Step();
            Assert.False(client.Connected);
        }

        [Theory]
        [InlineData(TransportProtocol.Udx)]
        [InlineData(TransportProtocol.Kcp)]
        [InlineData(TransportProtocol.Web)]
        public void A_transport_without_a_client_class_is_named_in_the_error(TransportProtocol protocol)
        {
            using var world = new World(manager: false, client: false);
            var manager = new SceneObject("client manager").AddComponent<ClientManager>();
            manager.protocol = protocol;
            // The getter itself throws, and the null field afterwards shows that a failed creation
            // leaves no client behind.
            var e = Assert.Throws<Exception>(() => manager.client);
            Assert.Equal("请导入:" + protocol + "协议!!!", e.Message);
            Assert.Null(manager._client);
        }

        [Theory]
        [InlineData(TransportProtocol.Tcp, typeof(Net.Client.TcpClient))]
        [InlineData(TransportProtocol.Ruv, typeof(RuvClient))]
        public void A_transport_with_a_client_class_gets_it_bound_to_the_main_thread_with_the_settings(TransportProtocol protocol, Type type)
        {
            using var world = new World(manager: false, client: false);
            var manager = new SceneObject("client manager").AddComponent<ClientManager>();
            // All settings come before the first read of manager.client, since that read creates
            // the client and hands them over.
            manager.protocol = protocol;
            manager.singleThread = true;
            manager.reconnectInterval = 1234;
            manager.heartInterval = 777;
            var client = manager.client;
            Assert.IsType(type, client);
            Assert.True(client.UseMainThread);
            Assert.False(client.IsMultiThread);
            Assert.Equal(1234, client.ReconnectInterval);
            Assert.Equal(777, client.HeartInterval);
            // A second read returns the existing client rather than creating another.
            Assert.Same(client, manager.client);
            client.Close();
        }

        sealed class Target
        {
            public int Calls;

            /// <summary>
            /// Private, and called nowhere in this class: the tests reach it only through the hash
            /// 4321, by which AddRpc registers it.
            /// </summary>
            [Rpc(hash = 4321)]
            void Ping() => Calls++;
        }

        [Fact]
        public void A_network_manager_registers_on_every_connection_and_dispatches_on_the_second()
        {
            using var world = new World(manager: false, client: false);
            var manager = new SceneObject("network manager").AddComponent<NetworkManager>();
            // With startConnect off neither group connects by itself, so the test needs no peer.
            manager.clients.Add(new ClientGourp { startConnect = false });
            manager.clients.Add(new ClientGourp { startConnect = false });
            var target = new Target();
            // Given -1 instead of a group index, AddRpc registers the target on all the groups, as
            // the next assert confirms.
            manager.AddRpc(-1, target);
            Assert.All(manager.clients, g => Assert.True(g.Client.RpcHashDic.ContainsKey(4321)));
            manager.DispatcherRpc(4321, Array.Empty<object>());
            // The dispatched call waits in one client until that client's NetworkUpdate. Updating
            // the first and still finding 0 calls proves that the call was queued on the second.
            manager.clients[0].Client.NetworkUpdate();
            Assert.Equal(0, target.Calls);
            manager.clients[1].Client.NetworkUpdate();
            Assert.Equal(1, target.Calls);
            Assert.Same(manager, NetworkManager.I);
            manager.Close(false, 0);
        }

        [Fact]
        public void A_network_manager_closes_the_clients_that_exist_and_creates_none()
        {
            using var peer = new RawPeer(10007);
            using var world = new World(manager: false, client: false);
            var manager = new SceneObject("network manager").AddComponent<NetworkManager>();
            manager.clients.Add(new ClientGourp { startConnect = false });
            // No client class for this one: creating a client for it would throw and stop the Close there.
            manager.clients.Add(new ClientGourp { startConnect = false, protocol = TransportProtocol.Kcp });
            manager.clients.Add(new ClientGourp { startConnect = false, port = peer.Port });
            // Reading Client creates it, so only this group is touched; the first two must still
            // have a null _client after Close.
            var connected = manager.clients[2].Client;
            var connect = manager.clients[2].Connect();
            world.StepUntil(() => connect.IsCompleted && connected.Connected, "the third group's connection");

            manager.Close(false, 0);
            Assert.Null(manager.clients[0]._client);
            Assert.Null(manager.clients[1]._client);
            Assert.False(connected.Connected);
        }

        [Fact]
        public void A_second_manager_goes_and_the_first_keeps_its_client_and_static_queries_do_not_create_one()
        {
            using var world = new World(manager: false, client: false);
            // There is no manager yet, and the query must answer false rather than throw.
            Assert.False(ClientManager.IsLocal(10000));
            var first = new SceneObject("first").AddComponent<ClientManager>();
            first.startConnect = false;
            Assert.False(ClientManager.IsLocal(10000));
            Assert.Null(first._client);
            var second = new SceneObject("second").AddComponent<ClientManager>();
            world.Step();
            Assert.True(second.sceneObject.IsDestroyed);
            Assert.Same(first, ClientManager.Instance);
            Assert.Equal(0, ClientManager.UID);
            // IsLocal left the field null above, but by this point the client has been created, so
            // the test closes it itself.
            Assert.NotNull(first._client);
            first._client!.Close();
        }

        [Theory]
        [InlineData(LogMode.Default, "I:i W:w E:e")]
        [InlineData(LogMode.LogAll, "I:i I:w I:e")]
        [InlineData(LogMode.LogAndWarning, "I:i I:w E:e")]
        [InlineData(LogMode.WarnAndError, "I:i E:w E:e")]
        [InlineData(LogMode.OnlyError, "E:e")]
        [InlineData(LogMode.OnlyWarnAndError, "E:w E:e")]
        [InlineData(LogMode.None, "")]
        public void The_logger_routes_each_level_as_its_mode_says(LogMode mode, string expected)
        {
            using var world = new World(manager: false, client: false);
            // The mode is set on a template, so the instantiated logger already has it when it
            // comes alive.
            var template = SceneObject.CreateTemplate("logger");
            template.AddComponent<NetworkLogger>().logMode = mode;
            var logger = EngineObject.Instantiate(template);
            // Lines written before this point belong to the setup and are skipped below.
            int from = world.Lines.Count;
            Net.Event.NDebug.Log("i");
            Net.Event.NDebug.LogWarning("w");
            Net.Event.NDebug.LogError("e");
            // DestroyNow takes effect without a step. If the sinks were still bound, the next
            // message would pass the filter and show up as an extra "E:r", because only the last
            // character is kept.
            EngineObject.DestroyNow(logger);
            Net.Event.NDebug.LogError("after");
            // Gives the level a line was written at, not the one it was logged at: under
            // WarnAndError the warning "w" comes out as "E:w".
            string Tag(LogLevel l) => l switch { LogLevel.Warning => "W", LogLevel.Error => "E", _ => "I" };
            // The framework's own fallback writes the plain text; the bound sinks get the formatted line.
            var lines = world.Lines.Skip(from).Where(l => l.Text.Contains("][") && (l.Text.EndsWith("] i") || l.Text.EndsWith("] w") || l.Text.EndsWith("] e") || l.Text.EndsWith("after")))
                .Select(l => Tag(l.Level) + ":" + l.Text[^1..]);
            Assert.Equal(expected, string.Join(" ", lines));
        }

        [Theory]
        [InlineData(0f, -10f)]
        [InlineData(-1000f, -10f)]
        [InlineData(1000f, 70f)]
        public void The_orbit_camera_never_pitches_past_its_limits_and_zooms_by_its_distance(float mouseY, float expectedPitch)
        {
            using var world = new World(manager: false, client: false);
            var target = new SceneObject("target");
            var camera = new SceneObject("camera").AddComponent<ARPGcamera>();
            camera.target = target.transform;
            camera.key = KeyCode.None;
            // Starts at the lower limit: no movement and -1000 both leave -10, while 1000 is cut
            // to the upper limit of 70.
            camera.y = -10f;
            world.Step();
            Input.Update(new InputState { MouseDelta = new Vector2(0, mouseY) });
            world.Step();
            Assert.Equal(expectedPitch, camera.y, 3);
            float before = camera.distance;
            Input.Update(new InputState { Wheel = new Vector2(0, 1) });
            world.Step();
            // The zoom step is proportional to the current distance: one wheel notch removes 0.1 *
            // 80 = 8 times the frame time of it.
            Assert.Equal(before - 0.1f * World.Frame * 80f * before, camera.distance, 3);
            // Input is static, so the wheel and mouse state would otherwise carry over into later
            // tests.
            Input.Reset();
            // 380 is a full turn past 20 and lies inside the limits, so 20 comes back. -500 is
            // -140 after one turn, still below -10, and gives the limit.
            Assert.Equal(20f, ARPGcamera.ClampAngle(380f, -100f, 100f), 3);
            Assert.Equal(-10f, ARPGcamera.ClampAngle(-500f, -10f, 70f), 3);
        }
    }
}
