using System;
using System.Globalization;
using System.IO;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Main
{
    /// <summary>
    /// One transfer of one bundle into "&lt;path&gt;.temp" in the writable folder. The body goes to the file as it
    /// arrives; an interrupted file resumes with a Range request while the store's marker says it belongs to
    /// the same bundle version. A finished file is renamed into place only when its size and MD5 match the
    /// version file's entry. Failures retry at once, up to DownloadManager.Retry times; a body that moves no
    /// byte for the stall limit is abandoned and counts as a failed attempt.
    /// </summary>
    public partial class DownloadRoutine
    {
        private WebRequest? m_Request;
        private DownloadSink? m_FileStream;
        private ulong m_TotalSize;
        private ulong m_CurrDownloaderSize;
        private uint m_BeginPos;
        private string m_CurrFileUrl = "";
        private AssetBundleInfoEntity? m_CurrAssetBundleInfo;
        private int m_CurrRetry;
        private string? m_DownloadLocalFilePath;
        private Action<string, ulong, float>? m_OnUpdate;
        private Action<string, DownloadRoutine>? m_OnComplete;
        private Action<string, DownloadRoutine, string>? m_OnFail;
        private double m_LastMoveTime;
        private bool m_Stalled;
        private string? m_PendingFailure;
        private System.Threading.Tasks.Task<string>? m_Finishing;
        private System.Threading.Tasks.Task<bool>? m_CheckingTemp;
        private bool m_WaitingForPath;

        /// <summary>
        /// Bundles from this size on have their resume marker written to disk before the first byte, so a crash
        /// can resume them; a smaller one that is cut by a crash simply starts again.
        /// </summary>
        public const ulong SaveMarkerFrom = 1UL << 20;

        /// <summary>The MD5 of a whole temporary file, as upper-case hexadecimal (tests hold it to watch frames go on meanwhile).</summary>
        internal static Func<string, string?> FileMd5 = EncryptUtil.GetFileMD5;

        public string CurrFileUrl => m_CurrFileUrl;
        public int CurrRetry => m_CurrRetry;
        public uint BeginPos => m_BeginPos;

        /// <summary>True while a request is in flight or a result waits for the next frame.</summary>
        public bool IsBusy => m_Request != null || m_PendingFailure != null || m_CheckingTemp != null || m_Finishing != null || m_WaitingForPath;

        private static DownloadManager Manager => MainEntry.Download ?? throw new InvalidOperationException("The launcher has no download manager.");
        private static ResourceManager Resources => MainEntry.ResourceManager ?? throw new InvalidOperationException("The launcher has no resource manager.");

        public void BeginDownload(string url, AssetBundleInfoEntity assetBundleInfo, Action<string, ulong, float>? onUpdate,
            Action<string, DownloadRoutine>? onComplete, Action<string, DownloadRoutine, string>? onFail = null)
        {
            ArgumentNullException.ThrowIfNull(url);
            ArgumentNullException.ThrowIfNull(assetBundleInfo);
            m_CurrFileUrl = url;
            m_CurrAssetBundleInfo = assetBundleInfo;
            m_OnUpdate = onUpdate;
            m_OnComplete = onComplete;
            m_OnFail = onFail;
            m_CurrRetry = 0;
            m_BeginPos = 0;
            m_DownloadLocalFilePath = null;
            m_WaitingForPath = false;
            if (TakeNext(url)) return;
            string final;
            try
            {
                final = Resources.LocalPathOf(url);
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                // Reported in the next frame, so an owner that is still starting transfers is not re-entered.
                m_PendingFailure = e.Message;
                MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.Kept.InvalidBundleWhy, url, e.Message);
                return;
            }
            m_DownloadLocalFilePath = final + ".temp";
            if (!Manager.TryClaim(url, this))
            {
                // Another transfer of this bundle runs: this one starts when it has ended.
                m_WaitingForPath = true;
                return;
            }
            Start();
        }

        private void Start()
        {
            var final = m_DownloadLocalFilePath![..^".temp".Length];
            try
            {
                if (File.Exists(final)) File.Delete(final);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_PendingFailure = e.Message;
                return;
            }
            DownloadInner();
        }

        private void DownloadInner(bool fresh = false)
        {
            var entry = m_CurrAssetBundleInfo!;
            var temp = m_DownloadLocalFilePath!;
            try
            {
                bool resume = !fresh && File.Exists(temp) && Prefs.Has(m_CurrFileUrl) &&
                              string.Equals(Prefs.GetString(m_CurrFileUrl), entry.MD5, StringComparison.OrdinalIgnoreCase);
                long length = resume ? new FileInfo(temp).Length : 0;
                if (resume && (ulong)length >= entry.Size)
                {
                    // Asking for bytes past the end would only earn a 416: a whole file is checked as it is, off
                    // the main thread (a large one would freeze frames), and the result taken in a later frame.
                    if ((ulong)length == entry.Size)
                    {
                        var md5 = entry.MD5;
                        var hash = FileMd5;
                        m_CheckingTemp = System.Threading.Tasks.Task.Run(() =>
                            string.Equals(hash(temp), md5, StringComparison.OrdinalIgnoreCase));
                        return;
                    }
                    resume = false;
                }
                if (resume && length > uint.MaxValue) resume = false;
                // Creating and opening a file costs more than the rest of a small bundle's start, so it runs
                // off the main thread while the request goes out; the body waits for it at its first byte.
                System.Threading.Tasks.Task<SafeFileHandle> file;
                if (resume)
                {
                    file = OpenTemp(temp, resume: true, saveMarker: false);
                    m_BeginPos = (uint)length;
                }
                else
                {
                    if (File.Exists(temp)) File.Delete(temp);
                    m_BeginPos = 0;
                    Prefs.SetString(m_CurrFileUrl, entry.MD5);
                    file = OpenTemp(temp, resume: false, saveMarker: entry.Size >= SaveMarkerFrom);
                }
                var request = WebRequest.Get(Manager.BundleUrl(m_CurrFileUrl));
                if (m_BeginPos > 0) request.SetHeader("Range", "bytes=" + m_BeginPos.ToString(CultureInfo.InvariantCulture) + "-");
                m_FileStream = new DownloadSink(file, request, m_BeginPos, entry.Size, Manager.FlushSize);
                request.SetBodySink(m_FileStream);
                m_Request = request;
                m_Stalled = false;
                m_LastMoveTime = Time.unscaledTimeAsDouble;
                request.Send();
                SendNextWhenDone(m_FileStream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Reset();
                m_PendingFailure = e.Message;
            }
        }

        /// <summary>Bundles one routine may finish in one frame, when each next one was whole by the time the one before it was checked.</summary>
        public const int MaxBundlesPerFrame = 64;

        /// <summary>
        /// Opens (or creates) a temporary file off the main thread. A marker to save reaches the disk in the same
        /// task, before any byte does (the body waits for the task), so a crash after the start can still resume,
        /// and the store's disk write stays off the main thread.
        /// </summary>
        private static System.Threading.Tasks.Task<SafeFileHandle> OpenTemp(string temp, bool resume, bool saveMarker) =>
            System.Threading.Tasks.Task.Run(() =>
            {
                if (resume) return File.OpenHandle(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
                var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                try
                {
                    if (saveMarker) Prefs.Save();
                }
                catch
                {
                    handle.Dispose();
                    throw;
                }
                return handle;
            });

        public void OnUpdate()
        {
            for (int i = 0; i < MaxBundlesPerFrame; i++)
            {
                m_TookNext = false;
                PollOnce();
                // The next bundle was asked for as soon as this one's last byte arrived: when it is whole already,
                // it is taken in this frame too.
                if (!m_TookNext || m_FileStream is not { Finished.IsCompleted: true }) return;
            }
        }

        private void PollOnce()
        {
            if (m_WaitingForPath)
            {
                if (!Manager.TryClaim(m_CurrFileUrl, this)) return;
                m_WaitingForPath = false;
                Start();
                return;
            }
            if (m_CheckingTemp != null)
            {
                if (!m_CheckingTemp.IsCompleted) return;
                var check = m_CheckingTemp;
                m_CheckingTemp = null;
                // A whole file that is not the bundle (or cannot be read) is fetched again from byte 0; that
                // is no failed attempt.
                if (check.IsCompletedSuccessfully && check.Result) Complete(synced: false);
                else DownloadInner(fresh: true);
                return;
            }
            if (m_PendingFailure != null)
            {
                var error = m_PendingFailure;
                m_PendingFailure = null;
                Failed(m_CurrFileUrl, error, restart: false);
                return;
            }
            if (m_Finishing != null)
            {
                if (m_Finishing.IsCompleted) Verify();
                return;
            }
            var request = m_Request;
            if (request == null) return;
            if (m_TotalSize == 0 && ulong.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var total))
                m_TotalSize = total;
            var sink = m_FileStream!;
            if (sink.Finished.IsCompleted)
            {
                // The bundle's last byte is written and hashed: checked now, without waiting for the request
                // to be reported done in a later frame.
                m_CurrDownloaderSize = (ulong)sink.Received;
                m_OnUpdate?.Invoke(m_CurrFileUrl, m_CurrDownloaderSize, (float)m_CurrDownloaderSize / m_TotalSize);
                m_Finishing = sink.Finished;
                Verify();
                return;
            }
            if (!request.isDone)
            {
                ulong received = (ulong)request.downloadedBytes;
                double now = Time.unscaledTimeAsDouble;
                if (received > m_CurrDownloaderSize)
                {
                    m_CurrDownloaderSize = received;
                    m_LastMoveTime = now;
                    m_OnUpdate?.Invoke(m_CurrFileUrl, m_CurrDownloaderSize, (float)m_CurrDownloaderSize / m_TotalSize);
                }
                else if (!m_Stalled && now - m_LastMoveTime >= Manager.StallSeconds)
                {
                    // Slow bodies may take as long as they like; one that stops moving is given up.
                    m_Stalled = true;
                    request.Abort();
                }
                return;
            }
            if (request.result != WebResult.Success)
            {
                string error = m_Stalled ? "No byte arrived for " + Manager.StallSeconds.ToString(CultureInfo.InvariantCulture) + " s" : request.error ?? request.result.ToString();
                bool restart = (m_FileStream?.Unusable ?? false) || request.responseCode == 416;
                Failed(request.url, error, restart);
                return;
            }
            m_CurrDownloaderSize = (ulong)request.downloadedBytes;
            m_OnUpdate?.Invoke(m_CurrFileUrl, m_CurrDownloaderSize, (float)m_CurrDownloaderSize / m_TotalSize);
            // A body that ended short of the bundle's size (no length was announced): reaching the disk and
            // the digest's last block run off the main thread, and the check fails in a later frame.
            m_Finishing = System.Threading.Tasks.Task.Run(sink.Finish);
        }

        private void Verify()
        {
            var finishing = m_Finishing!;
            m_Finishing = null;
            string url = m_Request?.url ?? m_CurrFileUrl;
            string md5;
            long length;
            try
            {
                md5 = finishing.GetAwaiter().GetResult();
                length = new FileInfo(m_DownloadLocalFilePath!).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Failed(url, e.Message, restart: true);
                return;
            }
            var entry = m_CurrAssetBundleInfo!;
            if ((ulong)length != entry.Size || !string.Equals(md5, entry.MD5, StringComparison.OrdinalIgnoreCase))
            {
                Failed(url, LauncherTexts.CheckFailed + length + " bytes, MD5 " + md5 + "; expected " + entry.Size + " bytes, MD5 " + entry.MD5, restart: true);
                return;
            }
            Complete(m_FileStream!.Synced);
        }

        /// <summary>
        /// Moves the checked file into place, removes the marker, records the bundle and reports completion. A
        /// file that has not reached the disk yet is pushed there before the record that names it is written.
        /// </summary>
        private void Complete(bool synced)
        {
            Reset();
            var temp = m_DownloadLocalFilePath!;
            try
            {
                File.Move(temp, temp[..^".temp".Length], overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(m_CurrFileUrl, e.Message, restart: false);
                return;
            }
            m_DownloadLocalFilePath = null;
            if (Prefs.Has(m_CurrFileUrl)) Prefs.Delete(m_CurrFileUrl);
            Resources.SaveVersion(m_CurrAssetBundleInfo!, synced ? null : temp[..^".temp".Length]);
            Manager.ReleaseClaim(m_CurrFileUrl, this);
            m_OnComplete?.Invoke(m_CurrFileUrl, this);
        }

        private void Failed(string url, string error, bool restart)
        {
            m_FileStream?.WaitForFile();
            Reset();
            if (restart && m_DownloadLocalFilePath != null)
            {
                // What is on disk cannot be continued: the next attempt starts from byte 0.
                try { File.Delete(m_DownloadLocalFilePath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            m_CurrRetry++;
            // Without a temporary file (the name was refused) there is nothing to retry.
            if (m_CurrRetry > Manager.Retry || m_DownloadLocalFilePath == null)
            {
                MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.Kept.DownloadFailed, url, error);
                Manager.ReleaseClaim(m_CurrFileUrl, this);
                m_OnFail?.Invoke(m_CurrFileUrl, this, error);
                return;
            }
            MainEntry.LogWarning(MainEntry.LogCategory.Resource, LauncherTexts.DownloadFailedWhy, error);
            MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.DownloadRetry, url, m_CurrRetry);
            DownloadInner();
        }

        /// <summary>Releases the request and closes the file with what was written; the retry count stays.</summary>
        public void Reset()
        {
            var request = m_Request;
            m_Request = null;
            request?.Dispose();
            m_FileStream?.Dispose();
            m_FileStream = null;
            m_TotalSize = 0;
            m_CurrDownloaderSize = 0;
        }

        /// <summary>Stops the transfer for good (the manager is being disposed); the temporary file and marker stay.</summary>
        internal void Abandon()
        {
            try { m_Finishing?.Wait(); } catch (AggregateException) { }
            m_Finishing = null;
            // A check of a whole temporary file only reads it: it is left to end by itself.
            m_CheckingTemp = null;
            Reset();
            DropNext();
            MainEntry.Download?.ReleaseClaim(m_CurrFileUrl, this);
            m_WaitingForPath = false;
            m_PendingFailure = null;
            m_OnUpdate = null;
            m_OnComplete = null;
            m_OnFail = null;
        }
    }
}
