using System;
using Net.System;

namespace Net.Serialize
{
    public partial class NetConvertFast2
    {
        /// <summary>
        /// Each thread keeps one segment for the writes that copy their bytes out before they return, so a call
        /// body costs no trip through the pool and its lock. A write that starts while the thread's segment is
        /// busy (a bind that serializes inside serialization) takes a pooled segment as before, so the outer
        /// bytes are never overwritten.
        /// </summary>
        private sealed class Scratch
        {
            [ThreadStatic] private static Scratch? current;

            private ISegment? segment;
            private int size;
            private SegmentType kind;
            private bool busy;

            public static ISegment Rent()
            {
                var scratch = current ??= new Scratch();
                if (scratch.busy)
                    return BufferPool.Take();
                int size = BufferPool.Size;
                var kind = BufferPool.SegmentType;
                var segment = scratch.segment;
                if (segment == null || scratch.size != size || scratch.kind != kind)
                {
                    segment = NewSegment(size);
                    scratch.segment = segment;
                    scratch.size = size;
                    scratch.kind = kind;
                }
                scratch.busy = true;
                segment.Init();
                return segment;
            }

            public static void Return(ISegment segment)
            {
                var scratch = current;
                if (scratch != null && ReferenceEquals(segment, scratch.segment))
                    scratch.busy = false;
                else
                    BufferPool.Push(segment);
            }

            // As long as the pool would hand out for the same size, so the same bodies fit and the same
            // bodies fail. Not recoverable: a stray push leaves it alone and it needs no finalizer.
            private static ISegment NewSegment(int size)
            {
                int index = BufferPool.ClassOf(size);
                int length = index >= 0 ? BufferPool.TABLE[index] : size;
                return BufferPool.NewSegment(new byte[length], 0, length, false);
            }
        }
    }
}
