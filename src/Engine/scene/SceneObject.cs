using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// An object of a scene: a name, a layer, an active flag, a transform and a list of components.
    /// A new object joins the active scene as a root; <see cref="CreateTemplate"/> makes one that belongs to
    /// no scene, gets no entry points and serves only as a template for <see cref="EngineObject.Instantiate{T}(T)"/>.
    /// </summary>
    public sealed class SceneObject : EngineObject
    {
        internal readonly List<Component> _components = new();
        private bool _activeSelf = true;
        private int _layer;
        internal SceneData? _scene;
        internal bool _isTemplate;

        public SceneObject() : this("New Object") { }

        public SceneObject(string name) : this(name, template: false) { }

        /// <summary>Creates an object with the given components added in order.</summary>
        public SceneObject(string name, params Type[] components) : this(name, template: false)
        {
            foreach (var t in components) AddComponent(t);
        }

        internal SceneObject(string name, bool template)
        {
            if (!template) EngineRuntime.CheckMainThread("Creating a scene object");
            this.name = name ?? "";
            _isTemplate = template;
            transform = new Transform();
            transform.Attach(this);
            _components.Add(transform);
            SceneRuntime.Register(this);
        }

        /// <summary>An object outside every scene, used as a template (like an asset).</summary>
        public static SceneObject CreateTemplate(string name) => new(name, template: true);

        public Transform transform { get; }

        /// <summary>The object itself; lets code written against components read the same way.</summary>
        public SceneObject sceneObject => this;

        /// <summary>0 to 31.</summary>
        public int layer
        {
            get => _layer;
            set
            {
                if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
                _layer = value;
            }
        }

        public bool IsTemplate => _isTemplate;

        /// <summary>Name of the scene the object belongs to; null for a template.</summary>
        public string? scene => _isTemplate ? null : transform.root.sceneObject._scene?.Name;

        public bool activeSelf => _activeSelf;

        /// <summary>Active itself and all its parents; false for templates and destroyed objects.</summary>
        public bool activeInHierarchy
        {
            get
            {
                if (_destroyed || _isTemplate) return false;
                for (var t = transform; t is not null; t = t.parent)
                    if (!t.sceneObject._activeSelf) return false;
                return true;
            }
        }

        public void SetActive(bool value)
        {
            EngineRuntime.CheckMainThread("SetActive");
            if (_destroyed || _activeSelf == value) return;
            bool was = activeInHierarchy;
            _activeSelf = value;
            SceneRuntime.OnActiveChanged(this, was);
        }

        public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

        public Component AddComponent(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
            if (type == typeof(Transform)) throw new ArgumentException("Every object has exactly one transform.", nameof(type));
            if (_destroyed) throw new InvalidOperationException("The object '" + name + "' has been destroyed.");
            if (!_isTemplate) EngineRuntime.CheckMainThread("AddComponent");
            var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            component.Attach(this);
            _components.Add(component);
            EngineRuntime.Guard(component.CallValidate, SceneRuntime.Describe(component) + " OnValidate");
            SceneRuntime.OnComponentAdded(component);
            return component;
        }

        public T? GetComponent<T>() where T : class
        {
            foreach (var c in _components)
                if (!c.IsDestroyed && c is T t) return t;
            return null;
        }

        public Component? GetComponent(Type type)
        {
            foreach (var c in _components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
            return null;
        }

        public bool TryGetComponent<T>(out T? component) where T : class
        {
            component = GetComponent<T>();
            return component != null;
        }

        public T[] GetComponents<T>() where T : class
        {
            var list = new List<T>();
            foreach (var c in _components)
                if (!c.IsDestroyed && c is T t) list.Add(t);
            return list.ToArray();
        }

        /// <summary>This object first, then its parents; only active objects unless <paramref name="includeInactive"/>.</summary>
        public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var o = t.sceneObject;
                if (!includeInactive && !o.activeInHierarchy && !_isTemplate) continue;
                var found = o.GetComponent<T>();
                if (found != null) return found;
            }
            return null;
        }

        public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
        {
            var list = new List<T>();
            for (var t = transform; t is not null; t = t.parent)
            {
                var o = t.sceneObject;
                if (!includeInactive && !o.activeInHierarchy && !_isTemplate) continue;
                list.AddRange(o.GetComponents<T>());
            }
            return list.ToArray();
        }

        /// <summary>This object first, then its descendants depth first in sibling order.</summary>
        public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        {
            foreach (var o in Walk(includeInactive))
            {
                var found = o.GetComponent<T>();
                if (found != null) return found;
            }
            return null;
        }

        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        {
            var list = new List<T>();
            foreach (var o in Walk(includeInactive)) list.AddRange(o.GetComponents<T>());
            return list.ToArray();
        }

        // Pre-order walk; an inactive object hides its whole subtree unless inactive ones are wanted.
        // Templates are searched as if active, since nothing in them ever is.
        private IEnumerable<SceneObject> Walk(bool includeInactive)
        {
            var stack = new Stack<Transform>();
            stack.Push(transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var o = t.sceneObject;
                if (o._destroyed) continue;
                if (!includeInactive && !_isTemplate && !o.activeInHierarchy) continue;
                yield return o;
                for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
            }
        }

        /// <summary>The first active object with that name in the loaded scenes, or null.</summary>
        public static SceneObject? Find(string name)
        {
            foreach (var o in SceneRuntime.FindAll<SceneObject>(false))
                if (o.name == name) return o;
            return null;
        }

        internal bool RawActiveSelf => _activeSelf;
        internal void MarkDestroyed() { _destroyed = true; }
        internal void MarkDestroyQueued() { _destroyQueued = true; }
    }
}
