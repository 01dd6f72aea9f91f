/*
 * Pins down when the engine calls a component's entry points and what happens to scene objects as
 * they are created, cloned, searched, moved between scenes and destroyed. Probe and its subclasses
 * write each call with its frame number into one static list, and the tests compare that list with
 * the exact expected order. TestHost supplies a running host and the test advances it with Step,
 * so anything recorded before the first step carries frame 0. Further tests use the same stepping
 * for coroutines and frame tasks, which note the frames in which they resume. A change to the
 * engine's ordering will show here as a different trace, so read the traces as the contract.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Xunit;

namespace Engine.Tests.Scene
{
    /// <summary>
    /// Records each entry point as frame:name:event in a list shared by all probes, so the order
    /// between different objects can be seen. A tag, when set, replaces the object's name; this
    /// tells apart two probes on one object and follows a probe into its clones.
    /// </summary>
    public class Probe : Component
    {
        public static readonly List<string> Calls = new();
        public string tag = "";

        private void Note(string what) => Calls.Add($"{Time.frameCount}:{(tag.Length > 0 ? tag : name)}:{what}");
        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void OnUpdate() => Note("update");
        protected override void OnLateUpdate() => Note("late");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
        protected override void OnAppQuit() => Note("quit");
    }

    /// <summary>Creates a second probe from its own creation and destroys itself in its second update.</summary>
    public class Spawner : Probe
    {
        private int _updates;

        public Spawner() => tag = "s";

        protected override void OnCreate()
        {
            base.OnCreate();
            // The spawned probe is created and enabled inside this call, before the spawner's own
            // OnEnable, which is why it also gets its start first.
            new SceneObject("spawned").AddComponent<Probe>();
        }

        protected override void OnUpdate()
        {
            base.OnUpdate();
            if (++_updates == 2)
            {
                // Both objects are only marked here. They still get the rest of this frame's
                // calls, and the line recorded below shows that the object is not yet null.
                Destroy(sceneObject);
                Destroy(SceneObject.Find("spawned"));
                Calls.Add($"{Time.frameCount}:alive-after-destroy-call:{(sceneObject != null)}");
            }
        }
    }

    public class LifecycleTests
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so this empties the static list
        /// before every one.
        /// </summary>
        public LifecycleTests() => Probe.Calls.Clear();

        [Fact]
        public void Entry_points_run_in_engine_order_frame_by_frame()
        {
            using var t = new TestHost();
            var a = new SceneObject("a").AddComponent<Probe>();
            var b = new SceneObject("b").AddComponent<Probe>();
            // Create and enable run inside AddComponent, before any frame; start waits for the
            // first step.
            Assert.Equal(new[] { "0:a:create", "0:a:enable", "0:b:create", "0:b:enable" }, Probe.Calls);
            Probe.Calls.Clear();

            t.Step();
            Assert.Equal(new[] { "1:a:start", "1:b:start", "1:a:update", "1:b:update", "1:a:late", "1:b:late" }, Probe.Calls);
            Probe.Calls.Clear();

            EngineObject.Destroy(a.sceneObject);
            Assert.True(a.sceneObject != null); // still there until the end of the frame
            t.Step();
            // The doomed object still gets update and late, then disable and destroy at the end of
            // the same frame. Start does not come a second time.
            Assert.Equal(new[] { "2:a:update", "2:b:update", "2:a:late", "2:b:late", "2:a:disable", "2:a:destroy" }, Probe.Calls);
            // The C# variable still refers to the component, but the engine's equality and its
            // conversion to bool report a destroyed object as null and false. Tests that use
            // Assert.NotNull look at the plain reference instead.
            Assert.True(a == null);
            Assert.True(a!.sceneObject == null);
            Assert.False(a);
            Probe.Calls.Clear();

            // Called between frames, Quit has finished its work on return, so the whole shutdown
            // of b is already in the list, still under frame 2.
            t.Host.Quit();
            Assert.Equal(new[] { "2:b:quit", "2:b:disable", "2:b:destroy" }, Probe.Calls);
        }

        /// <summary>
        /// Quits the host from its own update and records that the host still counts as running
        /// right after the call. The test must set host before the first step.
        /// </summary>
        public class Quitter : Probe
        {
            public HeadlessHost? host;
            protected override void OnUpdate()
            {
                base.OnUpdate();
                host!.Quit();
                Calls.Add($"{Time.frameCount}:running-after-quit-call:{host.IsRunning}");
            }
        }

        [Fact]
        public void Quit_from_inside_a_frame_lets_the_frame_finish_first()
        {
            using var t = new TestHost();
            var q = new SceneObject("q").AddComponent<Quitter>();
            q.host = t.Host;
            new SceneObject("b").AddComponent<Probe>();
            t.Step();
            Assert.False(t.Host.IsRunning);
            // The frame completes for both objects first. Then every component hears quit before
            // any is torn down, and after that each object gets disable and destroy together.
            Assert.Equal(new[]
            {
                "0:q:create", "0:q:enable", "0:b:create", "0:b:enable",
                "1:q:start", "1:b:start",
                "1:q:update", "1:running-after-quit-call:True", "1:b:update", "1:q:late", "1:b:late",
                "1:q:quit", "1:b:quit", "1:q:disable", "1:q:destroy", "1:b:disable", "1:b:destroy",
            }, Probe.Calls);
        }

        [Fact]
        public void Creation_in_a_frame_precedes_any_start_and_start_waits_for_the_next_frame()
        {
            using var t = new TestHost();
            // One step first, so that the spawner is created between frames at count 1 and its
            // start can be seen to wait for frame 2.
            t.Step();
            new SceneObject("s").AddComponent<Spawner>();
            t.Step();
            t.Step();
            t.Step();
            // Starts come in the order of enabling, spawned before s, while updates put s first.
            // In frame 3 both objects are destroyed only after late has run for both.
            Assert.Equal(new[]
            {
                "1:s:create", "1:spawned:create", "1:spawned:enable", "1:s:enable",
                "2:spawned:start", "2:s:start",
                "2:s:update", "2:spawned:update", "2:s:late", "2:spawned:late",
                "3:s:update", "3:alive-after-destroy-call:True", "3:spawned:update", "3:s:late", "3:spawned:late",
                "3:s:disable", "3:s:destroy", "3:spawned:disable", "3:spawned:destroy",
            }, Probe.Calls);
            // Inactive objects are included in this search, so an empty result means that the
            // probes are gone and not just switched off.
            Assert.Empty(EngineObject.FindAll<Probe>(true));
        }

        [Fact]
        public void Inactive_objects_and_disabled_components_wait_for_their_entry_points()
        {
            using var t = new TestHost();
            var parent = new SceneObject("parent");
            // Switching off the parent before the child joins it leaves the child active by its
            // own flag but inactive in the hierarchy, and that holds back even OnCreate.
            parent.SetActive(false);
            var child = new SceneObject("child");
            child.transform.SetParent(parent.transform);
            var p = child.AddComponent<Probe>();
            p.tag = "p";
            var q = child.AddComponent<Probe>();
            q.tag = "q";
            q.enabled = false;
            t.Step();
            Assert.Empty(Probe.Calls);
            Assert.False(child.activeInHierarchy);
            Assert.True(child.activeSelf);

            parent.SetActive(true);
            t.Step();
            q.enabled = true;
            t.Step();
            // Activating the parent creates both probes, but only p is enabled; q gets its enable
            // when the flag is set and its start one frame later. All waiting is per component, so
            // p goes on updating meanwhile.
            Assert.Equal(new[]
            {
                "1:p:create", "1:p:enable", "1:q:create",
                "2:p:start", "2:p:update", "2:p:late",
                "2:q:enable",
                "3:q:start", "3:p:update", "3:q:update", "3:p:late", "3:q:late",
            }, Probe.Calls);
            Probe.Calls.Clear();
            parent.SetActive(false);
            // Deactivation takes effect at once, without a step, and reaches the components on the
            // children too.
            Assert.Equal(new[] { "3:p:disable", "3:q:disable" }, Probe.Calls);
            Assert.False(p.isActiveAndEnabled);
        }

        public class Thrower : Component
        {
            public int updates;
            protected override void OnStart() => throw new System.InvalidOperationException("start broke");
            /// <summary>
            /// The counter goes up before the throw, so it shows how often the engine calls the
            /// method even though each call fails.
            /// </summary>
            protected override void OnUpdate() { updates++; throw new System.InvalidOperationException("update broke"); }
        }

        [Fact]
        public void A_failing_entry_point_is_logged_and_the_frame_goes_on()
        {
            using var t = new TestHost();
            var o = new SceneObject("o");
            var bad = o.AddComponent<Thrower>();
            var good = o.AddComponent<Probe>();
            t.Step(2);
            // Two updates in two frames mean that neither the failed start nor the first failed
            // update switched the component off.
            Assert.Equal(2, bad.updates);
            Assert.Contains(Probe.Calls, c => c == "2:o:late");
            Assert.Contains(t.Errors(), e => e.Contains("start broke"));
            Assert.Contains(t.Errors(), e => e.Contains("update broke"));
            _ = good;
        }

        /// <summary>
        /// Covers the entry points that Thrower leaves out, each failing with its own message so
        /// that the log shows which one was reached.
        /// </summary>
        public class ThrowsEverywhere : Component
        {
            private static void Fail(string where) => throw new System.InvalidOperationException(where + " broke");
            protected override void OnCreate() => Fail("create");
            protected override void OnEnable() => Fail("enable");
            protected override void OnLateUpdate() => Fail("late");
            protected override void OnDisable() => Fail("disable");
            protected override void OnDestroy() => Fail("destroy");
            protected override void OnAppQuit() => Fail("quit");
        }

        [Fact]
        public void A_component_failing_in_every_entry_point_stops_none_of_its_neighbours()
        {
            using var t = new TestHost();
            var o = new SceneObject("o");
            // The failing component is added ahead of the probe on each object, so its exceptions
            // come before the neighbour's calls and would cut them off if they escaped.
            o.AddComponent<ThrowsEverywhere>();
            o.AddComponent<Probe>();
            var other = new SceneObject("other");
            other.AddComponent<ThrowsEverywhere>();
            other.AddComponent<Probe>();
            t.Step();
            EngineObject.Destroy(other);
            t.Step();
            t.Host.Quit();
            // This is the same trace that healthy neighbours would leave, since ThrowsEverywhere
            // writes nothing to the list. Destroying one object and quitting with the other takes
            // both ways of teardown past the failures.
            Assert.Equal(new[]
            {
                "0:o:create", "0:o:enable", "0:other:create", "0:other:enable",
                "1:o:start", "1:other:start", "1:o:update", "1:other:update", "1:o:late", "1:other:late",
                "2:o:update", "2:other:update", "2:o:late", "2:other:late", "2:other:disable", "2:other:destroy",
                "2:o:quit", "2:o:disable", "2:o:destroy",
            }, Probe.Calls);
            foreach (var where in new[] { "create", "enable", "late", "disable", "destroy", "quit" })
                Assert.Contains(t.Errors(), e => e.Contains(where + " broke"));
        }

        /// <summary>
        /// Has one field for each case that Instantiate must treat differently: plain values,
        /// references inside and outside the cloned tree, collections of references, a dictionary,
        /// and private or excluded fields. The two properties only give the test access to the
        /// private ones.
        /// </summary>
        public class Holder : Component
        {
            public int number = 1;
            public string label = "x";
            public Probe? own;
            public Transform? childRef;
            public SceneObject? outside;
            public List<Component?> list = new();
            public Component?[] array = System.Array.Empty<Component>();
            public Dictionary<int, int> table = new();
            [Copied] private int _hidden;
            private int _notCopied;
            [System.NonSerialized] public int skipped;
            public int Hidden { get => _hidden; set => _hidden = value; }
            public int NotCopied { get => _notCopied; set => _notCopied = value; }
        }

        [Fact]
        public void Instantiate_copies_settings_remaps_inner_references_and_places_like_the_template()
        {
            using var t = new TestHost();
            var outside = new SceneObject("outside");
            var template = SceneObject.CreateTemplate("enemy");
            template.layer = 5;
            template.transform.position = new Vector3(1, 2, 3);
            template.transform.rotation = Quaternion.Euler(0, 90, 0);
            var probe = template.AddComponent<Probe>();
            probe.tag = "clone";
            var child = SceneObject.CreateTemplate("gun");
            // The local position is set after the child has joined, so it is an offset from the
            // template and not a place in the world.
            child.transform.SetParent(template.transform, false);
            child.transform.localPosition = new Vector3(0, 1, 0);
            var h = template.AddComponent<Holder>();
            h.number = 7; h.label = "boss"; h.own = probe; h.childRef = child.transform; h.outside = outside;
            h.list.Add(probe); h.array = new Component?[] { probe, null };
            h.table[1] = 2; h.Hidden = 9; h.NotCopied = 4; h.skipped = 3;
            t.Step();
            Assert.Empty(Probe.Calls); // templates never run
            Assert.Empty(EngineObject.FindAll<Holder>(true));

            // Cloning a component copies its whole object with the children and returns the
            // matching component of the copy. The trace shows the tag clone already at create, so
            // fields are filled in before OnCreate runs.
            var copy = EngineObject.Instantiate(h);
            Assert.Equal(new[] { "1:clone:create", "1:clone:enable" }, Probe.Calls);
            Assert.NotSame(h, copy);
            Assert.Equal("enemy(Clone)", copy.name);
            Assert.Equal(5, copy.sceneObject.layer);
            Assert.Equal(7, copy.number);
            Assert.Equal("boss", copy.label);
            // References to something inside the template must point to its counterpart in the
            // copy, while one to an outside object stays as it is.
            Assert.Same(copy.GetComponent<Probe>(), copy.own);
            Assert.Same(copy.transform.GetChild(0), copy.childRef);
            Assert.Same(outside, copy.outside);
            // The list itself is new, so changing the clone's list leaves the template alone, and
            // its entries are redirected in the same way as single references.
            Assert.NotSame(h.list, copy.list);
            Assert.Same(copy.own, copy.list[0]);
            Assert.Same(copy.own, copy.array[0]);
            // The dictionary is not copied, so the clone has the empty one from its own
            // initialiser. Of the private fields only the one marked Copied carries over; the
            // NonSerialized field does not, although it is public.
            Assert.Empty(copy.table);
            Assert.Equal(9, copy.Hidden);
            Assert.Equal(0, copy.NotCopied);
            Assert.Equal(0, copy.skipped);
            Assert.True(copy.transform.position == new Vector3(1, 2, 3));
            // The template's turn of 90 degrees about y leaves the upward offset (0, 1, 0)
            // unchanged, so the child ends at (1, 2 + 1, 3).
            Assert.True(copy.transform.GetChild(0).position == new Vector3(1, 3, 3));
            // Only the root of the clone gets the (Clone) suffix.
            Assert.Equal("gun", copy.transform.GetChild(0).name);

            var placed = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.identity, outside.transform);
            Assert.Same(outside.transform, placed.transform.parent);
            Assert.True(placed.transform.position == new Vector3(5, 0, 0));
            // The two holders are the clone and the placed copy; the template is not counted.
            Assert.Equal(2, EngineObject.FindAll<Holder>().Length);
        }

        [Fact]
        public void Find_components_in_parents_children_and_scene_with_inactive_ones_when_asked()
        {
            using var t = new TestHost();
            var root = new SceneObject("root", typeof(Probe));
            var mid = new SceneObject("mid");
            mid.transform.SetParent(root.transform);
            var leaf = new SceneObject("leaf", typeof(Holder));
            leaf.transform.SetParent(mid.transform);
            // Switching off the middle object makes the leaf inactive as well, while the root
            // stays active. The searches below are run from both ends of this chain.
            mid.SetActive(false);

            Assert.Null(root.GetComponentInChildren<Holder>());
            Assert.NotNull(root.GetComponentInChildren<Holder>(includeInactive: true));
            // The search upwards goes past inactive objects and finds the active root. The leaf's
            // own Holder is skipped on the next line because the leaf itself is inactive.
            Assert.Same(root.GetComponent<Probe>(), leaf.GetComponentInParent<Probe>());
            Assert.Null(leaf.GetComponentInParent<Holder>());
            Assert.NotNull(leaf.GetComponentInParent<Holder>(includeInactive: true));
            Assert.Empty(EngineObject.FindAll<Holder>());
            Assert.Single(EngineObject.FindAll<Holder>(includeInactive: true));
            Assert.Equal(3, EngineObject.FindAll<SceneObject>(true).Length);
            Assert.Single(root.GetComponentsInChildren<Transform>());
            Assert.Equal(3, root.GetComponentsInChildren<Transform>(includeInactive: true).Length);
            // A path lookup from a transform reaches inactive children, whereas the search by name
            // over the scene does not.
            Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
            Assert.Null(SceneObject.Find("leaf"));
            Assert.Same(root, SceneObject.Find("root"));
        }

        [Fact]
        public void A_failing_scene_handler_neither_stops_the_others_nor_the_load()
        {
            using var t = new TestHost();
            // A second loaded scene makes the next Load unload two, so the failing handler is
            // called more than once.
            Scenes.LoadAdditive("Side");
            var events = new List<string>();
            var errors = new List<string>();
            void Failing(string n) => throw new InvalidOperationException("handler of " + n);
            void OnLoaded(string n) => events.Add("loaded:" + n);
            void OnUnloaded(string n) => events.Add("unloaded:" + n);
            void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
            // The failing handlers are subscribed first: in an ordinary event call their exception
            // would keep the recording handlers from running.
            Scenes.Unloaded += Failing;
            Scenes.Unloaded += OnUnloaded;
            Scenes.Loaded += Failing;
            Scenes.Loaded += OnLoaded;
            Log.Message += OnLog;
            try
            {
                Scenes.Load("Arena");
            }
            finally
            {
                // These events are static, so handlers left behind would fail or record during
                // later tests.
                Scenes.Unloaded -= Failing;
                Scenes.Unloaded -= OnUnloaded;
                Scenes.Loaded -= Failing;
                Scenes.Loaded -= OnLoaded;
                Log.Message -= OnLog;
            }
            Assert.Equal(new[] { "unloaded:Main", "unloaded:Side", "loaded:Arena" }, events);
            Assert.Equal(new[] { "Arena" }, Scenes.LoadedNames);
            // Two unloads and one load each log one failure, which makes three.
            Assert.Equal(3, errors.Count(e => e.Contains("handler of ")));
        }

        [Fact]
        public void Scene_load_destroys_old_objects_except_those_kept_across_loads()
        {
            using var t = new TestHost();
            // The registered builder runs as part of loading. The handler below sees arena-floor
            // already in place, so building comes before the Loaded event.
            Scenes.Register("Arena", () => new SceneObject("arena-floor", typeof(Probe)));
            var kept = new SceneObject("manager", typeof(Probe));
            var child = new SceneObject("child");
            child.transform.SetParent(kept.transform);
            // The request is made on the child, yet the checks below find the parent alive:
            // keeping an object keeps the tree it belongs to.
            EngineObject.KeepAcrossLoads(child);
            var dropped = new SceneObject("dropped", typeof(Probe));
            t.Step();
            var events = new List<string>();
            void OnLoaded(string n) => events.Add("loaded:" + n + ":" + (SceneObject.Find("arena-floor") != null));
            void OnUnloaded(string n) => events.Add("unloaded:" + n);
            Scenes.Loaded += OnLoaded;
            Scenes.Unloaded += OnUnloaded;
            try
            {
                Scenes.Load("Arena");
            }
            finally
            {
                Scenes.Loaded -= OnLoaded;
                Scenes.Unloaded -= OnUnloaded;
            }
            Assert.Equal(new[] { "unloaded:Main", "loaded:Arena:True" }, events);
            Assert.Equal("Arena", Scenes.Active);
            Assert.True(dropped == null);
            Assert.True(kept != null);
            Assert.Equal(Scenes.KeptSceneName, kept.scene);
            Assert.NotNull(SceneObject.Find("arena-floor"));
            Assert.Equal("Arena", SceneObject.Find("arena-floor")!.scene);

            // Loading additively does not change the active scene, so the new object still belongs
            // to Arena.
            Scenes.LoadAdditive("Extra");
            var extra = new SceneObject("in-arena");
            Assert.Equal("Arena", extra.scene);
            // Unloading the active scene destroys its objects and makes the remaining scene
            // active; the kept object belongs to neither and survives.
            Scenes.Unload("Arena");
            Assert.True(extra == null);
            Assert.Equal("Extra", Scenes.Active);
            Assert.True(kept != null);
        }

        [Fact]
        public void Sibling_order_and_destroy_with_delay()
        {
            using var t = new TestHost();
            var p = new SceneObject("p");
            var c = new SceneObject[3];
            for (int i = 0; i < 3; i++) { c[i] = new SceneObject("c" + i); c[i].transform.SetParent(p.transform); }
            // Moving c2 to the front gives c2, c0, c1. Sending c0 to the end afterwards gives c2,
            // c1, c0.
            c[2].transform.SetSiblingIndex(0);
            Assert.Equal(0, c[2].transform.GetSiblingIndex());
            Assert.Same(c[0].transform, p.transform.GetChild(1));
            c[0].transform.SetAsLastSibling();
            Assert.Equal(2, c[0].transform.GetSiblingIndex());
            // A parent cannot be placed under its own child, since that would close a loop in the
            // hierarchy.
            Assert.Throws<System.InvalidOperationException>(() => p.transform.SetParent(c[1].transform));

            // At 1/60 s a frame, one step is about 0.017 s and the object is still there; after
            // four steps, about 0.067 s, the delay has passed.
            EngineObject.Destroy(c[1], 0.05f);
            t.Step(); // 1/60 s
            Assert.True(c[1] != null);
            t.Step(3);
            Assert.True(c[1] == null);
            Assert.Equal(2, p.transform.childCount);
            // A transform cannot be destroyed on its own; the call logs an error and does not
            // throw.
            EngineObject.Destroy(p.transform);
            Assert.Contains(t.Errors(), e => e.Contains("transform"));
        }

        /// <summary>
        /// Passes through each kind of wait in turn, noting the frame on both sides of it, and ends
        /// in an exception. Seen is kept per instance, so a second run of Main adds to the same
        /// list.
        /// </summary>
        public class Routine : Component
        {
            public readonly List<string> Seen = new();

            public IEnumerator Main()
            {
                Seen.Add("begin:" + Time.frameCount);
                yield return null;
                Seen.Add("next:" + Time.frameCount);
                yield return new WaitSeconds(0.1f);
                Seen.Add("waited:" + Time.frameCount);
                yield return Inner();
                Seen.Add("after-inner:" + Time.frameCount);
                yield return new WaitUntil(() => Time.frameCount >= 12);
                Seen.Add("until:" + Time.frameCount);
                throw new System.InvalidOperationException("routine broke");
            }

            private IEnumerator Inner()
            {
                Seen.Add("inner:" + Time.frameCount);
                yield return null;
            }
        }

        [Fact]
        public void Coroutines_resume_once_per_frame_wait_seconds_nest_and_stop_on_failure_or_deactivation()
        {
            using var t = new TestHost();
            var r = new SceneObject("r").AddComponent<Routine>();
            var co = r.StartCoroutine(r.Main());
            t.Step(14);
            // The first part runs at once in frame 0. The wait of 0.1 s is six frames of 1/60 s,
            // from 1 to 7. Inner begins in frame 7 without a delay, and Main goes on in frame 8,
            // the same frame in which Inner ends. The condition is first true in frame 12.
            Assert.Equal(new[] { "begin:0", "next:1", "waited:7", "inner:7", "after-inner:8", "until:12" }, r.Seen);
            Assert.True(co.IsDone);
            Assert.Contains(t.Errors(), e => e.Contains("routine broke"));

            var again = r.StartCoroutine(r.Main());
            // Deactivating the object ends its coroutines, so this one counts as done although it
            // never reached its end.
            r.sceneObject.SetActive(false);
            t.Step();
            Assert.True(again.IsDone);
            r.sceneObject.SetActive(true);
        }

        /// <summary>Starts a coroutine and a frame task from its first update; both note the frames they run in.</summary>
        public class StartsInUpdate : Component
        {
            public readonly List<string> Seen = new();
            private bool _begun;

            protected override void OnUpdate()
            {
                // OnUpdate runs every frame, so the flag keeps the two jobs from being started
                // again.
                if (_begun) return;
                _begun = true;
                StartCoroutine(Ticks());
                FrameTask.Run(async () =>
                {
                    for (int i = 0; i < 2; i++)
                    {
                        Seen.Add("task:" + Time.frameCount);
                        await FrameTask.NextFrame();
                    }
                    Seen.Add("task:" + Time.frameCount);
                });
            }

            private IEnumerator Ticks()
            {
                for (int i = 0; i < 2; i++)
                {
                    Seen.Add("co:" + Time.frameCount);
                    yield return null;
                }
                Seen.Add("co:" + Time.frameCount);
            }
        }

        [Fact]
        public void Work_started_inside_a_frame_waits_for_the_next_frame_to_resume()
        {
            using var t = new TestHost();
            var c = new SceneObject("c").AddComponent<StartsInUpdate>();
            // Both jobs run up to their first wait inside the update of frame 1 and are not
            // resumed again in that frame. From frame 2 on the task comes first, although the
            // coroutine was started first.
            t.Step(4);
            // Frame tasks are released before coroutines resume in a frame.
            Assert.Equal(new[] { "co:1", "task:1", "task:2", "co:2", "task:3", "co:3" }, c.Seen);
        }

        [Fact]
        public void Frame_tasks_resume_on_the_main_thread_once_per_frame_and_failures_are_logged()
        {
            using var t = new TestHost();
            var frames = new List<int>();
            var threads = new HashSet<int>();
            // The first three waits are counted in frames. The hop through the thread pool then
            // checks that an await on an ordinary task also comes back to the main thread before
            // the exception is thrown.
            async System.Threading.Tasks.Task Loop()
            {
                for (int i = 0; i < 3; i++)
                {
                    await FrameTask.NextFrame();
                    frames.Add(Time.frameCount);
                    threads.Add(System.Environment.CurrentManagedThreadId);
                }
                await System.Threading.Tasks.Task.Run(() => { });
                threads.Add(System.Environment.CurrentManagedThreadId);
                throw new System.InvalidOperationException("task broke");
            }
            var task = FrameTask.Run(Loop);
            t.StepUntil(() => task.IsCompleted, "the frame task"); // its last hop goes through the thread pool
            // Run executes the body up to its first await while the count is still 0, so the three
            // resumptions fall in frames 1, 2 and 3.
            Assert.Equal(new[] { 1, 2, 3 }, frames);
            Assert.Equal(new[] { MainThread.Id }, threads);
            // The failure stays on the task for anyone who awaits it and is logged as well.
            Assert.True(task.IsFaulted);
            Assert.Contains(t.Errors(), e => e.Contains("task broke"));
        }
    }
}
