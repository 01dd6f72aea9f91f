using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Server
{
    /// <summary>The scene operations of a server.</summary>
    public interface INetworkSceneHandle<Player, Scene> where Player : NetPlayer where Scene : NetScene<Player>
    {
        Scene? CreateScene(Player player, string name);
        Scene? CreateScene(Player player, string name, Scene scene);
        Scene? JoinScene(Player player, string name);
        Scene? EnterScene(Player player, string name);
        Scene? SwitchScene(Player player, string name);
        void ExitScene(Player player, bool isEntMain, Action<Scene>? exitCurrentSceneCall);
        bool RemoveScene(string name, bool addToMainScene, Action<Scene>? exitCurrentSceneCall);
    }

    /// <summary>Everything a game sees of a server with scenes.</summary>
    public interface IServerHandle<Player, Scene> : IServerHandle<Player>, INetworkSceneHandle<Player, Scene>
        where Player : NetPlayer where Scene : NetScene<Player>
    {
        ConcurrentDictionary<string, Scene> Scenes { get; set; }
    }

    /// <summary>
    /// The server with scenes: the table of scenes by name, the main scene every player enters at login, the
    /// scene operations, and the "SceneTickHandle" thread that broadcasts each scene's operations every
    /// <see cref="ServerBase{Player}.SyncSceneTime"/> ms. Operations from a player go into its scene; Scene and
    /// SceneRT records are relayed to its scene. Every server transport derives from this.
    /// </summary>
    public abstract class ServerBase<Player, Scene> : ServerBase<Player>, IServerHandle<Player, Scene>
        where Player : NetPlayer, new() where Scene : NetScene<Player>, new()
    {
        ConcurrentDictionary<string, Scene> scenes = new ConcurrentDictionary<string, Scene>();

        /// <summary>The first started server with scenes; cleared by its Close.</summary>
        public static new ServerBase<Player, Scene>? Instance { get; private set; }

        protected ServerBase()
        {
        }

        public virtual ConcurrentDictionary<string, Scene> Scenes
        {
            get => scenes;
            set => scenes = value ?? throw new ArgumentNullException(nameof(value));
        }

        public Scene this[string sceneID] => Scenes[sceneID];

        public List<Scene> GetScenes() => new List<Scene>(Scenes.Values);

        public bool IsHasScene(string sceneID) => Scenes.ContainsKey(sceneID);

        /// <summary>The default scene: every player enters it at login. Return none for no default scene.</summary>
        public virtual Scene? OnAddDefaultScene() => new Scene { Name = MainSceneName, Capacity = 1000 };

        protected override void AddDefaultScene()
        {
            if (Instance == null)
                Instance = this;
            var scene = OnAddDefaultScene();
            if (scene == null)
                return;
            MainSceneName = scene.Name;
            CreateScene(scene);
        }

        public override void Close()
        {
            base.Close();
            LeaveScenesClosed();
            if (Instance == this)
                Instance = null;
        }

        // The scenes stay registered for a later Start, but the players Close disposed leave them as at a removal
        // (the exit hooks run), so a scene neither lists them nor counts them against its capacity. What they left
        // pending is dropped with them: user ids start again at the next Start, and a stale operation naming one
        // would reach the new player who has it.
        void LeaveScenesClosed()
        {
            foreach (var scene in Scenes.Values)
            {
                Player[] players;
                lock (scene)
                    players = scene.Players.ToArray();
                foreach (var player in players)
                {
                    if (!player.isDispose)
                        continue;
                    try
                    {
                        ExitSceneHandler(player);
                        // An ExitScene of the game's that kept it there: it leaves all the same.
                        scene.Remove(player);
                    }
                    catch (Exception ex)
                    {
                        Error(player + " " + ex);
                    }
                    // A failing exit hook does not keep it listed.
                    lock (scene)
                        scene.Players.Remove(player);
                }
                scene.RemoveOperations();
            }
        }

        /// <summary>At login, whatever the main scene holds: the player enters it.</summary>
        public override void OnAddPlayerToScene(Player client)
        {
            if (Scenes.TryGetValue(MainSceneName, out var main))
                main.AddPlayer(client);
        }

        public Scene? CreateScene(string name) => CreateScene(name, new Scene());

        public Scene? CreateScene(string name, Scene scene)
        {
            scene.Name = name;
            return CreateScene(scene);
        }

        /// <summary>Registers a scene without a player; a taken name registers nothing and gives none.</summary>
        public Scene? CreateScene(Scene scene)
        {
            if (string.IsNullOrEmpty(scene.Name))
            {
                Error(ServerLog.SceneNameRequired);
                return null;
            }
            if (!Scenes.TryAdd(scene.Name, scene))
                return null;
            OnSceneGroupSet(scene);
            SetSerializers(scene);
            return scene;
        }

        public virtual Scene? CreateScene(Player player, string name) => CreateScene(player, name, new Scene());

        public Scene? CreateScene(Player player, Scene scene) => CreateScene(player, scene.Name, scene);

        public virtual Scene? CreateScene(Player player, string name, Scene scene)
        {
            scene.Name = name;
            return CreateScene(player, scene, out _);
        }

        /// <summary>Registers the scene and moves the player into it, out of its old scene.</summary>
        public Scene? CreateScene(Player player, Scene scene, out Scene? oldScene)
        {
            oldScene = player.Scene as Scene;
            if (string.IsNullOrEmpty(scene.Name))
                return null;
            if (!Scenes.TryAdd(scene.Name, scene))
                return null;
            oldScene?.Remove(player);
            OnSceneGroupSet(scene);
            SetSerializers(scene);
            scene.AddPlayer(player);
            return scene;
        }

        // The operation writer follows the server's current one at every tick; the call writer is the one of now.
        void SetSerializers(Scene scene)
        {
            scene.onSerializeOpt = OnSerializeOpt;
            scene.onSerializeRpc = OnSerializeRPC ?? OnSerializeRpcInternal;
        }

        public virtual void OnSceneGroupSet(Scene scene)
        {
        }

        public virtual Scene? JoinScene(Player player, string name) => SwitchScene(player, name);

        public Scene? JoinScene(Player player, Scene scene) => SwitchScene(player, scene);

        public virtual Scene? EnterScene(Player player, string name) => SwitchScene(player, name);

        public Scene? EnterScene(Player player, Scene scene) => SwitchScene(player, scene);

        public virtual Scene? SwitchScene(Player player, string name) => SwitchScene(player, name, out _);

        /// <summary>By name: the current scene's name changes nothing; an unknown name, or a full scene, gives none and the player stays.</summary>
        public Scene? SwitchScene(Player player, string name, out Scene? oldScene)
        {
            oldScene = player.Scene as Scene;
            if (string.IsNullOrEmpty(name))
                return null;
            if (oldScene != null && oldScene.Name == name)
                return oldScene;
            if (!Scenes.TryGetValue(name, out var scene))
                return null;
            return SwitchScene(player, scene, out _);
        }

        public Scene? SwitchScene(Player player, Scene enterScene) => SwitchScene(player, enterScene, out _);

        /// <summary>
        /// Leaves the old scene and enters this one, hooks and all, even when it is the current one. A full scene
        /// refuses the player, who then stays where it was (none is returned).
        /// </summary>
        public Scene? SwitchScene(Player player, Scene enterScene, out Scene? oldScene)
        {
            oldScene = player.Scene as Scene;
            if (!ReferenceEquals(oldScene, enterScene) && enterScene.IsFull)
                return null;
            oldScene?.Remove(player);
            if (enterScene.TryAddPlayer(player))
                return enterScene;
            // Filled by another switch meanwhile: back where it came from.
            oldScene?.AddPlayer(player);
            return null;
        }

        public virtual void ExitScene(Player player, bool isEntMain, Action<Scene>? exitCurrentSceneCall) =>
            RemoveScenePlayer(player, isEntMain, exitCurrentSceneCall);

        public override void ExitSceneHandler(Player client) => ExitScene(client, false, null);

        /// <summary>The player leaves its scene, and enters the main scene when <paramref name="isEntMain"/>.</summary>
        public virtual bool RemoveScenePlayer(Player player, bool isEntMain, Action<Scene>? exitCurrentSceneCall)
        {
            if (string.IsNullOrEmpty(player.SceneName) || !Scenes.TryGetValue(player.SceneName, out var scene))
                return false;
            scene.Remove(player);
            exitCurrentSceneCall?.Invoke(scene);
            if (isEntMain)
                Scenes[MainSceneName].AddPlayer(player);
            return true;
        }

        /// <summary>Unregisters a scene; its players move to the main scene or leave, its pending operations are never sent.</summary>
        public virtual bool RemoveScene(string name, bool addToMainScene, Action<Scene>? exitCurrentSceneCall)
        {
            if (!Scenes.TryRemove(name, out var scene))
                return false;
            exitCurrentSceneCall?.Invoke(scene);
            if (addToMainScene)
            {
                var main = Scenes[MainSceneName];
                Player[] copy;
                lock (scene)
                    copy = scene.Players.ToArray();
                main.AddPlayers(copy);
            }
            scene.RemoveScene();
            return true;
        }

        protected override void CreateSceneTickThread()
        {
            var thread = new Thread(SceneUpdateHandle) { Name = "SceneTickHandle", IsBackground = true };
            lock (ServerThreads)
                ServerThreads["SceneTickHandle"] = thread;
            thread.Start();
        }

        /// <summary>The scene tick loop: at most 1000 / SyncSceneTime + 1 passes in any second, all scenes in parallel.</summary>
        protected override void SceneUpdateHandle()
        {
            var pacer = new TimerTick(Clock());
            uint secondDeadline = unchecked(Clock() + 1000u);
            while (IsRunServer)
            {
                try
                {
                    uint tick = Clock();
                    if (!SceneTickStep(pacer, ref secondDeadline, tick))
                        Thread.Sleep(UntilNextSceneTick(pacer, tick));
                }
                catch (Exception ex)
                {
                    Error(ServerLog.SceneUpdateFailed + ex.Message);
                }
            }
        }

        uint lastSceneTick;
        bool sceneTicked;

        /// <summary>
        /// Milliseconds to sleep before the pacer can grant the next pass: one interval at most, one at least. Slept
        /// in one piece rather than a millisecond at a time, so the idle tick thread wakes some 30 times a second.
        /// </summary>
        internal int UntilNextSceneTick(TimerTick pacer, uint tick)
        {
            unchecked
            {
                uint interval = (uint)Math.Max(1, SyncSceneTime);
                uint steps = 1000 / interval;
                uint next = pacer.frame <= steps ? pacer.startTick + pacer.frame * interval : pacer.nextTick;
                // Held passes (see SceneTickStep) are due an interval after the last one.
                if (sceneTicked && (int)(lastSceneTick + interval - next) > 0)
                    next = lastSceneTick + interval;
                int wait = (int)(next - tick);
                return Math.Clamp(wait, 1, (int)interval);
            }
        }

        /// <summary>One step of the tick loop at <paramref name="tick"/>; true when the scenes were updated.</summary>
        internal bool SceneTickStep(TimerTick pacer, ref uint secondDeadline, uint tick)
        {
            uint interval = (uint)Math.Max(1, SyncSceneTime);
            // The pacer never sleeps here: the loop sleeps until the next pass in one piece.
            bool due = pacer.CheckTimeout(tick, interval, false);
            // After a stall the pacer runs the passes it missed back to back; holding every pass an interval
            // after the one before keeps any 1000 ms to 1000 / interval + 1 passes, however the thread was held up.
            if (due && sceneTicked && unchecked(tick - lastSceneTick) < interval)
                due = false;
            if (due)
            {
                sceneTicked = true;
                lastSceneTick = tick;
                UpdateScenes();
            }
            if (unchecked((int)(tick - secondDeadline)) >= 0)
            {
                foreach (var scene in Scenes.Values)
                {
                    scene.preFps = scene.currFps;
                    scene.currFps = 0;
                }
                secondDeadline = unchecked(tick + 1000u);
            }
            return due;
        }

        /// <summary>One pass: every scene registered now, in parallel; one scene's failure is its own.</summary>
        internal void UpdateScenes()
        {
            var snapshot = GetScenes();
            if (snapshot.Count == 0)
                return;
            if (snapshot.Count == 1)
            {
                UpdateScene(snapshot[0]);
                return;
            }
            Parallel.ForEach(snapshot, UpdateScene);
        }

        void UpdateScene(Scene scene)
        {
            try
            {
                scene.UpdateLock(this, NetCmd.OperationSync);
                scene.currFps++;
            }
            catch (Exception ex)
            {
                Error(ServerLog.SceneTickFailed + ex.Message);
            }
        }

        /// <summary>Operations from a player go into its scene, unless the player vetoes them; without a scene they are lost.</summary>
        public override void OnOperationSync(Player client, OperationList list)
        {
            // Receivers decide who may change an object by the operation's user id: it is the sender's, whatever the sender wrote.
            var opts = list.operations;
            if (opts != null)
                for (int i = 0; i < opts.Length; i++)
                    opts[i].uid = client.UserID;
            if (client.OnOperationSync(list))
                return;
            if (client.Scene is Scene scene)
                scene.OnOperationSync(client, list);
        }

        /// <summary>Scene and SceneRT: a copy of the record to every player of the sender's scene, or back to the sender alone.</summary>
        public override void OnSceneRelay(Player client, RPCModel model)
        {
            var payload = model.Buffer;
            if (client.Scene is Scene scene)
            {
                lock (scene)
                    Multicast(scene.Players, model.cmd, payload, model.kernel, false);
                return;
            }
            Call(client, model.cmd, payload, model.kernel, false);
        }
    }
}
