using Engine;

namespace Net.Share
{
    /// <summary>
    /// Base of a component that exists once in the scenes. A second one destroys its own scene object at
    /// creation. Nothing is created on demand: without such a component <see cref="Instance"/> is null.
    /// Used on the engine's main thread.
    /// </summary>
    public abstract class SingletonMono<T> : global::Engine.Component where T : SingletonMono<T>
    {
        private static T? instance;

        protected SingletonMono() { }

        /// <summary>The remembered component while it lives, else the first one the scenes hold, inactive ones included.</summary>
        public static T? Instance
        {
            get
            {
                if (instance == null)
                    instance = FindFirst<T>(includeInactive: true);
                return instance == null ? null : instance;
            }
        }

        public static T? I => Instance;

        /// <summary>An override keeps the one-instance rule only by calling this.</summary>
        protected override void OnCreate()
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                Destroy(sceneObject);
                return;
            }
            instance = (T)this;
        }
    }
}
