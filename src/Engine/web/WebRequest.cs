using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine
{
    /// <summary>
    /// One GET or POST to an http://, https:// or file:// address, run in the background over a shared HttpClient.
    /// While it runs, <see cref="downloadedBytes"/>, <see cref="receivedData"/> and the response headers show what
    /// has arrived; the result, <see cref="isDone"/> and the completion event are published on the main thread
    /// in a frame (at once, on the background thread, when no host runs). A body shorter than its announced
    /// length is a connection error, never a success. A bad address is reported as a connection error at send.
    /// </summary>
    public sealed class WebRequest : IDisposable
    {
        public const string MethodGet = "GET";
        public const string MethodPost = "POST";

        /// <summary>Largest body taken in; a longer one ends the request with a data-processing error.</summary>
        public static long MaxBodyBytes { get; set; } = Array.MaxLength;

        /// <summary>This request's own limit on the body kept in memory, below <see cref="MaxBodyBytes"/>; 0 for none of its own.</summary>
        public long MaxBytes
        {
            get => _maxBytes;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegative(value);
                if (_operation != null) throw new InvalidOperationException("The limit cannot change after the request is sent.");
                _maxBytes = value;
            }
        }

        private long _maxBytes;

        private const int ReadChunk = 64 * 1024;
        private const int MaxRedirects = 10;

        // The announced length is only trusted this far up front; beyond it the buffer grows as bytes arrive.
        private const int MaxPreallocation = 16 * 1024 * 1024;

        private static readonly object ClientGate = new();
        private static HttpClient? _client;
        private static readonly ConcurrentDictionary<WebRequest, byte> Running = new();
        private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
        {
            "Content-Type", "Content-Encoding", "Content-Language", "Content-Location", "Content-MD5",
            "Content-Range", "Content-Disposition", "Expires", "Last-Modified", "Allow",
        };

        private readonly object _gate = new();
        private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
        private readonly byte[]? _body;
        private readonly CancellationTokenSource _abort = new();
        private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
        private byte[] _buffer = Array.Empty<byte>();
        private long _count;
        private long _expectedLength = -1;
        private byte[]? _data;
        private string? _text;
        private WebRequestOperation? _operation;
        private volatile bool _aborted;
        private bool _disposed;
        private int _timeout;
        private Stream? _sink;
        private volatile bool _bodyInSink;

        private WebRequest(string url, string method, byte[]? body)
        {
            this.url = url ?? throw new ArgumentNullException(nameof(url));
            this.method = method;
            _body = body;
        }

        public static WebRequest Get(string url) => new(url, MethodGet, null);

        /// <summary>A POST with <paramref name="body"/> as the raw request body (null or empty: no body).</summary>
        public static WebRequest Post(string url, byte[]? body) => new(url, MethodPost, body is { Length: > 0 } ? (byte[])body.Clone() : null);

        /// <summary>A POST with <paramref name="text"/> in UTF-8 as the raw request body.</summary>
        public static WebRequest Post(string url, string? text) =>
            new(url, MethodPost, string.IsNullOrEmpty(text) ? null : Encoding.UTF8.GetBytes(text));

        public string url { get; }
        public string method { get; }

        /// <summary>Whole-request time-out in seconds; 0 for none.</summary>
        public int Timeout
        {
            get => _timeout;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegative(value);
                _timeout = value;
            }
        }

        public WebResult result { get; private set; } = WebResult.InProgress;
        public string? error { get; private set; }

        /// <summary>HTTP status of the answer (200 for a file read); 0 before headers arrive or without an answer.</summary>
        public long responseCode { get; private set; }

        public bool isDone => _operation?.isDone ?? false;

        /// <summary>Body bytes received so far.</summary>
        public long downloadedBytes => Interlocked.Read(ref _count);

        /// <summary>Fraction of the announced body received so far; 0 while the length is unknown.</summary>
        public float downloadProgress
        {
            get
            {
                long expected = Interlocked.Read(ref _expectedLength);
                if (isDone) return 1f;
                return expected > 0 ? (float)((double)downloadedBytes / expected) : 0f;
            }
        }

        /// <summary>
        /// The bytes received so far, without copying: valid to read while the request runs, since later bytes
        /// only ever go behind them (or into a new buffer).
        /// </summary>
        public ReadOnlyMemory<byte> receivedData
        {
            get
            {
                if (_bodyInSink) return ReadOnlyMemory<byte>.Empty;
                lock (_gate) return new ReadOnlyMemory<byte>(_buffer, 0, (int)_count);
            }
        }

        /// <summary>
        /// The whole body once done with success or a protocol error; null before, and after a connection or
        /// data-processing error (the partial bytes stay readable through <see cref="receivedData"/>).
        /// </summary>
        public byte[]? data
        {
            get
            {
                if (!isDone || _disposed) return null;
                if (_bodyInSink) return result == WebResult.Success ? Array.Empty<byte>() : null;
                lock (_gate)
                {
                    if (_data != null) return _data;
                    if (result is not (WebResult.Success or WebResult.ProtocolError)) return null;
                    _data = _buffer.Length == _count ? _buffer : _buffer.AsSpan(0, (int)_count).ToArray();
                    return _data;
                }
            }
        }

        /// <summary>The body as UTF-8 text (a byte-order mark is skipped); empty when there is none.</summary>
        public string text
        {
            get
            {
                if (_text != null) return _text;
                var bytes = data;
                if (bytes == null) return "";
                var span = bytes.AsSpan();
                if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
                return _text = Encoding.UTF8.GetString(span);
            }
        }

        /// <summary>Sets a request header before sending. Names must be tokens and values one line.</summary>
        public void SetHeader(string name, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(value);
            if (_operation != null) throw new InvalidOperationException("Headers cannot change after the request is sent.");
            foreach (char c in name)
                if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c))
                    throw new ArgumentException("Invalid header name '" + name + "'.", nameof(name));
            if (value.Contains('\r') || value.Contains('\n'))
                throw new ArgumentException("A header value cannot span lines.", nameof(value));
            lock (_gate)
            {
                _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
                _requestHeaders.Add(new(name, value));
            }
        }

        /// <summary>A copy of the response headers received so far (names compared without case).</summary>
        public Dictionary<string, string> GetResponseHeaders()
        {
            lock (_gate) return new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
        }

        public string? GetResponseHeader(string name)
        {
            lock (_gate) return _responseHeaders.TryGetValue(name, out var v) ? v : null;
        }

        /// <summary>
        /// Hands the body of a successful answer (status below 400) to <paramref name="sink"/> as it arrives,
        /// on the request's own thread, instead of keeping it in memory: <see cref="receivedData"/> and
        /// <see cref="data"/> stay empty while <see cref="downloadedBytes"/> counts, so a body of any size takes
        /// a fixed amount of memory. The sink belongs to the request until it is done, and the request never
        /// closes it. A write that fails ends the request with a data-processing error. An error answer's body
        /// is kept in memory as usual, never written to the sink.
        /// </summary>
        public void SetBodySink(Stream sink)
        {
            ArgumentNullException.ThrowIfNull(sink);
            if (_operation != null) throw new InvalidOperationException("The body sink cannot change after the request is sent.");
            if (!sink.CanWrite) throw new ArgumentException("The body sink must be writable.", nameof(sink));
            _sink = sink;
        }

        /// <summary>Starts the request; it may be sent once.</summary>
        public WebRequestOperation Send()
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_operation != null) throw new InvalidOperationException("The request has already been sent.");
            var op = new WebRequestOperation(this);
            _operation = op;
            var timeout = _timeout;
            Running[this] = 0;
            _ = Task.Run(() => RunAsync(timeout));
            return op;
        }

        /// <summary>Stops the request; it ends as a connection error "Request aborted".</summary>
        public void Abort()
        {
            if (_operation == null || _aborted) return;
            _aborted = true;
            try { _abort.Cancel(); } catch (ObjectDisposedException) { }
        }

        /// <summary>
        /// Aborts a running request and drops its buffers. Its operation still ends, so awaiting code and
        /// coroutines resume, but its completion handlers no longer run.
        /// </summary>
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Abort();
            lock (_gate)
            {
                _buffer = Array.Empty<byte>();
                _count = 0;
                _data = null;
            }
        }

        private async Task RunAsync(int timeoutSeconds)
        {
            using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
            WebResult outcome;
            string? message = null;
            try
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                {
                    outcome = WebResult.ConnectionError;
                    message = "Malformed address: " + url;
                }
                else if (uri.IsFile)
                {
                    (outcome, message) = await ReadFileAsync(uri, linked.Token).ConfigureAwait(false);
                }
                else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                {
                    (outcome, message) = await SendHttpAsync(uri, linked.Token).ConfigureAwait(false);
                }
                else
                {
                    outcome = WebResult.ConnectionError;
                    message = "Unsupported protocol: " + uri.Scheme;
                }
            }
            catch (OperationCanceledException)
            {
                outcome = WebResult.ConnectionError;
                message = _aborted ? "Request aborted" : "Request timeout";
            }
            catch (HttpRequestException e)
            {
                outcome = WebResult.ConnectionError;
                message = Interlocked.Read(ref _count) > 0 || responseCode != 0 ? "Response body cut short: " + e.Message : e.Message;
            }
            catch (IOException e)
            {
                outcome = WebResult.ConnectionError;
                message = responseCode != 0 ? "Response body cut short: " + e.Message : e.Message;
            }
            catch (Exception e)
            {
                outcome = WebResult.ConnectionError;
                message = e.Message;
            }
            Finish(outcome, message);
        }

        /// <summary>
        /// Aborts every running request and closes the pooled connections: a disposed host leaves no request
        /// or socket behind. The next request opens a fresh client.
        /// </summary>
        internal static void ShutDown()
        {
            foreach (var request in Running.Keys)
            {
                request.Abort();
                request.Publish(); // finished, but its frame will not come
            }
            HttpClient? old;
            lock (ClientGate)
            {
                old = _client;
                _client = null;
            }
            old?.Dispose();
        }

        private static HttpClient Client()
        {
            lock (ClientGate) return _client ??= CreateClient();
        }

        private async Task<(WebResult, string?)> SendHttpAsync(Uri uri, CancellationToken ct)
        {
            using var request = new HttpRequestMessage(method == MethodPost ? HttpMethod.Post : HttpMethod.Get, uri);
            if (_body != null) request.Content = new ByteArrayContent(_body);
            List<KeyValuePair<string, string>> headers;
            lock (_gate) headers = new(_requestHeaders);
            foreach (var (name, value) in headers)
            {
                if (ContentHeaders.Contains(name))
                {
                    // Content headers only mean something with a body.
                    if (request.Content != null) request.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else if (!string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    request.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // The client hands back the last redirect once it stops following them; that is no answer.
            if (status is >= 300 and < 400 && status != 304 && response.Headers.Location != null)
            {
                lock (_gate) responseCode = status;
                return (WebResult.ConnectionError, "Redirect limit exceeded");
            }
            var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) received[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) received[h.Key] = string.Join(", ", h.Value);
            long? length = response.Content.Headers.ContentLength;
            lock (_gate)
            {
                _responseHeaders = received;
                responseCode = (long)response.StatusCode;
            }
            if (length.HasValue) Interlocked.Exchange(ref _expectedLength, length.Value);

            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var sink = (int)response.StatusCode < 400 ? _sink : null;
            var (readResult, readError) = sink != null
                ? await ReadBodyIntoSinkAsync(stream, sink, length, ct).ConfigureAwait(false)
                : await ReadBodyAsync(stream, length, ct).ConfigureAwait(false);
            if (readResult != WebResult.Success) return (readResult, readError);
            int code = (int)response.StatusCode;
            if (code >= 400)
                return (WebResult.ProtocolError, "HTTP/" + response.Version.ToString(2) + " " + code + " " + (response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()));
            return (WebResult.Success, null);
        }

        private async Task<(WebResult, string?)> ReadFileAsync(Uri uri, CancellationToken ct)
        {
            if (method != MethodGet) return (WebResult.ConnectionError, "Only GET reads file:// addresses");
            FileStream file;
            var localPath = LocalPath(uri);
            try
            {
                file = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, useAsync: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return (WebResult.ConnectionError, "Cannot open file " + localPath + ": " + e.Message);
            }
            await using (file.ConfigureAwait(false))
            {
                long length = file.Length;
                lock (_gate)
                {
                    _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
                    {
                        ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    };
                }
                Interlocked.Exchange(ref _expectedLength, length);
                var outcome = _sink != null
                    ? await ReadBodyIntoSinkAsync(file, _sink, length, ct).ConfigureAwait(false)
                    : await ReadBodyAsync(file, length, ct).ConfigureAwait(false);
                if (outcome.Item1 == WebResult.Success) responseCode = 200;
                return outcome;
            }
        }

        // "file:///" + "/abs/path" (four slashes) is how callers often join a folder to the scheme; off Windows
        // it parses as a share name, so it is read as the absolute path it was meant to be.
        private static string LocalPath(Uri uri)
        {
            if (uri.IsUnc && !OperatingSystem.IsWindows())
                return "/" + uri.Host + Uri.UnescapeDataString(uri.AbsolutePath);
            return uri.LocalPath;
        }

        private async Task<(WebResult, string?)> ReadBodyAsync(Stream stream, long? announced, CancellationToken ct)
        {
            long limit = _maxBytes > 0 ? Math.Min(_maxBytes, MaxBodyBytes) : MaxBodyBytes;
            if (announced > limit) return (WebResult.DataProcessingError, "Response body too large: " + announced + " bytes");
            var buffer = new byte[announced is > 0 ? (int)Math.Min(announced.Value, MaxPreallocation) : ReadChunk];
            long count = 0;
            while (true)
            {
                if (announced.HasValue && count == announced.Value) break;
                if (count == buffer.Length)
                {
                    if (count >= limit) return (WebResult.DataProcessingError, "Response body over " + limit + " bytes");
                    // A longer answer than announced, or an unknown length: grow, and publish the new buffer
                    // together with the count so readers always see a consistent pair.
                    var grown = new byte[(int)Math.Min(Math.Max(buffer.Length * 2L, ReadChunk), limit)];
                    Buffer.BlockCopy(buffer, 0, grown, 0, (int)count);
                    buffer = grown;
                    lock (_gate) _buffer = buffer;
                }
                int room = (int)Math.Min(buffer.Length - count, ReadChunk);
                int read = await stream.ReadAsync(buffer.AsMemory((int)count, room), ct).ConfigureAwait(false);
                if (read == 0) break;
                count += read;
                lock (_gate)
                {
                    _buffer = buffer;
                    _count = count;
                }
            }
            if (announced.HasValue && count < announced.Value)
                return (WebResult.ConnectionError, "Response body cut short: " + count + " of " + announced.Value + " bytes");
            return (WebResult.Success, null);
        }

        private async Task<(WebResult, string?)> ReadBodyIntoSinkAsync(Stream stream, Stream sink, long? announced, CancellationToken ct)
        {
            _bodyInSink = true;
            var buffer = new byte[ReadChunk];
            long count = 0;
            while (!announced.HasValue || count < announced.Value)
            {
                int room = announced.HasValue ? (int)Math.Min(buffer.Length, announced.Value - count) : buffer.Length;
                int read = await stream.ReadAsync(buffer.AsMemory(0, room), ct).ConfigureAwait(false);
                if (read == 0) break;
                try
                {
                    sink.Write(buffer, 0, read);
                }
                catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException or InvalidOperationException)
                {
                    return (WebResult.DataProcessingError, "Writing the body failed: " + e.Message);
                }
                count += read;
                Interlocked.Exchange(ref _count, count);
            }
            if (announced.HasValue && count < announced.Value)
                return (WebResult.ConnectionError, "Response body cut short: " + count + " of " + announced.Value + " bytes");
            return (WebResult.Success, null);
        }

        // A finished request stays in Running until its outcome is published, so a host that ends
        // between the post and the frame that would run it (its queue is dropped) still publishes it.
        private sealed record Finished(WebResult Outcome, string? Message);

        private Finished? _outcome;
        private int _published;

        internal bool HasFinished => Volatile.Read(ref _outcome) != null;

        private void Finish(WebResult outcome, string? message)
        {
            Volatile.Write(ref _outcome, new Finished(outcome, message));
            if (HeadlessHost.AnyActive && !MainThread.IsCurrent) EngineRuntime.Context.Post(_ => Publish(), null);
            else Publish();
        }

        private void Publish()
        {
            if (Volatile.Read(ref _outcome) is not { } finished || Interlocked.Exchange(ref _published, 1) != 0)
                return;
            Running.TryRemove(this, out _);
            if (_disposed)
            {
                // Nobody may read a disposed request, but whoever waits for it must not wait for ever.
                _operation!.Abandon();
                return;
            }
            result = finished.Outcome;
            error = finished.Message;
            _operation!.Complete();
        }

        private static HttpClient CreateClient()
        {
            var handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = MaxRedirects,
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                ConnectTimeout = TimeSpan.FromSeconds(30),
            };
            return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        }
    }
}
