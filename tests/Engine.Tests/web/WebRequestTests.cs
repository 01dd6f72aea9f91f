/*
 * Covers the main contract of WebRequest: result categories, headers, posting, progress while
 * running, file addresses, limits, abort and awaiting. Handle plays the server side and selects
 * its answer by path. Tests with a server give it a semaphore, which the /halves path waits on so
 * that a test can inspect a half-finished download. Outcomes are observed by stepping a TestHost
 * until the operations report isDone, and completion is expected on the main thread.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Engine.Tests.Web
{
    public class WebRequestTests
    {
        /// <summary>
        /// The semaphore comes in through the lambda each test passes to its server, so one test's
        /// release cannot let another test's download continue.
        /// </summary>
        private static async Task Handle(LoopbackServer.Request r, Stream s, SemaphoreSlim release, CancellationToken ct)
        {
            switch (r.Path)
            {
                case "/ok":
                    await LoopbackServer.Respond(s, 200, "OK", Encoding.UTF8.GetBytes("hello 世界"), "X-Test: yes\r\n");
                    break;
                case "/missing":
                    await LoopbackServer.Respond(s, 404, "Not Found", Encoding.UTF8.GetBytes("nope"));
                    break;
                case "/cut":
                    await LoopbackServer.Respond(s, 200, "OK", new byte[10], announcedLength: 100);
                    break; // the connection closes after 10 of 100 bytes
                case "/slow":
                    // Never answers; the request has to end by time-out or abort, and the token
                    // ends this wait.
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
                case "/echo":
                    // Joins method, X-Token, Content-Type and body with bars. An absent header
                    // gives an empty field, so the positions stay fixed.
                    var echo = Encoding.UTF8.GetBytes(r.Method + "|" + (r.Headers.GetValueOrDefault("X-Token") ?? "") + "|" +
                                                      (r.Headers.GetValueOrDefault("Content-Type") ?? "") + "|" + Encoding.UTF8.GetString(r.Body));
                    await LoopbackServer.Respond(s, 200, "OK", echo);
                    break;
                case "/range":
                    // A resumed download: the rest of the file from the asked offset.
                    var from = int.Parse(r.Headers["Range"]["bytes=".Length..].TrimEnd('-'));
                    // "bytes=4-" loses its prefix and trailing dash and parses to 4, which leaves
                    // "456789". Only open-ended ranges work here, since "4-6" would not parse as a
                    // number.
                    await LoopbackServer.Respond(s, 206, "Partial Content", Encoding.ASCII.GetBytes("0123456789"[from..]));
                    break;
                case "/halves":
                    // Half the body, then the rest only once the test has seen the first half arrive.
                    var head = "HTTP/1.1 200 OK\r\nContent-Length: 200000\r\nConnection: close\r\n\r\n";
                    await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
                    var half = new byte[100000];
                    // Each byte is its index modulo 256. The same array is sent twice, so both
                    // halves carry the same pattern.
                    for (int i = 0; i < half.Length; i++) half[i] = (byte)i;
                    await s.WriteAsync(half, ct);
                    await s.FlushAsync(ct);
                    // The flush before this pushes out the first half; then the handler is held
                    // until the test releases it, or until the token ends the wait.
                    await release.WaitAsync(ct);
                    await s.WriteAsync(half, ct);
                    await s.FlushAsync(ct);
                    break;
            }
        }

        private static void StepUntil(TestHost t, Func<bool> done) => t.StepUntil(done, "the request");

        [Fact]
        public void Results_by_category_against_a_loopback_server()
        {
            using var release = new SemaphoreSlim(0);
            using var server = new LoopbackServer((r, s, ct) => Handle(r, s, release, ct));
            using var t = new TestHost();

            using var ok = WebRequest.Get(server.Url("/ok"));
            using var missing = WebRequest.Get(server.Url("/missing"));
            using var cut = WebRequest.Get(server.Url("/cut"));
            using var slow = WebRequest.Get(server.Url("/slow"));
            // Needed for the test to end, because this path never answers.
            slow.Timeout = 1;
            var ops = new[] { ok.Send(), missing.Send(), cut.Send(), slow.Send() };
            // Counts only handlers that run on the main thread with isDone already set. One that
            // ran elsewhere, or too early, would leave the total below four.
            int completedOnMain = 0;
            foreach (var op in ops)
                op.completed += o => { if (MainThread.IsCurrent && o.isDone) completedOnMain++; };
            StepUntil(t, () => Array.TrueForAll(ops, o => o.isDone));

            Assert.Equal(4, completedOnMain);
            Assert.Equal(WebResult.Success, ok.result);
            Assert.Equal(200, ok.responseCode);
            Assert.Equal("hello 世界", ok.text);
            // The server sent "X-Test", so this also shows that header lookup ignores case.
            Assert.Equal("yes", ok.GetResponseHeader("x-test"));
            // "hello " takes 6 bytes and each of the two Chinese characters 3 in UTF-8, so 12 in
            // total.
            Assert.Equal("12", ok.GetResponseHeaders()["Content-Length"]);
            Assert.Null(ok.error);
            Assert.Equal(1f, ok.downloadProgress);

            Assert.Equal(WebResult.ProtocolError, missing.result);
            Assert.Equal(404, missing.responseCode);
            Assert.Contains("404", missing.error);
            // An HTTP error status is still a complete answer, so its body stays readable, unlike
            // after a broken connection.
            Assert.Equal("nope", missing.text);

            Assert.Equal(WebResult.ConnectionError, cut.result);
            Assert.Contains("cut short", cut.error);
            Assert.Null(cut.data);
            // Data is null after the break, yet the 10 bytes that did arrive can still be read
            // here.
            Assert.Equal(10, cut.receivedData.Length);

            Assert.Equal(WebResult.ConnectionError, slow.result);
            Assert.Equal("Request timeout", slow.error);
        }

        [Fact]
        public void Post_sends_body_and_headers_and_bytes_so_far_are_visible_while_running()
        {
            using var release = new SemaphoreSlim(0);
            using var server = new LoopbackServer((r, s, ct) => Handle(r, s, release, ct));
            using var t = new TestHost();

            using var post = WebRequest.Post(server.Url("/echo"), "{\"a\":1}");
            post.SetHeader("X-Token", "abc");
            post.SetHeader("Content-Type", "application/json");
            // A line break in a value would start a new header line, and a name may not contain a
            // space. Both are refused at once, and the request can still be sent afterwards.
            Assert.Throws<ArgumentException>(() => post.SetHeader("X-Bad", "a\r\nInjected: 1"));
            Assert.Throws<ArgumentException>(() => post.SetHeader("Bad Name", "v"));
            var op = post.Send();
            // A request can be sent once; the refused second call does not disturb the first,
            // which goes on to succeed.
            Assert.Throws<InvalidOperationException>(() => post.Send());
            StepUntil(t, () => op.isDone);
            Assert.Equal(WebResult.Success, post.result);
            Assert.Equal("POST|abc|application/json|{\"a\":1}", post.text);

            using var resume = WebRequest.Get(server.Url("/range"));
            resume.SetHeader("Range", "bytes=4-");
            var resumeOp = resume.Send();
            StepUntil(t, () => resumeOp.isDone);
            Assert.Equal(WebResult.Success, resume.result);
            Assert.Equal(206, resume.responseCode);
            Assert.Equal("456789", resume.text);

            using var big = WebRequest.Get(server.Url("/halves"));
            var bigOp = big.Send();
            // Waits on the byte count instead of isDone, because the server withholds the second
            // half until the release below.
            StepUntil(t, () => big.downloadedBytes >= 100000);
            Assert.False(bigOp.isDone);
            Assert.Equal(WebResult.InProgress, big.result);
            Assert.Equal("200000", big.GetResponseHeader("Content-Length"));
            var soFar = big.receivedData;
            Assert.Equal(100000, soFar.Length);
            // 99,999 modulo 256 is 159, the value the server wrote at the end of its first half.
            Assert.Equal(unchecked((byte)99999), soFar.Span[99999]);
            // 100,000 of the 200,000 announced bytes; the last argument compares to two decimal
            // places.
            Assert.Equal(0.5f, big.downloadProgress, 2);
            // Data stays null until the request succeeds; receivedData is the view for bytes so
            // far.
            Assert.Null(big.data);
            // Must follow the checks above, or the second half could arrive while they still
            // expect exactly 100,000 bytes.
            release.Release();
            StepUntil(t, () => bigOp.isDone);
            Assert.Equal(WebResult.Success, big.result);
            Assert.Equal(200000, big.data!.Length);
            // The slice handed out while running still reads the same bytes.
            Assert.Equal(unchecked((byte)99999), soFar.Span[99999]);
        }

        [Fact]
        public void File_addresses_refused_connections_and_bad_addresses()
        {
            using var t = new TestHost();
            var path = Path.Combine(AppFolders.Temp, "version.bytes");
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            using var file = WebRequest.Get(new Uri(path).AbsoluteUri);
            using var joined = WebRequest.Get("file:///" + path); // four slashes with an absolute path off Windows
            using var absent = WebRequest.Get(new Uri(path + ".absent").AbsoluteUri);
            int port;
            // Port 0 lets the system pick a free port. Disposing the listener closes it again,
            // which leaves a port number where a connection should be refused.
            using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            }
            using var refused = WebRequest.Get("http://127.0.0.1:" + port + "/x");
            // Neither a malformed address nor an unsupported scheme throws from Get or Send; both
            // come back through the result like a network failure.
            using var bad = WebRequest.Get("not a url");
            using var ftp = WebRequest.Get("ftp://127.0.0.1/x");
            var ops = new[] { file.Send(), joined.Send(), absent.Send(), refused.Send(), bad.Send(), ftp.Send() };
            StepUntil(t, () => Array.TrueForAll(ops, o => o.isDone));

            Assert.Equal(WebResult.Success, file.result);
            Assert.Equal(new byte[] { 1, 2, 3 }, file.data);
            // No HTTP is involved, but a file that was read reports 200, so callers can treat it
            // like a web answer.
            Assert.Equal(200, file.responseCode);
            Assert.Equal(WebResult.Success, joined.result);
            Assert.Equal(new byte[] { 1, 2, 3 }, joined.data);
            Assert.Equal(WebResult.ConnectionError, absent.result);
            Assert.Null(absent.data);
            Assert.Equal(WebResult.ConnectionError, refused.result);
            // No answer ever came, so there is no status code to report.
            Assert.Equal(0, refused.responseCode);
            Assert.Equal(WebResult.ConnectionError, bad.result);
            Assert.Contains("Malformed", bad.error);
            Assert.Equal(WebResult.ConnectionError, ftp.result);
        }

        [Fact]
        public void Limits_abort_and_await_in_a_frame_task()
        {
            using var release = new SemaphoreSlim(0);
            using var server = new LoopbackServer((r, s, ct) => Handle(r, s, release, ct));
            using var t = new TestHost();
            // The limit is static and would carry over to requests in later tests, so it is saved
            // here and restored in the finally block even when an assertion fails.
            long before = WebRequest.MaxBodyBytes;
            WebRequest.MaxBodyBytes = 4;
            try
            {
                // The /ok body is 12 bytes, three times the limit just set.
                using var tooBig = WebRequest.Get(server.Url("/ok"));
                using var aborted = WebRequest.Get(server.Url("/slow"));
                var a = tooBig.Send();
                var b = aborted.Send();
                aborted.Abort();
                string? seen = null;
                // Awaits the operation itself and records both the result and the thread it
                // resumed on. If it never resumed, seen would stay null.
                var task = FrameTask.Run(async () =>
                {
                    await a;
                    seen = tooBig.result + "@" + (MainThread.IsCurrent ? "main" : "other");
                });
                // Includes the task because the operation can be done before the code awaiting it
                // has run on.
                StepUntil(t, () => a.isDone && b.isDone && task.IsCompleted);
                Assert.Equal(WebResult.DataProcessingError, tooBig.result);
                Assert.Equal("DataProcessingError@main", seen);
                Assert.Equal(WebResult.ConnectionError, aborted.result);
                Assert.Equal("Request aborted", aborted.error);
            }
            finally
            {
                WebRequest.MaxBodyBytes = before;
            }
        }
    }
}
