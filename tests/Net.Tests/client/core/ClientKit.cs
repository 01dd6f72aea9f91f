using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Tests.Client.Core
{
    /// <summary>
    /// A connection in memory: every write is recorded as it came, reads are fed from a script. It can take only
    /// part of a write, fail a write, or end (a read of nothing), as a real connection can.
    /// </summary>
    internal sealed class MemoryTransport : IClientTransport
    {
        readonly ConcurrentQueue<byte[]> reads = new();
        readonly SemaphoreSlim readable = new(0);
        readonly object gate = new();
        readonly List<byte[]> writes = new();
        volatile bool ended;
        volatile bool open;

        public string? Host;
        public int Port;
        public int Opens;
        /// <summary>Most bytes one Send takes; the rest is left for the next call.</summary>
        public int MaxPerSend = int.MaxValue;
        /// <summary>Sends after this many bytes fail (the connection broke mid-write).</summary>
        public long FailAfterBytes = long.MaxValue;
        public bool Writable = true;
        /// <summary>Runs when the transport is opened, before the open returns (a server that answers at once).</summary>
        public Action<MemoryTransport>? OnOpen { get; set; }
        /// <summary>Runs for every chunk written (a peer that answers).</summary>
        public Action<MemoryTransport, byte[]>? OnWrite { get; set; }
        long written;

        public bool Connected => open && !ended;
        public bool CanWrite => Writable;

        public void Open(string host, int port, int localPort)
        {
            Host = host;
            Port = port;
            Opens++;
            open = true;
            OnOpen?.Invoke(this);
        }

        public int Send(byte[] buffer, int offset, int count)
        {
            if (!open)
                throw new ObjectDisposedException(nameof(MemoryTransport));
            if (written >= FailAfterBytes)
                throw new SocketException((int)SocketError.ConnectionReset);
            int n = (int)Math.Min(Math.Min(count, MaxPerSend), FailAfterBytes - written);
            var chunk = buffer.AsSpan(offset, n).ToArray();
            lock (gate)
                writes.Add(chunk);
            written += n;
            OnWrite?.Invoke(this, chunk);
            return n;
        }

        public bool Poll(int microseconds)
        {
            if (!reads.IsEmpty || ended)
                return true;
            if (microseconds <= 0)
                return false;
            // A blocking wait on the handle, not the semaphore's own Wait: that spins on Thread.Yield first, and
            // on cores shared with busy threads each yield can cost a whole time slice, so a 1 ms wait took 200.
            readable.AvailableWaitHandle.WaitOne(Math.Max(1, microseconds / 1000));
            return !reads.IsEmpty || ended;
        }

        public int Receive(byte[] buffer, int offset, int count)
        {
            if (!reads.TryDequeue(out var next))
                return 0;
            readable.Wait(0);
            if (next.Length > count)
                throw new InvalidOperationException("A scripted read is larger than the receive buffer.");
            next.CopyTo(buffer, offset);
            return next.Length;
        }

        public void Close() => open = false;

        public void Dispose() => Close();

        /// <summary>Queues one read.</summary>
        public void Feed(byte[] bytes)
        {
            reads.Enqueue(bytes);
            readable.Release();
        }

        /// <summary>The peer ends the connection: the next read gets nothing.</summary>
        public void End()
        {
            ended = true;
            readable.Release();
        }

        public bool IsOpen => open;

        public byte[][] Writes
        {
            get
            {
                lock (gate)
                    return writes.ToArray();
            }
        }

        /// <summary>Everything written, as one stream.</summary>
        public byte[] Stream => Writes.SelectMany(w => w).ToArray();

        public void ClearWrites()
        {
            lock (gate)
                writes.Clear();
        }
    }

    /// <summary>A client over a memory transport, with its protected steps opened for the tests.</summary>
    internal class TestClient : ClientBase
    {
        public MemoryTransport Memory;
        public Func<MemoryTransport> NewTransport;

        public TestClient(MemoryTransport? transport = null)
        {
            Memory = transport ?? new MemoryTransport();
            NewTransport = () => Memory;
            NextFrame = () => global::System.Threading.Tasks.Task.Delay(1);
        }

        protected override IClientTransport CreateTransport()
        {
            Memory = NewTransport();
            return Memory;
        }

        /// <summary>Connected and open with the default hooks, but without threads: the test drives each tick.</summary>
        public void Attach()
        {
            SetDefaultHooks();
            AddRpcHandle(this, false, null);
            OpenTransport(host, port, -1);
            openClientFlag = true;
            Connected = true;
            NetworkState = NetworkState.Connected;
        }

        int ticks;
        public int Ticks => Volatile.Read(ref ticks);

        protected override bool NetworkTick()
        {
            Interlocked.Increment(ref ticks);
            return base.NetworkTick();
        }

        public bool Tick() => NetworkTick();
        public bool Heart() => HeartHandler();
        public bool Flow() => NetworkFlowHandler();
        public void Startup() => StartupThread();
        public void Pump() => NetworkUpdate();
        public int Frame => frame;
        public void Enqueue(RPCModel model) => TestRPCQueue(model);
        public void SetPreUserId(int value) => PreUserId = value;
        public int PreUser => PreUserId;
        public void Lose(Exception ex) => NetworkException(ex);
        public void SetState(NetworkState state) => NetworkState = state;
    }

    /// <summary>Collects the framework's log lines while a test runs, and only the lines that name a given user id.</summary>
    internal sealed class LogCapture : IDisposable
    {
        readonly List<string> lines = new();
        readonly Action<string> log, warning, error;
        readonly string? mark;
        readonly int? thread;

        /// <param name="onThisThread">Keep only the lines logged on the creating thread, so another test's late line cannot count.</param>
        public LogCapture(int? uid = null, bool onThisThread = false)
        {
            mark = uid?.ToString();
            thread = onThisThread ? Environment.CurrentManagedThreadId : null;
            log = l => Add("L " + l);
            warning = l => Add("W " + l);
            error = l => Add("E " + l);
            NDebug.BindLogAll(log, warning, error);
        }

        void Add(string line)
        {
            if (mark != null && !line.Contains(mark))
                return;
            if (thread != null && Environment.CurrentManagedThreadId != thread)
                return;
            lock (lines)
                lines.Add(line);
        }

        public string[] Lines
        {
            get
            {
                lock (lines)
                    return lines.ToArray();
            }
        }

        public string[] Errors => Lines.Where(l => l.StartsWith("E ")).ToArray();

        public void Dispose() => NDebug.RemoveLogAll(log, warning, error);
    }

    internal static class Frames
    {
        /// <summary>Splits a stream of frames (plain adapter) into the records of each frame.</summary>
        public static List<List<Rec>> Parse(byte[] stream)
        {
            var frames = new List<List<Rec>>();
            int p = 0;
            while (p < stream.Length)
            {
                int length = BitConverter.ToInt32(stream, p);
                var records = new List<Rec>();
                var reader = new RecordReader
                {
                    OnRecord = (m, s) => records.Add(new Rec(m.kernel, m.cmd, m.buffer!.AsSpan(m.index, m.count).ToArray())),
                };
                reader.Read(new Segment(stream, p + 5, p + 5 + length, false), 0);
                frames.Add(records);
                p += 5 + length;
            }
            return frames;
        }

        /// <summary>One plain frame holding the records.</summary>
        public static byte[] Of(params Rec[] records) => WireKit.Frame(new DataAdapter(), records);
    }
}
