using System.Collections.Generic;

namespace Main
{
    public delegate void OnActionHandler(object? userData);

    /// <summary>Listeners by event name (compared exactly), called in the order they were added.</summary>
    public class CommonEvent
    {
        public readonly Dictionary<string, List<OnActionHandler?>> dic = new(System.StringComparer.Ordinal);

        public void AddEventListener(string key, OnActionHandler handler)
        {
            if (!dic.TryGetValue(key, out var list))
            {
                list = new List<OnActionHandler?>();
                dic[key] = list;
            }
            list.Add(handler);
        }

        public void RemoveEventListener(string key, OnActionHandler handler)
        {
            if (dic.TryGetValue(key, out var list)) list.Remove(handler);
        }

        public void RemoveEventListenerAll(string key)
        {
            if (dic.TryGetValue(key, out var list)) list.Clear();
        }

        public void Dispatch(string key) => Dispatch(key, null);

        public void Dispatch(string key, object? userData)
        {
            if (!dic.TryGetValue(key, out var list) || list.Count == 0) return;
            // Indexed walk: a handler may add or remove listeners of this key while it runs.
            for (int i = 0; i < list.Count; i++) list[i]?.Invoke(userData);
        }
    }
}
