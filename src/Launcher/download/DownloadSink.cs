using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Main
{
    /// <summary>
    /// Where a download's body goes, on the request's own thread: the temporary file, written straight
    /// through to the system at the place each byte belongs, and the running MD5 of the whole file. It
    /// refuses bytes past the bundle's size, and when a resume's Range was ignored (a 200 answer, or a 206
    /// starting elsewhere) it empties the file and takes the answer from byte 0, so nothing is ever appended
    /// to the wrong place. Every FlushSize bytes what was written is pushed to the disk in the background (one
    /// push at a time, so a small FlushSize costs no waiting), and the flush that a finished file waits for has
    /// only the last part left.
    /// </summary>
    internal sealed class DownloadSink : Stream
    {
        private readonly Task<SafeFileHandle> _opening;
        private SafeFileHandle? _file;
        private readonly WebRequest _request;
        private readonly ulong _expectedSize;
        private readonly long _flushSize;
        private readonly RunningMd5 _md5;
        private long _begin;
        private long _position;
        private bool _started;
        private bool _closed;
        private long _pushedAt;
        private Task? _writeback;
        private long _received;
        private readonly TaskCompletionSource<string> _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // Writes come from the request's thread; closing may come from the main thread while one runs.
        private readonly object _gate = new();

        /// <param name="opening">The temporary file being opened off the main thread; it is waited for at the first byte.</param>
        public DownloadSink(Task<SafeFileHandle> opening, WebRequest request, long begin, ulong expectedSize, int flushSize)
        {
            _flushSize = Math.Max(0, flushSize);
            _opening = opening;
            _request = request;
            _begin = begin;
            _expectedSize = expectedSize;
            _md5 = new RunningMd5(expectedSize >= RunningMd5.PipelineFrom);
        }

        /// <summary>Waits until the temporary file exists (or could not be made), so a failed transfer leaves it for a later resume.</summary>
        public void WaitForFile()
        {
            try { _opening.Wait(); } catch (AggregateException) { }
        }

        /// <summary>True once the answer turned out not to continue the file, which then restarted at 0.</summary>
        public bool Restarted { get; private set; }

        /// <summary>True when the file can no longer be resumed and must start over.</summary>
        public bool Unusable { get; set; }

        /// <summary>
        /// Completes with the file's MD5 once it is finished: on the request's thread as soon as the bundle's last
        /// byte is written, so the main thread need not wait a frame for the request to be reported done, nor
        /// another for the digest; or through <see cref="Finish"/>.
        /// </summary>
        public Task<string> Finished => _finished.Task;

        /// <summary>
        /// Bundles from this size on reach the disk before they are checked. A smaller one is pushed there later,
        /// together with others, before the local record names it: waiting for the disk once per small file
        /// would cost more than its transfer.
        /// </summary>
        public const ulong SyncAtFinishFrom = 1UL << 20;

        /// <summary>True once the finished file was pushed to the disk.</summary>
        public bool Synced { get; private set; }

        /// <summary>Length of the file written so far (read once <see cref="Finished"/> has completed).</summary>
        public long Written => Interlocked.Read(ref _position);

        /// <summary>Body bytes taken from the current answer.</summary>
        public long Received => Interlocked.Read(ref _received);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => !_closed;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            lock (_gate) WriteLocked(buffer, offset, count);
        }

        private void WriteLocked(byte[] buffer, int offset, int count)
        {
            if (_closed) throw new ObjectDisposedException(nameof(DownloadSink));
            if (!_started) Start();
            if ((ulong)_position + (ulong)count > _expectedSize)
            {
                Unusable = true;
                throw new IOException("The server sent more than the bundle's " + _expectedSize + " bytes.");
            }
            RandomAccess.Write(_file!, buffer.AsSpan(offset, count), _position);
            _position += count;
            _md5.Append(buffer, offset, count);
            Interlocked.Add(ref _received, count);
            if ((ulong)_position == _expectedSize) FinishLocked();
            else if (_position - _pushedAt >= _flushSize) PushToDisk();
        }

        // Starts writing back what the system holds of the file, unless a push still runs.
        private void PushToDisk()
        {
            if (_writeback is { IsCompleted: false }) return;
            _writeback?.GetAwaiter().GetResult(); // a failed push fails the transfer
            _pushedAt = _position;
            var file = _file!;
            _writeback = Task.Run(() => RandomAccess.FlushToDisk(file));
        }

        /// <summary>
        /// Flushes the file to the disk, closes it and returns its MD5 as upper-case hexadecimal (hashing a
        /// resumed file's old part first when no byte arrived). Called off the main thread once the request is done.
        /// </summary>
        public string Finish()
        {
            lock (_gate)
            {
                if (!_finished.Task.IsCompleted)
                {
                    if (_closed) throw new ObjectDisposedException(nameof(DownloadSink));
                    if (!_started) Start();
                    FinishLocked();
                }
                return _finished.Task.GetAwaiter().GetResult();
            }
        }

        private void FinishLocked()
        {
            try
            {
                _writeback?.GetAwaiter().GetResult();
                if (_expectedSize >= SyncAtFinishFrom)
                {
                    RandomAccess.FlushToDisk(_file!);
                    Synced = true;
                }
                var md5 = _md5.Finish();
                CloseLocked();
                _finished.TrySetResult(md5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                CloseLocked();
                _finished.TrySetException(e);
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) lock (_gate) CloseLocked();
            base.Dispose(disposing);
        }

        private void CloseLocked()
        {
            if (_closed) return;
            _closed = true;
            // A push still running keeps the handle alive until it returns; it is not waited for here, on
            // the main thread.
            _writeback?.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            if (_file != null) _file.Dispose();
            else _opening.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); else _ = t.Exception; }, TaskScheduler.Default);
            _md5.Dispose();
        }

        private void Start()
        {
            try
            {
                _file = _opening.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new IOException("The temporary file cannot be opened: " + e.Message, e);
            }
            _started = true;
            if (_begin > 0 && _request.responseCode != 206)
            {
                // The Range was ignored and the whole body comes: take it from byte 0.
                RandomAccess.SetLength(_file, 0);
                _begin = 0;
                _position = 0;
                Restarted = true;
                return;
            }
            if (_begin > 0 && !ContinuesTheFile())
            {
                Unusable = true;
                throw new IOException("The partial answer does not continue the temporary file.");
            }
            // The part already on disk enters the digest first; read here, off the main thread.
            var chunk = _begin > 0 ? new byte[1 << 16] : Array.Empty<byte>();
            long at = 0;
            while (at < _begin)
            {
                int n = RandomAccess.Read(_file, chunk.AsSpan(0, (int)Math.Min(chunk.Length, _begin - at)), at);
                if (n == 0) throw new IOException("The temporary file shrank while resuming.");
                _md5.Append(chunk, 0, n);
                at += n;
            }
            // Only a file longer than its resume point is cut; a fresh one is already empty and costs no call.
            if (RandomAccess.GetLength(_file) != _begin) RandomAccess.SetLength(_file, _begin);
            _position = _begin;
            _pushedAt = _begin;
        }

        // A partial answer continues the file only when its range starts where the file ends.
        private bool ContinuesTheFile()
        {
            var range = _request.GetResponseHeader("Content-Range");
            if (range == null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
            int dash = range.IndexOf('-');
            return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6), out long start) && start == _begin;
        }

        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
