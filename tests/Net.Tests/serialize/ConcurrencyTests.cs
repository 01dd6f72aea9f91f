/*
 * Lets eight threads serialize and deserialize one shared model at the same moment, while the
 * serializers have not yet met its types. Each thread stores its bytes, error flag and one deeply
 * nested text in its own slot of an array. After all threads have joined, the test thread repeats
 * the round trip alone and demands that every slot match it.
 */
using System.Collections.Generic;
using System.Linq;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Serialize
{
    /// <summary>
    /// First, Second and Third must stay private to this test: if another test used them earlier,
    /// the caches would be warm and the race would no longer be tested.
    /// </summary>
    public class ConcurrencyTests
    {
        public class First
        {
            public List<Second?>? items;
            public Dictionary<string, Second>? map;
        }

        public class Second
        {
            public int value;
            public Third third = new Third();
        }

        public class Third
        {
            public string? text;
        }

        [Fact]
        public void Threads_meeting_new_types_at_once_agree_on_their_bodies()
        {
            var model = new RPCModel(NetCmd.CallRpc, "f", new object?[]
            {
                new First { items = new List<Second?> { new Second { value = 3, third = new Third { text = "t" } } }, map = new Dictionary<string, Second> { ["k"] = new Second() } },
                new List<Third?> { new Third { text = "b" }, null },
            });
            // The types above are used by no other test, so the threads below are the first to meet them: they
            // race on the serializers' cold caches. The reference bytes are made only after the race.
            const int threads = 8;
            using var start = new global::System.Threading.Barrier(threads);
            var results = new (string Bytes, bool Error, string? Text)[threads];
            var workers = Enumerable.Range(0, threads).Select(i => new global::System.Threading.Thread(() =>
            {
                // The barrier releases the threads together. If the wait times out it returns
                // false without throwing, so the thread goes on.
                start.SignalAndWait(10000);
                var bytes = NetConvert.Serialize(model);
                var data = NetConvert.Deserialize(bytes, 0, bytes.Length);
                // Each thread writes only its own index and is joined before the array is read, so
                // no lock is needed.
                results[i] = (Hex.Of(bytes), data.error, data.error ? null : ((First)data.pars![0]!).items![0]!.third.text);
            })).ToList();
            workers.ForEach(w => w.Start());
            // The limited wait turns a deadlock between serializers into a failed assertion
            // instead of a hung run.
            workers.ForEach(w => Assert.True(w.Join(30000)));
            // LogCapture keeps only lines from the thread that made it, so these are the errors of
            // the reference round trip and not those of the workers.
            using var log = new LogCapture();
            var once = NetConvert.Serialize(model);
            var back = NetConvert.Deserialize(once, 0, once.Length);
            Assert.False(back.error, string.Join("\n", log.Lines));
            Assert.All(results, r => Assert.Equal((Hex.Of(once), false, "t"), r));
            // Guards against all sides agreeing on empty output.
            Assert.NotEmpty(results[0].Item1);
        }
    }
}
