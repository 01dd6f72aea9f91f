using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Net.Share;
using Xunit;

namespace Net.Tests.Runtime
{
    public class SingletonTests
    {
        private sealed class Counted : Singleton<Counted>
        {
            public static int Created;
            public Counted() => Interlocked.Increment(ref Created);
        }

        private sealed class FailsOnce : Singleton<FailsOnce>
        {
            public static int Attempts;
            public FailsOnce()
            {
                if (Interlocked.Increment(ref Attempts) == 1)
                    throw new InvalidOperationException("first");
            }
        }

        [Fact]
        public void Instance_IsCreatedOnce_AlsoUnderConcurrentFirstReads()
        {
            using var start = new Barrier(8);
            var seen = Enumerable.Range(0, 8)
                .Select(_ => Task.Factory.StartNew(() => { start.SignalAndWait(TimeSpan.FromSeconds(10)); return Counted.Instance; }, TaskCreationOptions.LongRunning))
                .ToArray()
                .Select(t => t.Result)
                .ToArray();
            Assert.All(seen, s => Assert.Same(seen[0], s));
            Assert.Same(seen[0], Counted.Instance);
            Assert.Equal(1, Counted.Created);
        }

        [Fact]
        public void FailingConstructor_ReachesCaller_AndNothingIsRemembered()
        {
            Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
            Assert.NotNull(FailsOnce.Instance);
            Assert.Equal(2, FailsOnce.Attempts);
        }
    }
}
