using System;
using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Tasks;

namespace Main
{
    /// <summary>
    /// The MD5 of a byte stream as it is written. For large files the digest runs on a thread of its own,
    /// a bounded queue behind the writes, so hashing and receiving overlap instead of adding up.
    /// </summary>
    internal sealed class RunningMd5 : IDisposable
    {
        /// <summary>Files from this size on are hashed beside the transfer; smaller ones inline.</summary>
        public const ulong PipelineFrom = 4UL << 20;

        // 32 chunks of up to 64 KiB: a lagging digest holds the writer back instead of growing memory.
        private const int QueueChunks = 32;

        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private readonly BlockingCollection<(byte[] Buffer, int Count)>? _queue;
        private readonly Task? _worker;
        private bool _ended;

        public RunningMd5(bool pipelined)
        {
            if (!pipelined) return;
            _queue = new BlockingCollection<(byte[], int)>(QueueChunks);
            _worker = Task.Factory.StartNew(Drain, TaskCreationOptions.LongRunning);
        }

        public void Append(byte[] buffer, int offset, int count)
        {
            if (_queue == null)
            {
                _md5.AppendData(buffer, offset, count);
                return;
            }
            var copy = ArrayPool<byte>.Shared.Rent(count);
            Buffer.BlockCopy(buffer, offset, copy, 0, count);
            _queue.Add((copy, count));
        }

        /// <summary>Waits for the queued bytes and returns the digest as 32 upper-case hexadecimal digits.</summary>
        public string Finish()
        {
            End();
            return Convert.ToHexString(_md5.GetHashAndReset());
        }

        public void Dispose()
        {
            End();
            _md5.Dispose();
            _queue?.Dispose();
        }

        private void End()
        {
            if (_ended) return;
            _ended = true;
            _queue?.CompleteAdding();
            _worker?.Wait();
        }

        private void Drain()
        {
            foreach (var (buffer, count) in _queue!.GetConsumingEnumerable())
            {
                _md5.AppendData(buffer, 0, count);
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
