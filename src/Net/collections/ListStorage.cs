using System;
using System.Collections.Generic;

namespace Net.System
{
    /// <summary>
    /// The array-and-count algorithms FastList and ListSafe share. Each takes the list's storage and
    /// count as they are and leaves the count, the change counter and any locking to the list, which
    /// is where the two lists differ. Static and non-virtual, so the lists pay no extra dispatch.
    /// </summary>
    internal static class ListStorage
    {
        private const int DefaultCapacity = 4;
        private const int MaxArrayLength = 0x7FEFFFFF;

        /// <summary>Empty storage with room for <paramref name="capacity"/> elements.</summary>
        public static T[] WithCapacity<T>(int capacity)
        {
            if (capacity < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.capacity, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            return capacity == 0 ? Array.Empty<T>() : new T[capacity];
        }

        /// <summary>The storage a list built from <paramref name="c"/> starts with.</summary>
        public static T[] CopyOf<T>(ICollection<T> c, out int size)
        {
            size = c.Count;
            if (size == 0)
                return Array.Empty<T>();
            var items = new T[size];
            c.CopyTo(items, 0);
            return items;
        }

        /// <summary>Storage of exactly <paramref name="capacity"/> slots holding the first <paramref name="size"/> elements.</summary>
        public static T[] Resized<T>(T[] items, int size, int capacity)
        {
            if (capacity < size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.value, ExceptionResource.ArgumentOutOfRange_SmallCapacity);
            if (capacity == items.Length)
                return items;
            if (capacity == 0)
                return Array.Empty<T>();
            var newItems = new T[capacity];
            if (size > 0)
                Array.Copy(items, 0, newItems, 0, size);
            return newItems;
        }

        /// <summary>Storage with room for at least <paramref name="min"/> elements, doubling as it grows.</summary>
        public static T[] WithRoomFor<T>(T[] items, int size, int min)
        {
            if (items.Length >= min)
                return items;
            int newCapacity = items.Length == 0 ? DefaultCapacity : unchecked(items.Length * 2);
            if (newCapacity > MaxArrayLength)
                newCapacity = MaxArrayLength;
            if (newCapacity < min)
                newCapacity = min;
            return Resized(items, size, newCapacity);
        }

        public static bool IsCompatibleObject<T>(object? value) => value is T || (value == null && default(T) == null);

        /// <summary>An untyped argument as a T, or the error the untyped list members give.</summary>
        public static T Cast<T>(object? value, ExceptionArgument argument)
        {
            ThrowHelper.IfNullAndNullsAreIllegalThenThrow<T>(value, argument);
            if (value is not T && value != null)
                ThrowHelper.ThrowWrongValueTypeArgumentException(value, typeof(T));
            return (T)value!;
        }

        public static void CheckRange(int size, int index, int count)
        {
            if (index < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (count < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (size - index < count)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
        }

        public static bool Contains<T>(T[] items, int size, T item)
        {
            if (item == null)
            {
                for (int i = 0; i < size; i++)
                {
                    if (items[i] == null)
                        return true;
                }
                return false;
            }
            EqualityComparer<T> c = EqualityComparer<T>.Default;
            for (int i = 0; i < size; i++)
            {
                if (c.Equals(items[i], item))
                    return true;
            }
            return false;
        }

        public static void CopyTo<T>(T[] items, int size, Array? array, int arrayIndex)
        {
            if (array != null && array.Rank != 1)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Arg_RankMultiDimNotSupported);
            try
            {
                Array.Copy(items, 0, array!, arrayIndex, size);
            }
            catch (ArrayTypeMismatchException)
            {
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidArrayType);
            }
        }

        public static void CopyTo<T>(T[] items, int size, int index, T[] array, int arrayIndex, int count)
        {
            if (size - index < count)
                ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
            Array.Copy(items, index, array, arrayIndex, count);
        }

        public static T[] ToArray<T>(T[] items, int size)
        {
            var array = new T[size];
            Array.Copy(items, 0, array, 0, size);
            return array;
        }

        /// <summary>Up to count elements from index; null for a negative index or count.</summary>
        public static T[]? Slice<T>(T[] items, int size, int index, int count)
        {
            if (index < 0 || count < 0)
                return null;
            int n = Math.Min(count, size - index);
            var array = new T[n]; // an index past the end gives a negative length and fails here
            Array.Copy(items, index, array, 0, n);
            return array;
        }

        public static T Find<T>(T[] items, int size, Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            for (int i = 0; i < size; i++)
            {
                if (match(items[i]))
                    return items[i];
            }
            return default!;
        }

        public static List<T> FindAll<T>(T[] items, int size, Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            var list = new List<T>();
            for (int i = 0; i < size; i++)
            {
                if (match(items[i]))
                    list.Add(items[i]);
            }
            return list;
        }

        public static int FindIndex<T>(T[] items, int size, int startIndex, int count, Predicate<T> match)
        {
            if (startIndex > size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
            if (count < 0 || startIndex > size - count)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            int endIndex = startIndex + count;
            for (int i = startIndex; i < endIndex; i++)
            {
                if (match(items[i]))
                    return i;
            }
            return -1;
        }

        public static T FindLast<T>(T[] items, int size, Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            for (int i = size - 1; i >= 0; i--)
            {
                if (match(items[i]))
                    return items[i];
            }
            return default!;
        }

        public static int FindLastIndex<T>(T[] items, int size, int startIndex, int count, Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            if (size == 0)
            {
                if (startIndex != -1)
                    ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
            }
            else if (startIndex >= size)
            {
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
            }
            if (count < 0 || startIndex - count + 1 < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
            int endIndex = startIndex - count;
            for (int i = startIndex; i > endIndex; i--)
            {
                if (match(items[i]))
                    return i;
            }
            return -1;
        }

        public static bool TrueForAll<T>(T[] items, int size, Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            for (int i = 0; i < size; i++)
            {
                if (!match(items[i]))
                    return false;
            }
            return true;
        }

        public static int IndexOf<T>(T[] items, int size, T item, int index)
        {
            if (index > size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            return Array.IndexOf(items, item, index, size - index);
        }

        public static int IndexOf<T>(T[] items, int size, T item, int index, int count)
        {
            if (index > size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            if (count < 0 || index > size - count)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
            return Array.IndexOf(items, item, index, count);
        }

        public static int LastIndexOf<T>(T[] items, int size, T item, int index)
        {
            if (index >= size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            return LastIndexOf(items, size, item, index, index + 1);
        }

        public static int LastIndexOf<T>(T[] items, int size, T item, int index, int count)
        {
            if (size != 0 && index < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (size != 0 && count < 0)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
            if (size == 0)
                return -1;
            if (index >= size)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_BiggerThanCollection);
            if (count > index + 1)
                ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_BiggerThanCollection);
            return Array.LastIndexOf(items, item, index, count);
        }

        /// <summary>
        /// Opens a gap of c.Count slots at index and fills it from c, which may be the list itself;
        /// returns how many went in (the caller raises its count by that).
        /// </summary>
        public static int InsertCollection<T>(ref T[] items, int size, int index, ICollection<T> c, bool isSelf)
        {
            int count = c.Count;
            if (count <= 0)
                return 0;
            items = WithRoomFor(items, size, size + count);
            if (index < size)
                Array.Copy(items, index, items, index + count, size - index);
            if (isSelf)
            {
                Array.Copy(items, 0, items, index, index);
                Array.Copy(items, index + count, items, index * 2, size - index);
            }
            else
            {
                var itemsToInsert = new T[count];
                c.CopyTo(itemsToInsert, 0);
                itemsToInsert.CopyTo(items, index);
            }
            return count;
        }

        /// <summary>Closes up the elements that do not match, clears the freed tail and returns how many are kept.</summary>
        public static int KeepUnmatched<T>(T[] items, int size, Predicate<T> match)
        {
            if (match == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            int freeIndex = 0;
            while (freeIndex < size && !match(items[freeIndex]))
                freeIndex++;
            if (freeIndex >= size)
                return size;
            int current = freeIndex + 1;
            while (current < size)
            {
                while (current < size && match(items[current]))
                    current++;
                if (current < size)
                    items[freeIndex++] = items[current++];
            }
            Array.Clear(items, freeIndex, size - freeIndex);
            return freeIndex;
        }

        public static void Sort<T>(T[] items, int size, Comparison<T> comparison)
        {
            if (comparison == null)
                ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
            if (size > 0)
                Array.Sort(items, 0, size, Comparer<T>.Create(comparison));
        }

        public static void TrimExcess<T>(ref T[] items, int size)
        {
            int threshold = (int)(items.Length * 0.9);
            if (size < threshold)
                items = Resized(items, size, size);
        }
    }
}
