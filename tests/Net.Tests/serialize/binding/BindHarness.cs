using System;
using System.Collections.Generic;
using System.Linq;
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

        /// <summary>A segment of the library's class that is not the class itself: binds take the road through its calls.</summary>
        public sealed class DerivedSegment : Segment
        {
            public int VarintCalls;

            public DerivedSegment(byte[] buffer) : base(buffer, 0, buffer.Length, false)
            {
            }

            public override void Write(uint value)
            {
                VarintCalls++;
                base.Write(value);
            }
        }

        /// <summary>
        /// The record a bind writes at position 2 of a buffer of stale bytes, through each kind of segment: the library's
        /// own (the road through its array), a class derived from it and the value-type segment (the road through the
        /// segment's calls). Fails unless all three give the same bytes, leave the rest of the buffer as it was and end at
        /// the same position; returns the record.
        /// </summary>
        public static byte[] WriteOnEveryRoad(ISerialize bind, object? value, int size = 4096)
        {
            var results = new List<(string road, string buffer, int end)>();
            foreach (var road in new[] { "Segment", "derived", "ArraySegment" })
            {
                var bytes = new byte[size];
                for (int i = 0; i < bytes.Length; i++)
                    bytes[i] = (byte)(0x5A ^ i);
                ISegment segment = road switch
                {
                    "Segment" => new Segment(bytes, 0, bytes.Length, false),
                    "derived" => new DerivedSegment(bytes),
                    _ => new ArraySegment(bytes, 0, bytes.Length, false),
                };
                segment.Position = 2;
                bind.WriteValue(value, segment);
                results.Add((road, Convert.ToHexString(segment.Buffer), segment.Position));
            }
            foreach (var other in results.Skip(1))
            {
                if (other.buffer != results[0].buffer || other.end != results[0].end)
                    throw new InvalidOperationException($"{bind.GetType().Name}: the {other.road} road wrote another record than the Segment road");
            }
            return Convert.FromHexString(results[0].buffer).AsSpan(2, results[0].end - 2).ToArray();
        }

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
