using System;
using System.Collections.Generic;

namespace Net
{
    /// <summary>Loop helpers that call an action per index or per element.</summary>
    public class Loop
    {
        public static void For(int count, Action<int> index)
        {
            for (int i = 0; i < count; i++)
                index(i);
        }

        /// <summary>The count is read before every call, so elements the action appends are visited too.</summary>
        public static void Foreach<T>(List<T> list, Action<T> obj)
        {
            for (int i = 0; i < list.Count; i++)
                obj(list[i]);
        }

        public static void Foreach<T>(T[] list, Action<T> obj)
        {
            for (int i = 0; i < list.Length; i++)
                obj(list[i]);
        }
    }
}
