using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Engine
{
    /// <summary>
    /// The scene state behind the public types: live objects and components in creation order, the entry-point
    /// bookkeeping, the destroy queue, scenes and instantiation. Main thread only, like the objects themselves.
    /// </summary>
    internal static class SceneRuntime
    {
        // Bounds the end-of-frame passes when destroy entry points keep destroying more objects.
        private const int MaxDestroyPasses = 64;

        private static readonly List<SceneObject> Objects = new();
        private static readonly List<Component> Components = new();
        private static readonly List<Component> StartQueue = new();
        private static readonly List<(EngineObject Target, double Due)> DestroyQueue = new();
        private static readonly List<SceneData> LoadedScenes = new();
        private static SceneData? _kept;
        private static SceneData? _active;

        public static SceneData ActiveScene
        {
            get
            {
                if (_active == null)
                {
                    _active = LoadedScenes.Count > 0 ? LoadedScenes[0] : AddScene("Untitled");
                }
                return _active;
            }
            set => _active = value;
        }

        private static SceneData Kept => _kept ??= new SceneData(Scenes.KeptSceneName);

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
            scene.Roots.Add(o.transform);
        }

        public static void OnComponentAdded(Component c)
        {
            var o = c.sceneObject;
            if (o._isTemplate) return;
            Components.Add(c);
            if (o.activeInHierarchy) Activate(c);
        }

        private static void Activate(Component c)
        {
            if (c is Transform || c.IsDestroyed) return;
            if (!c._created)
            {
                c._created = true;
                EngineRuntime.Guard(c.CallCreate, Describe(c) + " OnCreate");
                if (c.IsDestroyed || !c.sceneObject.activeInHierarchy) return;
            }
            if (c.RawEnabled && !c._live)
            {
                c._live = true;
                EngineRuntime.Guard(c.CallEnable, Describe(c) + " OnEnable");
                if (!c._started && !c._startQueued && c._live)
                {
                    c._startQueued = true;
                    StartQueue.Add(c);
                }
            }
        }

        private static void Deactivate(Component c)
        {
            if (c is Transform || !c._live) return;
            c._live = false;
            EngineRuntime.Guard(c.CallDisable, Describe(c) + " OnDisable");
        }

        public static void OnEnabledChanged(Component c)
        {
            if (c is Transform || c.IsDestroyed) return;
            var o = c.sceneObject;
            if (o._isTemplate || !o.activeInHierarchy) return;
            if (c.RawEnabled) Activate(c);
            else Deactivate(c);
        }

        public static void OnActiveChanged(SceneObject o, bool wasActive)
        {
            if (o._isTemplate) return;
            bool now = o.activeInHierarchy;
            if (now != wasActive) ApplyActivation(o.transform, now, top: true);
        }

        // Runs the activation or deactivation entry points over a subtree whose activeInHierarchy just
        // flipped; a descendant that is inactive by itself stays inactive, and so does its subtree.
        private static void ApplyActivation(Transform t, bool nowActive, bool top)
        {
            var o = t.sceneObject;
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
                c._startQueued = false;
                if (c.IsDestroyed || !c._live || c._started) continue;
                c._started = true;
                EngineRuntime.Guard(c.CallStart, Describe(c) + " OnStart");
            }
        }

        public static void RunUpdatePhase()
        {
            foreach (var c in Components.ToArray())
                if (c._started && c._live && !c.IsDestroyed) EngineRuntime.Guard(c.CallUpdate, Describe(c) + " OnUpdate");
        }

        public static void RunLateUpdatePhase()
        {
            foreach (var c in Components.ToArray())
                if (c._started && c._live && !c.IsDestroyed) EngineRuntime.Guard(c.CallLateUpdate, Describe(c) + " OnLateUpdate");
        }

        public static void Quit()
        {
            foreach (var c in Components.ToArray())
                if (c._created && !c.IsDestroyed) EngineRuntime.Guard(c.CallAppQuit, Describe(c) + " OnAppQuit");
            DestroyQueue.Clear();
            foreach (var scene in LoadedScenes.ToArray())
                foreach (var root in scene.Roots.ToArray()) DestroyInternal(root.sceneObject);
            if (_kept != null)
                foreach (var root in _kept.Roots.ToArray()) DestroyInternal(root.sceneObject);
        }

        private static string Describe(Component c) => c.GetType().Name + " on '" + c.name + "'";

        // ---- destroy ----

        public static void QueueDestroy(EngineObject? obj, float delaySeconds)
        {
            if (obj is null || obj.IsDestroyed) return;
            if (obj is Transform)
            {
                Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead.");
                return;
            }
            if (delaySeconds <= 0f)
            {
                if (obj.DestroyQueued) return;
                if (obj is SceneObject so) so.MarkDestroyQueued();
                else if (obj is Component c) c.MarkDestroyQueued();
            }
            DestroyQueue.Add((obj, Time.timeAsDouble + Math.Max(0f, delaySeconds)));
        }

        public static void DestroyNow(EngineObject? obj)
        {
            if (obj is null || obj.IsDestroyed) return;
            if (obj is Transform)
            {
                Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead.");
                return;
            }
            DestroyInternal(obj);
        }

        public static void EndOfFrame()
        {
            for (int pass = 0; pass < MaxDestroyPasses && DestroyQueue.Count > 0; pass++)
            {
                var due = new List<EngineObject>();
                double now = Time.timeAsDouble;
                for (int i = 0; i < DestroyQueue.Count; i++)
                {
                    if (DestroyQueue[i].Due <= now)
                    {
                        due.Add(DestroyQueue[i].Target);
                        DestroyQueue.RemoveAt(i--);
                    }
                }
                if (due.Count == 0) break;
                foreach (var target in due) DestroyInternal(target);
            }
        }

        private static void DestroyInternal(EngineObject obj)
        {
            if (obj.IsDestroyed) return;
            if (obj is Component c)
            {
                Deactivate(c);
                Coroutines.StopAll(c);
                if (c._created) EngineRuntime.Guard(c.CallDestroy, Describe(c) + " OnDestroy");
                c.MarkDestroyed();
                if (c is not Transform)
                {
                    c.sceneObject._components.Remove(c);
                    Components.Remove(c);
                }
                return;
            }
            if (obj is not SceneObject root)
            {
                if (obj is Asset asset) asset.MarkDestroyed();
                return;
            }
            var tree = new List<SceneObject>();
            Collect(root.transform, tree);
            foreach (var o in tree)
                foreach (var comp in o._components.ToArray())
                {
                    Deactivate(comp);
                    Coroutines.StopAll(comp);
                }
            foreach (var o in tree)
                foreach (var comp in o._components.ToArray())
                    if (comp._created && !comp.IsDestroyed) EngineRuntime.Guard(comp.CallDestroy, Describe(comp) + " OnDestroy");
            foreach (var o in tree)
            {
                foreach (var comp in o._components)
                {
                    comp.MarkDestroyed();
                    Components.Remove(comp);
                }
                o.MarkDestroyed();
                Objects.Remove(o);
            }
            var t = root.transform;
            Siblings(t).Remove(t);
            t.SetParentRaw(null);
            root._scene = null;
        }

        private static void Collect(Transform t, List<SceneObject> into)
        {
            into.Add(t.sceneObject);
            foreach (var child in t._children) Collect(child, into);
        }

        // ---- hierarchy ----

        private static readonly List<Transform> NoSiblings = new();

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
            var o = t.sceneObject;
            bool wasActive = o.activeInHierarchy;
            bool wasTemplate = o._isTemplate;
            var oldScene = t.root.sceneObject._scene;

            if (t.parent is not null) t.parent._children.Remove(t);
            else oldScene?.Roots.Remove(t);
            o._scene = null;

            t.SetParentRaw(newParent);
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
                if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
                if (o is T asObject) found.Add(asObject);
                foreach (var c in o._components)
                    if (!c.IsDestroyed && c is T asComponent) found.Add(asComponent);
            }
            return found.ToArray();
        }

        // ---- instantiate ----

        public static T Instantiate<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
        {
            ArgumentNullException.ThrowIfNull(template);
            if (template.IsDestroyed) throw new ArgumentException("The template has been destroyed.", nameof(template));
            var source = template as SceneObject ?? (template as Component)?.sceneObject
                ?? throw new ArgumentException("Only scene objects and components can be instantiated.", nameof(template));
            if (parent is not null && parent.IsDestroyed) throw new ArgumentException("The parent has been destroyed.", nameof(parent));

            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var clone = CloneTree(source.transform, map);
            clone.sceneObject.name = source.name + "(Clone)";
            foreach (var pair in map)
                if (pair.Key is Component from && from is not Transform)
                    FieldCopier.Copy(from, (Component)pair.Value, map);

            // Placed and made live only once complete, so entry points see a fully built copy.
            if (parent is not null)
            {
                clone.SetParentRaw(parent);
                parent._children.Add(clone);
            }
            if (position.HasValue)
            {
                clone.position = position.Value;
                clone.rotation = rotation ?? Quaternion.identity;
            }
            else if (parent is null)
            {
                clone.localPosition = source.transform.position;
                clone.localRotation = source.transform.rotation;
            }
            bool live = parent is null || !parent.sceneObject._isTemplate;
            if (live)
            {
                if (parent is null)
                {
                    var scene = ActiveScene;
                    clone.sceneObject._scene = scene;
                    scene.Roots.Add(clone);
                }
                MakeLive(clone);
                if (clone.sceneObject.activeInHierarchy) ApplyActivation(clone, true, top: true);
            }
            return (T)map[template];
        }

        private static Transform CloneTree(Transform src, Dictionary<EngineObject, EngineObject> map)
        {
            var so = src.sceneObject;
            var copy = new SceneObject(so.name, template: true) { layer = so.layer };
            if (!so.RawActiveSelf) copy.SetActive(false);
            var t = copy.transform;
            t.localPosition = src.localPosition;
            t.localRotation = src.localRotation;
            t.localScale = src.localScale;
            map[so] = copy;
            map[src] = t;
            foreach (var c in so._components)
            {
                if (c is Transform || c.IsDestroyed) continue;
                var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                cc.Attach(copy);
                if (!c.RawEnabled) cc.enabled = false;
                copy._components.Add(cc);
                map[c] = cc;
            }
            foreach (var child in src._children)
            {
                if (child.IsDestroyed) continue;
                var cc = CloneTree(child, map);
                cc.SetParentRaw(t);
                t._children.Add(cc);
            }
            return t;
        }
    }

    /// <summary>
    /// Copies a component's settings onto its copy: public fields (unless [NonSerialized]) and fields marked
    /// [Copied], declared by the component's own classes. References to objects inside the copied hierarchy point
    /// to their copies; arrays and lists are copied element by element; other collections and delegates keep the
    /// copy's own initial value; any other reference (assets, settings records) is shared.
    /// </summary>
    internal static class FieldCopier
    {
        private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

        public static void Copy(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
        {
            foreach (var field in FieldsOf(from.GetType()))
            {
                object? value = field.GetValue(from);
                if (TryConvert(value, map, out var converted))
                    field.SetValue(to, converted);
            }
        }

        private static FieldInfo[] FieldsOf(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var cached)) return cached;
                var list = new List<FieldInfo>();
                for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                    Add(t, list);
                var result = list.ToArray();
                Cache[type] = result;
                return result;
            }
        }

        private static void Add(Type t, List<FieldInfo> list)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool wanted = (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), false)) || f.IsDefined(typeof(CopiedAttribute), true);
                if (wanted && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
            }
        }

        private static bool TryConvert(object? value, Dictionary<EngineObject, EngineObject> map, out object? result)
        {
            result = value;
            switch (value)
            {
                case null:
                    return true;
                case EngineObject e:
                    result = map.TryGetValue(e, out var mapped) ? mapped : e;
                    return true;
                case string:
                    return true;
                case Delegate:
                    return false;
                case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elementType, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        if (TryConvert(array.GetValue(i), map, out var item)) copy.SetValue(item, i);
                    }
                    result = copy;
                    return true;
                }
            }
            var type = value.GetType();
            if (type.IsValueType) return true;
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var source = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                foreach (var item in source)
                    copy.Add(TryConvert(item, map, out var converted) ? converted : null);
                result = copy;
                return true;
            }
            // Other collections keep the copy's own (initialiser) value; other references are shared.
            return value is not IEnumerable;
        }
    }
}
