using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// The open chunked transfers of one connection, with the steps both ends share: opening and reading an
    /// outgoing transfer chunk by chunk, checking and writing incoming chunks, the stall sweep and the close.
    /// Outgoing ids (our own stream hash codes) and incoming ids (the peer's) live in separate tables, so a
    /// collision between the two can never mix two transfers. It sends nothing itself; the caller does.
    /// </summary>
    public sealed class TransferTable
    {
        readonly object gate = new object();
        readonly MyDictionary<int, BigData> outgoing = new MyDictionary<int, BigData>();
        readonly MyDictionary<int, BigData> incoming = new MyDictionary<int, BigData>();

        /// <summary>Longest plain file name kept from a peer, in characters.</summary>
        public const int MaxNameLength = 100;

        /// <summary>Most numbered names tried in the download folder before a file is refused.</summary>
        public const int MaxNameTries = 10000;

        public int Count
        {
            get
            {
                lock (gate)
                    return outgoing.Count + incoming.Count;
            }
        }

        public int OutgoingCount
        {
            get
            {
                lock (gate)
                    return outgoing.Count;
            }
        }

        public int IncomingCount
        {
            get
            {
                lock (gate)
                    return incoming.Count;
            }
        }

        public bool TryGetOutgoing(int id, out BigData data)
        {
            lock (gate)
                return outgoing.TryGetValue(id, out data!);
        }

        public bool TryGetIncoming(int id, out BigData data)
        {
            lock (gate)
                return incoming.TryGetValue(id, out data!);
        }

        /// <summary>The chunk size of a new outgoing transfer: the base size shared with those already open.</summary>
        public int SharedChunkSize() => TransferSettings.ChunkSize / (Count + 1);

        /// <summary>Opens an outgoing transfer over the stream; none when its id is already in use (the stream stays the caller's).</summary>
        public BigData? Open(byte cmd, Stream stream, string name, int chunkSize, long now)
        {
            ArgumentNullException.ThrowIfNull(stream);
            if (chunkSize <= 0)
                throw new ArgumentOutOfRangeException(nameof(chunkSize));
            var data = new BigData
            {
                Id = RuntimeHelpers.GetHashCode(stream),
                Name = name ?? string.Empty,
                bufferSize = chunkSize,
                Stream = stream,
                Cmd = cmd,
                IsFile = stream is FileStream,
                Total = (int)Math.Min(stream.Length, int.MaxValue),
                IsOutgoing = true,
                LastActive = now,
            };
            lock (gate)
            {
                if (outgoing.ContainsKey(data.Id))
                    return null;
                outgoing.Add(data.Id, data);
            }
            return data;
        }

        /// <summary>
        /// Reads the next chunk of an outgoing transfer into its record. After the last one the transfer leaves the
        /// table and its stream is closed. None when the transfer was closed meanwhile.
        /// </summary>
        public byte[]? NextChunk(BigData data, long now, out bool last, out float progress)
        {
            last = false;
            progress = 0;
            lock (data.Gate)
            {
                var stream = data.Stream;
                if (stream == null)
                    return null;
                long length = stream.Length, position = stream.Position;
                int n = data.bufferSize;
                if (position + n >= length)
                {
                    n = (int)Math.Max(0, length - position);
                    last = true;
                }
                var record = ChunkRecord.Allocate(data.Cmd, data.IsFile, data.Id, length, data.Name, n, out int offset);
                stream.ReadExactly(record, offset, n);
                progress = length <= 0 ? 100f : stream.Position * 100f / length;
                data.LastActive = now;
                if (last)
                {
                    Remove(data);
                    CloseStream(data);
                }
                return record;
            }
        }

        /// <summary>
        /// Takes one received chunk: opens the transfer at its first chunk (after checking the declared total, the
        /// number open, the file name and the free space of the disk), appends the chunk, and takes the transfer out
        /// of the table once whole. A refused chunk of an open transfer (past the total, or not matching it) closes
        /// that transfer and removes its file. <paramref name="choosePath"/> maps the plain name to a path; without it
        /// the file goes into <paramref name="folder"/> as the name followed by the first free number and ".temp".
        /// </summary>
        public TransferFault Receive(in ChunkRecord record, long now, TransferSettings settings, Func<string, string?>? choosePath, string folder, out BigData? data)
        {
            BigData? open;
            lock (gate)
                incoming.TryGetValue(record.Id, out open);
            if (open == null)
            {
                long limit = record.IsFile ? settings.MaxFileLength : settings.MaxDataLength;
                if (record.Total < 0 || record.Total > limit || record.Total > int.MaxValue)
                {
                    data = null;
                    return TransferFault.TooLarge;
                }
                if (IncomingCount >= settings.MaxIncoming)
                {
                    data = null;
                    return TransferFault.TooMany;
                }
                open = OpenIncoming(record, now, choosePath, folder, out var refused);
                if (open == null)
                {
                    data = null;
                    return refused;
                }
                lock (gate)
                    incoming.Add(open.Id, open);
            }
            data = open;
            if (record.Cmd != open.Cmd || record.IsFile != open.IsFile || record.Total != open.Total)
            {
                Abort(open);
                return TransferFault.Mismatch;
            }
            lock (open.Gate)
            {
                var stream = open.Stream;
                if (stream == null)
                    return TransferFault.Mismatch;
                if (record.Count > open.Total - open.Length)
                {
                    Abort(open);
                    return TransferFault.PastTotal;
                }
                stream.Write(record.Buffer, record.Offset, record.Count);
                open.Length += record.Count;
                open.LastActive = now;
                if (open.Length >= open.Total)
                {
                    Remove(open);
                    stream.Position = 0;
                }
            }
            return TransferFault.None;
        }

        /// <summary>Free bytes of the disk that holds a folder; long.MaxValue when the system cannot tell.</summary>
        internal Func<string, long> FreeSpace { get; set; } = DiskFreeSpace;

        static long DiskFreeSpace(string folder)
        {
            try
            {
                return new DriveInfo(folder).AvailableFreeSpace;
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is ArgumentException)
            {
                return long.MaxValue;
            }
        }

        // The file must fit the disk beside what the files being received still have to write.
        bool Fits(string folder, long total)
        {
            long pending = 0;
            lock (gate)
                foreach (var pair in incoming)
                    if (pair.Value.IsFile)
                        pending += Math.Max(0, pair.Value.Total - pair.Value.Length);
            return total + pending <= FreeSpace(folder);
        }

        BigData? OpenIncoming(in ChunkRecord record, long now, Func<string, string?>? choosePath, string folder, out TransferFault refused)
        {
            refused = TransferFault.NoFile;
            var data = new BigData
            {
                Id = record.Id,
                Name = PlainName(record.Name),
                Cmd = record.Cmd,
                IsFile = record.IsFile,
                Total = (int)record.Total,
                LastActive = now,
            };
            if (!data.IsFile)
            {
                // Grown as chunks arrive, so memory follows what the peer really sent, not what it announced.
                data.Stream = new MemoryStream(Math.Min(data.Total, 1 << 16));
                return data;
            }
            try
            {
                if (choosePath != null)
                {
                    var path = choosePath(data.Name);
                    var dir = string.IsNullOrEmpty(path) ? null : Path.GetDirectoryName(Path.GetFullPath(path));
                    if (dir == null || !Directory.Exists(dir))
                        return null;
                    if (!Fits(dir, data.Total))
                    {
                        refused = TransferFault.NoSpace;
                        return null;
                    }
                    var stream = new FileStream(path!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                    // An older, longer file of that name must not leave its tail behind the new data.
                    stream.SetLength(0);
                    data.Stream = stream;
                    data.FilePath = Path.GetFullPath(path!);
                    return data;
                }
                Directory.CreateDirectory(folder);
                var root = Path.GetFullPath(folder);
                if (!Fits(root, data.Total))
                {
                    refused = TransferFault.NoSpace;
                    return null;
                }
                for (int k = 1; k <= MaxNameTries; k++)
                {
                    var path = Path.GetFullPath(Path.Combine(root, data.Name + k + ".temp"));
                    if (!IsInside(root, path))
                        return null;
                    if (File.Exists(path))
                        continue;
                    try
                    {
                        data.Stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite);
                        data.FilePath = path;
                        return data;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Taken meanwhile: the next number.
                    }
                }
                return null;
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException || ex is ArgumentException || ex is NotSupportedException)
            {
                return null;
            }
        }

        /// <summary>A completed in-memory transfer's bytes; its stream is released.</summary>
        public static byte[] TakeBytes(BigData data)
        {
            lock (data.Gate)
            {
                var stream = data.Stream as MemoryStream;
                data.Stream = null;
                if (stream == null)
                    return Array.Empty<byte>();
                var bytes = stream.Length == stream.Capacity && stream.TryGetBuffer(out var whole) && whole.Offset == 0 ? whole.Array! : stream.ToArray();
                stream.Dispose();
                return bytes;
            }
        }

        /// <summary>Ends a completed incoming file: its stream is closed, and the file deleted when <paramref name="delete"/>.</summary>
        public static void Finish(BigData data, bool delete)
        {
            lock (data.Gate)
            {
                CloseStream(data);
                if (delete)
                    DeleteFile(data);
            }
        }

        /// <summary>Closes and removes the transfers idle for the stall time-out or longer, and hands them back.</summary>
        public List<BigData>? Sweep(long now, TransferSettings settings)
        {
            List<BigData>? stalled = null;
            lock (gate)
            {
                foreach (var table in new[] { outgoing, incoming })
                    foreach (var pair in table)
                        if (now - pair.Value.LastActive >= settings.StallTimeout)
                            (stalled ??= new List<BigData>()).Add(pair.Value);
            }
            if (stalled != null)
                foreach (var data in stalled)
                    Abort(data);
            return stalled;
        }

        /// <summary>Closes every open transfer (the connection ended); partly received files are removed.</summary>
        public void CloseAll()
        {
            List<BigData> all;
            lock (gate)
            {
                all = new List<BigData>(outgoing.Count + incoming.Count);
                foreach (var pair in outgoing)
                    all.Add(pair.Value);
                foreach (var pair in incoming)
                    all.Add(pair.Value);
                outgoing.Clear();
                incoming.Clear();
            }
            foreach (var data in all)
                Abort(data);
        }

        // Stream closed, a partial incoming file removed, then out of the table: whoever sees the transfer gone
        // finds its file gone too. A chunk arriving meanwhile finds the stream closed and is refused.
        void Abort(BigData data)
        {
            lock (data.Gate)
            {
                CloseStream(data);
                if (!data.IsOutgoing)
                    DeleteFile(data);
            }
            Remove(data);
        }

        void Remove(BigData data)
        {
            lock (gate)
            {
                var table = data.IsOutgoing ? outgoing : incoming;
                if (table.TryGetValue(data.Id, out var present) && ReferenceEquals(present, data))
                    table.Remove(data.Id);
            }
        }

        static void CloseStream(BigData data)
        {
            var stream = data.Stream;
            data.Stream = null;
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
                // A file that cannot be flushed any more is closed all the same; what it held is lost with the transfer.
            }
        }

        static void DeleteFile(BigData data)
        {
            var path = data.FilePath;
            if (path == null)
                return;
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException || ex is UnauthorizedAccessException)
            {
                // Held by someone else: left in place.
            }
        }

        /// <summary>
        /// A name from the network reduced to a plain file name: the part after the last '/' or '\' (on every
        /// platform), without characters no file name may hold, "." and ".." emptied, at most
        /// <see cref="MaxNameLength"/> characters. It can only name a file inside the folder it is put in.
        /// </summary>
        public static string PlainName(string? name)
        {
            if (string.IsNullOrEmpty(name))
                return string.Empty;
            int cut = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
            var plain = name.Substring(cut + 1);
            var invalid = Path.GetInvalidFileNameChars();
            var chars = new List<char>(Math.Min(plain.Length, MaxNameLength));
            foreach (char c in plain)
            {
                if (chars.Count >= MaxNameLength)
                    break;
                if (c < 32 || c == ':' || Array.IndexOf(invalid, c) >= 0)
                    continue;
                chars.Add(c);
            }
            var result = new string(chars.ToArray());
            return result == "." || result == ".." ? string.Empty : result;
        }

        static bool IsInside(string root, string path)
        {
            var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            return path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf(Path.DirectorySeparatorChar, prefix.Length) < 0;
        }
    }
}
