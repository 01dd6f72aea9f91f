/*
 * Spreads a list of bundle paths over a few pooled transfers and turns their separate reports into
 * one progress figure and one outcome. BeginDownloadMulit filters the list, gives each transfer a
 * first bundle and lets it reserve more. After that OnUpdate polls the transfers, and their
 * callbacks run inside that poll: they add up bytes, record the result and hand the freed transfer
 * its next bundle. A path leaves the waiting list when a transfer starts or reserves it, and must
 * later count as finished or failed, or the end is never reached. The state has no lock.
 */
using System;
using System.Collections.Generic;

namespace Main
{
    /// <summary>
    /// A bulk download: at most DownloadManager.DownloadRoutineCount transfers at once, each reused for the
    /// next waiting bundle. It ends when every listed bundle has finished or failed for good: with the
    /// completion when all finished, else with the failure and the paths that failed.
    /// </summary>
    public class DownloadMulitRoutine
    {
        private readonly List<DownloadRoutine> m_DownloadRoutineList = new();
        /// <summary>
        /// Paths no transfer has started or reserved yet, in list order; work is taken from the
        /// front.
        /// </summary>
        private readonly List<string> m_NeedDownloadList = new();
        /// <summary>
        /// Bytes last reported per accepted path. Keys are added while the list is filtered, so
        /// they also show which paths are repeats.
        /// </summary>
        private readonly Dictionary<string, ulong> m_DownloadMulitCurrSizeDic = new(StringComparer.Ordinal);
        private readonly List<string> m_FailedList = new();
        private Action<int, int, ulong, ulong>? m_OnDownloadMulitUpdate;
        private Action<DownloadMulitRoutine>? m_OnDownloadMulitComplete;
        private Action<DownloadMulitRoutine, IReadOnlyList<string>>? m_OnDownloadMulitFail;
        /// <summary>
        /// Distinct paths that have an entry; unknown and repeated ones are not counted, so this
        /// can be lower than the length of the list passed in.
        /// </summary>
        private int m_DownloadMulitNeedCount;
        private int m_DownloadMulitCurrCount;
        private ulong m_DownloadMulitTotalSize;
        private ulong m_DownloadMulitCurrSize;
        private ulong m_ReceivedSum; // the size map's sum, kept as entries change: summing it per call costs a pass over every bundle

        public int NeedCount => m_DownloadMulitNeedCount;
        public int CurrCount => m_DownloadMulitCurrCount;
        public int RunningCount => m_DownloadRoutineList.Count;
        public IReadOnlyList<string> FailedList => m_FailedList;

        private static ClassObjectPool Pool => MainEntry.ClassObjectPool ?? throw new InvalidOperationException("The launcher has no object pool.");

        public void BeginDownloadMulit(List<string> lstUrl, Action<int, int, ulong, ulong>? onDownloadMulitUpdate,
            Action<DownloadMulitRoutine>? onDownloadMulitComplete, Action<DownloadMulitRoutine, IReadOnlyList<string>>? onDownloadMulitFail = null)
        {
            ArgumentNullException.ThrowIfNull(lstUrl);
            // Completes inside this call, before any field is set, so the callback comes from the
            // argument and not from the field.
            if (lstUrl.Count == 0)
            {
                onDownloadMulitComplete?.Invoke(this);
                return;
            }
            m_OnDownloadMulitUpdate = onDownloadMulitUpdate;
            m_OnDownloadMulitComplete = onDownloadMulitComplete;
            m_OnDownloadMulitFail = onDownloadMulitFail;
            m_NeedDownloadList.Clear();
            m_DownloadMulitCurrSizeDic.Clear();
            m_FailedList.Clear();
            m_DownloadMulitNeedCount = 0;
            m_DownloadMulitCurrCount = 0;
            m_DownloadMulitTotalSize = 0;
            m_DownloadMulitCurrSize = 0;
            m_ReceivedSum = 0;
            var resources = MainEntry.ResourceManager ?? throw new InvalidOperationException("The launcher has no resource manager.");
            foreach (var path in lstUrl)
            {
                var entry = resources.GetAssetBundleInfo(path);
                if (entry == null)
                {
                    MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.Kept.InvalidBundle + path);
                    continue;
                }
                // Two transfers of one bundle would write the same temporary file: a repeat is left out.
                if (m_DownloadMulitCurrSizeDic.ContainsKey(path)) continue;
                m_DownloadMulitTotalSize += entry.Size;
                m_DownloadMulitNeedCount++;
                m_NeedDownloadList.Add(path);
                m_DownloadMulitCurrSizeDic[path] = 0;
            }
            if (m_DownloadMulitNeedCount == 0)
            {
                // Nothing the server lists: nothing to wait for.
                m_OnDownloadMulitComplete?.Invoke(this);
                return;
            }
            // At least one transfer, or nothing would ever report an end, and no more than there
            // are bundles: a setting of 0 gives 1, and a setting of 8 with 3 bundles gives 3.
            int start = Math.Min(Math.Max(1, MainEntry.Download!.DownloadRoutineCount), m_NeedDownloadList.Count);
            for (int i = 0; i < start; i++)
            {
                var routine = Pool.Dequeue<DownloadRoutine>();
                m_DownloadRoutineList.Add(routine);
                var path = m_NeedDownloadList[0];
                m_NeedDownloadList.RemoveAt(0);
                // BeginDownload leaves even a refused name to be reported by a later poll, so no
                // callback changes the lists during this loop.
                routine.BeginDownload(path, resources.GetAssetBundleInfo(path)!, OnDownloadMulitUpdate, OnDownloadMulitComplete, OnDownloadMulitFail);
            }
            // Every transfer has its first bundle before any reserves more, one at a time in turn.
            bool reserved = true;
            // Stops after a round in which no transfer could reserve. With two transfers and small
            // bundles A to E, A and B are started, then C goes to the first, D to the second and E
            // to the first.
            while (reserved && m_NeedDownloadList.Count > 0)
            {
                reserved = false;
                foreach (var routine in m_DownloadRoutineList.ToArray())
                    if (m_NeedDownloadList.Count > 0 && ReserveOne(routine)) reserved = true;
            }
        }

        /// <summary>
        /// Offers only the front path, which must exist, and removes it only once it is reserved. A
        /// refused path, such as a bundle of 1 MiB or more, stays in front and holds back those
        /// behind it until a transfer starts it.
        /// </summary>
        private bool ReserveOne(DownloadRoutine routine)
        {
            var path = m_NeedDownloadList[0];
            if (!routine.CanReserve || !routine.Reserve(path, MainEntry.ResourceManager!.GetAssetBundleInfo(path)!)) return false;
            m_NeedDownloadList.RemoveAt(0);
            return true;
        }

        /// <summary>
        /// A transfer that runs out of work removes itself from the list during its own poll, which
        /// ends the pass for this frame.
        /// </summary>
        public void OnUpdate() => DownloadManager.PollInOrder(m_DownloadRoutineList, r => r.OnUpdate());

        /// <summary>
        /// Ends without reporting completion or failure; Abandon also drops what each transfer had
        /// reserved.
        /// </summary>
        public void Dispose()
        {
            foreach (var routine in m_DownloadRoutineList) routine.Abandon();
            m_DownloadMulitCurrSizeDic.Clear();
            m_DownloadRoutineList.Clear();
            m_NeedDownloadList.Clear();
            m_OnDownloadMulitUpdate = null;
            m_OnDownloadMulitComplete = null;
            m_OnDownloadMulitFail = null;
        }

        private void StartNext(DownloadRoutine routine)
        {
            var path = m_NeedDownloadList[0];
            m_NeedDownloadList.RemoveAt(0);
            Start(routine, path);
        }

        private void Start(DownloadRoutine routine, string path)
        {
            var resources = MainEntry.ResourceManager!;
            // Must come before reserving: it takes over a reservation for this same path, and new
            // ones are queued behind the bundle it makes current.
            routine.BeginDownload(path, resources.GetAssetBundleInfo(path)!, OnDownloadMulitUpdate, OnDownloadMulitComplete, OnDownloadMulitFail);
            // The routine reserves the next waiting bundles, whose requests then go out one after another the
            // moment the one before is whole, not a frame later.
            while (m_NeedDownloadList.Count > 0 && ReserveOne(routine)) { }
        }

        private void OnDownloadMulitUpdate(string path, ulong received, float fraction)
        {
            m_DownloadMulitCurrSizeDic.TryGetValue(path, out var before);
            m_DownloadMulitCurrSizeDic[path] = received;
            // Replaces the path's old share instead of adding to it, as reports are running totals
            // and a retry can start lower. With a sum of 500, a change from 200 to 300 gives 600,
            // and a drop from 200 to 50 gives 350. The old share is part of the sum, so the
            // subtraction cannot go below zero.
            m_ReceivedSum = m_ReceivedSum - before + received;
            m_DownloadMulitCurrSize = Math.Min(m_ReceivedSum, m_DownloadMulitTotalSize);
            m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitNeedCount, m_DownloadMulitCurrSize, m_DownloadMulitTotalSize);
        }

        private void OnDownloadMulitComplete(string path, DownloadRoutine routine)
        {
            // The transfer gets new work or goes back to the pool before CheckEnd, whose callback
            // may return this object to its pool for reuse.
            Release(routine);
            m_DownloadMulitCurrCount++;
            m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitNeedCount, m_DownloadMulitCurrSize, m_DownloadMulitTotalSize);
            CheckEnd();
        }

        private void OnDownloadMulitFail(string path, DownloadRoutine routine, string error)
        {
            m_FailedList.Add(path);
            Release(routine);
            CheckEnd();
        }

        private void Release(DownloadRoutine routine)
        {
            // Reserved paths have already left the waiting list, so they go first. Starting
            // another path would make the transfer drop its reservations, and those bundles would
            // never be counted. This holds after a failure too.
            if (routine.ReservedPath is { } reserved)
            {
                Start(routine, reserved);
                return;
            }
            if (m_NeedDownloadList.Count == 0)
            {
                m_DownloadRoutineList.Remove(routine);
                Pool.Enqueue(routine);
            }
            else
            {
                StartNext(routine);
            }
        }

        private void CheckEnd()
        {
            // Each accepted path adds one to exactly one of the two counts, so they meet the
            // needed count only when the last bundle is settled.
            if (m_DownloadMulitCurrCount + m_FailedList.Count != m_DownloadMulitNeedCount) return;
            if (m_FailedList.Count == 0)
            {
                // The sum may be short here: a whole temporary file that passes its check
                // completes without reporting any bytes. The last update therefore shows the full
                // size.
                m_DownloadMulitCurrSize = m_DownloadMulitTotalSize;
                m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitCurrCount, m_DownloadMulitTotalSize, m_DownloadMulitTotalSize);
                m_OnDownloadMulitComplete?.Invoke(this);
            }
            else
            {
                // Passes a copy, because the list is cleared when this object begins another
                // download, which the receiver may cause while still reading the paths.
                m_OnDownloadMulitFail?.Invoke(this, m_FailedList.ToArray());
            }
        }
    }
}
