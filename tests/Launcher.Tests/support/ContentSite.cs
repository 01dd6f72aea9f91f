using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using ContentServer;
using Publish;

namespace Launcher.Tests
{
    /// <summary>
    /// A folder of bundles published into a content root and served by the content server on a free loopback
    /// port, with its fault switch and request log. Republishing replaces what is served.
    /// </summary>
    public sealed class ContentSite : IDisposable
    {
        public string Folder { get; }
        public string Bundles => Path.Combine(Folder, "bundles");
        public string Root => Path.Combine(Folder, "root");
        public ContentServerHost Server { get; }

        public ContentSite(string folder)
        {
            Folder = folder;
            Directory.CreateDirectory(Bundles);
            Directory.CreateDirectory(Root);
            Server = new ContentServerHost(new ContentServerOptions { Root = Root, Port = 0 });
            // Off the engine's main thread: its awaits must not wait for a frame that this very call blocks.
            Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
        }

        public string SourceUrl => Server.SourceUrl;

        /// <summary>The content folder of the default source version.</summary>
        public string ContentFolder => Publisher.ContentFolder(Root, PublishOptions.DefaultSourceVersion);

        /// <summary>Makes the bundle folder hold exactly these files, then publishes it.</summary>
        public PublishResult Publish(string version, IReadOnlyDictionary<string, byte[]> files, params string[] firstData)
        {
            if (Directory.Exists(Bundles)) Directory.Delete(Bundles, true);
            foreach (var (name, bytes) in files)
            {
                var path = Path.Combine(Bundles, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            Directory.CreateDirectory(Bundles);
            var options = new PublishOptions { BundleFolder = Bundles, OutputRoot = Root, ResourceVersion = version };
            foreach (var glob in firstData) options.FirstData.Add(new BundleGlob(glob));
            return Publisher.Publish(options);
        }

        /// <summary>Serves a hand-made version file in place of the published one.</summary>
        public void ServeVersionFile(byte[] bytes)
        {
            Directory.CreateDirectory(ContentFolder);
            File.WriteAllBytes(Path.Combine(ContentFolder, "VersionFile.bytes"), bytes);
        }

        public static string PathOf(string bundle) => ContentServerHost.ContentUrlPath(bundle);

        /// <summary>Requests answered for a bundle (or the version file), oldest first.</summary>
        public List<RequestRecord> RequestsFor(string bundle) => Server.Requests.Where(r => r.Path == PathOf(bundle)).ToList();

        public void Dispose() => Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    /// <summary>Random bundle contents of a given size, reproducible by seed.</summary>
    public static class Bytes
    {
        public static byte[] Random(int size, int seed)
        {
            var bytes = new byte[size];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        public static string Md5(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
    }

    /// <summary>The raw records of a version file, written byte by byte as the format lays them out.</summary>
    public sealed class VersionFileBuilder
    {
        private readonly MemoryStream _raw = new();
        private int? _count;
        private readonly List<Action<BinaryWriter>> _items = new();

        public VersionFileBuilder Version(string text)
        {
            _items.Add(w => Str(w, text));
            return this;
        }

        public VersionFileBuilder Bundle(string name, string md5, ulong size, byte firstData = 0, byte encrypt = 0)
        {
            _items.Add(w =>
            {
                Str(w, name);
                Str(w, md5);
                w.Write(size);
                w.Write(firstData);
                w.Write(encrypt);
            });
            return this;
        }

        /// <summary>The item count written in front; by default the number of items given.</summary>
        public VersionFileBuilder Count(int count)
        {
            _count = count;
            return this;
        }

        public byte[] Raw()
        {
            _raw.SetLength(0);
            using var w = new BinaryWriter(_raw, System.Text.Encoding.UTF8, leaveOpen: true);
            w.Write(_count ?? _items.Count);
            foreach (var item in _items) item(w);
            w.Flush();
            return _raw.ToArray();
        }

        public byte[] Zlib() => ZlibHelper.CompressBytes(Raw(), 6)!;

        private static void Str(BinaryWriter w, string text)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            w.Write((ushort)bytes.Length);
            w.Write(bytes);
        }
    }
}
