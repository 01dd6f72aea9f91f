/*
 * Serves GET and HEAD for files under a root folder and can spoil an answer on purpose according
 * to a fault rule. Answer picks the reply: 405, a fault's own status, 404, 416, or the file in
 * whole or in part. SendBody writes fault bodies and file bodies through an IBodySource and
 * applies delay, stall and cut, while Text writes the short plain replies without them. Sent
 * carries the byte count out of SendBody even when it ends by an exception, so that Answer can
 * still return a RequestRecord.
 */
using System;
using System.Buffers;
using System.IO;
using System.Net;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Win32.SafeHandles;

namespace ContentServer
{
    /// <summary>Answers one request for a file of the root, with ranges and the faults in force.</summary>
    internal sealed class ContentResponder
    {
        /// <summary>
        /// ContentPath.Resolve tests for this string plus a separator as a prefix, so it must be a
        /// full path without a trailing separator; otherwise no file resolves.
        /// </summary>
        private readonly string _root;
        private readonly FaultSwitch _faults;
        /// <summary>
        /// Largest number of bytes read and written in one step; it must be above zero, as a read
        /// of zero bytes makes SendBody abort.
        /// </summary>
        private readonly int _chunk;
        private readonly CancellationToken _stopping;

        public ContentResponder(string root, FaultSwitch faults, int chunk, CancellationToken stopping)
        {
            _root = root;
            _faults = faults;
            _chunk = chunk;
            _stopping = stopping;
        }

        public async Task<RequestRecord> Answer(HttpContext ctx)
        {
            var req = ctx.Request;
            var res = ctx.Response;
            string path = req.Path.Value ?? "";
            // Repeated Range headers are joined with commas, which ByteRange.Parse answers with
            // the whole file.
            string? rangeHeader = req.Headers.Range.Count > 0 ? req.Headers.Range.ToString() : null;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping);
            var ct = cts.Token;
            var sent = new Sent();
            FaultRule? fault = null;
            try
            {
                // Checked before Take, so a refused method leaves the fault switch untouched.
                if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
                {
                    res.Headers.Allow = "GET, HEAD";
                    await Text(res, StatusCodes.Status405MethodNotAllowed, "Only GET and HEAD are served.\n", ct);
                    return Record(req, path, rangeHeader, res.StatusCode, sent.Count, null);
                }

                fault = _faults.Take(path);
                bool head = HttpMethods.IsHead(req.Method);
                // A status fault replaces the answer before the path is resolved, so it works for
                // files that do not exist too.
                if (fault?.Status is { } status)
                {
                    var body = Encoding.UTF8.GetBytes("Injected fault: " + status + "\n");
                    res.StatusCode = status;
                    res.ContentType = "text/plain; charset=utf-8";
                    if (!fault.Chunked) res.ContentLength = body.Length;
                    await SendBody(ctx, fault, head ? null : new MemorySource(body), sent, ct);
                    return Record(req, path, rangeHeader, status, sent.Count, fault);
                }

                var file = ContentPath.Resolve(_root, path);
                SafeFileHandle? handle = null;
                try
                {
                    if (file != null) handle = TryOpen(file);
                    if (handle == null)
                    {
                        await Text(res, StatusCodes.Status404NotFound, "Not found.\n", ct);
                        return Record(req, path, rangeHeader, 404, sent.Count, fault);
                    }
                    // The length of the opened file: a publish that renames a new file in meanwhile cannot mix the two.
                    long length = RandomAccess.GetLength(handle);
                    // For a whole answer range covers 0 to length, so one path below serves both
                    // cases. With 1000 bytes, "bytes=900-" gives Start 900 and Length 100, hence
                    // Content-Range "bytes 900-999/1000" and Content-Length 100.
                    var kind = ByteRange.Parse(fault?.IgnoreRange == true ? null : rangeHeader, length, out var range);
                    res.Headers.AcceptRanges = "bytes";
                    if (kind == ByteRange.Kind.Unsatisfiable)
                    {
                        res.Headers.ContentRange = "bytes */" + length;
                        await Text(res, StatusCodes.Status416RangeNotSatisfiable, "Range not satisfiable.\n", ct);
                        return Record(req, path, rangeHeader, 416, sent.Count, fault);
                    }
                    res.StatusCode = kind == ByteRange.Kind.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
                    if (kind == ByteRange.Kind.Partial) res.Headers.ContentRange = "bytes " + range.Start + "-" + range.End + "/" + length;
                    res.ContentType = "application/octet-stream";
                    if (fault?.Chunked != true) res.ContentLength = range.Length;
                    await SendBody(ctx, fault, head ? null : new FileSource(handle, range), sent, ct);
                    return Record(req, path, rangeHeader, res.StatusCode, sent.Count, fault);
                }
                finally
                {
                    // FileSource borrows the handle, so closing it here relies on SendBody having
                    // been awaited.
                    handle?.Dispose();
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException)
            {
                // The client left or the server is stopping; the answer ends here.
                ctx.Abort();
                // Status 0 marks an answer that had not started when it broke off.
                return Record(req, path, rangeHeader, res.HasStarted ? res.StatusCode : 0, sent.Count, fault);
            }
        }

        private static SafeFileHandle? TryOpen(string file)
        {
            try
            {
                // The wide sharing lets a publisher write, rename or delete the file while it is
                // being served.
                return File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private sealed class Sent
        {
            /// <summary>
            /// A field of a class because async methods cannot take ref parameters. SendBody alone
            /// raises it, so replies from Text are recorded with 0 bytes.
            /// </summary>
            public long Count;
        }

        private interface IBodySource
        {
            long Length { get; }
            /// <summary>
            /// The offset counts from the start of the body, not of the file; fewer bytes than
            /// asked may come back, and 0 means there are no more.
            /// </summary>
            int Read(long offset, Span<byte> into);
        }

        private sealed class MemorySource(byte[] bytes) : IBodySource
        {
            public long Length => bytes.Length;

            public int Read(long offset, Span<byte> into)
            {
                int n = (int)Math.Min(into.Length, bytes.Length - offset);
                bytes.AsSpan((int)offset, n).CopyTo(into);
                return n;
            }
        }

        private sealed class FileSource(SafeFileHandle handle, ByteRange range) : IBodySource
        {
            public long Length => range.Length;

            public int Read(long offset, Span<byte> into) => RandomAccess.Read(handle, into, range.Start + offset);
        }

        private async Task SendBody(HttpContext ctx, FaultRule? fault, IBodySource? source, Sent sent, CancellationToken ct)
        {
            var res = ctx.Response;
            if (fault == null && source == null) return;
            if (fault != null)
            {
                // Headers are flushed first so that DelayMs falls between them and the body; a
                // HEAD request under a fault waits here too.
                await res.StartAsync(ct);
                await res.Body.FlushAsync(ct);
                if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, ct);
            }
            if (source == null) return;

            long total = source.Length;
            // -1 matches no offset and so switches the event off. Min pulls a point past the end
            // back to total, where it still takes effect.
            long stallAt = fault?.StallMs != null ? Math.Min(fault.StallAfterBytes, total) : -1;
            long cutAt = fault?.CutAfterBytes is { } c ? Math.Min(c, total) : -1;
            var buffer = ArrayPool<byte>.Shared.Rent(_chunk);
            try
            {
                long offset = 0;
                while (true)
                {
                    // Tested before the cut, so a stall at the same offset comes first; resetting
                    // stallAt to -1 stops it from repeating.
                    if (offset == stallAt)
                    {
                        await res.Body.FlushAsync(ct);
                        await Task.Delay(fault!.StallMs!.Value, ct);
                        stallAt = -1;
                    }
                    if (offset == cutAt)
                    {
                        await res.Body.FlushAsync(ct);
                        // With a length, ending the answer short sends every byte written and then closes the
                        // connection. A chunked answer would end cleanly that way, so it is dropped instead,
                        // which may lose the last bytes still queued.
                        if (res.ContentLength == null) ctx.Abort();
                        else
                        {
                            try
                            {
                                await res.CompleteAsync();
                            }
                            catch (InvalidOperationException)
                            {
                                // "too few bytes written": the short answer is the point; the server closes the connection.
                            }
                        }
                        return;
                    }
                    // Comes after the stall and cut tests, so both can fire at the very end, and
                    // before the read, so an empty body is not mistaken for a shrunken file.
                    if (offset == total) break;
                    long want = Math.Min(_chunk, total - offset);
                    // Steps are trimmed to land exactly on the event offsets, since the tests
                    // above use ==. With _chunk 4096, total 10000 and a stall at 5000, the writes
                    // are 4096 and 904, then after the stall 4096 and 904.
                    if (stallAt > offset) want = Math.Min(want, stallAt - offset);
                    if (cutAt > offset) want = Math.Min(want, cutAt - offset);
                    int n = source.Read(offset, buffer.AsSpan(0, (int)want));
                    if (n <= 0)
                    {
                        // The file shrank under us; the announced length can no longer be kept.
                        ctx.Abort();
                        return;
                    }
                    await res.Body.WriteAsync(buffer.AsMemory(0, n), ct);
                    offset += n;
                    // Raised after the write completes, so a cancelled write is not counted.
                    sent.Count = offset;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private static async Task Text(HttpResponse res, int status, string text, CancellationToken ct)
        {
            var body = Encoding.UTF8.GetBytes(text);
            res.StatusCode = status;
            res.ContentType = "text/plain; charset=utf-8";
            // The length is in encoded bytes and must be set before the write, which starts the
            // response and fixes its headers.
            res.ContentLength = body.Length;
            await res.Body.WriteAsync(body, ct);
        }

        private static RequestRecord Record(HttpRequest req, string path, string? range, int status, long bytes, FaultRule? fault) =>
            new(req.Method, path, range, status, bytes, fault?.ToString()) { Connection = req.HttpContext.Connection.Id };
    }
}
