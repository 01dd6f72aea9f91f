using System;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// One received record: the model points into the receive buffer (copy what outlives the call), and the
    /// segment's position is at the payload's first byte. Whatever the handler reads, reading goes on after the payload.
    /// </summary>
    public delegate void RecordHandler(RPCModel model, ISegment segment);

    /// <summary>Splits a plain frame body into records and hands each one on, in order.</summary>
    public sealed class RecordReader
    {
        /// <summary>Receives each record; none means the records are only checked.</summary>
        public RecordHandler? OnRecord { get; set; }

        /// <summary>The call reader for 'D' records; a result with its error set skips that record. None: calls stay bytes.</summary>
        public Func<byte[], int, int, FuncData>? Deserialize { get; set; }

        /// <summary>
        /// Whether 'D' records of the relayed commands (Local, Scene, SceneRT, Notice, NoticeRT, LocalRT) are decoded
        /// too. The client decodes them; a server relays them as bytes and turns this off.
        /// </summary>
        public bool DecodeRelayedCalls { get; set; } = true;

        /// <summary>Where the protocol error line goes; the framework logger by default.</summary>
        public Action<string> Log { get; set; } = WireLog.Error;

        /// <summary>
        /// Reads the records from the segment's position to its count. A bad flag logs the protocol error with
        /// <paramref name="peer"/> and drops the rest; a record running past the end drops the rest silently;
        /// the records before either have been handed on. The position ends at the count.
        /// </summary>
        public FrameFault Read(ISegment segment, object peer)
        {
            var buffer = segment.Buffer;
            int p = segment.Position, end = segment.Count;
            if (p < 0 || end > buffer.Length)
                return FrameFault.Truncated;
            try
            {
                while (p < end)
                {
                    byte flag = buffer[p];
                    if (flag != RecordWriter.CallFlag && flag != RecordWriter.RawFlag)
                    {
                        Log(string.Format(WireLog.ProtocolError, peer));
                        return FrameFault.Flag;
                    }
                    if (end - p < 2)
                        return FrameFault.Truncated;
                    byte cmd = buffer[p + 1];
                    p += 2;
                    if (!PayloadCursor.TryReadVarint32(buffer, ref p, end, out uint n) || n > (uint)(end - p))
                        return FrameFault.Truncated;
                    int count = (int)n;
                    var model = new RPCModel(cmd, flag == RecordWriter.CallFlag, buffer, p, count);
                    if (model.kernel && Deserialize != null && (DecodeRelayedCalls || !IsRelayed(cmd)))
                    {
                        if (!TryDecode(buffer, p, count, peer, out var data) || data.error)
                        {
                            p += count;
                            continue;
                        }
                        model.func = data.name;
                        model.methodHash = data.hash;
                        model.pars = data.pars;
                    }
                    segment.Position = p;
                    OnRecord?.Invoke(model, segment);
                    p += count;
                }
                return FrameFault.None;
            }
            finally
            {
                segment.Position = end;
            }
        }

        // A serialize adapter is installed by name from the peer's Identify; one that throws on a bad body instead
        // of setting the error mark costs only that record, not the rest of the frame or the stream. What the
        // serializer reports about the body goes to this road's log, which is the bounded one of the connection.
        bool TryDecode(byte[] buffer, int index, int count, object peer, out FuncData data)
        {
            using var faults = Net.Serialize.SerializeFaults.To(Log);
            try
            {
                data = Deserialize!(buffer, index, count);
                return true;
            }
            catch (Exception ex)
            {
                Log("[" + peer + "]" + ex.Message);
                data = default;
                return false;
            }
        }

        /// <summary>The commands a server passes on to other players without decoding the call.</summary>
        public static bool IsRelayed(byte cmd) => cmd switch
        {
            NetCmd.Local or NetCmd.Scene or NetCmd.SceneRT or NetCmd.Notice or NetCmd.NoticeRT or NetCmd.LocalRT => true,
            _ => false,
        };
    }
}
