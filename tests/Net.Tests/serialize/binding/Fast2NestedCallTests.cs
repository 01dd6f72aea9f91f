using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Serialize.Bindings
{
    /// <summary>A call carried inside a call: its bind writes a whole call body while the outer body is being written.</summary>
    public sealed class Envelope
    {
        public ushort hash;
        public object?[] pars = Array.Empty<object?>();
    }

    public readonly struct NetTestsSerializeBindingsEnvelopeBind : ISerialize<Envelope>, ISerialize
    {
        public void Write(Envelope value, ISegment stream) =>
            stream.Write(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, value.hash, value.pars)), true);

        public Envelope Read(ISegment stream)
        {
            var body = stream.ReadByteArray();
            var call = NetConvertFast2.DeserializeModel(BufferPool.NewSegment(body, 0, body.Length), false);
            return new Envelope { hash = call.hash, pars = call.pars! };
        }

        public void Read(ref Envelope value, ISegment stream) => value = Read(stream);

        public ushort HashCode => 2001;

        public void WriteValue(object? value, ISegment stream) => Write((Envelope)value!, stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }

    /// <summary>
    /// Call bodies are written into a pooled segment, which each thread mostly gets back from its own slot;
    /// these pin the bytes, the size limit, and that nothing is shared between threads or between a call
    /// and a call written inside it.
    /// </summary>
    [Collection(Fast2Registry.Name)]
    public class Fast2NestedCallTests : IDisposable
    {
        // 07 01 = int 1; D1 0F = code 2001; then the inner body as a byte array; 0D 05 "after".
        private const string Outer = "00 07 01 D1 0F 08 40 09 07 02 0D 02 69 6E 0D 05 61 66 74 65 72";
        private const string Inner = "40 09 07 02 0D 02 69 6E";

        public Fast2NestedCallTests()
        {
            NetConvertFast2.BindTypes.Add(typeof(Envelope), typeof(NetTestsSerializeBindingsEnvelopeBind));
            NetConvertFast2.AddSerializeType<Envelope>();
        }

        public void Dispose() => Assert.True(NetConvertFast2.Init());

        private static Envelope InnerCall() => new Envelope { hash = 9, pars = new object?[] { 2, "in" } };

        private static RPCModel OuterCall(object? middle) => new RPCModel(NetCmd.CallRpc, (string?)null, new object?[] { 1, middle, "after" });

        [Fact]
        public void A_call_written_inside_a_call_leaves_the_outer_body_intact()
        {
            Assert.Equal(Inner, Hex.Of(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 9, InnerCall().pars))));
            Assert.Equal(Outer, Hex.Of(NetConvertFast2.SerializeModel(OuterCall(InnerCall()))));

            // Two levels down, and read back through the same nesting.
            var twice = new Envelope { hash = 3, pars = new object?[] { InnerCall(), 4 } };
            var bytes = NetConvertFast2.SerializeModel(OuterCall(twice));
            var back = NetConvertFast2.DeserializeModel(BufferPool.NewSegment(bytes, 0, bytes.Length), false);
            Assert.False(back.error);
            Assert.Equal("after", back.pars![2]);
            var middle = (Envelope)back.pars[1]!;
            Assert.Equal((ushort)3, middle.hash);
            Assert.Equal(4, middle.pars[1]);
            var inner = (Envelope)middle.pars[0]!;
            Assert.Equal((ushort)9, inner.hash);
            Assert.Equal(new object?[] { 2, "in" }, inner.pars);
        }

        [Fact]
        public void A_failed_call_gives_its_segment_back_for_the_next()
        {
            using var log = new LogCapture();
            // The inner call fails after the outer one has written into its segment; the outer one then fails too.
            var failing = new Envelope { pars = new object?[] { 5, new Cat() } };
            Assert.Empty(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, (string?)null, new object?[] { 1, failing, new Cat() })));
            Assert.Equal(2, log.Lines.Count(l => l.StartsWith("序列化func:")));

            Assert.Equal(Outer, Hex.Of(NetConvertFast2.SerializeModel(OuterCall(InnerCall()))));
            Assert.Equal("40 05 07 AC 02", Hex.Of(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 5, new object?[] { 300 }))));
        }

        // Header 00, code 0D, three length bytes: a text of 65531 bytes makes a body of exactly the pooled
        // segment's 65536 bytes, one more does not fit.
        [Theory]
        [InlineData(65531, true)]
        [InlineData(65532, false)]
        public void A_body_fits_exactly_what_a_pooled_segment_holds(int textLength, bool fits)
        {
            using var log = new LogCapture();
            var bytes = NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, (string?)null, new object?[] { new string('x', textLength) }));
            Assert.Equal(fits ? 65536 : 0, bytes.Length);
            Assert.Equal(fits ? 0 : 1, log.Lines.Count(l => l.StartsWith("序列化func:")));
            Assert.Equal("40 05 07 AC 02", Hex.Of(NetConvertFast2.SerializeModel(new RPCModel(NetCmd.CallRpc, 5, new object?[] { 300 }))));
        }

        [Fact]
        public void Threads_writing_nested_and_plain_calls_at_once_never_see_each_other_bytes()
        {
            var failures = new ConcurrentQueue<string>();
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                var text = new string((char)('a' + t), 20 + t);
                var own = new RPCModel(NetCmd.CallRpc, "T" + t, new object?[] { t, text });
                var expected = Hex.Of(NetConvertFast2.SerializeModel(own));
                for (int i = 0; i < 1000; i++)
                {
                    string got = i % 2 == 0
                        ? Hex.Of(NetConvertFast2.SerializeModel(own))
                        : Hex.Of(NetConvertFast2.SerializeModel(OuterCall(InnerCall())));
                    if (got != (i % 2 == 0 ? expected : Outer))
                    {
                        failures.Enqueue($"thread {t} call {i}: {got}");
                        return;
                    }
                }
            })).ToList();
            threads.ForEach(th => th.Start());
            threads.ForEach(th => Assert.True(th.Join(TimeSpan.FromSeconds(30))));
            Assert.Empty(failures);
        }
    }
}
