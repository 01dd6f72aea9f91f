using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine
{
    /// <summary>
    /// A file of named assets: raw bytes (read as <see cref="TextAsset"/>) and object templates (a list of
    /// component types, read as a <see cref="SceneObject"/> template). Layout, little-endian: "KVAB", format
    /// byte 1, entry count (u32), then per entry: name length (u16) and UTF-8 name, kind (u8: 0 bytes,
    /// 1 template), data length (u32) and data; a template's data is UTF-8 lines of component type full names.
    /// Everything read is checked against the file's size, and template types must be concrete components.
    /// </summary>
    public sealed class AssetBundle : Asset
    {
        internal const byte KindBytes = 0;
        internal const byte KindTemplate = 1;
        private static readonly byte[] Magic = "KVAB"u8.ToArray();
        private const byte Format = 1;

        private readonly List<(string Name, byte Kind, byte[] Data)> _entries;
        private readonly Dictionary<string, object> _loaded = new(StringComparer.OrdinalIgnoreCase);
        private bool _unloaded;

        private AssetBundle(string name, List<(string, byte, byte[])> entries)
        {
            this.name = name;
            _entries = entries;
        }

        /// <summary>Opens a bundle file; null (with a logged error) when it is missing or malformed.</summary>
        public static AssetBundle? LoadFromFile(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("Cannot open asset bundle " + path + ": " + e.Message);
                return null;
            }
            return LoadFromMemory(bytes, Path.GetFileName(path));
        }

        /// <summary>Opens a bundle from its bytes; null (with a logged error) when they are malformed.</summary>
        public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "")
        {
            ArgumentNullException.ThrowIfNull(bytes);
            var entries = Parse(bytes, out var problem);
            if (entries == null)
            {
                Log.Error("Asset bundle " + name + " is malformed: " + problem);
                return null;
            }
            return new AssetBundle(name, entries);
        }

        public string[] GetAllAssetNames()
        {
            var names = new string[_entries.Count];
            for (int i = 0; i < names.Length; i++) names[i] = _entries[i].Name;
            return names;
        }

        public bool Contains(string name) => Find(name) >= 0;

        /// <summary>
        /// The asset of that name (the extension may be left out) as T: a <see cref="TextAsset"/> for bytes, a
        /// <see cref="SceneObject"/> template for a template. Null when absent, of another kind, or unloaded.
        /// </summary>
        public T? LoadAsset<T>(string name) where T : class
        {
            ArgumentNullException.ThrowIfNull(name);
            if (_unloaded)
            {
                Log.Error("Asset bundle " + this.name + " has been unloaded.");
                return null;
            }
            int index = Find(name);
            if (index < 0) return null;
            var (entryName, kind, data) = _entries[index];
            if (!_loaded.TryGetValue(entryName, out var asset))
            {
                asset = kind == KindTemplate ? BuildTemplate(entryName, data) : new TextAsset(StripExtension(entryName), data);
                if (asset == null) return null;
                _loaded[entryName] = asset;
            }
            return asset as T;
        }

        public T[] LoadAllAssets<T>() where T : class
        {
            var found = new List<T>();
            foreach (var (n, _, _) in _entries)
                if (LoadAsset<T>(n) is T t) found.Add(t);
            return found.ToArray();
        }

        /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets taken from it are destroyed too.</summary>
        public void Unload(bool unloadAllLoadedObjects)
        {
            _unloaded = true;
            if (unloadAllLoadedObjects)
                foreach (var asset in _loaded.Values)
                    if (asset is EngineObject e) DestroyNow(e);
            _loaded.Clear();
        }

        private int Find(string name)
        {
            for (int i = 0; i < _entries.Count; i++)
                if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
            for (int i = 0; i < _entries.Count; i++)
                if (string.Equals(StripExtension(_entries[i].Name), name, StringComparison.OrdinalIgnoreCase)) return i;
            return -1;
        }

        private static string StripExtension(string name)
        {
            int dot = name.LastIndexOf('.');
            int slash = name.LastIndexOf('/');
            return dot > slash + 1 ? name[..dot] : name;
        }

        private SceneObject? BuildTemplate(string entryName, byte[] data)
        {
            var template = SceneObject.CreateTemplate(StripExtension(entryName));
            foreach (var raw in Encoding.UTF8.GetString(data).Split('\n'))
            {
                var typeName = raw.Trim();
                if (typeName.Length == 0) continue;
                var type = FindComponentType(typeName);
                if (type == null)
                {
                    Log.Error("Asset bundle " + name + ": template " + entryName + " names " + typeName + ", which is no component type here.");
                    return null;
                }
                template.AddComponent(type);
            }
            return template;
        }

        private static Type? FindComponentType(string fullName)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                var type = assembly.GetType(fullName, throwOnError: false);
                if (type != null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform))
                    return type;
            }
            return null;
        }

        internal static List<(string, byte, byte[])>? Parse(byte[] bytes, out string problem)
        {
            problem = "";
            var span = bytes.AsSpan();
            if (span.Length < 9 || !span[..4].SequenceEqual(Magic)) { problem = "not a bundle"; return null; }
            if (span[4] != Format) { problem = "unknown format " + span[4]; return null; }
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(5, 4));
            int pos = 9;
            // Each entry takes at least 7 bytes, so a count beyond that is a lie and is refused before allocating.
            if (count > (uint)(span.Length - pos) / 7) { problem = "entry count " + count + " exceeds the file"; return null; }
            var entries = new List<(string, byte, byte[])>((int)count);
            for (uint i = 0; i < count; i++)
            {
                if (span.Length - pos < 2) { problem = "truncated name length"; return null; }
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(pos, 2));
                pos += 2;
                if (nameLength == 0 || span.Length - pos < nameLength + 5) { problem = "truncated entry " + i; return null; }
                string entryName;
                try
                {
                    entryName = new UTF8Encoding(false, true).GetString(span.Slice(pos, nameLength));
                }
                catch (DecoderFallbackException)
                {
                    problem = "entry " + i + " has a name that is not UTF-8";
                    return null;
                }
                foreach (char c in entryName)
                    if (char.IsControl(c)) { problem = "entry " + i + " has a control character in its name"; return null; }
                pos += nameLength;
                byte kind = span[pos++];
                if (kind is not (KindBytes or KindTemplate)) { problem = "entry " + entryName + " has unknown kind " + kind; return null; }
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos, 4));
                pos += 4;
                if (length > (uint)(span.Length - pos)) { problem = "entry " + entryName + " runs past the end"; return null; }
                entries.Add((entryName, kind, span.Slice(pos, (int)length).ToArray()));
                pos += (int)length;
            }
            if (pos != span.Length) { problem = "trailing bytes after the last entry"; return null; }
            return entries;
        }
    }

    /// <summary>Writes bundles in the format <see cref="AssetBundle"/> reads (build tools, content servers, tests).</summary>
    public sealed class AssetBundleBuilder
    {
        private readonly List<(string Name, byte Kind, byte[] Data)> _entries = new();

        public AssetBundleBuilder AddBytes(string name, byte[] data)
        {
            Add(name, AssetBundle.KindBytes, data ?? throw new ArgumentNullException(nameof(data)));
            return this;
        }

        /// <summary>Adds an object template made of the given component types, added in order when it is loaded.</summary>
        public AssetBundleBuilder AddTemplate(string name, params Type[] componentTypes)
        {
            ArgumentNullException.ThrowIfNull(componentTypes);
            var lines = new StringBuilder();
            foreach (var t in componentTypes)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
                    throw new ArgumentException(t.FullName + " is not a concrete component type.", nameof(componentTypes));
                lines.Append(t.FullName).Append('\n');
            }
            Add(name, AssetBundle.KindTemplate, Encoding.UTF8.GetBytes(lines.ToString()));
            return this;
        }

        /// <summary>
        /// Adds an object template by the full names of its component types, for modules the building tool has
        /// not loaded (a game's code module); the names are checked when the template is loaded.
        /// </summary>
        public AssetBundleBuilder AddTemplateByName(string name, params string[] componentTypeNames)
        {
            ArgumentNullException.ThrowIfNull(componentTypeNames);
            var lines = new StringBuilder();
            foreach (var typeName in componentTypeNames)
            {
                if (string.IsNullOrWhiteSpace(typeName) || typeName.IndexOfAny(['\n', '\r']) >= 0)
                    throw new ArgumentException("Component type names are non-blank single lines.", nameof(componentTypeNames));
                lines.Append(typeName.Trim()).Append('\n');
            }
            Add(name, AssetBundle.KindTemplate, Encoding.UTF8.GetBytes(lines.ToString()));
            return this;
        }

        public byte[] ToArray()
        {
            using var stream = new MemoryStream();
            stream.Write("KVAB"u8);
            stream.WriteByte(1);
            Span<byte> four = stackalloc byte[4];
            Span<byte> two = stackalloc byte[2];
            BinaryPrimitives.WriteUInt32LittleEndian(four, (uint)_entries.Count);
            stream.Write(four);
            foreach (var (name, kind, data) in _entries)
            {
                var nameBytes = Encoding.UTF8.GetBytes(name);
                BinaryPrimitives.WriteUInt16LittleEndian(two, (ushort)nameBytes.Length);
                stream.Write(two);
                stream.Write(nameBytes);
                stream.WriteByte(kind);
                BinaryPrimitives.WriteUInt32LittleEndian(four, (uint)data.Length);
                stream.Write(four);
                stream.Write(data);
            }
            return stream.ToArray();
        }

        /// <summary>Writes the bundle through a temporary file and a rename.</summary>
        public void Save(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, ToArray());
            File.Move(temp, path, overwrite: true);
        }

        private void Add(string name, byte kind, byte[] data)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("Asset name too long.", nameof(name));
            foreach (char c in name)
                if (char.IsControl(c)) throw new ArgumentException("Asset names cannot hold control characters.", nameof(name));
            _entries.Add((name, kind, data));
        }
    }
}
