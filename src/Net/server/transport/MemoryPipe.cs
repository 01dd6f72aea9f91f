/*
 * Carries bytes through a growable ring buffer: Write appends behind the held bytes, Read takes
 * from the front, and either may wrap past the array's end. One lock guards the fields, and Write
 * and End pulse it to wake WaitFor. After End writes raise, but held bytes can still be read.
 */
using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Net.Server
{
    /// <summary>A one-way byte pipe: one writer, one reader, an end mark.</summary>
    public sealed class MemoryPipe
    {
        readonly object gate = new object();
        byte[] data = new byte[256];
        /// <summary>
        /// Held bytes start at head and run for count, wrapping to index 0; head stays below
        /// data.Length.
        /// </summary>
        int head, count;
        bool ended;

        public int Available
        {
            get { lock (gate) return count; }
        }

        public bool Ended
        {
            get { lock (gate) return ended; }
        }

        public void Write(byte[] buffer, int offset, int length)
        {
            lock (gate)
            {
                if (ended)
                    throw new ObjectDisposedException(nameof(MemoryPipe), ServerLog.ConnectionClosed);
                if (count + length > data.Length)
                {
                    var grown = new byte[Math.Max(data.Length * 2, count + length)];
                    // Must run before data and head change, since it unrolls the old ring to index
                    // 0.
                    CopyOut(grown, 0, count);
                    data = grown;
                    head = 0;
                }
                int tail = (head + count) % data.Length;
                // With 256 bytes, head 200 and count 40, a write of 30 puts 16 at index 240 and 14
                // at index 0.
                int first = Math.Min(length, data.Length - tail);
                Buffer.BlockCopy(buffer, offset, data, tail, first);
                Buffer.BlockCopy(buffer, offset + first, data, 0, length - first);
                count += length;
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>Takes at most <paramref name="length"/> bytes without waiting; 0 when nothing is there.</summary>
        public int Read(byte[] buffer, int offset, int length)
        {
            lock (gate)
            {
                int n = Math.Min(length, count);
                CopyOut(buffer, offset, n);
                head = (head + n) % data.Length;
                count -= n;
                return n;
            }
        }

        /// <summary>Waits until at least <paramref name="bytes"/> are held, the pipe ends or the time is up.</summary>
        public bool WaitFor(int bytes, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (gate)
            {
                // A pulse may follow a write that is still too small, so the count is checked
                // again; Wait releases the gate meanwhile.
                while (count < bytes && !ended)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                        return false;
                    Monitor.Wait(gate, left);
                }
                return count >= bytes;
            }
        }

        public void End()
        {
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>
        /// The caller holds the gate; head and count stay unchanged, so Read advances them itself.
        /// </summary>
        void CopyOut(byte[] target, int offset, int n)
        {
            int first = Math.Min(n, data.Length - head);
            Buffer.BlockCopy(data, head, target, offset, first);
            Buffer.BlockCopy(data, 0, target, offset + first, n - first);
        }
    }
}
