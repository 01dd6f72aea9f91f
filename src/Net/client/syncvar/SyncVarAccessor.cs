using System;
using Net.Helper;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// What generated accessors call: the change test, the [id][value] record and the statistics, in one place,
    /// so that every accessor writes a value the same way, in its type's bind encoding.
    /// </summary>
    public static class SyncVarAccessor
    {
        /// <summary>
        /// Appends [id][current] when current differs from last, and then keeps current (a copy of an array or list)
        /// as last. A failed write leaves last and the segment's position as they were and raises the failure.
        /// </summary>
        public static void Write<V>(V current, ref V last, ushort id, ref ISegment? segment, SyncVarInfo syncVar)
        {
            if (SyncVarValue<V>.Same(current, last))
                return;
            segment ??= BufferPool.Take(SyncVarHelper.BufferSize);
            WriteRecord(segment, id, current, syncVar, SyncVarValue<V>.WriteBody, false);
            last = SyncVarValue<V>.Copy(current);
        }

        /// <summary>Reads a value at the segment's position, keeps a copy as last and returns it for the member.</summary>
        public static V Read<V>(ref V last, ISegment segment, SyncVarInfo syncVar)
        {
            int start = segment.Position;
            var value = SyncVarValue<V>.Bind.Read(segment);
            syncVar.readCount++;
            syncVar.readBytes += segment.Position - start;
            last = SyncVarValue<V>.Copy(value);
            return value;
        }

        internal static void Skip<V>(ISegment segment) => SyncVarValue<V>.Bind.Read(segment);

        /// <summary>
        /// One record: the id, then the body. A body that fails takes the id back out and raises the failure; so
        /// does one that wrote nothing when nothing is not a value of its encoding (a serializer that swallowed
        /// its failure), since the reader would take the next record's id for this value.
        /// </summary>
        internal static void WriteRecord<V>(ISegment segment, ushort id, V value, SyncVarInfo syncVar, Action<ISegment, V> body, bool emptyIsFailure)
        {
            int start = segment.Position;
            try
            {
                segment.Write(id);
                int valueStart = segment.Position;
                body(segment, value);
                if (emptyIsFailure && segment.Position == valueStart)
                    throw new InvalidOperationException("the value wrote no bytes");
            }
            catch (Exception ex)
            {
                segment.Position = start;
                throw new SyncVarWriteException(syncVar, ex);
            }
            syncVar.writeCount++;
            syncVar.writeBytes += segment.Position - start;
            syncVar.writeFailed = false;
        }
    }

    /// <summary>A variable's value could not be written; the record was taken back out.</summary>
    public sealed class SyncVarWriteException : Exception
    {
        public SyncVarWriteException(SyncVarInfo syncVar, Exception inner)
            : base(string.Format(Net.Client.ClientLog.SyncVarWriteFailed, syncVar, inner.Message), inner)
        {
        }
    }
}
