using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// A persistent store of strings, integers and floats by key, kept in "prefs.json" in the persistent folder.
    /// Changes live in memory until <see cref="Save"/> (the host also saves when it quits). A save writes a
    /// temporary file, flushes it to disk and renames it over the old one, so a crash leaves either the old or
    /// the new file, never a torn one. Safe from any thread.
    /// </summary>
    public static class Prefs
    {
        public const string FileName = "prefs.json";

        private enum Kind { String, Int, Float }

        private readonly record struct Entry(Kind Kind, string Text);

        private static readonly object Gate = new();
        private static Dictionary<string, Entry>? _entries;
        private static string? _loadedFrom;
        private static bool _dirty;

        static Prefs()
        {
            AppFolders.Changed += Forget;
        }

        public static string GetString(string key, string defaultValue = "")
        {
            lock (Gate)
                return Entries().TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
        }

        public static int GetInt(string key, int defaultValue = 0)
        {
            lock (Gate)
                return Entries().TryGetValue(Check(key), out var e) && e.Kind == Kind.Int &&
                       int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }

        public static float GetFloat(string key, float defaultValue = 0f)
        {
            lock (Gate)
                return Entries().TryGetValue(Check(key), out var e) && e.Kind == Kind.Float &&
                       float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }

        public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));
        public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
        public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

        public static bool Has(string key)
        {
            lock (Gate) return Entries().ContainsKey(Check(key));
        }

        public static void Delete(string key)
        {
            lock (Gate)
                if (Entries().Remove(Check(key))) _dirty = true;
        }

        public static void DeleteAll()
        {
            lock (Gate)
            {
                if (Entries().Count == 0) return;
                Entries().Clear();
                _dirty = true;
            }
        }

        /// <summary>Writes the store to disk when it changed since it was loaded or last saved.</summary>
        public static void Save()
        {
            lock (Gate)
            {
                if (!_dirty || _entries == null || _loadedFrom == null) return;
                var path = _loadedFrom;
                var temp = path + ".tmp";
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        writer.WriteStartObject();
                        foreach (var (key, entry) in _entries)
                        {
                            writer.WriteStartObject(key);
                            writer.WriteString("type", entry.Kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
                            writer.WriteString("value", entry.Text);
                            writer.WriteEndObject();
                        }
                        writer.WriteEndObject();
                    }
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                _dirty = false;
            }
        }

        /// <summary>Drops the in-memory copy without saving; the next access reads the file again.</summary>
        internal static void Forget()
        {
            lock (Gate)
            {
                _entries = null;
                _loadedFrom = null;
                _dirty = false;
            }
        }

        private static void Set(string key, Entry entry)
        {
            lock (Gate)
            {
                var entries = Entries();
                Check(key);
                if (entries.TryGetValue(key, out var old) && old == entry) return;
                entries[key] = entry;
                _dirty = true;
            }
        }

        private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

        private static Dictionary<string, Entry> Entries()
        {
            if (_entries != null) return _entries;
            var path = Path.Combine(AppFolders.Persistent, FileName);
            _loadedFrom = path;
            _entries = Read(path) ?? Read(path + ".tmp") ?? new Dictionary<string, Entry>(StringComparer.Ordinal);
            return _entries;
        }

        private static Dictionary<string, Entry>? Read(string path)
        {
            if (!File.Exists(path)) return null;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    if (prop.Value.ValueKind != JsonValueKind.Object ||
                        !prop.Value.TryGetProperty("type", out var type) || !prop.Value.TryGetProperty("value", out var value) ||
                        value.ValueKind != JsonValueKind.String)
                        continue;
                    var kind = type.GetString() switch { "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.String, _ => (Kind?)null };
                    if (kind != null) result[prop.Name] = new Entry(kind.Value, value.GetString()!);
                }
                return result;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Keep the unreadable file beside the store instead of overwriting it at the next save.
                var aside = path + ".bad";
                try { File.Copy(path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                Log.Warning("Prefs: cannot read " + path + " (" + e.Message + "); a copy is kept as " + aside);
                return null;
            }
        }
    }
}
