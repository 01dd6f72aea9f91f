using System;
using Net.Serialize;
using Net.System;

namespace Net.Tests.Serialize.Bindings
{
    /// <summary>Writes with a bind into a fresh segment and reads back from the start.</summary>
    internal static class BindHarness
    {
        public static ISegment NewSegment(int size = 4096) => BufferPool.NewSegment(new byte[size], 0, size);

        public static ISegment Over(byte[] bytes) => BufferPool.NewSegment(bytes, 0, bytes.Length);

        public static byte[] Bytes(ISegment segment) => segment.Buffer.AsSpan(0, segment.Position).ToArray();

        public static byte[] WriteValue(ISerialize bind, object? value)
        {
            var segment = NewSegment();
            bind.WriteValue(value, segment);
            return Bytes(segment);
        }

        public static byte[] Write<T>(ISerialize<T> bind, T value)
        {
            var segment = NewSegment();
            bind.Write(value, segment);
            return Bytes(segment);
        }

        /// <summary>Reads through the untyped face and checks that exactly the record was consumed.</summary>
        public static object? ReadValue(ISerialize bind, byte[] bytes)
        {
            var segment = Over(bytes);
            var value = bind.ReadValue(segment);
            if (segment.Position != bytes.Length)
                throw new InvalidOperationException($"read {segment.Position} of {bytes.Length} bytes");
            return value;
        }

        public static T Read<T>(ISerialize<T> bind, byte[] bytes)
        {
            var segment = Over(bytes);
            var value = bind.Read(segment);
            if (segment.Position != bytes.Length)
                throw new InvalidOperationException($"read {segment.Position} of {bytes.Length} bytes");
            return value;
        }
    }
}
