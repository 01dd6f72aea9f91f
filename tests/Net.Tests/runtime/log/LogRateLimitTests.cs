/*
 * Drives LogRateLimit with a hand-set clock, so a window ends without waiting: at two lines per
 * 1000 ms, "c" and "d" are refused with null, and the line at 1000 opens a new window and reports
 * them.
 */
using Net.Event;
using Xunit;

namespace Net.Tests.Runtime.Log
{
    public class LogRateLimitTests
    {
        [Fact]
        public void Lines_past_the_window_bound_are_counted_and_the_next_window_says_how_many()
        {
            long now = 0;
            var limit = new LogRateLimit(linesPerWindow: 2, windowMilliseconds: 1000, clock: () => now);
            Assert.Equal("a", limit.Admit("a"));
            Assert.Equal("b", limit.Admit("b"));
            Assert.Null(limit.Admit("c"));
            now = 999;
            Assert.Null(limit.Admit("d"));
            now = 1000;
            Assert.Equal("e (2 more like it were not logged)", limit.Admit("e"));
            Assert.Equal("f", limit.Admit("f"));
            // Total includes refused lines: four admitted and two refused.
            Assert.Equal(6, limit.Total);
        }
    }
}
