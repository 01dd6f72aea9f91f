using System.Collections.Generic;
using System.Text;

namespace Net.Serialize
{
    /// <summary>
    /// Strings at a raw address for generated code that has sized its buffer already: a 16-bit little-endian
    /// UTF-8 byte count, then the bytes. The caller provides the memory; only the 16-bit count is checked.
    /// </summary>
    public static unsafe class NetConvertHelper
    {
        private static void WriteCount(byte* ptr, ref int offset, int count)
        {
            // The count field is 16 bits wide: a longer string or array would write bytes the count does
            // not cover and the reader would lose its place, so it is refused before anything is written.
            if ((uint)count > ushort.MaxValue)
                throw new global::System.ArgumentOutOfRangeException(nameof(count), count, "The 16-bit count of the pointer string form holds at most 65535.");
            ptr[offset] = (byte)count;
            ptr[offset + 1] = (byte)(count >> 8);
            offset += 2;
        }

        private static int ReadCount(byte* ptr, ref int offset)
        {
            int count = ptr[offset] | (ptr[offset + 1] << 8);
            offset += 2;
            return count;
        }

        public static void Write(byte* ptr, ref int offset, string? value)
        {
            if (string.IsNullOrEmpty(value))
            {
                WriteCount(ptr, ref offset, 0);
                return;
            }
            int count = Encoding.UTF8.GetByteCount(value);
            WriteCount(ptr, ref offset, count);
            fixed (char* chars = value)
                Encoding.UTF8.GetBytes(chars, value.Length, ptr + offset, count);
            offset += count;
        }

        public static string Read(byte* ptr, ref int offset)
        {
            int count = ReadCount(ptr, ref offset);
            if (count == 0)
                return string.Empty;
            var text = Encoding.UTF8.GetString(ptr + offset, count);
            offset += count;
            return text;
        }

        public static void WriteArray(byte* ptr, ref int offset, string?[]? value)
        {
            if (value == null)
            {
                WriteCount(ptr, ref offset, 0);
                return;
            }
            WriteCount(ptr, ref offset, value.Length);
            foreach (var item in value)
                Write(ptr, ref offset, item);
        }

        public static void WriteCollection(byte* ptr, ref int offset, ICollection<string?>? value)
        {
            if (value == null)
            {
                WriteCount(ptr, ref offset, 0);
                return;
            }
            WriteCount(ptr, ref offset, value.Count);
            foreach (var item in value)
                Write(ptr, ref offset, item);
        }

        public static string[]? ReadArray(byte* ptr, ref int offset)
        {
            int count = ReadCount(ptr, ref offset);
            if (count == 0)
                return null;
            var result = new string[count];
            for (int i = 0; i < count; i++)
                result[i] = Read(ptr, ref offset);
            return result;
        }

        public static T? ReadCollection<T>(byte* ptr, ref int offset) where T : class, ICollection<string>, new()
        {
            int count = ReadCount(ptr, ref offset);
            if (count == 0)
                return null;
            var result = new T();
            for (int i = 0; i < count; i++)
                result.Add(Read(ptr, ref offset));
            return result;
        }
    }
}
