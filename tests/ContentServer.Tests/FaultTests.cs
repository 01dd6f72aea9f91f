/*
 * Checks the content server's fault rules from both ends: what a client receives, and what the
 * host's rule counters and request log say. Most tests start a fresh Served, add a rule as text,
 * then fetch a bundle through Web.Get, or through Raw.Get where the bytes on the wire matter.
 * Others cover stopping the host, a port already taken and the HTTP control path that edits the
 * rules. FaultRuleTests needs no server and tests parsing, printing and path matching alone.
 */
using System;
using System.Linq;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Engine;
using Xunit;

namespace ContentServer.Tests
{
    public class FaultTests
    {
        private const string Big = "game/download/hotfix.assetbundle"; // 300000 bytes

        [Fact]
        public async Task A_status_answers_the_first_k_requests_then_the_file_is_served()
        {
            using var s = new Served();
            // Add returns the live rule, so its Used counter can be read after the requests.
            var rule = s.Host.Faults.Add("path=" + Served.UrlPath("VersionFile.bytes") + ";times=2;status=503");
            for (int i = 0; i < 2; i++)
            {
                var got = await Web.Get(s.Host.RealSourceUrl() + "VersionFile.bytes");
                Assert.Equal(WebResult.ProtocolError, got.Result);
                Assert.Equal(503, got.Code);
                // The error answer must announce its own length, not that of the file it stands in
                // for.
                Assert.Equal(got.Body.Length.ToString(), got.Headers["Content-Length"]);
            }
            var third = await Web.Get(s.Host.RealSourceUrl() + "VersionFile.bytes");
            Assert.Equal(WebResult.Success, third.Result);
            Assert.Equal(2, rule.Used);
            // Other paths were never touched.
            Assert.Equal(WebResult.Success, (await Web.Get(s.Url("one.bundle"))).Result);
            // The log keeps the order of the requests: two faults, the third read of the version
            // file, then one.bundle.
            Assert.Equal(new[] { 503, 503, 200, 200 }, s.Host.Requests.Select(r => r.Status));
        }

        [Fact]
        public async Task A_cut_drops_the_connection_after_K_bytes_and_a_range_resume_completes_the_file()
        {
            using var s = new Served();
            var bytes = s.Bundles[Big];
            // The cut is no multiple of the 16384-byte ChunkBytes that Served sets: 7 * 16384 =
            // 114688, so it falls 8769 bytes into the eighth piece. A server that could only stop
            // between pieces would fail here.
            s.Host.Faults.Add("path=" + Served.UrlPath(Big) + ";times=1;cut=123457");
            var first = await Web.Get(s.Url(Big));
            Assert.Equal(WebResult.ConnectionError, first.Result);
            Assert.Contains("cut short", first.Error);
            Assert.Equal(bytes[..123457], first.Body);
            // The headers still promise all 300000 bytes; that is how the client can tell that the
            // body is short.
            Assert.Equal(bytes.Length.ToString(), first.Headers["Content-Length"]);
            // The server's log shows what it sent, once its answer has ended.
            var until = DateTime.UtcNow + Served.Deadline;
            // The client may see the drop before the server has written its log entry, so the log
            // is polled until the deadline instead of being read once.
            while (!s.Host.Requests.Any(r => r.Fault != null && r.BodyBytes == 123457 && r.Status == 200))
            {
                Assert.True(DateTime.UtcNow < until, "the cut answer was not logged");
                await Task.Delay(5);
            }

            // times=1 is used up by now, so the resume meets no fault and brings the remaining
            // 300000 - 123457 = 176543 bytes.
            var rest = await Web.Get(s.Url(Big), "bytes=" + first.Body.Length + "-");
            Assert.Equal(WebResult.Success, rest.Result);
            Assert.Equal(bytes, first.Body.Concat(rest.Body).ToArray());
        }

        [Fact]
        public async Task A_cut_applies_to_the_range_answer_too()
        {
            using var s = new Served();
            // The cut counts bytes sent, not positions in the file: a range from 1000 with cut=10
            // delivers bytes 1000 to 1009.
            s.Host.Faults.Add("path=" + Served.UrlPath(Big) + ";cut=10");
            var got = await Web.Get(s.Url(Big), "bytes=1000-");
            Assert.Equal(WebResult.ConnectionError, got.Result);
            Assert.Equal(s.Bundles[Big][1000..1010], got.Body);
        }

        [Fact]
        public async Task A_cut_of_a_chunked_answer_is_no_clean_end()
        {
            using var s = new Served();
            // Without a Content-Length the only sign of a short body is the missing last chunk, so
            // the server must drop the connection and not finish the chunked answer properly.
            s.Host.Faults.Add("path=" + Served.UrlPath(Big) + ";chunked;cut=1000");
            var got = await Web.Get(s.Url(Big));
            Assert.Equal(WebResult.ConnectionError, got.Result);
            // How much of the chunked data reaches the caller before the drop is left open; it
            // must only be a true beginning of the file, no longer than the cut.
            Assert.True(got.Body.Length <= 1000);
            Assert.Equal(s.Bundles[Big][..got.Body.Length], got.Body);
        }

        [Fact]
        public async Task A_delay_holds_the_body_back_after_the_headers()
        {
            using var s = new Served();
            s.Host.Faults.Add("path=" + Served.UrlPath("one.bundle") + ";delay=300");
            var got = await Web.Get(s.Url("one.bundle"));
            Assert.Equal(WebResult.Success, got.Result);
            Assert.Equal(s.Bundles["one.bundle"], got.Body);
            // 20 ms less than the delay, as timers and the clock are not exact to the millisecond.
            Assert.True(got.Took >= TimeSpan.FromMilliseconds(280), "took " + got.Took);

            // The headers are out before the delay ends: the whole-request time-out still fires on a long one.
            s.Host.Faults.Clear();
            s.Host.Faults.Add("path=" + Served.UrlPath("one.bundle") + ";delay=5000");
            var late = await Web.Get(s.Url("one.bundle"), timeoutSeconds: 1);
            Assert.Equal(WebResult.ConnectionError, late.Result);
            Assert.Equal("Request timeout", late.Error);
            // The request failed, yet its code is 200: the headers arrived at once, and the
            // time-out struck after 1 of the 5 seconds of delay.
            Assert.Equal(200, late.Code);
        }

        [Fact]
        public async Task A_stall_pauses_the_body_and_then_goes_on()
        {
            using var s = new Served();
            // The pause comes after 5000 bytes, in the middle of the body; the body must still
            // arrive complete and in order, and the time taken proves that the pause happened.
            s.Host.Faults.Add("path=" + Served.UrlPath(Big) + ";stall=300;stall-after=5000");
            var got = await Web.Get(s.Url(Big));
            Assert.Equal(WebResult.Success, got.Result);
            Assert.Equal(s.Bundles[Big], got.Body);
            Assert.True(got.Took >= TimeSpan.FromMilliseconds(280), "took " + got.Took);
        }

        [Fact]
        public async Task An_endless_stall_keeps_the_bytes_before_it_until_the_client_gives_up()
        {
            using var s = new Served();
            // A stall of -1 does not end by itself, so the client's one-second time-out has to end
            // the request.
            s.Host.Faults.Add("path=" + Served.UrlPath(Big) + ";stall=-1;stall-after=4096");
            var got = await Web.Get(s.Url(Big), timeoutSeconds: 1);
            Assert.Equal(WebResult.ConnectionError, got.Result);
            Assert.Equal("Request timeout", got.Error);
            // Exactly 4096 bytes must be there: the server has to flush what precedes the stall,
            // not keep it in a buffer.
            Assert.Equal(s.Bundles[Big][..4096], got.Body);
        }

        [Fact]
        public async Task Ignoring_range_answers_200_with_the_whole_file()
        {
            using var s = new Served();
            s.Host.Faults.Add("path=" + Served.UrlPath(Big) + ";ignore-range");
            var got = await Web.Get(s.Url(Big), "bytes=1000-");
            Assert.Equal(WebResult.Success, got.Result);
            Assert.Equal(200, got.Code);
            Assert.Equal(s.Bundles[Big], got.Body);
            // Status and headers must agree with the full body; a Content-Range here would make a
            // resuming client append the whole file to what it already has.
            Assert.False(got.Headers.ContainsKey("Content-Range"));
        }

        [Fact]
        public async Task Chunked_sends_no_length_on_the_wire_and_the_engine_still_reads_it_whole()
        {
            using var s = new Served();
            s.Host.Faults.Add("path=" + Served.UrlPath(Big) + ";chunked");
            // The headers are read raw, so that the check sees what the server sent and not what a
            // client library made of it.
            var (head, _) = await Raw.Get(s.Host.Port, Served.UrlPath(Big));
            Assert.Contains("\r\nTransfer-Encoding: chunked", head);
            Assert.DoesNotContain("Content-Length", head);

            // Chunking and ranges must work together: from byte 7 on there are 299993 bytes, still
            // answered with 206.
            var got = await Web.Get(s.Url(Big), "bytes=7-");
            Assert.Equal(WebResult.Success, got.Result);
            Assert.Equal(206, got.Code);
            Assert.Equal(s.Bundles[Big][7..], got.Body);
            Assert.False(got.Headers.ContainsKey("Content-Length"));
        }

        [Fact]
        public async Task A_prefix_rule_covers_every_file_below_it_and_the_first_live_rule_wins()
        {
            using var s = new Served();
            // Both rules match the first request and the earlier one wins. Once its single use is
            // spent, the same URL falls through to the 404 rule, while one.bundle, which is not
            // below a/, meets only the second rule.
            s.Host.Faults.Add("path=/1.0.0/Android/a/*;times=1;status=500");
            s.Host.Faults.Add("path=*;status=404");
            Assert.Equal(500, (await Web.Get(s.Url("a/b/c/d.bundle"))).Code);
            Assert.Equal(404, (await Web.Get(s.Url("a/b/c/d.bundle"))).Code);
            Assert.Equal(404, (await Web.Get(s.Url("one.bundle"))).Code);
            s.Host.Faults.Clear();
            Assert.Equal(200, (await Web.Get(s.Url("one.bundle"))).Code);
        }

        [Fact]
        public async Task Stop_ends_a_stalled_answer_and_closes_the_port()
        {
            var s = new Served();
            try
            {
                s.Host.Faults.Add("path=*;stall=-1");
                // Read while the host still runs; the probe after the stop needs the number.
                int port = s.Host.Port;
                var pending = Web.Get(s.Url(Big));
                // Wait until the stalled answer is under way, then stop.
                var until = DateTime.UtcNow + Served.Deadline;
                // Used rises when the rule is applied, before the stall ends. Stopping earlier
                // could catch the server with no answer under way, and the test would prove
                // nothing.
                while (s.Host.Faults.Rules[0].Used == 0)
                {
                    Assert.True(DateTime.UtcNow < until);
                    await Task.Delay(5);
                }
                var stopping = DateTime.UtcNow;
                await s.Host.StopAsync();
                // The stall has no end, so a stop that waited for open answers would hang; the
                // bound leaves room for a short grace period.
                Assert.True(DateTime.UtcNow - stopping < TimeSpan.FromSeconds(4), "stop waited for the stall");
                var got = await pending;
                Assert.Equal(WebResult.ConnectionError, got.Result);
                using var probe = new TcpClient();
                // A refused connection shows that the listener itself is gone, not only the answer
                // that was under way.
                await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));
            }
            finally
            {
                s.Dispose();
            }
        }

        [Fact]
        public void A_port_in_use_fails_the_start_with_an_error_and_leaves_nothing_running()
        {
            using var s = new Served();
            using var second = new ContentServerHost(new ContentServerOptions { Root = s.Host.Root, Port = s.Host.Port });
            Assert.ThrowsAny<System.IO.IOException>(() => second.Start());
            second.Stop();
            // A failed start is final: even after Stop, the same host refuses to start again, so a
            // retry needs a new ContentServerHost.
            Assert.Throws<InvalidOperationException>(() => second.Start());
        }

        [Fact]
        public async Task The_control_api_adds_lists_and_clears_faults_for_loopback_callers()
        {
            using var s = new Served(control: true);
            using var http = new HttpClient();
            var control = s.Host.SourceUrl.TrimEnd('/') + ContentServerHost.ControlPath;
            // One body may carry several rules, one to a line.
            var added = await http.PostAsync(control, new StringContent("path=" + Served.UrlPath("one.bundle") + ";times=1;status=502\npath=/x;cut=5\n", Encoding.UTF8));
            Assert.Equal(200, (int)added.StatusCode);
            Assert.Equal(502, (await Web.Get(s.Url("one.bundle"))).Code);
            var listed = await http.GetStringAsync(control);
            // The listing is each rule's printed form plus its use count. The first rule has spent
            // its only use but stays in the list.
            Assert.Equal("path=/1.0.0/Android/one.bundle;times=1;status=502;used=1\npath=/x;cut=5;used=0\n", listed);

            // The error text must name the offending key, so that the caller can find it.
            var bad = await http.PostAsync(control, new StringContent("path=/x;bogus=1"));
            Assert.Equal(400, (int)bad.StatusCode);
            Assert.Contains("bogus", await bad.Content.ReadAsStringAsync());

            Assert.Equal(200, (int)(await http.DeleteAsync(control)).StatusCode);
            Assert.Empty(s.Host.Faults.Rules);
        }

        [Fact]
        public async Task Without_the_switch_the_control_path_is_only_a_missing_file()
        {
            using var s = new Served();
            using var http = new HttpClient();
            // With control off, the path is treated like content: the POST is refused for its
            // method, and a GET finds no such file.
            var r = await http.PostAsync(s.Host.SourceUrl + "_faults", new StringContent("path=*;status=500"));
            Assert.Equal(405, (int)r.StatusCode);
            Assert.Empty(s.Host.Faults.Rules);
            Assert.Equal(404, (int)(await http.GetAsync(s.Host.SourceUrl + "_faults")).StatusCode);
        }
    }

    public class FaultRuleTests
    {
        /// <summary>
        /// Printing normalises: keys come in a fixed order whatever the input order, spaces around
        /// keys and values go, a true flag prints as its bare name and a false one vanishes. %20
        /// stays encoded. The second parse shows that the printed text reads back to the same rule.
        /// </summary>
        [Theory]
        [InlineData("path=/a;status=503;times=2", "path=/a;times=2;status=503")]
        [InlineData(" path = /a%20b ; delay=10 ", "path=/a%20b;delay=10")]
        [InlineData("path=*;stall=-1;stall-after=100;cut=200;ignore-range;chunked=true", "path=*;stall=-1;stall-after=100;cut=200;ignore-range;chunked")]
        [InlineData("path=/v/*;chunked=false;ignore-range=1", "path=/v/*;ignore-range")]
        public void Parsing_and_printing(string text, string printed)
        {
            var rule = FaultRule.Parse(text);
            Assert.Equal(printed, rule.ToString());
            Assert.Equal(printed, FaultRule.Parse(printed).ToString());
        }

        /// <summary>
        /// The path is required, and must be * or start with a slash. The numbers sit just outside
        /// the limits: 99 and 600 for the status, and -2 for the stall, where -1 is still valid as
        /// endless.
        /// </summary>
        [Theory]
        [InlineData("status=503")]
        [InlineData("path=relative")]
        [InlineData("path=/a;status=99")]
        [InlineData("path=/a;status=600")]
        [InlineData("path=/a;times=-1")]
        [InlineData("path=/a;stall=-2")]
        [InlineData("path=/a;cut=-5")]
        [InlineData("path=/a;cut")]
        [InlineData("path=/a;chunked=maybe")]
        [InlineData("path=/a;unknown=1")]
        public void Bad_rules_are_refused(string text) => Assert.Throws<FormatException>(() => FaultRule.Parse(text));

        [Theory]
        [InlineData("*", "/anything", true)]
        [InlineData("/a/b", "/a/b", true)]
        [InlineData("/a/b", "/a/bc", false)]
        [InlineData("/a/*", "/a/b/c", true)]
        [InlineData("/a/*", "/ab", false)]
        public void Matching(string path, string request, bool expected) => Assert.Equal(expected, new FaultRule { Path = path }.Matches(request));
    }
}
