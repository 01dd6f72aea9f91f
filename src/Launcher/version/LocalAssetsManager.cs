using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Newtonsoft.Json;

namespace Main
{
    /// <summary>
    /// The local record of downloaded bundles: "VersionFile.bytes" in the writable folder as indented JSON
    /// (bundle path → entry), and the local resource version under "ResourceVersion" in the key-value store.
    /// </summary>
    public class LocalAssetsManager
    {
        private readonly Func<string> _folder;

        public LocalAssetsManager(Func<string> folder) => _folder = folder ?? throw new ArgumentNullException(nameof(folder));

        public string LocalVersionFilePath => _folder() + "/" + MhConstDefine.VersionFileName;

        public bool GetVersionFileExists()
        {
            FlushVersionFile();
            return File.Exists(LocalVersionFilePath);
        }

        /// <summary>
        /// The record and the local version. A missing or empty file is an empty record; so is an unreadable
        /// one (logged): the bundles it listed are then fetched again rather than trusted. Entries whose path
        /// is unsafe are dropped with an error line.
        /// </summary>
        public Dictionary<string, AssetBundleInfoEntity> GetAssetBundleVersionList(out string version)
        {
            FlushVersionFile();
            version = Prefs.GetString(MhConstDefine.ResourceVersion, "");
            var result = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
            string text;
            try
            {
                text = IOUtil.GetFileText(LocalVersionFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                MainEntry.LogError(MainEntry.LogCategory.Resource, "本地版本记录无法读取, 重新开始记录: {0}", e.Message);
                return result;
            }
            if (string.IsNullOrWhiteSpace(text)) return result;
            Dictionary<string, AssetBundleInfoEntity?>? read;
            try
            {
                read = JsonHelper.ToObject<Dictionary<string, AssetBundleInfoEntity?>>(text);
            }
            catch (JsonException e)
            {
                MainEntry.LogError(MainEntry.LogCategory.Resource, "本地版本记录已损坏, 重新开始记录: {0}", e.Message);
                return result;
            }
            if (read == null) return result;
            foreach (var (key, entity) in read)
            {
                if (entity == null) continue;
                var problem = BundlePath.Problem(key);
                if (problem != null || entity.AssetBundleName != key)
                {
                    MainEntry.LogError(MainEntry.LogCategory.Resource, "本地版本记录中的资源包名无效, 已忽略=>{0} ({1})", key, problem ?? "name differs from its key");
                    continue;
                }
                entity.MD5 ??= "";
                result[key] = entity;
            }
            return result;
        }

        /// <summary>Writes the record as <see cref="JsonHelper.ToJson"/> writes the map, replacing the file.</summary>
        public void SaveVersionFile(Dictionary<string, AssetBundleInfoEntity> dic)
        {
            FlushVersionFile();
            Directory.CreateDirectory(_folder());
            IOUtil.CreateTextFile(LocalVersionFilePath, RecordText(dic));
        }

        // After every finished download the record is handed to one writer off the main thread, so transfers
        // do not wait for its disk write; the newest text wins and texts are written in order. A crash may
        // lose the last entries, whose bundles are then fetched again: the record never names a file that
        // was not put in place.
        private readonly object _writeGate = new();
        private (string Folder, string Path, string Text)? _pendingRecord;
        private bool _writerBusy;

        /// <summary>Queues the record for the background writer.</summary>
        public void SaveVersionFileSoon(Dictionary<string, AssetBundleInfoEntity> dic)
        {
            var record = (_folder(), LocalVersionFilePath, RecordText(dic));
            lock (_writeGate)
            {
                _pendingRecord = record;
                if (_writerBusy) return;
                _writerBusy = true;
            }
            System.Threading.Tasks.Task.Run(WriteQueued);
        }

        /// <summary>Waits until every queued record is on disk.</summary>
        public void FlushVersionFile()
        {
            lock (_writeGate)
                while (_writerBusy) System.Threading.Monitor.Wait(_writeGate);
        }

        private void WriteQueued()
        {
            while (true)
            {
                (string Folder, string Path, string Text) record;
                lock (_writeGate)
                {
                    if (_pendingRecord is not { } next)
                    {
                        _writerBusy = false;
                        System.Threading.Monitor.PulseAll(_writeGate);
                        return;
                    }
                    record = next;
                    _pendingRecord = null;
                }
                try
                {
                    Directory.CreateDirectory(record.Folder);
                    IOUtil.CreateTextFile(record.Path, record.Text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    MainEntry.LogError(MainEntry.LogCategory.Resource, "本地版本记录写入失败: {0}", e.Message);
                }
            }
        }

        // The record is rewritten after every finished download; serializing the whole map each time grows
        // with the square of the bundle count. Each entry's text is kept until the entry changes, and the
        // record is joined from those texts, the same characters the serializer writes for the whole map.
        private readonly Dictionary<string, (string Md5, ulong Size, bool First, bool Encrypt, string Text)> _entryText = new(StringComparer.Ordinal);

        internal string RecordText(Dictionary<string, AssetBundleInfoEntity> dic)
        {
            if (dic.Count == 0) return JsonHelper.ToJson(dic);
            var sb = new System.Text.StringBuilder(dic.Count * 200);
            sb.Append('{');
            bool first = true;
            foreach (var (key, e) in dic)
            {
                if (!_entryText.TryGetValue(key, out var cached) || cached.Md5 != e.MD5 || cached.Size != e.Size ||
                    cached.First != e.IsFirstData || cached.Encrypt != e.IsEncrypt || e.AssetBundleName != key)
                {
                    var one = JsonHelper.ToJson(new Dictionary<string, AssetBundleInfoEntity>(1) { [key] = e });
                    // "{" NL entry NL "}": the entry with its indentation, between the braces' lines.
                    cached = (e.MD5, e.Size, e.IsFirstData, e.IsEncrypt, one.Substring(1, one.Length - 1 - (Environment.NewLine.Length + 1)));
                    if (e.AssetBundleName == key) _entryText[key] = cached;
                }
                if (!first) sb.Append(',');
                sb.Append(cached.Text);
                first = false;
            }
            sb.Append(Environment.NewLine).Append('}');
            return sb.ToString();
        }

        public void SetResourceVersion(string version)
        {
            Prefs.SetString(MhConstDefine.ResourceVersion, version ?? "");
            Prefs.Save();
        }

        public byte[]? GetFileBuffer(string path) => IOUtil.GetFileBuffer(BundlePath.Combine(_folder(), path));

        public bool CheckFileExists(string assetBundlePath) => File.Exists(BundlePath.Combine(_folder(), assetBundlePath));
    }
}
