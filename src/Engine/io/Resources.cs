using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// Assets by path ("ui/icons/coin"): registered by the app at start, looked up by path or by folder.
    /// Paths use "/", ignore case and drop the file extension of their last part. Safe from any thread.
    /// </summary>
    public static class Resources
    {
        private static readonly object Gate = new();
        private static readonly List<(string Path, object Asset)> Entries = new();

        /// <summary>Adds an asset under a path; several assets (of different types) may share one path.</summary>
        public static void Register(string path, object asset)
        {
            ArgumentNullException.ThrowIfNull(asset);
            var key = Normalize(path);
            if (asset is Asset a && string.IsNullOrEmpty(a.name))
            {
                int slash = key.LastIndexOf('/');
                a.name = slash < 0 ? key : key[(slash + 1)..];
            }
            lock (Gate) Entries.Add((key, asset));
        }

        /// <summary>Removes every asset under exactly this path; true when one was there.</summary>
        public static bool Unregister(string path)
        {
            var key = Normalize(path);
            lock (Gate) return Entries.RemoveAll(e => Same(e.Path, key)) > 0;
        }

        /// <summary>The first asset of type T registered under the path, or null.</summary>
        public static T? Load<T>(string path) where T : class
        {
            var key = Normalize(path);
            lock (Gate)
            {
                foreach (var (p, asset) in Entries)
                    if (Same(p, key) && asset is T t && Alive(asset)) return t;
            }
            return null;
        }

        public static object? Load(string path) => Load<object>(path);

        /// <summary>Every asset of type T at or below the folder, in registration order; "" gives all.</summary>
        public static T[] LoadAll<T>(string folder) where T : class
        {
            var key = Normalize(folder ?? "", stripExtension: false);
            var found = new List<T>();
            lock (Gate)
            {
                foreach (var (p, asset) in Entries)
                {
                    if (asset is not T t || !Alive(asset)) continue;
                    if (key.Length == 0 || Same(p, key) ||
                        (p.Length > key.Length && p[key.Length] == '/' && p.StartsWith(key, StringComparison.OrdinalIgnoreCase)))
                        found.Add(t);
                }
            }
            return found.ToArray();
        }

        public static object[] LoadAll(string folder) => LoadAll<object>(folder);

        /// <summary>Forgets every registration.</summary>
        public static void Clear()
        {
            lock (Gate) Entries.Clear();
        }

        private static bool Alive(object asset) => asset is not EngineObject e || !e.IsDestroyed;

        private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

        private static string Normalize(string path, bool stripExtension = true)
        {
            ArgumentNullException.ThrowIfNull(path);
            var p = path.Replace('\\', '/').Trim().Trim('/');
            if (stripExtension)
            {
                int slash = p.LastIndexOf('/');
                int dot = p.LastIndexOf('.');
                if (dot > slash + 1) p = p[..dot];
            }
            return p;
        }
    }
}
