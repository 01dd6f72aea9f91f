/*
 * Keeps the tree links, the scene root lists and the lists of live objects in step when objects
 * move. Reparent unlinks a transform, links it at its new place, converts the subtree between
 * template and live if needed, and then runs activation changes. A scene is recorded on root
 * objects, so a child's scene is found through its root. Scene loading, unloading and FindAll work
 * on the same shared lists.
 */
using System.Collections.Generic;

namespace Engine
{
    // Parents, siblings, scenes and queries over the live objects.
    internal static partial class SceneRuntime
    {
        private static readonly List<Transform> NoSiblings = new();

        /// <summary>
        /// Returns the list that holds the transform: the parent's children or the scene's roots. A
        /// parentless object without a scene gets a shared scratch list holding just itself,
        /// refilled on the next such call, so don't keep the result.
        /// </summary>
        public static List<Transform> Siblings(Transform t)
        {
            if (t.parent is not null) return t.parent._children;
            var scene = t.sceneObject._scene;
            if (scene != null) return scene.Roots;
            NoSiblings.Clear();
            NoSiblings.Add(t);
            return NoSiblings;
        }

        public static void Reparent(Transform t, Transform? newParent)
        {
            // The thread check is skipped when a template stays among templates, since such a move
            // touches none of the live lists.
            if (!t.sceneObject._isTemplate || (newParent is not null && !newParent.sceneObject._isTemplate))
                EngineRuntime.CheckMainThread("SetParent");
            var o = t.sceneObject;
            // Activity, template state and scene are read before unlinking, because each may
            // depend on the old parent.
            bool wasActive = o.activeInHierarchy;
            bool wasTemplate = o._isTemplate;
            var oldScene = t.root.sceneObject._scene;

            if (t.parent is not null) t.parent._children.Remove(t);
            else oldScene?.Roots.Remove(t);
            o._scene = null;

            t.SetParentRaw(newParent);
            // The new parent decides whether the subtree is a template; without a parent it stays
            // what it was.
            bool nowTemplate = newParent is null ? wasTemplate : newParent.sceneObject._isTemplate;
            if (newParent is not null)
            {
                newParent._children.Add(t);
            }
            else if (!nowTemplate)
            {
                var scene = oldScene ?? ActiveScene;
                o._scene = scene;
                scene.Roots.Add(t);
            }

            if (wasTemplate != nowTemplate)
            {
                if (nowTemplate) MakeTemplate(t);
                else MakeLive(t);
            }
            if (!nowTemplate && o.activeInHierarchy != wasActive)
                ApplyActivation(t, o.activeInHierarchy, top: true);
        }

        /// <summary>
        /// Flips the flags and registers the subtree but runs no entry points; callers do that
        /// afterwards through ApplyActivation.
        /// </summary>
        private static void MakeLive(Transform t)
        {
            var tree = new List<SceneObject>();
            Collect(t, tree);
            foreach (var o in tree)
            {
                o._isTemplate = false;
                Objects.Add(o);
                foreach (var c in o._components)
                    if (c is not Transform) Components.Add(c);
            }
        }

        private static void MakeTemplate(Transform t)
        {
            var tree = new List<SceneObject>();
            Collect(t, tree);
            foreach (var o in tree)
            {
                foreach (var c in o._components)
                {
                    // Clearing the live state also makes RunStartPhase skip a component that is
                    // still waiting in StartQueue.
                    Deactivate(c);
                    Coroutines.StopAll(c);
                    Components.Remove(c);
                }
                o._isTemplate = true;
                Objects.Remove(o);
            }
        }

        public static void KeepAcrossLoads(EngineObject? obj)
        {
            var o = obj as SceneObject ?? (obj as Component)?.sceneObject;
            if (o is null || o.IsDestroyed || o._isTemplate) return;
            // The whole tree is kept, even when the request names a child or a component, because
            // scenes hold roots.
            var root = o.transform.root;
            var ro = root.sceneObject;
            if (ReferenceEquals(ro._scene, _kept) && _kept != null) return;
            ro._scene?.Roots.Remove(root);
            ro._scene = Kept;
            Kept.Roots.Add(root);
        }

        // ---- scenes ----

        public static SceneData AddScene(string name)
        {
            var scene = new SceneData(name);
            LoadedScenes.Add(scene);
            return scene;
        }

        public static SceneData? FindScene(string name)
        {
            foreach (var s in LoadedScenes)
                if (s.Name == name) return s;
            return null;
        }

        public static string[] LoadedSceneNames()
        {
            var names = new string[LoadedScenes.Count];
            for (int i = 0; i < names.Length; i++) names[i] = LoadedScenes[i].Name;
            return names;
        }

        public static bool UnloadScene(string name)
        {
            var scene = FindScene(name);
            if (scene == null) return false;
            // Works on a copy, since DestroyInternal removes each root from this list.
            foreach (var root in scene.Roots.ToArray()) DestroyInternal(root.sceneObject);
            LoadedScenes.Remove(scene);
            if (ReferenceEquals(_active, scene)) _active = LoadedScenes.Count > 0 ? LoadedScenes[0] : null;
            return true;
        }

        // ---- queries ----

        public static T[] FindAll<T>(bool includeInactive) where T : class
        {
            var found = new List<T>();
            foreach (var o in Objects.ToArray())
            {
                // Filters on the object's activity, not on the component's enabled flag, so a
                // disabled component on an active object is found.
                if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
                if (o is T asObject) found.Add(asObject);
                foreach (var c in o._components)
                    if (!c.IsDestroyed && c is T asComponent) found.Add(asComponent);
            }
            return found.ToArray();
        }
    }
}
