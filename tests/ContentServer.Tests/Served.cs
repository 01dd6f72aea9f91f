/*
 * Gives the server tests their common ground: a content root with known bytes, a running host, and
 * two ways to send requests. Served writes random bundles, publishes them and starts the host, all
 * in its constructor. Web goes through the engine's own request class and returns a Fetched, while
 * Raw speaks over a bare TCP connection. Tests compare the bodies they get with Served.Bundles.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Publish;
using Xunit;

namespace ContentServer.Tests
{
    /// <summary>
    /// A folder of bundles published into a fresh content root and served on a free loopback port.
    /// Dispose stops the server and removes the folders.
    /// </summary>
    public sealed class Served : IDisposable
    {
        /// <summary>
        /// An upper limit against hanging, not an expected duration; waits end as soon as their
        /// condition holds.
        /// </summary>
        public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "korvil-content-tests", Guid.NewGuid().ToString("N"));
        public Dictionary<string, byte[]> Bundles { get; } = new(StringComparer.Ordinal);
        public PublishResult Published { get; }
        public ContentServerHost Host { get; }

        /// <summary>
        /// The two callbacks run at different moments: publishing may change the options after the
        /// defaults are set, prepareRoot may change the finished root before the host starts. The
        /// fixed seed gives the same bytes in each run.
        /// </summary>
        public Served(int seed = 110, bool control = false, Action<string>? prepareRoot = null, Action<PublishOptions>? publishing = null)
        {
            var rng = new Random(seed);
            // The sizes and names are chosen for edges: 300000 bytes need 19 pieces of 16 KiB, two
            // bundles have one byte and none, and one name needs escaping in a URL.
            foreach (var (name, size) in new[] { ("game/download/hotfix.assetbundle", 300_000), ("ui/界面 图.bundle", 5000), ("one.bundle", 1), ("empty.bundle", 0), ("a/b/c/d.bundle", 70_000) })
            {
                var bytes = new byte[size];
                rng.NextBytes(bytes);
                Bundles[name] = bytes;
                var path = Path.Combine(Folder, "bundles", name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            var options = new PublishOptions { BundleFolder = Path.Combine(Folder, "bundles"), OutputRoot = Path.Combine(Folder, "root"), ResourceVersion = "1.0.7" };
            options.FirstData.Add(new BundleGlob("**"));
            publishing?.Invoke(options);
            Published = Publisher.Publish(options);
            prepareRoot?.Invoke(Path.Combine(Folder, "root"));
            Host = new ContentServerHost(new ContentServerOptions { Root = Path.Combine(Folder, "root"), EnableControl = control, ChunkBytes = 16 * 1024 });
            Host.Start();
        }

        // Joined as the launcher joins it: the URL prefix followed directly by the bundle path.
        public string Url(string bundle) => Host.RealSourceUrl() + bundle;

        public static string UrlPath(string bundle) => ContentServerHost.ContentUrlPath(bundle);

        public void Dispose()
        {
            // The host goes first, so that no file is still being served when the folder is
            // deleted. A folder that cannot be removed is left behind and does not fail the test.
            Host.Dispose();
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public sealed record Fetched(WebResult Result, long Code, string? Error, byte[] Body, Dictionary<string, string> Headers, TimeSpan Took);

    /// <summary>Requests through the engine layer's web request, as the launcher makes them.</summary>
    public static class Web
    {
        public static async Task<Fetched> Get(string url, string? range = null, int timeoutSeconds = 0, string method = WebRequest.MethodGet)
        {
            // A method other than GET becomes a POST with the body x, whatever its name.
            using var request = method == WebRequest.MethodGet ? WebRequest.Get(url) : WebRequest.Post(url, "x");
            if (range != null) request.SetHeader("Range", range);
            request.Timeout = timeoutSeconds;
            var started = DateTime.UtcNow;
            var op = request.Send();
            // Limits the wait even when timeoutSeconds is left at 0.
            var finished = await Task.WhenAny(op.Task, Task.Delay(Served.Deadline));
            Assert.True(finished == op.Task, "the request did not end in time: " + url);
            // When data is null, the bytes received so far are taken, so tests can inspect the
            // partial body of a request that failed.
            return new Fetched(request.result, request.responseCode, request.error,
                (request.data ?? request.receivedData.ToArray()), request.GetResponseHeaders(), DateTime.UtcNow - started);
        }
    }

    /// <summary>Requests written byte by byte, for targets an HTTP client would tidy up first.</summary>
    public static class Raw
    {
        /// <summary>
        /// Reads until the server closes the connection, so the request must ask for that with
        /// Connection: close; on a connection kept open, the deadline would cancel the read with an
        /// exception.
        /// </summary>
        public static async Task<(string Head, byte[] Body)> Send(int port, string request)
        {
            using var cts = new CancellationTokenSource(Served.Deadline);
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", port, cts.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request), cts.Token);
            using var ms = new MemoryStream();
            try
            {
                await stream.CopyToAsync(ms, cts.Token);
            }
            catch (IOException)
            {
                // a dropped connection ends the answer
            }
            var all = ms.ToArray();
            // The first blank line ends the headers; the body starts 4 bytes later and is returned
            // as sent, chunk framing included.
            int split = IndexOf(all, "\r\n\r\n"u8.ToArray());
            if (split < 0) return (Encoding.ASCII.GetString(all), Array.Empty<byte>());
            return (Encoding.ASCII.GetString(all, 0, split), all[(split + 4)..]);
        }

        /// <summary>
        /// The target goes out unescaped, and each extra header is given as a full line without its
        /// line end.
        /// </summary>
        public static Task<(string Head, byte[] Body)> Get(int port, string target, params string[] headers) =>
            Send(port, "GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n");

        private static int IndexOf(byte[] haystack, byte[] needle)
        {
            for (int i = 0; i + needle.Length <= haystack.Length; i++)
                if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
            return -1;
        }
    }
}
