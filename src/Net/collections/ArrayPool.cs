using System;

namespace Net.System
{
    /// <summary>
    /// Pools arrays of type T (an array type such as byte[]) in 44 length classes: powers of two up to
    /// 65536, then alternating steps of 1.5 and 4/3 up to 2^30. An array handed out may be longer than
    /// asked for; callers use the length they asked for.
    /// </summary>
    public static class ArrayPool<T> where T : class
    {
        private static readonly GStack<T>[] STACKS;
        private static readonly int[] TABLE;
        private static readonly object SyncRoot = new object();
        private static readonly Type elementType;

        static ArrayPool()
        {
            if (!typeof(T).IsSZArray)
                throw new NotSupportedException(CollectionTexts.NotAOneDimensionalArray(typeof(T)));
            elementType = typeof(T).GetElementType()!;
            TABLE = new int[44];
            int n = 0;
            for (int k = 1; k <= 16; k++)
                TABLE[n++] = 1 << k;
            for (int k = 17; k <= 30; k++)
            {
                TABLE[n++] = 3 << (k - 2);
                TABLE[n++] = 1 << k;
            }
            STACKS = new GStack<T>[TABLE.Length];
            for (int i = 0; i < STACKS.Length; i++)
                STACKS[i] = new GStack<T>();
        }

        internal static int[] Classes => TABLE;

        public static T Take(int size)
        {
            lock (SyncRoot)
            {
                for (int i = 0; i < TABLE.Length; i++)
                {
                    if (size <= TABLE[i])
                    {
                        GStack<T> stack = STACKS[i];
                        if (stack.Count > 0)
                            return stack.Pop();
                        return Create(TABLE[i]);
                    }
                }
                return Create(size);
            }
        }

        public static void Push(T array)
        {
            if (array == null)
                throw new ArgumentNullException(nameof(array));
            int length = ((Array)(object)array).Length;
            lock (SyncRoot)
            {
                for (int i = 0; i < TABLE.Length; i++)
                {
                    if (TABLE[i] == length)
                    {
                        STACKS[i].Push(array);
                        return;
                    }
                }
            }
        }

        private static T Create(int length) => (T)(object)Array.CreateInstance(elementType, length);
    }
}
