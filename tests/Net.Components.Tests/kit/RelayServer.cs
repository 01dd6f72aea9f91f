using System.Collections.Generic;
using System.Net;
using System.Threading;
using Net.Component;
using Net.Server;
using Net.Share;

namespace Net.Components.Tests
{
    /// <summary>
    /// Test stand-in for the server's scenes, which are not built yet: every logged-in player shares one scene,
    /// and every 33 ms the operations received since the last tick go to all of them, the senders included,
    /// as OperationSync messages of at most 500 operations under one frame number. Each operation carries the
    /// sender's user id as the server saw it (so no client can speak for another), and a player's removal
    /// announces its exit with an operation of the server's own (user id 0).
    /// </summary>
    internal sealed class RelayServer : ServerBase<NetPlayer>
    {
        const int Split = 500;

        readonly object gate = new object();
        readonly List<Operation> pending = new List<Operation>();
        readonly ManualResetEventSlim stopping = new ManualResetEventSlim(false);
        uint sceneFrame;

        public RelayServer()
        {
            Transport = new TcpServerTransport { Address = IPAddress.Loopback };
            MaxThread = 2;
        }

        public int LocalPort => ((IPEndPoint)Server!.LocalEndPoint!).Port;

        public override void OnOperationSync(NetPlayer client, OperationList list)
        {
            if (list.operations == null)
                return;
            lock (gate)
            {
                foreach (var opt in list.operations)
                {
                    var stamped = opt;
                    stamped.uid = client.UserID;
                    pending.Add(stamped);
                }
            }
        }

        public override void OnRemoveClient(NetPlayer client)
        {
            base.OnRemoveClient(client);
            lock (gate)
                pending.Add(new Operation(Command.OnPlayerExit, client.UserID));
        }

        protected override void CreateSceneTickThread()
        {
            stopping.Reset();
            var thread = new Thread(Tick) { Name = "SceneTickHandle", IsBackground = true };
            lock (ServerThreads)
                ServerThreads[thread.Name] = thread;
            thread.Start();
        }

        public override void Close()
        {
            stopping.Set();
            base.Close();
        }

        void Tick()
        {
            while (IsRunServer && !stopping.Wait(SyncSceneTime))
            {
                Operation[] batch;
                lock (gate)
                {
                    if (pending.Count == 0)
                        continue;
                    batch = pending.ToArray();
                    pending.Clear();
                    sceneFrame++;
                }
                var players = Clients;
                for (int start = 0; start < batch.Length; start += Split)
                {
                    var slice = batch[start..global::System.Math.Min(batch.Length, start + Split)];
                    var payload = OnSerializeOpt(new OperationList(sceneFrame, slice));
                    Multicast(players, NetCmd.OperationSync, payload, false, false);
                }
            }
        }
    }
}
