using System;
using System.Net.Sockets;
using System.Threading;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        /// <summary>Sends what waits: the pending operations first join the back of the send queue, then the queue is packed.</summary>
        public virtual void SendDirect()
        {
            SendOperations();
            SendDataHandler(RpcModels);
        }

        /// <summary>The pending operations leave as OperationSync messages of at most 500, behind the messages queued before them.</summary>
        protected virtual void SendOperations()
        {
            int n = operations.Count;
            if (n <= 0)
                return;
            while (n > Frame.OperationsPerSync)
            {
                OnOptPacket(Frame.OperationsPerSync);
                n -= Frame.OperationsPerSync;
            }
            OnOptPacket(n);
        }

        protected virtual void OnOptPacket(int count)
        {
            var opts = operations.GetRemoveRange(0, count);
            if (opts == null || opts.Length == 0)
                return;
            var bytes = (OnSerializeOPT ?? OnSerializeOptInternal)(new OperationList(opts));
            EnqueueDirect(new RPCModel(NetCmd.OperationSync, bytes ?? Array.Empty<byte>()));
        }

        /// <summary>
        /// Packs at most the messages the queue holds now into frames of one pooled segment; a frame is sent as
        /// soon as the segment is full, and the pass ends at a frame of <see cref="PackageLength"/> records or
        /// after a big-data record. The segment goes back to the pool whatever happens.
        /// </summary>
        protected virtual void SendDataHandler(QueueSafe<RPCModel> queue)
        {
            int count = queue.Count;
            if (count == 0)
                return;
            var segment = BufferPool.Take();
            try
            {
                SetDataHead(segment);
                if (WriteDataBody(segment, queue, count) > 0)
                    SendFrame(segment);
            }
            finally
            {
                BufferPool.Push(segment);
            }
        }

        protected virtual void SetDataHead(ISegment segment) => FrameWriter.Begin(segment, PackageAdapter);

        protected virtual void ResetDataHead(ISegment segment) => FrameWriter.Begin(segment, PackageAdapter);

        /// <summary>Writes up to <paramref name="count"/> queued messages as records; returns the records in the frame left open.</summary>
        protected virtual int WriteDataBody(ISegment segment, QueueSafe<RPCModel> queue, int count) =>
            RecordPacker.Write(new PackingEnd(this), segment, queue, count, PackageLength);

        /// <summary>The client's part in a pass: its serializer and fault log, its fit margin, and its frame road.</summary>
        readonly struct PackingEnd : IPackingEnd
        {
            readonly ClientBase client;
            readonly int head;

            public PackingEnd(ClientBase client)
            {
                this.client = client;
                head = client.frame;
            }

            public void Taken(ReadOnlySpan<RPCModel> models)
            {
            }

            public byte[]? Serialize(in RPCModel model) =>
                client.OnSerializeRPC is { } serialize ? serialize(model) : client.OnSerializeRpcInternal(model);

            public void CallNotSerialized(in RPCModel model, Exception ex) =>
                client.Faults.Report(string.Format(ClientLog.CallNotSerialized, client.UID, model.cmd, ex.GetType().Name, ex.Message));

            // The margin of one header's size holds the flag, the command and a length of up to 3 bytes.
            public bool Fits(ISegment segment, int length) => segment.Position + head + length < segment.Length;

            public bool HasRecords(ISegment segment, int records) => records > 0;

            public void NextFrame(ISegment segment)
            {
                client.SendFrame(segment);
                client.ResetDataHead(segment);
            }

            public void RecordTooLarge(ISegment segment, in RPCModel model, int length) =>
                NDebug.LogError(string.Format(ClientLog.RecordTooLarge, client.UID, length, model.cmd));
        }

        /// <summary>Sends the records written so far as one frame: sealed into an array of its own for <see cref="SendByteData"/>.</summary>
        protected virtual void SendFrame(ISegment segment) => SendByteData(PackData(segment));

        /// <summary>Seals the records written so far into a frame (adapter, then header) and returns its bytes.</summary>
        protected virtual byte[] PackData(ISegment segment) => FrameWriter.Pack(segment, PackageAdapter);

        /// <summary>
        /// Hands one frame to the reliable-UDP kernel when there is one, else writes it whole to the connection. A frame
        /// without records is not sent; only what went out is counted.
        /// </summary>
        protected virtual void SendByteData(byte[] buffer)
        {
            if (buffer.Length <= frame)
                return;
            var ruv = Ruv;
            if (ruv != null)
            {
                ruv.Send(buffer);
                CountSent(buffer.Length);
                return;
            }
            WriteFrame(buffer);
        }

        /// <summary>
        /// Writes the whole frame, the rest again after a short write. A connection that takes nothing more
        /// mid-frame has lost its frame boundaries for good: that is a lost connection, raised as a socket error.
        /// </summary>
        protected void WriteFrame(byte[] buffer) => WriteFrame(buffer, 0, buffer.Length);

        /// <summary>As <see cref="WriteFrame(byte[])"/>, for a frame that lies in part of a buffer.</summary>
        protected void WriteFrame(byte[] buffer, int offset, int count)
        {
            var transport = Transport ?? throw new SocketException((int)SocketError.NotConnected);
            int sent = 0;
            try
            {
                while (sent < count)
                {
                    int n = transport.Send(buffer, offset + sent, count - sent);
                    if (n <= 0)
                        throw new SocketException((int)SocketError.ConnectionReset);
                    sent += n;
                }
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                if (sent == 0)
                    OnSendErrorHandle?.Invoke(offset == 0 && count == buffer.Length ? buffer : buffer.AsSpan(offset, count).ToArray());
                else
                {
                    Interlocked.Add(ref sendCountValue, sent);
                    NDebug.LogError(string.Format(ClientLog.PartialWrite, UID, sent, count));
                }
                throw ex as SocketException ?? new SocketException((int)SocketError.NotConnected);
            }
            CountSent(count);
        }

        /// <summary>Appends to the send queue without the connection and limit checks of the send API.</summary>
        protected void EnqueueDirect(in RPCModel model) => RpcModels.Enqueue(model);
    }
}
