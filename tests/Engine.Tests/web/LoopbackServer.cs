/*
 * Gives web tests a real HTTP endpoint inside the test process. The constructor starts listening
 * and accepting at once; each connection gets its own task, which reads one request, records it in
 * Received and then lets the handler write the reply to the raw stream, for which Respond is a
 * helper. The shared _stop source ends it all: Dispose cancels it, closes the sockets and waits
 * for the accept loop.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine.Tests.Web
{
    /// <summary>A tiny HTTP/1.1 server on a free loopback port; one request per connection, answered by a handler.</summary>
    public sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Path is the raw request target, so a query string stays in it and nothing is unescaped.
        /// </summary>
        public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

        /// <summary>
        /// Port 0 lets the system choose a free port; Url reads the real number once the listener
        /// has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Func<Request, Stream, CancellationToken, Task> _handler;
        private readonly Task _accepting;
        private readonly ConcurrentBag<TcpClient> _clients = new();

        public LoopbackServer(Func<Request, Stream, CancellationToken, Task> handler)
        {
            // AcceptLoop runs on this thread up to its first await, so the handler and the started
            // listener must be in place before it.
            _handler = handler;
            _listener.Start();
            _accepting = AcceptLoop();
        }

        public ConcurrentQueue<Request> Received { get; } = new();

        public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + path;

        /// <summary>
        /// announcedLength changes the header but not the bytes sent: announcing 100 for a 40-byte
        /// body imitates a transfer cut short. Each extra header must end with its own \r\n,
        /// because the blank line follows directly.
        /// </summary>
        public static async Task Respond(Stream s, int status, string reason, byte[] body, string? extraHeaders = null, long? announcedLength = null)
        {
            var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {announcedLength ?? body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head));
            await s.WriteAsync(body);
            await s.FlushAsync();
        }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                    // Cancelling or stopping the listener makes the pending accept throw, which is
                    // the normal way out during shutdown.
                    return;
                }
                catch (SocketException)
                {
                    return;
                }
                // Remembered so that Dispose can close connections still being served.
                _clients.Add(client);
                // Not awaited, so a slow handler does not hold up the next connection.
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var request = await ReadRequest(stream, _stop.Token);
                    // Null means the client closed before its headers were complete; such a
                    // connection is neither recorded nor answered.
                    if (request == null) return;
                    Received.Enqueue(request);
                    await _handler(request, stream, _stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                }
                catch (IOException)
                {
                }
            }
        }

        private static async Task<Request?> ReadRequest(Stream s, CancellationToken ct)
        {
            var head = new List<byte>();
            var one = new byte[1];
            // Reading byte by byte stops exactly after the blank line, so no body bytes are
            // swallowed with the head. The head is capped at 65,536 bytes.
            while (head.Count < 64 * 1024)
            {
                if (await s.ReadAsync(one, ct) == 0) return null;
                head.Add(one[0]);
                int n = head.Count;
                if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines[1..])
            {
                int colon = line.IndexOf(':');
                // Splitting at the first colon keeps later ones in the value: "Host: a:80" gives
                // "Host" and "a:80". Blank lines are skipped, and a repeated name keeps its last
                // value.
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            var body = Array.Empty<byte>();
            if (headers.TryGetValue("Content-Length", out var len) && int.TryParse(len, out int count) && count > 0)
            {
                body = new byte[count];
                int read = 0;
                while (read < count)
                {
                    // One read may return fewer bytes than asked for, so the loop goes on until
                    // the count is reached or the client closes.
                    int r = await s.ReadAsync(body.AsMemory(read), ct);
                    if (r == 0) break;
                    read += r;
                }
            }
            return new Request(parts[0], parts.Length > 1 ? parts[1] : "/", headers, body);
        }

        public void Dispose()
        {
            // Cancelled first, so the exceptions caused by closing the sockets match the shutdown
            // filters and end the tasks quietly.
            _stop.Cancel();
            _listener.Stop();
            foreach (var c in _clients) c.Dispose();
            // The wait is limited to five seconds and comes before _stop is disposed, because the
            // loop still reads its token.
            try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            _stop.Dispose();
        }
    }
}
