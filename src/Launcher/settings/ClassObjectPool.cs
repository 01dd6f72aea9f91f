/*
 * Dequeue hands out the oldest idle object of a class or makes a new one, and Enqueue takes it
 * back. Both find the queue by the hash code of the type, and one lock on the queue dictionary
 * guards them, Release and Dispose. Release trims each queue to the count given through
 * SetResideCount.
 */
using System;
using System.Collections.Generic;

namespace Main
{
    /// <summary>
    /// Idle objects per class, kept first-in first-out. A class is pooled from its first Dequeue on; objects of
    /// other classes handed back are dropped. The pool never resets an object: the taker prepares it.
    /// </summary>
    public class ClassObjectPool : IDisposable
    {
        private readonly Dictionary<int, Queue<object>> m_ClassObjectPoolDic = new();
        private readonly Dictionary<int, byte> m_ClassObjectCount = new();

        public IReadOnlyDictionary<int, byte> ClassObjectCount => m_ClassObjectCount;

        public T Dequeue<T>() where T : class, new()
        {
            lock (m_ClassObjectPoolDic)
            {
                int key = typeof(T).GetHashCode();
                if (!m_ClassObjectPoolDic.TryGetValue(key, out var queue))
                {
                    queue = new Queue<object>();
                    m_ClassObjectPoolDic[key] = queue;
                }
                return queue.Count > 0 ? (T)queue.Dequeue() : new T();
            }
        }

        /// <summary>
        /// Uses the object's runtime type, so an instance of a derived class never lands in its
        /// base class's queue.
        /// </summary>
        public void Enqueue(object obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            lock (m_ClassObjectPoolDic)
            {
                if (m_ClassObjectPoolDic.TryGetValue(obj.GetType().GetHashCode(), out var queue)) queue.Enqueue(obj);
            }
        }

        public void SetResideCount<T>(byte count) where T : class => m_ClassObjectCount[typeof(T).GetHashCode()] = count;

        public void Release()
        {
            lock (m_ClassObjectPoolDic)
            {
                foreach (var (key, queue) in m_ClassObjectPoolDic)
                {
                    // A class with no count set gets 0 here and loses all its idle objects. With 5
                    // idle and a count of 2, the three oldest go.
                    m_ClassObjectCount.TryGetValue(key, out byte resident);
                    while (queue.Count > resident) queue.Dequeue();
                }
            }
        }

        public void Dispose()
        {
            // Drops the queues but keeps the resident counts; a class is pooled again after its
            // next Dequeue.
            lock (m_ClassObjectPoolDic) m_ClassObjectPoolDic.Clear();
        }

        public void OnUpdate() { }
    }
}
