using System;
using System.IO;
using System.Threading;
using Net.Share;
using Net.System;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>Bounds on what players may send in transfers: sizes, transfers open at once, the stall time-out.</summary>
        public TransferSettings TransferSettings { get; set; } = new TransferSettings();

        /// <summary>Where received files land without <see cref="OnDownloadFileHandle"/>; "/download/" under the working folder by default.</summary>
        public string? DownloadFolder { get; set; }

        /// <summary>Largest chunk <see cref="SendFile(Player, string, int)"/> sends, so that every chunk record fits one frame.</summary>
        public const int MaxChunkSize = 60000;

        // Clock times from which the next send and receive progress report may be given, shared by all players.
        protected long sendFileTick, recvFileTick;

        /// <summary>Chooses the path of a player's incoming file from its plain name (no folders); the path's folder must exist.</summary>
        public Func<Player, string, string>? OnDownloadFileHandle { get; set; }

        /// <summary>
        /// Told of a completely received file, with its stream open at position 0, on the thread that handles the
        /// player's records. When every handler returns true the stream is closed and the file deleted after the
        /// call. <b>A handler that returns false takes the file over:</b> its stream (<see cref="BigData.Stream"/>)
        /// stays open where the handlers left it and the file stays at <see cref="BigData.FilePath"/>; closing the
        /// stream, and moving or deleting the file, is then that handler's job. With only the default hook
        /// <see cref="OnReceiveFile"/>, or none, the received file is deleted.
        /// </summary>
        public Func<Player, BigData, bool>? OnReceiveFileHandle { get; set; }

        public Action<Player, RTProgress>? OnRevdFileProgress { get; set; }
        public Action<Player, RTProgress>? OnSendFileProgress { get; set; }

        string ReceiveFolder => DownloadFolder ?? Directory.GetCurrentDirectory() + "/download/";

        /// <summary>The default hook of <see cref="OnReceiveFileHandle"/>: the file may go.</summary>
        protected virtual bool OnReceiveFile(Player client, BigData data) => true;

        /// <summary>
        /// Sends a file to the player in chunks of <paramref name="bufferSize"/> bytes (at most <see cref="MaxChunkSize"/>).
        /// False when the folder does not exist, the player is not connected or the transfer's id is taken; a
        /// missing file in an existing folder raises the platform's error.
        /// </summary>
        public bool SendFile(Player client, string filePath, int bufferSize)
        {
            ArgumentNullException.ThrowIfNull(client);
            if (bufferSize <= 0)
                throw new ArgumentOutOfRangeException(nameof(bufferSize));
            var folder = string.IsNullOrEmpty(filePath) ? null : Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (folder == null || !Directory.Exists(folder))
            {
                Error(string.Format(ServerLog.FileMissing, client));
                return false;
            }
            if (!client.Connected)
                return false;
            var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize);
            return SendFile(client, NetCmd.UploadData, stream, TransferTable.PlainName(filePath), Math.Min(bufferSize, MaxChunkSize));
        }

        bool SendFile(Player client, byte cmd, Stream stream, string name, int bufferSize)
        {
            var data = client.BigDataDic.Open(cmd, stream, name, bufferSize, TransferClock());
            if (data == null)
            {
                stream.Dispose();
                Error(string.Format(ServerLog.TransferIdInUse, client, name));
                return false;
            }
            SendFile(client, cmd, data.Id, data);
            return true;
        }

        // One chunk in flight: the next leaves when the player asks for it.
        void SendFile(Player client, byte cmd, int id, BigData fileData)
        {
            long now = TransferClock();
            var record = client.BigDataDic.NextChunk(fileData, now, out bool last, out float progress);
            if (record == null)
                return;
            SendRT(client, NetCmd.UploadData, record);
            var report = OnSendFileProgress;
            if (!fileData.IsFile || report == null)
                return;
            if (last)
            {
                report(client, new RTProgress(fileData.Name, progress, RTState.Complete));
            }
            else if (now >= sendFileTick)
            {
                sendFileTick = now + 1000;
                report(client, new RTProgress(fileData.Name, progress, RTState.Sending));
            }
        }

        /// <summary>A raw message too large for one frame travels as an in-memory transfer in chunks of 50000 bytes.</summary>
        protected virtual void SendBigData(Player client, byte cmd, byte[] buffer) =>
            SendFile(client, cmd, new MemoryStream(buffer, false), string.Empty, TransferSettings.ChunkSize);

        /// <summary>The player asks for the next chunk of one of our transfers (command 31); an id not open is ignored.</summary>
        protected virtual void UploadDataHandler(Player client, byte cmd, int id)
        {
            if (client.BigDataDic.TryGetOutgoing(id, out var data))
                SendFile(client, cmd, id, data);
        }

        /// <summary>A chunk of one of the player's transfers (command 30); the segment holds that record from its position.</summary>
        protected virtual void DownloadDataHandler(Player client, ISegment segment)
        {
            if (!ChunkRecord.TryRead(segment.Buffer, segment.Position, segment.Count - segment.Position, out var record))
            {
                PeerFaults.Report(string.Format(ServerLog.TransferRefused, client, 0, TransferFault.Malformed));
                return;
            }
            if (record.Total > BigDataCacheLength)
            {
                Interlocked.Increment(ref client.BigDataCacheLengthError);
                return;
            }
            long now = TransferClock();
            var choose = OnDownloadFileHandle;
            var fault = client.BigDataDic.Receive(record, now, TransferSettings, choose == null ? null : name => choose(client, name), ReceiveFolder, out var data);
            if (fault == TransferFault.NoFile)
            {
                // Each such chunk is the player's doing: logged at the bounded rate of peer faults.
                PeerFaults.Report(string.Format(ServerLog.FileMissing, client));
                return;
            }
            if (fault != TransferFault.None)
            {
                PeerFaults.Report(string.Format(ServerLog.TransferRefused, client, record.Id, fault));
                return;
            }
            if (data!.Length < data.Total)
            {
                SendRT(client, NetCmd.Download, ChunkRecord.Request(record.Cmd, record.Id));
                if (now >= recvFileTick)
                {
                    recvFileTick = now + 1000;
                    if (data.IsFile)
                        OnRevdFileProgress?.Invoke(client, new RTProgress(data.Name, data.Progress(data.Length), RTState.Download));
                }
                return;
            }
            OnRevdFileProgress?.Invoke(client, new RTProgress(data.Name, data.Progress(data.Length), RTState.Complete));
            if (!data.IsFile)
            {
                var model = new RPCModel(data.Cmd, TransferTable.TakeBytes(data));
                client.OnRevdBufferHandle(model);
                OnRevdBufferHandle?.Invoke(client, model);
                return;
            }
            bool release = true;
            try
            {
                var handle = OnReceiveFileHandle;
                if (handle != null)
                    foreach (Func<Player, BigData, bool> one in handle.GetInvocationList())
                        release &= one(client, data);
            }
            finally
            {
                // A handler that answered false owns the open stream and the file; neither is touched here.
                if (release)
                    TransferTable.Finish(data, true);
            }
        }

        /// <summary>Once a second per player: transfers idle past the stall time-out are closed and reported as failed.</summary>
        protected void CheckTransfers(Player client)
        {
            var stalled = client.BigDataDic.Sweep(TransferClock(), TransferSettings);
            if (stalled == null)
                return;
            foreach (var data in stalled)
            {
                PeerFaults.Report(string.Format(ServerLog.TransferStalled, client, data.Id, data.Name, TransferSettings.StallTimeout));
                if (data.IsOutgoing)
                {
                    if (data.IsFile)
                        OnSendFileProgress?.Invoke(client, new RTProgress(data.Name, 0f, RTState.FailSend));
                }
                else
                {
                    OnRevdFileProgress?.Invoke(client, new RTProgress(data.Name, data.Progress(data.Length), RTState.FailSend));
                }
            }
        }

        // The 32-bit millisecond clock widened, so the stall time-out keeps working past its wrap.
        readonly object transferClockLock = new object();
        long transferNow;
        uint transferLastTick;
        bool transferClockStarted;

        long TransferClock()
        {
            uint tick = Clock();
            lock (transferClockLock)
            {
                if (transferClockStarted)
                    transferNow += unchecked(tick - transferLastTick);
                transferClockStarted = true;
                transferLastTick = tick;
                return transferNow;
            }
        }
    }
}
