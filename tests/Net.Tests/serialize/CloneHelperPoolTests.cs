using System;
using Net.Serialize;
using Net.System;
using Xunit;

namespace Net.Tests.Serialize
{
    /// <summary>What the clone helper does with the pooled segment it writes into; runs with the pool tests, alone.</summary>
    [Collection("PoolCollection")]
    public class CloneHelperPoolTests
    {
        [Fact]
        public void A_failed_copy_still_returns_its_segment_to_the_pool()
        {
            // Let pending end-of-life steps run first, so nothing else lands on the class meanwhile.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The pool's lock is re-entrant: holding it keeps the idle check and end-of-life pushes out meanwhile.
            lock (BufferPool.SyncRoot)
                FailedCopy();
        }

        private static void FailedCopy()
        {
            // The pool is last in first out: the segment pushed here is the one the copy takes next.
            var segment = BufferPool.Take();
            BufferPool.Push(segment);

            var node = new Node();
            node.next = node; // too deep to write, so there is nothing to read back
            using (new LogCapture())
                Assert.Throws<InvalidOperationException>(() => CloneHelper.Instance(node)); // the record cut short at the nesting bound

            Assert.True(segment.IsDespose, "the segment of the failed copy was not returned");
            Assert.Same(segment, BufferPool.Take());
            BufferPool.Push(segment);
        }
    }
}
