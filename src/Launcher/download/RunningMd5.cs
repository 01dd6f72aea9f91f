using System;
using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Tasks;

namespace Main
{
    /// <summary>
    /// The MD5 of a byte stream as it is written. For large files the digest runs on a thread of its own
    /// behind a fixed ring of slots, so hashing and receiving overlap instead of adding up, and the digest is
    /// ready when the last byte has been written.
    /// </summary>
    internal sealed class RunningMd5 : IDisposable
    {
        /// <summary>Files from this size on are hashed beside the transfer; smaller ones inline.</summary>
        public const ulong PipelineFrom = 4UL << 20;

        // Large slots keep the hand-offs few (one per MiB); the ring's fixed size holds a lagging digest's
        // writer back instead of growing memory.
        private const int SlotSize = 1 << 20;
        private const int SlotCount = 8;

        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private readonly byte[][]? _slots;
        private readonly int[]? _lengths;
        private readonly BlockingCollection<int>? _full;
        private readonly BlockingCollection<int>? _free;
        private readonly Task? _worker;
        private int _current = -1;
        private int _fill;
        private bool _ended;
        private bool _disposed;

        public RunningMd5(bool pipelined)
        {
            if (!pipelined) return;
            _slots = new byte[SlotCount][];
            _lengths = new int[SlotCount];
            _full = new BlockingCollection<int>(new ConcurrentQueue<int>(), SlotCount);
            _free = new BlockingCollection<int>(new ConcurrentQueue<int>(), SlotCount);
            for (int i = 0; i < SlotCount; i++)
            {
                _slots[i] = ArrayPool<byte>.Shared.Rent(SlotSize);
                _free.Add(i);
            }
            _worker = Task.Factory.StartNew(Drain, TaskCreationOptions.LongRunning);
        }

        public void Append(byte[] buffer, int offset, int count)
        {
            if (_slots == null)
            {
                _md5.AppendData(buffer, offset, count);
                return;
            }
            while (count > 0)
            {
                if (_current < 0)
                {
                    _current = _free!.Take();
                    _fill = 0;
                }
                int n = Math.Min(count, SlotSize - _fill);
                Buffer.BlockCopy(buffer, offset, _slots[_current], _fill, n);
                _fill += n;
                offset += n;
                count -= n;
                if (_fill == SlotSize) Publish();
            }
        }

        /// <summary>Waits for the queued bytes and returns the digest as 32 upper-case hexadecimal digits.</summary>
        public string Finish()
        {
            End();
            return Convert.ToHexString(_md5.GetHashAndReset());
        }

        public void Dispose()
        {
            if (_disposed) return;
            End();
            _disposed = true;
            _md5.Dispose();
            if (_slots == null) return;
            foreach (var slot in _slots) ArrayPool<byte>.Shared.Return(slot);
            _full!.Dispose();
            _free!.Dispose();
        }

        private void Publish()
        {
            _lengths![_current] = _fill;
            _full!.Add(_current);
            _current = -1;
        }

        private void End()
        {
            if (_ended) return;
            _ended = true;
            if (_full == null) return;
            if (_current >= 0 && _fill > 0) Publish();
            _full.CompleteAdding();
            _worker!.Wait();
        }

        private void Drain()
        {
            foreach (int slot in _full!.GetConsumingEnumerable())
            {
                _md5.AppendData(_slots![slot], 0, _lengths![slot]);
                _free!.Add(slot);
            }
        }
    }
}
