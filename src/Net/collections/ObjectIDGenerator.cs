namespace Net.System
{
    /// <summary>Hands out sequential ids per object (found by the object's 31-bit hash code); ids are never reused.</summary>
    public class ObjectIDGenerator
    {
        private long m_currentCount;
        private readonly MyDictionary<object, long> dict = new MyDictionary<object, long>();

        public virtual long GetId(object obj)
        {
            if (dict.TryGetValue(obj, out long id))
                return id;
            id = m_currentCount++;
            dict.Add(obj, id);
            return id;
        }

        public bool TryRemove(object obj, out long id) => dict.TryRemove(obj, out id);
    }
}
