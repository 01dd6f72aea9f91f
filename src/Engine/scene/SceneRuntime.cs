/*
 * Drives the life of components from creation to shutdown. Register and OnComponentAdded put new
 * objects into the shared lists, and Activate and Deactivate move a component in and out of the
 * live state as its enabled flag or its object's activity changes. The Run methods then call the
 * start, update, animation and late update entry points over copies of those lists, because the
 * called code may add or destroy components. Flags on each component are set before its entry
 * point runs, so nested calls don't repeat it.
 */
using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// The scene state behind the public types: live objects and components in creation order, the entry-point
    /// bookkeeping, the destroy queue, scenes and instantiation. Main thread only, like the objects themselves.
    /// </summary>
    internal static partial class SceneRuntime
    {
        // Bounds the end-of-frame passes when destroy entry points keep destroying more objects.
        private const int MaxDestroyPasses = 64;

        private static readonly List<SceneObject> Objects = new();
        private static readonly List<Component> Components = new();
        private static readonly List<Component> StartQueue = new();
        /// <summary>
        /// Due is a point on the Time.timeAsDouble clock, in seconds.
        /// </summary>
        private static readonly List<(EngineObject Target, double Due)> DestroyQueue = new();
        private static readonly List<SceneData> LoadedScenes = new();
        /// <summary>
        /// Held apart from LoadedScenes, so unloading scenes by name does not reach it.
        /// </summary>
        private static SceneData? _kept;
        private static SceneData? _active;

        public static SceneData ActiveScene
        {
            get
            {
                if (_active == null)
                {
                    // Reading this can create a scene: with none loaded, an "Untitled" one is
                    // added and becomes active.
                    _active = LoadedScenes.Count > 0 ? LoadedScenes[0] : AddScene("Untitled");
                }
                return _active;
            }
            set => _active = value;
        }

        private static SceneData Kept => _kept ??= new SceneData(Scenes.KeptSceneName);

        /// <summary>
        /// Drops the state without running entry points. Objects are marked destroyed first, so
        /// references still held elsewhere see them as gone.
        /// </summary>
        public static void Reset()
        {
            foreach (var o in Objects)
            {
                foreach (var c in o._components) c.MarkDestroyed();
                o.MarkDestroyed();
            }
            Objects.Clear();
            Components.Clear();
            StartQueue.Clear();
            DestroyQueue.Clear();
            LoadedScenes.Clear();
            _kept = null;
            _active = null;
            Coroutines.Reset();
        }

        // ---- registration and entry points ----

        public static void Register(SceneObject o)
        {
            if (o._isTemplate) return;
            Objects.Add(o);
            var scene = ActiveScene;
            o._scene = scene;
            // A new object starts as a root of the active scene; Reparent moves it from there.
            scene.Roots.Add(o.transform);
        }

        public static void OnComponentAdded(Component c)
        {
            var o = c.sceneObject;
            if (o._isTemplate) return;
            Components.Add(c);
            // On an active object OnCreate, and OnEnable if enabled, run before the add returns.
            if (o.activeInHierarchy) Activate(c);
        }

        /// <summary>
        /// OnCreate runs once, even for a disabled component, as soon as its object is active.
        /// OnEnable follows if the component is enabled, and the first time it goes live it is
        /// queued for OnStart.
        /// </summary>
        private static void Activate(Component c)
        {
            if (c is Transform || c.IsDestroyed) return;
            if (!c._created)
            {
                c._created = true;
                EngineRuntime.Guard(c.CallCreate, Describe(c) + " OnCreate");
                // OnCreate may have destroyed the component or deactivated its object, so both are
                // tested again.
                if (c.IsDestroyed || !c.sceneObject.activeInHierarchy) return;
            }
            if (c.RawEnabled && !c._live)
            {
                c._live = true;
                EngineRuntime.Guard(c.CallEnable, Describe(c) + " OnEnable");
                // OnEnable may have disabled the component again, hence the second look at _live.
                // The queued flag keeps toggling before the start phase from adding a second
                // entry.
                if (!c._started && !c._startQueued && c._live)
                {
                    c._startQueued = true;
                    StartQueue.Add(c);
                }
            }
        }

        private static void Deactivate(Component c)
        {
            // OnDisable runs just for a component that went live, which pairs it with OnEnable.
            if (c is Transform || !c._live) return;
            c._live = false;
            EngineRuntime.Guard(c.CallDisable, Describe(c) + " OnDisable");
        }

        public static void OnEnabledChanged(Component c)
        {
            if (c is Transform || c.IsDestroyed) return;
            var o = c.sceneObject;
            // On an inactive object the flag is merely stored; Activate reads it when the object
            // becomes active.
            if (o._isTemplate || !o.activeInHierarchy) return;
            if (c.RawEnabled) Activate(c);
            else Deactivate(c);
        }

        public static void OnActiveChanged(SceneObject o, bool wasActive)
        {
            if (o._isTemplate) return;
            bool now = o.activeInHierarchy;
            // Under an inactive parent the effective state stays false whatever the object's own
            // flag says, so nothing runs.
            if (now != wasActive) ApplyActivation(o.transform, now, top: true);
        }

        // Runs the activation or deactivation entry points over a subtree whose activeInHierarchy just
        // flipped; a descendant that is inactive by itself stays inactive, and so does its subtree.
        private static void ApplyActivation(Transform t, bool nowActive, bool top)
        {
            var o = t.sceneObject;
            // The top object is exempt because its own flag may be what was just switched off.
            if (o.IsDestroyed || (!top && !o.RawActiveSelf)) return;
            foreach (var c in o._components.ToArray())
            {
                if (nowActive)
                {
                    Activate(c);
                }
                else
                {
                    Deactivate(c);
                    Coroutines.StopAll(c);
                }
            }
            foreach (var child in t._children.ToArray())
                ApplyActivation(child, nowActive, top: false);
        }

        public static void RunStartPhase()
        {
            if (StartQueue.Count == 0) return;
            // Components queued while this runs start next frame, so their creation frame never starts them.
            var due = StartQueue.ToArray();
            StartQueue.Clear();
            foreach (var c in due)
            {
                // Cleared even if the component is skipped, so one that is disabled now can queue
                // again when it is next enabled.
                c._startQueued = false;
                if (c.IsDestroyed || !c._live || c._started) continue;
                c._started = true;
                EngineRuntime.Guard(c.CallStart, Describe(c) + " OnStart");
            }
        }

        public static void RunUpdatePhase()
        {
            // State is checked right before each call, so a component disabled by an earlier one
            // in the same phase is skipped. Components added meanwhile wait for the next run.
            foreach (var c in Components.ToArray())
                if (c._started && c._live && !c.IsDestroyed) EngineRuntime.Guard(c.CallUpdate, Describe(c) + " OnUpdate");
        }

        /// <summary>Advances the animating components and writes the properties their clips drive.</summary>
        public static void RunAnimationPhase()
        {
            // Being live is enough here; unlike the update phases this does not wait for OnStart.
            foreach (var c in Components.ToArray())
                if (c is IAnimatedComponent animated && c._live && !c.IsDestroyed) EngineRuntime.Guard(animated.Animate, Describe(c) + " animation");
        }

        public static void RunLateUpdatePhase()
        {
            foreach (var c in Components.ToArray())
                if (c._started && c._live && !c.IsDestroyed) EngineRuntime.Guard(c.CallLateUpdate, Describe(c) + " OnLateUpdate");
        }

        public static void Quit()
        {
            // Each created component hears of the quit before the first object is destroyed,
            // including those on inactive objects.
            foreach (var c in Components.ToArray())
                if (c._created && !c.IsDestroyed) EngineRuntime.Guard(c.CallAppQuit, Describe(c) + " OnAppQuit");
            DestroyQueue.Clear();
            foreach (var scene in LoadedScenes.ToArray())
                foreach (var root in scene.Roots.ToArray()) DestroyInternal(root.sceneObject);
            if (_kept != null)
                foreach (var root in _kept.Roots.ToArray()) DestroyInternal(root.sceneObject);
        }

        internal static string Describe(Component c) => c.GetType().Name + " on '" + c.name + "'";
    }
}
