using System;
using System.Threading;

namespace Engine
{
    /// <summary>
    /// Base of everything the engine owns: scene objects, components and assets. A destroyed object
    /// compares equal to null with == and converts to false, although the reference itself is still there
    /// (use == null, not "is null").
    /// </summary>
    public abstract class EngineObject
    {
        private static int _nextId;

        private protected bool _destroyed;
        private protected bool _destroyQueued;

        protected EngineObject()
        {
            InstanceId = Interlocked.Increment(ref _nextId);
        }

        /// <summary>Unique within the process; also the creation order.</summary>
        public int InstanceId { get; }

        public virtual string name { get; set; } = "";

        /// <summary>True once the object is gone (its destroy entry points have run).</summary>
        public bool IsDestroyed => _destroyed;

        internal bool DestroyQueued => _destroyQueued;

        /// <summary>Destroys the object at the end of the current frame (a scene object with all its children).</summary>
        public static void Destroy(EngineObject? obj) => SceneRuntime.QueueDestroy(obj, 0f);

        /// <summary>Destroys the object at the end of the first frame at least <paramref name="delaySeconds"/> of game time from now.</summary>
        public static void Destroy(EngineObject? obj, float delaySeconds) => SceneRuntime.QueueDestroy(obj, delaySeconds);

        /// <summary>Destroys at once, running the destroy entry points now. For tools and tests; frame code should use <see cref="Destroy(EngineObject?)"/>.</summary>
        public static void DestroyNow(EngineObject? obj) => SceneRuntime.DestroyNow(obj);

        /// <summary>Moves the object's whole hierarchy out of its scene so that scene loads leave it alone.</summary>
        public static void KeepAcrossLoads(EngineObject? obj) => SceneRuntime.KeepAcrossLoads(obj);

        /// <summary>The same as <see cref="KeepAcrossLoads"/>, under the name game code written for other engines calls.</summary>
        public static void DontDestroyOnLoad(EngineObject? obj) => SceneRuntime.KeepAcrossLoads(obj);

        /// <summary>Copies a template (a scene object, or a component with its scene object) at the template's placement.</summary>
        public static T Instantiate<T>(T template) where T : EngineObject => SceneRuntime.Instantiate(template, null, null, null);

        public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject => SceneRuntime.Instantiate(template, parent, null, null);

        public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : EngineObject =>
            SceneRuntime.Instantiate(template, null, position, rotation);

        public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
            SceneRuntime.Instantiate(template, parent, position, rotation);

        /// <summary>Live scene objects or components of type T in every loaded scene, in creation order.</summary>
        public static T[] FindAll<T>(bool includeInactive = false) where T : class => SceneRuntime.FindAll<T>(includeInactive);

        /// <summary>The first live object of type T, or null.</summary>
        public static T? FindFirst<T>(bool includeInactive = false) where T : class
        {
            var all = SceneRuntime.FindAll<T>(includeInactive);
            return all.Length > 0 ? all[0] : null;
        }

        public static bool operator ==(EngineObject? a, EngineObject? b)
        {
            bool aGone = a is null || a._destroyed;
            bool bGone = b is null || b._destroyed;
            if (aGone || bGone) return aGone && bGone;
            return ReferenceEquals(a, b);
        }

        public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

        public static implicit operator bool(EngineObject? obj) => obj is not null && !obj._destroyed;

        // Identity, so collections never confuse two destroyed objects; only == and != give destroyed objects the null meaning.
        public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && _destroyed);
        public override int GetHashCode() => InstanceId;
        public override string ToString() => name + " (" + GetType().Name + ")";
    }
}
