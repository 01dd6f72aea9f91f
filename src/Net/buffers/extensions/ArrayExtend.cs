using System;
using System.Collections.Generic;

namespace Net
{
    /// <summary>Iteration, search and copying helpers over arrays, lists and sets for the game's code.</summary>
    public static partial class ArrayExtend
    {
        public static void For<T>(this T[] self, Action<T> action)
        {
            for (int i = 0; i < self.Length; i++)
                action(self[i]);
        }

        public static void For<T>(this T[] self, Action<int> action)
        {
            for (int i = 0; i < self.Length; i++)
                action(i);
        }

        public static void For<T>(this T[] self, Action<int, T> action)
        {
            for (int i = 0; i < self.Length; i++)
                action(i, self[i]);
        }

        public static void For<T>(this T[] self, int index, Action<T> action)
        {
            for (int i = index; i < self.Length; i++)
                action(self[i]);
        }

        /// <summary>Visits positions <paramref name="index"/> up to, not including, <paramref name="count"/> (an end position, not a length).</summary>
        public static void For<T>(this T[] self, int index, int count, Action<T> action)
        {
            for (int i = index; i < count; i++)
                action(self[i]);
        }

        public static void For<T>(this HashSet<T> self, Action<T> action)
        {
            foreach (T item in self)
                action(item);
        }

        public static T? Find<T>(this List<T> self, Func<T, bool> func)
        {
            for (int i = 0; i < self.Count; i++)
                if (func(self[i])) return self[i];
            return default;
        }

        public static T? Find<T>(this T[] self, Func<T, bool> func)
        {
            for (int i = 0; i < self.Length; i++)
                if (func(self[i])) return self[i];
            return default;
        }

        public static bool Find<T>(this List<T> self, Func<T, bool> func, out T? item)
        {
            for (int i = 0; i < self.Count; i++)
            {
                if (func(self[i]))
                {
                    item = self[i];
                    return true;
                }
            }
            item = default;
            return false;
        }

        public static bool Find<T>(this T[] self, Func<T, bool> func, out T? item)
        {
            for (int i = 0; i < self.Length; i++)
            {
                if (func(self[i]))
                {
                    item = self[i];
                    return true;
                }
            }
            item = default;
            return false;
        }

        /// <summary>A random element; an empty array fails with the range error.</summary>
        public static T Random<T>(this T[] self) => self[global::Net.Share.RandomHelper.Range(0, self.Length)];

        public static T[] ToArray<T>(this HashSet<T> self)
        {
            var array = new T[self.Count];
            int i = 0;
            foreach (T item in self)
                array[i++] = item;
            return array;
        }

        public static byte[] ToArray(this byte[] self, int index, int count)
        {
            return self.AsSpan(index, count).ToArray();
        }

        /// <summary>Replaces the caller's array by a copy one element longer.</summary>
        public static void Add<T>(ref T[] self, T item)
        {
            var array = new T[self.Length + 1];
            Array.Copy(self, array, self.Length);
            array[self.Length] = item;
            self = array;
        }

        public static void Remove<T>(ref T[] self, T item)
        {
            var comparer = EqualityComparer<T>.Default;
            for (int i = 0; i < self.Length; i++)
            {
                if (comparer.Equals(self[i], item))
                {
                    RemoveAt(ref self, i);
                    return;
                }
            }
        }

        /// <summary>
        /// Shifts the tail forward inside the existing array (whose last slot keeps its old element), then replaces the
        /// caller's array by a copy one shorter; other holders of the old array see the shifted contents.
        /// </summary>
        public static void RemoveAt<T>(ref T[] self, int index)
        {
            if ((uint)index >= (uint)self.Length) throw new IndexOutOfRangeException();
            Array.Copy(self, index + 1, self, index, self.Length - index - 1);
            var array = new T[self.Length - 1];
            Array.Copy(self, array, array.Length);
            self = array;
        }
    }
}
