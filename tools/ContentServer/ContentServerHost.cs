/*
 * Runs an embedded Kestrel server whose handler passes a request to the fault control API, when
 * that is enabled and the path matches, or else to a shared ContentResponder. Both use the same
 * FaultSwitch, so a rule posted over HTTP affects later file answers. The resulting RequestRecord
 * goes into a bounded log and then to the Answered event. An instance has one life, guarded by
 * _state: construct, start, stop, dispose. Cancelling _stopping carries the shutdown into answers
 * still in progress.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer
{
    /// <summary>
    /// The content server: a Kestrel HTTP server that serves a folder as the URL root, with byte ranges and
    /// injectable faults. Start listens (on a free port when the options say 0); Stop ends every answer in
    /// progress, stalls included, and closes the listener.
    /// </summary>
    public sealed class ContentServerHost : IDisposable, IAsyncDisposable
    {
        /// <summary>Path of the fault control API: GET lists the rules, POST adds one per line, DELETE clears them.</summary>
        public const string ControlPath = "/_faults";

        /// <summary>
        /// Applied as Kestrel's limit for the whole server; a larger POST makes the body read in
        /// Control throw BadHttpRequestException.
        /// </summary>
        private const int MaxControlBody = 64 * 1024;

        /// <summary>
        /// Held by reference: EnableControl and RequestLogCapacity are read again while requests
        /// run, but ChunkBytes is read once, in StartAsync.
        /// </summary>
        private readonly ContentServerOptions _options;
        /// <summary>
        /// Its token goes to the responder at start. StopAsync cancels it, and DisposeAsync
        /// disposes it after the app is down.
        /// </summary>
        private readonly CancellationTokenSource _stopping = new();
        private readonly ConcurrentQueue<RequestRecord> _requests = new();
        private WebApplication? _app;
        private int _state; // 0 new, 1 started, 2 stopped

        /// <summary>
        /// Checks the options and makes the root absolute, but opens no socket; that waits for
        /// StartAsync.
        /// </summary>
        public ContentServerHost(ContentServerOptions options)
        {
            ArgumentNullException.ThrowIfNull(options);
            if (string.IsNullOrEmpty(options.Root) || !Directory.Exists(options.Root))
                throw new DirectoryNotFoundException("The content root \"" + options.Root + "\" does not exist.");
            if (options.ChunkBytes < 1) throw new ArgumentOutOfRangeException(nameof(options), "ChunkBytes must be positive.");
            _options = options;
            Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
            // The switch holds the same rule objects as the options, so uses counted here also
            // show on the caller's rules.
            foreach (var rule in options.Faults) Faults.Add(rule);
        }

        public string Root { get; }

        public FaultSwitch Faults { get; } = new();

        /// <summary>The port listened on, known after <see cref="Start"/>.</summary>
        public int Port { get; private set; }

        /// <summary>The launcher's SourceUrl for this server: "http://ADDRESS:PORT/".</summary>
        public string SourceUrl
        {
            get
            {
                var host = _options.Address.Equals(IPAddress.Any) ? "127.0.0.1"
                    : _options.Address.Equals(IPAddress.IPv6Any) ? "[::1]"
                    : _options.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + _options.Address + "]"
                    : _options.Address.ToString();
                return "http://" + host + ":" + Port + "/";
            }
        }

        /// <summary>The URL prefix of every file of a published version: SourceUrl + sourceVersion + "/Android/".</summary>
        public string RealSourceUrl(string sourceVersion = "1.0.0") => SourceUrl + sourceVersion + "/Android/";

        /// <summary>The URL path of a bundle, as fault rules name it.</summary>
        public static string ContentUrlPath(string bundle, string sourceVersion = "1.0.0") => "/" + sourceVersion + "/Android/" + bundle;

        /// <summary>The most recent answered requests, oldest first.</summary>
        public IReadOnlyList<RequestRecord> Requests => _requests.ToArray();

        /// <summary>Called after each answer (on a server thread).</summary>
        public event Action<RequestRecord>? Answered;

        /// <summary>
        /// Blocks until StartAsync ends and rethrows its exception as it is, not wrapped in an
        /// AggregateException; the catch around Start in Program depends on that.
        /// </summary>
        public void Start() => StartAsync().GetAwaiter().GetResult();

        public async Task StartAsync()
        {
            // Only the change from 0 to 1 may go on, so a second start, or a start after Stop,
            // throws.
            if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) throw new InvalidOperationException("The server was already started.");
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Root });
            builder.Logging.ClearProviders();
            // The host's default lifetime takes the process's Ctrl+C and SIGTERM and only stops this server: a
            // process that embeds it would go on running, deaf to kill. Whoever owns the process handles signals.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = MaxControlBody;
                k.Listen(_options.Address, _options.Port);
            });
            var app = builder.Build();
            // Sharing Faults with Control is what lets rules change without a restart.
            var responder = new ContentResponder(Root, Faults, _options.ChunkBytes, _stopping.Token);
            app.Run(async ctx =>
            {
                RequestRecord record;
                // The match is exact and case-sensitive: "/_faults/" goes to the responder, as
                // does "/_faults" itself when control is off.
                if (_options.EnableControl && ctx.Request.Path.Equals(ControlPath, StringComparison.Ordinal))
                    record = await Control(ctx);
                else
                    record = await responder.Answer(ctx);
                // Reached once the answer has returned, so a request whose handler throws leaves
                // no record.
                Log(record);
            });
            try
            {
                await app.StartAsync();
            }
            catch
            {
                // State 2 makes a later Stop return at once and bars another start. The app is
                // disposed here because _app, through which StopAsync would find it, is not set
                // yet.
                Volatile.Write(ref _state, 2);
                await app.DisposeAsync();
                throw;
            }
            // Set before the address is read, so that if reading it throws, StopAsync can still
            // close the listener.
            _app = app;
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
            var bound = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server reports no address.");
            Port = new Uri(bound.Replace("[::]", "[::1]", StringComparison.Ordinal)).Port;
        }

        public void Stop() => StopAsync().GetAwaiter().GetResult();

        public async Task StopAsync()
        {
            // The exchange lets one caller through. Later callers return without waiting for the
            // first, and a host that was never started becomes stopped for good.
            if (Interlocked.Exchange(ref _state, 2) != 1) return;
            // Must come before the app's own stop, which waits for running requests: an endless
            // stall would otherwise use up the whole grace period.
            _stopping.Cancel();
            if (_app is not { } app) return;
            // Bounds the graceful stop to five seconds; requests still running then are cut off.
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await app.StopAsync(grace.Token);
            }
            finally
            {
                await app.DisposeAsync();
            }
        }

        public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

        public async ValueTask DisposeAsync()
        {
            await StopAsync();
            // Comes after StopAsync, which still needs the source in order to cancel it.
            _stopping.Dispose();
        }

        private void Log(RequestRecord record)
        {
            _requests.Enqueue(record);
            // With a capacity of 4096, the 4097th record pushes out the oldest. A failed dequeue
            // also ends the loop, so a capacity of zero or less cannot make it spin.
            while (_requests.Count > _options.RequestLogCapacity && _requests.TryDequeue(out _)) { }
            // Runs inside the request's handler, so a slow subscriber delays the end of that
            // request.
            Answered?.Invoke(record);
        }

        private async Task<RequestRecord> Control(HttpContext ctx)
        {
            var req = ctx.Request;
            int status;
            string reply;
            var remote = ctx.Connection.RemoteIpAddress;
            if (remote is { IsIPv4MappedToIPv6: true }) remote = remote.MapToIPv4();
            if (remote == null || !IPAddress.IsLoopback(remote))
            {
                status = StatusCodes.Status403Forbidden;
                reply = "The fault control answers loopback callers only.\n";
            }
            else if (HttpMethods.IsGet(req.Method))
            {
                status = StatusCodes.Status200OK;
                // Gives one line per rule in matching order, such as "path=/a;times=2;used=1".
                // Parse knows no "used" key, so that part must go before a line is posted back.
                reply = string.Concat(Faults.Rules.Select(r => r + ";used=" + r.Used + "\n"));
            }
            else if (HttpMethods.IsDelete(req.Method))
            {
                Faults.Clear();
                status = StatusCodes.Status200OK;
                reply = "cleared\n";
            }
            else if (HttpMethods.IsPost(req.Method))
            {
                string body;
                try
                {
                    using var reader = new StreamReader(req.Body, Encoding.UTF8);
                    body = await reader.ReadToEndAsync(ctx.RequestAborted);
                }
                catch (Exception e) when (e is BadHttpRequestException or IOException)
                {
                    // The body was too large or the connection broke, so the connection is dropped
                    // unanswered; status 0 in the record stands for that.
                    ctx.Abort();
                    return new RequestRecord(req.Method, ControlPath, null, 0, 0, null);
                }
                try
                {
                    // ToList parses the whole body before the first Add, so a bad third line means
                    // that the first two are not added either.
                    var rules = body.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(FaultRule.Parse).ToList();
                    foreach (var r in rules) Faults.Add(r);
                    status = StatusCodes.Status200OK;
                    reply = string.Concat(rules.Select(r => "added " + r + "\n"));
                }
                catch (FormatException e)
                {
                    status = StatusCodes.Status400BadRequest;
                    reply = e.Message + "\n";
                }
            }
            else
            {
                ctx.Response.Headers.Allow = "GET, POST, DELETE";
                status = StatusCodes.Status405MethodNotAllowed;
                reply = "GET, POST or DELETE.\n";
            }
            var bytes = Encoding.UTF8.GetBytes(reply);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            // Counts UTF-8 bytes, not characters, since an error message can repeat non-ASCII text
            // from the request.
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
            return new RequestRecord(req.Method, ControlPath, null, status, bytes.Length, null);
        }
    }

    /// <summary>A host lifetime that listens to no signal: the server starts and stops when its owner says.</summary>
    internal sealed class EmbeddedLifetime : IHostLifetime
    {
        /// <summary>
        /// Already completed, so the host goes straight on to start the server.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
