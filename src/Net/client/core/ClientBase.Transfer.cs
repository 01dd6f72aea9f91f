using System;
using System.IO;
using Net.Config;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        /// <summary>The open chunked transfers of this connection, outgoing and incoming in tables of their own.</summary>
        public TransferTable BigDataDic { get; } = new TransferTable();

        /// <summary>Bounds on what a peer may send in transfers: sizes, transfers open at once, the stall time-out.</summary>
        public TransferSettings TransferSettings { get; set; } = new TransferSettings();

        /// <summary>Where received files land without <see cref="OnDownloadFileHandle"/>; "/download/" under the persistent-data folder by default.</summary>
        public string? DownloadFolder { get; set; }

        // Clock times from which the next send and receive progress report may be given, shared by all transfers.
        protected long sendFileTick, recvFileTick;

        /// <summary>Progress of files being sent, at most once a second, and their completion; on the main thread.</summary>
        public Action<RTProgress>? OnSendFileProgress { get; set; }

        /// <summary>Progress of transfers being received, at most once a second, and the completion of files; on the main thread.</summary>
        public Action<RTProgress>? OnRevdFileProgress { get; set; }

        /// <summary>Chooses the path of an incoming file from its plain name (no folders); the path's folder must exist.</summary>
        public Func<string, string>? OnDownloadFileHandle { get; set; }

        /// <summary>
        /// Told of a completely received file on the main thread, with its stream open at position 0. Return true
        /// and the file is deleted after the call, so a handler that keeps the file moves or copies it first; false
        /// leaves the temporary file where it is. <b>Without a handler the received file is deleted.</b>
        /// </summary>
        public Func<BigData, bool>? OnReceiveFileHandle { get; set; }

        const string FileMissing = ClientLog.Kept.FileMissing;

        // Read on the network thread: the persistent folder must not wait for a main thread a headless client may not run.
        string ReceiveFolder => DownloadFolder ?? Config.Config.BasePathNow + "/download/";

        /// <summary>Starts sending a file in chunks; false when it does not exist, the client is not connected or its id is taken.</summary>
        public bool SendFile(string filePath)
        {
            if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            {
                NDebug.LogError(FileMissing);
                return false;
            }
            if (!CanSend)
                return false;
            var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return StartTransfer(NetCmd.UploadData, stream, TransferTable.PlainName(filePath));
        }

        /// <summary>Raw bytes too large for one record travel as an in-memory transfer under their command.</summary>
        protected virtual void SendChunked(byte cmd, Stream stream, string name) => StartTransfer(cmd, stream, name);

        bool StartTransfer(byte cmd, Stream stream, string name)
        {
            var data = BigDataDic.Open(cmd, stream, name, BigDataDic.SharedChunkSize(), Clock());
            if (data == null)
            {
                stream.Dispose();
                NDebug.LogError(string.Format(ClientLog.TransferIdInUse, UID, name));
                return false;
            }
            SendChunk(data);
            return true;
        }

        // One chunk in flight: the next leaves when the peer asks for it.
        void SendChunk(BigData data)
        {
            long now = Clock();
            var record = BigDataDic.NextChunk(data, now, out bool last, out float progress);
            if (record == null)
                return;
            SendRT(NetCmd.UploadData, record);
            if (!data.IsFile || OnSendFileProgress == null)
                return;
            if (last)
            {
                WorkerQueue.Call(OnSendFileProgress, new RTProgress(data.Name, progress, RTState.Complete));
            }
            else if (now >= sendFileTick)
            {
                sendFileTick = now + 1000;
                WorkerQueue.Call(OnSendFileProgress, new RTProgress(data.Name, progress, RTState.Sending));
            }
        }

        /// <summary>
        /// Receive progress of a frame larger than one read, gathered across reads: <paramref name="currValue"/> of
        /// <paramref name="dataCount"/> bytes, reported as <see cref="RTState.Sending"/> to <see cref="OnRevdRTProgress"/> on the main thread.
        /// </summary>
        protected void InvokeRevdRTProgress(int currValue, int dataCount) =>
            InvokeInMainThread(OnRevdRTProgress, new RTProgress(dataCount <= 0 ? 0f : currValue * 100f / dataCount, RTState.Sending));

        /// <summary>The peer asks for the next chunk of one of our transfers (command 31); an id not open is ignored.</summary>
        protected virtual void UploadDataHandler(byte cmd, int id)
        {
            if (BigDataDic.TryGetOutgoing(id, out var data))
                SendChunk(data);
        }

        /// <summary>A chunk of an incoming transfer (command 30); the segment holds that record only.</summary>
        protected virtual void DownloadDataHandler(ISegment segment)
        {
            if (!ChunkRecord.TryRead(segment.Buffer, segment.Position, segment.Count - segment.Position, out var record))
            {
                Faults.Report(string.Format(ClientLog.BadPayload, UID, NetCmd.UploadData));
                return;
            }
            long now = Clock();
            var choose = OnDownloadFileHandle;
            var fault = BigDataDic.Receive(record, now, TransferSettings, choose == null ? null : name => choose(name), ReceiveFolder, out var data);
            if (fault == TransferFault.NoFile)
            {
                // Each such chunk is the peer's doing: logged at the bounded rate of peer faults.
                Faults.Report(FileMissing);
                return;
            }
            if (fault != TransferFault.None)
            {
                Faults.Report(string.Format(ClientLog.TransferRefused, UID, record.Id, fault));
                return;
            }
            if (data!.Length < data.Total)
            {
                SendRT(NetCmd.Download, ChunkRecord.Request(record.Cmd, record.Id));
                if (now >= recvFileTick)
                {
                    recvFileTick = now + 1000;
                    WorkerQueue.Call(OnRevdFileProgress, new RTProgress(data.Name, data.Progress(data.Length), RTState.Download));
                }
                return;
            }
            if (!data.IsFile)
            {
                // Delivered like a small raw message, but always on the main thread and never through the RPC dispatch.
                WorkerQueue.Call(OnReceiveDataHandle, new RPCModel(data.Cmd, TransferTable.TakeBytes(data)));
                return;
            }
            WorkerQueue.Call(DeliverFile, data);
        }

        void DeliverFile(BigData data)
        {
            bool delete = true;
            try
            {
                OnRevdFileProgress?.Invoke(new RTProgress(data.Name, data.Progress(data.Length), RTState.Complete));
                var handle = OnReceiveFileHandle;
                if (handle != null)
                    delete = handle(data);
            }
            finally
            {
                TransferTable.Finish(data, delete);
            }
        }

        /// <summary>Once a second on the network thread: transfers idle past the stall time-out are closed and reported as failed.</summary>
        protected void CheckTransfers()
        {
            global::System.Collections.Generic.List<BigData>? stalled;
            try
            {
                stalled = BigDataDic.Sweep(Clock(), TransferSettings);
            }
            catch (Exception ex)
            {
                Faults.Report(string.Format(ClientLog.RecordFailed, UID, NetCmd.UploadData, ex.GetType().Name, ex.Message));
                return;
            }
            if (stalled == null)
                return;
            foreach (var data in stalled)
            {
                NDebug.LogWarning(string.Format(ClientLog.TransferStalled, UID, data.Id, data.Name, TransferSettings.StallTimeout));
                if (data.IsOutgoing)
                {
                    if (data.IsFile)
                        WorkerQueue.Call(OnSendFileProgress, new RTProgress(data.Name, 0f, RTState.FailSend));
                }
                else
                {
                    WorkerQueue.Call(OnRevdFileProgress, new RTProgress(data.Name, data.Progress(data.Length), RTState.FailSend));
                }
            }
        }

        /// <summary>The connection ended: every open transfer is closed, partly received files removed.</summary>
        protected void CloseTransfers() => BigDataDic.CloseAll();
    }
}
