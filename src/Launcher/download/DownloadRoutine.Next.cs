using System;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Main
{
    /// <summary>
    /// The bundles a routine of a bulk download takes next, in order. Each is reserved and prepared on the main
    /// thread when the routine starts a bundle (path claimed, old files handled, marker set, request built), and
    /// its request goes out on the request's thread as soon as the bundle before it is whole and matches its
    /// entry; the routine takes them over in order, as many in one frame as are whole. So a burst of small
    /// bundles does not cost a frame each, while a routine still receives one body at a time.
    /// </summary>
    public partial class DownloadRoutine
    {
        /// <summary>Only bundles below this size are asked for early: for a larger one the frame saved is nothing.</summary>
        public const ulong PrefetchBelow = SaveMarkerFrom;

        /// <summary>Bundles a routine reserves ahead of the one it receives.</summary>
        public const int ReserveAhead = 16;

        private sealed class NextTransfer
        {
            public required string Path { get; init; }
            public required AssetBundleInfoEntity Entry { get; init; }
            public required string Temp { get; init; }
            public required uint BeginPos { get; init; }
            public required WebRequest Request { get; init; }
            public required Task<SafeFileHandle> Opening { get; init; }
            public DownloadSink? Sink;
            public bool Sent;
            public bool Dropped;
            public bool Whole; // its body arrived and matched: the one after it may go
            public NextTransfer? Following;
            public readonly object Gate = new();
        }

        // Main thread only; the transfers themselves link to each other for the request threads.
        private readonly System.Collections.Generic.List<NextTransfer> m_Next = new();
        private bool m_TookNext;

        /// <summary>The bundle this routine has reserved to take next, if any.</summary>
        internal string? ReservedPath => m_Next.Count > 0 ? m_Next[0].Path : null;

        /// <summary>True while the routine may reserve another bundle.</summary>
        internal bool CanReserve => m_Next.Count < ReserveAhead;

        /// <summary>
        /// Reserves <paramref name="path"/> as the bundle this routine takes after its current one. False when it
        /// is not worth it or not possible now (large, claimed by another transfer, a whole temporary file to
        /// check, a refused name): the path then waits in its list as usual.
        /// </summary>
        internal bool Reserve(string path, AssetBundleInfoEntity entry)
        {
            if (!CanReserve || entry.Size >= PrefetchBelow || path == m_CurrFileUrl) return false;
            string final;
            try
            {
                final = Resources.LocalPathOf(path);
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                return false;
            }
            if (!Manager.TryClaim(path, this)) return false;
            var temp = final + ".temp";
            try
            {
                bool resume = File.Exists(temp) && Prefs.Has(path) &&
                              string.Equals(Prefs.GetString(path), entry.MD5, StringComparison.OrdinalIgnoreCase);
                long length = resume ? new FileInfo(temp).Length : 0;
                if (resume && (ulong)length >= entry.Size)
                {
                    Manager.ReleaseClaim(path, this);
                    return false;
                }
                if (File.Exists(final)) File.Delete(final);
                if (!resume)
                {
                    if (File.Exists(temp)) File.Delete(temp);
                    Prefs.SetString(path, entry.MD5);
                }
                // Only bundles below SaveMarkerFrom are reserved: their markers stay in memory.
                var opening = OpenTemp(temp, resume, saveMarker: false);
                var request = WebRequest.Get(Manager.BundleUrl(path));
                if (length > 0) request.SetHeader("Range", "bytes=" + length.ToString(CultureInfo.InvariantCulture) + "-");
                var next = new NextTransfer { Path = path, Entry = entry, Temp = temp, BeginPos = (uint)length, Request = request, Opening = opening };
                m_Next.Add(next);
                if (m_Next.Count > 1) Follow(m_Next[^2], next);
                else if (m_FileStream != null) SendNextWhenDone(m_FileStream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Manager.ReleaseClaim(path, this);
                return false;
            }
            return true;
        }

        // Links a reserved transfer behind another; when that one is already whole, it goes at once.
        private static void Follow(NextTransfer before, NextTransfer next)
        {
            bool now;
            lock (before.Gate)
            {
                before.Following = next;
                now = before.Whole;
            }
            if (now) Send(next);
        }

        // The next request goes out once the current bundle is whole and right, from the thread that finished it.
        private void SendNextWhenDone(DownloadSink sink)
        {
            var entry = m_CurrAssetBundleInfo;
            if (m_Next.Count == 0 || entry == null) return;
            var next = m_Next[0];
            sink.Finished.ContinueWith(done =>
            {
                if (IsWhole(done, sink, entry)) Send(next);
            }, TaskContinuationOptions.ExecuteSynchronously);
        }

        private static bool IsWhole(Task<string> done, DownloadSink sink, AssetBundleInfoEntity entry) =>
            done.IsCompletedSuccessfully && (ulong)sink.Written == entry.Size &&
            string.Equals(done.Result, entry.MD5, StringComparison.OrdinalIgnoreCase);

        private static void Send(NextTransfer next)
        {
            DownloadSink sink;
            lock (next.Gate)
            {
                if (next.Sent || next.Dropped) return;
                next.Sent = true;
                sink = next.Sink = new DownloadSink(next.Opening, next.Request, next.BeginPos, next.Entry.Size, Manager.FlushSize);
                next.Request.SetBodySink(sink);
                next.Request.Send();
            }
            sink.Finished.ContinueWith(done =>
            {
                if (!IsWhole(done, sink, next.Entry)) return;
                NextTransfer? following;
                lock (next.Gate)
                {
                    next.Whole = true;
                    following = next.Following;
                }
                if (following != null) Send(following);
            }, TaskContinuationOptions.ExecuteSynchronously);
        }

        /// <summary>Takes over the reserved transfer when <paramref name="url"/> is the reserved bundle; drops a reservation of another.</summary>
        private bool TakeNext(string url)
        {
            if (m_Next.Count == 0) return false;
            var next = m_Next[0];
            if (next.Path != url)
            {
                DropNext();
                return false;
            }
            m_Next.RemoveAt(0);
            Send(next);
            m_DownloadLocalFilePath = next.Temp;
            m_BeginPos = next.BeginPos;
            m_Request = next.Request;
            m_FileStream = next.Sink;
            m_TotalSize = 0;
            m_CurrDownloaderSize = 0;
            m_Stalled = false;
            m_LastMoveTime = Time.unscaledTimeAsDouble;
            m_TookNext = true;
            return true;
        }

        private void DropNext()
        {
            // Later ones first, so none is sent behind one already dropped.
            for (int i = m_Next.Count - 1; i >= 0; i--) Drop(m_Next[i]);
            m_Next.Clear();
        }

        // Its temporary file and marker stay, as a failed transfer's do, so a later start resumes the bundle.
        private void Drop(NextTransfer next)
        {
            lock (next.Gate) next.Dropped = true;
            next.Request.Dispose();
            if (next.Sink != null) next.Sink.Dispose();
            else next.Opening.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); else _ = t.Exception; }, TaskScheduler.Default);
            MainEntry.Download?.ReleaseClaim(next.Path, this);
        }
    }
}
