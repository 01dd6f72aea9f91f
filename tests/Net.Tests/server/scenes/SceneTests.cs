/*
 * Tests how scenes admit, move and drop players, how pending operations go out per tick, and how
 * ticks are paced. JournalScene writes its hook calls to a list of the running thread, and
 * Journal() hands that list to the test and empties it. SceneServer normally creates no tick
 * thread, so operations stay pending until a test calls Tick(). Where the network matters, raw
 * peers log in over the in-memory transport and the records they receive are decoded and compared.
 * Tests that start a server close it in a finally block.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Net.Event;
using Net.Serialize;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>A scene that writes its hooks into one shared journal.</summary>
    public class JournalScene : NetScene<TestPlayer>
    {
        /// <summary>
        /// One list per thread, not one for the whole process: a test sees only the hooks that ran
        /// on its own thread. Hooks run on a server thread, as for a peer's login, go to another
        /// list and cannot disturb the expected lines.
        /// </summary>
        public static readonly ThreadLocal<List<string>> Journal = new ThreadLocal<List<string>>(() => new List<string>());

        public JournalScene()
        {
        }

        public JournalScene(int number) : base(number)
        {
        }

        /// <summary>
        /// The line starts with the scene's Name, so a test must name its scenes before players
        /// enter to tell their lines apart. For user 1 entering scene "a" it reads "a.enter 1".
        /// </summary>
        public override void OnEnter(TestPlayer client) => Journal.Value!.Add(Name + ".enter " + client.UserID);
        public override void OnBeginExit(TestPlayer client) => Journal.Value!.Add(Name + ".begin-exit " + client.UserID);
        public override void OnExit(TestPlayer client) => Journal.Value!.Add(Name + ".exit " + client.UserID);
        public override void OnRemove() => Journal.Value!.Add(Name + ".remove");
    }

    /// <summary>A server with scenes over the in-memory transport; the tests drive the scene ticks themselves.</summary>
    public class SceneServer : ServerBase<TestPlayer, JournalScene>
    {
        /// <summary>
        /// Concurrent because the log callback may run on server threads while the test thread
        /// searches the queue.
        /// </summary>
        public readonly ConcurrentQueue<(LogType type, string text)> Logged = new ConcurrentQueue<(LogType, string)>();
        /// <summary>
        /// Read when the server creates its threads, so it has to be set before the start; changing
        /// it on a running server has no effect on the threads already there.
        /// </summary>
        public bool RealTicks;

        public SceneServer()
        {
            MaxThread = 1;
            Transport = new MemoryServerTransport();
            Timer = new TimerEvent();
            Lines = (type, text) => Logged.Enqueue((type, text));
        }

        /// <summary>
        /// Can be called again on the same server after Close, as the restart test does; peers must
        /// then use the newly returned port.
        /// </summary>
        public ushort StartOnNewPort()
        {
            var port = TestServer.NewPort();
            Start(port);
            return port;
        }

        /// <summary>
        /// With RealTicks false the base method is skipped, so nothing but Tick() updates the
        /// scenes. That lets a test count pending operations without a tick thread emptying them in
        /// between.
        /// </summary>
        protected override void CreateSceneTickThread()
        {
            if (RealTicks)
                base.CreateSceneTickThread();
        }

        public void Tick() => UpdateScenes();

        /// <summary>
        /// The time is an argument, so a test can run seconds of pacing in a plain loop without
        /// sleeping. True means that a tick is due at that time; pacer and second carry the state
        /// from one call to the next and must be the same pair throughout a run.
        /// </summary>
        public bool Step(TimerTick pacer, ref uint second, uint tick) => SceneTickStep(pacer, ref second, tick);
    }

    public class SceneTests
    {
        static TestPlayer NewPlayer(int uid) => new TestPlayer { UserID = uid };

        /// <summary>
        /// Copies before clearing, because the caller would otherwise hold the very list that later
        /// hooks write to. Each call returns only the lines since the previous one; calls that
        /// ignore the result just drop what came before.
        /// </summary>
        static List<string> Journal()
        {
            var journal = JournalScene.Journal.Value!;
            var copy = journal.ToList();
            journal.Clear();
            return copy;
        }

        static OperationList Decode(Rec r) => NetConvertFast2.DeserializeObject<OperationList>(BufferPool.NewSegment(r.Payload, 0, r.Payload.Length, false), false);

        [Fact]
        public void EnteringAndLeavingRunTheHooksOnceAndInOrder()
        {
            // Drops lines that an earlier test may have left on this thread, since the list
            // outlives a test.
            Journal();
            var a = new JournalScene(5) { Name = "a" };
            var b = new JournalScene { Name = "b" };
            var p = NewPlayer(1);
            a.AddPlayer(p);
            // Adding a player to the scene it is already in must do nothing: the journal below
            // shows a single enter line for both calls.
            a.AddPlayer(p);
            Assert.Equal(new[] { "a.enter 1" }, Journal());
            Assert.Same(a, p.Scene);
            Assert.Equal("a", p.SceneName);

            // No explicit removal from a: entering b has to take the player out of a first, with
            // both exit hooks run before b's enter hook.
            b.AddPlayer(p);
            Assert.Equal(new[] { "a.begin-exit 1", "a.exit 1", "b.enter 1" }, Journal());
            Assert.Equal(0, a.Count);
            Assert.Equal(1, b.Count);

            var five = Enumerable.Range(10, 5).Select(NewPlayer).ToList();
            a.AddPlayers(five);
            // Drops the five enter lines so that the count below covers RemoveAll alone.
            Journal();
            a.RemoveAll();
            var lines = Journal();
            // Five players with two hooks each, begin-exit and exit, make 10 lines. The order
            // among the players is left open, so the loop looks lines up instead of comparing the
            // sequence.
            Assert.Equal(10, lines.Count);
            foreach (var q in five)
            {
                Assert.Contains("a.begin-exit " + q.UserID, lines);
                Assert.Contains("a.exit " + q.UserID, lines);
                // A player in no scene is marked by hash -1, an empty name and a null Scene; the
                // three have to change together.
                Assert.Equal(-1, q.SceneHash);
                Assert.Equal("", q.SceneName);
                Assert.Null(q.Scene);
            }
            Assert.Equal(0, a.Count);
            // p is in b by now, so removing it from a must leave its scene reference alone.
            a.Remove(p);
            Assert.Same(b, p.Scene);
        }

        [Fact]
        public void CapacityIsTrueAndZeroSetsNoLimit()
        {
            // A scene built without a number has to count as open. If its limit is zero, a bare
            // comparison of count with limit would call the empty scene full.
            var unlimited = new JournalScene { Name = "u" };
            Assert.False(unlimited.IsFull);
            var two = new JournalScene(2) { Name = "two" };
            two.AddPlayer(NewPlayer(1));
            Assert.False(two.IsFull);
            two.AddPlayer(NewPlayer(2));
            Assert.True(two.IsFull);
            // The text shows players against the limit, here 2 of 2, and several tests below
            // compare it as a whole.
            Assert.Equal("two:2/2 opts:0", two.ToString());
        }

        [Fact]
        public void SceneTableCreateSwitchExitAndRemove()
        {
            var server = new SceneServer();
            server.StartOnNewPort();
            try
            {
                Journal();
                // The main scene exists as soon as the server has started; no test creates it.
                var main = server[server.MainSceneName];
                Assert.Equal("MainScene:0/1000 opts:0", main.ToString());
                var p1 = NewPlayer(1);
                var p2 = NewPlayer(2);
                server.OnAddPlayerToScene(p1);
                server.OnAddPlayerToScene(p2);
                Assert.Equal("MainScene:2/1000 opts:0", main.ToString());

                Assert.Null(server.CreateScene(new JournalScene()));
                // The refusal shows twice, as a null result and as this log line, which says that
                // a scene needs a name and that the name must be unique.
                Assert.Contains(server.Logged, l => l.text == "创建的场景必须给名称,场景名称必须是唯一的!");
                var room = server.CreateScene("room", new JournalScene(1))!;
                // A name already taken yields null, and the scene registered first stays under it.
                Assert.Null(server.CreateScene("room"));
                Assert.Same(room, server["room"]);
                Journal();

                // Switching by name to the scene the player is already in returns that scene
                // without running a hook, whereas passing the scene object below makes the player
                // leave and enter again.
                Assert.Same(main, server.SwitchScene(p1, "MainScene"));
                Assert.Empty(Journal());
                Assert.Same(main, server.SwitchScene(p1, main));
                Assert.Equal(new[] { "MainScene.begin-exit 1", "MainScene.exit 1", "MainScene.enter 1" }, Journal());

                // An unknown name gives null and must leave the player where it was, not in no
                // scene.
                Assert.Null(server.SwitchScene(p1, "nowhere"));
                Assert.Same(main, p1.Scene);
                Assert.Same(room, server.JoinScene(p1, "room"));
                Assert.True(room.IsFull);
                // The room's limit of 1 is used up by p1, so p2 is refused. The refusal has to
                // come before p2 leaves the main scene, which the next check confirms.
                Assert.Null(server.EnterScene(p2, "room"));
                Assert.Same(main, p2.Scene);
                Assert.Equal(1, room.Count);

                // With true as the second argument the player ends up in the main scene instead of
                // in none.
                server.ExitScene(p1, true, null);
                Assert.Same(main, p1.Scene);
                server.JoinScene(p1, "room");
                Journal();
                // Removing a scene that still holds a player: with true that player is moved to
                // the main scene, and the scene's own OnRemove runs. A second removal finds no
                // such name and returns false.
                Assert.True(server.RemoveScene("room", true, null));
                Assert.False(server.IsHasScene("room"));
                Assert.Same(main, p1.Scene);
                Assert.Contains("room.remove", Journal());
                Assert.False(server.RemoveScene("room", true, null));

                // Unlike ExitScene above, this leaves the player in no scene at all, so
                // RemoveScenePlayer has nothing to take it out of and returns false.
                server.ExitSceneHandler(p1);
                Assert.Null(p1.Scene);
                Assert.Equal(-1, p1.SceneHash);
                Assert.False(server.RemoveScenePlayer(p1, false, null));
            }
            finally
            {
                server.Close();
            }
        }

        [Fact]
        public void PendingOperationsLeaveInSlicesOfOneFrameToTheWholeSceneTheSenderIncluded()
        {
            var server = new SceneServer();
            var port = server.StartOnNewPort();
            var peers = new List<RawPeer>();
            try
            {
                for (int i = 0; i < 3; i++)
                {
                    var peer = new RawPeer(port);
                    peer.LogIn();
                    peers.Add(peer);
                }
                var main = server[server.MainSceneName];
                // The count is polled because the logins are handled by the server and a player
                // may enter the scene a moment after its peer has logged in.
                Kit.WaitUntil(() => main.Count == 3, "three players in the main scene");

                // One operation from the first player opens frame 1.
                var one = new OperationList(0, new[] { new Operation(3, new byte[] { 7 }) { uid = 10000 } });
                peers[0].Send(Rec.Raw(NetCmd.OperationSync, NetConvertFast2.SerializeObject(one).ToArray(true)));
                // The operation must be in the scene before the tick; a tick run too early would
                // find nothing to send and the peers would wait in vain.
                Kit.WaitUntil(() => main.PendingOperations == 1, "the operation in the scene");
                server.Tick();
                // The loop includes peers[0], which sent the operation: a sender gets its own
                // operation back like everyone else.
                foreach (var peer in peers)
                {
                    var list = Decode(peer.NextOf(NetCmd.OperationSync));
                    Assert.Equal(1u, list.frame);
                    Assert.Equal(10000, Assert.Single(list.operations!).uid);
                }

                // A tick without operations keeps the frame number.
                server.Tick();
                Assert.Equal(1u, main.Frame);

                // Identities 0 to 1199 make a lost, doubled or reordered operation visible. One
                // tick splits them into lists of 500, 500 and 200, and the three share frame 2
                // because the number grows per tick with operations, not per list.
                main.AddOperations(Enumerable.Range(0, 1200).Select(i => new Operation(3, i)).ToArray());
                server.Tick();
                foreach (var peer in peers)
                {
                    var slices = Enumerable.Range(0, 3).Select(_ => Decode(peer.NextOf(NetCmd.OperationSync))).ToList();
                    Assert.Equal(new[] { 500, 500, 200 }, slices.Select(s => s.operations!.Length));
                    Assert.All(slices, s => Assert.Equal(2u, s.frame));
                    Assert.Equal(Enumerable.Range(0, 1200), slices.SelectMany(s => s.operations!).Select(o => o.identity));
                }

                // A scene whose players are gone keeps its operations and its frame number.
                var empty = server.CreateScene("empty")!;
                empty.AddOperation(new Operation(3, 1));
                server.Tick();
                Assert.Equal(0u, empty.Frame);
                Assert.Equal(1, empty.PendingOperations);
            }
            finally
            {
                foreach (var peer in peers)
                    peer.Dispose();
                server.Close();
            }
        }

        [Fact]
        public void TheTickIsPacedToThirtyOneFramesInAnySecond()
        {
            // Never started: the pacing step needs only the pacer, the running second and the
            // time, which is the loop variable below.
            var server = new SceneServer();
            var pacer = new TimerTick(0);
            uint second = 1000;
            var ticks = new List<uint>();
            for (uint t = 0; t < 5000; t++)
            {
                if (server.Step(pacer, ref second, t))
                    ticks.Add(t);
            }
            // Entries i and i + 31 are the first and last of 32 ticks in a row, so a gap of 1000
            // ms or more between them means that no second holds more than 31. Ticks exactly 33 ms
            // apart pass, as 31 * 33 = 1023.
            for (int i = 0; i + 31 < ticks.Count; i++)
                Assert.True(ticks[i + 31] - ticks[i] >= 1000, $"32 ticks within 1000 ms from {ticks[i]}");
            // Five simulated seconds at 30 to 31 ticks each. An even spacing of 33 ms from 0 gives
            // 152 ticks, the last at 4983.
            Assert.InRange(ticks.Count, 150, 155);
            Assert.Equal(new uint[] { 0, 33, 66 }, ticks.Take(3));
        }

        [Theory]
        [InlineData(200)]
        [InlineData(500)]
        [InlineData(990)]
        public void AStalledTickThreadDoesNotCatchUpPastThirtyOneFramesInAnySecond(uint stall)
        {
            var server = new SceneServer();
            var pacer = new TimerTick(0);
            uint second = 1000;
            // With a stall of 990 the loop goes from 100 to 1090, runs by the millisecond to 1100
            // and jumps again to 2090, so the pacer sees only short stretches of time between long
            // gaps.
            var ticks = new List<uint>();
            // Steps every millisecond, except one stall of the thread in each second.
            for (uint t = 0; t < 5000; t = (t % 1000 == 100) ? t + stall : t + 1)
            {
                if (server.Step(pacer, ref second, t))
                    ticks.Add(t);
            }
            for (int i = 0; i + 31 < ticks.Count; i++)
                Assert.True(ticks[i + 31] - ticks[i] >= 1000, $"32 ticks within 1000 ms from {ticks[i]} (stall {stall} ms)");
            // Checks neighbours as well as whole seconds: ticks missed during a stall must not be
            // made up in a quick burst afterwards.
            for (int i = 1; i < ticks.Count; i++)
                Assert.True(ticks[i] - ticks[i - 1] >= 33, $"two ticks {ticks[i] - ticks[i - 1]} ms apart at {ticks[i]}");
        }

        /// <summary>
        /// Never calls Tick(), so the operation can reach the peer only if the server's own thread
        /// updates the scenes.
        /// </summary>
        [Fact]
        public void TheTickThreadBroadcastsAndCountsItsPasses()
        {
            var server = new SceneServer { RealTicks = true };
            var port = server.StartOnNewPort();
            try
            {
                Assert.Contains("SceneTickHandle", server.ServerThreads.Keys);
                using var peer = new RawPeer(port);
                peer.LogIn();
                var main = server[server.MainSceneName];
                Kit.WaitUntil(() => main.Count == 1, "the player in the main scene");
                main.AddOperation(new Operation(3, 42));
                var list = Decode(peer.NextOf(NetCmd.OperationSync));
                Assert.Equal(42, Assert.Single(list.operations!).identity);
                Kit.WaitUntil(() => main.FPS > 0, "a full second of ticks");
                // The upper end is the same 31 frames a second that the pacing tests demand; the
                // lower end only asks that ticks were counted, so a slow machine passes.
                Assert.InRange(main.FPS, 1, 31);
            }
            finally
            {
                server.Close();
            }
            // Stands after the finally block because Close has to have run: it must leave no entry
            // behind in the thread table.
            Assert.Empty(server.ServerThreads);
        }

        [Fact]
        public void SceneRecordsReachTheSendersSceneOrComeBackToItAlone()
        {
            var server = new SceneServer();
            var port = server.StartOnNewPort();
            var peers = Enumerable.Range(0, 3).Select(_ => new RawPeer(port)).ToList();
            using var outsider = new RawPeer(port);
            try
            {
                foreach (var peer in peers)
                    peer.LogIn();
                outsider.LogIn();
                // User ids count up from 10000 in the order of the logins, and the outsider logs
                // in fourth. The table is keyed by the id as text.
                var loner = server.Players["10003"];
                server.ExitSceneHandler(loner);
                Kit.WaitUntil(() => server[server.MainSceneName].Count == 3, "three players in the main scene");

                // Two records in one send, one raw and one a call on the other scene command. Both
                // must come back unchanged to all three peers, the sender peers[1] among them.
                peers[1].Send(Rec.Raw(NetCmd.Scene, 1, 2, 3), Rec.Call(NetCmd.SceneRT, 4));
                foreach (var peer in peers)
                {
                    Assert.Equal(Rec.Raw(NetCmd.Scene, 1, 2, 3), peer.NextOf(NetCmd.Scene), RecComparer.Instance);
                    Assert.Equal(Rec.Call(NetCmd.SceneRT, 4), peer.NextOf(NetCmd.SceneRT), RecComparer.Instance);
                }
                // The outsider is logged in but in no scene, so its record has no audience and
                // returns to it alone. The other peers are examined only after that answer has
                // arrived.
                outsider.Send(Rec.Raw(NetCmd.Scene, 9));
                Assert.Equal(Rec.Raw(NetCmd.Scene, 9), outsider.NextOf(NetCmd.Scene), RecComparer.Instance);
                foreach (var peer in peers)
                    Assert.DoesNotContain(peer.Drain(), r => r.Cmd == NetCmd.Scene);
            }
            finally
            {
                foreach (var peer in peers)
                    peer.Dispose();
                server.Close();
            }
        }

        [Fact]
        public void EveryRelayedOperationCarriesItsSendersUserIdWhateverTheSenderWrote()
        {
            var server = new SceneServer();
            var port = server.StartOnNewPort();
            var peers = new List<RawPeer>();
            try
            {
                for (int i = 0; i < 2; i++)
                {
                    var peer = new RawPeer(port);
                    peer.LogIn();
                    peers.Add(peer);
                }
                var main = server[server.MainSceneName];
                Kit.WaitUntil(() => main.Count == 2, "two players in the main scene");
                // The second login's id. The check after it stops the test early if the numbering
                // ever changes, before the uid comparison below could mislead.
                const int sender = 10001;
                Assert.True(server.UIDClients.ContainsKey(sender));

                // The second player speaks as the first, as the server (0) and as itself.
                var forged = new OperationList(0, new[]
                {
                    new Operation(110, 20000) { uid = 10000 },
                    new Operation(114, 10000) { uid = 0 },
                    new Operation(109, 7) { uid = sender },
                });
                peers[1].Send(Rec.Raw(NetCmd.OperationSync, NetConvertFast2.SerializeObject(forged).ToArray(true)));
                Kit.WaitUntil(() => main.PendingOperations == 3, "the operations in the scene");
                server.Tick();
                foreach (var peer in peers)
                {
                    var list = Decode(peer.NextOf(NetCmd.OperationSync));
                    // Only the uid may be rewritten: identities and order are compared with what
                    // was sent.
                    Assert.Equal(new[] { 20000, 10000, 7 }, list.operations!.Select(o => o.identity));
                    Assert.All(list.operations!, o => Assert.Equal(sender, o.uid));
                }
            }
            finally
            {
                foreach (var peer in peers)
                    peer.Dispose();
                server.Close();
            }
        }

        [Fact]
        public void CloseEmptiesTheScenesItKeepsSoARestartSeesOnlyItsOwnPlayers()
        {
            var server = new SceneServer();
            var port = server.StartOnNewPort();
            var peers = new List<RawPeer>();
            try
            {
                for (int i = 0; i < 3; i++)
                {
                    var peer = new RawPeer(port);
                    peer.LogIn();
                    peers.Add(peer);
                }
                var main = server[server.MainSceneName];
                Kit.WaitUntil(() => main.Count == 3, "three players in the main scene");
                var room = server.CreateScene("room", new JournalScene(1))!;
                var roomer = server.Players["10002"];
                Assert.Same(room, server.JoinScene(roomer, "room"));
                // Taken before Close, which empties the scene's player list. The roomer has
                // already moved out of the main scene and is therefore appended by hand.
                var players = main.Players.ToArray().Append(roomer).ToList();
                // Left pending on purpose, as no tick runs here, so that Close has an operation to
                // discard.
                main.AddOperation(new Operation(3, 10000));
                Journal();

                // Runs on the test thread, so the exit hooks it triggers land in the journal read
                // below.
                server.Close();
                Assert.All(players, p => Assert.True(p.isDispose));
                // The scenes stay registered, empty, with nothing pending and every player's exit seen.
                Assert.Same(main, server[server.MainSceneName]);
                Assert.Same(room, server["room"]);
                Assert.Equal(0, main.Count);
                Assert.Equal(0, room.Count);
                // The limit is 1 and was used up by the roomer; not being full shows that its
                // place was given back.
                Assert.False(room.IsFull);
                Assert.Equal(0, main.PendingOperations);
                Assert.All(players, p => Assert.Null(p.Scene));
                var journal = Journal();
                // The filter ".exit " skips the begin-exit lines, where a hyphen stands before
                // "exit". Sorting keeps the order in which players leave out of the comparison.
                Assert.Equal(new[] { "MainScene.exit 10000", "MainScene.exit 10001", "room.exit 10002" },
                    journal.Where(l => l.Contains(".exit ")).OrderBy(l => l));

                // After a restart user 10000 is someone new: it alone is in the main scene, and the room has room.
                foreach (var peer in peers)
                    peer.Dispose();
                // Emptied so that the finally block disposes only the peers of the restarted
                // server.
                peers.Clear();
                port = server.StartOnNewPort();
                var again = new RawPeer(port);
                peers.Add(again);
                again.LogIn();
                Kit.WaitUntil(() => main.Count == 1, "the new player in the main scene");
                // Numbering starts over with the restart, so the id 10000 is used again while the
                // player object has to be a new one.
                var fresh = server.Players["10000"];
                Assert.Same(fresh, main.Players.ToArray().Single());
                Assert.False(fresh.isDispose);
                // The room admits one player only, so this fails if the roomer of the first run
                // still occupied it.
                Assert.Same(room, server.JoinScene(fresh, "room"));
            }
            finally
            {
                foreach (var peer in peers)
                    peer.Dispose();
                server.Close();
            }
        }

        /// <summary>
        /// Returning true tells the server that the list has been dealt with, and it then adds
        /// nothing to the scene.
        /// </summary>
        public class VetoPlayer : TestPlayer
        {
            public override bool OnOperationSync(OperationList list) => true;
        }

        [Fact]
        public void AVetoedOperationReachesNobodyAndALeaverLeavesItsScene()
        {
            var server = new SceneServer();
            var port = server.StartOnNewPort();
            try
            {
                using var peer = new RawPeer(port);
                peer.LogIn();
                var player = server.Players["10000"];
                var main = server[server.MainSceneName];
                Assert.Same(main, player.Scene);
                var veto = new VetoPlayer();
                main.AddPlayer(veto);
                // Called directly instead of through a peer, so the handler has finished when it
                // returns and the zero below needs no wait.
                server.OnOperationSync(veto, new OperationList(0, new[] { new Operation(3, 1) }));
                Assert.Equal(0, main.PendingOperations);

                peer.Send(Rec.Raw(NetCmd.Disconnect));
                Kit.WaitUntil(() => player.isDispose, "the removal");
                // The one left is the veto player. The scene is read without another wait, so the
                // leaver must be out of it by the time isDispose turns true.
                Assert.Equal(1, main.Count);
                Assert.Null(player.Scene);
            }
            finally
            {
                server.Close();
            }
        }
    }
}
