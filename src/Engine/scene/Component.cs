using System;
using System.Collections;

namespace Engine
{
    /// <summary>
    /// A part of a scene object. The engine calls the entry points on the main thread in this order:
    /// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/> each time it becomes
    /// active and enabled, <see cref="OnStart"/> once at the start of the next frame (every creation of a frame
    /// comes before any start), then each frame <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>;
    /// <see cref="OnDisable"/> when it stops being active and enabled, <see cref="OnDestroy"/> at the end of
    /// the frame it was destroyed in, and <see cref="OnAppQuit"/> when the host quits. A failing entry point
    /// is logged and the frame goes on. <see cref="OnValidate"/> runs first of all, when the component is added.
    /// </summary>
    public abstract class Component : EngineObject
    {
        private SceneObject? _object;
        private bool _enabled = true;
        internal bool _created;
        internal bool _live;
        internal bool _started;
        internal bool _startQueued;

        public SceneObject sceneObject => _object ?? throw new InvalidOperationException("The component is not attached to an object.");

        public Transform transform => sceneObject.transform;

        public override string name
        {
            get => _object?.name ?? "";
            set { if (_object is not null) _object.name = value; }
        }

        /// <summary>Enabled components get the per-frame entry points while their object is active.</summary>
        public bool enabled
        {
            get => _enabled;
            set
            {
                if (_enabled == value) return;
                _enabled = value;
                SceneRuntime.OnEnabledChanged(this);
            }
        }

        public bool isActiveAndEnabled => _live;

        internal bool RawEnabled => _enabled;

        internal virtual void Attach(SceneObject owner) => _object = owner;

        protected virtual void OnCreate() { }
        protected virtual void OnEnable() { }
        protected virtual void OnStart() { }
        protected virtual void OnUpdate() { }
        protected virtual void OnLateUpdate() { }
        protected virtual void OnDisable() { }
        protected virtual void OnDestroy() { }
        protected virtual void OnAppQuit() { }

        /// <summary>
        /// Checks and completes the component's settings, as a scene editor would: runs once when the component is
        /// added, in code or by a template loaded from an asset bundle, before any other entry point, also on a
        /// template. A failure is logged and the component stays.
        /// </summary>
        protected virtual void OnValidate() { }

        internal void CallCreate() => OnCreate();
        internal void CallEnable() => OnEnable();
        internal void CallStart() => OnStart();
        internal void CallUpdate() => OnUpdate();
        internal void CallLateUpdate() => OnLateUpdate();
        internal void CallDisable() => OnDisable();
        internal void CallDestroy() => OnDestroy();
        internal void CallAppQuit() => OnAppQuit();
        internal void CallValidate() => OnValidate();

        internal void MarkDestroyed() { _destroyed = true; _live = false; }
        internal void MarkDestroyQueued() { _destroyQueued = true; }

        public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
        public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
        public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
        public bool TryGetComponent<T>(out T? component) where T : class => sceneObject.TryGetComponent(out component);
        public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
        public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);
        public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
        public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

        /// <summary>
        /// Runs <paramref name="routine"/> up to its first yield now, then resumes it once per frame after the
        /// update phase. Yield null for the next frame, a <see cref="WaitSeconds"/>, a <see cref="WaitUntil"/>,
        /// another routine or <see cref="Coroutine"/> (waits for it to end) or a task (waits for it to finish).
        /// The routine stops when this component is destroyed or its object becomes inactive.
        /// </summary>
        public Coroutine StartCoroutine(IEnumerator routine)
        {
            ArgumentNullException.ThrowIfNull(routine);
            return Coroutines.Start(this, routine);
        }

        public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

        public void StopAllCoroutines() => Coroutines.StopAll(this);
    }
}
