using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Engine.Tests.Web;
using Main;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Launcher.Tests.Http
{
    public class HttpRoutineTests
    {
        private static LauncherHost Host(int retry, int interval, bool encrypt = false, string contentType = "")
        {
            var settings = LauncherHost.Settings_(retry, interval, 0, 1, 0);
            settings.PostIsEncrypt = encrypt;
            settings.PostContentType = contentType;
            return new LauncherHost(settings);
        }

        private static async Task Answer(LoopbackServer.Request r, Stream s, CancellationToken ct, Func<int> attempt)
        {
            switch (r.Path)
            {
                case "/never":
                    await Task.Delay(Timeout.Infinite, ct);
                    break;
                case "/ok":
                    await LoopbackServer.Respond(s, 200, "OK", Encoding.UTF8.GetBytes("fine"));
                    break;
                case "/empty":
                    await LoopbackServer.Respond(s, 200, "OK", Array.Empty<byte>());
                    break;
                case "/missing":
                    await LoopbackServer.Respond(s, 404, "Not Found", Encoding.UTF8.GetBytes("no"));
                    break;
                case "/flaky":
                    // 500 for the first attempt, then the body back.
                    if (attempt() == 1) await LoopbackServer.Respond(s, 500, "Oops", Encoding.UTF8.GetBytes("down"));
                    else await LoopbackServer.Respond(s, 200, "OK", r.Body);
                    break;
                case "/echo":
                    await LoopbackServer.Respond(s, 200, "OK", r.Body);
                    break;
                case "/binary":
                    await LoopbackServer.Respond(s, 200, "OK", BinaryBody);
                    break;
            }
        }

        // Like a signature or a zlib stream: a few printable bytes among ones that are not text.
        private static readonly byte[] BinaryBody = [0x78, 0x9C, (byte)'a', (byte)'b', 0x00, 0xFF, 0xFE, 0x01, (byte)'c', 0x80, 0x1B];

        private static LoopbackServer Server()
        {
            int flaky = 0;
            return new LoopbackServer((r, s, ct) => Answer(r, s, ct, () => r.Path == "/flaky" ? Interlocked.Increment(ref flaky) : 0));
        }

        [Fact]
        public void Time_out_and_retry_pauses_follow_the_settings()
        {
            using var server = Server();
            using var host = Host(retry: 2, interval: 3);
            var attempts = new List<double>();
            void OnLine(LogLevel level, string text)
            {
                if (text.StartsWith("PellanLog==NetWork==Get请求:", StringComparison.Ordinal)) attempts.Add(Time.unscaledTimeAsDouble);
            }
            Log.Message += OnLine;
            try
            {
                HttpCallBackArgs? got = null;
                double failedAt = 0;
                var routine = host.Pool.Dequeue<HttpRoutine>();
                routine.Get(server.Url("/never"), a => { got = a; failedAt = Time.unscaledTimeAsDouble; });
                Assert.True(routine.IsBusy);
                host.StepUntil(() => got != null, seconds: 20, delta: 0.25f);
                Assert.True(got!.HasError);
                Assert.Equal("Request timeout", got.Value);
                Assert.Null(got.Data);
                Assert.False(routine.IsBusy);
                // Attempts at 0 s, 5 s (at once after the time-out) and 13 s (after a 3 s pause); the report 3 s after the last time-out.
                Assert.Equal(3, attempts.Count);
                double start = attempts[0];
                Assert.InRange(attempts[1] - start, 5, 5.5);
                Assert.InRange(attempts[2] - start, 13, 14);
                Assert.InRange(failedAt - start, 21, 22.5);
                Assert.Equal(new[] { "0次重试", "1次重试", "2次重试" },
                    host.Texts().Where(t => t.Contains("Get请求:")).Select(t => t[(t.LastIndexOf(", ", StringComparison.Ordinal) + 2)..]).ToArray());
                Assert.Equal(3, server.Received.Count);
                Assert.Contains("PellanLog==NetWork==WebAPI回调:", host.Texts().Last());
            }
            finally
            {
                Log.Message -= OnLine;
            }
        }

        [Fact]
        public void No_retries_report_right_after_the_first_attempt_and_4xx_is_not_retried()
        {
            using var server = Server();
            using (var host = Host(retry: 3, interval: 100))
            {
                HttpCallBackArgs? missing = null;
                host.Pool.Dequeue<HttpRoutine>().Get(server.Url("/missing"), a => missing = a);
                host.StepUntil(() => missing != null);
                Assert.True(missing!.HasError);
                Assert.Contains("404", missing.Value);
                Assert.Single(server.Received);
            }

            using var none = Host(retry: 0, interval: 100);
            HttpCallBackArgs? failed = null;
            none.Pool.Dequeue<HttpRoutine>().Get(server.Url("/never"), a => failed = a);
            none.StepUntil(() => failed != null, delta: 0.5f);
            Assert.Equal(1, none.Count("Get请求:"));
        }

        [Fact]
        public void Success_gives_text_and_bytes_and_an_empty_body_logs_no_callback_line()
        {
            using var server = Server();
            using var host = Host(retry: 1, interval: 0);
            HttpCallBackArgs? ok = null;
            var routine = host.Pool.Dequeue<HttpRoutine>();
            routine.Get(server.Url("/ok"), a => ok = new HttpCallBackArgs { HasError = a.HasError, Value = a.Value, Data = a.Data });
            routine.Get(server.Url("/missing"), _ => throw new InvalidOperationException("a busy routine takes no second request"));
            host.StepUntil(() => ok != null);
            Assert.False(ok!.HasError);
            Assert.Equal("fine", ok.Value);
            Assert.Equal("fine"u8.ToArray(), ok.Data);
            Assert.Single(server.Received);
            Assert.Same(routine, host.Pool.Dequeue<HttpRoutine>()); // handed back after its callback

            HttpCallBackArgs? empty = null;
            int callbackLines = host.Count("WebAPI回调");
            routine.Get(server.Url("/empty"), a => empty = a);
            host.StepUntil(() => empty != null);
            Assert.False(empty!.HasError);
            Assert.Equal("", empty.Value);
            Assert.Equal(callbackLines, host.Count("WebAPI回调"));
        }

        [Fact]
        public void A_response_past_the_limit_fails_instead_of_filling_memory()
        {
            using var server = Server();
            using var host = Host(retry: 0, interval: 0);
            long before = HttpRoutine.MaxResponseBytes;
            HttpRoutine.MaxResponseBytes = 3;
            try
            {
                HttpCallBackArgs? got = null;
                host.Pool.Dequeue<HttpRoutine>().Get(server.Url("/ok"), a => got = a);
                host.StepUntil(() => got != null);
                Assert.True(got!.HasError);
                Assert.Contains("too large", got.Value);
            }
            finally
            {
                HttpRoutine.MaxResponseBytes = before;
            }
        }

        [Fact]
        public void Without_an_entry_component_a_request_fails_at_once_and_the_routine_stays_free()
        {
            var routine = new HttpRoutine();
            MainEntry.Uninstall();
            Assert.Throws<InvalidOperationException>(() => routine.Get("http://127.0.0.1:9/", null));
            Assert.False(routine.IsBusy);
        }

        [Fact]
        public void A_request_started_inside_the_callback_stands()
        {
            using var server = Server();
            using var host = Host(retry: 0, interval: 0);
            var routine = host.Pool.Dequeue<HttpRoutine>();
            string? second = null;
            routine.Get(server.Url("/ok"), first =>
            {
                Assert.Equal("fine", first.Value);
                routine.Post(server.Url("/echo"), "again", a => second = a.Value);
            });
            host.StepUntil(() => second != null);
            Assert.Equal("again", second);
            Assert.Equal(2, server.Received.Count);
            Assert.Equal("/echo", server.Received.Last().Path);
            // Pooled once, after the last callback, not while the second request ran.
            Assert.Same(routine, host.Pool.Dequeue<HttpRoutine>());
            Assert.NotSame(routine, host.Pool.Dequeue<HttpRoutine>());
        }

        [Fact]
        public void The_post_envelope_has_its_members_in_order_and_a_retry_sends_the_same_bytes()
        {
            using var server = Server();
            using var host = Host(retry: 2, interval: 0, encrypt: true, contentType: "application/json");
            host.Data.CurrChannelConfig.ServerTime = 1_700_000_000;
            host.Step(1, 2.5f);
            string? echoed = null;
            host.Pool.Dequeue<HttpRoutine>().Post(server.Url("/flaky"), "{\"k\":1}", a => echoed = a.Value);
            host.StepUntil(() => echoed != null);
            var bodies = server.Received.Select(r => r.Body).ToArray();
            Assert.Equal(2, bodies.Length);
            Assert.Equal(bodies[0], bodies[1]); // byte-identical: the same t and sign, not wrapped twice
            var envelope = JObject.Parse(Encoding.UTF8.GetString(bodies[0]));
            Assert.Equal(new[] { "value", "deviceIdentifier", "deviceModel", "sign", "t" }, envelope.Properties().Select(p => p.Name));
            Assert.Equal("{\"k\":1}", (string?)envelope["value"]);
            Assert.Equal(Device.Id, (string?)envelope["deviceIdentifier"]);
            Assert.Equal(Device.Model, (string?)envelope["deviceModel"]);
            Assert.Equal(JTokenType.Integer, envelope["t"]!.Type);
            long t = (long)envelope["t"]!;
            Assert.Equal(1_700_000_002, t);
            Assert.Equal(Bytes.Md5(Encoding.UTF8.GetBytes(t + ":" + Device.Id)), (string?)envelope["sign"]);
            Assert.Equal("application/json", server.Received.First().Headers["Content-Type"]);
            Assert.Contains("\n  \"value\"", Encoding.UTF8.GetString(bodies[0])); // indented
        }

        [Theory]
        [InlineData("")]
        [InlineData("  ")]
        public void Without_encryption_the_body_goes_as_it_is_and_a_blank_type_sets_no_header(string contentType)
        {
            using var server = Server();
            using var host = Host(retry: 0, interval: 0, encrypt: false, contentType: contentType);
            string? echoed = null;
            host.Pool.Dequeue<HttpRoutine>().Post(server.Url("/echo"), "plain body", a => echoed = a.Value);
            host.StepUntil(() => echoed != null);
            Assert.Equal("plain body", echoed);
            Assert.False(server.Received.Single().Headers.ContainsKey("Content-Type"));

            string? blank = null;
            host.Pool.Dequeue<HttpRoutine>().Post(server.Url("/echo"), "   ", a => blank = a.Value);
            host.StepUntil(() => blank != null);
            var last = server.Received.Last();
            Assert.Empty(last.Body);
            Assert.False(last.Headers.ContainsKey("Content-Type"));
        }

        [Fact]
        public void Logged_bodies_show_their_length_and_are_cut_past_the_limit()
        {
            using var server = Server();
            using var host = Host(retry: 0, interval: 0, encrypt: true);
            int before = HttpRoutine.LogBodyLimit;
            HttpRoutine.LogBodyLimit = 20;
            try
            {
                string? shortEcho = null;
                host.Pool.Dequeue<HttpRoutine>().Post(server.Url("/echo"), "{}", a => shortEcho = a.Value);
                host.StepUntil(() => shortEcho != null);
                Assert.Contains(Device.Id, shortEcho); // the envelope carries it, the log lines do not
                Assert.DoesNotContain(host.Texts(), t => t.Contains(Device.Id));
                host.Lines.Clear();

                string? echoed = null;
                var body = "{\"secret\":\"" + new string('s', 500) + "\"}";
                host.Pool.Dequeue<HttpRoutine>().Post(server.Url("/echo"), body, a => echoed = a.Value);
                host.StepUntil(() => echoed != null);
                var lines = host.Texts().Where(t => t.Contains("Post请求:") || t.Contains("WebAPI回调:")).ToArray();
                Assert.Equal(2, lines.Length);
                Assert.All(lines, l => Assert.True(l.Length < 300, l));
                Assert.All(lines, l => Assert.DoesNotContain(Device.Id, l));
                Assert.Contains("(" + Encoding.UTF8.GetByteCount(body) + " bytes)", lines[0]);
                Assert.Equal("{\"secret\":\"sssssssss… (" + Encoding.UTF8.GetByteCount(body) + " bytes)", HttpRoutine.ForLog(body));
            }
            finally
            {
                HttpRoutine.LogBodyLimit = before;
            }
        }

        [Theory]
        [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x31, 0x7D }, false)] // {"a":1}
        [InlineData(new byte[] { 0x6F, 0x6B, 0x09, 0x0D, 0x0A }, false)] // tab and line ends are text
        [InlineData(new byte[] { 0xE4, 0xB8, 0xAD, 0xE6, 0x96, 0x87 }, false)] // UTF-8 Chinese
        [InlineData(new byte[] { 0x61, 0x00, 0x62 }, true)] // a NUL
        [InlineData(new byte[] { 0x61, 0x1B, 0x62 }, true)] // an escape would drive a terminal
        [InlineData(new byte[] { 0x61, 0xE4, 0xB8 }, true)] // a cut sequence
        [InlineData(new byte[] { 0x78, 0x9C, 0xFF }, true)] // a zlib head
        public void Binary_bodies_are_told_from_text(byte[] body, bool binary) => Assert.Equal(binary, HttpRoutine.IsBinary(body));

        [Fact]
        public void A_binary_answer_is_logged_as_its_length_and_a_text_answer_as_text()
        {
            using var server = Server();
            using var host = Host(retry: 0, interval: 0);
            (bool HasError, byte[]? Data, string Value)? binary = null;
            host.Pool.Dequeue<HttpRoutine>().Get(server.Url("/binary"), a => binary = (a.HasError, a.Data, a.Value));
            host.StepUntil(() => binary != null);
            Assert.False(binary!.Value.HasError);
            Assert.Equal(BinaryBody, binary.Value.Data);
            Assert.Equal(Encoding.UTF8.GetString(BinaryBody), binary.Value.Value); // the caller still gets the text as before
            var line = Assert.Single(host.Texts(), t => t.Contains("WebAPI回调:"));
            Assert.Contains("(" + BinaryBody.Length + " bytes, binary)", line);
            Assert.DoesNotContain("ab", line);
            Assert.DoesNotContain('\uFFFD', line);

            host.Lines.Clear();
            string? text = null;
            host.Pool.Dequeue<HttpRoutine>().Get(server.Url("/ok"), a => text = a.Value);
            host.StepUntil(() => text != null);
            line = Assert.Single(host.Texts(), t => t.Contains("WebAPI回调:"));
            Assert.Contains("fine (4 bytes)", line);
        }
    }
}
