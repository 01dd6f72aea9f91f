using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Net.Serialize;
using Net.Share;
using Xunit;

namespace Net.Tests.Serialize
{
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
            using var log = new LogCapture();
            var once = NetConvert.Serialize(model);
            var back = NetConvert.Deserialize(once, 0, once.Length);
            Assert.False(back.error, string.Join("\n", log.Lines));
            var results = Enumerable.Range(0, 8).AsParallel().WithDegreeOfParallelism(8).Select(_ =>
            {
                var bytes = NetConvert.Serialize(model);
                var data = NetConvert.Deserialize(bytes, 0, bytes.Length);
                return (Hex.Of(bytes), data.error, ((First)data.pars![0]!).items![0]!.third.text);
            }).ToList();
            Assert.All(results, r => Assert.Equal((results[0].Item1, false, "t"), r));
            Assert.NotEmpty(results[0].Item1);
        }
    }
}
