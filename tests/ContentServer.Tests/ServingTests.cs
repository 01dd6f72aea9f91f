/*
 * Checks over HTTP that a content host hands out exactly what was published: the version file, its
 * signature and the bundles, whole or by byte range. Each test owns a Served, which supplies the
 * host, the URLs and the expected bytes in Bundles, and is disposed when the test ends. Web.Get
 * reports how the engine judges an answer, as a WebResult beside status, headers and body. Raw
 * returns the response head as text with the body bytes, for checks on the exact header lines.
 */
using System;
using System.Linq;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Engine;
using Publish;
using Xunit;

namespace ContentServer.Tests
{
    public class ServingTests
    {
        [Fact]
        public async Task The_version_file_and_every_bundle_read_back_whole_with_their_length()
        {
            using var s = new Served();
            var vf = await Web.Get(s.Host.RealSourceUrl() + "VersionFile.bytes");
            Assert.Equal(WebResult.Success, vf.Result);
            Assert.Equal(200, vf.Code);
            Assert.Equal(vf.Body.Length.ToString(), vf.Headers["Content-Length"]);
            var (version, listed) = VersionFile.Read(vf.Body);
            Assert.Equal("1.0.7", version);
            // Only the expected names are sorted, so this also pins the order of the version file:
            // its entries must come in ordinal order.
            Assert.Equal(s.Bundles.Keys.OrderBy(k => k, StringComparer.Ordinal), listed.Select(b => b.AssetBundleName));

            foreach (var entry in listed)
            {
                var got = await Web.Get(s.Url(entry.AssetBundleName));
                Assert.Equal(WebResult.Success, got.Result);
                Assert.Equal(200, got.Code);
                Assert.Equal(s.Bundles[entry.AssetBundleName], got.Body);
                Assert.Equal(entry.Size.ToString(), got.Headers["Content-Length"]);
                // ToHexString writes upper-case digits and the comparison is exact, so the version
                // file must hold its MD5 in upper case too.
                Assert.Equal(entry.MD5, Convert.ToHexString(MD5.HashData(got.Body)));
                Assert.Equal("bytes", got.Headers["Accept-Ranges"]);
            }
        }

        [Fact]
        public async Task A_signed_version_file_is_served_with_its_signature()
        {
            using var key = RSA.Create(2048);
            var keyFile = System.IO.Path.GetTempFileName();
            try
            {
                System.IO.File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
                // Declared inside the try block, the server is disposed before the finally block
                // deletes the key file it was set up with.
                using var s = new Served(publishing: o => o.SigningKeyPath = keyFile);
                var file = await Web.Get(s.Host.RealSourceUrl() + "VersionFile.bytes");
                var sig = await Web.Get(s.Host.RealSourceUrl() + "VersionFile.bytes.sig");
                Assert.Equal(WebResult.Success, sig.Result);
                // An RSA signature is as long as the key's modulus: 2048 bits / 8 = 256 bytes.
                Assert.Equal("256", sig.Headers["Content-Length"]);
                using var pub = RSA.Create();
                // Only the public half is loaded for the check, and the data verified is the file
                // as downloaded, so a change to either served file would fail it.
                pub.ImportFromPem(key.ExportSubjectPublicKeyInfoPem());
                Assert.True(pub.VerifyData(file.Body, sig.Body, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
            }
            finally
            {
                System.IO.File.Delete(keyFile);
            }
        }

        [Fact]
        public async Task Every_bundle_reads_back_by_ranges_from_any_offset()
        {
            using var s = new Served();
            // An empty bundle has no byte a range could start at, so it is left out.
            foreach (var (name, bytes) in s.Bundles.Where(b => b.Value.Length > 0))
            {
                // The filter and Distinct matter for tiny bundles: one byte gives offsets 0, 1, 0,
                // 0, of which only 0 remains. A bundle of 70000 bytes is read from 0, 1, 23333 and
                // 69999.
                foreach (long from in new long[] { 0, 1, bytes.Length / 3, bytes.Length - 1 }.Where(f => f < bytes.Length).Distinct())
                {
                    var got = await Web.Get(s.Url(name), "bytes=" + from + "-");
                    Assert.Equal(WebResult.Success, got.Result);
                    Assert.Equal(206, got.Code);
                    Assert.Equal(bytes[(int)from..], got.Body);
                    Assert.Equal((bytes.Length - from).ToString(), got.Headers["Content-Length"]);
                    // The end position in Content-Range is inclusive, hence Length - 1: from 23333
                    // in 70000 bytes it reads 23333-69999/70000, with a Content-Length of 46667.
                    Assert.Equal("bytes " + from + "-" + (bytes.Length - 1) + "/" + bytes.Length, got.Headers["Content-Range"]);
                }
                // A resume in pieces puts the file back together.
                if (bytes.Length < 2) continue;
                // Three bytes give cut 1, so the pieces are 0-0 and 1-2. With a single byte, cut
                // would be 0 and the first range would end at -1, which is why such bundles are
                // skipped.
                int cut = bytes.Length / 2;
                var head = await Web.Get(s.Url(name), "bytes=0-" + (cut - 1));
                var tail = await Web.Get(s.Url(name), "bytes=" + cut + "-");
                Assert.Equal(bytes, head.Body.Concat(tail.Body).ToArray());
            }
        }

        /// <summary>
        /// The file has ten bytes, 0 to 9. A range that covers none of them gets 416 with the size
        /// alone; an end past 9 is cut back to 9; a suffix such as -3 counts from the end, and one
        /// longer than the file starts at 0. Anything the server does not take as a single byte
        /// range gets the whole file with 200.
        /// </summary>
        [Theory]
        [InlineData("bytes=10-", 416, "bytes */10", "")]
        [InlineData("bytes=11-", 416, "bytes */10", "")]
        [InlineData("bytes=99999999999999999-", 416, "bytes */10", "")]
        [InlineData("bytes=-0", 416, "bytes */10", "")]
        [InlineData("bytes=9-", 206, "bytes 9-9/10", "9")]
        [InlineData("bytes=2-4", 206, "bytes 2-4/10", "234")]
        [InlineData("bytes=8-100", 206, "bytes 8-9/10", "89")]
        [InlineData("bytes=-3", 206, "bytes 7-9/10", "789")]
        [InlineData("bytes=-30", 206, "bytes 0-9/10", "0123456789")]
        [InlineData("BYTES=3-", 206, "bytes 3-9/10", "3456789")]
        [InlineData("bytes=0-1,5-6", 200, null, "0123456789")] // several ranges: the whole file
        [InlineData("bytes=5-2", 200, null, "0123456789")] // bad syntax is ignored
        [InlineData("items=0-", 200, null, "0123456789")]
        [InlineData("bytes=x-", 200, null, "0123456789")]
        public async Task Range_answers_on_the_wire(string range, int status, string? contentRange, string body)
        {
            // WriteAllText adds no byte order mark, so each digit sits at the offset it names and
            // the expected bodies can be read off the range.
            using var s = new Served(prepareRoot: root => System.IO.File.WriteAllText(System.IO.Path.Combine(root, "ten"), "0123456789"));
            var (head, got) = await Raw.Get(s.Host.Port, "/ten", "Range: " + range);
            // The added line break lets the searches below, which need one on both sides, match a
            // header that comes last in the head.
            head += "\r\n";
            Assert.StartsWith("HTTP/1.1 " + status + " ", head);
            if (contentRange != null) Assert.Contains("\r\nContent-Range: " + contentRange + "\r\n", head);
            else Assert.DoesNotContain("Content-Range", head);
            if (status != 416)
            {
                Assert.Contains("\r\nContent-Length: " + body.Length + "\r\n", head);
                Assert.Equal(body, System.Text.Encoding.ASCII.GetString(got));
            }
        }

        [Fact]
        public async Task A_resume_at_the_end_of_a_bundle_is_a_protocol_error_to_the_engine()
        {
            using var s = new Served();
            var bytes = s.Bundles["one.bundle"];
            // The bundle is one byte long, so this asks for bytes=1-, one past its last byte, as a
            // client would that already has the whole file.
            var got = await Web.Get(s.Url("one.bundle"), "bytes=" + bytes.Length + "-");
            Assert.Equal(WebResult.ProtocolError, got.Result);
            Assert.Equal(416, got.Code);
            Assert.Equal("bytes */1", got.Headers["Content-Range"]);
        }

        [Fact]
        public async Task Head_gives_the_length_without_a_body_and_other_methods_are_refused()
        {
            using var s = new Served();
            var (head, body) = await Raw.Send(s.Host.Port, "HEAD " + Served.UrlPath("a/b/c/d.bundle") + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
            Assert.StartsWith("HTTP/1.1 200 ", head);
            // HEAD announces the length a GET would deliver, so 70000 stands beside an empty body.
            Assert.Contains("\r\nContent-Length: 70000\r\n", head);
            Assert.Empty(body);

            // The same URL answers GET, so the refusal comes from the method and not from a
            // missing file.
            var post = await Web.Get(s.Url("one.bundle"), method: WebRequest.MethodPost);
            Assert.Equal(405, post.Code);
            Assert.Equal("GET, HEAD", post.Headers["Allow"]);
        }
    }
}
