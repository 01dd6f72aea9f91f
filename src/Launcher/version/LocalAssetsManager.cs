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
                MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.RecordUnreadable, e.Message);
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
                MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.RecordDamaged, e.Message);
                return result;
            }
            if (read == null) return result;
            foreach (var (key, entity) in read)
            {
                if (entity == null) continue;
                var problem = BundlePath.Problem(key);
                if (problem != null || entity.AssetBundleName != key)
                {
                    MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.RecordNameInvalid, key, problem ?? "name differs from its key");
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

        // Finished downloads mark the record changed; its text is handed to one writer off the main thread at
        // most every RecordIntervalMs (the first change at once), and whenever someone needs the file current,
        // so a burst of small bundles costs a few record writes instead of one each. Bundles that were put in
        // place without reaching the disk are pushed there by the writer before the record that names them.
        // A crash may lose the last entries, whose bundles are then fetched again: the record never names a
        // file that was not put in place, nor one whose bytes are not on the disk.

        public const int DefaultRecordIntervalMs = 250;

        /// <summary>Least time in milliseconds between two record writes while downloads finish.</summary>
        public int RecordIntervalMs { get; set; } = DefaultRecordIntervalMs;

        /// <summary>Records written so far.</summary>
        internal int RecordWrites => System.Threading.Volatile.Read(ref _recordWrites);

        private int _recordWrites;

        private readonly object _writeGate = new();
        private (string Folder, string Path, string Text, List<string> Sync)? _pendingRecord;
        private bool _writerBusy;
        private Dictionary<string, AssetBundleInfoEntity>? _changed;
        private readonly List<string> _unsynced = new();
        private readonly List<string> _carried = new(); // files a failed write could not push, under _writeGate
        private long _nextDue; // tick count from which a changed record is queued at once

        /// <summary>
        /// Marks the record changed; <paramref name="unsyncedFile"/> names a file put in place whose bytes may not
        /// be on the disk yet. The record is queued for the background writer now or within RecordIntervalMs.
        /// </summary>
        public void SaveVersionFileSoon(Dictionary<string, AssetBundleInfoEntity> dic, string? unsyncedFile = null)
        {
            _changed = dic;
            if (unsyncedFile != null) _unsynced.Add(unsyncedFile);
            WriteIfDue();
        }

        /// <summary>Queues a changed record when the last one was queued RecordIntervalMs ago (called every frame).</summary>
        public void WriteIfDue()
        {
            if (_changed != null && Environment.TickCount64 >= _nextDue) QueueChanged();
        }

        private void QueueChanged()
        {
            var dic = _changed!;
            _changed = null;
            _nextDue = Environment.TickCount64 + Math.Max(0, RecordIntervalMs);
            var text = RecordText(dic);
            var sync = new List<string>(_unsynced);
            _unsynced.Clear();
            lock (_writeGate)
            {
                // The newest text wins; the files the older one would have pushed to the disk still are.
                if (_pendingRecord is { } older) sync.InsertRange(0, older.Sync);
                sync.AddRange(_carried);
                _carried.Clear();
                _pendingRecord = (_folder(), LocalVersionFilePath, text, sync);
                if (_writerBusy) return;
                _writerBusy = true;
            }
            System.Threading.Tasks.Task.Run(WriteQueued);
        }

        /// <summary>Queues a changed record at once and waits until every queued record is on disk.</summary>
        public void FlushVersionFile()
        {
            if (_changed != null) QueueChanged();
            lock (_writeGate)
                while (_writerBusy) System.Threading.Monitor.Wait(_writeGate);
        }

        private void WriteQueued()
        {
            while (true)
            {
                (string Folder, string Path, string Text, List<string> Sync) record;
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
                    PushToDisk(record.Sync);
                    Directory.CreateDirectory(record.Folder);
                    IOUtil.CreateTextFile(record.Path, record.Text);
                    System.Threading.Interlocked.Increment(ref _recordWrites);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
                {
                    MainEntry.LogError(MainEntry.LogCategory.Resource, LauncherTexts.RecordWriteFailed, (e as AggregateException)?.InnerException?.Message ?? e.Message);
                    // The next record names these files too: it pushes them first.
                    lock (_writeGate)
                    {
                        if (_pendingRecord is { } next) next.Sync.AddRange(record.Sync);
                        else _carried.AddRange(record.Sync);
                    }
                }
            }
        }

        // Several files at once: the disk takes their pushes together instead of one after another.
        private static void PushToDisk(List<string> files)
        {
            if (files.Count == 0) return;
            System.Threading.Tasks.Parallel.ForEach(files, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 8 }, file =>
            {
                try
                {
                    using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    RandomAccess.FlushToDisk(handle);
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    // Deleted since (a newer version replaced it): the record's check of the disk finds it missing.
                }
            });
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
