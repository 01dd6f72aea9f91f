using System;

namespace Net.System
{
    /// <summary>One pool of reusable objects per type; objects come back as they were pushed, not reset.</summary>
    public static class ObjectPool<T> where T : new()
    {
        private static readonly GStack<T> STACK = new GStack<T>();

        internal static int Count
        {
            get { lock (STACK) return STACK.Count; }
        }

        /// <summary>Fills the pool in advance; takes no lock, so call it before other threads use the pool.</summary>
        public static void Init(int poolSize)
        {
            for (int i = 0; i < poolSize; i++)
                STACK.Push(new T());
        }

        public static T Take()
        {
            lock (STACK)
            {
                if (STACK.TryPop(out T obj))
                    return obj;
                return new T();
            }
        }

        /// <summary>As Take; onNew runs on a freshly made object only, under the pool's (re-entrant) lock.</summary>
        public static T Take(Action<T>? onNew)
        {
            lock (STACK)
            {
                if (STACK.TryPop(out T obj))
                    return obj;
                obj = new T();
                onNew?.Invoke(obj);
                return obj;
            }
        }

        public static void Push(T obj)
        {
            lock (STACK) STACK.Push(obj);
        }

        public static void Clear()
        {
            lock (STACK) STACK.Clear();
        }
    }
}
