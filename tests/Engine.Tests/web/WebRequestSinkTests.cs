/*
 * Checks where a downloaded body ends up, in a caller's sink stream or in the request's own
 * buffer, and how size limits and write errors surface. Handle serves a large patterned body, a
 * 404 and a body shorter than announced. The tests send one or more requests, step a TestHost
 * until the operations are done, then compare the result category with what the sink and the
 * request hold. Sink and limit have to be set before Send, and the tests assert that a later
 * change throws.
 */
using System;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Engine.Tests.Web
{
    public class WebRequestSinkTests
    {
        /// <summary>
        /// Fails on writing with a recognisable text, so the test can tell that the stream's own
        /// message reaches the request's error.
        /// </summary>
        private sealed class FailingStream : MemoryStream
        {
            public override void Write(byte[] buffer, int offset, int count) => throw new IOException("disk full");
        }

        private static async Task Handle(LoopbackServer.Request r, Stream s, CancellationToken ct)
        {
            switch (r.Path)
            {
                case "/big":
                    var body = new byte[300_000];
                    // A changing pattern lets a test check position as well as length; the cast
                    // keeps the low byte, so index 40 holds 280 - 256 = 24.
                    for (int i = 0; i < body.Length; i++) body[i] = (byte)(i * 7);
                    await LoopbackServer.Respond(s, 200, "OK", body);
                    break;
                case "/missing":
                    await LoopbackServer.Respond(s, 404, "Not Found", Encoding.ASCII.GetBytes("nope"));
                    break;
                case "/cut":
                    await LoopbackServer.Respond(s, 200, "OK", new byte[10], announcedLength: 100);
                    break;
            }
        }

        private static void StepUntil(TestHost t, Func<bool> done) => t.StepUntil(done, "the request");

        [Fact]
        public void A_sink_gets_the_body_and_the_request_keeps_none_of_it()
        {
            using var server = new LoopbackServer(Handle);
            using var t = new TestHost();
            using var sink = new MemoryStream();
            using var request = WebRequest.Get(server.Url("/big"));
            request.SetBodySink(sink);
            var op = request.Send();
            // The sink is fixed once the request is sent; the refused call leaves the running
            // download and its first sink untouched.
            Assert.Throws<InvalidOperationException>(() => request.SetBodySink(new MemoryStream()));
            StepUntil(t, () => op.isDone);
            Assert.Equal(WebResult.Success, request.result);
            Assert.Equal(300_000, sink.Length);
            Assert.Equal(300_000, request.downloadedBytes);
            // 299,999 * 7 = 2,099,993, whose low byte is 25, so the last byte arrived in its right
            // place.
            Assert.Equal(unchecked((byte)(299_999 * 7)), sink.ToArray()[299_999]);
            Assert.Equal(0, request.receivedData.Length);
            // With a sink, data after success is an empty array rather than null.
            Assert.Empty(request.data!);
        }

        [Fact]
        public void Error_answers_stay_out_of_the_sink_and_failures_are_reported()
        {
            using var server = new LoopbackServer(Handle);
            using var t = new TestHost();
            using var sink = new MemoryStream();
            using var missing = WebRequest.Get(server.Url("/missing"));
            missing.SetBodySink(sink);
            using var cut = WebRequest.Get(server.Url("/cut"));
            var cutSink = new MemoryStream();
            cut.SetBodySink(cutSink);
            using var failing = WebRequest.Get(server.Url("/big"));
            failing.SetBodySink(new FailingStream());
            // All three run at once and share one wait, so a failure in one must not disturb the
            // others.
            var ops = new[] { missing.Send(), cut.Send(), failing.Send() };
            StepUntil(t, () => Array.TrueForAll(ops, o => o.isDone));

            Assert.Equal(WebResult.ProtocolError, missing.result);
            Assert.Equal(0, sink.Length);
            // The 404 body is kept by the request and readable as text, while the sink set for it
            // stays empty.
            Assert.Equal("nope", missing.text);

            Assert.Equal(WebResult.ConnectionError, cut.result);
            Assert.Contains("cut short", cut.error);
            // Bytes that arrived before the break stay in the sink, so after a failure a sink may
            // hold a partial body.
            Assert.Equal(10, cutSink.Length);

            Assert.Equal(WebResult.DataProcessingError, failing.result);
            Assert.Contains("disk full", failing.error);
            // This MemoryStream is created read-only, and it is refused when set, before anything
            // is sent.
            Assert.Throws<ArgumentException>(() => WebRequest.Get("http://x/").SetBodySink(new MemoryStream(new byte[1], false)));
        }

        [Fact]
        public void A_request_of_its_own_limit_refuses_a_longer_body()
        {
            using var server = new LoopbackServer(Handle);
            using var t = new TestHost();
            using var limited = WebRequest.Get(server.Url("/big"));
            // Below the 300,000 bytes served. The second request asks for the same path without
            // this limit and gets everything, which shows that the limit belongs to one request.
            limited.MaxBytes = 100_000;
            using var free = WebRequest.Get(server.Url("/big"));
            var ops = new[] { limited.Send(), free.Send() };
            Assert.Throws<InvalidOperationException>(() => limited.MaxBytes = 1);
            StepUntil(t, () => Array.TrueForAll(ops, o => o.isDone));
            Assert.Equal(WebResult.DataProcessingError, limited.result);
            Assert.Contains("too large", limited.error);
            Assert.Equal(WebResult.Success, free.result);
            Assert.Equal(300_000, free.data!.Length);
        }
    }
}
