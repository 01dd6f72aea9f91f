using System;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// What an end gives <see cref="RecordPacker"/>: how it turns a call into bytes, where its faults and full frames
    /// go, and how it tells that a record fits. A struct, so each end's pass is compiled with these calls inlined.
    /// </summary>
    internal interface IPackingEnd
    {
        /// <summary>The messages just claimed from the queue, before any of them is written.</summary>
        void Taken(ReadOnlySpan<RPCModel> models);

        /// <summary>A call's payload; a throw costs this call only.</summary>
        byte[]? Serialize(in RPCModel model);

        void CallNotSerialized(in RPCModel model, Exception ex);

        /// <summary>Whether a record of <paramref name="length"/> payload bytes still fits in the open frame.</summary>
        bool Fits(ISegment segment, int length);

        /// <summary>Whether the open frame holds anything worth sending before the segment starts again.</summary>
        bool HasRecords(ISegment segment, int records);

        /// <summary>Sends the open frame and starts the next one in the same segment.</summary>
        void NextFrame(ISegment segment);

        void RecordTooLarge(ISegment segment, in RPCModel model, int length);
    }

    /// <summary>
    /// Writes queued messages as records into the frames of one segment, for the client and the server alike. Up to
    /// a block of messages is claimed at once; a record that does not fit sends the open frame and goes into the next;
    /// the pass ends after a big-data record or when a frame reaches the record limit.
    /// </summary>
    internal static class RecordPacker
    {
        static readonly Func<RPCModel, bool> EndsPass = model => model.bigData;

        // One range per end and thread: passes run on several threads, and a caller's pass may run beside the
        // network thread's. A big-data message is always the last of its range, so the pass can end after it
        // without holding messages it took.
        static class Range<TEnd>
        {
            [ThreadStatic] internal static RPCModel[]? value;
        }

        /// <summary>Writes up to <paramref name="count"/> queued messages as records; returns the records in the frame left open.</summary>
        public static int Write<TEnd>(TEnd end, ISegment segment, QueueSafe<RPCModel> queue, int count, int recordLimit)
            where TEnd : struct, IPackingEnd
        {
            int records = 0;
            var range = Range<TEnd>.value ??= new RPCModel[QueueSafe<RPCModel>.SEGMENT_SIZE];
            try
            {
                for (int i = 0; i < count;)
                {
                    // Never more than the frame may still hold, so a pass that ends at its record limit has taken nothing beyond it.
                    int room = Math.Min(Math.Min(count - i, range.Length), Math.Max(1, recordLimit - records));
                    int taken = queue.TryDequeueRange(range.AsSpan(0, room), EndsPass);
                    if (taken == 0)
                        break;
                    end.Taken(range.AsSpan(0, taken));
                    i += taken;
                    for (int k = 0; k < taken; k++)
                    {
                        ref var model = ref range[k];
                        byte[]? bytes;
                        int offset, length;
                        if (model.kernel && model.serialize)
                        {
                            // A call that cannot be written costs itself only, not the messages taken with it.
                            try
                            {
                                bytes = end.Serialize(model);
                            }
                            catch (Exception ex)
                            {
                                end.CallNotSerialized(model, ex);
                                continue;
                            }
                            if (bytes == null || bytes.Length == 0)
                                continue;
                            offset = 0;
                            length = bytes.Length;
                        }
                        else
                        {
                            bytes = model.buffer;
                            offset = bytes == null ? 0 : model.index;
                            length = bytes == null ? 0 : model.count;
                        }
                        if (!end.Fits(segment, length))
                        {
                            if (end.HasRecords(segment, records))
                            {
                                end.NextFrame(segment);
                                records = 0;
                            }
                            if (!end.Fits(segment, length))
                            {
                                end.RecordTooLarge(segment, model, length);
                                continue;
                            }
                        }
                        RecordWriter.Write(segment, model.kernel, model.cmd, bytes.AsSpan(offset, length));
                        records++;
                        if (model.bigData || records >= recordLimit)
                            return records;
                    }
                }
                return records;
            }
            finally
            {
                // The range holds no payload past its pass.
                Array.Clear(range);
            }
        }
    }
}
