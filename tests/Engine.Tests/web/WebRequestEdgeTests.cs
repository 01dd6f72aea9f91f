/*
 * Drives WebRequest against a loopback server to pin down the awkward endings: bodies without a
 * length, stalls, redirects, and requests whose host or owner goes away. Handle picks the server's
 * behaviour from the request path, so a test chooses its scenario by the address it asks for. A
 * test normally opens a TestHost, sends, and steps frames until the operation is done. Where the
 * host has already ended there are no frames left to step, and the test spins on the request or
 * operation instead.
 */
using System;
using System.IO;
using Encoding = System.Text.Encoding;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Engine.Tests.Web
{
    public class WebRequestEdgeTests
    {
        /// <summary>
        /// Writes raw bytes where the framing itself is under test and uses Respond for ordinary
        /// answers. The token is what ends the paths that wait forever.
        /// </summary>
        private static async Task Handle(LoopbackServer.Request r, Stream s, CancellationToken ct)
        {
            switch (r.Path)
            {
                case "/chunked-cut":
                    // A chunked answer whose last chunk never comes.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\nhello\r\n"), ct);
                    await s.FlushAsync(ct);
                    break;
                case "/chunked":
                    // Chunk sizes are hexadecimal byte counts: 5 for "hello", 6 for " world" with
                    // its leading space, then 0 to end the body. The decoded text is the 11 bytes
                    // "hello world".
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\nhello\r\n6\r\n world\r\n0\r\n\r\n"), ct);
                    await s.FlushAsync(ct);
                    break;
                case "/loop":
                    // The target is the same path, so following it never reaches a body and only
                    // the client's own redirect limit ends the chain.
                    await LoopbackServer.Respond(s, 302, "Found", Array.Empty<byte>(), "Location: /loop\r\n");
                    break;
                case "/hop":
                    // A single redirect that lands on the chunked answer, which is why this row
                    // expects the same text as a direct request.
                    await LoopbackServer.Respond(s, 302, "Found", Array.Empty<byte>(), "Location: /chunked\r\n");
                    break;
                case "/never":
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
                case "/stall":
                    // Headers and part of the body, then nothing until the client gives up.
                    await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n0123456789"), ct);
                    await s.FlushAsync(ct);
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
            }
        }

        private static void StepUntil(TestHost t, Func<bool> done) => t.StepUntil(done, "the request");

        [Theory]
        [InlineData("/chunked", WebResult.Success, null)]
        [InlineData("/chunked-cut", WebResult.ConnectionError, "cut short")]
        [InlineData("/stall", WebResult.ConnectionError, "Request timeout")]
        [InlineData("/hop", WebResult.Success, null)]
        [InlineData("/loop", WebResult.ConnectionError, "Redirect limit exceeded")]
        public void Bodies_without_a_length_cut_short_stalled_or_redirected(string path, WebResult expected, string? error)
        {
            using var server = new LoopbackServer(Handle);
            using var t = new TestHost();
            using var request = WebRequest.Get(server.Url(path));
            // The stalled row depends on this limit, because its server side waits without end
            // after 10 of 100 bytes.
            request.Timeout = 1;
            var op = request.Send();
            StepUntil(t, () => op.isDone);
            Assert.Equal(expected, request.result);
            if (error == null)
            {
                Assert.Null(request.error);
                Assert.Equal("hello world", request.text);
            }
            else
            {
                Assert.Contains(error, request.error);
                // Partial bodies are not offered as data: the cut row had received "hello" and the
                // stalled row ten digits.
                Assert.Null(request.data);
            }
        }

        /// <summary>Sends a request from inside a host that ends after <paramref name="inHost"/>; the request outlives the host.</summary>
        private static WebRequestOperation SendFromAHostThatEnds(WebRequest request, Action<TestHost, WebRequestOperation> inHost)
        {
            // Disposed on return, after inHost has run, so the caller gets the operation back with
            // its host already gone. The request stays the caller's to dispose.
            using var t = new TestHost();
            var op = request.Send();
            inHost(t, op);
            return op;
        }

        [Fact]
        public void Disposing_the_host_aborts_running_requests()
        {
            using var server = new LoopbackServer(Handle);
            using var request = WebRequest.Get(server.Url("/never"));
            // No time-out: only the host's end can stop it.
            var op = SendFromAHostThatEnds(request, (t, _) => StepUntil(t, () => server.Received.Count == 1));
            // No host is left to step, so the operation has to become done without another frame.
            Assert.True(SpinWait.SpinUntil(() => op.isDone, TestHost.Deadline), "the request outlived its host");
            Assert.Equal(WebResult.ConnectionError, request.result);
            Assert.Equal("Request aborted", request.error);

            // A later host gets a working client again.
            using var again = new TestHost();
            using var next = WebRequest.Get(server.Url("/chunked"));
            var nextOp = next.Send();
            StepUntil(again, () => nextOp.isDone);
            Assert.Equal(WebResult.Success, next.result);
        }

        [Fact]
        public void Disposing_a_running_request_ends_its_operation_without_running_its_handlers()
        {
            using var server = new LoopbackServer(Handle);
            using var t = new TestHost();
            var request = WebRequest.Get(server.Url("/never"));
            var op = request.Send();
            int handled = 0;
            op.completed += _ => handled++;
            // Waiting for the server to see the request makes sure that Dispose hits one that is
            // really in flight.
            StepUntil(t, () => server.Received.Count == 1);
            request.Dispose();
            StepUntil(t, () => op.isDone);
            Assert.True(op.Task.IsCompleted, "an awaiter of the disposed request never resumes");
            // A handler added after the end must stay silent as well; the extra step gives a
            // queued call its chance to run before the count is checked.
            op.completed += _ => handled++;
            t.Step();
            Assert.Equal(0, handled);
            Assert.Null(request.data);
        }

        [Fact]
        public void A_request_that_finished_just_before_its_host_ended_still_completes()
        {
            using var server = new LoopbackServer(Handle);
            using var request = WebRequest.Get(server.Url("/chunked"));
            var op = SendFromAHostThatEnds(request, (_, sent) =>
            {
                // Spins rather than steps, so the transfer ends while no frame runs: HasFinished
                // is true but isDone is still false.
                Assert.True(SpinWait.SpinUntil(() => request.HasFinished, TestHost.Deadline), "the request did not finish");
                Assert.False(sent.isDone); // its outcome waits for a frame that never comes
            });
            // Nothing has stepped since the transfer ended, so it was the end of the host that
            // delivered the waiting outcome.
            Assert.True(op.isDone);
            Assert.True(op.Task.IsCompleted);
            Assert.Equal(WebResult.Success, request.result);
            Assert.Equal("hello world", request.text);
        }
    }
}
