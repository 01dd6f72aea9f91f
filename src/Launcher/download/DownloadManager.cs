using System;
using System.Collections.Generic;

namespace Main
{
    /// <summary>
    /// Downloads bundles from the content server into the writable folder, one by itself or a list with
    /// several transfers at once, driven once per frame by <see cref="OnUpdate"/>. A download that fails for
    /// good reports it through its failure callback and leaves its list; nothing waits for ever.
    /// </summary>
    public partial class DownloadManager
    {
        /// <summary>Seconds a body may go without a byte before the attempt is given up.</summary>
        public const double DefaultStallSeconds = 30;

        private readonly List<DownloadRoutine> m_DownloadSingleRoutineList = new();
        private readonly List<DownloadMulitRoutine> m_DownloadMulitRoutineList = new();

        // The transfer that owns each bundle path: two transfers of one path would share its temporary file.
        private readonly Dictionary<string, DownloadRoutine> m_PathOwners = new(StringComparer.Ordinal);

        public int Retry { get; set; }
        public int DownloadRoutineCount { get; set; } = 1;
        public int FlushSize { get; set; }

        /// <summary>Seconds of frame time a transfer may receive nothing before the attempt counts as failed.</summary>
        public double StallSeconds { get; set; } = DefaultStallSeconds;

        internal IReadOnlyList<DownloadMulitRoutine> MulitRoutines => m_DownloadMulitRoutineList;

        public int SingleCount => m_DownloadSingleRoutineList.Count;
        public int MulitCount => m_DownloadMulitRoutineList.Count;

        private static ClassObjectPool Pool => MainEntry.ClassObjectPool ?? throw new InvalidOperationException("The launcher has no object pool.");

        public void Init()
        {
            var settings = MainEntry.ParamsSettings ?? throw new InvalidOperationException("The launcher has no settings.");
            var grade = MainEntry.CurrDeviceGrade;
            Retry = settings.GetGradeParamData(MhConstDefine.Download_Retry, grade);
            DownloadRoutineCount = settings.GetGradeParamData(MhConstDefine.Download_RoutineCount, grade);
            FlushSize = settings.GetGradeParamData(MhConstDefine.Download_FlushSize, grade);
            if (DownloadRoutineCount <= 0)
            {
                // With no transfer allowed a bulk download would never end; a missing key was logged already.
                if (settings.HasGradeParam(MhConstDefine.Download_RoutineCount))
                    MainEntry.LogError(MainEntry.LogCategory.Framework, "GetGradeParamData Fail key={0}", MhConstDefine.Download_RoutineCount);
                DownloadRoutineCount = 1;
            }
        }

        /// <summary>Takes the path for a transfer; false while another transfer holds it.</summary>
        internal bool TryClaim(string path, DownloadRoutine routine)
        {
            if (m_PathOwners.TryGetValue(path, out var owner)) return ReferenceEquals(owner, routine);
            m_PathOwners[path] = routine;
            return true;
        }

        internal void ReleaseClaim(string path, DownloadRoutine routine)
        {
            if (m_PathOwners.TryGetValue(path, out var owner) && ReferenceEquals(owner, routine)) m_PathOwners.Remove(path);
        }

        /// <summary>The server URL of a bundle: the content root followed by the path.</summary>
        public string BundleUrl(string path)
        {
            var data = MainEntry.Data ?? throw new InvalidOperationException("The launcher has no data manager.");
            var sb = StringHelper.PoolNew();
            sb.AppendFormatNoGC("{0}{1}", data.CurrChannelConfig.RealSourceUrl, BundlePath.Escape(path));
            System.Text.StringBuilder? pooled = sb;
            return StringHelper.PoolRet(ref pooled);
        }

        public void OnUpdate()
        {
            PollInOrder(m_DownloadSingleRoutineList, r => r.OnUpdate());
            PollInOrder(m_DownloadMulitRoutineList, r => r.OnUpdate());
            MainEntry.ResourceManager?.LocalAssetsManager.WriteIfDue();
        }

        /// <summary>
        /// Polls a list from its first element; when an element leaves the list during its own poll, the pass
        /// ends and the rest waits for the next frame.
        /// </summary>
        internal static void PollInOrder<T>(List<T> list, Action<T> poll) where T : class
        {
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                poll(item);
                if (i >= list.Count || !ReferenceEquals(list[i], item)) break;
            }
        }

        /// <summary>Stops every transfer: requests are released and files closed (temporary files and markers stay).</summary>
        public void Dispose()
        {
            foreach (var routine in m_DownloadSingleRoutineList) routine.Abandon();
            m_DownloadSingleRoutineList.Clear();
            foreach (var routine in m_DownloadMulitRoutineList) routine.Dispose();
            m_DownloadMulitRoutineList.Clear();
            m_PathOwners.Clear();
        }

        public void BeginDownloadSingle(string url, Action<string, ulong, float>? onUpdate = null, Action<string>? onComplete = null,
            Action<string, string>? onFail = null)
        {
            var entry = MainEntry.ResourceManager?.GetAssetBundleInfo(url);
            if (entry == null)
            {
                MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.Kept.InvalidBundle + url);
                onFail?.Invoke(url, LauncherTexts.Kept.InvalidBundleShort);
                return;
            }
            var routine = Pool.Dequeue<DownloadRoutine>();
            m_DownloadSingleRoutineList.Add(routine);
            routine.BeginDownload(url, entry, onUpdate,
                (path, r) =>
                {
                    m_DownloadSingleRoutineList.Remove(r);
                    Pool.Enqueue(r);
                    onComplete?.Invoke(path);
                },
                (path, r, error) =>
                {
                    m_DownloadSingleRoutineList.Remove(r);
                    Pool.Enqueue(r);
                    onFail?.Invoke(path, error);
                });
        }

        public void BeginDownloadMulit(List<string> lstUrl, Action<int, int, ulong, ulong>? onDownloadMulitUpdate = null,
            Action? onDownloadMulitComplete = null, Action<IReadOnlyList<string>>? onDownloadMulitFail = null)
        {
            var bulk = Pool.Dequeue<DownloadMulitRoutine>();
            m_DownloadMulitRoutineList.Add(bulk);
            bulk.BeginDownloadMulit(lstUrl, onDownloadMulitUpdate,
                b =>
                {
                    m_DownloadMulitRoutineList.Remove(b);
                    Pool.Enqueue(b);
                    onDownloadMulitComplete?.Invoke();
                },
                (b, failed) =>
                {
                    m_DownloadMulitRoutineList.Remove(b);
                    Pool.Enqueue(b);
                    onDownloadMulitFail?.Invoke(failed);
                });
        }
    }
}
