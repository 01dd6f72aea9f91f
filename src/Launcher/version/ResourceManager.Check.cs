/*
 * Decides at start-up which bundles to fetch, drop or keep by comparing three lists: the one
 * shipped read-only with the app, the server's, and the local record.
 * InitStreamingAssetsBundleInfo starts the chain and each stage calls the next, partly from
 * callbacks, filling the version dictionaries that later stages read, so the order of stages
 * matters. CheckVersionChange then picks DownloadInitResources, BeginCheckVersionChange or
 * RepairMissing. Whatever they download ends in OnDownloadMulitComplete or OnDownloadMulitFail.
 * Handlers belong in place before the start, as nothing is replayed for a late subscriber.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Main
{
    /// <summary>
    /// The version check at start-up: read-only version file → server version file → local record → equal
    /// versions, first download or change check → bulk download → local version ← server version →
    /// <see cref="CheckVersionComplete"/>. Any step that cannot go on reports <see cref="CheckVersionFail"/>
    /// with its reason and stops; the check never waits for ever.
    /// </summary>
    public partial class ResourceManager
    {
        /// <summary>
        /// Names for the first download. The list is cleared and refilled by DownloadInitResources,
        /// which hands the downloader a copy so that a later refill cannot change a running batch.
        /// </summary>
        private readonly List<string> m_NeedDownloadList = new();
        /// <summary>
        /// Progress object on loan from the pool while a bulk download runs; ReturnParams gives it
        /// back and sets this to null.
        /// </summary>
        private BaseParams? m_DownloadingParams;

        public event Action? CheckVersionBeginDownload;
        /// <summary>
        /// The same pooled object is passed with each report and goes back to the pool afterwards,
        /// so a handler should read its values during the call and not keep the reference.
        /// </summary>
        public event Action<BaseParams>? CheckVersionDownloadUpdate;
        public event Action? CheckVersionDownloadComplete;

        /// <summary>The check stopped: the server's version file could not be fetched or read, or bundles failed to download.</summary>
        public event Action<string>? CheckVersionFail;

        /// <summary>Runs once the check is over and the bundles are current.</summary>
        public Action? CheckVersionComplete;

        /// <summary>
        /// Looked up at each use, so the launcher's pool has to exist only once the check runs, not
        /// when this class is created.
        /// </summary>
        private static ClassObjectPool Pool => MainEntry.ClassObjectPool ?? throw new InvalidOperationException("The launcher has no object pool.");
        private static DownloadManager Downloads => MainEntry.Download ?? throw new InvalidOperationException("The launcher has no download manager.");

        /// <summary>
        /// Entry point of the check. The shipped list is optional: absent, unreadable or read, the
        /// callback goes on to the server's file in the same way.
        /// </summary>
        public void InitStreamingAssetsBundleInfo()
        {
            StreamingAssetsManager.ReadAssetBundleAsync(MhConstDefine.VersionFileName, bytes =>
            {
                if (bytes != null)
                {
                    try
                    {
                        m_StreamingAssetsVersionDic = GetAssetBundleVersionList(bytes, out m_StreamingAssetsVersion, MaxVersionFileBytes);
                        // Set after the parse, so a damaged shipped file leaves the flag alone and
                        // CheckVersionFileExistsInLocal does not seed the local record from it.
                        m_IsExistsStreamingAssetsBundleInfo = true;
                        MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.ReadOnlyBundleRead);
                    }
                    catch (InvalidDataException e)
                    {
                        // The app's own copy is only a shortcut: without it the server and local data still serve.
                        MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.ReadOnlyVersionFileBad, e.Message);
                    }
                }
                // Outside the null test and the try, because the check must go on without a
                // shipped list.
                InitCDNAssetBundleInfo();
            });
        }

        /// <summary>The server's version file: the content root followed by "VersionFile.bytes".</summary>
        public string CdnVersionFileUrl
        {
            get
            {
                var data = MainEntry.Data ?? throw new InvalidOperationException("The launcher has no data manager.");
                System.Text.StringBuilder? sb = StringHelper.PoolNew();
                // Nothing is put between the two parts, so RealSourceUrl has to end with its own
                // slash.
                sb.AppendFormatNoGC("{0}{1}", data.CurrChannelConfig.RealSourceUrl, MhConstDefine.VersionFileName);
                return StringHelper.PoolRet(ref sb);
            }
        }

        private void InitCDNAssetBundleInfo()
        {
            var routine = Pool.Dequeue<HttpRoutine>();
            routine.Get(CdnVersionFileUrl, OnInitCDNAssetBundleInfo);
        }

        /// <summary>
        /// A failed request ends the check here. Otherwise the bytes go on directly when no public
        /// key is set, or through CheckVersionFileSignature when one is; a key of blanks counts as
        /// none.
        /// </summary>
        private void OnInitCDNAssetBundleInfo(HttpCallBackArgs args)
        {
            if (args.HasError)
            {
                Log.Error("UITipLogOut");
                // Which file the check could not have, with the request's own reason.
                Fail(MhConstDefine.VersionFileName + " cannot be fetched: " + args.Value);
                return;
            }
            // A reply without a body becomes an empty array, so the later steps get bytes to judge
            // rather than null.
            var versionFile = args.Data ?? Array.Empty<byte>();
            var key = MainEntry.ParamsSettings?.VersionFilePublicKey;
            if (string.IsNullOrWhiteSpace(key))
                OnVersionFileTrusted(versionFile);
            else
                CheckVersionFileSignature(versionFile, key);
        }

        // With a key set, nothing the version file names is used before its signature holds.
        private void CheckVersionFileSignature(byte[] versionFile, string key)
        {
            // A second request, made only after the version file has arrived: the signature is
            // checked against the very bytes that are parsed afterwards, held by the callback.
            var routine = Pool.Dequeue<HttpRoutine>();
            routine.Get(CdnVersionFileUrl + ".sig", sig =>
            {
                // Null means the signature holds. A failed fetch of the signature is a problem
                // like a wrong one, so a server without the ".sig" file stops the check when a key
                // is set.
                string? problem = sig.HasError
                    ? "the signature " + VersionFileSignature.FileName + " cannot be fetched: " + sig.Value
                    : VersionFileSignature.Problem(versionFile, sig.Data, key);
                if (problem != null)
                {
                    MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.SignatureInvalid, problem);
                    Fail(problem);
                    return;
                }
                MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.SignatureValid);
                OnVersionFileTrusted(versionFile);
            });
        }

        /// <summary>
        /// Both routes, with and without a key, meet here. Unlike the shipped list, this one is
        /// required: the later stages compare everything with m_CDNVersionDic, so a file that
        /// cannot be parsed ends the check.
        /// </summary>
        private void OnVersionFileTrusted(byte[] versionFile)
        {
            try
            {
                m_CDNVersionDic = GetAssetBundleVersionList(versionFile, out m_CDNVersion, MaxVersionFileBytes);
            }
            catch (InvalidDataException e)
            {
                MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.ServerVersionFileBad, e.Message);
                Fail(e.Message);
                return;
            }
            MainEntry.Log(MainEntry.LogCategory.Resource, "OnInitCDNAssetBundleInfo");
            CheckVersionFileExistsInLocal();
        }

        /// <summary>
        /// Loads the local record, or creates it from the shipped list when there is none. With
        /// neither, no record file exists and CheckVersionChange turns to the first download.
        /// </summary>
        private void CheckVersionFileExistsInLocal()
        {
            MainEntry.Log(MainEntry.LogCategory.Resource, "CheckVersionFileExistsInLocal");
            if (LocalAssetsManager.GetVersionFileExists())
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, "InitLocalAssetsBundleInfo");
                m_LocalAssetsVersionDic = LocalAssetsManager.GetAssetBundleVersionList(out m_LocalAssetsVersion);
            }
            else if (m_IsExistsStreamingAssetsBundleInfo)
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.InitVersionFile);
                m_LocalAssetsVersionDic = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
                // Entries are cloned so that later changes to the local record do not alter the
                // shipped list, which is still compared against.
                foreach (var (name, entity) in m_StreamingAssetsVersionDic) m_LocalAssetsVersionDic[name] = entity.Clone();
                // Writing the file at once matters: CheckVersionChange asks again whether it
                // exists, and now goes to the comparison instead of the first download. The list
                // is saved before the version, so if a stop in between leaves no version stored,
                // the next start sees an empty one and compares the bundles.
                LocalAssetsManager.SaveVersionFile(m_LocalAssetsVersionDic);
                m_LocalAssetsVersion = m_StreamingAssetsVersion;
                LocalAssetsManager.SetResourceVersion(m_LocalAssetsVersion);
            }
            CheckVersionChange();
        }

        private void CheckVersionChange()
        {
            MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.CheckVersionChange, m_LocalAssetsVersion);
            // Versions are compared for equality, not order: local "1.2" against server "1.1" also
            // starts the change check. An empty local version counts as different even if the
            // server's is empty too.
            if (!LocalAssetsManager.GetVersionFileExists())
            {
                DownloadInitResources();
            }
            else if (string.IsNullOrEmpty(m_LocalAssetsVersion) || m_LocalAssetsVersion != m_CDNVersion)
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.VersionsDiffer);
                BeginCheckVersionChange();
            }
            else
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.VersionsSame);
                RepairMissing();
            }
        }

        // Equal versions: bundles the record lists but neither folder holds are fetched again; entries the
        // server no longer lists are dropped from the record.
        private void RepairMissing()
        {
            var missing = new List<string>();
            var local = m_LocalAssetsVersionDic;
            if (local != null)
            {
                bool dropped = false;
                // Runs over a copy of the keys, since entries are removed from the record inside
                // the loop.
                foreach (var name in new List<string>(local.Keys))
                {
                    if (HasUsableCopy(local[name])) continue;
                    if (m_CDNVersionDic.ContainsKey(name)) missing.Add(name);
                    else dropped |= local.Remove(name);
                }
                if (dropped) LocalAssetsManager.SaveVersionFile(local);
            }
            if (missing.Count == 0)
            {
                // This path stores no version, so removed markers need a save of their own. The
                // check then completes without any of the download events.
                if (ForgetStaleMarkers()) Prefs.Save();
                CheckVersionComplete?.Invoke();
                return;
            }
            m_DownloadingParams = TakeParams();
            CheckVersionBeginDownload?.Invoke();
            MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.BundlesMissing + missing.Count + "==>" + JsonHelper.ToJson(missing));
            Downloads.BeginDownloadMulit(missing, OnDownloadMulitUpdate, OnDownloadMulitComplete, OnDownloadMulitFail);
        }

        /// <summary>
        /// Fetches only the server's bundles flagged IsFirstData. If none has the flag, the change
        /// check takes over, and its completion callback still stores the version.
        /// </summary>
        private void DownloadInitResources()
        {
            CheckVersionBeginDownload?.Invoke();
            m_DownloadingParams = TakeParams();
            m_NeedDownloadList.Clear();
            foreach (var entity in m_CDNVersionDic.Values)
                if (entity.IsFirstData) m_NeedDownloadList.Add(entity.AssetBundleName);
            if (m_NeedDownloadList.Count > 0)
            {
                MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.DownloadInitial + m_NeedDownloadList.Count);
                Downloads.BeginDownloadMulit(new List<string>(m_NeedDownloadList), OnDownloadMulitUpdate, OnDownloadMulitComplete, OnDownloadMulitFail);
            }
            else
            {
                BeginCheckVersionChange();
            }
        }

        /// <summary>
        /// Sorts the recorded bundles into delete, changed and download, then adds first-data
        /// bundles held nowhere yet. Server bundles that are neither recorded nor flagged
        /// IsFirstData are left out of this download.
        /// </summary>
        private void BeginCheckVersionChange()
        {
            m_DownloadingParams = TakeParams();
            var local = m_LocalAssetsVersionDic ?? new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
            var delete = new List<string>();
            var changed = new List<string>();
            var download = new List<string>();
            foreach (var (name, entity) in local)
            {
                if (!m_CDNVersionDic.TryGetValue(name, out var server)) delete.Add(name);
                else if (!SameMd5(entity.MD5, server.MD5)) changed.Add(name);
                else if (!HasUsableCopy(entity)) download.Add(name); // recorded, but the file is gone
            }
            foreach (var name in changed)
            {
                // Example: the record has digest "a1" and the server "b2". If the shipped copy is
                // "b2", the writable file is deleted and nothing is fetched; if it is "a1" or
                // absent, the bundle is downloaded. Indexing m_CDNVersionDic cannot miss, as
                // changed holds only names found there.
                if (m_StreamingAssetsVersionDic.TryGetValue(name, out var shipped) && SameMd5(shipped.MD5, m_CDNVersionDic[name].MD5))
                    delete.Add(name); // the read-only copy is the current one
                else
                    download.Add(name);
            }
            MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.DeleteOld, JsonHelper.ToJson(delete));
            foreach (var name in delete)
            {
                var path = LocalPathOf(name);
                // Files go before the record is saved. After a stop in between, the record still
                // lists them, and a repeated pass skips the absent file and removes the entry.
                if (File.Exists(path)) File.Delete(path);
                // The record describes what the writable folder holds; a deleted file leaves it.
                local.Remove(name);
            }
            if (delete.Count > 0 && m_LocalAssetsVersionDic != null) LocalAssetsManager.SaveVersionFile(m_LocalAssetsVersionDic);
            foreach (var entity in m_CDNVersionDic.Values)
            {
                // A bundle deleted above in favour of its shipped copy is no longer in local and
                // passes this test, but the digest comparison below keeps it from being
                // downloaded.
                if (!entity.IsFirstData || local.ContainsKey(entity.AssetBundleName) || download.Contains(entity.AssetBundleName)) continue;
                if (!m_StreamingAssetsVersionDic.TryGetValue(entity.AssetBundleName, out var shipped) || !SameMd5(shipped.MD5, entity.MD5))
                    download.Add(entity.AssetBundleName);
            }
            CheckVersionBeginDownload?.Invoke();
            MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.DownloadUpdate + download.Count + "==>" + JsonHelper.ToJson(download));
            // Called even when the list is empty, because storing the server's version and
            // finishing the check happen only in the completion callback.
            Downloads.BeginDownloadMulit(download, OnDownloadMulitUpdate, OnDownloadMulitComplete, OnDownloadMulitFail);
        }

        /// <summary>
        /// Copies the four counters into the shared object; without one on loan there is nothing to
        /// fill and the report is dropped.
        /// </summary>
        private void OnDownloadMulitUpdate(int t1, int t2, ulong t3, ulong t4)
        {
            var p = m_DownloadingParams;
            if (p == null) return;
            p.IntParam1 = t1;
            p.IntParam2 = t2;
            p.ULongParam1 = t3;
            p.ULongParam2 = t4;
            CheckVersionDownloadUpdate?.Invoke(p);
        }

        /// <summary>
        /// The version is stored only now, after the whole batch has succeeded, so an interrupted
        /// update is compared again at the next start. CheckVersionComplete comes last, when the
        /// progress object is already back in the pool.
        /// </summary>
        private void OnDownloadMulitComplete()
        {
            ForgetStaleMarkers();
            SetResourceVersion();
            CheckVersionDownloadComplete?.Invoke();
            ReturnParams();
            MainEntry.Log(MainEntry.LogCategory.Resource, LauncherTexts.Kept.UpdateDownloaded);
            CheckVersionComplete?.Invoke();
        }

        /// <summary>
        /// Leaves the stored version untouched, so the next start runs the check again and finds
        /// what is still outstanding.
        /// </summary>
        private void OnDownloadMulitFail(IReadOnlyList<string> failed)
        {
            ReturnParams();
            MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.UpdateDownloadsFailed + failed.Count + "==>" + JsonHelper.ToJson(failed));
            Fail(LauncherTexts.DownloadsFailed + string.Join(", ", failed));
        }

        // A crash between a bundle's completion and the next save of the store leaves its resume marker
        // behind; once the bundle is recorded and no temporary file is left, the marker means nothing.
        private bool ForgetStaleMarkers()
        {
            if (m_LocalAssetsVersionDic == null) return false;
            bool any = false;
            foreach (var name in m_LocalAssetsVersionDic.Keys)
            {
                // A ".temp" file means the download can still be resumed, so its marker stays.
                // Markers are stored under the bundle's own name, beside the local version, whose
                // key BundlePath.Problem refuses as a bundle name.
                if (!Prefs.Has(name) || File.Exists(LocalPathOf(name) + ".temp")) continue;
                Prefs.Delete(name);
                any = true;
            }
            return any;
        }

        private void Fail(string reason) => CheckVersionFail?.Invoke(reason);

        /// <summary>
        /// Reset clears what an earlier user of the pooled object left in it, so the first progress
        /// report starts from clean values.
        /// </summary>
        private static BaseParams TakeParams()
        {
            var p = Pool.Dequeue<BaseParams>();
            p.Reset();
            return p;
        }

        private void ReturnParams()
        {
            if (m_DownloadingParams != null) Pool.Enqueue(m_DownloadingParams);
            // Cleared so that a second call cannot put the same object into the pool twice, where
            // two users could then receive it.
            m_DownloadingParams = null;
        }

        // A recorded bundle is usable when the writable folder holds it at its size, or the read-only folder
        // holds the same version.
        private bool HasUsableCopy(AssetBundleInfoEntity entity)
        {
            // Only path and size are passed, so the file's content is not compared with the digest
            // here.
            if (FileMatches(LocalPathOf(entity.AssetBundleName), entity.Size)) return true;
            // Needed for records seeded from the shipped list, whose bundles may exist only in the
            // read-only folder. The digests must agree, since a shipped file of another version
            // does not stand in for the recorded one.
            return m_StreamingAssetsVersionDic.TryGetValue(entity.AssetBundleName, out var shipped) && SameMd5(shipped.MD5, entity.MD5) &&
                   File.Exists(BundlePath.Combine(Path.Combine(AppFolders.ReadOnly, StreamingAssetsManager.BundleFolder), entity.AssetBundleName));
        }
    }
}
