using System;
using System.IO;
using Engine;

namespace Main
{
    /// <summary>
    /// Where a download's body goes, on the request's own thread: the temporary file, flushed every
    /// FlushSize bytes, and the running MD5 of the whole file. It refuses bytes past the bundle's size, and
    /// when a resume's Range was ignored (a 200 answer, or a 206 starting elsewhere) it empties the file and
    /// takes the answer from byte 0, so nothing is ever appended to the wrong place.
    /// </summary>
    internal sealed class DownloadSink : Stream
    {
        private readonly FileStream _file;
        private readonly WebRequest _request;
        private readonly ulong _expectedSize;
        private readonly int _flushSize;
        private readonly RunningMd5 _md5;
        private long _begin;
        private bool _started;
        private long _sinceFlush;
        private bool _closed;

        // Writes come from the request's thread; closing may come from the main thread while one runs.
        private readonly object _gate = new();

        public DownloadSink(FileStream file, WebRequest request, long begin, ulong expectedSize, int flushSize)
        {
            _file = file;
            _request = request;
            _begin = begin;
            _expectedSize = expectedSize;
            _flushSize = flushSize;
            _md5 = new RunningMd5(expectedSize >= RunningMd5.PipelineFrom);
        }

        /// <summary>True once the answer turned out not to continue the file, which then restarted at 0.</summary>
        public bool Restarted { get; private set; }

        /// <summary>True when the file can no longer be resumed and must start over.</summary>
        public bool Unusable { get; set; }

        /// <summary>Bytes in the file.</summary>
        public long FileLength => _file.Length;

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
            if ((ulong)_file.Position + (ulong)count > _expectedSize)
            {
                Unusable = true;
                throw new IOException("The server sent more than the bundle's " + _expectedSize + " bytes.");
            }
            _file.Write(buffer, offset, count);
            _md5.Append(buffer, offset, count);
            _sinceFlush += count;
            if (_sinceFlush >= _flushSize)
            {
                _file.Flush();
                _sinceFlush = 0;
            }
        }

        /// <summary>
        /// Flushes and closes the file and returns its MD5 as upper-case hexadecimal (hashing a resumed file's
        /// old part first when no byte arrived). Called on the main thread once the request is done.
        /// </summary>
        public string Finish()
        {
            lock (_gate)
            {
                if (!_started) Start();
                _file.Flush(flushToDisk: true);
                var md5 = _md5.Finish();
                Close();
                return md5;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) lock (_gate) CloseLocked();
            base.Dispose(disposing);
        }

        private void CloseLocked()
        {
            if (!_closed)
            {
                _closed = true;
                try { _file.Flush(); } catch (IOException) { }
                _file.Dispose();
                _md5.Dispose();
            }
        }

        private void Start()
        {
            _started = true;
            if (_begin > 0 && _request.responseCode != 206)
            {
                // The Range was ignored and the whole body comes: take it from byte 0.
                _file.SetLength(0);
                _file.Position = 0;
                _begin = 0;
                Restarted = true;
                return;
            }
            if (_begin > 0 && !ContinuesTheFile())
            {
                Unusable = true;
                throw new IOException("The partial answer does not continue the temporary file.");
            }
            // The part already on disk enters the digest first; read here, off the main thread.
            _file.Position = 0;
            var chunk = new byte[1 << 16];
            long left = _begin;
            while (left > 0)
            {
                int n = _file.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
                if (n == 0) throw new IOException("The temporary file shrank while resuming.");
                _md5.Append(chunk, 0, n);
                left -= n;
            }
            _file.Position = _begin;
            _file.SetLength(_begin);
        }

        // A partial answer continues the file only when its range starts where the file ends.
        private bool ContinuesTheFile()
        {
            var range = _request.GetResponseHeader("Content-Range");
            if (range == null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
            int dash = range.IndexOf('-');
            return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6), out long start) && start == _begin;
        }

        public override void Flush() => _file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
